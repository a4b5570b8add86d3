using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The claim panel's block of the wallet that pays out in the player's currency, with its download button.</summary>
public sealed class FiatRecommendedWallet : Behaviour
{
    private FiatRecommendedWalletController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Image? WalletIcon { get; set; }
    public Image? BackgroundImage { get; set; }
    public Label? NameLabel { get; set; }
    public Label? IdLabel { get; set; }
    public ArcadeStandardButton? DownloadButton { get; set; }

    public void Setup(FiatRecommendedWalletController controller)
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
        CellBindings.Bind(controller.BackgroundColor, BackgroundImage, group);
    }

    protected override void Start() => DownloadButton?.Button?.OnClick.AddListener(DownloadButtonTapped);

    protected override void OnDestroy()
    {
        DownloadButton?.Button?.OnClick.RemoveListener(DownloadButtonTapped);
        _subscriptionGroup?.Terminate();
    }

    public void DownloadButtonTapped() => _controller?.DownloadWallet();

    public static FiatRecommendedWallet Create(Transform parent)
    {
        var block = WalletBlockLayout.Create(parent, "FiatRecommendedWallet", withTitles: true);
        CellBindings.Caption(block.Button, ClaimSponsoredWalletController.TryItKey);
        return block.Root.AddComponent<FiatRecommendedWallet>(b =>
        {
            b.TitleLabel = block.Title;
            b.SubtitleLabel = block.Subtitle;
            b.WalletIcon = block.Icon;
            b.BackgroundImage = block.Disc;
            b.NameLabel = block.Name;
            b.IdLabel = block.BadgeLabel;
            b.DownloadButton = block.Button;
        });
    }
}
