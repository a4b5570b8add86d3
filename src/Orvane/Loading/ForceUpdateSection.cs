/*
 * Builds two fixed texts and a button and passes the button's click to the controller, which opens
 * the store page: Create makes the views, Awake attaches the click and Setup supplies the
 * controller.
 */
using Engine;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>What the forced update says, and its one button to the store page.</summary>
public sealed class ForceUpdateSection : Behaviour
{
    private ForceUpdateController? _controller;

    public Button? UpdateButton { get; set; }

    public void Setup(ForceUpdateController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    /// <summary>
    /// A click before Setup does nothing, as there is no controller yet.
    /// </summary>
    public void OnUpdateClick() => _controller?.OnOpenStoreClick();

    /// <summary>
    /// UpdateButton must be set by the time this runs, or no listener is added.
    /// </summary>
    protected override void Awake() => UpdateButton?.OnClick.AddListener(OnUpdateClick);

    public static ForceUpdateSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "ForceUpdateSection", 24).GameObject;
        var texts = ViewKit.Stack(root.Transform, "Texts", 8);
        ViewKit.FixedText(texts, "Title", TextRole.Title, Swatch.White, "force_update_panel.title");
        ViewKit.FixedText(texts, "Description", TextRole.Body, ViewKit.SecondaryText, "force_update_panel.description");
        var update = ViewKit.FixedButton(root.Transform, "UpdateButton", primary: true, "force_update_panel.update");
        return root.AddComponent<ForceUpdateSection>(s => s.UpdateButton = update);
    }
}
