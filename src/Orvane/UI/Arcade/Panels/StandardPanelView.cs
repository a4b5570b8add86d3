/*
 * Fills in the header step of a scrolling panel, giving the header the controller's own header and
 * fader controllers.
 */
using Engine;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A <see cref="ScrollingPanelView{TController}"/> under the standard header.</summary>
public abstract class StandardPanelView<TController> : ScrollingPanelView<TController>
    where TController : PanelControllerBase, IStandardHeaderPanel
{
    /// <summary>
    /// A replacement factory must be assigned before set-up, when SetupHeader calls it.
    /// </summary>
    public Func<Transform, Headers.StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;

    protected sealed override void SetupHeader(Transform headerParent, TController controller) =>
        StandardHeader(headerParent).Setup(controller.StandardHeaderController, controller.ScrollingHeaderFaderController);
}
