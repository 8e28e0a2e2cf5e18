/*
 * Drives the shared test host through whole scenarios, each building its own host on a named scene
 * and disposing it at the end of the test. Frame counts, elapsed time and fixed steps are read
 * back from the host's clock after every kind of run call. The other tests cover bounded waits,
 * scripted input, captured log entries and object lookup. Input and objects go through engine-wide
 * state, so the host must exist before either is touched.
 */
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using InputFacade = Switchback.Engine.Input.Input;

namespace Switchback.Engine.Tests.Core;

/// <summary>The shared test host: every run call keeps to the frame time it was made with.</summary>
public class TestHostTests
{
    [Theory]
    [InlineData(TestHost.DefaultFrameTime)]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void Frames_seconds_and_fixed_steps_run_at_the_chosen_frame_time(float frameTime)
    {
        using var host = new TestHost(frameTime: frameTime, scene: "Clock");
        Assert.Equal("Clock", host.ActiveScene.Name);

        host.Step();
        host.Run(4);
        Assert.Equal(5, host.Time.FrameCount);
        Assert.Equal(5 * frameTime, host.Time.Elapsed, 1e-5);

        var elapsed = host.Time.Elapsed;
        host.RunSeconds(1f);
        // The tolerance is one frame, because a second need not divide evenly into frames.
        Assert.Equal(1.0, host.Time.Elapsed - elapsed, frameTime);

        var steps = host.Time.FixedStepCount;
        host.RunFixedSteps(7);
        // A frame may run more than one fixed step and pass the requested seven; for 0.02 the
        // accepted range is 7 to 8.
        Assert.InRange(host.Time.FixedStepCount - steps, 7, 7 + (int)System.Math.Ceiling(frameTime / 0.02f));
    }

    [Fact]
    public void A_wait_stops_when_its_condition_holds_and_gives_up_at_its_bound()
    {
        using var host = new TestHost(frameTime: 0.125f, scene: "Wait");
        Assert.True(host.RunUntil(() => host.Time.FrameCount >= 3, 5f));
        Assert.Equal(3, host.Time.FrameCount);

        Assert.False(host.RunUntil(() => false, 1f));
        // One second at 0.125 s is 8 frames, on top of the 3 already run; 0.125 is exact in
        // binary, so no rounding shifts the count.
        Assert.Equal(3 + 8, host.Time.FrameCount);

        var failure = Assert.ThrowsAny<Exception>(() => host.WaitUntil(() => false, 0.5f, "never"));
        Assert.Contains("never", failure.Message, StringComparison.Ordinal);
        // A condition that already holds passes even with a bound of zero.
        host.WaitUntil(() => true, 0f);
    }

    [Fact]
    public void Scripted_input_reaches_the_game_from_the_first_frame_and_the_log_is_read_back()
    {
        using var host = new TestHost(scene: "Input");
        host.Input.Press(Key.Space);
        host.Step();
        Assert.True(InputFacade.GetKeyDown(Key.Space));

        Assert.Empty(host.Problems);
        Log.Warning("careful");
        Log.Error("broken wheel");
        Assert.Equal(2, host.Problems.Count());
        Assert.True(host.LoggedError("wheel"));
        Assert.False(host.LoggedError("careful"));
    }

    [Fact]
    public void Objects_and_components_are_found_by_name_and_type_or_the_test_is_told_what_is_missing()
    {
        using var host = new TestHost(scene: "Find");
        var hidden = new SceneObject("Hidden");
        var light = hidden.AddComponent<Light>();
        // Deactivated before the lookups, to show that they also find inactive objects.
        hidden.SetActive(false);

        Assert.Same(hidden, host.Object("Hidden"));
        Assert.Same(light, host.Find<Light>());
        Assert.Contains("Nowhere", Assert.Throws<InvalidOperationException>(() => host.Object("Nowhere")).Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Camera), Assert.Throws<InvalidOperationException>(() => host.Find<Camera>()).Message, StringComparison.Ordinal);

        HeadlessHost engine = host;
        Assert.Same(host.Context, engine.Context);
    }
}
