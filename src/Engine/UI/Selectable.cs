using Engine.EventSystems;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Base of widgets the player acts on. A widget acts only when <see cref="IsInteractable"/>: its own
/// flag and every alpha group above it allow it. A non-interactable widget still catches the pointer
/// (nothing below it acts), it just does nothing.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the widget's state (pressed, disabled).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null && _targetGraphic.TintSource == this)
                _targetGraphic.TintSource = null;
            _targetGraphic = value;
            if (value is not null)
                value.TintSource = this;
        }
    }

    public bool IsPressed { get; private set; }

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The tint of the current state.</summary>
    public Color CurrentTint
    {
        get
        {
            var c = !IsInteractable() ? Colors.Disabled : IsPressed ? Colors.Pressed : Colors.Normal;
            return new Color(c.R * Colors.ColorMultiplier, c.G * Colors.ColorMultiplier, c.B * Colors.ColorMultiplier, c.A * Colors.ColorMultiplier);
        }
    }

    protected override void Awake()
    {
        if (_targetGraphic is null && GetComponent<Graphic>() is { } graphic)
            TargetGraphic = graphic;
    }

    protected override void OnDisable() => IsPressed = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
            IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;
}
