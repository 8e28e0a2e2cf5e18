using Raylib_cs;
using Switchback.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Plays the engine's mix through one raylib audio stream, fed from the main thread: each frame
/// the mixer's output goes into a small queue, and every stream buffer raylib has finished is
/// refilled from it with a whole buffer of sound (the device plays silence while it waits).
/// Without a sound device nothing is opened and the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioSink, IDisposable
{
    /// <summary>Frames per stream buffer: about 43 ms at 48 kHz.</summary>
    public const int BufferFrames = 2048;

    private const int Channels = AudioMixer.Channels;

    private readonly AudioMixer _mixer;
    private readonly SoundQueue _queue;
    private readonly float[] _chunk = new float[BufferFrames * Channels];
    private AudioStream _stream;
    private bool _openedDevice;

    private RaylibAudio(AudioMixer mixer)
    {
        _mixer = mixer;
        // Up to four buffers queued: older sound is dropped rather than played late.
        _queue = new SoundQueue(BufferFrames * Channels * 4);
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Opens the sound device and starts feeding it from the mixer; silent when there is none.</summary>
    public static RaylibAudio Start(AudioMixer mixer)
    {
        var audio = new RaylibAudio(mixer);
        try
        {
            if (!Rl.IsAudioDeviceReady())
            {
                // A missing device is reported once, below, instead of by every layer that looked for it.
                AlsaErrors.Silence();
                Rl.SetTraceLogLevel(TraceLogLevel.Error);
                try
                {
                    Rl.InitAudioDevice();
                }
                finally
                {
                    Rl.SetTraceLogLevel(TraceLogLevel.Warning);
                }
                audio._openedDevice = true;
            }
            if (!Rl.IsAudioDeviceReady())
            {
                Log.Info("No sound device: the game runs silent");
                return audio;
            }
            Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
            audio._stream = Rl.LoadAudioStream((uint)mixer.SampleRate, 32, Channels);
            if (!Rl.IsAudioStreamValid(audio._stream))
            {
                Log.Info("The sound device refused an audio stream: the game runs silent");
                return audio;
            }
            Rl.PlayAudioStream(audio._stream);
            audio.IsPlaying = true;
            mixer.AddSink(audio);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio is unavailable ({e.Message}): the game runs silent");
        }
        return audio;
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        _queue.Write(interleaved);
        Pump();
    }

    private void Pump()
    {
        if (!IsPlaying)
            return;
        var guard = 0;
        while (guard++ < 4 && Rl.IsAudioStreamProcessed(_stream) && _queue.TryRead(_chunk))
        {
            fixed (float* p = _chunk)
                Rl.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        _mixer.RemoveSink(this);
        if (IsPlaying)
        {
            Rl.StopAudioStream(_stream);
            Rl.UnloadAudioStream(_stream);
            IsPlaying = false;
        }
        if (_openedDevice && Rl.IsAudioDeviceReady())
            Rl.CloseAudioDevice();
        _openedDevice = false;
    }
}
