/*
 * Shows what a player can claim and the wallets to claim it with. Create builds the whole template
 * once and stores its parts in the view's properties; Bind then subscribes each part to its own
 * observable of the controller, so sections appear, hide and change text independently. Two
 * streams have handlers of their own: ShowWalletTitles picks the headings from the claim state,
 * and ShowWallets fills the table from a cache of cells. Visibility is mostly set on containers,
 * while the blocks inside them receive their controllers separately.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Claim;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="ClaimPanelController"/>: under the standard header, one scrolling column
/// of the unclaimed total and its expiry, the offline note, the prizes button, the wallets (the
/// sponsored block and one cell per usable wallet, or a note when there is none) and the
/// recommended wallets. Wallet cells are made as the list grows and hidden, never destroyed, as it shrinks.
/// </summary>
public sealed class ClaimPanel : StandardPanelView<ClaimPanelController>
{
    /// <summary>
    /// Grows to the longest list shown so far: lists of 3, 1 and then 2 wallets leave three cells
    /// here, the last one hidden.
    /// </summary>
    private readonly List<WalletCell> _supportedWalletCellCache = [];

    public Label? TotalSatsLabel { get; set; }
    public GameObject? ExpiryLabel { get; set; }
    public Label? ExpiryText { get; set; }
    public Label? WalletsTitle { get; set; }
    public Label? WalletsSubtitle { get; set; }
    public GameObject? OfflinePayoutsLabel { get; set; }
    public Label? OfflinePayoutsText { get; set; }
    public GameObject? LightningWalletsContainer { get; set; }
    public GameObject? SponsoredWalletsContainer { get; set; }
    public GameObject? SupportedWalletsContainer { get; set; }
    public Transform? SupportedWalletsTable { get; set; }
    /// <summary>
    /// Called only when the cache is short of a cell, so a replacement should be set before the
    /// first wallet list arrives; cells already made are kept.
    /// </summary>
    public Func<Transform, WalletCell> WalletCellTemplate { get; set; } = WalletCell.Create;
    public ClaimSponsoredWallet? ClaimSponsoredWallet { get; set; }
    public GameObject? NoWalletContainer { get; set; }
    public GameObject? FiatRecommendedWalletContainer { get; set; }
    public FiatRecommendedWallet? FiatRecommendedWallet { get; set; }
    public BitcoinRecommendedWallet? BitcoinRecommendedWallet { get; set; }
    public Button? PrizesButton { get; set; }

    /// <summary>The wallet cells made so far, shown or hidden.</summary>
    public IReadOnlyList<WalletCell> SupportedWalletCells => _supportedWalletCellCache;

    protected override void Bind(ClaimPanelController claim, Transform column)
    {
        // The one group holds all the subscriptions made below. A part that is null at this moment
        // is mostly skipped for good, since Bind does not look at it again.
        var group = this.GetOrCreateRxBehaviour().Group;
        if (TotalSatsLabel is { } total)
            claim.TotalUnclaimedSats.DistinctUntilChanged().SubscribeToTextLabel(total).AddTo(group);
        // ExpiryLabel is the whole line with its clock icon, and it is shown only while prizes can
        // be withdrawn. ExpiryText is just the text inside it, updated whether or not the line is
        // visible.
        if (ExpiryLabel is { } expiry)
            claim.CanWithdrawPrizes.DistinctUntilChanged().SubscribeToActive(expiry).AddTo(group);
        if (ExpiryText is { } expiryText)
            claim.ExpiryTimeRemaining.SubscribeToTextLabel(expiryText).AddTo(group);
        // The value is inverted because the note is about payouts being off: online true hides it,
        // false shows it.
        if (OfflinePayoutsLabel is { } offline)
            claim.PayoutsOnline.Map(online => !online).SubscribeToActive(offline).AddTo(group);
        if (OfflinePayoutsText is { } offlineText)
            claim.DisabledPayoutsDescription.SubscribeToTextLabel(offlineText).AddTo(group);
        // No null check here, as the handler tests both labels on each call.
        claim.ProcessingTransactionState.Subscribe(ShowWalletTitles).AddTo(group);
        if (LightningWalletsContainer is { } lightning)
            claim.DeviceHasLightningWallets.SubscribeToActive(lightning).AddTo(group);
        // The same observable as for the wallets container, inverted, so a device with a lightning
        // wallet sees the wallets and one without sees the note, never both.
        if (NoWalletContainer is { } noWallet)
            claim.DeviceHasLightningWallets.Map(has => !has).SubscribeToActive(noWallet).AddTo(group);
        if (SponsoredWalletsContainer is { } sponsoredContainer)
            claim.HasClaimSponsoredWallet.SubscribeToActive(sponsoredContainer).AddTo(group);
        // A null controller is ignored and the block keeps its previous one; hiding it is left to
        // HasClaimSponsoredWallet above. The block is looked up at each value, so it may be
        // assigned after binding.
        claim.ClaimSponsoredWalletController.Subscribe(c =>
        {
            if (c is not null)
                ClaimSponsoredWallet?.Setup(c);
        }).AddTo(group);
        if (SupportedWalletsContainer is { } supported)
            claim.HasSupportedWallet.SubscribeToActive(supported).AddTo(group);
        claim.SupportedWallets.Subscribe(ShowWallets).AddTo(group);
        if (FiatRecommendedWalletContainer is { } fiatContainer)
            claim.HasFiatRecommendedWallet.SubscribeToActive(fiatContainer).AddTo(group);
        claim.FiatRecommendedWallet.Subscribe(c =>
        {
            if (c is not null)
                FiatRecommendedWallet?.Setup(c);
        }).AddTo(group);
        // There is no container or flag for this block, unlike the fiat one: a null controller
        // leaves it as it was, and this view does not hide it.
        claim.BitcoinRecommendedWallet.Subscribe(c =>
        {
            if (c is not null)
                BitcoinRecommendedWallet?.Setup(c);
        }).AddTo(group);
    }

    public void ViewPrizes() => Controller?.ViewPrizes();

    private void ShowWalletTitles(TransactionObserver.ClaimState state)
    {
        // Only Processing and ExtendedWait have headings of their own; any other state falls back
        // to the ordinary wallet headings.
        var (title, subtitle) = state switch
        {
            TransactionObserver.ClaimState.Processing => ("claim_panel.processing_title", "claim_panel.processing_subtitle"),
            TransactionObserver.ClaimState.ExtendedWait => ("claim_panel.extended_wait_title", "claim_panel.extended_wait_subtitle"),
            _ => ("claim_panel.lightning_wallets_title", "claim_panel.lightning_wallets_subtitle"),
        };
        // The state can change after a label has been destroyed, so each label is tested for that
        // as well as for null, independently of the other.
        if (WalletsTitle is { IsDestroyed: false } titleLabel)
            titleLabel.Text = OrvaneStrings.Main.ForKey(title);
        if (WalletsSubtitle is { IsDestroyed: false } subtitleLabel)
            subtitleLabel.Text = OrvaneStrings.Main.ForKey(subtitle);
    }

    private void ShowWallets(List<WalletCellController> wallets)
    {
        // Without a table there is no parent to build cells under, so the list is dropped.
        if (SupportedWalletsTable is not { } table)
            return;
        CellCache.Show(_supportedWalletCellCache, wallets, () => WalletCellTemplate(table), (cell, wallet) => cell.Setup(wallet));
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static ClaimPanel Create(Transform container)
    {
        var (view, _, content) = Frame<ClaimPanel>(container, "ClaimPanel", "ClaimScroll", 24, 24 + ViewKit.ScreenEdge);

        var totals = ViewKit.Stack(content, "Totals", 8);
        // IconText returns the whole line and hands out its label. The line is discarded here
        // because the total is always shown, but kept for the expiry, which Bind hides and shows.
        ViewKit.IconText(totals, "TotalSats", IconShapes.Bolt, Swatch.Orange, 28f, TextRole.Display, Swatch.White, out var total);
        var expiry = ViewKit.IconText(totals, "Expiry", IconShapes.Clock, ViewKit.SecondaryText, 16f, TextRole.Caption, ViewKit.SecondaryText, out var expiryText);
        var offline = ViewKit.SurfaceCell(content, "OfflinePayouts");
        var offlineText = ViewKit.Text(offline.Transform, "OfflinePayoutsLabel", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        var prizes = ViewKit.FixedButton(content, "PrizesButton", primary: false, "prizes_panel.your_prizes_title");

        var wallets = ViewKit.Stack(content, "Wallets", 12);
        var titles = ViewKit.Stack(wallets, "WalletTitles", 4);
        var walletsTitle = ViewKit.Text(titles, "WalletsTitle", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var walletsSubtitle = ViewKit.Text(titles, "WalletsSubtitle", TextRole.Caption, Swatch.White40, TextAnchor.UpperLeft);
        // The sponsored and supported blocks are nested in this stack, so hiding it hides both,
        // whatever their own flags say.
        var lightning = ViewKit.Stack(wallets, "LightningWallets", 8);
        var sponsoredContainer = ViewKit.Stack(lightning, "SponsoredWallets", 0);
        var sponsored = ClaimSponsoredWallet.Create(sponsoredContainer);
        var supportedContainer = ViewKit.Stack(lightning, "SupportedWallets", 0);
        var table = ViewKit.Stack(supportedContainer, "SupportedWalletsTable", 8);
        // A sibling of the lightning stack and not its child, otherwise the note would vanish
        // together with the wallets just when it is needed.
        var noWallet = ViewKit.Stack(wallets, "NoWallet", 0);
        ViewKit.FixedText(noWallet, "NoWalletLabel", TextRole.Caption, Swatch.White40, "claim_panel.no_wallet", TextAnchor.UpperLeft);

        // The wrapper is what Bind toggles for the fiat block; the bitcoin block goes straight
        // into the column.
        var fiatContainer = ViewKit.Stack(content, "FiatRecommended", 0);
        var fiat = FiatRecommendedWallet.Create(fiatContainer);
        var bitcoin = BitcoinRecommendedWallet.Create(content);

        // These references have to be in place before Bind runs, or the matching parts stay
        // without a subscription.
        view.TotalSatsLabel = total;
        view.ExpiryLabel = expiry;
        view.ExpiryText = expiryText;
        view.OfflinePayoutsLabel = offline;
        view.OfflinePayoutsText = offlineText;
        view.PrizesButton = prizes;
        // The handler reads Controller at the tap, so it can be attached here, before the view has
        // one.
        view.OnTap(prizes, view.ViewPrizes);
        view.WalletsTitle = walletsTitle;
        view.WalletsSubtitle = walletsSubtitle;
        view.LightningWalletsContainer = lightning.GameObject;
        view.SponsoredWalletsContainer = sponsoredContainer.GameObject;
        view.ClaimSponsoredWallet = sponsored;
        view.SupportedWalletsContainer = supportedContainer.GameObject;
        view.SupportedWalletsTable = table;
        view.NoWalletContainer = noWallet.GameObject;
        view.FiatRecommendedWalletContainer = fiatContainer.GameObject;
        view.FiatRecommendedWallet = fiat;
        view.BitcoinRecommendedWallet = bitcoin;
        return view;
    }
}
