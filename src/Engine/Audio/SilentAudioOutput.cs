namespace Engine.Audio;

/// <summary>Plays nothing and remembers what it was asked to play: the headless output.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly List<string> _played = [];

    /// <summary>Names of the clips asked for, in order.</summary>
    public IReadOnlyList<string> Played => _played;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        _played.Add(clip.Name);
        return new Voice(loop);
    }

    private sealed class Voice(bool loop) : IAudioVoice
    {
        public bool IsPlaying { get; private set; } = loop;
        public void SetVolume(float volume) { }
        public void Stop() => IsPlaying = false;
    }
}
