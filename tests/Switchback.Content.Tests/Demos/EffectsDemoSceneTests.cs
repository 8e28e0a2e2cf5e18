/*
 * Checks the effects demo scene in one headless run. The steps share a single host and clock, so
 * each reading starts from the state that the earlier waits left behind. Road, cars, mirror,
 * hazards and camera are checked in turn, and the log is read last so that it covers the whole
 * run.
 */
using Switchback.Content.Demos;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Effects;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Demos;

[Collection<GameStaticsCollection>]
public class EffectsDemoSceneTests
{
    [Fact]
    public void The_road_rolls_the_cars_lap_over_the_mirror_the_hazards_move_and_the_camera_flies()
    {
        using var host = new TestHost();
        SceneList.Register(host.Context);
        host.Context.Scenes.LoadImmediately(EffectsDemoScene.Name);
        host.Run(2);

        var former = SceneObject.Find("Road")!.GetComponent<SplineFormer>()!;
        Assert.NotNull(former.GetComponent<Randomizer>());
        // A little past one second the sine is about 0.85, so the expected angle is near 150
        // degrees, which a road that never turned could not match.
        host.RunSeconds(1f);
        Assert.Equal(MathF.Sin(host.Context.Time.SinceSceneLoad) * 180f, former.LoftAngle, 0.5f);

        var cars = host.Context.Scenes.AllObjects().Where(o => o.GetComponent<Move_Car>() is not null).ToList();
        Assert.Equal(3, cars.Count);
        var before = cars.Select(c => c.Transform.Position).ToList();
        host.RunSeconds(0.5f);
        // 15 m/s along their own forward (+x), none beyond the lap.
        for (var i = 0; i < cars.Count; i++)
        {
            // A car that reaches the end of its lap within the half second jumps back, so a
            // negative X change passes as well as the expected 7.5 m.
            var moved = cars[i].Transform.Position - before[i];
            Assert.True(MathF.Abs(moved.X - 7.5f) < 0.3f || moved.X < 0f, $"car {i} moved {moved}");
        }

        host.RunSeconds(6f);
        Assert.All(cars, c => Assert.InRange(c.Transform.Position.X, EffectsDemoScene.LaneStart.X - 40f, EffectsDemoScene.LaneStart.X + EffectsDemoScene.LaneLength + 1f));
        var pool = SceneObject.Find("Mirror Pool")!.GetComponent<Reflection>()!;
        Assert.NotEmpty(pool.m_ReflectionCameras);
        Assert.Equal(2, host.Context.Scenes.AllObjects().Count(o => o.GetComponent<MovingHazard>() is not null));
        Assert.NotNull(CurveController.Static);

        var camera = host.Find<CameraFreeflight>().Transform;
        var at = camera.Position;
        host.Input.Press(Key.W);
        host.RunSeconds(1f);
        host.Input.Release(Key.W);
        // 10 m/s once the axis has ramped up (a third of a second at its sensitivity of 3).
        Assert.InRange(Vec3.Distance(at, camera.Position), 8f, 10f);
        Assert.Empty(host.Problems);
    }
}
