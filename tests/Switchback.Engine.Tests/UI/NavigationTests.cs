/*
 * Checks how keys and the gamepad move the focus between buttons, press the focused one and
 * cancel. Each test builds a Rig, which puts the seven Menu buttons on a UiFixture canvas and a
 * Screen beside it, then sends input through Key or Pad. Button clicks and cancels go into the one
 * list Screen.Calls, while Focused and Nav show where the focus is. The UI takes in changes when
 * the host steps, so tests that add or hide elements step again before they look.
 */
using Switchback.Engine.Input;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A screen that records its buttons' clicks and its cancels.</summary>
    public sealed class Screen : Component, ICancelHandler
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Shares the list with the button clicks, so a test sees both kinds of call in the order
        /// they came.
        /// </summary>
        public void OnCancel() => Calls.Add("cancel");
    }

    // A menu of two rows of three and a wide button below them (canvas points, y up).
    private static readonly (string Name, float X, float Y, float W)[] Menu =
    [
        ("a", 200, 400, 100), ("b", 400, 405, 100), ("c", 600, 395, 100),
        ("d", 200, 300, 100), ("e", 400, 300, 100), ("f", 600, 300, 100),
        ("start", 400, 150, 300),
    ];

    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Ui = new UiFixture();
            Screen = new SceneObject("screen").AddComponent<NavigationTests.Screen>();
            foreach (var (name, x, y, w) in Menu)
                Buttons[name] = Add(name, x, y, w, 60);
            // One frame with the buttons in place before any input is sent.
            Ui.Host.Step();
        }

        public UiFixture Ui { get; }

        public NavigationTests.Screen Screen { get; }

        public Dictionary<string, Button> Buttons { get; } = [];

        public UiNavigation Nav => Ui.Host.Context.Module<EventSystem>().Navigation;

        /// <summary>
        /// Null as long as nothing is selected.
        /// </summary>
        public string? Focused => Nav.Selected?.SceneObject.Name;

        public Button Add(string name, float x, float y, float w, float h, Transform? parent = null)
        {
            var image = Ui.AddImage(name, new Vec2(x, y), new Vec2(w, h), parent);
            var button = image.SceneObject.AddComponent<Button>();
            // Logs the button's name, so two entries of one name mean it was clicked twice.
            button.OnClick.AddListener(() => Screen.Calls.Add(name));
            return button;
        }

        public void Key(Key key, bool shift = false)
        {
            // Shift goes down before the key but in the same frame, so the key is seen with it
            // held. The full name is needed because plain Key means this method here.
            if (shift)
                Ui.Pointer.Press(Switchback.Engine.Input.Key.LeftShift);
            Ui.Pointer.Press(key);
            Ui.Host.Step();
            // Key and Shift go up together and get a frame of their own; without it, a second
            // press of the same key would follow with no frame in which it was up. Shift is
            // released even if it was not pressed.
            Ui.Pointer.Release(key).Release(Switchback.Engine.Input.Key.LeftShift);
            Ui.Host.Step();
        }

        public void Pad(GamepadButton button)
        {
            // Held for one frame and up for the next, so the same button can be pressed again
            // straight away.
            Ui.Pointer.Button(button, true);
            Ui.Host.Step();
            Ui.Pointer.Button(button, false);
            Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Buttons_are_in_reading_order_rows_from_the_top_each_from_the_left()
    {
        using var rig = new Rig();
        // In the top row b sits 5 points above a and c 5 below it, yet they count as one row;
        // sorting by height alone would give b, a, c.
        Assert.Equal(["a", "b", "c", "d", "e", "f", "start"], rig.Nav.Candidates(rig.Ui.Ui).Select(b => b.SceneObject.Name));
    }

    /// <summary>
    /// Arrows stop at the edge: four times Right gives a, b, c, c. Tab wraps: eight presses run
    /// through all seven buttons and back to a. From start, which is centred at x 400, Up picks e
    /// right above it. Up from a stays put although b's centre is 5 points higher; had it moved to
    /// b, the Right after it would end on c.
    /// </summary>
    public static TheoryData<Key[], string> KeyPaths => new()
    {
        // The first key only shows the focus, on the first button.
        { [Key.DownArrow], "a" },
        { [Key.Tab], "a" },
        { [Key.Return], "a" },
        { [Key.RightArrow, Key.RightArrow], "b" },
        { [Key.RightArrow, Key.RightArrow, Key.RightArrow, Key.RightArrow], "c" },
        { [Key.DownArrow, Key.DownArrow], "d" },
        { [Key.DownArrow, Key.DownArrow, Key.DownArrow], "start" },
        { [Key.DownArrow, Key.RightArrow, Key.RightArrow, Key.DownArrow, Key.DownArrow], "start" },
        { [Key.Tab, Key.RightArrow, Key.RightArrow, Key.DownArrow], "f" },
        { [Key.Tab, Key.DownArrow, Key.DownArrow, Key.UpArrow], "e" },
        { [Key.Tab, Key.UpArrow, Key.RightArrow], "b" },
        { [Key.Tab, Key.LeftArrow, Key.UpArrow], "a" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab], "d" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab], "a" },
    };

    [Theory]
    [MemberData(nameof(KeyPaths))]
    public void Arrow_keys_go_to_the_nearest_button_that_way_and_tab_in_reading_order(Key[] keys, string focused)
    {
        using var rig = new Rig();
        foreach (var key in keys)
            rig.Key(key);

        Assert.Equal(focused, rig.Focused);
        Assert.True(rig.Nav.FocusVisible);
        // Matters most for the row with Return alone: the press that brings up the focus must not
        // click the button as well.
        Assert.Empty(rig.Screen.Calls);
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps()
    {
        using var rig = new Rig();
        rig.Key(Key.Tab);
        // Going back from the first button wraps to the last in reading order, and the next step
        // back from there is f.
        rig.Key(Key.Tab, shift: true);
        Assert.Equal("start", rig.Focused);
        rig.Key(Key.Tab, shift: true);
        Assert.Equal("f", rig.Focused);
    }

    /// <summary>
    /// The first press only shows the focus on a, so Down, Right, Down goes a, b, e. A clicks once
    /// although it is held for a frame, and B cancels without moving the focus.
    /// </summary>
    public static TheoryData<GamepadButton[], string?, string[]> PadPaths => new()
    {
        { [GamepadButton.DpadDown], "a", [] },
        { [GamepadButton.DpadDown, GamepadButton.DpadRight, GamepadButton.DpadDown], "e", [] },
        { [GamepadButton.DpadDown, GamepadButton.DpadRight, GamepadButton.A], "b", ["b"] },
        { [GamepadButton.DpadDown, GamepadButton.B], "a", ["cancel"] },
    };

    [Theory]
    [MemberData(nameof(PadPaths))]
    public void The_gamepad_moves_with_the_d_pad_presses_with_a_and_cancels_with_b(GamepadButton[] buttons, string? focused, string[] calls)
    {
        using var rig = new Rig();
        foreach (var b in buttons)
            rig.Pad(b);

        Assert.Equal(focused, rig.Focused);
        Assert.Equal(calls, rig.Screen.Calls);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.KeypadEnter)]
    public void Enter_presses_the_focused_button_once(Key enter)
    {
        using var rig = new Rig();
        // The first Tab shows the focus on a and the second moves it to b, so just one "b" is
        // expected from the press and release of Enter.
        rig.Key(Key.Tab);
        rig.Key(Key.Tab);
        rig.Key(enter);
        Assert.Equal(["b"], rig.Screen.Calls);
    }

    [Fact]
    public void Alt_enter_is_left_to_the_window()
    {
        using var rig = new Rig();
        rig.Key(Key.Tab);
        // Alt is pressed without a step of its own and stays down, so Return arrives with it held.
        // Enter then neither clicks nor moves the focus.
        rig.Ui.Pointer.Press(Key.LeftAlt);
        rig.Key(Key.Return);
        Assert.Empty(rig.Screen.Calls);
        Assert.Equal("a", rig.Focused);
    }

    [Fact]
    public void Buttons_that_cannot_be_used_or_lie_under_a_panel_are_passed_over()
    {
        using var rig = new Rig();
        // Three separate reasons to be left out: not interactable, not navigable and not active.
        rig.Buttons["b"].Interactable = false;
        rig.Buttons["c"].Navigable = false;
        rig.Buttons["e"].SceneObject.SetActive(false);

        // A panel over the lower part of the screen with one button of its own.
        var panel = rig.Ui.AddImage("panel", new Vec2(400, 200), new Vec2(800, 260));
        // The position counts from the panel's lower left corner, which is (0, 70), so the
        // button's centre is at (400, 190) on the canvas. The panel reaches from y 70 to 330 and
        // hides d, f and start; a begins at 370 and stays free.
        rig.Add("ok", 400, 120, 200, 60, panel.Transform);
        rig.Ui.Host.Step();

        Assert.Equal(["a", "ok"], rig.Nav.Candidates(rig.Ui.Ui).Select(b => b.SceneObject.Name));
    }

    [Fact]
    public void When_the_focused_buttons_panel_closes_the_focus_goes_to_what_is_shown_now()
    {
        using var rig = new Rig();
        // Covers the whole 800x600 canvas, so ok is the only button that can take the focus.
        var panel = rig.Ui.AddImage("panel", new Vec2(400, 300), new Vec2(800, 600));
        var ok = rig.Add("ok", 400, 300, 200, 60, panel.Transform);
        rig.Ui.Host.Step();
        rig.Key(Key.Tab);
        Assert.Equal("ok", rig.Focused);

        rig.Key(Key.Return);
        panel.SceneObject.SetActive(false);
        // The focus is moved in this step, after the panel is hidden. It goes to a, the first
        // button in reading order.
        rig.Ui.Host.Step();

        Assert.Equal(["ok"], rig.Screen.Calls);
        Assert.Equal("a", rig.Focused);
        Assert.False(ok.IsFocused);
    }

    [Fact]
    public void The_focus_is_drawn_as_a_ring_over_the_button_until_a_pointer_presses()
    {
        using var rig = new Rig();
        rig.Ui.Ui.BuildDrawList();
        // Shows that nothing else is drawn in the focus colour, which is what lets the checks
        // below find the ring by colour alone.
        Assert.DoesNotContain(rig.Ui.Ui.DrawList.Commands.ToArray(), c => c.Color == rig.Nav.FocusColor);

        rig.Key(Key.Tab);
        rig.Ui.Ui.BuildDrawList();
        var ring = rig.Ui.Ui.DrawList.Commands.ToArray().Where(c => c.Color == rig.Nav.FocusColor).ToArray();
        Assert.Equal(4, ring.Length);
        // Joins the four pieces into one box, which must stick out past the button on all four
        // sides.
        var bounds = ring.Select(c => c.Bounds).Aggregate((p, q) => UiRect.FromMinMax(Vec2.Min(p.Min, q.Min), Vec2.Max(p.Max, q.Max)));
        var a = rig.Buttons["a"].SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(bounds.XMin < a.XMin && bounds.YMin < a.YMin && bounds.XMax > a.XMax && bounds.YMax > a.YMax);
        Assert.Equal(rig.Buttons["a"].HighlightedColor, rig.Buttons["a"].SceneObject.GetComponent<Image>()!.Tint);

        // No button lies at (10, 10), since a starts at x 150, so a press on empty canvas is
        // enough to hide the ring.
        rig.Ui.Tap(new Vec2(10, 10));
        rig.Ui.Ui.BuildDrawList();
        Assert.False(rig.Nav.FocusVisible);
        Assert.DoesNotContain(rig.Ui.Ui.DrawList.Commands.ToArray(), c => c.Color == rig.Nav.FocusColor);
    }

    [Fact]
    public void Escape_goes_to_the_screens_cancel_handler_or_else_to_the_cancelled_event()
    {
        using var rig = new Rig();
        rig.Key(Key.Escape);
        Assert.Equal(["cancel"], rig.Screen.Calls);

        // A disabled handler is skipped, and the cancel goes to the event instead; the unchanged
        // list at the end shows the screen did not get it too.
        rig.Screen.Enabled = false;
        var cancelled = 0;
        rig.Nav.Cancelled += () => cancelled++;
        rig.Key(Key.Escape);
        Assert.Equal(1, cancelled);
        Assert.Equal(["cancel"], rig.Screen.Calls);
    }
}
