/*
 * Builds a modal card with rows for the settings and the SettingsView component that writes their
 * read-outs. A click changes GameSettings.Current and touches no caption itself; the new text
 * appears when the settings raise Changed and the view's Refresh runs. The view listens only while
 * enabled and refreshes on being enabled, so changes made while the panel was closed show on
 * opening. PanelStack does the opening, hiding and stepping back, so the controls page and the
 * reset prompt must go through the same stack.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;
using Switchback.Game.Settings;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>
/// The settings panel: volumes, window mode, vsync, on-screen controls, speed unit, the view a
/// level starts in and the frame counter, each applied as it is changed; a way to the controls
/// page and a progress reset behind a confirmation. Open it with <see cref="PanelStack.Open"/>.
/// </summary>
public static class SettingsPanel
{
    public const string Name = "Settings Panel";

    private const float RowGap = 50f;
    /// <summary>
    /// Rows step down from the card's top: the eighth is at -104 - 7 * 50 = -454. The footer
    /// buttons reach up to about -545 on the 620-high card, so there is room for one more row
    /// before the card must grow.
    /// </summary>
    private const float FirstRow = -104f;

    /// <summary>
    /// Indexed by CameraView, so the order matters. The list should be as long as
    /// GameSettings.ViewCount, since the row cycles by that count and a view past the end shows the
    /// last name.
    /// </summary>
    public static readonly string[] ViewNames = ["Chase", "Driver", "Bonnet", "Side", "Wheel"];

    /// <summary>Builds the panel (inactive) and its reset confirmation; <paramref name="afterReset"/> runs once progress is cleared.</summary>
    public static SceneObject Build(UiKit ui, Transform parent, PanelStack stack, SceneObject controlsPage, Action afterReset)
    {
        var (root, card) = PanelKit.Modal(ui, parent, Name, "SETTINGS", new Vec2(720f, 620f));
        // The root is still inactive here, so the view's fields are filled before the panel is
        // first opened.
        var view = root.AddComponent<SettingsView>();

        var y = FirstRow;
        view.Music = Volume(ui, card, "Music", y, v =>
        {
            GameSettings.Current.MusicVolume += v;
            Unmute(v, music: true);
        });
        y -= RowGap;
        view.Effects = Volume(ui, card, "Effects", y, v =>
        {
            GameSettings.Current.EffectsVolume += v;
            Unmute(v, music: false);
        });
        y -= RowGap;
        view.Window = Choice(ui, card, "Window", "Window", y, s => s.WindowMode = s.WindowMode == WindowMode.Windowed ? WindowMode.BorderlessFullscreen : WindowMode.Windowed);
        y -= RowGap;
        view.VSync = Choice(ui, card, "VSync", "Vertical sync", y, s => s.VSync = !s.VSync);
        y -= RowGap;
        // Steps through the modes by number and wraps, (2 + 1) % 3 = 0; the 3 has to match the
        // number of modes.
        view.OnScreen = Choice(ui, card, "On-screen Controls", "On-screen controls", y, s => s.OnScreenControls = (OnScreenControlsMode)(((int)s.OnScreenControls + 1) % 3));
        y -= RowGap;
        view.Unit = Choice(ui, card, "Speed Unit", "Speed unit", y, s => s.SpeedUnit = s.SpeedUnit == SpeedUnit.KilometresPerHour ? SpeedUnit.MilesPerHour : SpeedUnit.KilometresPerHour);
        y -= RowGap;
        view.CameraView = Choice(ui, card, "Camera View", "Starting view", y, s => s.CameraView = (s.CameraView + 1) % GameSettings.ViewCount);
        y -= RowGap;
        view.Fps = Choice(ui, card, "Show Fps", "Frame rate (F2)", y, s => s.ShowFps = !s.ShowFps);

        // CloseAll does not run the stack's Emptied, so what follows a reset is left to afterReset
        // alone. In a level that is GamePause.ToMenu, which resumes before it loads the menu.
        var confirm = ConfirmPrompt.Build(ui, parent, stack, "Reset Progress Prompt", "RESET PROGRESS?", "Coins, levels and cars won so far are forgotten. Settings stay.", "RESET", () =>
        {
            GameSettings.Current.ResetProgress();
            stack.CloseAll();
            afterReset();
        });

        PanelKit.Footer(ui, card, "Controls Button", "CONTROLS", -220f, 200f, Palette.Blue).OnClick.AddListener(() => stack.Open(controlsPage));
        PanelKit.Footer(ui, card, "Reset Progress Button", "RESET PROGRESS", 0f, 220f, new Color(0.45f, 0.22f, 0.22f)).OnClick.AddListener(() => stack.Open(confirm));
        PanelKit.Footer(ui, card, "Back Button", "BACK", 220f, 200f, Palette.Slate).OnClick.AddListener(stack.Back);
        return root;
    }

    // Turning a volume up means to hear it: the sound button's mute and the music button's off give way.
    private static void Unmute(int step, bool music)
    {
        // Turning a volume down leaves a mute as it is.
        if (step <= 0)
        {
            return;
        }

        // The listener's volume covers all sound, so either row lifts this mute, and to full, not
        // to the row's own level.
        if (AudioListener.Volume <= 0f)
        {
            AudioListener.Volume = 1f;
        }

        // Matches only a music source that exists and is switched off; with no tagged object or no
        // source on it, nothing happens.
        if (music && SceneObject.FindWithTag("music")?.GetComponent<AudioSource>() is { Enabled: false } source)
        {
            source.Enabled = true;
        }
    }

    /// <summary>
    /// The bar only displays: the buttons pass -10 or 10 to the step, and Show fills in the
    /// returned label and bar.
    /// </summary>
    private static (Text Label, Slider Bar) Volume(UiKit ui, Transform card, string name, float y, Action<int> step)
    {
        var label = PanelKit.RowLabel(ui, card, name + " Label", name, y);
        PanelKit.Button(ui, card, name + " Down", "-", new Vec2(PanelKit.ControlX - 125f, y), new Vec2(44f, 40f), fontSize: 26).OnClick.AddListener(() => step(-10));
        var bar = ui.Bar(card, name + " Volume", new Vec2(0.5f, 1f), new Vec2(PanelKit.ControlX, y), new Vec2(180f, 16f), Palette.Accent);
        PanelKit.Button(ui, card, name + " Up", "+", new Vec2(PanelKit.ControlX + 125f, y), new Vec2(44f, 40f), fontSize: 26).OnClick.AddListener(() => step(10));
        return (label, bar);
    }

    private static Button Choice(UiKit ui, Transform card, string name, string text, float y, Action<GameSettings> next)
    {
        PanelKit.RowLabel(ui, card, name + " Label", text, y);
        var button = PanelKit.Button(ui, card, name + " Button", "", new Vec2(PanelKit.ControlX, y), new Vec2(290f, 42f));
        // The settings are looked up at each click, not held from when the panel was built.
        button.OnClick.AddListener(() => next(GameSettings.Current));
        return button;
    }

    /// <summary>The panel's read-outs, kept in step with the settings while it is open.</summary>
    public sealed class SettingsView : FollowsSettings
    {
        public (Text Label, Slider Bar) Music;
        public (Text Label, Slider Bar) Effects;
        public Button? Window;
        public Button? VSync;
        public Button? OnScreen;
        public Button? Unit;
        public Button? CameraView;
        public Button? Fps;

        public override void Refresh()
        {
            // Settings is null while the view is disabled, so a Refresh called then reads the
            // current settings.
            var s = Settings ?? GameSettings.Current;
            Show(Music, "Music", s.MusicVolume);
            Show(Effects, "Effects", s.EffectsVolume);
            Set(Window, s.WindowMode == WindowMode.Windowed ? "Windowed" : "Fullscreen (borderless)");
            Set(VSync, s.VSync ? "On" : "Off");
            Set(OnScreen, s.OnScreenControls switch
            {
                OnScreenControlsMode.Always => "Always",
                OnScreenControlsMode.Never => "Never",
                _ => "Auto (mouse and touch)",
            });
            Set(Unit, s.SpeedUnit == SpeedUnit.MilesPerHour ? "mph" : "km/h");
            Set(CameraView, ViewNames[Math.Clamp(s.CameraView, 0, ViewNames.Length - 1)]);
            Set(Fps, s.ShowFps ? "Shown" : "Hidden");
        }

        private static void Show((Text Label, Slider Bar) row, string name, int volume)
        {
            // A row not yet assigned is a default tuple with a null label.
            if (row.Label is null)
            {
                return;
            }

            UiKit.SetText(row.Label, string.Create(CultureInfo.InvariantCulture, $"{name} volume  {volume}%"));
            // The cast keeps the fraction; whole-number division would give 0 for any volume below
            // MaxVolume.
            row.Bar.Value = volume / (float)GameSettings.MaxVolume;
        }

        private static void Set(Button? button, string value)
        {
            if (button is not null)
            {
                PanelKit.Caption(button, value);
            }
        }
    }
}
