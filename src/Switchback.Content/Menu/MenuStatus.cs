using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Content.Menu;

/// <summary>
/// Keeps the menu's read-outs true: the start button names the level it will load and the
/// picked level's button carries a ring. It only reads the stored pick; the level selection
/// owns every write.
/// </summary>
public sealed class MenuStatus : Component
{
    public Text? StartCaption;

    /// <summary>Rings around the level buttons; entry i belongs to build index i + 1.</summary>
    public SceneObject[] Rings = [];

    private int _shown = -1;

    public override void OnUpdate()
    {
        var pick = PrefsStore.Read(ProgressKeys.LevelIndexNumber);
        var target = pick == 0 ? ProgressKeys.FirstLevelBuildIndex : pick;
        if (target == _shown)
        {
            return;
        }

        _shown = target;
        if (StartCaption is not null)
        {
            var caption = target > ProgressKeys.LastLevelBuildIndex
                ? "START  FINALE"
                : string.Create(CultureInfo.InvariantCulture, $"START  LEVEL {target}");
            UiKit.SetText(StartCaption, caption);
        }

        for (var i = 0; i < Rings.Length; i++)
        {
            Rings[i]?.SetActive(i == target - 1);
        }
    }
}

/// <summary>
/// One of the two sound buttons: two faces, "on" and "off", each of which switches to the
/// other when clicked. The faces follow what they switch (the master volume, or the music
/// source), so a volume turned up in the settings shows here too; muting lasts for the run.
/// </summary>
public sealed class SoundToggle : Component
{
    public SceneObject? OnFace;
    public SceneObject? OffFace;

    /// <summary>Follows the listener's master volume (the mute button) instead of starting on.</summary>
    public bool FollowsVolume;

    private bool? _shown;
    private AudioSource? _music;

    public override void OnStart() => OnUpdate();

    public override void OnUpdate()
    {
        var on = FollowsVolume
            ? AudioListener.Volume > 0f
            : (_music ??= SceneObject.FindWithTag("music")?.GetComponent<AudioSource>()) is not { Enabled: false };
        if (on != _shown)
        {
            Show(on);
        }
    }

    public void Show(bool on)
    {
        _shown = on;
        OnFace?.SetActive(on);
        OffFace?.SetActive(!on);
    }
}
