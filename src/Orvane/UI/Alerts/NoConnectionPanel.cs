using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Alerts;

/// <summary>The no-connection alert: a title, what happened and a Retry button that sends the held requests again.</summary>
public sealed class NoConnectionPanel : AlertPanelBase
{
    public Button? RetryButton { get; set; }

    public void OnRetryClick()
    {
        if (Controller is NoConnectionController controller)
            controller.NoConnectionHandler.RetryPendingRequests();
    }

    protected override void Start() => RetryButton?.OnClick.AddListener(OnRetryClick);

    protected override void OnDestroy() => RetryButton?.OnClick.RemoveListener(OnRetryClick);

    /// <summary>Builds the alert under <paramref name="parent"/>, covering it.</summary>
    public static NoConnectionPanel Create(Transform parent)
    {
        var frame = CreateFrame(parent, "NoConnectionPanel", "no_connection_popup.title");
        ViewKit.FixedText(frame.Texts, "Description", TextRole.Body, Swatch.White, "no_connection_popup.description");
        var retry = ViewKit.FixedButton(frame.Buttons, "RetryButton", primary: true, "no_connection_popup.retry");
        return Attach<NoConnectionPanel>(frame, p => p.RetryButton = retry);
    }
}
