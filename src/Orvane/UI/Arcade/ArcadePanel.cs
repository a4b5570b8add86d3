using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Panels;

namespace Orvane.UI.Arcade;

/// <summary>
/// The arcade's layer on the overlay canvas and the stack's panels factory: it builds each panel's
/// view under its container, binds it, and only then hands the controller to the stack, so every
/// pushed panel has a view that drives its animations. A controller for which no view can be made is
/// never pushed, and it is disposed at once.
/// </summary>
public sealed class ArcadePanel : Behaviour, IPanelsFactory
{
    private ArcadeController? _controller;

    /// <summary>Where the panel views are built.</summary>
    public RectTransform? PanelsContainer { get; set; }

    /// <summary>Builds a panel's view; the arcade's templates by default.</summary>
    public Func<PanelControllerBase, Transform, ArcadePanelView?> CreatePanel { get; set; } = PanelsFactory.CreatePanel;

    public void Setup(ArcadeController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.ArcadeFactoryStack.PanelsFactory = this;
    }

    public void OpenPanel(PanelControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (_controller is not { } arcade || PanelsContainer is null || CreatePanel(controller, PanelsContainer) is null)
        {
            controller.Dispose();
            return;
        }
        arcade.ArcadeFactoryStack.PanelOpened(controller);
    }

    protected override void OnDestroyed()
    {
        if (_controller?.ArcadeFactoryStack is { } stack && stack.PanelsFactory == this)
            stack.PanelsFactory = null;
    }

    /// <summary>Builds the layer under <paramref name="parent"/>, covering it.</summary>
    public static ArcadePanel Create(Transform parent)
    {
        var root = parent.Child("ArcadePanel");
        root.RectTransform.Stretch();
        var container = root.Transform.Child("PanelsContainer");
        container.RectTransform.Stretch();
        return root.AddComponent<ArcadePanel>(a => a.PanelsContainer = container.RectTransform);
    }
}
