/*
 * Runs a card with two states that share one pair of buttons. In AnonymousQuery the buttons send
 * yes or no to the event service; an accepted yes plays an animation whose callback switches to
 * ShareBoost, where they share or view the boost. The view follows the observable texts and the
 * button flag, so a state change needs only State and then RefreshInformation. Work that must wait
 * for the card to be gone is kept in a pending action that HasClosed runs.
 */
using System.Numerics;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Boosts;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.UI.Animation;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Popups;
using Orvane.UI.Share;

namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>
/// The thank-you card after a boost purchase. It first asks whether the buyer may be named in the
/// public booster list; a yes the event service accepts swaps the texts (while they are faded out)
/// to share or view the boost. A failed answer leaves the card usable and says so. Main thread only.
/// </summary>
public sealed class PurchaseInterstitialController : InterstitialControllerBase
{
    private readonly string _eventId;
    private readonly string _boostId;
    private readonly ScreenshotController _screenshotController;
    private readonly CloudBoosts _cloudBoosts;
    private readonly PopupsStack _popupsStack;
    private readonly Action<ArcadePanelType> _openVantorPanel;
    private readonly Variable<string> _title = new("");
    private readonly Variable<string> _subtitle = new("");
    private readonly Variable<string> _primaryButtonLabel = new("");
    private readonly Variable<string> _secondaryButtonLabel = new("");
    /// <summary>
    /// False from the moment an answer is sent. It becomes true again when the request throws, or
    /// when the texts are swapped after an accepted yes; a card that closes leaves it false.
    /// </summary>
    private readonly Variable<bool> _interactableButtons = new(true);
    /// <summary>
    /// Set by ViewBoost and run at most once, by HasClosed.
    /// </summary>
    private Action? _pendingCloseAction;

    public PurchaseInterstitialController(InterstitialService interstitialService, PurchaseInterstitialMetadata metadata, string eventId, string boostId,
        ScreenshotController screenshotController, CloudBoosts cloudBoosts, PopupsStack popupsStack, Action<ArcadePanelType> openVantorPanel)
        : base(interstitialService)
    {
        Metadata = metadata ?? throw new ArgumentNullException(nameof(metadata));
        // A null id is stored as an empty string, while the other reference arguments are refused
        // when null.
        _eventId = eventId ?? "";
        _boostId = boostId ?? "";
        _screenshotController = screenshotController ?? throw new ArgumentNullException(nameof(screenshotController));
        _cloudBoosts = cloudBoosts ?? throw new ArgumentNullException(nameof(cloudBoosts));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _openVantorPanel = openVantorPanel ?? throw new ArgumentNullException(nameof(openVantorPanel));
        InOutAnimationController = new AnimationController(0f, 0.5f, 0.5f);
        // The callback runs between fading out and fading in. State must change before
        // RefreshInformation, which picks the texts by it.
        InOutContentsFaderController = new InOutContentsFaderController(InOutAnimationController, t => Easing.Interval(0f, 1f, t), t => 1f - t, () =>
        {
            _interactableButtons.Value = true;
            State = PopupState.ShareBoost;
            RefreshInformation();
        });
        // Fills in the question's texts during construction, so a view that subscribes afterwards
        // does not start with blanks.
        RefreshInformation();
    }

    /// <summary>
    /// The state moves only from AnonymousQuery to ShareBoost; no code leads back.
    /// </summary>
    public enum PopupState
    {
        AnonymousQuery = 0,
        ShareBoost = 1,
    }

    public PurchaseInterstitialMetadata Metadata { get; }
    public PopupState State { get; private set; } = PopupState.AnonymousQuery;
    public AnimationController InOutAnimationController { get; }
    public InOutContentsFaderController InOutContentsFaderController { get; }
    public IObservable<string> Title => _title;
    public IObservable<string> Subtitle => _subtitle;
    public IObservable<string> PrimaryButtonLabel => _primaryButtonLabel;
    public IObservable<string> SecondaryButtonLabel => _secondaryButtonLabel;
    public IReadableData<bool> InteractableButtons => _interactableButtons;

    /// <summary>
    /// Publishes the four texts that belong to State. An unknown state is reported and leaves the
    /// previous texts in place.
    /// </summary>
    public void RefreshInformation()
    {
        switch (State)
        {
            case PopupState.AnonymousQuery:
                SetTexts(Metadata.Title, Metadata.Subtitle, Metadata.AnonPrimaryButtonLabel, Metadata.AnonSecondaryButtonLabel);
                break;
            case PopupState.ShareBoost:
                SetTexts(Metadata.BoostTitle, Metadata.BoostSubtitle, Metadata.BoostPrimaryButtonLabel, Metadata.BoostSecondaryButtonLabel);
                break;
            default:
                ReportInvalidState();
                break;
        }
    }

    /// <summary>
    /// Answers yes to the question in the first state and shares in the second; the tap position
    /// matters only for the share.
    /// </summary>
    public void PrimaryButtonTapped(Vector2 tapPosition)
    {
        switch (State)
        {
            case PopupState.AnonymousQuery:
                ShowVantorIdInBoosterList(true).Forget();
                break;
            case PopupState.ShareBoost:
                ShareBoost(tapPosition);
                break;
            default:
                ReportInvalidState();
                break;
        }
    }

    /// <summary>
    /// Answers no in the first state, which ends with the card closing, and opens the boosts panel
    /// in the second.
    /// </summary>
    public void SecondaryButtonTapped(Vector2 tapPosition)
    {
        switch (State)
        {
            case PopupState.AnonymousQuery:
                ShowVantorIdInBoosterList(false).Forget();
                break;
            case PopupState.ShareBoost:
                ViewBoost();
                break;
            default:
                ReportInvalidState();
                break;
        }
    }

    /// <summary>
    /// Sends the player's choice. An accepted yes moves to the share state; a no, or an answer
    /// other than 200, closes the card. A request that fails gives the buttons back and shows the
    /// common alert, so the player may choose again.
    /// </summary>
    public async Task ShowVantorIdInBoosterList(bool showVantorId)
    {
        // Lowered before the request so that the view can block a second answer while the first is
        // under way.
        _interactableButtons.Value = false;
        RequestDispatcher.RequestResult result;
        try
        {
            result = await _cloudBoosts.SetBoostAnonState(_eventId, _boostId, showVantorId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Setting the boost's anonymity failed: " + e.Message);
            OrvaneAnalytics.LogException(e);
            // The card may have been destroyed during the wait, for instance replaced by a newer
            // one. Its buttons are then left alone and no alert appears over the card that
            // followed.
            if (IsDisposed)
                return;
            _interactableButtons.Value = true;
            ShowFailedAlert();
            return;
        }
        // The same check for a request that returned: a destroyed card must neither animate nor
        // ask to close again.
        if (IsDisposed)
            return;
        // After an accepted yes the buttons stay off until the fade callback turns them on, so a
        // tap cannot land while the old labels are leaving. A 200 with no, or a 500 with yes,
        // closes the card.
        if (result.ResponseCode == 200 && showVantorId)
            InOutAnimationController.Forward();
        else
            RequestCloseInterstitial();
    }

    public void ShareBoost(Vector2 tapPosition)
    {
        // Logged before the capture begins, so the event counts taps on share, not finished
        // shares.
        AnalyticsManager.LogSocialShare("boosted_jackpot");
        _screenshotController.CaptureScreenshot(tapPosition, Metadata.ScreenshotMetadata);
    }

    /// <summary>Closes the card; the arcade's boosts panel opens once it is gone.</summary>
    public void ViewBoost()
    {
        RequestCloseInterstitial();
        _pendingCloseAction = () => _openVantorPanel(ArcadePanelType.Boosts);
    }

    public override void AboutToClose()
    {
    }

    public override void HasClosed()
    {
        // The action is taken and cleared before it runs, so a repeated or nested call to
        // HasClosed does not open the panel twice.
        var action = _pendingCloseAction;
        _pendingCloseAction = null;
        action?.Invoke();
    }

    /// <summary>
    /// The fader controller is created in this class's constructor, so its release belongs here
    /// too.
    /// </summary>
    protected override void DisposeKind() => InOutContentsFaderController.Dispose();

    private void SetTexts(string title, string subtitle, string primary, string secondary)
    {
        _title.Value = title;
        _subtitle.Value = subtitle;
        _primaryButtonLabel.Value = primary;
        _secondaryButtonLabel.Value = secondary;
    }

    private void ReportInvalidState() =>
        OrvaneAnalytics.ReportUnexpectedState(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid purchase interstitial popup state: {0}", State));

    /// <summary>
    /// The caller has already enabled the buttons, so the player can answer again once the alert is
    /// closed.
    /// </summary>
    private void ShowFailedAlert()
    {
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(
            OrvaneStrings.Main.ForKey(FailedTitleKey),
            OrvaneStrings.Main.ForKey(FailedMessageKey),
            OrvaneStrings.Main.ForKey(FailedOkKey),
            popup.ClosePopup,
            "",
            null);
        _popupsStack.OpenPopup(popup);
    }

    private const string FailedTitleKey = "boosts_panel.iap_popup_failed_title";
    private const string FailedMessageKey = "boosts_panel.iap_popup_failed_message";
    private const string FailedOkKey = "boosts_panel.iap_popup_failed_ok";
}
