using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Something drawn in a rectangle: a colour, and whether it is a target for the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (hits go to the top-most such graphic).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget whose state tints this graphic (pressed, disabled), if any.</summary>
    public Selectable? TintSource { get; internal set; }

    /// <summary>The colour to draw: own colour × the widget's state tint (group alpha not included).</summary>
    public Color EffectiveColor => TintSource is { } s ? Color * s.CurrentTint : Color;

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    protected override void OnEnable() => SetLayoutDirty();
    protected override void OnDisable() => SetLayoutDirty();
}
