using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>
/// The claim panel's block of a recommended wallet, with its download button: the title, subtitle,
/// wallet and identity-document line both recommendations bind alike. Set up again with the same
/// controller, it keeps its bindings; with another, it ends the old ones first.
/// </summary>
public abstract class RecommendedWalletBlock<TController> : Behaviour where TController : RecommendedWalletController
{
    private TController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Label? TitleLabel { get; set; }
    public Label? SubtitleLabel { get; set; }
    public Image? WalletIcon { get; set; }
    public Label? NameLabel { get; set; }
    public Label? IdLabel { get; set; }
    public ArcadeStandardButton? DownloadButton { get; set; }

    public void Setup(TController controller)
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
        Bind(controller, group);
    }

    /// <summary>Binds what only this recommendation shows, into the block's <paramref name="group"/>.</summary>
    protected abstract void Bind(TController controller, SubscriptionGroup group);

    protected override void Start() => DownloadButton?.Button?.OnClick.AddListener(DownloadButtonTapped);

    protected override void OnDestroy()
    {
        DownloadButton?.Button?.OnClick.RemoveListener(DownloadButtonTapped);
        _subscriptionGroup?.Terminate();
    }

    public void DownloadButtonTapped() => _controller?.DownloadWallet();

    /// <summary>The block's card under <paramref name="parent"/>, with its titles and the try-it button, and the view on it.</summary>
    private protected static (TBlock View, WalletBlockLayout Block) Build<TBlock>(Transform parent, string name)
        where TBlock : RecommendedWalletBlock<TController>, new()
    {
        var block = WalletBlockLayout.Create(parent, name, withTitles: true);
        CellBindings.Caption(block.Button, ClaimSponsoredWalletController.TryItKey);
        var view = block.Root.AddComponent<TBlock>(b =>
        {
            b.TitleLabel = block.Title;
            b.SubtitleLabel = block.Subtitle;
            b.WalletIcon = block.Icon;
            b.NameLabel = block.Name;
            b.IdLabel = block.BadgeLabel;
            b.DownloadButton = block.Button;
        });
        return (view, block);
    }
}
