using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>Applies an <see cref="InteractableContentsFaderController"/> to the alpha group on its own object: alpha, taps and input blocking.</summary>
public sealed class InteractableContentsFader : Behaviour
{
    public void Setup(InteractableContentsFaderController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var canvasGroup = ContentsFader.BindAlpha(GameObject, controller.Fade);
        controller.Interactable.Subscribe(interactable =>
        {
            if (canvasGroup.IsDestroyed)
                return;
            canvasGroup.Interactable = interactable;
            canvasGroup.BlocksRaycasts = interactable;
        }).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }
}
