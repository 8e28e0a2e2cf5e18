using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Ads;

namespace Switchback.Content.Ui;

/// <summary>
/// The panels open over a scene, newest last: opening one hides the one under it, Esc (or
/// <see cref="Back"/>) closes the newest and shows the one under it again. Esc with nothing
/// open runs <see cref="AtTop"/> (the level pauses, the menu asks whether to quit). A scene's
/// own panels join by <see cref="Open"/>.
/// </summary>
public sealed class PanelStack : Component
{
    private readonly List<SceneObject> _open = [];
    private bool _adShowing;

    /// <summary>Esc with no panel open.</summary>
    public Action? AtTop;

    /// <summary>The last panel closed.</summary>
    public Action? Emptied;

    public int Count => _open.Count;

    public SceneObject? Top => _open.Count > 0 ? _open[^1] : null;

    public bool IsOpen(SceneObject panel) => _open.Contains(panel);

    public void Open(SceneObject panel)
    {
        if (Top == panel)
        {
            return;
        }

        Top?.SetActive(false);
        _open.Remove(panel);
        _open.Add(panel);
        panel.SetActive(true);
    }

    /// <summary>Closes the newest panel and shows the one under it.</summary>
    public void Back()
    {
        if (_open.Count == 0)
        {
            return;
        }

        _open[^1].SetActive(false);
        _open.RemoveAt(_open.Count - 1);
        if (Top is { } under)
        {
            under.SetActive(true);
        }
        else
        {
            Emptied?.Invoke();
        }
    }

    /// <summary>Closes every panel without running <see cref="Emptied"/>.</summary>
    public void CloseAll()
    {
        foreach (var panel in _open)
        {
            panel.SetActive(false);
        }

        _open.Clear();
    }

    /// <summary>Set while a panel takes every key itself (a rebind waiting for its key): Esc is its then.</summary>
    public bool Capturing { get; set; }

    /// <summary>
    /// Panels the scene opens and closes itself (with their own Esc): while one was shown at the
    /// end of the last frame, Esc is that panel's, whatever order the updates run in.
    /// </summary>
    public SceneObject?[] OwnPanels { get; set; } = [];

    private bool _ownShown;

    public override void OnUpdate()
    {
        // The ad closes on Esc before this update runs, so the frame after an ad is still the ad's.
        var adWasShowing = _adShowing;
        _adShowing = AdShowing();
        // A card's own way back (its cancel handler) has answered this Esc already.
        var taken = EngineContext.Current.Module<Engine.UI.EventSystem>().Navigation.CancelTaken;
        if (!Input.GetKeyDown(Key.Escape) || Capturing || _adShowing || adWasShowing || _ownShown || taken)
        {
            return;
        }

        if (_open.Count > 0)
        {
            Back();
        }
        else
        {
            AtTop?.Invoke();
        }
    }

    public override void OnLateUpdate()
    {
        _ownShown = false;
        foreach (var panel in OwnPanels)
        {
            _ownShown |= panel is not null && panel.ActiveInHierarchy;
        }
    }

    // An ad on screen takes Esc for itself.
    private static bool AdShowing() =>
        EngineContext.Current.TryGetModule<AdsModule>(out var ads) && ads.House?.Showing is not null;
}
