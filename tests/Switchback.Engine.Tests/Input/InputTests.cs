/*
 * Checks the path from scripted devices to what game code reads through the static input facade. A
 * test queues key, stick, mouse or touch changes on the script, steps the host, and then reads the
 * facade; changes show up only after that step, so the order of script, step and assert matters.
 * The smoothing, dead zone and key name rules are also tested directly as pure functions. A small
 * probe component counts edges inside fixed and frame updates, where the two rates differ.
 */
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;
using InputFacade = Switchback.Engine.Input.Input;

namespace Switchback.Engine.Tests.Input;

public class InputTests
{
    private static (TestHost Host, ScriptedInput Script) Setup()
    {
        var host = new TestHost(scene: "Test");
        return (host, host.Input);
    }

    [Fact]
    public void The_headless_host_feeds_the_input_a_test_holds_to_the_game()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        host.Input.Press("space");
        host.Step();
        Assert.True(InputFacade.GetKeyDown("space"));
        // No new script call is made, so the key stays held while its down edge expires.
        host.Step();
        Assert.True(InputFacade.GetKey("space"));
        Assert.False(InputFacade.GetKeyDown("space"));

        host.Input.Release("space");
        host.Step();
        Assert.True(InputFacade.GetKeyUp("space"));
    }

    /// <summary>
    /// Each step changes the value by 0.1 s times 3, so by 0.3. From 0.9 the rise is clamped to 1,
    /// and from 0.1 the fall stops at 0 instead of reaching -0.2. On reversal from 0.5, snapping
    /// first drops the value to 0 and gives -0.3; without it the value only slides to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true, 0.3f)]
    [InlineData(0.9f, 1f, true, 1f)]
    [InlineData(0.5f, 0f, true, 0.2f)]
    [InlineData(0.1f, 0f, true, 0f)]
    [InlineData(-0.1f, 0f, true, 0f)]
    [InlineData(0.5f, -1f, true, -0.3f)]
    [InlineData(0.5f, -1f, false, 0.2f)]
    public void Keys_move_an_axis_by_sensitivity_fall_back_by_gravity_and_snap_on_reversal(float start, float target, bool snap, float expected)
    {
        var value = InputAxis.Smooth(start, target, 0.1f, gravity: 3, sensitivity: 3, snap);
        Assert.Equal(expected, value, 5);
    }

    /// <summary>
    /// Past the dead zone the remaining travel is rescaled, so there is no jump at its border:
    /// (0.595 - 0.19) / (1 - 0.19) = 0.5. The sign is kept, values beyond 1 are clamped, and NaN
    /// reads as 0 instead of spreading into game code.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.595f, 0.5f)]
    [InlineData(-0.595f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Sticks_read_zero_inside_the_dead_zone_and_reach_full_scale_at_the_edge(float raw, float expected)
    {
        Assert.Equal(expected, InputAxis.ApplyDeadZone(raw, 0.19f), 4);
    }

    [Fact]
    public void Horizontal_follows_keys_smoothly_while_the_raw_axis_jumps()
    {
        var (host, script) = Setup();
        using var _ = host;
        script.Press(Key.D);
        // Ten frames at 3 units per second give 10 / 60 * 3 = 0.5, while the raw axis is already
        // at 1.
        host.Run(10, 1f / 60f);
        Assert.Equal(0.5f, InputFacade.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, InputFacade.GetAxisRaw("Horizontal"));

        // Both changes land in the same frame, so the axis reverses directly: it snaps from 0.5 to
        // 0 and then moves one step of 3 / 60 = 0.05 to the left.
        script.Release(Key.D).Press(Key.LeftArrow);
        host.Step(1f / 60f);
        Assert.Equal(-0.05f, InputFacade.GetAxis("Horizontal"), 4);

        script.Release(Key.LeftArrow);
        host.Run(30, 1f / 60f);
        // Compared exactly, since the fall must end at 0 itself and not hover around it.
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_stick_beyond_the_keys_wins_and_a_resting_stick_reads_zero()
    {
        var (host, script) = Setup();
        using var _ = host;
        // A small deflection such as a worn stick gives at rest; it has to read as exactly 0, not
        // merely as a small number.
        script.Axis(GamepadAxis.LeftY, 0.15f);
        host.Step();
        Assert.Equal(0f, InputFacade.GetAxis("Vertical"));

        script.Axis(GamepadAxis.LeftY, -1f);
        host.Step();
        Assert.Equal(-1f, InputFacade.GetAxis("Vertical"));
        Assert.Equal(-1f, InputFacade.GetAxisRaw("Vertical"));

        script.Axis(GamepadAxis.RightTrigger, 0.5f);
        host.Step();
        // The range leaves room for a small dead zone on the trigger, which lowers a half pull
        // slightly below 0.5.
        Assert.InRange(InputFacade.GetAxis("Right Trigger"), 0.45f, 0.5f);
    }

    [Fact]
    public void Mouse_axes_are_the_movement_since_the_last_frame_scaled_down()
    {
        var (host, script) = Setup();
        using var _ = host;
        // Sets the reference position and uses up its own frame, so that the next move is measured
        // from (100, 100).
        script.MoveMouse(new Vec2(100, 100));
        host.Step();
        script.MoveMouse(new Vec2(150, 80));
        host.Step();
        // The pointer moved by (50, -20), and the axes report a tenth of that.
        Assert.Equal(5f, InputFacade.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, InputFacade.GetAxis("Mouse Y"), 4);
        // A frame without movement must bring the axis back to 0; the last delta is not held.
        host.Step();
        Assert.Equal(0f, InputFacade.GetAxis("Mouse X"));
    }

    /// <summary>
    /// Names are matched without regard to case, as "R" shows, multi-word names are written with a
    /// space, and a digit means the key on the main row.
    /// </summary>
    [Theory]
    [InlineData("g", Key.G)]
    [InlineData("R", Key.R)]
    [InlineData("page up", Key.PageUp)]
    [InlineData("page down", Key.PageDown)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("right shift", Key.RightShift)]
    [InlineData("escape", Key.Escape)]
    [InlineData("return", Key.Return)]
    [InlineData("space", Key.Space)]
    [InlineData("up", Key.UpArrow)]
    [InlineData("1", Key.Alpha1)]
    [InlineData("f12", Key.F12)]
    public void Keys_are_known_by_their_names(string name, Key key)
    {
        Assert.Equal(key, KeyNames.Parse(name));
    }

    [Fact]
    public void Unknown_keys_axes_and_buttons_are_errors()
    {
        var (host, _) = Setup();
        using var __ = host;
        // A misspelt name throws instead of quietly reading as not pressed, which would hide the
        // mistake in game code.
        Assert.Throws<ArgumentException>(() => InputFacade.GetKey("hyper"));
        Assert.Throws<ArgumentException>(() => InputFacade.GetAxis("Throttle"));
        Assert.Throws<ArgumentException>(() => InputFacade.GetButton("Fly"));
    }

    [Fact]
    public void Key_and_button_edges_last_exactly_one_frame()
    {
        var (host, script) = Setup();
        using var _ = host;
        script.Press("space");
        host.Step();
        Assert.True(InputFacade.GetKeyDown("space"));
        // The Jump button follows the space key here and the gamepad's A button below, so both
        // bindings must yield the same edges.
        Assert.True(InputFacade.GetButtonDown("Jump"));
        Assert.True(InputFacade.GetButton("Jump"));
        host.Step();
        Assert.False(InputFacade.GetKeyDown(Key.Space));
        Assert.True(InputFacade.GetKey(Key.Space));
        script.Release("space");
        host.Step();
        Assert.True(InputFacade.GetKeyUp("space"));
        Assert.True(InputFacade.GetButtonUp("Jump"));
        Assert.False(InputFacade.GetButton("Jump"));

        script.Button(GamepadButton.A, true);
        host.Step();
        Assert.True(InputFacade.GetButtonDown("Jump"));
    }

    /// <summary>Records the edges its fixed and frame steps see.</summary>
    private sealed class EdgeProbe : Component
    {
        /// <summary>
        /// Plain counters rather than flags, so an edge delivered twice shows up as 2.
        /// </summary>
        public int FixedDowns;
        public int FixedUps;
        public int FrameDowns;

        /// <summary>
        /// Asks the same facade as the frame update, so the answer has to depend on which phase is
        /// running: an edge stays pending here until a fixed step has seen it.
        /// </summary>
        public override void OnFixedUpdate()
        {
            if (InputFacade.GetKeyDown("g"))
                FixedDowns++;
            if (InputFacade.GetKeyUp("g"))
                FixedUps++;
        }

        public override void OnUpdate()
        {
            if (InputFacade.GetKeyDown("g"))
                FrameDowns++;
        }
    }

    [Fact]
    public void A_tap_between_fixed_steps_reaches_exactly_one_fixed_step()
    {
        var (host, script) = Setup();
        using var _ = host;
        // Created after the host, whose active scene it joins.
        var probe = new SceneObject("probe").AddComponent<EdgeProbe>();
        const float frame = 0.005f; // four frames per 0.02 s fixed step
        host.Step(frame);

        // Pressed and released within frames that run no fixed step.
        script.Press("g");
        host.Step(frame);
        script.Release("g");
        host.Step(frame);
        // Three frames add up to 0.015 s, still short of a fixed step, while the frame update has
        // already seen the press.
        Assert.Equal(0, probe.FixedDowns);
        Assert.Equal(1, probe.FrameDowns);

        // Eight frames last 0.04 s, enough for two fixed steps, so an edge shown to both would
        // count 2. The press must still arrive although the key was released long before.
        host.Run(8, frame);
        Assert.Equal(1, probe.FixedDowns);
        Assert.Equal(1, probe.FixedUps);
        Assert.Equal(1, probe.FrameDowns);
    }

    [Fact]
    public void A_long_frame_with_several_fixed_steps_shows_an_edge_to_the_first_only()
    {
        var (host, script) = Setup();
        using var _ = host;
        var probe = new SceneObject("probe").AddComponent<EdgeProbe>();
        script.Press("g");
        // At 0.02 s per fixed step this frame has room for several of them.
        host.Step(0.1f);
        Assert.Equal(1, probe.FixedDowns);
    }

    [Fact]
    public void The_mouse_stands_in_for_one_touch_through_all_its_phases()
    {
        var (host, script) = Setup();
        using var _ = host;
        script.MoveMouse(new Vec2(10, 20));
        host.Step();
        // Moving the pointer without a button held makes no touch.
        Assert.Equal(0, InputFacade.TouchCount);

        script.MouseButton(0, true);
        host.Step();
        var t = InputFacade.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vec2(10, 20), Vec2.Zero), (t.FingerId, t.Phase, t.Position, t.DeltaPosition));

        host.Step();
        Assert.Equal(TouchPhase.Stationary, InputFacade.GetTouch(0).Phase);

        script.MoveMouse(new Vec2(14, 17));
        host.Step();
        t = InputFacade.GetTouch(0);
        // The delta is the move since the previous frame: (14 - 10, 17 - 20) = (4, -3).
        Assert.Equal((TouchPhase.Moved, new Vec2(4, -3)), (t.Phase, t.DeltaPosition));

        script.MouseButton(0, false);
        host.Step();
        // The touch stays listed for the frame in which it ends, so that game code can react to
        // the release; it disappears one frame later.
        Assert.Equal(1, InputFacade.TouchCount);
        Assert.Equal(TouchPhase.Ended, InputFacade.GetTouch(0).Phase);

        host.Step();
        Assert.Equal(0, InputFacade.TouchCount);
    }

    [Fact]
    public void Fingers_of_a_touch_screen_keep_their_ids_and_phases()
    {
        var (host, script) = Setup();
        using var _ = host;
        script.Touch(5, new Vec2(100, 100));
        host.Step();
        // Finger 9 is scripted first, yet finger 5 keeps index 0 because it was already down. Code
        // that follows a finger should use its id, since indexes shift once another finger is
        // gone.
        script.Touch(9, new Vec2(300, 100)).Touch(5, new Vec2(110, 100));
        host.Step();
        Assert.Equal(2, InputFacade.TouchCount);
        Assert.Equal((5, TouchPhase.Moved), (InputFacade.GetTouch(0).FingerId, InputFacade.GetTouch(0).Phase));
        Assert.Equal((9, TouchPhase.Began), (InputFacade.GetTouch(1).FingerId, InputFacade.GetTouch(1).Phase));

        script.Lift(5);
        host.Step();
        Assert.Equal((5, TouchPhase.Ended), (InputFacade.GetTouch(0).FingerId, InputFacade.GetTouch(0).Phase));
        // A finger that gets no new script call stays down and reads as stationary until it is
        // lifted.
        Assert.Equal((9, TouchPhase.Stationary), (InputFacade.GetTouch(1).FingerId, InputFacade.GetTouch(1).Phase));
        host.Step();
        Assert.Equal(1, InputFacade.TouchCount);
    }
}
