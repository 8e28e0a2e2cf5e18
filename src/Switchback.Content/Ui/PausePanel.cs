using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Platform;
using Switchback.Engine.UI;
using Switchback.Game.Driving;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>The pause panel of a level: resume, restart, settings and the way to the menu, with the keys of the device in use.</summary>
public static class PausePanel
{
    public const string Name = "Pause Panel";

    public static SceneObject Build(UiKit ui, Transform parent, GamePause pause, SceneObject settings)
    {
        var (root, card) = PanelKit.Modal(ui, parent, Name, "PAUSED", new Vec2(520f, 560f));
        var resume = PanelKit.Button(ui, card, "Resume Button", "RESUME", new Vec2(0f, -120f), new Vec2(320f, 60f), Palette.Green, 26);
        resume.FocusFirst = true;
        resume.OnClick.AddListener(pause.Resume);
        PanelKit.Button(ui, card, "Restart Button", "RESTART", new Vec2(0f, -196f), new Vec2(320f, 56f), Palette.Slate, 24).OnClick.AddListener(pause.Restart);
        PanelKit.Button(ui, card, "Settings Button", "SETTINGS", new Vec2(0f, -268f), new Vec2(320f, 56f), Palette.Blue, 24).OnClick.AddListener(() => pause.Stack?.Open(settings));
        PanelKit.Button(ui, card, "Menu Button", "MAIN MENU", new Vec2(0f, -340f), new Vec2(320f, 56f), Palette.Slate, 24).OnClick.AddListener(pause.ToMenu);
        pause.Hint = PanelKit.Label(ui, card, "Keys", "", new Vec2(0f, -450f), new Vec2(480f, 110f), 16, TextAnchor.MiddleCenter, Palette.Muted);
        return root;
    }

    /// <summary>The keys of the device in use, for a hint line.</summary>
    public static string KeysText(DriverActions keys, DriveDevice device)
    {
        string K(DriveAction a) => keys.HintName(a, device);
        return device == DriveDevice.Gamepad
            ? $"{K(DriveAction.Throttle)}/{K(DriveAction.Brake)}: drive and brake   left stick: steer\n{K(DriveAction.Handbrake)}: handbrake   {K(DriveAction.Boost)}: boost   {K(DriveAction.View)}: view   {K(DriveAction.Reset)}: flip   Start: pause"
            : $"{K(DriveAction.Throttle)}/{K(DriveAction.Brake)} or arrows: drive and brake   {K(DriveAction.SteerLeft)}/{K(DriveAction.SteerRight)}: steer\n"
                + $"{K(DriveAction.Handbrake)}: handbrake   {K(DriveAction.Boost)}: boost   {K(DriveAction.View)}: view   {K(DriveAction.Reset)}: flip   {K(DriveAction.Restart)}: restart   Esc: pause";
    }
}

/// <summary>
/// Pauses a level: Esc, the gamepad's Start, the pause button or the window losing focus stop
/// game time and hold the sound, and show the pause panel; resuming puts both back as they were
/// (another system may have stopped time too). While paused the driver, the follow camera and
/// whatever else drives are switched off, so no key reaches the car or restarts the level.
/// </summary>
public sealed class GamePause : Component
{
    public PanelStack? Stack;
    public SceneObject? Panel;
    public Text? Hint;

    /// <summary>Switched off while paused.</summary>
    public List<Component> Frozen = [];

    /// <summary>Where the menu button goes; the main menu unless set.</summary>
    public int MenuBuildIndex;

    private float _timeScale = 1f;
    private bool _soundPaused;
    private bool[] _wasEnabled = [];
    private bool _startHeld;

    public bool IsPaused { get; private set; }

    public override void OnEnable() => EngineContext.Current.Module<ApplicationServices>().PausesOnFocusLoss = true;

    public override void OnDisable() => EngineContext.Current.Module<ApplicationServices>().PausesOnFocusLoss = false;

    public override void OnUpdate()
    {
        var start = Input.GetGamepadButton(GamepadButton.Start);
        var startPressed = start && !_startHeld;
        _startHeld = start;
        if (startPressed)
        {
            Toggle();
        }
        else if (!IsPaused && !EngineContext.Current.Module<ApplicationServices>().HasFocus)
        {
            Pause();
        }
    }

    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        _timeScale = Time.TimeScale;
        _soundPaused = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        _wasEnabled = new bool[Frozen.Count];
        for (var i = 0; i < Frozen.Count; i++)
        {
            _wasEnabled[i] = Frozen[i].Enabled;
            Frozen[i].Enabled = false;
        }

        if (Hint is not null && Frozen.OfType<DriverInput>().FirstOrDefault() is { } driver)
        {
            UiKit.SetText(Hint, PausePanel.KeysText(driver.Actions, driver.LastUsed));
        }

        if (Panel is not null)
        {
            Stack?.Open(Panel);
        }
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Stack?.CloseAll();
        Time.TimeScale = _timeScale;
        AudioListener.Pause = _soundPaused;
        for (var i = 0; i < Frozen.Count && i < _wasEnabled.Length; i++)
        {
            if (Frozen[i] is { IsDestroyed: false } frozen)
            {
                frozen.Enabled = _wasEnabled[i];
            }
        }
    }

    public void Restart()
    {
        Resume();
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    public void ToMenu()
    {
        Resume();
        SceneManager.LoadScene(MenuBuildIndex);
    }

    /// <summary>
    /// Adds a pause to a level: the panel stack (Esc pauses and steps back), the pause panel, the
    /// settings and controls panels, the frame counter, and a pause button at the top right of
    /// <paramref name="hud"/>. Returns the pause, for more components to freeze.
    /// </summary>
    public static GamePause AddTo(UiKit ui, Transform hud, DriverInput driver, VehicleCamera camera)
    {
        var canvas = ui.Canvas("Pause", sortOrder: 15);
        var stack = canvas.SceneObject.AddComponent<PanelStack>();
        var pause = canvas.SceneObject.AddComponent<GamePause>();
        pause.Stack = stack;
        pause.Frozen.Add(driver);
        pause.Frozen.Add(camera);
        var controls = ControlsPage.Build(ui, canvas.Transform, stack, driver);
        var settings = SettingsPanel.Build(ui, canvas.Transform, stack, controls, pause.ToMenu);
        pause.Panel = PausePanel.Build(ui, canvas.Transform, pause, settings);
        stack.AtTop = pause.Pause;
        stack.Emptied = pause.Resume;
        FpsOverlay.Build(ui);

        var button = ui.Button(hud, "Pause Button", new Vec2(1f, 1f), new Vec2(-324f, -52f), new Vec2(64f, 64f), Palette.Slate, "II", fontSize: 26);
        button.OnClick.AddListener(pause.Pause);
        // Like the other driving buttons: the arrows steer, and Esc or Start already pause.
        button.Navigable = false;
        return pause;
    }
}
