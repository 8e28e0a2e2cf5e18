/*
 * Builds the driving screen from code and wires it to the camera and the driver. Build makes the
 * dashboard, whose needle, boost bar, speed and gear are handed to the camera through CarUI, and
 * then the touch controls, which report to the driver through OnScreen with 1 for pressed and 0
 * for released. KeysHint is separate and optional: it adds a text line with a KeyHint component
 * that checks the driver's keys and device on each update and rewrites the line when they differ
 * from what it last saw.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>
/// The driving screen of every scene with a player's car: the rev dial with speed and gear, the
/// boost bar (both kept by the follow camera), and the on-screen controls (steering, pedals,
/// handbrake, boost, view and reset), which press the driver's actions.
/// </summary>
public static class DrivingHud
{
    private static readonly Color Dial = new(0.05f, 0.07f, 0.11f, 0.72f);
    /// <summary>
    /// Control and Held are the resting and pressed colours of the same pad; Hold swaps between
    /// them.
    /// </summary>
    private static readonly Color Control = new(0.06f, 0.08f, 0.12f, 0.42f);
    private static readonly Color Held = new(1f, 0.62f, 0.22f, 0.65f);

    public static void Build(UiKit ui, Transform parent, VehicleCamera camera, DriverInput driver)
    {
        Dashboard(ui, parent, camera);
        Controls(ui, parent, driver);
    }

    /// <summary>
    /// A line of the bound keys at the top left, for scenes without a level's own title there; it
    /// follows a rebind, and names the gamepad's controls while a gamepad drives.
    /// </summary>
    public static Text KeysHint(UiKit ui, Transform parent, DriverInput driver)
    {
        // Starts with the keyboard's wording; the KeyHint added below takes over from its first
        // update.
        var hint = ui.Label(parent, "Keys", HintText(driver.Actions, DriveDevice.Keyboard), 15, TextAnchor.UpperLeft, new Color(1f, 1f, 1f, 0.8f), shadow: true);
        UiKit.Place(hint, new Vec2(0f, 1f), new Vec2(16f, -12f), new Vec2(760f, 44f), new Vec2(0f, 1f));
        var live = hint.SceneObject.AddComponent<KeyHint>();
        live.Driver = driver;
        live.Label = hint;
        return hint;
    }

    public static string HintText(DriverActions keys, DriveDevice device)
    {
        // Looks up each name for the device in use, so a rebound key shows up the next time the
        // text is built. The gamepad wording names the left stick directly instead of asking for
        // the two steering actions.
        string K(DriveAction a) => keys.HintName(a, device);
        return device == DriveDevice.Gamepad
            ? $"{K(DriveAction.Throttle)}/{K(DriveAction.Brake)}: drive and brake   left stick: steer   {K(DriveAction.Handbrake)}: handbrake   {K(DriveAction.Boost)}: boost\n"
                + $"{K(DriveAction.View)}: view   {K(DriveAction.Reset)}: put the car back on its wheels   (the keyboard works too)"
            : $"{K(DriveAction.Throttle)}/{K(DriveAction.Brake)} or arrows: drive and brake   {K(DriveAction.SteerLeft)}/{K(DriveAction.SteerRight)}: steer   "
                + $"{K(DriveAction.Handbrake)}: handbrake   {K(DriveAction.Boost)}: boost\n"
                + $"{K(DriveAction.View)}: view   {K(DriveAction.Reset)}: put the car back on its wheels   {K(DriveAction.Restart)}: restart   (a gamepad works too)";
    }

    /// <summary>Rewrites a key hint when the keys or the kind of device change.</summary>
    public sealed class KeyHint : Component
    {
        public DriverInput? Driver;
        public Text? Label;

        /// <summary>
        /// The main key last seen for each action, indexed by the action's number, so DriveAction
        /// values must run from 0 without gaps. Entries start at the default key, so a row bound to
        /// any other key counts as changed on the first update.
        /// </summary>
        private readonly Key[] _shown = new Key[Enum.GetValues<DriveAction>().Length];
        private bool _pad;

        public override void OnUpdate()
        {
            if (Driver is null || Label is null)
            {
                return;
            }

            var pad = Driver.LastUsed == DriveDevice.Gamepad;
            var changed = pad != _pad;
            foreach (var row in Driver.Actions.Rows)
            {
                // The loop runs on after a difference is found, so that every key is recorded.
                // Stopping early would leave old entries behind and cause another rewrite on the
                // next update.
                changed |= _shown[(int)row.Action] != row.Key;
                _shown[(int)row.Action] = row.Key;
            }

            if (changed)
            {
                _pad = pad;
                UiKit.SetText(Label, HintText(Driver.Actions, Driver.LastUsed));
            }
        }
    }

    private static void Dashboard(UiKit ui, Transform parent, VehicleCamera camera)
    {
        const float size = 180f;
        var face = ui.Image(parent, "Rev Dial", Dial, ui.Sprites.Circle(256));
        face.RaycastTarget = false;
        face.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 16f), new Vec2(size, size), new Vec2(0.5f, 0f));
        var rim = ui.Image(face.Transform, "Rim", new Color(1f, 1f, 1f, 0.25f), ui.Sprites.Ring(256, 6f));
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();

        // A tick every 500 revs where the needle points at that engine speed; red from 4500.
        for (var k = 0; k <= 10; k++)
        {
            // Eleven ticks cover 0 to 5000 revs; even steps, the full thousands, are longer, wider
            // and brighter.
            var rpm = k * 500f;
            var major = k % 2 == 0;
            var tick = ui.Image(face.Transform, "Tick", rpm >= 4500f ? Palette.Red : new Color(1f, 1f, 1f, major ? 0.9f : 0.5f));
            tick.RaycastTarget = false;
            var length = major ? 14f : 8f;
            // Distance from the dial's centre to the tick's inner end: 90 - 10 - 14 = 66 for a
            // long tick and 72 for a short one, so both end 80 from the centre. Dividing by the
            // length gives the pivot in the tick's own heights, about -4.7 for a long one.
            var inner = (size * 0.5f) - 10f - length;
            // The pivot lies at the dial's centre, so turning the tick swings it round the rim.
            tick.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(major ? 4f : 2f, length), new Vec2(0.5f, -inner / length));
            // Uses the same negated angle as the needle's rest position below; change the sign or
            // scale in one place only and the needle no longer matches the ticks.
            tick.Transform.LocalEulerAngles = new Vec3(0f, 0f, -VehicleCamera.NeedleAngle(rpm));
        }

        // The needle swings round the rim and leaves the middle to the read-outs.
        const float needleFrom = 46f;
        // 90 - 8 - 46 = 36, so the needle reaches from 46 to 82 from the centre, just past the
        // ticks' outer ends. Its pivot, at -46/36 of its length, lies at the dial's centre as the
        // ticks' pivots do.
        var needleLength = (size * 0.5f) - 8f - needleFrom;
        var needle = ui.Image(face.Transform, "Rev Needle", Palette.Accent);
        needle.RaycastTarget = false;
        needle.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(5f, needleLength), new Vec2(0.5f, -needleFrom / needleLength));
        needle.Transform.LocalEulerAngles = new Vec3(0f, 0f, -VehicleCamera.NeedleAngle(0f));
        var hub = ui.Image(face.Transform, "Hub", new Color(0.10f, 0.12f, 0.16f, 0.9f), ui.Sprites.Circle(128));
        hub.RaycastTarget = false;
        // 86 across, a radius of 43, which leaves a gap of 3 between the hub and the needle's
        // inner end.
        UiKit.Center(hub.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(needleFrom * 2f - 6f, needleFrom * 2f - 6f));

        var speed = ui.Label(face.Transform, "Speed", "0", 34, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(speed, new Vec2(0.5f, 0.5f), new Vec2(0f, 4f), new Vec2(90f, 38f));
        var unit = ui.Label(face.Transform, "Unit", "km/h", 12, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(unit, new Vec2(0.5f, 0.5f), new Vec2(0f, -20f), new Vec2(60f, 16f));
        var gear = ui.Label(face.Transform, "Gear", "N", 18, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(gear, new Vec2(0.5f, 0.5f), new Vec2(0f, 29f), new Vec2(30f, 22f));

        var boostBack = ui.Image(parent, "Boost Back", Dial, ui.Sprites.Rounded(200, 16, 8f, 0f));
        boostBack.RaycastTarget = false;
        // The dial's top edge is at 16 + 180 = 196 and this starts at 208, so the bar sits 12
        // above the dial and moves with its size.
        boostBack.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, size + 28f), new Vec2(200f, 16f), new Vec2(0.5f, 0f));
        // 192 by 10 inside a back of 200 by 16 leaves a margin of 4 at the ends and 3 above and
        // below.
        var boost = ui.Image(boostBack.Transform, "Boost Bar", new Color(0.35f, 0.75f, 1f, 0.95f), ui.Sprites.Rounded(192, 10, 5f, 0f));
        boost.RaycastTarget = false;
        // Scaled from its left end by the camera: the boost reserve as a share of the bar.
        boost.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(4f, 0f), new Vec2(192f, 10f), new Vec2(0f, 0.5f));
        var boostLabel = ui.Label(boostBack.Transform, "Boost Label", "BOOST", 13, TextAnchor.MiddleRight, Palette.Muted, bold: true);
        // The pivot is on the label's right edge, so the word ends 10 to the left of the bar
        // however long it is.
        UiKit.Place(boostLabel, new Vec2(0f, 0.5f), new Vec2(-10f, 0f), new Vec2(70f, 16f), new Vec2(1f, 0.5f));

        // The gear's text and colour come from the camera; the label's shadow is left out of it.
        camera.CarUI = new VehicleCamera.CarUIClass { tachometerNeedle = needle, barShiftGUI = boost, speedText = speed, GearText = gear };
        // The camera is given the text itself, so a shadow copy would go on showing the starting
        // "0" or "N" behind the live value. The null check allows for a label that has no shadow.
        UiKit.HolderOf(speed).Transform.Find("Shadow")?.SceneObject.SetActive(false);
        UiKit.HolderOf(gear).Transform.Find("Shadow")?.SceneObject.SetActive(false);
        var readout = face.SceneObject.AddComponent<SpeedReadout>();
        readout.Camera = camera;
        readout.Unit = unit;
    }

    private static void Controls(UiKit ui, Transform parent, DriverInput driver)
    {
        // Receives the six held pads only; the view and reset buttons are not in its list.
        var shown = parent.SceneObject.AddComponent<OnScreenControls>();
        shown.Driver = driver;
        // Positions are offsets from a bottom corner of the screen, so the right-hand pads use
        // negative x. The steering pads span 36 to 156 and 176 to 296, leaving 20 between them.
        shown.Pads =
        [
            Hold(ui, parent, "Steer left", IconKind.Arrow, false, new Vec2(0f, 0f), new Vec2(96f, 96f), new Vec2(120f, 120f), driver, DriveAction.SteerLeft),
            Hold(ui, parent, "Steer right", IconKind.Arrow, true, new Vec2(0f, 0f), new Vec2(236f, 96f), new Vec2(120f, 120f), driver, DriveAction.SteerRight),
            Hold(ui, parent, "Brake pedal", null, false, new Vec2(1f, 0f), new Vec2(-236f, 86f), new Vec2(110f, 100f), driver, DriveAction.Brake, "BRAKE"),
            Hold(ui, parent, "Gas pedal", null, false, new Vec2(1f, 0f), new Vec2(-96f, 110f), new Vec2(120f, 150f), driver, DriveAction.Throttle, "GAS"),
            Hold(ui, parent, "Handbrake", null, false, new Vec2(1f, 0f), new Vec2(-236f, 186f), new Vec2(110f, 70f), driver, DriveAction.Handbrake, "HAND"),
            Hold(ui, parent, "Boost", null, false, new Vec2(1f, 0f), new Vec2(-96f, 236f), new Vec2(120f, 70f), driver, DriveAction.Boost, "BOOST"),
        ];

        var view = ui.Button(parent, "View Button", new Vec2(1f, 1f), new Vec2(-180f, -52f), new Vec2(64f, 64f), Palette.Slate, "VIEW", fontSize: 15);
        // A click sends a single 1 with no 0 after it, unlike the held pads, so this relies on the
        // driver taking view and reset as one-off presses.
        view.OnClick.AddListener(() => driver.OnScreen(DriveAction.View, 1f));
        var reset = ui.Button(parent, "Reset Button", new Vec2(1f, 1f), new Vec2(-252f, -52f), new Vec2(64f, 64f), Palette.Slate, "FLIP", fontSize: 15);
        reset.OnClick.AddListener(() => driver.OnScreen(DriveAction.Reset, 1f));
    }

    /// <summary>A control that holds its action pressed while a finger is on it.</summary>
    private static SceneObject Hold(UiKit ui, Transform parent, string name, IconKind? icon, bool mirror, Vec2 anchor, Vec2 position, Vec2 size, DriverInput driver, DriveAction action, string? caption = null)
    {
        var pad = ui.Image(parent, name, Control, ui.Sprites.Rounded((int)size.X, (int)size.Y, 22f, 0.1f));
        UiKit.Center(pad.RectTransform, anchor, position, size);
        if (icon is { } kind)
        {
            var image = ui.Image(pad.Transform, "Icon", new Color(1f, 1f, 1f, 0.85f), ui.Sprites.Icon(kind));
            // Lets the finger reach the pad beneath, which carries the trigger and has to stay a
            // raycast target.
            image.RaycastTarget = false;
            UiKit.Center(image.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(64f, 64f));
            if (mirror)
            {
                // A half turn stands in for a mirror image, which works only for an icon whose
                // upper and lower halves match.
                image.Transform.LocalEulerAngles = new Vec3(0f, 0f, 180f);
            }
        }

        if (caption is not null)
        {
            var text = ui.Label(pad.Transform, "Caption", caption, 20, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f), bold: true, shadow: true);
            // The holder is stretched, not just the text, so the caption and its shadow fill the
            // pad together.
            UiKit.HolderOf(text).Stretch();
        }

        // Down and up must stay a pair: the release sends the 0 that ends the action and restores
        // the colour, and without it the pad would leave its action at 1.
        var trigger = pad.SceneObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ =>
        {
            driver.OnScreen(action, 1f);
            pad.Color = Held;
        });
        trigger.AddListener(EventTriggerType.PointerUp, _ =>
        {
            driver.OnScreen(action, 0f);
            pad.Color = Control;
        });
        return pad.SceneObject;
    }
}
