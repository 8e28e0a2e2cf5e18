/*
 * Checks how pointer input reaches UI elements: which one a point hits, whether a pointer is over
 * the UI, and how presses, drags and slider values turn into calls. Tests place images on a
 * UiFixture canvas, mostly drive its scripted mouse with Tap, and compare the strings a Panel
 * collected in Calls. The Panel's methods are bound by name through AddCall, so their names and
 * parameter types are part of what is tested. The window matches the reference resolution, so
 * canvas points are also screen points.
 */
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>A screen that records which of its operations the UI called.</summary>
    public sealed class Panel : Component
    {
        public List<string> Calls { get; } = [];

        public void Next_Vehicle() => Calls.Add("next");

        public void Select_Level(int level) => Calls.Add($"level {level}");

        public void CarAccelForward(float amount) => Calls.Add($"accel {amount}");

        /// <summary>
        /// Takes the base event type and casts, which shows that a handler may declare a less
        /// specific parameter than the event it is bound to.
        /// </summary>
        public void RotateWheel(BaseEventData data) => Calls.Add($"drag {At(((PointerEventData)data).Position)}");

        public void OnPointerDown(PointerEventData data) => Calls.Add($"down {At(data.Position)}");

        /// <summary>
        /// Bound to an event without taking its data, so a handler with no parameter is accepted
        /// too.
        /// </summary>
        public void OnDragEnd() => Calls.Add("end");

        /// <summary>
        /// Whole numbers in the invariant culture, so the expected strings are the same on every
        /// machine.
        /// </summary>
        private static string At(Vec2 p) => FormattableString.Invariant($"{p.X:0},{p.Y:0}");
    }

    /// <summary>
    /// The caller owns the fixture and has to dispose it; a deconstructed tuple cannot be declared
    /// with using, hence the extra "using var _ = ui" in the tests.
    /// </summary>
    private static (UiFixture Ui, Panel Panel) Setup()
    {
        var ui = new UiFixture();
        var panel = new SceneObject("screen").AddComponent<Panel>();
        return (ui, panel);
    }

    [Fact]
    public void The_element_drawn_last_under_the_pointer_gets_the_hit()
    {
        using var ui = new UiFixture();
        var back = ui.AddImage("back", new Vec2(400, 300), new Vec2(400, 400));
        var front = ui.AddImage("front", new Vec2(400, 300), new Vec2(100, 100));
        // Placed from the lower left corner of front, (350, 250), so its centre is (400, 300) as
        // well and all three images overlap there.
        var label = ui.AddImage("label", new Vec2(50, 50), new Vec2(50, 50), front.Transform);

        Assert.Same(label, ui.Ui.Raycast(new Vec2(400, 300)));
        // x 440 is past the label, which ends at 425, but inside front, which ends at 450; x 550
        // is left to back alone, which ends at 600.
        Assert.Same(front, ui.Ui.Raycast(new Vec2(440, 300)));
        Assert.Same(back, ui.Ui.Raycast(new Vec2(550, 300)));
        Assert.Null(ui.Ui.Raycast(new Vec2(10, 10)));

        label.RaycastTarget = false;
        // The first sibling is drawn first, so front now lies behind back. The label goes with its
        // parent and takes no hits anyway.
        front.SceneObject.Transform.SetAsFirstSibling();
        ui.Step();
        Assert.Same(back, ui.Ui.Raycast(new Vec2(400, 300)));

        // A canvas with a higher sort order lies on top of everything in a lower one.
        var overlay = new SceneObject("overlay").AddComponent<Canvas>();
        overlay.ReferenceResolution = new Vec2(800, 600);
        overlay.SortOrder = 5;
        var popup = ui.AddImage("popup", new Vec2(400, 300), new Vec2(10, 10), overlay.Transform);
        // 10 beats the overlay's 5, so back covers the popup; at 0 the overlay is on top again.
        ui.Canvas.SortOrder = 10;
        ui.Step();
        Assert.Same(back, ui.Ui.Raycast(new Vec2(400, 300)));
        ui.Canvas.SortOrder = 0;
        ui.Step();
        Assert.Same(popup, ui.Ui.Raycast(new Vec2(400, 300)));
    }

    [Fact]
    public void Inactive_and_clipped_elements_take_no_hits()
    {
        using var ui = new UiFixture();
        var panel = ui.AddImage("panel", new Vec2(400, 300), new Vec2(200, 200));
        panel.SceneObject.AddComponent<RectMask>();
        var overhang = ui.AddImage("overhang", new Vec2(100, 100), new Vec2(100, 100), panel.Transform);
        // Moves the centre onto the panel's upper right corner, (500, 400), so the image spans x
        // 450 to 550 and y 350 to 450 and only its lower left quarter is inside the mask.
        overhang.RectTransform.Place(new Vec2(1, 1), Vec2.Zero, new Vec2(100, 100), new Vec2(0.5f, 0.5f));

        Assert.Same(overhang, ui.Ui.Raycast(new Vec2(490, 390)));
        // Inside the image but outside the panel, so the mask takes this hit away.
        Assert.Null(ui.Ui.Raycast(new Vec2(520, 420)));

        panel.SceneObject.SetActive(false);
        ui.Step();
        Assert.Null(ui.Ui.Raycast(new Vec2(400, 300)));
    }

    [Fact]
    public void A_pointer_over_the_ui_is_reported_so_the_world_can_ignore_it()
    {
        using var ui = new UiFixture();
        ui.AddImage("pedal", new Vec2(700, 100), new Vec2(100, 100));

        ui.Pointer.MoveMouse(new Vec2(700, 100));
        ui.Step();
        Assert.True(EventSystem.IsPointerOverUi());

        ui.Pointer.MouseButton(0, true);
        ui.Step();
        // With the button down, the mouse also answers to pointer id 0.
        Assert.True(EventSystem.IsPointerOverUi(0));

        ui.Pointer.MoveMouse(new Vec2(100, 500));
        ui.Step();
        // The answer follows where the pointer is now, not where the press began.
        Assert.False(EventSystem.IsPointerOverUi(0));
        Assert.False(EventSystem.IsPointerOverUi());

        // A real finger elsewhere is judged on its own.
        ui.Pointer.Touch(3, new Vec2(700, 100));
        ui.Step();
        Assert.True(EventSystem.IsPointerOverUi(3));
        Assert.False(EventSystem.IsPointerOverUi(7));
    }

    [Fact]
    public void A_button_calls_operations_bound_by_name_when_pressed_and_released_over_it()
    {
        var (ui, panel) = Setup();
        using var _ = ui;
        var image = ui.AddImage("next", new Vec2(400, 300), new Vec2(100, 40));
        var button = image.SceneObject.AddComponent<Button>();
        // The argument is fixed when the call is bound. Calls run in the order they were added, as
        // the list compared below shows.
        button.OnClick.AddCall(panel, nameof(Panel.Next_Vehicle));
        button.OnClick.AddCall(panel, nameof(Panel.Select_Level), 7);
        button.OnClick.AddCall(panel, nameof(Panel.CarAccelForward), 1f);
        var plain = 0;
        button.OnClick.AddListener(() => plain++);

        ui.Tap(new Vec2(400, 300));
        Assert.Equal(["next", "level 7", "accel 1"], panel.Calls);
        Assert.Equal(1, plain);

        // Released away from the button: no click.
        ui.Tap(new Vec2(400, 300), new Vec2(100, 100));
        Assert.Equal(1, plain);

        // Not interactable: the press lands but nothing runs.
        button.Interactable = false;
        ui.Tap(new Vec2(400, 300));
        Assert.Equal(1, plain);
        // Turning Interactable off also shows in the tint of the button's image, here at half
        // opacity.
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f, 0.5f), image.Tint);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Select_Level")]
    public void Binding_an_operation_that_does_not_exist_fails_at_once(string method)
    {
        var (ui, panel) = Setup();
        using var _ = ui;
        var button = ui.AddImage("b", Vec2.Zero, Vec2.One).SceneObject.AddComponent<Button>();
        // Select_Level exists only with an int.
        Assert.Throws<ArgumentException>(() => button.OnClick.AddCall(panel, method));
        // The name is right, but a string does not fit the int parameter, so binding fails here
        // and not at the click.
        Assert.Throws<ArgumentException>(() => button.OnClick.AddCall(panel, nameof(Panel.Select_Level), "seven"));
    }

    [Fact]
    public void A_copied_template_clicks_its_own_copy_of_the_bound_component()
    {
        using var ui = new UiFixture();
        var template = SceneObject.CreateTemplate("card");
        var rect = template.AddComponent<RectTransform>();
        rect.Place(Vec2.Zero, new Vec2(400, 300), new Vec2(100, 100));
        template.AddComponent<Image>();
        var ownPanel = template.AddComponent<Panel>();
        // Bound to the template's own Panel. Instantiate has to point the call at the copy's
        // Panel; otherwise the click would be logged in ownPanel.
        template.AddComponent<Button>().OnClick.AddCall(ownPanel, nameof(Panel.Next_Vehicle));

        var copy = SceneObject.Instantiate(template, ui.Canvas.Transform);
        ui.Tap(new Vec2(400, 300));

        Assert.Equal(["next"], copy.GetComponent<Panel>()!.Calls);
        Assert.Empty(ownPanel.Calls);
    }

    [Fact]
    public void Drag_events_follow_the_pointer_and_end_on_release()
    {
        var (ui, panel) = Setup();
        using var _ = ui;
        var wheel = ui.AddImage("wheel", new Vec2(400, 300), new Vec2(200, 200));
        var trigger = wheel.SceneObject.AddComponent<EventTrigger>();
        trigger.AddCall(EventTriggerType.PointerDown, panel, nameof(Panel.OnPointerDown));
        trigger.AddCall(EventTriggerType.Drag, panel, nameof(Panel.RotateWheel));
        trigger.AddCall(EventTriggerType.EndDrag, panel, nameof(Panel.OnDragEnd));

        // Pressing without moving is no drag.
        ui.Tap(new Vec2(450, 300));
        Assert.Equal(["down 450,300"], panel.Calls);

        panel.Calls.Clear();
        // The step of 2 points to (452, 300) is too small to start a drag; (460, 310), about 14
        // from the press, is enough. The wheel ends at x 500 and y 400, so the last point is
        // outside it and still gets its drag event.
        ui.Tap(new Vec2(450, 300), new Vec2(452, 300), new Vec2(460, 310), new Vec2(700, 500));
        Assert.Equal(["down 450,300", "drag 460,310", "drag 700,500", "end"], panel.Calls);
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_its_fill_spans_that_share()
    {
        using var ui = new UiFixture();
        var bar = ui.AddImage("bar", new Vec2(400, 300), new Vec2(200, 20));
        var slider = bar.SceneObject.AddComponent<Slider>();
        var fill = ui.AddImage("fill", Vec2.Zero, Vec2.Zero, bar.Transform);
        // With no size of its own, the fill gets its width from the slider alone: 0.25 of the
        // bar's 200 is 50, starting at the bar's left edge at 300.
        fill.RectTransform.SizeDelta = Vec2.Zero;
        slider.FillRect = fill.RectTransform;
        // Setting Value from code must work all the same.
        slider.Interactable = false;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        // ScreenRect is read right after, without a frame step, so the layout is brought up to
        // date here.
        ui.Ui.UpdateLayout();
        Assert.Equal(50, fill.RectTransform.ScreenRect.Width, 2);
        Assert.Equal(300, fill.RectTransform.ScreenRect.XMin, 2);

        slider.Value = 3;
        Assert.Equal(1, slider.Value);
        slider.Value = -1;
        Assert.Equal(0, slider.Value);
        // Listeners get the value after clamping, 1 and 0, not the 3 and -1 that were set.
        Assert.Equal([0.25f, 1f, 0f], seen);

        slider.MaxValue = 10;
        slider.Value = 5;
        Assert.Equal(0.5f, slider.NormalizedValue);
    }
}
