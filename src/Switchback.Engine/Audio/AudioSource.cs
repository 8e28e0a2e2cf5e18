namespace Switchback.Engine.Audio;

/// <summary>Which of the player's volume settings a source follows.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

public enum AudioRolloffMode
{
    /// <summary>Volume falls as minDistance / distance, and stays at its value beyond maxDistance.</summary>
    Logarithmic,

    /// <summary>Volume falls in a straight line from full at minDistance to silence at maxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip from its object's position. 2D (spatial blend 0) sounds play at their volume in
/// both ears; 3D sounds fade with distance from the listener, pan to its side, and shift in
/// pitch when source and listener move towards or away from each other.
/// </summary>
public sealed class AudioSource : Component
{
    [SceneField]
    private float _volume = 1;
    [SceneField]
    private float _spatialBlend;
    [SceneField]
    private float _dopplerLevel = 1;
    [SceneField]
    private float _minDistance = 1;
    [SceneField]
    private float _maxDistance = 500;

    internal readonly Voice MainVoice = new();
    internal Vec3 LastPosition;
    internal Vec3 Velocity;
    internal bool HasLastPosition;

    public AudioSource() => MainVoice.Owner = this;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Mathx.Clamp01(value);
    }

    /// <summary>Playback speed; 2 plays an octave up and twice as fast. Negative values read as 0.</summary>
    public float Pitch { get; set; } = 1;

    public bool Loop { get; set; }

    /// <summary>Starts playing when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>The volume setting this source follows besides the master volume.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positioned in the world (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Mathx.Clamp01(value);
    }

    /// <summary>How strongly movement shifts the pitch; 0 switches the effect off.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = Mathx.Clamp(value, 0, 5);
    }

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = MathF.Max(0, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(0, value);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => MainVoice.Playing && !MainVoice.Paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => Clip is null ? 0 : (float)(MainVoice.Position / Clip.Frequency);
        set
        {
            if (Clip is { } c)
                MainVoice.Position = Math.Clamp(value * c.Frequency, 0, c.Samples);
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)MainVoice.Position;
        set => MainVoice.Position = Math.Clamp(value, 0, Clip?.Samples ?? 0);
    }

    /// <summary>Plays the clip from the start; does nothing while the source is disabled or has no clip.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        MainVoice.Clip = Clip;
        MainVoice.Position = 0;
        MainVoice.Playing = true;
        MainVoice.Paused = false;
        Mixer.Attach(this);
    }

    /// <summary>Stops the clip and any one-shots of this source.</summary>
    public void Stop()
    {
        Mixer.StopOneShots(this);
        MainVoice.Playing = false;
        MainVoice.Paused = false;
        MainVoice.Position = 0;
    }

    public void Pause()
    {
        if (MainVoice.Playing)
            MainVoice.Paused = true;
    }

    public void UnPause() => MainVoice.Paused = false;

    /// <summary>Plays a clip over whatever the source plays, with this source's place and settings.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        Mixer.PlayOneShot(this, clip, volumeScale);
    }

    public override void OnEnable()
    {
        HasLastPosition = false;
        Mixer.Attach(this);
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    public override void OnDisable()
    {
        Stop();
        Mixer.Detach(this);
    }

    public override void OnDestroy() => Mixer.Detach(this);

    private AudioMixer Mixer => Context.Module<AudioMixer>();
}

/// <summary>One sound being played: a clip, a read position and the source it belongs to.</summary>
internal sealed class Voice
{
    public AudioSource? Owner;
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale = 1;
    public bool Playing;
    public bool Paused;
    public bool OneShot;
}
