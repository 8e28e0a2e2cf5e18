namespace Switchback.Engine.Audio;

/// <summary>Receives the mixed sound, interleaved stereo floats at the mixer's rate.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> interleaved);
}

/// <summary>
/// Mixes every playing source into interleaved stereo floats: distance attenuation, panning and
/// Doppler relative to the listener, pitch by resampling. Runs on the main thread; each frame it
/// renders the frame's length of sound to its sinks (a device stream, a WAV file) or, without
/// sinks, only moves the play positions on so that clips still end on time.
/// </summary>
public sealed class AudioMixer : IEngineModule, IDisposable
{
    public const int Channels = 2;

    /// <summary>Speed of sound in world units (metres) per second, for Doppler.</summary>
    public const float SpeedOfSound = 343;

    private readonly EngineContext _context;
    private readonly List<AudioSource> _sources = [];
    private readonly List<Voice> _oneShots = [];
    private readonly Stack<Voice> _freeVoices = new();
    private readonly List<AudioListener> _listeners = [];
    private readonly List<IAudioSink> _sinks = [];
    private float[] _scratch = new float[4096];
    private double _pendingFrames;
    private float _masterVolume = 1;
    private float _musicVolume = 1;
    private float _effectsVolume = 1;
    private Vec3 _listenerLastPosition;
    private Vec3 _listenerVelocity;
    private AudioListener? _lastListener;
    private WavWriter? _recording;

    public AudioMixer(EngineContext context)
        : this(context, 48000)
    {
    }

    public AudioMixer(EngineContext context, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _context = context;
        SampleRate = sampleRate;
    }

    /// <summary>After everything else of the frame has moved.</summary>
    public int Order => 2000;

    public int SampleRate { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0 : MathF.Max(0, value);
    }

    /// <summary>Volume of the music sources, 0..1, under the master volume.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 0 : Mathx.Clamp01(value);
    }

    /// <summary>Volume of every other source, 0..1, under the master volume.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 0 : Mathx.Clamp01(value);
    }

    public bool Paused { get; set; }

    /// <summary>Sources that are enabled (playing or not).</summary>
    public int SourceCount => _sources.Count;

    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public void AddSink(IAudioSink sink)
    {
        if (!_sinks.Contains(sink))
            _sinks.Add(sink);
    }

    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>Writes everything the game plays from now on into a WAV file.</summary>
    public void StartRecording(string path)
    {
        StopRecording();
        _recording = new WavWriter(path, SampleRate, Channels);
        AddSink(_recording);
    }

    /// <summary>Finishes the WAV file started by <see cref="StartRecording"/>.</summary>
    public void StopRecording()
    {
        if (_recording is null)
            return;
        RemoveSink(_recording);
        _recording.Dispose();
        _recording = null;
    }

    /// <summary>Closes the recording, if any.</summary>
    public void Dispose() => StopRecording();

    internal void Attach(AudioSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    internal void Detach(AudioSource source)
    {
        _sources.Remove(source);
        StopOneShots(source);
    }

    internal void StopOneShots(AudioSource source)
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Owner == source)
                Release(i);
        }
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal void PlayOneShot(AudioSource owner, AudioClip clip, float volumeScale)
    {
        var v = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        v.Owner = owner;
        v.Clip = clip;
        v.Position = 0;
        v.VolumeScale = MathF.Max(0, volumeScale);
        v.Playing = true;
        v.Paused = false;
        v.OneShot = true;
        _oneShots.Add(v);
        Attach(owner);
    }

    /// <summary>End of frame: measures movement for Doppler, then renders the frame's sound.</summary>
    public void OnFrameEnd()
    {
        var dt = _context.Time.UnscaledDeltaTime;
        UpdateMotion(dt);
        _pendingFrames += dt * SampleRate;
        var frames = (int)_pendingFrames;
        if (frames <= 0)
            return;
        _pendingFrames -= frames;
        if (_sinks.Count == 0)
        {
            Advance(frames);
            return;
        }
        var needed = frames * Channels;
        if (_scratch.Length < needed)
            _scratch = new float[needed];
        var span = _scratch.AsSpan(0, needed);
        Mix(span);
        foreach (var sink in _sinks)
            sink.Write(span);
    }

    /// <summary>Velocities of sources and listener from their movement over dt seconds.</summary>
    public void UpdateMotion(float dt)
    {
        // A different listener (another camera took over, or the last one went) starts at rest:
        // the jump between two ears is no movement.
        var listener = Listener;
        if (listener is not null)
        {
            var p = listener.Transform.Position;
            _listenerVelocity = listener == _lastListener && dt > 0 ? (p - _listenerLastPosition) / dt : Vec3.Zero;
            _listenerLastPosition = p;
        }
        _lastListener = listener;
        foreach (var s in _sources)
        {
            var p = s.Transform.Position;
            s.Velocity = s.HasLastPosition && dt > 0 ? (p - s.LastPosition) / dt : Vec3.Zero;
            s.LastPosition = p;
            s.HasLastPosition = true;
        }
    }

    /// <summary>Mixes the next frames of sound into an interleaved stereo buffer (overwriting it).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / Channels;
        if (Paused)
            return;
        var listener = Listener;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.MainVoice.Playing && !source.MainVoice.Paused)
                MixVoice(source.MainVoice, source, listener, output, frames);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.Owner is { } owner)
                MixVoice(v, owner, listener, output, frames);
            if (!v.Playing)
                Release(i);
        }
    }

    /// <summary>Moves play positions on by a number of frames without producing sound.</summary>
    public void Advance(int frames)
    {
        if (Paused)
            return;
        var listener = Listener;
        foreach (var source in _sources)
        {
            if (source.MainVoice.Playing && !source.MainVoice.Paused)
                Step(source.MainVoice, frames * PlaybackRate(source.MainVoice, source, listener));
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.Owner is { } owner)
                Step(v, frames * PlaybackRate(v, owner, listener));
            if (!v.Playing)
                Release(i);
        }
    }

    /// <summary>Gain of a source at a distance, before spatial blend.</summary>
    public static float Attenuation(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance)
            return 1;
        if (mode == AudioRolloffMode.Linear)
        {
            if (maxDistance <= minDistance)
                return distance <= minDistance ? 1 : 0;
            return Mathx.Clamp01(1 - (distance - minDistance) / (maxDistance - minDistance));
        }
        var d = MathF.Min(distance, MathF.Max(maxDistance, minDistance));
        return minDistance <= 0 ? 0 : minDistance / d;
    }

    /// <summary>
    /// Frequency factor heard by a listener: above 1 when source and listener close in, below 1
    /// when they part. Velocities are scaled by the Doppler level.
    /// </summary>
    public static float DopplerFactor(Vec3 sourcePosition, Vec3 sourceVelocity, Vec3 listenerPosition, Vec3 listenerVelocity, float dopplerLevel)
    {
        if (dopplerLevel <= 0)
            return 1;
        var toListener = listenerPosition - sourcePosition;
        var distance = toListener.Magnitude;
        if (distance < 1e-4f)
            return 1;
        var u = toListener / distance;
        var limit = SpeedOfSound * 0.5f;
        var vs = Mathx.Clamp(Vec3.Dot(sourceVelocity, u) * dopplerLevel, -limit, limit);
        var vl = Mathx.Clamp(Vec3.Dot(listenerVelocity, u) * dopplerLevel, -limit, limit);
        return (SpeedOfSound - vl) / (SpeedOfSound - vs);
    }

    private float PlaybackRate(Voice v, AudioSource source, AudioListener? listener)
    {
        var clip = v.Clip!;
        var pitch = MathF.Max(0, float.IsNaN(source.Pitch) ? 0 : source.Pitch);
        if (listener is not null && source.SpatialBlend > 0)
        {
            var doppler = DopplerFactor(source.Transform.Position, source.Velocity, listener.Transform.Position, _listenerVelocity, source.DopplerLevel);
            pitch *= Mathx.LerpUnclamped(1, doppler, source.SpatialBlend);
        }
        return pitch * clip.Frequency / SampleRate;
    }

    private void MixVoice(Voice v, AudioSource source, AudioListener? listener, Span<float> output, int frames)
    {
        var clip = v.Clip;
        if (clip is null || clip.Samples == 0)
        {
            v.Playing = false;
            return;
        }
        var step = PlaybackRate(v, source, listener);
        var gain = source.Mute ? 0 : source.Volume * v.VolumeScale * _masterVolume * (source.Group == AudioGroup.Music ? _musicVolume : _effectsVolume);
        float pan = 0;
        if (listener is not null && source.SpatialBlend > 0)
        {
            var lt = listener.Transform;
            var offset = source.Transform.Position - lt.Position;
            var distance = offset.Magnitude;
            var att = Attenuation(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
            gain *= Mathx.LerpUnclamped(1, att, source.SpatialBlend);
            if (distance > 1e-4f)
            {
                var local = lt.InverseTransformDirection(offset / distance);
                pan = Mathx.Clamp(local.X, -1, 1) * source.SpatialBlend;
            }
        }
        if (gain <= 0 || step <= 0)
        {
            Step(v, frames * step);
            return;
        }
        var gl = gain * MathF.Min(1, 1 - pan);
        var gr = gain * MathF.Min(1, 1 + pan);

        var data = clip.Data;
        var n = clip.Samples;
        var stereo = clip.Channels == 2;
        var pos = v.Position;
        var loop = !v.OneShot && source.Loop;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop)
                {
                    v.Playing = false;
                    v.Position = 0;
                    return;
                }
                pos %= n;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= n)
                i1 = loop ? 0 : i0;
            float l, r;
            if (stereo)
            {
                l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * frac;
                r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * frac;
            }
            else
            {
                l = r = data[i0] + (data[i1] - data[i0]) * frac;
            }
            output[f * 2] += l * gl;
            output[f * 2 + 1] += r * gr;
            pos += step;
        }
        v.Position = pos;
        if (!loop && pos >= n)
        {
            v.Playing = false;
            v.Position = 0;
        }
    }

    private void Step(Voice v, double frames)
    {
        var clip = v.Clip;
        if (clip is null || clip.Samples == 0)
        {
            v.Playing = false;
            return;
        }
        var pos = v.Position + frames;
        var loop = !v.OneShot && v.Owner is { Loop: true };
        if (pos >= clip.Samples)
        {
            if (loop)
            {
                pos %= clip.Samples;
            }
            else
            {
                v.Playing = false;
                pos = 0;
            }
        }
        v.Position = pos;
    }

    private void Release(int index)
    {
        var v = _oneShots[index];
        _oneShots.RemoveAt(index);
        v.Owner = null;
        v.Clip = null;
        v.Playing = false;
        _freeVoices.Push(v);
    }
}
