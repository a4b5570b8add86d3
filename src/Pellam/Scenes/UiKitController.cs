using Engine;
using Engine.Audio;
using Engine.UI;
using Pellam.Sounds;

namespace Pellam.Scenes;

/// <summary>What the UI kit screen does: counts taps with a click, echoes the submitted text, quits on the back key.</summary>
public sealed class UiKitController : Behaviour
{
    private readonly AudioClip _click = Tones.Click();
    private int _taps;

    public Button? Button { get; set; }
    public Label? TapsLabel { get; set; }
    public InputField? Field { get; set; }
    public Label? EnteredLabel { get; set; }
    public AudioSource? Sound { get; set; }

    protected override void Start()
    {
        Button?.OnClick.AddListener(OnTap);
        Field?.OnSubmit.AddListener(OnSubmit);
    }

    protected override void Update()
    {
        if (!Input.BackKeyDown)
            return;
        Log.Log("Back key: quitting");
        Runtime.Application.Quit();
    }

    protected override void OnDestroy()
    {
        Button?.OnClick.RemoveListener(OnTap);
        Field?.OnSubmit.RemoveListener(OnSubmit);
    }

    private void OnTap()
    {
        _taps++;
        if (TapsLabel is not null)
            TapsLabel.Text = $"Taps: {_taps}";
        Sound?.PlayOneShot(_click);
        Log.Log($"Button tapped: {_taps}");
    }

    private void OnSubmit(string text)
    {
        if (EnteredLabel is not null)
            EnteredLabel.Text = "Entered: " + text;
        Log.Log("Entered: " + text);
    }
}
