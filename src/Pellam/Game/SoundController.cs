using Engine;
using Engine.Audio;

namespace Pellam.Game;

/// <summary>
/// The game's sound: the background music (looping, on its own source) and the eat sound. The
/// first one made lives for the app's run, across rounds; later copies remove themselves. The
/// switch is not stored: every start of the app begins with the sound on. Silent where the
/// machine has no audio device.
/// </summary>
public sealed class SoundController : Behaviour
{
    private bool _isOn = true;
    private bool _isInstance;
    private AudioSource _backgroundMusic = null!;

    public AudioClip PellamEat { get; set; } = null!;

    /// <summary>The live controller of <paramref name="runtime"/>, or none.</summary>
    public static SoundController? Of(Runtime runtime)
    {
        foreach (var root in runtime.Roots)
            if (root.GetComponent<SoundController>() is { IsAlive: true, _isInstance: true } live)
                return live;
        return null;
    }

    public AudioSource BackgroundMusic => _backgroundMusic;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            _backgroundMusic.Mute = !value;
            _backgroundMusic.Volume = _backgroundMusic.Volume;
        }
    }

    protected override void Awake()
    {
        if (Of(Runtime) is not null)
        {
            Destroy(GameObject);
            return;
        }
        _isInstance = true;
        DontDestroyOnLoad(GameObject);
        _backgroundMusic = GetComponent<AudioSource>() ?? throw new InvalidOperationException("The sound controller needs its music source.");
    }

    public void PellamEatSound()
    {
        if (_isOn)
            _backgroundMusic.PlayOneShot(PellamEat);
    }

    public void OnGameStarted() => _backgroundMusic.Play();

    // the engine's voices cannot hold their place: a paused piece starts again on resume
    public void OnGamePaused() => _backgroundMusic.Stop();

    public void OnGameResumed() => _backgroundMusic.Play();

    public void OnGameEnded() => _backgroundMusic.Stop();
}
