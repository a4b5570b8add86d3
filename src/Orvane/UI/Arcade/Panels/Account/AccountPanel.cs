/*
 * Lays out the account panel's rows and keeps them in step with an AccountPanelController. Create
 * builds the column once, wires the buttons to the tap methods and stores the labels and groups
 * that change later; Bind then attaches those to the controller's streams. The tap methods hold no
 * logic and only forward to the controller. Which rows show depends on the sign-in state, the
 * tournament's validity and the Discord flag.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Account;

using Orvane.Reactive;

/// <summary>The view of an <see cref="AccountPanelController"/>.</summary>
public sealed class AccountPanel : AccountPanelViews<AccountPanelController>
{
    public Label? VantorIdLabel { get; set; }
    public Label? VersionLabel { get; set; }
    public Label? PushNotificationButtonLabel { get; set; }
    public GameObject? VantorIdButtons { get; set; }
    public GameObject? VerifyOnDiscordButtons { get; set; }
    public GameObject? PrivacyAndTermsButtons { get; set; }
    public GameObject? PrivacyOnlyButtons { get; set; }

    /// <summary>
    /// Each part is bound only when it is set, so a view that lacks some labels or groups still
    /// binds the rest. The subscriptions go into the view's own group and end with it.
    /// </summary>
    protected override void Bind(AccountPanelController account, Transform column)
    {
        var group = this.GetOrCreateRxBehaviour().Group;
        if (VantorIdLabel is { } name)
            account.VantorId.SubscribeToTextLabel(name).AddTo(group);
        // The title belongs to the header's controller, so it is sent there on each sign-in
        // change: the account title for a signed-in player, the support title for an anonymous
        // one.
        account.UserSignedIn.Subscribe(signedIn => account.StandardHeaderController.SetTitle(
            OrvaneStrings.Main.ForKey(signedIn ? "account_panel.title_account" : "account_panel.title_support"))).AddTo(group);
        // The controller fixes the versions and the Discord flag when it is constructed, so both
        // are read once here without a subscription.
        if (VersionLabel is { } version)
            version.Text = account.Versions;
        if (VantorIdButtons is { } renameAndCopy)
            account.UserSignedIn.SubscribeToActive(renameAndCopy).AddTo(group);
        VerifyOnDiscordButtons?.SetActive(account.CanVerifyOnDiscord);
        // The label names what a tap will do, not the present state: while notifications are on it
        // shows the disable text.
        if (PushNotificationButtonLabel is { } push)
            account.PushNotificationsEnabled.Map(on => OrvaneStrings.Main.ForKey(on ? "account_panel.disable_push_notifications" : "account_panel.enable_push_notifications"))
                .SubscribeToTextLabel(push).AddTo(group);
        // This group and the privacy-only one follow opposite values, so the terms button shows
        // only with a valid tournament and the privacy button shows either way.
        if (PrivacyAndTermsButtons is { } both)
            account.HasValidTournament.SubscribeToActive(both).AddTo(group);
        if (PrivacyOnlyButtons is { } privacy)
            account.HasInvalidTournament.SubscribeToActive(privacy).AddTo(group);
    }

    /// <summary>
    /// Without a controller these taps do nothing. The privacy policy and community links call
    /// static methods and need none.
    /// </summary>
    public void EditVantorIdTapped() => Controller?.RenameVantorId();
    public void CopyVantorIdTapped() => Controller?.CopyVantorId();
    public void VerifyOnDiscordTapped() => Controller?.VerifyOnDiscord();
    public void ViewPrizesTapped() => Controller?.ShowPrizes();
    public void TogglePushNotificationsTapped() => Controller?.TogglePushNotifications();
    public void SettingsTapped() => Controller?.ShowSettings();
    public void PrivacyPolicyTapped() => AccountPanelController.ShowPrivacyPolicy();
    public void TermsAndConditionsTapped() => Controller?.ShowTermsAndConditions();
    public void TelegramTapped() => AccountPanelController.OpenTelegram();
    public void DiscordTapped() => AccountPanelController.OpenDiscord();
    public void TwitterTapped() => AccountPanelController.OpenTwitter();
    public void FacebookTapped() => AccountPanelController.OpenFacebook();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static AccountPanel Create(Transform container)
    {
        // The view comes first because the buttons below take its methods as handlers. They can be
        // wired before any controller is bound, since Controller is looked up at the tap.
        var (view, column) = RowsFrame<AccountPanel>(container, "AccountPanel");

        var player = ViewKit.SurfaceCell(column, "PlayerCell", ViewKit.TwoLineCellHeight);
        ViewKit.FixedText(player.Transform, "PlayerCaption", TextRole.Caption, ViewKit.SecondaryText, "account_panel.player_name", TextAnchor.UpperLeft);
        view.VantorIdLabel = ViewKit.Text(player.Transform, "VantorIdLabel", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var nameButtons = Side(player.Transform, "VantorIdButtons");
        view.ActionButton(nameButtons.Transform, "RenameButton", "account_panel.rename", view.EditVantorIdTapped);
        view.ActionButton(nameButtons.Transform, "CopyVantorIdButton", "account_panel.copy", view.CopyVantorIdTapped);
        view.VantorIdButtons = nameButtons;

        Section(column, "GameCaption", "account_panel.game");
        var discord = ViewKit.Stack(column, "VerifyOnDiscordButtons", RowGap);
        view.ActionButton(discord, "VerifyOnDiscordButton", "account_panel.verify_on_discord", view.VerifyOnDiscordTapped);
        view.VerifyOnDiscordButtons = discord.GameObject;
        view.ActionButton(column, "PrizesButton", "account_panel.prize_history", view.ViewPrizesTapped);
        // This caption changes at run time, so the button is built in a way that returns its label
        // for Bind, where the other rows pass a fixed text key.
        var push = ViewKit.Button(column, "PushNotificationButton", primary: false, out var pushLabel);
        view.OnTap(push, view.TogglePushNotificationsTapped);
        view.PushNotificationButtonLabel = pushLabel;
        view.ActionButton(column, "SettingsButton", "settings_panel.settings_title", view.SettingsTapped);

        Section(column, "LegalCaption", "account_panel.legal");
        var both = ViewKit.Stack(column, "PrivacyAndTermsButtons", RowGap);
        view.ActionButton(both, "PrivacyButton", "legal.privacy_policy", view.PrivacyPolicyTapped);
        view.ActionButton(both, "TermsButton", "account_panel.terms", view.TermsAndConditionsTapped);
        view.PrivacyAndTermsButtons = both.GameObject;
        // The privacy button is made a second time because each legal group is shown or hidden as
        // a whole; both copies share one handler.
        var privacyOnly = ViewKit.Stack(column, "PrivacyOnlyButtons", RowGap);
        view.ActionButton(privacyOnly, "PrivacyOnlyButton", "legal.privacy_policy", view.PrivacyPolicyTapped);
        view.PrivacyOnlyButtons = privacyOnly.GameObject;

        view.CommunityLinks(column, view.TelegramTapped, view.DiscordTapped, view.TwitterTapped, view.FacebookTapped);
        view.VersionLabel = ViewKit.Text(column, "VersionLabel", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleCenter);
        return view;
    }
}
