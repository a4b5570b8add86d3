using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>Applies an <see cref="InOutContentsFaderController"/>'s alpha to the alpha group on its own object.</summary>
public sealed class InOutContentsFader : Behaviour
{
    public void Setup(InOutContentsFaderController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ContentsFader.BindAlpha(GameObject, controller.Fade);
    }
}
