using Engine;
using Engine.UI;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The part every page template carries beside its page view: fades the whole page with the page's
/// animation, advances that animation each frame, and destroys the page's object when the page
/// controller says so. Taps reach the page only while it is fully shown, so an answer cannot be
/// given twice while the page fades out.
/// </summary>
public sealed class WizardPageBehaviour : Behaviour
{
    /// <summary>The alpha of the whole page.</summary>
    public ContentsFader? VisibilityFader { get; set; }

    public WizardPageControllerBase? Controller { get; private set; }

    /// <summary>Binds the page to <paramref name="controller"/>; the page view calls it first in its own setup.</summary>
    public void Setup(WizardPageControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        VisibilityFader?.Setup(controller.PageFaderController);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        controller.OnDestroyTrigger.Subscribe(() =>
        {
            if (!IsAlive)
                return;
            // hidden now, gone at the end of the frame
            GameObject.SetActive(false);
            Destroy(GameObject);
        }).AddTo(group);
        if (GetComponent<CanvasGroup>() is { } canvasGroup)
        {
            controller.PageAnimation.Status.Subscribe(status =>
            {
                if (!canvasGroup.IsDestroyed)
                    canvasGroup.Interactable = status == AnimationController.AnimationStatus.Completed;
            }).AddTo(group);
        }
    }

    protected override void Update() => Controller?.PageAnimation.Update(Time.DeltaTime);

    /// <summary>
    /// The root of a page template: an object named <paramref name="name"/> over the whole of
    /// <paramref name="container"/> with the page's alpha group, its fader and this behaviour.
    /// The page view goes on the same object.
    /// </summary>
    public static GameObject CreatePageRoot(Transform container, string name)
    {
        ArgumentNullException.ThrowIfNull(container);
        var root = container.Child(name).With<CanvasGroup>(g => g.Alpha = 0f).With<ContentsFader>();
        root.RectTransform.Stretch();
        root.AddComponent<WizardPageBehaviour>(b => b.VisibilityFader = root.GetComponent<ContentsFader>());
        return root;
    }
}
