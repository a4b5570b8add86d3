using Engine.Audio;

namespace Pellam.Sounds;

/// <summary>The app's sounds, made from samples in code: nothing is downloaded or shipped.</summary>
public static class Tones
{
    public const int SampleRate = 44100;

    /// <summary>A short soft tick for taps: a sine with a fast decay.</summary>
    public static AudioClip Click() => Tone("click", 1320f, 0.05f, 60f, 0.5f);

    /// <summary>The eat sound: a quick rising two-note chirp.</summary>
    public static AudioClip Eat()
    {
        var first = Tone("eat-a", 660f, 0.06f, 30f, 0.45f).Samples!;
        var second = Tone("eat-b", 990f, 0.09f, 25f, 0.45f).Samples!;
        return new AudioClip("eat", [.. first, .. second], SampleRate);
    }

    /// <summary>
    /// The background music: an eight-bar loop of a soft square-ish lead over a bass line, made
    /// from note tables, 110 beats a minute.
    /// </summary>
    public static AudioClip Music()
    {
        int[] lead = [69, 72, 76, 72, 74, 77, 81, 77, 76, 72, 69, 72, 71, 74, 79, 74, 69, 72, 76, 79, 77, 74, 72, 71, 69, 76, 72, 69, 71, 67, 69, -1];
        int[] bass = [45, 45, 50, 50, 48, 48, 43, 43];
        const float beat = 60f / 110f;
        var eighth = beat / 2;
        var count = (int)(lead.Length * eighth * SampleRate);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var step = Math.Min(lead.Length - 1, (int)(t / eighth));
            var inStep = t - step * eighth;
            var value = 0f;
            if (lead[step] >= 0)
            {
                var f = Midi(lead[step]);
                var env = MathF.Exp(-6f * inStep) * MathF.Min(1f, inStep / 0.004f);
                var phase = 2f * MathF.PI * f * t;
                value += 0.16f * env * (MathF.Sin(phase) + 0.3f * MathF.Sin(3 * phase) + 0.12f * MathF.Sin(5 * phase));
            }
            var bar = Math.Min(bass.Length - 1, (int)(t / (beat * 2)));
            var inBar = t - bar * beat * 2;
            value += 0.2f * MathF.Exp(-2.5f * inBar) * MathF.Min(1f, inBar / 0.006f) * MathF.Sin(2f * MathF.PI * Midi(bass[bar]) * t);
            samples[i] = value;
        }
        return new AudioClip("music", samples, SampleRate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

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
