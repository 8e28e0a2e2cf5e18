/*
 * Checks what gives a level its look and motion: world bending, mirrors, moving hazards, camera
 * shake and free flight. Tests load a level into a GameWorld, step it by frames or until a
 * condition holds, and read the components' state. Expected values come from LevelPlan,
 * LevelEffects and the constants of MovingHazards where they exist. Time matters throughout:
 * setting TimeScale to 0 must freeze pendulum and shake while frames go on, and tests that pause
 * set it back to 1 to see the motion resume or settle. Shakes are read through ShakeOffset.Applied
 * and the static CameraShake.myCameraShake.
 */
using Switchback.Content.Levels;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Effects;

namespace Switchback.Content.Tests;

[Collection<GameStaticsCollection>]
public sealed class LevelEffectsTests
{
    /// <summary>
    /// Each row names a level, the theme its plan must have and the mirror that theme must choose;
    /// between them the rows cover no mirror, a lake and a wet road.
    /// </summary>
    public static TheoryData<int, string, MirrorKind> ThemeLevels => new()
    {
        { 1, "Meadow", MirrorKind.Lake },
        { 6, "Canyon", MirrorKind.None },
        { 10, "Alpine", MirrorKind.Lake },
        { 14, "Dusk", MirrorKind.Lake },
        { 19, "Night", MirrorKind.WetRoad },
    };

    [Theory]
    [MemberData(nameof(ThemeLevels))]
    public void A_level_bends_with_its_themes_values_culls_wide_and_mirrors_what_its_theme_suits(int level, string theme, MirrorKind mirror)
    {
        using var world = new GameWorld();
        world.Load(level);
        world.Frames(3);
        var plan = LevelPlan.For(level);
        Assert.Equal(theme, plan.Theme.Name);
        var expected = LevelEffects.For(plan.Theme);
        // The table is written by hand, so this catches a changed theme setting that the later
        // comparisons, which use expected itself, would let through.
        Assert.Equal(mirror, expected.Mirror);

        var curve = world.Find<CurveController>();
        Assert.Same(CurveController.Static, curve);
        Assert.True(curve.canUpdate);
        Assert.Equal((expected.EndX, expected.EndY, expected.TimeToChange, expected.SpeedToChange, expected.Distance), (curve.EndX, curve.EndY, curve.TimeToChange, curve.SpeedToChange, curve.Distance));
        var main = world.Find<VehicleCamera>().Transform;
        Assert.Same(main, curve.camTrans);
        Assert.NotNull(main.GetComponent<cullFixer>());
        // The distance must also have reached the render globals, not just the component's field.
        Assert.Equal(expected.Distance, world.Context.Module<RenderModule>().Globals.Floats[CurveController.DistName]);

        var reflections = All<Reflection>(world);
        if (mirror == MirrorKind.None)
        {
            Assert.Empty(reflections);
        }
        else
        {
            var surface = Assert.Single(reflections);
            Assert.Equal(mirror == MirrorKind.Lake ? "Lake" : "Wet Road", surface.SceneObject.Name);
            Assert.Equal(Reflection.HiddenLayer, surface.SceneObject.Layer);
            Assert.Equal(ReflectionQuality.Low, surface.reflectionQuality);
            var material = surface.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal(expected.ReflectionStrength, material.GetFloat("_ReflectionStrength"));
            // Seen by the chase camera from the start: it has rendered its mirrored view.
            Assert.Equal(256, surface.m_ReflectionTexture?.Width);
            Assert.NotEmpty(surface.m_ReflectionCameras);
            if (mirror == MirrorKind.Lake)
            {
                // The ground, mostly under the water, and the cars high above it stay out of the reflection.
                Assert.Equal(LevelEffects.LandLayer, world.Object("Ground").Layer);
                // Tests just the two bits, leaving the other layers free. With layers 8 and 9 the
                // mask would be 0x300, and neither bit may be set in m_ReflectLayers.
                Assert.Equal(0, surface.m_ReflectLayers & ((1 << LevelEffects.LandLayer) | (1 << CarBuilder.Layer)));
            }
            else
            {
                // The ground lies far below the wet start; the cars stand on it.
                Assert.Equal(LevelEffects.LandLayer, world.Object("Ground").Layer);
                // Exact equality here: every layer but the land is reflected, the cars' layer
                // included.
                Assert.Equal(~(1 << LevelEffects.LandLayer), surface.m_ReflectLayers);
            }
        }

        Assert.Empty(world.Problems);
    }

    [Fact]
    public void The_lake_lies_flat_between_the_lowest_and_highest_ground_and_the_wet_road_just_over_the_start_straights_crown()
    {
        using var world = new GameWorld();
        world.Load(2);
        var lake = world.Object("Lake").Transform;
        var ground = world.Object("Ground").GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
        // Ground vertices are used as stored in the mesh, so this relies on the Ground object
        // having no height offset or scale of its own. The 1 m margins make sure that some ground
        // is under water and some above it.
        Assert.InRange(lake.Position.Y, ground.Min(v => v.Y) + 1f, ground.Max(v => v.Y) - 1f);
        Assert.Equal(Vec3.Up, lake.Up);
        // These are local heights; together with the upright transform they make the surface level
        // in the world.
        Assert.All(world.Object("Lake").GetComponent<MeshFilter>()!.SharedMesh!.Vertices, v => Assert.Equal(0f, v.Y));

        // Loads over level 2 in the same world, so objects must be looked up again from here on.
        world.Load(18);
        var sheet = world.Object("Wet Road").Transform;
        var start = world.Object("Start Point").Transform.Position;
        // The start point is 0.6 over the road's centre line; the sheet covers the camber's crown.
        Assert.InRange(sheet.Position.Y - (start.Y - 0.6f), RoadProfile.Default.Camber, RoadProfile.Default.Camber + 0.05f);
    }

    [Fact]
    public void Moving_hazards_start_in_the_middle_levels_and_keep_clear_of_the_other_things_on_the_road()
    {
        using var world = new GameWorld();
        for (var level = 1; level <= LevelPlan.LevelCount; level++)
        {
            var plan = LevelPlan.For(level);
            world.Load(level);
            var hazards = All<MovingHazard>(world);
            if (level < MovingHazards.FirstLevel)
            {
                Assert.Empty(hazards);
                continue;
            }

            Assert.True(hazards.Length > 0, $"level {level} has no moving hazard");
            foreach (var hazard in hazards)
            {
                // The gap counts in both directions along the road: an item at 100 m rules out
                // hazards between 75 m and 125 m.
                Assert.All(plan.Items, item => Assert.True(MathF.Abs(item.Distance - hazard.Distance) >= 25f, $"level {level}: a {item.Kind} stands {item.Distance - hazard.Distance} m from the {hazard.Kind}"));
            }
        }
    }

    [Fact]
    public void A_pendulum_swings_on_game_time_and_stands_still_while_the_game_is_paused()
    {
        using var world = new GameWorld();
        world.Load(MovingHazards.FirstLevel);
        world.Frames(2);
        var pendulum = world.Object("Pendulum").Transform;
        var rest = pendulum.GetComponent<MovingHazard>()!.RestAngles;
        var seen = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            world.Frames(1);
            // DeltaAngle gives the signed turn from rest, so passing 360 makes no jump: from 350
            // to 10 reads as 20.
            seen.Add(Mathx.DeltaAngle(rest.Z, pendulum.EulerAngles.Z));
        }

        // Over 6.7 s, more than one period, it swings through its whole arc.
        Assert.InRange(seen.Max() - seen.Min(), 68f, (2f * MovingHazards.PendulumAngle) + 0.1f);
        // The angle follows from the elapsed game time alone, so it can be computed here without
        // knowing when the level was loaded.
        var expected = MovingHazards.PendulumAngle * MathF.Sin(Time(world) * MovingHazards.PendulumFrequency);
        Assert.Equal(expected, Mathx.DeltaAngle(rest.Z, pendulum.EulerAngles.Z), 0.05f);

        world.Context.Time.TimeScale = 0f;
        var held = pendulum.Rotation;
        // Frames still run at time scale 0, so an equal rotation shows that the pendulum goes by
        // scaled time and not by frame count.
        world.Frames(60);
        Assert.Equal(held, pendulum.Rotation);
        world.Context.Time.TimeScale = 1f;
        world.Frames(10);
        Assert.NotEqual(held, pendulum.Rotation);
    }

    /// <summary>
    /// Flattens the components of all listed objects into one array, which is empty when there are
    /// none.
    /// </summary>
    private static T[] All<T>(GameWorld world) where T : Component =>
        [.. world.Context.Scenes.AllObjects().SelectMany(o => o.GetComponents<T>())];

    private static float Time(GameWorld world) => (float)world.Context.Time.Elapsed;

    [Fact]
    public void A_crash_shakes_the_crash_view_which_then_comes_back_to_rest()
    {
        using var world = new GameWorld();
        world.Load(18);
        world.Frames(2);
        var car = world.Find<VehicleCamera>().target!.SceneObject;
        // Sets the car down on the spikes at rest, so the crash comes from the spikes and not from
        // speed.
        car.Transform.Position = world.Object("Spikes").Transform.Position + new Vec3(0f, 0.8f, 0f);
        car.GetComponent<Rigidbody>()!.Velocity = Vec3.Zero;
        Assert.True(world.RunUntil(() => world.Object("Game Over Camera").ActiveSelf, 2f));

        var view = world.Object("Game Over Camera").GetComponent<ShakeOffset>()!;
        var shake = CameraShake.myCameraShake!;
        var largest = 0f;
        for (var i = 0; i < 30; i++)
        {
            world.Frames(1);
            // A shake passes through zero, so one sample could miss it; the largest offset over 30
            // frames cannot be hidden that way.
            largest = MathF.Max(largest, view.Applied.Magnitude);
        }

        Assert.True(largest > 0.05f, $"the crash view moved at most {largest}");

        // An ad card stops the game over the crash: the view holds still under it.
        world.Context.Time.TimeScale = 0f;
        world.Frames(2);
        // Taken two frames after the stop, so that a last update does not count as movement.
        var held = shake.Transform.Position;
        world.Frames(60);
        Assert.Equal(held, shake.Transform.Position);
        world.Context.Time.TimeScale = 1f;
        world.RunSeconds(1f);
        // Exact equality: the offset must be removed entirely, or each shake would leave the view
        // a little displaced.
        Assert.Equal(Vec3.Zero, view.Applied);
        Assert.Equal(shake.startPos, shake.Transform.Position);
    }

    /// <summary>
    /// The rows at 5.9 and 6 pin the threshold, with 6 itself already shaking.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.9f, false)]
    [InlineData(6f, true)]
    [InlineData(14f, true)]
    public void A_hard_hit_shakes_the_chase_view_and_a_touch_does_not(float impact, bool shakes)
    {
        using var world = new GameWorld();
        world.Load(3);
        world.Frames(2);
        var follow = world.Find<VehicleCamera>();
        var shake = CameraShake.myCameraShake!;
        // Calls Hit directly, so the impact is exactly the row's number and does not depend on the
        // physics.
        follow.target!.GetComponent<HitShake>()!.Hit(impact);
        world.Frames(5);
        Assert.Equal(shakes, follow.GetComponent<ShakeOffset>()!.Applied != Vec3.Zero);
        // By now the shake must be over; for the weak hits this also shows that none starts late.
        world.RunSeconds(0.6f);
        Assert.Equal(Vec3.Zero, follow.GetComponent<ShakeOffset>()!.Applied);
        Assert.Equal(shake.startPos, shake.Transform.Position);
    }

    [Fact]
    public void Driving_into_a_barrier_shakes_the_chase_view()
    {
        using var world = new GameWorld();
        world.Load(3);
        world.Frames(2);
        var barrier = world.Object("Barrier").Transform;
        var car = world.Find<VehicleCamera>().target!;
        // Starts the car 4 m short of the barrier, facing it and raised to stand on the road. At
        // 14 m/s it arrives after about 0.3 s, well within the 1 s limit below.
        car.SetPositionAndRotation(barrier.Position - (barrier.Forward * 4f) + (barrier.Up * 0.7f), barrier.Rotation);
        car.GetComponent<Rigidbody>()!.Velocity = barrier.Forward * 14f;
        // Watches the timer, which shows that a shake has begun even in a frame where the offset
        // happens to be near zero.
        Assert.True(world.RunUntil(() => CameraShake.myCameraShake!.shakeTimer > 0f, 1f), "no hit shook the view");
    }

    [Fact]
    public void F_flies_the_view_free_with_the_car_held_and_F_again_brings_the_chase_back()
    {
        using var world = new GameWorld();
        world.Load(4);
        world.Frames(30);
        var follow = world.Find<VehicleCamera>();
        var main = follow.GetComponent<Camera>()!;
        var car = follow.carScript!;
        // Saved before the key is tapped, to show that the flight begins where the chase view was.
        var from = main.Transform.Position;

        Tap(world, Key.F);
        var flight = world.Object("Free Flight Camera");
        Assert.True(flight.ActiveSelf);
        Assert.False(main.Enabled);
        Assert.False(car.activeControl);
        // With the chase camera disabled, Camera.Main must now give the flight camera, which code
        // that asks for the main camera depends on.
        Assert.Same(flight.GetComponent<Camera>(), Camera.Main);
        Assert.True(Vec3.Distance(from, flight.Transform.Position) < 1f);
        world.Frames(2);
        Assert.Equal(60f, flight.GetComponent<Camera>()!.FieldOfView, 0.5f);

        var start = flight.Transform.Position;
        world.Input.Press(Key.W);
        world.RunSeconds(1f);
        world.Input.Release(Key.W);
        // Projects the way flown on the camera's forward axis, so drifting sideways or up would
        // not count.
        Assert.True(Vec3.Dot(flight.Transform.Position - start, flight.Transform.Forward) > 4f);

        Tap(world, Key.F);
        Assert.False(flight.ActiveSelf);
        Assert.True(main.Enabled);
        Assert.True(car.activeControl);
        Assert.Empty(world.Problems);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one. The frame after the release lets the
    /// next Tap count as a new press, which the second F needs to switch back.
    /// </summary>
    private static void Tap(GameWorld world, Key key)
    {
        world.Input.Press(key);
        world.Frames(1);
        world.Input.Release(key);
        world.Frames(1);
    }
}
