namespace Engine.Audio;

/// <summary>A sound emitter on an object: one main clip (<see cref="Play"/>) plus any number of one-shots. Stops its sounds when disabled or destroyed.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private readonly List<IAudioVoice> _oneShots = [];

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(Mute ? 0 : _volume);
        }
    }

    private float _volume = 1f;

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public void Play()
    {
        Stop();
        if (Clip is null || !IsActiveAndEnabled)
            return;
        _voice = Runtime.Audio.Play(Clip, Mute ? 0 : _volume, Loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    /// <summary>Plays a clip over whatever plays, at <paramref name="volumeScale"/> × <see cref="Volume"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled || Mute)
            return;
        _oneShots.RemoveAll(v => !v.IsPlaying);
        _oneShots.Add(Runtime.Audio.Play(clip, _volume * volumeScale, false));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots)
            v.Stop();
        _oneShots.Clear();
    }
}
