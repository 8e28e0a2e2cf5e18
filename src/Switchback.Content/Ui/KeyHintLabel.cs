using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Settings;

namespace Switchback.Content.Ui;

/// <summary>A hint line of the player's keys outside a level (menu, loading panel): it is rewritten when a key is rebound.</summary>
public sealed class KeyHintLabel : FollowsSettings
{
    public Text? Label;

    private readonly DriverActions _keys = new();

    /// <summary>The keys in two short lines.</summary>
    public static string Text(DriverActions keys) => KeyHints.Line(keys, "\n");

    /// <summary>Keeps <paramref name="label"/> to the player's keys.</summary>
    public static void Follow(Text label) => label.SceneObject.AddComponent<KeyHintLabel>().Label = label;

    public override void Refresh()
    {
        if (Label is not null && Settings is not null)
        {
            _keys.LoadKeys(Settings);
            UiKit.SetText(Label, Text(_keys));
        }
    }
}
