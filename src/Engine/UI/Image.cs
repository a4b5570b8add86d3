using Engine.Assets;
using Engine.UI.Layout;

namespace Engine.UI;

/// <summary>
/// A coloured rectangle, a sprite or a texture. Without sprite or texture it is a flat rectangle of
/// <see cref="Graphic.Color"/>, with rounded corners when <see cref="CornerRadius"/> &gt; 0. As a layout
/// element its preferred size is the sprite's size in canvas units.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private Texture2D? _texture;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value)
                return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>A whole texture to show (a downloaded or captured image), used when there is no sprite.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
                return;
            _texture = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Radius of rounded corners in canvas units (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool FillCenter { get; set; } = true;

    public float MinWidth => Type == ImageType.Sliced && _sprite is { } s ? (s.Border.X + s.Border.Z) / PixelsPerUnit : 0;
    public float PreferredWidth => _sprite is { } s ? s.Rect.Width / PixelsPerUnit : _texture?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => Type == ImageType.Sliced && _sprite is { } s ? (s.Border.Y + s.Border.W) / PixelsPerUnit : 0;
    public float PreferredHeight => _sprite is { } s ? s.Rect.Height / PixelsPerUnit : _texture?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit => (_sprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null && _texture is null)
            return;
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, PreferredWidth);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, PreferredHeight);
    }
}
