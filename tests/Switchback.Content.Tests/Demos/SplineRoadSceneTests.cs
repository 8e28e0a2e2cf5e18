/*
 * Loads the spline road scene and checks the meshes its former lofts, first as built and then
 * while one node keeps moving. The asphalt mesh is fetched once and read again at the end, so the
 * test also holds the former to updating that object in place. The log must end without errors or
 * warnings.
 */
using Switchback.Content.Demos;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Demos;

public class SplineRoadSceneTests
{
    [Fact]
    public void The_circuit_is_lofted_closed_and_follows_its_moving_node_on_the_next_frame()
    {
        using var host = new TestHost();
        SceneList.Register(host.Context);
        host.Context.Scenes.LoadImmediately(SplineRoadScene.Name);
        host.Step();

        var former = SceneObject.Find("Road")!.GetComponent<SplineFormer>()!;
        var asphalt = former.LoftingGroups![0].ResultMesh!;
        var kerbs = former.LoftingGroups[1].ResultMesh!;
        Assert.Equal(180 * 12, asphalt.VertexCount);
        Assert.Equal(180 * 28, kerbs.VertexCount);
        Assert.Same(asphalt, former.GetComponent<MeshCollider>()!.Mesh);
        Assert.All(asphalt.Vertices, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z)));
        Assert.Equal(24, former.WaypointsModule!.Waypoints.Count);
        Assert.True(former.WaypointsModule.IsClosed);

        // The lifted node moves every frame; the next frame's pass is built from where it went.
        var node = former.Nodes[3];
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            // The first step moves the node and the second builds from it, so LocalPosition must
            // equal the place recorded between the two.
            var moved = former.Transform.InverseTransformPoint(node.Transform.Position);
            host.Step();
            Assert.Equal(moved, node.LocalPosition);
        }

        var top = asphalt.Bounds.Max.Y;
        host.RunSeconds(1.5f);
        Assert.NotEqual(top, asphalt.Bounds.Max.Y);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.Equal(0, host.Log.Count(LogLevel.Warning));
    }
}
