using Switchback.Engine;

namespace Switchback.Game.Tests.Progress;

/// <summary>
/// Records, in order, the objects that are switched on ("+name") and off ("-name"), so a screen
/// step is checked for its order and not only for the panels it leaves shown.
/// </summary>
internal sealed class SwitchLog
{
    private readonly List<string> _entries = [];

    public SwitchLog(IEnumerable<SceneObject> watched)
    {
        foreach (var o in watched)
        {
            o.AddComponent<SwitchProbe>().Log = _entries;
        }
    }

    /// <summary>The switches since the last call.</summary>
    public string[] Take()
    {
        string[] taken = [.. _entries];
        _entries.Clear();
        return taken;
    }
}

public sealed class SwitchProbe : Component
{
    internal List<string>? Log;

    public override void OnEnable() => Log?.Add("+" + Name);

    public override void OnDisable() => Log?.Add("-" + Name);
}
