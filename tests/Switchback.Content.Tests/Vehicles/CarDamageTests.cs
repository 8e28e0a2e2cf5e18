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
        var car = CarCatalogue.Drivable(index);
        var damage = car.GetComponent<VehicleDamage>()!;
        var views = car.GetComponent<VehicleControl>()!.carSetting.cameraSwitchView;
        Assert.NotEmpty(damage.optionalMeshList);
        Assert.NotEmpty(views);

        foreach (var filter in damage.optionalMeshList)
        {
            var mesh = filter!.SharedMesh!;
            Assert.True(mesh.VertexCount >= 300, $"{filter.Name} has {mesh.VertexCount} vertices");
            var points = mesh.Vertices.Select(v => filter.Transform.TransformPoint(v)).ToList();
            var size = mesh.Bounds.Size;
            // No vertex moves farther than this from where it started.
            var reach = damage.maxDentShare * MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * MaxScale(filter.Transform);
            foreach (var view in views)
            {
                var nearest = points.Min(p => Vec3.Distance(p, view.Position));
                Assert.True(nearest > reach + 0.02f, $"{view.Name} is {nearest:F2} m from {filter.Name}, which may dent {reach:F2} m");
            }
        }
    }

    private static float MaxScale(Transform t)
    {
        var s = t.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}
