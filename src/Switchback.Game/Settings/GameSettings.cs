using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Platform;
using Switchback.Engine.Rendering;
using Switchback.Game.Progress;

namespace Switchback.Game.Settings;

public enum WindowMode
{
    Windowed,
    BorderlessFullscreen,
}

/// <summary>When the pedals and steering show on screen.</summary>
public enum OnScreenControlsMode
{
    /// <summary>Once the mouse or a finger drives; hidden again on the keyboard or a gamepad.</summary>
    Auto,
    Always,
    Never,
}

public enum SpeedUnit
{
    KilometresPerHour,
    MilesPerHour,
}

/// <summary>The prefs keys of the player's settings: their own, apart from the progress.</summary>
public static class SettingsKeys
{
    public const string MusicVolume = "settings.music_volume";
    public const string EffectsVolume = "settings.effects_volume";
    public const string WindowMode = "settings.window_mode";
    public const string VSync = "settings.vsync";
    public const string OnScreenControls = "settings.onscreen_controls";
    public const string SpeedUnit = "settings.speed_unit";
    public const string CameraView = "settings.camera_view";
    public const string ShowFps = "settings.show_fps";

    /// <summary>A rebound key: this prefix, then the action's name in lower case.</summary>
    public const string KeyPrefix = "settings.key.";

    public static string KeyOf(string action) => KeyPrefix + action.ToLowerInvariant();
}

/// <summary>
/// The player's settings of the running game: loaded from the prefs when first asked for,
/// applied at once (volumes to the mixer, window mode to the screen, vsync to the host) and
/// written back on every change. A stored value out of range is replaced by its default, with
/// one warning for the whole load.
/// </summary>
public sealed class GameSettings : IEngineModule
{
    public const int MaxVolume = 100;

    /// <summary>The views a car offers: the chase view and its three viewpoints.</summary>
    public const int ViewCount = 5;

    /// <summary>Keys that keep their meaning whatever is bound: pause, the UI's, the function keys (frame rate, gizmos, screenshots).</summary>
    public static readonly Key[] ReservedKeys = [Key.Escape, Key.Return, Key.Tab, Key.KeypadEnter, Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12];

    private readonly EngineContext _context;
    private readonly Dictionary<string, Key> _keys = new(StringComparer.OrdinalIgnoreCase);
    private int _musicVolume = MaxVolume;
    private int _effectsVolume = MaxVolume;
    private WindowMode _windowMode;
    private bool _vsync = true;
    private OnScreenControlsMode _onScreen;
    private SpeedUnit _speedUnit;
    private int _cameraView;
    private bool _showFps;
    private bool? _screenSeen;

    public GameSettings(EngineContext context)
    {
        _context = context;
        Load();
    }

    // Before the scene's updates, after the input: a window key (Alt+Enter) is adopted the same frame.
    public int Order => -700;

    public static GameSettings Current => EngineContext.Current.Module<GameSettings>();

    /// <summary>Raised after any setting changed (a panel refreshes its read-outs).</summary>
    public event Action? Changed;

    public int MusicVolume
    {
        get => _musicVolume;
        set => Set(ref _musicVolume, Math.Clamp(value, 0, MaxVolume), SettingsKeys.MusicVolume, v => v);
    }

    public int EffectsVolume
    {
        get => _effectsVolume;
        set => Set(ref _effectsVolume, Math.Clamp(value, 0, MaxVolume), SettingsKeys.EffectsVolume, v => v);
    }

    public WindowMode WindowMode
    {
        get => _windowMode;
        set => Set(ref _windowMode, value, SettingsKeys.WindowMode, v => (int)v);
    }

    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value, SettingsKeys.VSync, v => v ? 1 : 2);
    }

    public OnScreenControlsMode OnScreenControls
    {
        get => _onScreen;
        set => Set(ref _onScreen, value, SettingsKeys.OnScreenControls, v => (int)v);
    }

    public SpeedUnit SpeedUnit
    {
        get => _speedUnit;
        set => Set(ref _speedUnit, value, SettingsKeys.SpeedUnit, v => (int)v);
    }

    /// <summary>The view a level starts in: 0 the chase view, k the car's viewpoint k.</summary>
    public int CameraView
    {
        get => _cameraView;
        set => Set(ref _cameraView, Math.Clamp(value, 0, ViewCount - 1), SettingsKeys.CameraView, v => v);
    }

    public bool ShowFps
    {
        get => _showFps;
        set => Set(ref _showFps, value, SettingsKeys.ShowFps, v => v ? 1 : 0);
    }

    /// <summary>The key the player bound to an action, or none when it keeps its default.</summary>
    public Key? BoundKey(string action) => _keys.TryGetValue(action, out var key) ? key : null;

    public static bool CanBind(Key key) => key != Key.None && Enum.IsDefined(key) && Array.IndexOf(ReservedKeys, key) < 0;

    /// <summary>Binds a key to an action and keeps it; a key that cannot be bound is refused.</summary>
    public bool BindKey(string action, Key key)
    {
        if (!CanBind(key))
        {
            return false;
        }

        _keys[action] = key;
        _context.Prefs.Write(SettingsKeys.KeyOf(action), (int)key);
        Changed?.Invoke();
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetKeys()
    {
        foreach (var action in _keys.Keys)
        {
            _context.Prefs.Write(SettingsKeys.KeyOf(action), 0);
        }

        _keys.Clear();
        Changed?.Invoke();
    }

    /// <summary>Forgets the player's progress: coins, chosen cars, levels reached and owned cars. Settings stay.</summary>
    public void ResetProgress()
    {
        var prefs = _context.Prefs;
        foreach (var key in new[] { ProgressKeys.TotalCoin, ProgressKeys.CurrentVehicle, ProgressKeys.CurrentBike, ProgressKeys.CurrentCar, ProgressKeys.CurrentLevelNumber, ProgressKeys.LevelIndexNumber })
        {
            prefs.Write(key, 0);
        }

        foreach (var key in prefs.Snapshot.Keys)
        {
            if (key.StartsWith(ProgressKeys.OwnedCarPrefix, StringComparison.Ordinal))
            {
                prefs.Write(key, 0);
            }
        }

        _context.Log.Info("Progress reset.");
    }

    /// <summary>Puts the settings into effect: volumes, window mode and vsync.</summary>
    public void Apply()
    {
        var mixer = _context.Module<AudioMixer>();
        mixer.MusicVolume = _musicVolume / (float)MaxVolume;
        mixer.EffectsVolume = _effectsVolume / (float)MaxVolume;
        _context.Module<RenderModule>().FullScreen = _windowMode == WindowMode.BorderlessFullscreen;
        _screenSeen = _screenSeen is null ? null : _windowMode == WindowMode.BorderlessFullscreen;
        _context.Module<ApplicationServices>().VSync = _vsync;
    }

    // The window's own fullscreen key changes the window mode as the setting would. What the
    // screen was before the first frame (the command line's --fullscreen) is for that run only.
    void IEngineModule.OnFrameBegin()
    {
        var full = _context.Module<RenderModule>().FullScreen;
        if (_screenSeen is { } seen && full != seen)
        {
            WindowMode = full ? WindowMode.BorderlessFullscreen : WindowMode.Windowed;
        }

        _screenSeen = _context.Module<RenderModule>().FullScreen;
    }

    private void Set<T>(ref T field, T value, string key, Func<T, int> stored)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _context.Prefs.Write(key, stored(value));
        Apply();
        Changed?.Invoke();
    }

    private void Load()
    {
        var stored = _context.Prefs.Snapshot;
        var bad = new List<string>();

        int Read(string key, int min, int max, int fallback)
        {
            if (!stored.TryGetValue(key, out var value))
            {
                return fallback;
            }

            if (value < min || value > max)
            {
                bad.Add(string.Create(CultureInfo.InvariantCulture, $"{key} = {value}"));
                _context.Prefs.Write(key, fallback);
                return fallback;
            }

            return value;
        }

        _musicVolume = Read(SettingsKeys.MusicVolume, 0, MaxVolume, MaxVolume);
        _effectsVolume = Read(SettingsKeys.EffectsVolume, 0, MaxVolume, MaxVolume);
        _windowMode = (WindowMode)Read(SettingsKeys.WindowMode, 0, 1, 0);
        // 0 is what an absent key reads as, so vsync keeps 1 for on and 2 for off.
        _vsync = Read(SettingsKeys.VSync, 0, 2, 1) != 2;
        _onScreen = (OnScreenControlsMode)Read(SettingsKeys.OnScreenControls, 0, 2, 0);
        _speedUnit = (SpeedUnit)Read(SettingsKeys.SpeedUnit, 0, 1, 0);
        _cameraView = Read(SettingsKeys.CameraView, 0, ViewCount - 1, 0);
        _showFps = Read(SettingsKeys.ShowFps, 0, 1, 0) == 1;

        foreach (var (key, value) in stored)
        {
            if (!key.StartsWith(SettingsKeys.KeyPrefix, StringComparison.Ordinal) || value == 0)
            {
                continue;
            }

            if (!CanBind((Key)value))
            {
                bad.Add(string.Create(CultureInfo.InvariantCulture, $"{key} = {value}"));
                _context.Prefs.Write(key, 0);
                continue;
            }

            _keys[key[SettingsKeys.KeyPrefix.Length..]] = (Key)value;
        }

        if (bad.Count > 0)
        {
            _context.Log.Warning($"Settings out of range are back at their defaults: {string.Join(", ", bad)}.");
        }

        Apply();
    }
}
