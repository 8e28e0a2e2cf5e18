/*
 * Steps a headless scene frame by frame and checks three effects: the world bend that
 * CurveController publishes as shader globals, the field of view that cullFixer swaps around
 * culling, and the road roll driven by Randomizer. Curve builds a configured controller and
 * Globals reads back what was published, so the bend tests can compare the controller's fields
 * with the shader's values. Each test gets a new EffectsWorld, and the shared game statics are
 * reset before its body runs. The tests move time through the host's step calls, so the expected
 * numbers follow from frame length and frame count.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;
using Switchback.Game.Spline;
using Switchback.Game.Tests.Progress;

namespace Switchback.Game.Tests.Effects;

[Collection<GameStaticsCollection>]
public sealed class CurvedWorldTests : IDisposable
{
    private readonly EffectsWorld _world = new();

    public CurvedWorldTests(GameStatics statics) => statics.Reset();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Settings are written before the controller wakes, because waking already publishes a bend.
    /// EndY is given as a magnitude and the first vertical target is its negative, so 0.001 here
    /// reads back as -0.001.
    /// </summary>
    private static CurveController Curve(bool canUpdate, float timeToChange = 2f, float speed = 1f) =>
        EffectsWorld.Build<CurveController>("Curve", c =>
        {
            c.EndX = 0.003f;
            c.EndY = 0.001f;
            c.Distance = 7f;
            c.SpeedToChange = speed;
            c.TimeToChange = timeToChange;
            c.canUpdate = canUpdate;
        });

    private static (float X, float Y, float Dist) Globals() =>
        (Shader.GetGlobalFloat("_CurvatureX"), Shader.GetGlobalFloat("_CurvatureY"), Shader.GetGlobalFloat("_Dist"));

    [Fact]
    public void A_still_controller_publishes_the_target_bend_at_once_and_keeps_it()
    {
        var curve = Curve(canUpdate: false);
        Assert.Same(curve, CurveController.Static);
        Assert.Equal((0.003f, -0.001f, 7f), Globals());
        Assert.InRange(curve.startX, -0.002f, 0.002f);
        Assert.InRange(curve.startY, -0.002f, 0.002f);

        // Three seconds run past the 2 s period, at which the targets flip even for a still
        // controller, yet the published values must not follow.
        _world.Host.RunSeconds(3f, 0.05f);
        Assert.Equal((0.003f, -0.001f, 7f), Globals());
    }

    [Fact]
    public void The_vertical_target_flips_every_period_and_the_sideways_one_every_four()
    {
        var curve = Curve(canUpdate: false, timeToChange: 2f);
        var flipsY = new List<float>();
        var flipsX = new List<float>();
        var (x, y) = (curve.TargetX, curve.TargetY);
        Assert.Equal((0.003f, -0.001f), (x, y));
        // 1700 steps of 0.01 s cover 17 s, enough for eight vertical flips and two sideways ones.
        // A flip can be noticed only at the end of a frame, so the times are rounded to 0.1 s
        // before they are compared.
        for (var i = 0; i < 1700; i++)
        {
            _world.Host.Step(0.01f);
            var t = (float)_world.Host.Time.Elapsed;
            if (curve.TargetY != y)
            {
                Assert.Equal(-y, curve.TargetY);
                flipsY.Add(t);
                y = curve.TargetY;
            }

            if (curve.TargetX != x)
            {
                Assert.Equal(-x, curve.TargetX);
                flipsX.Add(t);
                x = curve.TargetX;
            }
        }

        Assert.Equal([2f, 4f, 6f, 8f, 10f, 12f, 14f, 16f], flipsY.Select(t => MathF.Round(t, 1)));
        Assert.Equal([8f, 16f], flipsX.Select(t => MathF.Round(t, 1)));
    }

    [Fact]
    public void The_bend_eases_towards_its_targets_and_jumps_when_the_rate_covers_a_frame()
    {
        // A period of 100 s keeps the targets from flipping during the run. The share of the gap
        // closed per frame is speed times frame time, here 2 * 0.1 = 0.2.
        var curve = Curve(canUpdate: true, timeToChange: 100f, speed: 2f);
        var (x0, y0) = (curve.startX, curve.startY);
        _world.Host.Step(0.1f);

        // One frame at k = 0.2 of the way from the start.
        Assert.Equal(x0 + ((0.003f - x0) * 0.2f), curve.CurveX, 6);
        Assert.Equal(y0 + ((-0.001f - y0) * 0.2f), curve.CurveY, 6);
        Assert.Equal((curve.CurveX, curve.CurveY, 7f), Globals());

        // Each frame leaves 0.8 of the gap, so 50 more frames shrink it to about a
        // hundred-thousandth of its first size.
        _world.Host.RunSeconds(5f, 0.1f);
        Assert.Equal(0.003f, curve.CurveX, 5);
        Assert.Equal(-0.001f, curve.CurveY, 5);

        // Here 10 * 0.1 = 1, so a single frame closes the whole gap.
        var jump = Curve(canUpdate: true, timeToChange: 100f, speed: 10f);
        _world.Host.Step(0.1f);
        Assert.Equal(0.003f, jump.CurveX, 8);
        Assert.Equal(-0.001f, jump.CurveY, 8);
    }

    [Fact]
    public void The_camera_rolls_with_the_sideways_bend_and_keeps_its_pitch_and_yaw()
    {
        var cam = _world.MainCamera.Transform;
        cam.LocalEulerAngles = new Vec3(10f, 30f, 0f);
        var curve = Curve(canUpdate: false);

        // At creation the camera takes the roll of the random start bend at once.
        var e = cam.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(Roll(curve.startX * 2000f), Roll(e.Z), 2);

        // Animated, it settles on 2000 degrees per unit: 0.003 rolls by 6 degrees.
        curve.canUpdate = true;
        // With the default period of 2 s the sideways target first flips at about 8 s, so a longer
        // run would head for -6 degrees instead.
        _world.Host.RunSeconds(8f, 0.02f);
        Assert.Equal(6f, Roll(cam.LocalEulerAngles.Z), 1);
        Assert.Equal(10f, cam.LocalEulerAngles.X, 1);
        Assert.Equal(30f, cam.LocalEulerAngles.Y, 1);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 onto -180 to 180, so that a roll read back as 356 compares equal
    /// to -4.
    /// </summary>
    private static float Roll(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void The_cull_fixer_culls_wide_and_draws_with_the_field_of_view_of_its_first_frame()
    {
        var camera = _world.MainCamera;
        camera.FieldOfView = 50f;
        var fixer = camera.SceneObject.AddComponent<cullFixer>();
        // The probe has to read the field of view after the fixer has written it, so it is added
        // second.
        var seen = camera.SceneObject.AddComponent<FieldOfViewProbe>();

        // Far off to the side: outside 50 degrees, inside 179.
        var side = Primitive.Create(PrimitiveType.Cube, "Beside");
        // 20 to the side against 2 ahead is about 84 degrees off the view axis.
        side.Transform.Position = camera.Transform.Position + (camera.Transform.Right * 20f) + (camera.Transform.Forward * 2f);
        _world.Host.Step();
        Assert.Equal(50f, fixer.originalValue);
        Assert.Equal((179f, 50f), (seen.AtCull, seen.AtRender));
        Assert.True(side.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.Equal(50f, camera.FieldOfView);

        // Another component's change lasts only until the next render.
        camera.FieldOfView = 70f;
        // The fixer goes on using the 50 it stored in its first frame, so the 70 is gone after
        // this step.
        _world.Host.Step();
        Assert.Equal((179f, 50f), (seen.AtCull, seen.AtRender));
        Assert.Equal(50f, camera.FieldOfView);
    }

    [Fact]
    public void The_randomizer_rolls_its_road_with_the_sine_of_the_time_since_load()
    {
        var road = new SceneObject("Road");
        road.SetActive(false);
        var former = road.AddComponent<SplineFormer>();
        road.AddComponent<Randomizer>();
        road.SetActive(true);
        _world.Host.Run(50, 0.02f);
        Assert.Equal(1f, Time.SinceSceneLoad, 4);
        // 50 frames of 0.02 s make 1 s, and 180 * sin(1) is 151.46 degrees.
        Assert.Equal(151.46f, former.LoftAngle, 1);
    }

    private sealed class FieldOfViewProbe : Component
    {
        public float AtCull;
        public float AtRender;

        public override void OnPreCull() => AtCull = GetComponent<Camera>()!.FieldOfView;

        public override void OnPreRender() => AtRender = GetComponent<Camera>()!.FieldOfView;
    }
}
