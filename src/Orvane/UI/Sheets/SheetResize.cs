using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// The part of a sheet whose height follows a resize: from the height captured before the
/// contents changed to their new height, with the sheet's width fixed to the main panel's.
/// Until the first resize it simply keeps the contents' height.
/// </summary>
public sealed class SheetResize : Behaviour
{
    private SheetResizeController? _controller;
    private bool _captured;

    public RectTransform? SheetContents { get; set; }

    public void Setup(SheetResizeController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        controller.CaptureHeightTrigger.Subscribe(() =>
        {
            if (SheetContents is { } contents)
                controller.PrevSheetHeight = contents.Rect.Height;
            _captured = true;
        }).AddTo(group);
        controller.Translation.Subscribe(Place).AddTo(group);
    }

    protected override void Update()
    {
        // before any resize the captured height is still 0: this rectangle keeps the contents' height
        if (!_captured && SheetContents is { } contents && !Mathf.Approximately(GameObject.RectTransform.Rect.Height, contents.Rect.Height))
            GameObject.RectTransform.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0f, contents.Rect.Height);
    }

    private void Place(float t)
    {
        if (IsDestroyed || _controller is not { } controller || SheetContents is not { } contents)
            return;
        GameObject.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, InterfaceConstants.MainPanelWidth);
        var height = contents.Rect.Height;
        var previous = _captured ? controller.PrevSheetHeight : height;
        GameObject.RectTransform.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0f, previous + (height - previous) * t);
    }
}
