using Engine;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// Binds a sheet's faders, slide and resize to its behaviour controller, advances the three
/// animations each frame (slide, resize fade, resize) and destroys the whole sheet on the
/// controller's destroy trigger.
/// </summary>
public sealed class SheetBehaviour : Behaviour
{
    private SheetBehaviourController? _controller;

    public ContentsFader? BackgroundFader { get; set; }
    public SheetTranslation? SheetTranslation { get; set; }
    public SheetResize? SheetResize { get; set; }
    public ContentsFader? ContentsFader { get; set; }
    public ContentsFader? ContentsContainerFader { get; set; }

    public void Setup(SheetBehaviourController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        BackgroundFader?.Setup(controller.BackgroundFaderController);
        SheetTranslation?.Setup(controller.SheetTranslationController);
        SheetResize?.Setup(controller.SheetResizeController);
        ContentsFader?.Setup(controller.ContentsFaderController);
        ContentsContainerFader?.Setup(controller.ContentsContainerFaderController);
        var sheet = GameObject;
        controller.DestroySheetTrigger.Subscribe(() =>
        {
            if (!sheet.IsDestroyed)
            {
                // hidden now, gone at the end of the frame
                sheet.SetActive(false);
                Destroy(sheet);
            }
        }).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }

    protected override void Update()
    {
        if (_controller is not { } controller)
            return;
        var deltaTime = Time.DeltaTime;
        controller.SheetTranslationAnimation.Update(deltaTime);
        controller.SheetResizeFadeAnimation.Update(deltaTime);
        controller.SheetResizeAnimation.Update(deltaTime);
    }
}
