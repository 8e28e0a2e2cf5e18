using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Settings;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>
/// Frames per second and the frame time in the top corner, while the setting is on; F2 switches
/// it. The read-out is the mean over a quarter of a second of real time, so it can be read.
/// </summary>
public sealed class FpsOverlay : Component
{
    public const Key ToggleKey = Key.F2;

    private const float Period = 0.25f;

    public Text? Label;

    private float _time;
    private int _frames;

    /// <summary>A canvas of its own over everything else, with the read-out.</summary>
    public static FpsOverlay Build(UiKit ui)
    {
        var canvas = ui.Canvas("Frame Rate", sortOrder: 40);
        var label = ui.Label(canvas.Transform, "Frame Rate Text", "", 16, TextAnchor.UpperCenter, Palette.Text, bold: true, shadow: true);
        UiKit.Place(label, new Vec2(0.5f, 1f), new Vec2(0f, -8f), new Vec2(260f, 24f), new Vec2(0.5f, 1f));
        var overlay = canvas.SceneObject.AddComponent<FpsOverlay>();
        overlay.Label = label;
        return overlay;
    }

    public override void OnUpdate()
    {
        var settings = GameSettings.Current;
        if (Input.GetKeyDown(ToggleKey))
        {
            settings.ShowFps = !settings.ShowFps;
        }

        if (Label is null)
        {
            return;
        }

        var holder = UiKit.HolderOf(Label).SceneObject;
        if (holder.ActiveSelf != settings.ShowFps)
        {
            holder.SetActive(settings.ShowFps);
            _time = 0f;
            _frames = 0;
        }

        if (!settings.ShowFps)
        {
            return;
        }

        _time += Time.UnscaledDeltaTime;
        _frames++;
        if (_time >= Period)
        {
            UiKit.SetText(Label, Describe(_frames / _time, _time / _frames));
            _time = 0f;
            _frames = 0;
        }
    }

    public static string Describe(float framesPerSecond, float frameSeconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{framesPerSecond:0} fps   {frameSeconds * 1000f:0.0} ms");
}
