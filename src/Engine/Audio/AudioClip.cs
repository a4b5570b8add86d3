namespace Engine.Audio;

/// <summary>A sound: encoded file bytes (decoded by the audio output) or samples made in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] encoded)
    {
        Name = name;
        EncodedData = encoded;
    }

    /// <summary>A clip of mono float samples in −1..1.</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public byte[]? EncodedData { get; }
    public float[]? Samples { get; }
    public int SampleRate { get; }
    public float LengthSeconds => Samples is null ? 0 : (float)Samples.Length / SampleRate;
}
