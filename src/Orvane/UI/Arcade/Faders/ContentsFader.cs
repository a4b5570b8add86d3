using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>Applies a <see cref="ContentsFaderController"/>'s alpha to the alpha group on its own object, for the life of the view.</summary>
public sealed class ContentsFader : Behaviour
{
    private CanvasGroup? _canvasGroup;

    /// <summary>Binds the alpha group to <paramref name="controller"/>; a null controller binds nothing and leaves the alpha as it is.</summary>
    public void Setup(ContentsFaderController? controller)
    {
        _canvasGroup = GameObject.GetOrAddComponent<CanvasGroup>();
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (controller is null)
            return;
        var canvasGroup = _canvasGroup;
        controller.Fade.Subscribe(alpha =>
        {
            if (!canvasGroup.IsDestroyed)
                canvasGroup.Alpha = alpha;
        }).AddTo(group);
    }
}
