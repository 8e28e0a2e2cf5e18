/*
 * Puts each catalogue car in a headless scene and measures how close its panel vertices come to
 * its camera views before and after a battering. The car is stepped once, the nearest distance per
 * panel and view is stored, and the hits then go through VehicleDamage.OnMeshForce. The distances
 * are measured again with the same helper, so both readings are in world space.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Content.Tests.Vehicles;

/// <summary>What a crash may do to the game's cars: dent smooth panels, never reach into a camera view.</summary>
public sealed class CarDamageTests
{
    public static TheoryData<int> CarIndexes => [.. Enumerable.Range(0, CarCatalogue.Count)];

    [Theory]
    [MemberData(nameof(CarIndexes))]
    public void Dented_panels_are_fine_enough_to_dent_smoothly_and_no_dent_can_reach_a_camera_view(int index)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var car = SceneObject.Instantiate(CarCatalogue.Drivable(index));
        var damage = car.GetComponent<VehicleDamage>()!;
        var views = car.GetComponent<VehicleControl>()!.carSetting.cameraSwitchView;
        Assert.NotEmpty(damage.optionalMeshList);
        Assert.NotEmpty(views);
        Assert.Equal(views, damage.keepClear);
        host.Step(1f / 60f);

        // The list was asserted non-empty above, so the loops below cannot pass by having nothing
        // to check.
        var filters = damage.meshfilters.Length > 0 ? damage.meshfilters : damage.optionalMeshList;
        // Keys are names, so a car's panels and views need distinct ones; a duplicate would
        // overwrite an earlier distance.
        var before = new Dictionary<(string, string), float>();
        foreach (var filter in filters)
        {
            var mesh = filter!.Mesh!;
            Assert.True(mesh.VertexCount >= 300, $"{filter.Name} has {mesh.VertexCount} vertices");
            foreach (var view in views)
            {
                before[(filter.Name, view.Name)] = Nearest(filter, view);
            }
        }

        // The worst a run can do: full-force hits again and again right where each view sits.
        for (var hit = 0; hit < 30; hit++)
        {
            foreach (var view in views)
            {
                damage.OnMeshForce(view.Position, 1f);
            }
        }

        foreach (var filter in filters)
        {
            foreach (var view in views)
            {
                var after = Nearest(filter!, view);
                var rest = before[(filter!.Name, view.Name)];
                // A panel 0.80 m from a view may come no nearer than 0.399 m: half the rest
                // distance, less a millimetre for rounding.
                Assert.True(after >= (rest * 0.5f) - 1e-3f, $"{view.Name} was {rest:F2} m from {filter.Name} and a dent brought it to {after:F2} m");
            }
        }
    }

    /// <summary>
    /// Vertices are stored in the mesh's own space, so each is moved to world space before it is
    /// compared with the view. Min throws on a mesh without vertices, which the vertex count check
    /// rules out first.
    /// </summary>
    private static float Nearest(MeshFilter filter, Transform view) =>
        filter.Mesh!.Vertices.Min(v => Vec3.Distance(filter.Transform.TransformPoint(v), view.Position));
}
