namespace Engine.Audio;

/// <summary>
/// The platform's sound output. Sound is optional: a machine without an audio device gives a
/// output that plays nothing, and the game runs the same. Main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; the handle stops it or tells whether it still plays.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}
