using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Wizards;

/// <summary>
/// A survey button: blue Submit, green Yes, red No. A disabled button takes no taps and dims its
/// label; a disabled Submit button turns grey, while Yes and No keep their colour.
/// </summary>
public sealed class QuiboButton : Behaviour
{
    private Button? _button;
    private Image? _image;
    private bool _isEnabled = true;

    public enum ButtonType
    {
        Submit = 0,
        Yes = 1,
        No = 2,
    }

    public ButtonType Type { get; set; }

    public Label? Label { get; set; }

    public bool IsEnabled => _isEnabled;

    public Button? Button => _button;

    /// <summary>The colour of a disabled Submit button.</summary>
    public static Color DisabledSubmitColor { get; } = new(0.2f, 0.2f, 0.2f, 0.5f);

    public void SetEnabled(bool isEnabled)
    {
        _isEnabled = isEnabled;
        Refresh();
    }

    /// <summary>The colour of the button's type.</summary>
    public Color ButtonColor() => Type switch
    {
        ButtonType.Yes => Swatch.QuiboGreen,
        ButtonType.No => Swatch.QuiboRed,
        _ => Swatch.QuiboBlue,
    };

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        Refresh();
    }

    private void Refresh()
    {
        if (_button is { IsDestroyed: false } button)
            button.Interactable = _isEnabled;
        if (_image is { IsDestroyed: false } image)
            image.Color = _isEnabled || Type is ButtonType.Yes or ButtonType.No ? ButtonColor() : DisabledSubmitColor;
        if (Label is { IsDestroyed: false } label)
            label.Color = Swatch.White.WithAlpha(_isEnabled ? 1f : 0.2f);
    }

    /// <summary>The template: a pill of the type's colour with its caption from the main string table.</summary>
    public static QuiboButton Create(Transform parent, string name, ButtonType type, string captionKey)
    {
        var button = ViewKit.FixedButton(parent, name, primary: true, captionKey);
        // the survey button draws its own states: no tint over its colours
        button.Colors = button.Colors with { Disabled = Swatch.White };
        var label = button.GetComponentInChildren<Label>()!;
        label.Alignment = TextAnchor.MiddleCenter;
        return button.GameObject.AddComponent<QuiboButton>(b =>
        {
            b.Type = type;
            b.Label = label;
        });
    }
}
