/*
 * Lets whoever started a sound poll, re-level or stop just that one.
 */
namespace Engine.Audio;

/// <summary>One playing sound.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void Stop();
}
