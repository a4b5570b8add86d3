using Engine.Audio;

namespace Pellam.Sounds;

/// <summary>The app's sounds, made from samples in code: nothing is downloaded or shipped.</summary>
public static class Tones
{
    public const int SampleRate = 44100;

    /// <summary>A short soft tick for taps: a sine with a fast decay.</summary>
    public static AudioClip Click() => Tone("click", 1320f, 0.05f, 60f, 0.5f);

    /// <summary>A sine of <paramref name="frequency"/> Hz, <paramref name="seconds"/> long, decaying at <paramref name="decayPerSecond"/>, with a 2 ms fade-in so it starts without a click.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float decayPerSecond, float volume)
    {
        var count = (int)(seconds * SampleRate);
        var samples = new float[count];
        var attack = 0.002f * SampleRate;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var envelope = MathF.Exp(-decayPerSecond * t) * MathF.Min(1f, i / attack);
            samples[i] = volume * envelope * MathF.Sin(2f * MathF.PI * frequency * t);
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
