/*
 * Draws the mediation's ads as an overlay in the window and feeds the mediation its time. Attach
 * builds the overlay hidden and registers the view as presenter; after that the mediation calls
 * Present when the app shows an ad, and Tick from its own update while that ad is up. Play time,
 * taps and closing go back through the presentation's callbacks. The shared state is _current:
 * while it is null, ticks, refreshes and taps do nothing.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Platform.Desktop;

namespace Orvane.Platform.Ads;

/// <summary>
/// The stand-in ad in the window: a full-screen ad over the app that takes every tap, with an
/// "Ad" badge, a test creative, a countdown and a close button. An interstitial's close button
/// shows when its countdown ends; a rewarded ad can be closed at any time but earns its reward
/// only when its countdown has ended; a tap on the creative is the ad's click. Also drives the
/// mediation's time, once a frame.
/// </summary>
public sealed class StandInAdView : Behaviour, IAdPresenter
{
    public const string ObjectName = "StandInAds";
    public const string CloseButtonName = "AdClose";

    /// <summary>The creative's colour for each format (tests read it back from the screen).</summary>
    public static readonly Color InterstitialColor = new(0.05f, 0.47f, 0.85f);
    public static readonly Color RewardedColor = new(0.45f, 0.18f, 0.78f);
    public static readonly Vector2 CreativeSize = new(360, 440);

    private static readonly Color BadgeColor = new(1f, 0.80f, 0.10f);
    private static readonly Color PillColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color BarColor = new(1f, 1f, 1f, 0.25f);

    private AdPresentation? _current;
    /// <summary>
    /// Real seconds the current ad has played; only Tick adds to it, and Present sets it back to
    /// zero.
    /// </summary>
    private double _played;
    /// <summary>
    /// Latches once the play time is reached, so PlayedThrough is reported once per presentation
    /// although ticks go on until the close.
    /// </summary>
    private bool _playedThrough;
    private GameObject _root = null!;
    private GameObject _backdrop = null!;
    private Image _creative = null!;
    private Label _headline = null!;
    private Label _placement = null!;
    private Label _countdown = null!;
    private GameObject _close = null!;
    private RectTransform _progress = null!;

    public DesktopAdMediation Mediation { get; private set; } = null!;

    public AdPresentation? Current => _current;

    /// <summary>Shows <paramref name="mediation"/>'s ads in <paramref name="runtime"/>'s window and runs its time; the app starts the mediation.</summary>
    public static StandInAdView Attach(Runtime runtime, DesktopAdMediation mediation)
    {
        ArgumentNullException.ThrowIfNull(mediation);
        var canvas = StandInCanvas.Create(runtime, ObjectName, sortingOffset: 0);
        // Sets the mediation and builds the widgets here because Update and Present use them
        // without a null check.
        var view = canvas.GameObject.AddComponent<StandInAdView>(v =>
        {
            v.Mediation = mediation;
            v.Build(canvas);
        });
        // Registered only after Build has run, since Present writes straight to the widgets.
        mediation.UsePresenter(view);
        return view;
    }

    public void Present(AdPresentation presentation)
    {
        _current = presentation ?? throw new ArgumentNullException(nameof(presentation));
        _played = 0;
        _playedThrough = false;
        var rewarded = presentation.Ad.Format == AdFormat.Rewarded;
        _creative.Color = rewarded ? RewardedColor : InterstitialColor;
        _headline.Text = rewarded ? "Stand-in rewarded ad" : "Stand-in interstitial";
        _placement.Text = presentation.Placement.Length > 0 ? "Placement: " + presentation.Placement : "";
        // _progress is the bar's fill, so its parent is the whole bar; an interstitial hides both.
        _progress.Transform.Parent!.GameObject.SetActive(rewarded);
        // Refreshed before the overlay is shown, so the last ad's countdown, close button and
        // progress don't appear with the new one.
        Refresh();
        _backdrop.SetActive(true);
        _root.SetActive(true);
    }

    public void Tick(double realSeconds)
    {
        if (_current is null)
            return;
        _played += realSeconds;
        if (!_playedThrough && _played >= _current.PlaySeconds)
        {
            // Set before the callback, which raises the app's reward event: a tick arriving from
            // inside that handler can't report the end again.
            _playedThrough = true;
            _current.PlayedThrough();
        }
        Refresh();
    }

    /// <summary>
    /// Unscaled time keeps loads and countdowns at real speed even when the app slows or stops its
    /// own time.
    /// </summary>
    protected override void Update() => Mediation.Update(Time.UnscaledDeltaTime);

    private void Refresh()
    {
        if (_current is not { } ad)
            return;
        var rewarded = ad.Ad.Format == AdFormat.Rewarded;
        // Rounds up, so 9.2 of 10 seconds played still reads 1. The tiny subtraction absorbs
        // rounding error in the summed frame times: 3.0000000001 left reads 3, not 4. Never goes
        // below 0.
        var left = Math.Max(0, (int)Math.Ceiling(ad.PlaySeconds - _played - 1e-9));
        _countdown.Text = _playedThrough
            ? rewarded ? "Reward earned" : "Ad ends"
            : string.Format(CultureInfo.CurrentCulture, rewarded ? "Reward in {0} s" : "Close in {0} s", left);
        _close.SetActive(rewarded || _playedThrough);
        // A play time of zero counts as full, which avoids dividing by zero; otherwise 2.5 of 10
        // seconds gives 0.25.
        var fraction = ad.PlaySeconds <= 0 ? 1f : (float)Math.Clamp(_played / ad.PlaySeconds, 0, 1);
        // The right anchor is the fill's width as a share of the bar: 0.25 of 312 units is 78.
        _progress.AnchorMax = new Vector2(fraction, 1);
    }

    private void OnClose()
    {
        if (_current is not { } ad)
            return;
        // Cleared and hidden before Close, because Close raises AdHidden and a handler may show
        // the next ad at once. Doing this afterwards would wipe out that new ad.
        _current = null;
        _root.SetActive(false);
        _backdrop.SetActive(false);
        ad.Close();
    }

    private void Build(StandInCanvas canvas)
    {
        // the ad takes every tap meant for the app beneath it
        _backdrop = StandInCanvas.Box(canvas.Transform, "Backdrop", Color.Black, 0, raycast: true).GameObject;
        _backdrop.RectTransform.Stretch();
        // Moved last among its siblings so the ad's content draws over the backdrop just added.
        canvas.Safe.SetAsLastSibling();
        _root = canvas.Safe.Transform.Child("Ad");
        _root.RectTransform.Stretch();
        var safe = _root;

        var badge = StandInCanvas.Box(safe.Transform, "Badge", BadgeColor, 10);
        badge.RectTransform.PlaceTopLeft(new Vector2(16, 16), new Vector2(40, 24));
        UiBuilder.Text(badge.Transform, "Text", "Ad", Vector2.Zero, new Vector2(40, 24), 13, Color.Black, FontStyle.Bold, TextAnchor.MiddleCenter);

        var pill = StandInCanvas.Box(safe.Transform, "CountdownPill", PillColor, 16);
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(180, 32), new Vector2(0, -12), new Vector2(0.5f, 1));
        _countdown = UiBuilder.Text(pill.Transform, "Countdown", "", Vector2.Zero, new Vector2(180, 32), 16, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);

        _close = safe.Transform.Child(CloseButtonName);
        _close.With<Image>(i =>
        {
            i.Color = PillColor;
            // Half of the button's 44 units, which makes it a circle.
            i.CornerRadius = 22;
        }).With<Button>(b => b.OnClick.AddListener(OnClose));
        _close.RectTransform.Place(new Vector2(1, 1), new Vector2(44, 44), new Vector2(-8, -6), new Vector2(1, 1));
        UiBuilder.Text(_close.Transform, "Text", "×", Vector2.Zero, new Vector2(44, 44), 26, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);

        _creative = StandInCanvas.Box(safe.Transform, "Creative", InterstitialColor, 20, raycast: true);
        _creative.RectTransform.Place(new Vector2(0.5f, 0.5f), CreativeSize);
        // Reads _current at the moment of the tap, so this one listener serves each ad in turn.
        _creative.GameObject.AddComponent<Button>().OnClick.AddListener(() => _current?.Click());
        var c = _creative.Transform;
        UiBuilder.Text(c, "Brand", "PELLAM ADS", new Vector2(24, 28), new Vector2(312, 36), 30, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        var logo = StandInCanvas.Box(c, "Logo", new Color(1, 1, 1, 0.18f), 60);
        logo.RectTransform.PlaceTopLeft(new Vector2(120, 88), new Vector2(120, 120));
        UiBuilder.Text(logo.Transform, "Mark", "P", Vector2.Zero, new Vector2(120, 120), 48, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        _headline = UiBuilder.Text(c, "Headline", "", new Vector2(24, 232), new Vector2(312, 32), 22, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        UiBuilder.Text(c, "Line", "A test ad from the desktop's ad service. No real advertiser.", new Vector2(24, 272), new Vector2(312, 48), 16, Color.White, alignment: TextAnchor.UpperCenter)
            .HorizontalOverflow = HorizontalWrapMode.Wrap;
        _placement = UiBuilder.Text(c, "Placement", "", new Vector2(24, 336), new Vector2(312, 20), 13, new Color(1, 1, 1, 0.8f), alignment: TextAnchor.MiddleCenter);
        var bar = StandInCanvas.Box(c, "ProgressBar", BarColor, 4);
        bar.RectTransform.PlaceTopLeft(new Vector2(24, 400), new Vector2(312, 8));
        var fill = StandInCanvas.Box(bar.Transform, "Fill", Color.White, 4);
        _progress = fill.RectTransform;
        // With zero offsets the anchors alone size the fill: full bar height, and no width until
        // Refresh moves the right anchor.
        _progress.AnchorMin = Vector2.Zero;
        _progress.AnchorMax = new Vector2(0, 1);
        _progress.OffsetMin = Vector2.Zero;
        _progress.OffsetMax = Vector2.Zero;
        _root.SetActive(false);
        _backdrop.SetActive(false);
    }
}
