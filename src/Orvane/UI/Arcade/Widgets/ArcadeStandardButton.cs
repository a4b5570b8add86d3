using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Widgets;

/// <summary>
/// The arcade's standard button: primary (blue) or secondary (faint), enabled, disabled or
/// invisible. Only an enabled button takes taps; an invisible one keeps its place in the layout.
/// </summary>
public sealed class ArcadeStandardButton : Behaviour
{
    public enum ButtonType { Primary = 0, Secondary = 1 }

    public enum ButtonState { Enabled = 0, Disabled = 1, Invisible = 2 }

    private ButtonState _buttonState = ButtonState.Enabled;

    public ButtonType Type { get; set; }
    public Button? Button { get; set; }
    public Image? Image { get; set; }
    public Label? Label { get; set; }

    public ButtonState State => _buttonState;

    protected override void Awake() => RefreshAppearance();

    public void SetState(ButtonState state)
    {
        _buttonState = state;
        RefreshAppearance();
    }

    public void ChangeButtonType(ButtonType newType)
    {
        Type = newType;
        RefreshAppearance();
    }

    public void RefreshAppearance()
    {
        var (fill, text) = _buttonState switch
        {
            ButtonState.Enabled => (Type == ButtonType.Primary ? Swatch.Blue : Swatch.WhiteTransparent20, Swatch.White),
            ButtonState.Disabled => (Swatch.WhiteTransparent10, Swatch.WhiteTransparent20),
            _ => (Color.Clear, Color.Clear),
        };
        if (Button is { IsDestroyed: false } button)
            button.Interactable = _buttonState == ButtonState.Enabled;
        if (Image is { IsDestroyed: false } image)
            image.Color = fill;
        if (Label is { IsDestroyed: false } label)
            label.Color = text;
    }

    /// <summary>The template: a full-width pill of the kit's button shape with its caption.</summary>
    public static ArcadeStandardButton Create(Transform parent, string name, ButtonType type)
    {
        var button = ViewKit.Button(parent, name, type == ButtonType.Primary, out var label);
        // the colours are the button's own: no extra tint for the disabled state
        button.Colors = button.Colors with { Disabled = Color.White };
        return button.GameObject.AddComponent<ArcadeStandardButton>(b =>
        {
            b.Type = type;
            b.Button = button;
            b.Image = button.GetComponent<Image>();
            b.Label = label;
        });
    }
}
