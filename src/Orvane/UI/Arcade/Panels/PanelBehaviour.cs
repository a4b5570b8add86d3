using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// The part every panel view carries: binds the backdrop, the faders and the slides to the panel
/// controller, advances the controller's two animations each frame, and destroys the panel's view
/// when the controller says the panel is gone.
/// </summary>
public sealed class PanelBehaviour : Behaviour
{
    private PanelControllerBase? _controller;

    public PanelBackground? PanelBackground { get; set; }

    /// <summary>The parts that fade with the stacking animation.</summary>
    public List<ContentsFader> StackingFaders { get; } = [];

    public ContentsTranslation? StackingTranslation { get; set; }
    public ContentsFader? VisibilityFader { get; set; }
    public ContentsTranslation? VisibilityContentsTranslation { get; set; }

    /// <summary>The panel view calls it from its own set-up, once its header and sections are built.</summary>
    public void Setup(PanelControllerBase controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.OnDestroyPanel += DestroyPanel;
        PanelBackground?.Setup(controller.PanelBackgroundController);
        foreach (var fader in StackingFaders)
            fader.Setup(controller.StackingFaderController);
        StackingTranslation?.Setup(controller.StackingTranslationController);
        VisibilityFader?.Setup(controller.VisibilityFaderController);
        VisibilityContentsTranslation?.Setup(controller.VisibilityContentsTranslationController);
    }

    protected override void Update()
    {
        if (_controller is not { IsDisposed: false } controller)
            return;
        controller.PanelStackingAnimation.Update(Time.DeltaTime);
        controller.PanelVisibilityAnimation.Update(Time.DeltaTime);
    }

    public void DestroyPanel()
    {
        if (!IsAlive)
            return;
        // hidden now, gone at the end of the frame
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    protected override void OnDestroyed()
    {
        if (_controller is { } controller)
            controller.OnDestroyPanel -= DestroyPanel;
    }
}
