namespace Switchback.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera. Also holds the master volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything the game plays, 0..1; 1 when a run starts.</summary>
    public static float Volume
    {
        get => EngineContext.Current.Module<AudioMixer>().MasterVolume;
        set => EngineContext.Current.Module<AudioMixer>().MasterVolume = value;
    }

    /// <summary>Silences all sound and holds every source where it is.</summary>
    public static bool Pause
    {
        get => EngineContext.Current.Module<AudioMixer>().Paused;
        set => EngineContext.Current.Module<AudioMixer>().Paused = value;
    }

    public override void OnEnable() => Context.Module<AudioMixer>().AddListener(this);

    public override void OnDisable() => Context.Module<AudioMixer>().RemoveListener(this);
}
