namespace Orvane.Tests.UI.Overlay;

using Engine;
using Engine.Mathematics;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Tests.Core;
using Orvane.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Popups;
using Orvane.UI.Wizards;
using global::Testing.Headless;

/// <summary>
/// The overlay composed as the SDK composes it, on a headless phone screen of 450 × 900 logical
/// pixels: the real controllers and canvas, the back key read each frame as the entry object
/// reads it, and a game canvas below with one button. Layers whose Parts are not in the overlay
/// (interstitials, sheets, the arcade) are <see cref="BackLayer"/>s. Frames advance the engine
/// clock and <see cref="Time"/> together; <see cref="Time"/> is also the rule clock while the
/// harness lives.
/// </summary>
internal sealed class OverlayHarness : IDisposable
{
    public const int Width = 450;
    public const int Height = 900;

    public OverlayHarness(Rect? safeArea = null, string? playerName = null, string? userId = null, bool createCanvas = true)
    {
        TestAmbient.Own().Clock = Time;
        Host = new HeadlessHost(Width, Height, 160, safeArea);
        NoConnectionHandler = new NoConnectionHandler(Time);
        FatalError = new FatalErrorController(() => playerName, () => userId);
        Popups = new PopupsStack();
        NoConnection = new NoConnectionController(NoConnectionHandler);
        WorkIndicator = new WorkIndicatorController(Works);
        Overlay = new OverlayController(FatalError, Popups, Interstitials, Sheets, NoConnection, Arcade, WorkIndicator, Wizard);

        var game = Host.CreateCanvas("Game");
        GameButton = game.Transform.Child("GameButton").With<Image>().With<Button>().GetComponent<Button>()!;
        GameButton.RectTransform.Stretch();
        GameButton.OnClick.AddListener(() => GameTaps++);
        game.GameObject.AddComponent<BackKeyReader>(r => r.Harness = this);
        if (createCanvas)
            CreateCanvas();
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
    public HeadlessHost Host { get; }
    public NoConnectionHandler NoConnectionHandler { get; }
    public WorksInProgress Works { get; } = new();
    public FatalErrorController FatalError { get; }
    public PopupsStack Popups { get; }
    public NoConnectionController NoConnection { get; }
    public WorkIndicatorController WorkIndicator { get; }
    public WizardController Wizard { get; } = new();
    public BackLayer Interstitials { get; } = new("interstitial");
    public BackLayer Sheets { get; } = new("sheet");
    public BackLayer Arcade { get; } = new("arcade panel");
    public OverlayController Overlay { get; }
    public OverlayCanvas? Canvas { get; private set; }

    /// <summary>A button that covers the game's screen, below the overlay.</summary>
    public Button GameButton { get; }
    public int GameTaps { get; private set; }

    /// <summary>Back presses that no overlay layer took, which the host game received.</summary>
    public int HostGameBackPresses { get; private set; }

    public OverlayCanvas CreateCanvas()
    {
        Canvas = OverlayCanvas.Create(Host.Runtime, Overlay);
        Step();
        return Canvas;
    }

    /// <summary>Runs frames of 1/60 s on both clocks.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(HeadlessHost.FrameSeconds));
            Host.Step();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds - 1e-3f));

    /// <summary>Steps frames, yielding between them so the local server can answer, until the condition holds.</summary>
    public async Task StepUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (!condition())
        {
            if (cancel.IsCancellationRequested)
                throw new TimeoutException($"The condition did not hold within {timeout.TotalSeconds} s.");
            Step();
            await Task.Delay(1);
        }
    }

    public void PressBack() => Host.PressBack();

    /// <summary>Taps near a corner of the screen, where no popup card or alert box lies.</summary>
    public void TapScreenCorner() => Host.TapAt(new System.Numerics.Vector2(20, 20));

    /// <summary>Opens a common alert with these texts; each button's action counts its taps and closes the alert when asked to.</summary>
    public CommonAlertPopupController OpenAlert(string title, string primary = "OK", string secondary = "", Action? onPrimary = null, Action? onSecondary = null)
    {
        var alert = new CommonAlertPopupController(Popups);
        alert.Setup(title, title + " description", primary, onPrimary, secondary, onSecondary);
        Popups.OpenPopup(alert);
        return alert;
    }

    public bool Shows(string text) => Host.AllActive().Any(go => go.GetComponent<Label>() is { IsActiveAndEnabled: true } l && l.PlainText == text);

    public void Dispose()
    {
        Host.Dispose();
        NoConnection.Dispose();
        Popups.Dispose();
    }

    /// <summary>Reads the back key each frame and offers it to the overlay, then to the host game, as the SDK's entry object does.</summary>
    private sealed class BackKeyReader : Behaviour
    {
        public OverlayHarness? Harness { get; set; }

        protected override void Update()
        {
            if (Harness is { } harness && Input.BackKeyDown && !harness.Overlay.RequestNavigateBack())
                harness.HostGameBackPresses++;
        }
    }
}

/// <summary>A layer of the overlay that is not built here (interstitials, sheets, the arcade): it holds some open items and closes one per back key.</summary>
internal sealed class BackLayer(string name) : INavigateBack
{
    public string Name { get; } = name;
    public int Open { get; set; }
    public int Closed { get; private set; }

    public bool RequestNavigateBack()
    {
        if (Open == 0)
            return false;
        Open--;
        Closed++;
        return true;
    }

    public override string ToString() => Name;
}
