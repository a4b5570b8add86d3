using System.Numerics;
using Engine;

namespace Orvane.UI;

/// <summary>Marks one layout variant under an <see cref="InterfaceSwitcher"/> with the smallest size at which it may show.</summary>
public sealed class InterfaceElement : Behaviour
{
    public float RestrictedWidth { get; set; }
    public float RestrictedHeight { get; set; }

    public Vector2 MinSize() => new(RestrictedWidth, RestrictedHeight);
}
