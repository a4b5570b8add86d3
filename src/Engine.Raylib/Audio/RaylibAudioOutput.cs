using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once (samples made in code, or WAV/OGG
/// bytes) and each play gets its own alias of it, so one-shots overlap. Without an audio device
/// (a server, Xvfb) every play is silent and this is logged once; the game runs the same.
/// <see cref="Update"/> once a frame restarts looping voices and frees finished ones;
/// <see cref="Dispose"/> unloads everything and closes the device. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly EngineLog? _log;
    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private bool _disposed;

    public RaylibAudioOutput(EngineLog? log = null)
    {
        _log = log;
        if (HasSoundOutput())
        {
            Raylib_cs.Raylib.InitAudioDevice();
            IsAvailable = Raylib_cs.Raylib.IsAudioDeviceReady();
        }

        if (!IsAvailable)
            _log?.Log("No audio device: sound is off.");
    }

    // On Linux the audio library probes every backend (ALSA's shared-memory mixers among them)
    // even on a machine with no sound card and no sound server; that probe is noisy and, with
    // several such processes starting at once, not safe. Skip it when nothing could play.
    private static bool HasSoundOutput()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public bool IsAvailable { get; }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || _disposed || Load(clip) is not { } sound)
            return SilentVoice.Instance;
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound);
        var voice = new Voice(alias, loop);
        voice.SetVolume(volume);
        Raylib_cs.Raylib.PlaySound(alias);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Once a frame: loops restart, finished voices are unloaded.</summary>
    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Tick())
                _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var v in _voices)
            v.Stop();
        _voices.Clear();
        foreach (var sound in _sounds.Values)
            if (sound is { } s)
                Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        if (IsAvailable)
            Raylib_cs.Raylib.CloseAudioDevice();
    }

    private Sound? Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known))
            return known;
        Sound? sound = null;
        try
        {
            var wave = clip.Samples is { } samples ? WaveFromSamples(samples, clip.SampleRate) : WaveFromBytes(clip.EncodedData ?? []);
            try
            {
                var s = Raylib_cs.Raylib.LoadSoundFromWave(wave);
                if (Raylib_cs.Raylib.IsSoundValid(s))
                    sound = s;
                else
                    _log?.LogWarning($"The sound '{clip.Name}' could not be loaded.");
            }
            finally
            {
                if (clip.Samples is not null)
                    NativeMemory.Free(wave.Data);
                else
                    Raylib_cs.Raylib.UnloadWave(wave);
            }
        }
        catch (InvalidDataException e)
        {
            _log?.LogWarning($"The sound '{clip.Name}' cannot be played: {e.Message}");
        }
        _sounds[clip] = sound;
        return sound;
    }

    /// <summary>16-bit PCM from float samples in −1..1 (clipped).</summary>
    internal static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>A mono 16-bit wave of the samples. The caller frees <see cref="Wave.Data"/> with <see cref="NativeMemory.Free"/>.</summary>
    private static Wave WaveFromSamples(ReadOnlySpan<float> samples, int sampleRate)
    {
        var pcm = ToPcm16(samples);
        var data = (short*)NativeMemory.Alloc((nuint)Math.Max(1, pcm.Length), sizeof(short));
        pcm.CopyTo(new Span<short>(data, pcm.Length));
        return new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
    }

    private static Wave WaveFromBytes(byte[] data)
    {
        ReadOnlySpan<byte> type = data.AsSpan().StartsWith("RIFF"u8) ? ".wav\0"u8 : data.AsSpan().StartsWith("OggS"u8) ? ".ogg\0"u8 : default;
        if (type.IsEmpty)
            throw new InvalidDataException("the data is neither WAV nor OGG");
        Wave wave;
        fixed (byte* t = type)
        fixed (byte* d = data)
            wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)t, d, data.Length);
        if (!Raylib_cs.Raylib.IsWaveValid(wave))
            throw new InvalidDataException("the data does not decode");
        return wave;
    }

    private sealed class Voice(Sound alias, bool loop) : IAudioVoice
    {
        private bool _stopped;

        public bool IsPlaying => !_stopped && (loop || Raylib_cs.Raylib.IsSoundPlaying(alias));

        public void SetVolume(float volume)
        {
            if (!_stopped)
                Raylib_cs.Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        }

        public void Stop()
        {
            if (_stopped)
                return;
            _stopped = true;
            Raylib_cs.Raylib.StopSound(alias);
            Raylib_cs.Raylib.UnloadSoundAlias(alias);
        }

        /// <summary>False once the voice is done and freed.</summary>
        public bool Tick()
        {
            if (_stopped)
                return false;
            if (Raylib_cs.Raylib.IsSoundPlaying(alias))
                return true;
            if (loop)
            {
                Raylib_cs.Raylib.PlaySound(alias);
                return true;
            }
            Stop();
            return false;
        }
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();
        public bool IsPlaying => false;
        public void SetVolume(float volume) { }
        public void Stop() { }
    }
}
