/*
 * Builds Home's player card and binds it to PlayerInfoSectionController. Create lays out the
 * account area, the sats row and the offline notice, and stores the widgets in the properties;
 * Setup, called after it, subscribes them to the controller's streams and adds the click
 * listeners. The subscriptions are added to the group of this object's Rx behaviour. Taps return
 * to the controller through WithdrawPrizes and OpenAccountPanel.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>The view of a <see cref="PlayerInfoSectionController"/>: a card with the greeting (a tap opens the account), the sats to claim and the withdraw button.</summary>
public sealed class PlayerInfoSection : Behaviour
{
    private PlayerInfoSectionController? _controller;

    public Button? AccountButton { get; set; }
    public Label? PlayerNameLabel { get; set; }
    public Label? PlayerInfoSubtitle { get; set; }
    public Label? TotalSatsLabel { get; set; }
    public ArcadeStandardButton? PrizeWithdrawButton { get; set; }
    public Label? OfflinePayoutsLabel { get; set; }

    /// <summary>
    /// Call once, after Create: the widgets are used without a null check, and a second call would
    /// double the listeners, so one tap would open a panel twice.
    /// </summary>
    public void Setup(PlayerInfoSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        controller.PlayerName.SubscribeToTextLabel(PlayerNameLabel!).AddTo(group);
        controller.PlayerInfoSubtitle.SubscribeToTextLabel(PlayerInfoSubtitle!).AddTo(group);
        controller.TotalUnclaimedSats.SubscribeToTextLabel(TotalSatsLabel!).AddTo(group);
        var withdraw = PrizeWithdrawButton!;
        controller.PayoutsOnline.Subscribe(online =>
        {
            // Payouts decide only whether the button is enabled; a destroyed button is left alone
            // because a value may still arrive for it.
            if (!withdraw.IsDestroyed)
                withdraw.SetState(online ? ArcadeStandardButton.ButtonState.Enabled : ArcadeStandardButton.ButtonState.Disabled);
        }).AddTo(group);
        // Visibility is independent of the enabled state. A player with prizes while payouts are
        // offline sees a disabled button together with the offline notice.
        controller.CanShowPrizesButton.SubscribeToActive(withdraw.GameObject).AddTo(group);
        controller.WithdrawTitle.SubscribeToTextLabel(withdraw.Label!).AddTo(group);
        // The notice shows exactly when payouts are not online, the reverse of the button's
        // enabled state; its text comes from a separate stream.
        controller.PayoutsOnline.Map(online => !online).SubscribeToActive(OfflinePayoutsLabel!.GameObject).AddTo(group);
        controller.DisabledPayoutsDescription.SubscribeToTextLabel(OfflinePayoutsLabel).AddTo(group);
        withdraw.Button!.OnClick.AddListener(WithdrawPrizes);
        AccountButton!.OnClick.AddListener(OpenAccountPanel);
    }

    /// <summary>
    /// Like OpenAccountPanel, does nothing until Setup has stored a controller.
    /// </summary>
    public void WithdrawPrizes() => _controller?.WithdrawPrizes();

    public void OpenAccountPanel() => _controller?.OpenAccountPanel();

    public static PlayerInfoSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "PlayerInfoSection", ViewKit.TwoLineCellHeight);
        // The image is fully transparent: it gives the account area a surface for taps without
        // drawing over the card.
        var account = ViewKit.Stack(card.Transform, "AccountButton", 4).GameObject.With<Image>(i => i.Color = Color.Clear);
        var accountButton = account.AddComponent<Button>();
        var name = ViewKit.Text(account.Transform, "PlayerName", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var subtitle = ViewKit.Text(account.Transform, "PlayerInfoSubtitle", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        // Uses the daily-draw card's row helper, so changes to its spacing or alignment show on
        // both cards.
        var satsRow = HomeDailyDrawSection.Row(card.Transform, "SatsRow");
        ViewKit.Icon(satsRow.Transform, "SatsIcon", IconShapes.Bolt, Swatch.Orange, 24);
        var sats = ViewKit.Text(satsRow.Transform, "TotalSats", TextRole.Display, Swatch.White, TextAnchor.MiddleLeft);
        sats.LineSpacing = 1f;
        sats.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The figure takes the row's spare width, which pushes the withdraw button to the right
        // end.
        sats.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var withdraw = ArcadeStandardButton.Create(satsRow.Transform, "PrizeWithdrawButton", ArcadeStandardButton.ButtonType.Primary);
        // Relies on ArcadeStandardButton.Create having added a layout element. The row does not
        // stretch its children, so this width is what the button asks for.
        withdraw.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = 140;
        var offline = ViewKit.Text(card.Transform, "OfflinePayouts", TextRole.Caption, Swatch.Orange, TextAnchor.UpperLeft);
        return card.AddComponent<PlayerInfoSection>(s =>
        {
            s.AccountButton = accountButton;
            s.PlayerNameLabel = name;
            s.PlayerInfoSubtitle = subtitle;
            s.TotalSatsLabel = sats;
            s.PrizeWithdrawButton = withdraw;
            s.OfflinePayoutsLabel = offline;
        });
    }
}
