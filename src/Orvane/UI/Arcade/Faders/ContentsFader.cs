using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>Applies a <see cref="ContentsFaderController"/>'s alpha to the alpha group on its own object, for the life of the view.</summary>
public sealed class ContentsFader : Behaviour
{
    /// <summary>Binds the alpha group to <paramref name="controller"/>; a null controller binds nothing and leaves the alpha as it is.</summary>
    public void Setup(ContentsFaderController? controller)
    {
        if (controller is null)
        {
            GameObject.GetOrAddComponent<CanvasGroup>();
            return;
        }
        BindAlpha(GameObject, controller.Fade);
    }

    /// <summary>The alpha group of <paramref name="view"/> (added when missing) following <paramref name="alpha"/> in the view's subscription group.</summary>
    internal static CanvasGroup BindAlpha(GameObject view, IObservable<float> alpha)
    {
        var canvasGroup = view.GetOrAddComponent<CanvasGroup>();
        alpha.Subscribe(value =>
        {
            if (!canvasGroup.IsDestroyed)
                canvasGroup.Alpha = value;
        }).AddTo(view.GetOrCreateRxBehaviour().Group);
        return canvasGroup;
    }
}
