/*
 * Builds the rows of the settings screen and connects them to its controller. Create makes the
 * rows, stores in the view's properties the labels and containers that change, and registers the
 * button taps; Bind runs afterwards and feeds those parts from the controller. Taps travel the
 * other way, through small forwarding methods. Both sign-out blocks are always built, and the
 * player's anonymous state decides which one is active.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Panels.Account;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Settings;

using Orvane.Reactive;

/// <summary>The view of a <see cref="SettingsPanelController"/>.</summary>
public sealed class SettingsPanel : AccountPanelViews<SettingsPanelController>
{
    /// <summary>
    /// Create fills these parts before Bind runs; Bind skips one that is null, so a part left
    /// unassigned simply keeps its built state.
    /// </summary>
    public GameObject? IncludeDeleteAccountContainer { get; set; }
    public GameObject? SignOutOnlyContainer { get; set; }
    public GameObject? NostrPubkeyContainer { get; set; }
    public Label? NostrPubkeyLabel { get; set; }
    public Label? VersionLabel { get; set; }
    public Label? EngineLabel { get; set; }
    public Label? UserIdLabel { get; set; }

    protected override void Bind(SettingsPanelController settings, Transform column)
    {
        // The subscriptions below share this group, so they end together with it.
        var group = this.GetOrCreateRxBehaviour().Group;
        // DeleteAccountActive is the negation of the anonymous flag that SignOutOnlyActive passes
        // on, so one stack shows at a time: an anonymous player gets sign-out alone, a player with
        // an account gets sign-out and delete.
        if (IncludeDeleteAccountContainer is { } withDelete)
            settings.DeleteAccountActive.SubscribeToActive(withDelete).AddTo(group);
        if (SignOutOnlyContainer is { } signOutOnly)
            settings.SignOutOnlyActive.SubscribeToActive(signOutOnly).AddTo(group);
        if (NostrPubkeyContainer is { } nostr)
            settings.NostrPubkeyActive.SubscribeToActive(nostr).AddTo(group);
        // The label receives the key cut to 20 characters, whereas the copy button takes the full
        // key from the service.
        if (NostrPubkeyLabel is { } key)
            settings.NostrPubkey.SubscribeToTextLabel(key).AddTo(group);
        // The two versions are static values, so they are written once and need no subscription.
        if (VersionLabel is { } version)
            version.Text = SettingsPanelController.VersionNumber;
        if (EngineLabel is { } engine)
            engine.Text = SettingsPanelController.EngineVersion;
        if (UserIdLabel is { } userId)
            settings.UserId.SubscribeToTextLabel(userId).AddTo(group);
    }

    /// <summary>
    /// A tap while Controller is null does nothing; the two version copies below are static calls
    /// and work without one.
    /// </summary>
    public void DeleteAccountTapped() => Controller?.DeleteAccount();
    public void SignOutTapped() => Controller?.SignOutAccount();
    public void CopyNostrPubkeyTapped() => Controller?.CopyNostrPubkey();
    public void EditNostrPubkeyTapped() => Controller?.EditNostrPubkey();
    public void CopyVersionTapped() => SettingsPanelController.CopyVersionNumber();
    public void CopyEngineTapped() => SettingsPanelController.CopyOrvaneVersion();
    public void CopyUserIdTapped() => Controller?.CopyUserId();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static SettingsPanel Create(Transform container)
    {
        var (view, column) = RowsFrame<SettingsPanel>(container, "SettingsPanel");

        var nostr = ViewKit.SurfaceCell(column, "NostrPubkeyContainer", ViewKit.TwoLineCellHeight);
        ViewKit.FixedText(nostr.Transform, "NostrCaption", TextRole.Caption, ViewKit.SecondaryText, "settings_panel.nostr_pubkey", TextAnchor.UpperLeft);
        view.NostrPubkeyLabel = ViewKit.Text(nostr.Transform, "NostrPubkeyLabel", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        var nostrButtons = Side(nostr.Transform, "NostrButtons");
        view.ActionButton(nostrButtons.Transform, "EditNostrButton", "settings_panel.edit", view.EditNostrPubkeyTapped);
        view.ActionButton(nostrButtons.Transform, "CopyNostrButton", "account_panel.copy", view.CopyNostrPubkeyTapped);
        view.NostrPubkeyContainer = nostr;

        Section(column, "AboutCaption", "settings_panel.about");
        view.VersionLabel = view.InfoRow(column, "Version", "account_panel.app_version", view.CopyVersionTapped);
        view.EngineLabel = view.InfoRow(column, "Engine", "account_panel.sdk_version", view.CopyEngineTapped);
        view.UserIdLabel = view.InfoRow(column, "UserId", "account_panel.user_id", view.CopyUserIdTapped);

        Section(column, "AccountCaption", "settings_panel.account");
        // Sign-out is built once in each stack, because hiding a stack hides its buttons too.
        var withDelete = ViewKit.Stack(column, "IncludeDeleteAccountContainer", RowGap);
        view.ActionButton(withDelete, "SignOutButton", "settings_panel.sign_out_agree", view.SignOutTapped);
        var delete = ViewKit.FixedButton(withDelete, "DeleteAccountButton", primary: false, "settings_panel.delete_account");
        // destructive: its caption in the error colour
        delete.Transform.Find("Label")!.GetComponent<Label>()!.Color = ViewKit.ErrorText;
        // FixedButton takes no tap handler, so without this registration the delete button would
        // not respond.
        view.OnTap(delete, view.DeleteAccountTapped);
        view.IncludeDeleteAccountContainer = withDelete.GameObject;
        var signOutOnly = ViewKit.Stack(column, "SignOutOnlyContainer", RowGap);
        view.ActionButton(signOutOnly, "SignOutOnlyButton", "settings_panel.sign_out_agree", view.SignOutTapped);
        view.SignOutOnlyContainer = signOutOnly.GameObject;
        return view;
    }
}
