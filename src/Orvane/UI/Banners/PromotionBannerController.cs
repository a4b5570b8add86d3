/*
 * Chooses a banner and exposes it as observable values for a view. The constructor does the
 * filtering and starts the load; LoadPlacement then publishes the result through
 * _currentPlacement, where null means no banner. The button values are copied from that variable
 * by a subscription, while height, padding and alpha are computed from it together with the
 * progress values of BannerBehaviourController. Closing leaves the placement current and folds the
 * banner through that progress, and a load that finishes after Dispose publishes nothing.
 */
using Engine.Assets;
using Engine.Mathematics;
using Orvane.Core;
using Orvane.Media;
using Orvane.Promotion;
using Orvane.UI.Arcade;

namespace Orvane.UI.Banners;

using Orvane.Reactive;
using Placement = Orvane.Promotion.BannerPromotionConfig.Placement;

/// <summary>
/// One promotion banner at the top of Home: a placement of the boot configuration's banner
/// promotion, not dismissed on this device, picked at random, shown once its picture is in the
/// media cache. Closing it dismisses it for good. <see cref="Dispose"/> ends its subscriptions
/// (Home's controller calls it when Home has closed). Main thread only.
/// </summary>
public sealed class PromotionBannerController : IDisposable
{
    public const float TopPaddingHeight = 16f;

    /// <summary>A picture of this size or less in either direction is a placeholder, not a banner.</summary>
    public const int MinimumPictureSize = 16;

    private readonly MediaNetworkControl _mediaNetworkControl;
    private readonly UserPrefs _userPrefs;
    private readonly Func<string, bool> _openUrl;
    private readonly Variable<float> _bannerWidth = new(0f);
    private readonly Variable<float> _bannerHeight = new(0f);
    private readonly Variable<Sprite?> _bannerSprite = new(null);
    /// <summary>
    /// Null until LoadPlacement has accepted a picture, so a chosen placement that is still loading
    /// is not visible here.
    /// </summary>
    private readonly Variable<Placement?> _currentPlacement = new(null);
    private readonly Variable<bool> _hasBannerButton = new(false);
    private readonly Variable<string> _bannerButtonTitle = new("");
    private readonly Variable<Color> _bannerButtonColor = new(Placement.DefaultButtonColor);
    private readonly Variable<Placement.PositionType> _bannerButtonPosition = new(Placement.PositionType.MiddleRight);
    private readonly Variable<bool> _hasBannerButtonIcon = new(false);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private bool _disposed;

    public PromotionBannerController(MediaNetworkControl mediaNetworkControl, GameBootupConfig gameBootupConfig, UserPrefs userPrefs,
        Func<string, bool>? openUrl = null, Random? random = null)
    {
        _mediaNetworkControl = mediaNetworkControl ?? throw new ArgumentNullException(nameof(mediaNetworkControl));
        ArgumentNullException.ThrowIfNull(gameBootupConfig);
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _openUrl = openUrl ?? SupportUtility.OpenLink;
        var promotion = BannerPromotionConfig.FromData(gameBootupConfig.BannerPromotionData);
        // A remaining time of exactly zero already counts as ended. Returning here leaves Loading
        // completed and the placement null, so height, padding and alpha all give 0.
        if (!promotion.EnablePromotion || TimeUtility.FromUnixTime(promotion.EndDateUtc / 1000) - TimeUtility.TimeNow() <= TimeSpan.Zero)
            return;
        var candidates = promotion.Placements.Where(p => !userPrefs.HasDismissedBannerPromotionId(p.PlacementId)).ToList();
        // Must come before the pick: with an empty list Next(0) gives 0, and indexing the list
        // with it would throw.
        if (candidates.Count == 0)
            return;
        var placement = candidates[(random ?? Random.Shared).Next(candidates.Count)];
        // Subscribed before the load starts, so the button values follow whatever LoadPlacement
        // publishes, even if it completes synchronously. A null placement puts them back to their
        // initial defaults.
        _currentPlacement.Subscribe(current =>
        {
            _hasBannerButton.Value = current?.HasBannerButton ?? false;
            _bannerButtonTitle.Value = current?.BannerButtonTitle ?? "";
            _bannerButtonColor.Value = current?.BannerButtonColor ?? Placement.DefaultButtonColor;
            _bannerButtonPosition.Value = current?.BannerButtonPosition ?? Placement.PositionType.MiddleRight;
            _hasBannerButtonIcon.Value = current?.HasBannerButtonIcon ?? false;
        }).AddTo(_subscriptionGroup);
        // Runs synchronously up to its first incomplete await, then continues after the
        // constructor has returned. An exception from the load ends up in this task instead of
        // being thrown here.
        Loading = LoadPlacement(placement);
    }

    /// <summary>
    /// Gives null, hence no controller at all, when any one of the three services is missing.
    /// </summary>
    internal static PromotionBannerController? ForHome(ArcadeFactoryStack stack, ArcadePanelServices s) =>
        s is { MediaNetworkControl: { } media, GameBootupConfig: { } boot, UserPrefs: { } prefs } ? new PromotionBannerController(media, boot, prefs) : null;

    /// <summary>The picture's load; done at once when there is no banner to show.</summary>
    public Task Loading { get; } = Task.CompletedTask;

    public BannerBehaviourController BannerBehaviourController { get; } = new();

    public IReadableData<float> BannerWidth => _bannerWidth;
    public IReadableData<Sprite?> BannerSprite => _bannerSprite;
    public IReadableData<Placement?> CurrentPlacement => _currentPlacement;
    public IReadableData<bool> HasBannerButton => _hasBannerButton;
    public IReadableData<string> BannerButtonTitle => _bannerButtonTitle;
    public IReadableData<Color> BannerButtonColor => _bannerButtonColor;
    public IReadableData<Placement.PositionType> BannerButtonPosition => _bannerButtonPosition;
    public IReadableData<bool> HasBannerButtonIcon => _hasBannerButtonIcon;

    /// <summary>
    /// The full height shrinks as ScaleProgress goes from 0 to 1: a height of 100 at progress 0.25
    /// gives 75. Each read of the property builds a new chain.
    /// </summary>
    public IObservable<float> BannerHeight => _currentPlacement.CombineLatest(_bannerHeight, BannerBehaviourController.ScaleProgress)
        .Map(t => t.Item1 is null ? 0f : t.Item2 * (1f - t.Item3));

    /// <summary>
    /// Shrinks in step with the banner, so no gap is left when it has folded: 16 at progress 0.25
    /// gives 12.
    /// </summary>
    public IObservable<float> PaddingHeight => _currentPlacement.CombineLatest(BannerBehaviourController.ScaleProgress)
        .Map(t => t.Item1 is null ? 0f : TopPaddingHeight * (1f - t.Item2));

    public IObservable<float> BannerAlpha => _currentPlacement.CombineLatest(BannerBehaviourController.FadeProgress)
        .Map(t => t.Item1 is null ? 0f : 1f - t.Item2);

    /// <summary>Dismisses the banner on show for good and folds it away.</summary>
    public void CloseBanner()
    {
        // The id is stored before the animation starts, and it is the same id the constructor
        // filters on, so a later controller skips this placement.
        if (_currentPlacement.Value is { IsValid: true } placement)
            _userPrefs.DismissBannerPromotionId(placement.PlacementId, true);
        BannerBehaviourController.AnimateClosed();
    }

    /// <summary>Opens the banner's link; the banner stays.</summary>
    public void OpenBannerUrl()
    {
        if (_currentPlacement.Value is { IsValid: true } placement)
            _openUrl(placement.PlacementUrl);
    }

    public void Dispose()
    {
        // The load is not cancelled; LoadPlacement reads this flag after its await and stops
        // there.
        _disposed = true;
        _subscriptionGroup.Terminate();
    }

    private async Task LoadPlacement(Placement placement)
    {
        if (!placement.IsValid)
        {
            _currentPlacement.Value = null;
            return;
        }
        var asset = await _mediaNetworkControl.GetMediaAsset(placement.PlacementId);
        if (_disposed)
            return;
        // Both sides must exceed the minimum, so 16 × 200 is refused and 17 × 17 accepted. A null
        // asset, sprite or texture also fails the match and ends with no banner.
        if (asset?.Sprite is { Texture: { Width: > MinimumPictureSize, Height: > MinimumPictureSize } } sprite)
        {
            _bannerWidth.Value = placement.BannerWidth;
            _bannerHeight.Value = placement.BannerHeight;
            _bannerSprite.Value = sprite;
            // Set last, so whoever reacts to the placement finds its size and sprite already in
            // place.
            _currentPlacement.Value = placement;
            return;
        }
        _currentPlacement.Value = null;
    }
}
