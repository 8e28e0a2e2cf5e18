using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Settings;

namespace Switchback.Content.Ui;

/// <summary>A hint line of the player's keys outside a level (menu, loading panel): it is rewritten when a key is rebound.</summary>
public sealed class KeyHintLabel : Component
{
    public Text? Label;

    private readonly DriverActions _keys = new();
    private GameSettings? _settings;

    /// <summary>The keys in two short lines.</summary>
    public static string Text(DriverActions keys)
    {
        string K(DriveAction a) => keys.KeyName(a);
        return $"Arrows or {K(DriveAction.Throttle)} {K(DriveAction.SteerLeft)} {K(DriveAction.Brake)} {K(DriveAction.SteerRight)} drive  ·  {K(DriveAction.Handbrake)} handbrake  ·  {K(DriveAction.Boost)} boost\n"
            + $"{K(DriveAction.View)} view  ·  {K(DriveAction.Reset)} flip  ·  {K(DriveAction.Restart)} restart  ·  Esc pause";
    }

    /// <summary>Keeps <paramref name="label"/> to the player's keys.</summary>
    public static void Follow(Text label) => label.SceneObject.AddComponent<KeyHintLabel>().Label = label;

    public override void OnEnable()
    {
        _settings = GameSettings.Current;
        _settings.Changed += Refresh;
        Refresh();
    }

    public override void OnDisable()
    {
        _settings?.Changed -= Refresh;
        _settings = null;
    }

    private void Refresh()
    {
        if (Label is not null && _settings is not null)
        {
            _keys.LoadKeys(_settings);
            UiKit.SetText(Label, Text(_keys));
        }
    }
}
