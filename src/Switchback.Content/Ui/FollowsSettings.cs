using Switchback.Engine;
using Switchback.Game.Settings;

namespace Switchback.Content.Ui;

/// <summary>A screen part that shows settings: refreshed when enabled and on every change while it is.</summary>
public abstract class FollowsSettings : Component
{
    /// <summary>The running game's settings while enabled.</summary>
    protected GameSettings? Settings { get; private set; }

    public override void OnEnable()
    {
        Settings = GameSettings.Current;
        Settings.Changed += Refresh;
        Refresh();
    }

    public override void OnDisable()
    {
        Settings?.Changed -= Refresh;
        Settings = null;
    }

    public abstract void Refresh();
}
