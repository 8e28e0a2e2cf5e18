/*
 * Checks that the car catalogue and the levels agree: which cars are placed and offered, which one
 * the stored choice puts on the road, what a showcase car leaves out, and how the claim stand
 * cameras move. Each test makes its own GameWorld, writes any prefs before Load, and steps frames
 * before it reads objects from the scene. The lists are compared by position, because a car is
 * chosen by its index in the catalogue.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class CarListTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void The_level_places_and_offers_the_same_cars_in_the_same_order(int level)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(1);
        var placed = world.Find<VehicleCamera>().Car_prefab.Select(t => t!.SceneObject.Name).ToArray();
        // Claim cars carry a showcase suffix, which Strip takes off so that the names can be
        // compared with the catalogue's.
        var finish = world.Find<finishScript>().car_Claim.Select(c => Strip(c.Name)).ToArray();
        var crash = world.Find<game_over_handler>().Vehicle_Claim.Select(c => Strip(c.Name)).ToArray();

        var names = CarCatalogue.Cars.Select(c => c.Name).ToArray();
        Assert.True(names.Length >= 2, "a claim needs more than the starting car");
        Assert.Equal(names, placed);
        Assert.Equal(names, finish);
        Assert.Equal(names, crash);
        // Two cars of one name would let a swapped order pass the comparisons above.
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void Current_car_decides_which_car_the_level_places(int car)
    {
        using var world = new GameWorld();
        // Has to come before Load, which places the car that this index names.
        world.Write(ProgressKeys.CurrentCar, car);
        world.Load(4);
        world.Frames(2);
        var target = world.Find<VehicleCamera>().target!;

        // Compares the beginning of the name, so a suffix on the placed copy does no harm.
        Assert.StartsWith(CarCatalogue.Cars[car].Name, target.SceneObject.Name, StringComparison.Ordinal);
        Assert.Equal("Vehicle", target.SceneObject.Tag);
        Assert.True(target.SceneObject.GetComponent<VehicleControl>()!.activeControl);
        Assert.True(Vec3.Distance(target.Position, world.Object("Start Point").Transform.Position) < 1.5f);
    }

    [Fact]
    public void A_car_on_show_has_no_engine_body_or_sound_so_it_stands_still_on_its_stand()
    {
        using var world = new GameWorld();
        world.Context.Scenes.StartEmptyScene("Stand", 1);
        // Set 10 units up with nothing beneath it: a body under gravity would fall during the 60
        // frames, so the exact position check below shows that nothing moves it.
        var shown = SceneObject.Instantiate(CarCatalogue.Showcase(2), new Vec3(0f, 10f, 0f), Quat.Identity);
        world.Frames(60);

        Assert.Empty(shown.GetComponentsInChildren<VehicleControl>(includeInactive: true));
        Assert.Empty(shown.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.Empty(shown.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.NotEqual("Vehicle", shown.Tag);
        Assert.Equal(new Vec3(0f, 10f, 0f), shown.Transform.Position);
        Assert.NotEmpty(shown.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
    }

    [Theory]
    [InlineData("After Finish Camera 2")]
    [InlineData("Game Over Camera 2")]
    public void A_claim_stand_camera_circles_the_stand_by_itself_and_faster_under_a_drag(string name)
    {
        using var world = new GameWorld();
        world.Load(3);
        world.Frames(2);
        var stand = world.Object("Car Claim Position").Transform.Position;
        var camera = world.Object(name);
        camera.SetActive(true);
        world.Frames(1);
        var start = camera.Transform.Position;
        // Distance from the stand in plan, without height; a circling camera has to keep it.
        var radius = Horizontal(start - stand);

        world.Frames(60);
        var idle = Vec3.Angle(Flat(start - stand), Flat(camera.Transform.Position - stand));
        Assert.InRange(idle, 3f, 20f);
        Assert.Equal(radius, Horizontal(camera.Transform.Position - stand), 2);

        var before = camera.Transform.Position;
        // The button goes down and a frame passes before the pointer moves, so the drag starts
        // from a known point.
        world.Input.MoveMouse(new Vec2(600f, 300f)).MouseButton(0, true);
        world.Frames(1);
        // Moves 2 pixels a frame, 60 in all. The drag lasts about half as many frames as the idle
        // run, so turning further means that it really is faster.
        for (var i = 0; i < 30; i++)
        {
            world.Input.MoveMouse(new Vec2(600f + (2f * (i + 1)), 300f));
            world.Frames(1);
        }

        world.Input.MouseButton(0, false);
        var dragged = Vec3.Angle(Flat(before - stand), Flat(camera.Transform.Position - stand));
        Assert.True(dragged > idle, $"a drag turned the view {dragged} degrees, the idle drift {idle}");
        Assert.Equal(radius, Horizontal(camera.Transform.Position - stand), 2);
    }

    /// <summary>
    /// Drops the height, so angles and distances are measured round the vertical axis.
    /// </summary>
    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    private static float Horizontal(Vec3 v) => Flat(v).Magnitude;

    private static string Strip(string name) => name.Replace(" (showcase)", "", StringComparison.Ordinal);
}
