using Switchback.Engine;
using Switchback.Engine.Audio;

namespace Switchback.Game.Progress;

/// <summary>The music and sound buttons: the music source on the object tagged "music", and the master volume.</summary>
public class sound_handler : Component
{
    public void Music_enable() => SetMusic(true);

    public void Music_Disable() => SetMusic(false);

    public void Mute_sound() => AudioListener.Volume = 0f;

    public void Un_Mute_sound() => AudioListener.Volume = 1f;

    private static void SetMusic(bool on)
    {
        var music = SceneObject.FindWithTag("music")?.GetComponent<AudioSource>();
        if (music is not null)
        {
            music.Enabled = on;
        }
    }
}
