/*
 * Tests the frame loop: the order of component callbacks, fixed steps, routines, delayed calls,
 * destruction and edit mode. Most tests put a Probe in a fresh headless host, step the host by
 * chosen frame times, and compare the Probe's journal of "p." entries with the expected order.
 * Within a frame, starts come first, then fixed steps, updates, resumed routines and late updates.
 * Adding a component already writes to the journal, so tests clear it before the part they
 * measure. The small private components cover what Probe does not, such as shared journals, reused
 * routine bodies and thrown errors.
 */
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Core;

[Collection(AllocationCounting.Name)]
public class LoopTests
{
    /// <summary>
    /// The host comes back with the probe because the caller has to dispose it. The probe has been
    /// created and enabled but not started, since no frame has run yet.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Setup()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var probe = new SceneObject("a").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void Adding_a_component_creates_and_enables_it_at_once_and_starts_it_before_its_first_step()
    {
        var (host, probe) = Setup();
        using var _ = host;
        Assert.Equal(["p.create", "p.enable"], probe.Journal);

        probe.Journal.Clear();
        // 0.02 s is the length of one fixed step, so this frame holds exactly one.
        host.Step(0.02f);
        Assert.Equal(["p.start", "p.fixed", "p.update", "p.late"], probe.Journal);
    }

    [Theory]
    [InlineData(1f / 30f, 50)]
    [InlineData(1f / 60f, 50)]
    [InlineData(1f / 144f, 50)]
    public void Fixed_steps_follow_game_time_at_any_frame_rate(float frameTime, int expectedSteps)
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.RunSeconds(1f, frameTime);
        // One second holds 50 steps of 0.02 s. One either way allows for the last frame ending
        // just before or after a step is due.
        Assert.InRange(probe.Journal.Count(j => j == "p.fixed"), expectedSteps - 1, expectedSteps + 1);
    }

    /// <summary>
    /// Records what the clock shows inside fixed steps after a scene load. The 0.37 s before the
    /// load is no multiple of 0.02, so the load falls between two steps, and where it falls in a
    /// frame differs with the frame time.
    /// </summary>
    private static List<(float AheadOfStep, float SinceLoad)> ClockSeenByFixedSteps(float frameTime)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        host.RunSeconds(0.37f, frameTime);
        host.NewScene("Level", 1);
        var clock = new SceneObject("clock").AddComponent<FixedClock>();
        while (clock.Seen.Count < 60)
        {
            host.Step(frameTime);
        }

        return clock.Seen;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void A_fixed_step_reads_the_time_of_the_step_whatever_the_frame_rate(float frameTime)
    {
        var reference = ClockSeenByFixedSteps(1f / 60f);
        var seen = ClockSeenByFixedSteps(frameTime);

        // Compared without tolerance: the clock readings must be identical at different frame
        // rates, not merely close.
        Assert.Equal(reference, seen);
        for (var k = 0; k < seen.Count; k++)
        {
            Assert.Equal(0f, seen[k].AheadOfStep);
            // The first step after the load reads 0.02 s and the sixtieth 1.2 s.
            Assert.Equal(0.02f * (k + 1), seen[k].SinceLoad, 1e-4f);
        }
    }

    /// <summary>
    /// Samples the clock from within a fixed step, where Elapsed must equal FixedElapsed and not
    /// the time of the frame.
    /// </summary>
    private sealed class FixedClock : Component
    {
        public readonly List<(float AheadOfStep, float SinceLoad)> Seen = [];

        public override void OnFixedUpdate()
        {
            // The steps since the load count, not where in a frame they fall.
            Seen.Add((Time.Elapsed - Time.FixedElapsed, Time.SinceSceneLoad));
        }
    }

    [Fact]
    public void A_long_frame_runs_no_more_than_the_cap_of_fixed_steps()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Time.MaxFixedStepsPerFrame = 3;
        // 0.3 s would make 15 steps; the cap cuts them to 3.
        host.Step(0.3f);
        Assert.Equal(3, probe.Journal.Count(j => j == "p.fixed"));
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_waits_and_delayed_calls_while_frames_go_on()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Step();
        probe.StartRoutine(probe.Wait(0.5f));
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        // Stopped after the wait and the call are scheduled, so both are pending with 0.5 s to go
        // when time stands still.
        host.Time.TimeScale = 0f;
        probe.Journal.Clear();

        host.RunSeconds(2f);
        Assert.DoesNotContain("p.fixed", probe.Journal);
        Assert.DoesNotContain("p.wait-end", probe.Journal);
        Assert.DoesNotContain("p.ping", probe.Journal);
        Assert.Contains("p.update", probe.Journal);
        // Real time ignores the scale, which shows that the frames did pass.
        Assert.True(host.Time.RealTime > 1.9);

        host.Time.TimeScale = 1f;
        // 0.6 s is past the remaining 0.5 s, so both must come due now; the two stopped seconds
        // counted for nothing.
        host.RunSeconds(0.6f);
        Assert.Contains("p.wait-end", probe.Journal);
        Assert.Contains("p.ping", probe.Journal);
    }

    [Fact]
    public void Routines_run_to_their_first_wait_at_once_and_nest()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.Journal.Clear();
        probe.StartRoutine(nameof(Probe.Outer));
        // No frame has run: StartRoutine itself carries the outer body into the inner one, up to
        // its first wait.
        Assert.Equal(["p.outer-begin", "p.inner-begin"], probe.Journal);
        host.Step(0.02f);
        // Routines resume between the update and the late update, and the outer one goes on in the
        // same frame in which its inner one ends.
        Assert.Equal(["p.outer-begin", "p.inner-begin", "p.start", "p.fixed", "p.update", "p.inner-end", "p.outer-end", "p.late"], probe.Journal);
    }

    [Fact]
    public void A_routine_waiting_for_the_fixed_step_resumes_after_each_step_before_the_update_and_not_while_time_stands_still()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Step(0.02f);
        probe.StartRoutine(probe.AfterSteps(3));
        probe.Journal.Clear();

        // Two steps in one frame: the routine runs after each of them.
        host.Step(0.04f);
        // 0.04 s makes two fixed steps. The routine runs between them, not once after both.
        Assert.Equal(["p.fixed", "p.after-step", "p.fixed", "p.after-step", "p.update", "p.late"], probe.Journal);

        probe.Journal.Clear();
        host.Time.TimeScale = 0f;
        host.Run(5, 0.02f);
        Assert.DoesNotContain("p.after-step", probe.Journal);

        host.Time.TimeScale = 1f;
        host.Run(5, 0.02f);
        // Two of the three rounds are used up, so five more steps bring just one entry.
        Assert.Single(probe.Journal, "p.after-step");
    }

    [Fact]
    public void Waits_count_scaled_seconds_from_the_moment_they_begin()
    {
        var (host, probe) = Setup();
        using var _ = host;
        // A frame before the start shifts the clock, so a wait counted from zero would end too
        // early.
        host.Step(0.1f);
        // Starting by name passes the 1 s on as the argument of Wait.
        probe.StartRoutine(nameof(Probe.Wait), 1f);
        host.RunSeconds(0.95f, 0.05f);
        // 0.95 s have gone by; the next 0.1 s takes it to 1.05 s, past the wait.
        Assert.DoesNotContain("p.wait-end", probe.Journal);
        host.RunSeconds(0.1f, 0.05f);
        Assert.Contains("p.wait-end", probe.Journal);
    }

    [Fact]
    public void The_handle_of_an_ended_routine_stays_finished_and_cannot_stop_a_later_one()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Step();
        var first = probe.StartRoutine(probe.Wait(0.1f));
        Assert.False(first.IsFinished);
        host.RunSeconds(0.2f);
        Assert.True(first.IsFinished);

        // The later routine may run on what the first one left; the old handle must not reach it.
        probe.Journal.Clear();
        var second = probe.StartRoutine(probe.Wait(0.1f));
        // Both ways of stopping are tried with the old handle, and neither may touch the second
        // routine.
        first.Stop();
        probe.StopRoutine(first);
        Assert.True(first.IsFinished);
        Assert.False(second.IsFinished);
        Assert.Same(probe, second.Owner);
        host.RunSeconds(0.2f);
        Assert.Contains("p.wait-end", probe.Journal);
        Assert.True(second.IsFinished);

        var stopped = probe.StartRoutine(probe.Wait(0.1f));
        probe.StopRoutine(stopped);
        probe.Journal.Clear();
        host.RunSeconds(0.2f);
        // A stopped routine counts as finished too, though its body never reached the end.
        Assert.True(stopped.IsFinished);
        Assert.DoesNotContain("p.wait-end", probe.Journal);
    }

    [Fact]
    public void A_routine_started_by_name_with_a_body_of_its_own_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var reuser = new SceneObject("a").AddComponent<Reuser>();
        host.Step();
        // Three full rounds fill the caches and pools that starting by name and stepping use; four
        // frames are more than the body needs to end.
        for (var i = 0; i < 3; i++)
        {
            reuser.StartRoutine(nameof(Reuser.Body));
            host.Run(4);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Starting uses up the first of the two waits, the first step the second, and the second
        // step ends the body. The third frame shows that cleaning up allocates nothing either.
        reuser.StartRoutine(nameof(Reuser.Body));
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three warm-up runs and the measured one, so the body really ran to its end.
        Assert.Equal(4, reuser.Ended);
    }

    /// <summary>Hands out one enumerator again and again, as a pooled routine body does.</summary>
    private sealed class Reuser : Component
    {
        private readonly TwoFrames _body;

        public Reuser() => _body = new TwoFrames(this);

        public int Ended { get; private set; }

        /// <summary>
        /// Rewinds the one enumerator instead of making a new one. Two runs at once would share its
        /// counter, so each must end before the next begins.
        /// </summary>
        public System.Collections.IEnumerator Body()
        {
            _body.Left = 2;
            return _body;
        }

        private sealed class TwoFrames(Reuser owner) : System.Collections.IEnumerator
        {
            public int Left;

            public object? Current => null;

            /// <summary>
            /// With Left at 2 it returns true twice and then false, and counts the ended run on
            /// that last call.
            /// </summary>
            public bool MoveNext()
            {
                if (Left-- > 0)
                {
                    return true;
                }

                owner.Ended++;
                return false;
            }

            public void Reset() => Left = 2;
        }
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_or_destroyed()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.StartRoutine(probe.Wait(0.1f));
        probe.SceneObject.SetActive(false);
        // Activating the object again must not revive the routine that deactivation ended.
        probe.SceneObject.SetActive(true);
        host.RunSeconds(0.5f);
        Assert.DoesNotContain("p.wait-end", probe.Journal);

        probe.StartRoutine(probe.Wait(0.1f));
        SceneObject.Destroy(probe.SceneObject);
        host.RunSeconds(0.5f);
        Assert.DoesNotContain("p.wait-end", probe.Journal);
    }

    [Fact]
    public void Delayed_calls_by_name_fire_once_or_repeat_and_can_be_cancelled()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.Invoke(nameof(Probe.Ping), 0.25f);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        // The call is due at 0.25 s: not yet after 0.2 s, but done after 0.3 s.
        host.RunSeconds(0.2f, 0.05f);
        Assert.DoesNotContain("p.ping", probe.Journal);
        host.RunSeconds(0.1f, 0.05f);
        Assert.Single(probe.Journal, "p.ping");
        Assert.False(probe.IsInvoking());

        probe.Journal.Clear();
        probe.InvokeRepeating(nameof(Probe.Ping), 0f, 0.1f);
        host.RunSeconds(0.5f, 0.05f);
        // With no delay and a 0.1 s interval, runs fall at 0, 0.1 and so on up to 0.4, and the one
        // at 0.5 may land on either side of the last frame.
        Assert.InRange(probe.Journal.Count(j => j == "p.ping"), 5, 6);
        probe.CancelInvoke(nameof(Probe.Ping));
        probe.Journal.Clear();
        host.RunSeconds(0.5f, 0.05f);
        Assert.DoesNotContain("p.ping", probe.Journal);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void A_repeating_call_keeps_its_rate_when_frames_are_longer_than_it(float frameTime)
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.InvokeRepeating(nameof(Probe.Ping), 0.02f, 0.02f);
        host.RunSeconds(1f, frameTime);
        // At 30 frames a second a frame outlasts the 0.02 s interval, so some frames must run the
        // call twice. One run a frame would give 30 instead of 50.
        Assert.InRange(probe.Journal.Count(j => j == "p.ping"), 49, 51);
    }

    [Fact]
    public void Delayed_calls_due_in_one_frame_run_in_the_order_of_their_due_times_and_a_cancelled_one_does_not_run()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var journal = new List<string>();
        var x = new SceneObject("x").AddComponent<Caller>();
        var y = new SceneObject("y").AddComponent<Caller>();
        // One journal for both objects, so the order between them can be seen.
        x.Journal = y.Journal = journal;
        x.Label = "x";
        y.Label = "y";
        x.Invoke(nameof(Caller.Late), 0.25f);
        x.Invoke(nameof(Caller.Early), 0.1f);
        y.Invoke(nameof(Caller.Middle), 0.15f);
        y.Invoke(nameof(Caller.Late), 0.2f);
        x.InvokeRepeating(nameof(Caller.Once), 0.05f, 1f);
        // Without this the repeating call would stay scheduled, and x would still be invoking at
        // the end.
        x.Cancels = nameof(Caller.Once);
        y.Invoke(nameof(Caller.Cancel), 0.12f);
        // Cancel runs at 0.12, before y's own Late is due at 0.2. It cancels on y alone, so x's
        // Late at 0.25 still runs.
        y.Cancels = nameof(Caller.Late);

        // One long frame makes every call due at once.
        host.Step(0.3f);

        // By due time: 0.05, 0.1, 0.12, 0.15 and 0.25, though the calls were made in another order
        // and on two objects.
        Assert.Equal(["x.once", "x.early", "y.cancel", "y.middle", "x.late"], journal);
        Assert.False(x.IsInvoking());
        Assert.False(y.IsInvoking());
    }

    [Fact]
    public void A_call_that_schedules_itself_without_delay_runs_once_a_frame()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var caller = new SceneObject("c").AddComponent<Caller>();
        caller.Invoke(nameof(Caller.Again), 0f);
        // A call that is rescheduled while it runs waits for the next frame. Running it in the
        // same frame would never end.
        host.Run(3);
        Assert.Equal(["c.again", "c.again", "c.again"], caller.Journal);
    }

    /// <summary>
    /// Writes each delayed call to a journal under its label. Journal can be replaced by a shared
    /// list, and Cancels names the operation that Once and Cancel take off this component's
    /// schedule.
    /// </summary>
    private sealed class Caller : Component
    {
        public List<string> Journal = [];
        public string Label = "c";
        public string Cancels = "";

        public void Early() => Journal.Add(Label + ".early");

        public void Middle() => Journal.Add(Label + ".middle");

        public void Late() => Journal.Add(Label + ".late");

        // A repeating call that stops itself after its first run.
        public void Once()
        {
            Journal.Add(Label + ".once");
            CancelInvoke(Cancels);
        }

        public void Cancel()
        {
            Journal.Add(Label + ".cancel");
            CancelInvoke(Cancels);
        }

        public void Again()
        {
            Journal.Add(Label + ".again");
            Invoke(nameof(Again), 0f);
        }
    }

    [Fact]
    public void An_unknown_operation_name_is_an_error_at_the_call()
    {
        var (host, probe) = Setup();
        using var _ = host;
        // The name is checked when the call is made, not a second later when it would be due.
        Assert.Throws<ArgumentException>(() => probe.Invoke("NoSuchThing", 1f));
        Assert.Throws<ArgumentException>(() => probe.StartRoutine("NoSuchThing"));
    }

    [Fact]
    public void Destroy_acts_at_the_end_of_the_frame_and_immediately_on_request()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Step();
        var child = new SceneObject("child");
        child.Transform.SetParent(probe.Transform);
        var childProbe = child.AddComponent<Probe>();
        // Replaced after AddComponent, so the child's create and enable entries stay in its old
        // journal and only its end shows up here.
        childProbe.Journal = probe.Journal;
        childProbe.Label = "c";
        probe.Journal.Clear();

        SceneObject.Destroy(probe.SceneObject);
        // Destroy only marks the object; it lives on through the next frame, update included.
        Assert.False(probe.SceneObject.IsDestroyed);
        host.Step();
        Assert.True(probe.SceneObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Contains("p.update", probe.Journal);
        // The whole tree is disabled before any of it is destroyed, parent before child in both
        // passes.
        Assert.Equal(["p.disable", "c.disable", "p.destroy", "c.destroy"], probe.Journal.Where(j => j.EndsWith("disable", StringComparison.Ordinal) || j.EndsWith("destroy", StringComparison.Ordinal)));
        Assert.Null(SceneObject.Find("a"));

        var other = new SceneObject("b").AddComponent<Probe>();
        SceneObject.DestroyImmediate(other.SceneObject);
        Assert.True(other.IsDestroyed);
        // No frame was stepped, so there is no start entry between enable and disable.
        Assert.Equal(["p.create", "p.enable", "p.disable", "p.destroy"], other.Journal);
    }

    [Fact]
    public void An_object_created_during_update_starts_before_its_own_first_update()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var journal = new List<string>();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        spawner.Journal = journal;
        host.Step();
        host.Step();
        Assert.Equal(["s.start", "s.update", "s.late", "s.update", "s.late"], journal.Where(j => j.StartsWith("s.", StringComparison.Ordinal)));
        // Two frames give the spawned probe only one update: created during the first frame's
        // updates, it starts and updates in the second. Fixed steps are left out because their
        // number depends on the frame length.
        Assert.Equal(["spawned.start", "spawned.update", "spawned.late"], journal.Where(j => j.StartsWith("spawned", StringComparison.Ordinal) && !j.EndsWith("fixed", StringComparison.Ordinal)));
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = [];
        private bool _spawned;

        public override void OnCreate() => Journal.Add("s.create");

        public override void OnEnable() => Journal.Add("s.enable");

        public override void OnStart() => Journal.Add("s.start");

        public override void OnLateUpdate() => Journal.Add("s.late");

        public override void OnUpdate()
        {
            Journal.Add("s.update");
            // Spawns once, on the first update, so the second frame adds no other probe.
            if (!_spawned)
            {
                _spawned = true;
                var p = new SceneObject("spawned").AddComponent<Probe>();
                p.Label = "spawned";
                // Set after AddComponent, so the create and enable entries of the new probe do not
                // reach the shared journal.
                p.Journal = Journal;
            }
        }
    }

    [Fact]
    public void A_disabled_component_gets_no_callbacks_and_starts_when_enabled()
    {
        var (host, probe) = Setup();
        using var _ = host;
        // Disabled before any frame has run, so its start is still owed.
        probe.Enabled = false;
        probe.Journal.Clear();
        host.Run(3);
        Assert.Empty(probe.Journal);
        probe.Enabled = true;
        host.Step(0.02f);
        // Enabling is recorded at once, while the owed start waits for the next frame and comes
        // before the fixed step.
        Assert.Equal(["p.enable", "p.start", "p.fixed", "p.update", "p.late"], probe.Journal);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_go_on()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        // Added before the probe, so its exception comes up ahead of the probe's update and would
        // stop it if the loop did not catch it.
        new SceneObject("bad").AddComponent<Thrower>();
        var probe = new SceneObject("good").AddComponent<Probe>();
        host.Step();
        Assert.Contains("p.update", probe.Journal);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        public override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Edit_mode_calls_only_components_that_opt_in()
    {
        using var host = new HeadlessHost();
        // Switched off before the scene and its objects exist, so that even create and enable are
        // held back.
        host.Context.IsPlaying = false;
        host.NewScene();
        var normal = new SceneObject("n").AddComponent<Probe>();
        var editor = new SceneObject("e").AddComponent<EditProbe>();
        host.Run(2);
        // Not even the create and enable entries that AddComponent writes in play mode are there.
        Assert.Empty(normal.Journal);
        Assert.Equal(2, editor.Updates);
        Assert.False(Application.IsPlaying);
    }

    private sealed class EditProbe : Component
    {
        public int Updates;

        /// <summary>
        /// Opts in to callbacks outside play mode; without it the two frames would leave Updates at
        /// 0.
        /// </summary>
        public override bool RunInEditMode => true;

        public override void OnUpdate() => Updates++;
    }
}
