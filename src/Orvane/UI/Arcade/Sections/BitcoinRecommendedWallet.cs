using Engine;
using Engine.UI;
using Orvane.Localization;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The claim panel's block of the recommended bitcoin wallet, with its download button.</summary>
public sealed class BitcoinRecommendedWallet : Behaviour
{
    private BitcoinRecommendedWalletController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Image? WalletIcon { get; set; }
    public Label? NameLabel { get; set; }
    public GameObject? IdBadge { get; set; }
    public Label? IdLabel { get; set; }
    public ArcadeStandardButton? DownloadButton { get; set; }

    public void Setup(BitcoinRecommendedWalletController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        CellBindings.Bind(controller.Title, TitleLabel, group);
        CellBindings.Bind(controller.Subtitle, SubtitleLabel, group);
        CellBindings.Bind(controller.Name, NameLabel, group);
        CellBindings.Bind(controller.IdLabel, IdLabel, group);
        if (WalletIcon is { } icon)
            controller.WalletIcon.SubscribeToImage(icon).AddTo(group);
        if (IdBadge is { } badge)
            controller.HasRecommendedFiatWallet.SubscribeToActive(badge).AddTo(group);
    }

    protected override void Start() => DownloadButton?.Button?.OnClick.AddListener(DownloadButtonTapped);

    protected override void OnDestroy()
    {
        DownloadButton?.Button?.OnClick.RemoveListener(DownloadButtonTapped);
        _subscriptionGroup?.Terminate();
    }

    public void DownloadButtonTapped() => _controller?.DownloadWallet();

    public static BitcoinRecommendedWallet Create(Transform parent)
    {
        var block = WalletBlockLayout.Create(parent, "BitcoinRecommendedWallet", withTitles: true);
        // the disc of a recommendation is the kit's surface: the wallet's own colour marks the wallets a player can use now
        block.Disc.Color = Swatch.WhiteTransparent10;
        CellBindings.Caption(block.Button, ClaimSponsoredWalletController.TryItKey);
        return block.Root.AddComponent<BitcoinRecommendedWallet>(b =>
        {
            b.TitleLabel = block.Title;
            b.SubtitleLabel = block.Subtitle;
            b.WalletIcon = block.Icon;
            b.NameLabel = block.Name;
            b.IdBadge = block.Badge;
            b.IdLabel = block.BadgeLabel;
            b.DownloadButton = block.Button;
        });
    }
}
