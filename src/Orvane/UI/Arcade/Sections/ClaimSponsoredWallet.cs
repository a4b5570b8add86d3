/*
 * Shows one sponsored wallet and forwards taps on its button to a controller that decides between
 * claim and download. Create builds the widgets and hands them to the component, then Setup binds
 * the controller's values to them. Setup may be called again with another controller, because its
 * bindings sit in one group that is emptied first.
 */
using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>The claim panel's sponsored wallet: its disc, name and tagline, and its action (download, or claim once installed).</summary>
public sealed class ClaimSponsoredWallet : Behaviour
{
    private ClaimSponsoredWalletController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Image? WalletIcon { get; set; }
    public Image? BackgroundImage { get; set; }
    public Label? NameLabel { get; set; }
    public Label? TaglineLabel { get; set; }
    public ArcadeStandardButton? ActionButton { get; set; }

    public void Setup(ClaimSponsoredWalletController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Binding the same controller again would only tear down and rebuild identical
        // subscriptions.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        // Ends the previous controller's bindings before new ones are added, so two controllers
        // never write to the same labels.
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        CellBindings.Bind(controller.Name, NameLabel, group);
        CellBindings.Bind(controller.Tagline, TaglineLabel, group);
        CellBindings.Bind(controller.ActionButtonLabel, ActionButton?.Label, group);
        if (WalletIcon is { } icon)
            controller.WalletIcon.SubscribeToImage(icon).AddTo(group);
        CellBindings.Bind(controller.BackgroundColor, BackgroundImage, group);
    }

    /// <summary>
    /// Hooked up here and not in Setup, so a change of controller adds no second listener; the
    /// handler reads the current controller at tap time.
    /// </summary>
    protected override void Start() => ActionButton?.Button?.OnClick.AddListener(ActionButtonTapped);

    protected override void OnDestroy()
    {
        ActionButton?.Button?.OnClick.RemoveListener(ActionButtonTapped);
        _subscriptionGroup?.Terminate();
    }

    public void ActionButtonTapped() => _controller?.ActionButtonTapped();

    public static ClaimSponsoredWallet Create(Transform parent)
    {
        var block = WalletBlockLayout.Create(parent, "ClaimSponsoredWallet", withTitles: false);
        return block.Root.AddComponent<ClaimSponsoredWallet>(b =>
        {
            b.WalletIcon = block.Icon;
            b.BackgroundImage = block.Disc;
            b.NameLabel = block.Name;
            // The tagline is shown in the layout's badge label.
            b.TaglineLabel = block.BadgeLabel;
            b.ActionButton = block.Button;
        });
    }
}
