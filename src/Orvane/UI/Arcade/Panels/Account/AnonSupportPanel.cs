/*
 * Shows the support panel of a player without an account: three copyable info rows, a privacy page
 * button and the community links. Create builds the rows and keeps their value labels in the
 * view's properties; Bind then writes the two versions once and ties the user id label to the
 * controller. Taps run through the Tapped methods, of which only the user id copy needs a bound
 * controller, the others calling static controller methods.
 */
using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Panels.Account;

using Orvane.Reactive;

/// <summary>The view of an <see cref="AnonSupportPanelController"/>.</summary>
public sealed class AnonSupportPanel : AccountPanelViews<AnonSupportPanelController>
{
    public Label? VersionLabel { get; set; }
    public Label? EngineLabel { get; set; }
    public Label? UserIdLabel { get; set; }

    protected override void Bind(AnonSupportPanelController support, Transform column)
    {
        // The versions come from static properties, so one write is enough. A label left null is
        // skipped.
        if (VersionLabel is { } version)
            version.Text = AnonSupportPanelController.VersionNumber;
        if (EngineLabel is { } engine)
            engine.Text = AnonSupportPanelController.EngineVersion;
        // The user id follows sign-in and sign-out, so its label is subscribed; the group holds
        // the subscription.
        if (UserIdLabel is { } userId)
            support.UserId.SubscribeToTextLabel(userId).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public void CopyVersionTapped() => AnonSupportPanelController.CopyVersionNumber();
    public void CopyEngineTapped() => AnonSupportPanelController.CopyOrvaneVersion();
    /// <summary>
    /// Controller is null until Setup accepts one, and a tap before that does nothing.
    /// </summary>
    public void CopyUserIdTapped() => Controller?.CopyUserId();
    public void PrivacyPolicyTapped() => AnonSupportPanelController.ShowPrivacyPolicy();
    public void TelegramTapped() => AnonSupportPanelController.OpenTelegram();
    public void DiscordTapped() => AnonSupportPanelController.OpenDiscord();
    public void TwitterTapped() => AnonSupportPanelController.OpenTwitter();
    public void FacebookTapped() => AnonSupportPanelController.OpenFacebook();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static AnonSupportPanel Create(Transform container)
    {
        var (view, column) = RowsFrame<AnonSupportPanel>(container, "AnonSupportPanel");
        // InfoRow returns the value label rather than the row, and Bind fills it later.
        view.VersionLabel = view.InfoRow(column, "Version", "account_panel.app_version", view.CopyVersionTapped);
        view.EngineLabel = view.InfoRow(column, "Engine", "account_panel.sdk_version", view.CopyEngineTapped);
        view.UserIdLabel = view.InfoRow(column, "UserId", "account_panel.user_id", view.CopyUserIdTapped);
        Section(column, "LegalCaption", "account_panel.legal");
        view.ActionButton(column, "PrivacyButton", "legal.privacy_policy", view.PrivacyPolicyTapped);
        view.CommunityLinks(column, view.TelegramTapped, view.DiscordTapped, view.TwitterTapped, view.FacebookTapped);
        return view;
    }
}
