/*
 * Assembles the test UI in code and links it to a component that animates it. Build creates every
 * widget through the Panel and Label helpers, positions it, and hands the moving ones to a
 * UiTestDriver on the dashboard object. From then on the driver reads the clock and the input axes
 * each frame and writes the bars and the readout. The button reaches the driver through a call
 * registered by method name, which updates the counter and plays a sound synthesised by
 * ClickSound.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using InputFacade = Switchback.Engine.Input.Input;

namespace Switchback.Content.Scenes;

/// <summary>
/// The test scene's screen UI: a hint, a boost bar that fills and drains, a slider following
/// the throttle, a button that counts its clicks with a click sound, and a readout of the input
/// axes, all on a canvas that scales with the window.
/// </summary>
public static class UiTestPanel
{
    public static Canvas Build()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vec2(1280, 720);
        // Halfway between following the window's width and its height. The sizes and offsets below
        // are in units of the 1280 by 720 reference.
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.Transform;

        var hint = Label(root, "Hint", "Arrows or WASD move the throttle; click the button", 18, TextAnchor.UpperRight);
        hint.Color = new Color(1f, 1f, 1f, 0.85f);
        // Anchored at the top right corner, so the negative offsets move it inwards, left and
        // down.
        hint.RectTransform.Place(new Vec2(1f, 1f), new Vec2(-16, -14), new Vec2(520, 30));

        var panel = Panel(root, "Dashboard", new Color(0.06f, 0.08f, 0.12f, 0.72f));
        panel.RectTransform.Place(new Vec2(0, 0), new Vec2(20, 20), new Vec2(360, 190));

        var boostLabel = Label(panel.Transform, "Boost label", "Boost", 20, TextAnchor.MiddleLeft);
        boostLabel.RectTransform.Place(new Vec2(0, 1), new Vec2(16, -14), new Vec2(100, 28), new Vec2(0, 1));
        var boostBack = Panel(panel.Transform, "Boost back", new Color(1, 1, 1, 0.15f));
        // Centred on its label: the label spans 14 to 42 below the panel top and the bar 18 to 38,
        // both with their middle at 28. The throttle row does the same around 68.
        boostBack.RectTransform.Place(new Vec2(0, 1), new Vec2(110, -18), new Vec2(230, 20), new Vec2(0, 1));
        var boost = Panel(boostBack.Transform, "Boost fill", new Color(1f, 0.62f, 0.12f, 1f));
        boost.RectTransform.Stretch();
        boost.Type = ImageType.Filled;
        boost.FillMethod = FillMethod.Horizontal;

        var throttleLabel = Label(panel.Transform, "Throttle label", "Throttle", 20, TextAnchor.MiddleLeft);
        throttleLabel.RectTransform.Place(new Vec2(0, 1), new Vec2(16, -54), new Vec2(100, 28), new Vec2(0, 1));
        var track = Panel(panel.Transform, "Throttle track", new Color(1, 1, 1, 0.15f));
        track.RectTransform.Place(new Vec2(0, 1), new Vec2(110, -60), new Vec2(230, 16), new Vec2(0, 1));
        var fill = Panel(track.Transform, "Throttle fill", new Color(0.30f, 0.78f, 0.45f, 1f));
        fill.RectTransform.Stretch();
        // UiTestDriver writes this slider's value every frame, so a value set from elsewhere does
        // not last.
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;

        var readout = Label(panel.Transform, "Readout", "", 16, TextAnchor.UpperLeft);
        readout.Color = new Color(0.85f, 0.88f, 0.95f);
        readout.RectTransform.Place(new Vec2(0, 1), new Vec2(16, -90), new Vec2(330, 40), new Vec2(0, 1));

        var buttonImage = Panel(panel.Transform, "Button", new Color(0.20f, 0.45f, 0.95f, 1f));
        buttonImage.RectTransform.Place(new Vec2(0, 0), new Vec2(16, 14), new Vec2(150, 40), Vec2.Zero);
        var button = buttonImage.SceneObject.AddComponent<Button>();
        var buttonText = Label(buttonImage.Transform, "Button text", "Press", 20, TextAnchor.MiddleCenter);
        buttonText.Bold = true;
        buttonText.RectTransform.Stretch();
        var counter = Label(panel.Transform, "Clicks", "0 clicks", 18, TextAnchor.MiddleLeft);
        // Starts at 16 + 150 + 16 = 182, one margin to the right of the button, and shares its
        // bottom edge and height.
        counter.RectTransform.Place(new Vec2(0, 0), new Vec2(182, 14), new Vec2(160, 40), Vec2.Zero);

        var driver = panel.SceneObject.AddComponent<UiTestDriver>();
        driver.Boost = boost;
        driver.Throttle = slider;
        driver.Readout = readout;
        driver.Counter = counter;
        var click = panel.SceneObject.AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        click.Clip = ClickSound();
        driver.ClickSound = click;
        // Clicked is bound by name, so a search for direct calls finds none; nameof keeps the
        // string in step with a rename.
        button.OnClick.AddCall(driver, nameof(UiTestDriver.Clicked));
        return canvas;
    }

    private static Image Panel(Transform parent, string name, Color color)
    {
        var image = UiElement.Create<Image>(parent, name);
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Sets no position or size; each caller follows up with Place or Stretch.
    /// </summary>
    private static Text Label(Transform parent, string name, string value, int size, TextAnchor alignment)
    {
        var text = UiElement.Create<Text>(parent, name);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A short decaying blip.</summary>
    private static AudioClip ClickSound()
    {
        const int rate = 48000;
        // One twelfth of a second: 4000 samples, about 83 ms.
        var samples = new float[rate / 12];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / rate;
            // The sine starts at zero, so the sound begins without a pop. By the last sample the
            // decay is exp(-3.33), about 0.036, so it also ends close to silence.
            samples[i] = 0.35f * MathF.Sin(2 * MathF.PI * 880 * t) * MathF.Exp(-t * 40);
        }
        return AudioClip.Create("click", samples, 1, rate);
    }
}

/// <summary>Moves the test panel's bars and counts button clicks.</summary>
public sealed class UiTestDriver : Component
{
    /// <summary>
    /// The references are optional: each is checked for null before use, so the driver also works
    /// with only some of them set.
    /// </summary>
    public Image? Boost;
    public Slider? Throttle;
    public Text? Readout;
    public Text? Counter;
    public AudioSource? ClickSound;
    public int Clicks;

    public void Clicked()
    {
        Clicks++;
        // The count goes up even without a label to show it. One click reads "1 click", two read
        // "2 clicks".
        if (Counter is not null)
            Counter.Value = string.Create(CultureInfo.InvariantCulture, $"{Clicks} click{(Clicks == 1 ? "" : "s")}");
        ClickSound?.Play();
    }

    public override void OnUpdate()
    {
        // The sine is shifted from -1..1 to the bar's 0..1, and a full fill and drain takes 2π /
        // 1.3, about 4.8 s.
        if (Boost is not null)
            Boost.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.Elapsed * 1.3f);
        var v = InputFacade.GetAxis("Vertical");
        var h = InputFacade.GetAxis("Horizontal");
        // Maps an axis of -1..1 to 0..1, so a centred throttle shows a half-full bar.
        if (Throttle is not null)
            Throttle.Value = 0.5f + 0.5f * v;
        if (Readout is not null)
        {
            var mouse = InputFacade.MousePosition;
            // The two-part format always prints a sign: 0 gives +0.00 and -0.5 gives -0.50, which
            // keeps the text from shifting as the axes move.
            Readout.Value = string.Create(CultureInfo.InvariantCulture, $"Horizontal {h:+0.00;-0.00}  Vertical {v:+0.00;-0.00}\nMouse {mouse.X:0}, {mouse.Y:0}   touches {InputFacade.TouchCount}");
        }
    }
}
