/*
 * Builds a canvas of widgets once and ties it to a VehicleCamera in both directions. Build creates
 * the root, then has Dashboard and Controls hang their elements on it. Dashboard hands the moving
 * parts to the camera through CarUI, and nothing here updates them after that. Controls works the
 * other way, registering calls by method name that pass pointer presses on to the camera. Picture
 * and Label create the elements for both halves, and Sprites supplies the two generated shapes
 * they share.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Driving;

namespace Switchback.Content.Demos;

/// <summary>
/// The test drive's screen: a rev dial with speed and gear, the boost bar, and the on-screen
/// controls (steering, pedals, handbrake, boost, view and reset), wired to the follow camera.
/// </summary>
public static class DriveTestHud
{
    private static readonly Color Panel = new(0.05f, 0.07f, 0.10f, 0.62f);
    /// <summary>
    /// Hold swaps its button between this colour and Pressed as the pointer goes down and up; Tap
    /// buttons are given only this one.
    /// </summary>
    private static readonly Color ButtonColor = new(0.92f, 0.94f, 1f, 0.34f);
    private static readonly Color Pressed = new(0.75f, 0.80f, 1f, 0.70f);

    /// <summary>
    /// Replaces the camera's CarUI as a side effect, so a later call points the camera at the newer
    /// dashboard. The caller gets the canvas back and owns its lifetime.
    /// </summary>
    public static Canvas Build(VehicleCamera camera)
    {
        var canvas = new SceneObject("HUD").AddComponent<Canvas>();
        // The offsets and sizes below are in units of this 1280 by 720 layout. The match of 0.5
        // weighs width and height equally when the canvas scales to another screen shape.
        canvas.ReferenceResolution = new Vec2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        Dashboard(root, camera);
        Controls(root, camera);

        // Text only: the keys are not read here, so a changed binding has to be repeated in this
        // string by hand.
        var hint = Label(root, "Keys", "W/S or arrows: drive and brake   A/D: steer   Space: handbrake   Shift: boost\nC: view   G: put the car back on its wheels   R: restart   (a gamepad works too)", 15, TextAnchor.UpperLeft);
        hint.Color = new Color(1f, 1f, 1f, 0.8f);
        hint.RectTransform.Place(new Vec2(0f, 1f), new Vec2(16f, -12f), new Vec2(760f, 44f), new Vec2(0f, 1f));
        return canvas;
    }

    /// <summary>
    /// Everything but the boost bar is a child of the dial face and is placed from its centre, so
    /// moving the face moves the gauge as a whole.
    /// </summary>
    private static void Dashboard(Transform root, VehicleCamera camera)
    {
        const float dial = 190f;
        var face = Picture(root, "Rev dial", Sprites.Disc, Panel);
        face.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 14f), new Vec2(dial, dial), new Vec2(0.5f, 0f));

        // Ticks every 1000 revs where the needle points at that engine speed; red from 4500.
        for (var k = 0; k <= 10; k++)
        {
            // Steps are 500 revs: even k gives a long tick, odd k a short one. For example, k = 9
            // is 4500, a short tick and the first red one.
            var rpm = k * 500f;
            var major = k % 2 == 0;
            var tick = Picture(face.Transform, "Tick", null, rpm >= 4500f ? new Color(1f, 0.25f, 0.2f, 0.95f) : new Color(1f, 1f, 1f, major ? 0.9f : 0.5f));
            var length = major ? 14f : 8f;
            // Distance from the dial's centre to the tick's inner end. With a radius of 95, a long
            // tick runs from 73 to 87 and a short one from 79 to 87, so both end 8 units inside
            // the rim.
            var inner = (dial * 0.5f) - 8f - length;
            // The pivot sits at the dial's centre, below the tick, so turning it swings the tick round the rim.
            tick.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(major ? 4f : 2f, length), new Vec2(0.5f, -inner / length));
            tick.Transform.LocalEulerAngles = new Vec3(0f, 0f, -VehicleCamera.NeedleAngle(rpm));
            if (major && k > 0)
            {
                // The same angle as the tick, in radians. Turning the upward vector (0, r) by it
                // gives (-sin, cos) times r, so the number lies on its tick's line, 57 units out,
                // while its text stays upright.
                var angle = -VehicleCamera.NeedleAngle(rpm) * Mathx.Deg2Rad;
                var r = (dial * 0.5f) - 38f;
                // Half of k is the thousands figure, so k = 6 reads 3; zero gets a tick but no
                // number.
                var number = Label(face.Transform, "Tick label", (k / 2).ToString(CultureInfo.InvariantCulture), 14, TextAnchor.MiddleCenter);
                number.Color = new Color(1f, 1f, 1f, 0.75f);
                number.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(-MathF.Sin(angle) * r, MathF.Cos(angle) * r), new Vec2(24f, 18f));
            }
        }

        var needle = Picture(face.Transform, "Rev needle", null, new Color(1f, 0.36f, 0.18f, 1f));
        // The pivot is 12% up the 79-unit needle, leaving a tail of about 9.5 units behind the
        // centre and a reach of about 69.5, just short of the long ticks at 73.
        needle.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(5f, (dial * 0.5f) - 16f), new Vec2(0.5f, 0.12f));
        var cap = Picture(face.Transform, "Needle cap", Sprites.Disc, new Color(0.15f, 0.16f, 0.18f, 1f));
        cap.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(18f, 18f));

        var speed = Label(face.Transform, "Speed", "0", 40, TextAnchor.MiddleCenter);
        speed.Bold = true;
        speed.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -40f), new Vec2(120f, 44f));
        var unit = Label(face.Transform, "Unit", "km/h", 13, TextAnchor.MiddleCenter);
        unit.Color = new Color(1f, 1f, 1f, 0.7f);
        unit.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, -68f), new Vec2(80f, 18f));
        var gear = Label(face.Transform, "Gear", "N", 30, TextAnchor.MiddleCenter);
        gear.Bold = true;
        gear.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 38f), new Vec2(40f, 36f));

        var boostBack = Picture(root, "Boost back", null, Panel);
        boostBack.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, dial + 24f), new Vec2(dial, 14f), new Vec2(0.5f, 0f));
        var boost = Picture(boostBack.Transform, "Boost bar", null, new Color(0.35f, 0.75f, 1f, 0.95f));
        // Anchored and pivoted at its left end, so a change of width or horizontal scale moves
        // only the right end. The insets leave a 2-unit margin all round.
        boost.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(2f, 0f), new Vec2(dial - 4f, 10f), new Vec2(0f, 0.5f));
        var boostLabel = Label(boostBack.Transform, "Boost label", "BOOST", 12, TextAnchor.MiddleRight);
        boostLabel.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(-8f, 0f), new Vec2(60f, 16f), new Vec2(1f, 0.5f));

        // Comes last because it needs all four finished elements. The "0" and "N" set above are
        // just what shows until these texts are changed.
        camera.CarUI = new VehicleCamera.CarUIClass { tachometerNeedle = needle, barShiftGUI = boost, speedText = speed, GearText = gear };
    }

    /// <summary>
    /// Offsets are measured from the corner each control is anchored to, so those on the right have
    /// negative x. Neighbours in the steering and pedal groups are 20 units apart: the gas pedal's
    /// top is at 28 + 170 = 198 and boost starts at 218. Resizing one means moving the next.
    /// </summary>
    private static void Controls(Transform root, VehicleCamera camera)
    {
        // Steering: hold left or right.
        Hold(root, "Steer left", "<", new Vec2(0f, 0f), new Vec2(28f, 28f), new Vec2(130f, 130f), camera, nameof(VehicleCamera.CarSteer), -1f, 0f);
        Hold(root, "Steer right", ">", new Vec2(0f, 0f), new Vec2(178f, 28f), new Vec2(130f, 130f), camera, nameof(VehicleCamera.CarSteer), 1f, 0f);

        // Pedals on the right, handbrake and boost above them.
        Hold(root, "Brake pedal", "BRAKE", new Vec2(1f, 0f), new Vec2(-178f, 28f), new Vec2(120f, 110f), camera, nameof(VehicleCamera.CarAccelBack), -1f, 0f);
        // Gas sends +1 where the brake sends -1, the same signs DriveInputRelay uses for the
        // triggers; both send 0 on release.
        Hold(root, "Gas pedal", "GAS", new Vec2(1f, 0f), new Vec2(-28f, 28f), new Vec2(130f, 170f), camera, nameof(VehicleCamera.CarAccelForward), 1f, 0f);
        Hold(root, "Handbrake", "HAND\nBRAKE", new Vec2(1f, 0f), new Vec2(-178f, 158f), new Vec2(120f, 80f), camera, nameof(VehicleCamera.CarHandBrake), true, false);
        Hold(root, "Boost", "BOOST", new Vec2(1f, 0f), new Vec2(-28f, 218f), new Vec2(130f, 80f), camera, nameof(VehicleCamera.CarShift), true, false);

        Tap(root, "View", "VIEW", new Vec2(1f, 1f), new Vec2(-28f, -20f), camera, nameof(VehicleCamera.CameraSwitch));
        Tap(root, "Reset", "RESET", new Vec2(1f, 1f), new Vec2(-148f, -20f), camera, nameof(VehicleCamera.RestCar));
    }

    /// <summary>A control that passes one value while held and another when let go.</summary>
    private static void Hold<T>(Transform root, string name, string caption, Vec2 anchor, Vec2 offset, Vec2 size, VehicleCamera camera, string operation, T down, T up)
    {
        // The anchor doubles as the pivot, so a button grows away from its corner when resized. T
        // is inferred from the two values, float for steering and pedals and bool for handbrake
        // and boost, and has to suit the parameter of the named method.
        var button = Picture(root, name, Sprites.Rounded, ButtonColor);
        button.RaycastTarget = true;
        button.RectTransform.Place(anchor, offset, size, anchor);
        Caption(button, caption);
        var trigger = button.SceneObject.AddComponent<EventTrigger>();
        trigger.AddCall(EventTriggerType.PointerDown, camera, operation, down);
        // The release call is what returns the input to rest; without it the last pressed value
        // would be left standing.
        trigger.AddCall(EventTriggerType.PointerUp, camera, operation, up);
        trigger.AddListener(EventTriggerType.PointerDown, _ => button.Color = Pressed);
        trigger.AddListener(EventTriggerType.PointerUp, _ => button.Color = ButtonColor);
    }

    /// <summary>
    /// Unlike Hold, this makes one call per click, with no value and no release, which suits
    /// one-shot actions.
    /// </summary>
    private static void Tap(Transform root, string name, string caption, Vec2 anchor, Vec2 offset, VehicleCamera camera, string operation)
    {
        var button = Picture(root, name, Sprites.Rounded, ButtonColor);
        button.RaycastTarget = true;
        button.RectTransform.Place(anchor, offset, new Vec2(104f, 48f), anchor);
        Caption(button, caption);
        button.SceneObject.AddComponent<Button>().OnClick.AddCall(camera, operation);
    }

    private static void Caption(Image button, string caption)
    {
        var text = Label(button.Transform, "Caption", caption, 18, TextAnchor.MiddleCenter);
        text.Bold = true;
        text.Color = new Color(1f, 1f, 1f, 0.92f);
        text.RectTransform.Stretch();
    }

    private static Image Picture(Transform parent, string name, Sprite? sprite, Color color)
    {
        var image = UiElement.Create<Image>(parent, name);
        image.Sprite = sprite;
        image.Color = color;
        // Off by default so decoration does not catch the pointer; Hold and Tap turn it back on
        // after creating their button.
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Transform parent, string name, string value, int size, TextAnchor alignment)
    {
        var text = UiElement.Create<Text>(parent, name);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>Soft-edged shapes drawn once: a disc and a rounded rectangle.</summary>
    private static class Sprites
    {
        /// <summary>
        /// The radius is half the side, so the rectangle has no straight edges left and becomes a
        /// circle.
        /// </summary>
        public static readonly Sprite Disc = Make("Disc", 128, 128, 64f);
        public static readonly Sprite Rounded = Make("Rounded", 96, 96, 22f);

        /// <summary>
        /// Pixels are white and only alpha varies, which leaves the tint to each image's Color.
        /// </summary>
        private static Sprite Make(string name, int w, int h, float radius)
        {
            var texture = new Texture2D(w, h, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    // Distance outside the rounded rectangle, with a one-pixel soft edge.
                    var dx = MathF.Max(MathF.Abs(x + 0.5f - (w / 2f)) - ((w / 2f) - radius), 0f);
                    // Measured from pixel centres, and zero within the straight part of a side. In
                    // Rounded, pixel (0, 48) gives dx = 47.5 - 26 = 21.5 and dy = 0, so d = -0.5
                    // and it is opaque; corner pixel (0, 0) gives d of about 8.4 and is clear.
                    var dy = MathF.Max(MathF.Abs(y + 0.5f - (h / 2f)) - ((h / 2f) - radius), 0f);
                    var d = MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
                    texture.SetPixel(x, y, new Color(1f, 1f, 1f, Mathx.Clamp01(0.5f - d)));
                }
            }

            texture.Apply();
            return new Sprite(texture, name);
        }
    }
}
