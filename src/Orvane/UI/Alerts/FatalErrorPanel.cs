/*
 * Builds the fatal-error alert and connects it to its controller and buttons. Create makes the
 * widgets and attaches the panel with them already set. Setup then subscribes the labels to the
 * controller's texts, while Start and OnDestroy add and remove the button listeners. Widgets are
 * optional: a missing one is skipped.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Reactive;
using Orvane.UI.Widgets;

namespace Orvane.UI.Alerts;

/// <summary>The fatal-error alert: a title, the subtitle naming the player, the error text, Close game and the community link.</summary>
public sealed class FatalErrorPanel : AlertPanelBase
{
    public Label? SubtitleText { get; set; }
    public Label? ErrorMessageText { get; set; }
    public Button? CloseAppButton { get; set; }
    public Button? JoinDiscordButton { get; set; }

    public override void Setup(AlertControllerBase controller)
    {
        // Must run first: it creates the RxBehaviour whose Group holds the text subscriptions
        // below.
        base.Setup(controller);
        // With another controller type the backdrop and scale stay bound, but the texts are not.
        if (controller is not FatalErrorController fatal)
        {
            TLog.Error("Invalid alert controller type");
            return;
        }
        if (SubtitleText is { } subtitle)
            fatal.Subtitle.SubscribeToTextLabel(subtitle).AddTo(RxBehaviour!.Group);
        if (ErrorMessageText is { } message)
            fatal.ErrorMessage.SubscribeToTextLabel(message).AddTo(RxBehaviour!.Group);
    }

    /// <summary>
    /// Calls the utility directly, so the link does not depend on Setup having received a matching
    /// controller.
    /// </summary>
    public void OnJoinDiscordClick() => SupportUtility.OpenDiscord();

    public void OnCloseAppClick() => Runtime.Application.Quit();

    protected override void Start()
    {
        // A button assigned after this hook gets no listener.
        CloseAppButton?.OnClick.AddListener(OnCloseAppClick);
        JoinDiscordButton?.OnClick.AddListener(OnJoinDiscordClick);
    }

    protected override void OnDestroy()
    {
        CloseAppButton?.OnClick.RemoveListener(OnCloseAppClick);
        JoinDiscordButton?.OnClick.RemoveListener(OnJoinDiscordClick);
    }

    /// <summary>Builds the alert under <paramref name="parent"/>, covering it.</summary>
    public static FatalErrorPanel Create(Transform parent)
    {
        var frame = CreateFrame(parent, "FatalErrorPanel", "fatal_error_popup.title");
        // These two labels start without a string key because Setup fills them from the
        // controller; the title and buttons take theirs from the string table.
        var subtitle = ViewKit.Text(frame.Texts, "Subtitle", TextRole.Body, Swatch.White);
        var message = ViewKit.Text(frame.Texts, "ErrorMessage", TextRole.Caption, ViewKit.SecondaryText);
        var close = ViewKit.FixedButton(frame.Buttons, "CloseAppButton", primary: true, "fatal_error_popup.close_app");
        var discord = ViewKit.FixedButton(frame.Buttons, "JoinDiscordButton", primary: false, "fatal_error_popup.join_discord");
        return Attach<FatalErrorPanel>(frame, p =>
        {
            p.SubtitleText = subtitle;
            p.ErrorMessageText = message;
            p.CloseAppButton = close;
            p.JoinDiscordButton = discord;
        });
    }
}
