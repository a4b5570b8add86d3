using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Wizards;

/// <summary>
/// A question's image in its viewport: fitted to the viewport's width (a wide image) or height
/// (any other), with the busy spinner until the image is there. Zoom goes from 1 to 6; a zoomed
/// image is dragged around inside the viewport.
/// </summary>
public sealed class QuiboImageScroll : Behaviour, IDragHandler
{
    public const int MinZoom = 1;
    public const int MaxZoom = 6;

    private RectTransform? _viewportTransform;
    private Rect _viewportRect;
    private Rect _spriteRect;
    private Sprite? _currentSprite;
    private int _zoomFactor = MinZoom;

    /// <summary>The visible area.</summary>
    public GameObject? Viewport { get; set; }

    /// <summary>The image that shows the sprite.</summary>
    public Image? BackgroundImage { get; set; }

    public GameObject? BusySpinner { get; set; }

    public int ZoomFactor => _zoomFactor;

    protected override void Awake()
    {
        _viewportTransform = Viewport?.RectTransform;
        _viewportRect = default;
        _spriteRect = default;
        _zoomFactor = MinZoom;
    }

    public void SetSprite(Sprite? sprite)
    {
        _currentSprite = sprite;
        if (BusySpinner is { } spinner && spinner.IsAlive)
            spinner.SetActive(sprite is null);
    }

    public void ZoomIn() => Zoom(Math.Min(_zoomFactor + 1, MaxZoom));

    public void ZoomOut() => Zoom(Math.Max(_zoomFactor - 1, MinZoom));

    public void OnDrag(PointerEventData eventData)
    {
        if (BackgroundImage is not { } image || _zoomFactor == MinZoom)
            return;
        var scale = GetComponentInParent<Canvas>() is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        // screen pixels grow downwards, canvas units upwards
        var delta = new Vector2(eventData.Delta.X, -eventData.Delta.Y) / scale;
        image.RectTransform.AnchoredPosition = Clamp(image.RectTransform.AnchoredPosition + delta);
    }

    protected override void Update()
    {
        if (_currentSprite is not { } sprite || _viewportTransform is not { } viewport || BackgroundImage is not { } image)
            return;
        var viewportRect = viewport.Rect;
        if (viewportRect == _viewportRect && _spriteRect != default)
            return;
        _viewportRect = viewportRect;
        _spriteRect = sprite.Rect;
        image.Sprite = sprite;
        if (_spriteRect.Width == 0 || _spriteRect.Height == 0)
            return;
        var size = FittedSize(new Vector2(viewportRect.Width, viewportRect.Height), new Vector2(_spriteRect.Width, _spriteRect.Height));
        var rect = image.RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Clamp(rect.AnchoredPosition);
    }

    /// <summary>A sprite wider than high takes the viewport's width, any other its height; the other side keeps the proportions.</summary>
    public static Vector2 FittedSize(Vector2 viewport, Vector2 sprite) =>
        sprite.X > sprite.Y
            ? new Vector2(viewport.X, viewport.X / sprite.X * sprite.Y)
            : new Vector2(viewport.Y / sprite.Y * sprite.X, viewport.Y);

    private void Zoom(int zoom)
    {
        _zoomFactor = zoom;
        if (BackgroundImage is not { } image)
            return;
        image.Transform.LocalScale = new Vector3(zoom, zoom, 1f);
        image.RectTransform.AnchoredPosition = Clamp(image.RectTransform.AnchoredPosition);
    }

    // a zoomed image may move until its edge meets the viewport's; at zoom 1 it stays centred
    private Vector2 Clamp(Vector2 position)
    {
        if (BackgroundImage is not { } image)
            return position;
        var size = image.RectTransform.SizeDelta * _zoomFactor;
        var room = Vector2.Max(Vector2.Zero, (size - new Vector2(_viewportRect.Width, _viewportRect.Height)) / 2f);
        return Vector2.Clamp(position, -room, room);
    }

    /// <summary>The template: a rounded, clipped viewport over all of <paramref name="parent"/> with the image and the spinner in its centre.</summary>
    public static QuiboImageScroll Create(Transform parent)
    {
        var viewport = parent.Child("ImageScroll").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 12f;
        }).With<Mask>();
        viewport.RectTransform.Stretch();
        var image = viewport.Transform.Child("Image").With<Image>(i => i.RaycastTarget = false);
        image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, pivot: new Vector2(0.5f, 0.5f));
        var spinner = UI.BusySpinner.Create(viewport.Transform);
        return viewport.AddComponent<QuiboImageScroll>(s =>
        {
            s.Viewport = viewport;
            s.BackgroundImage = image.GetComponent<Image>();
            s.BusySpinner = spinner.GameObject;
        });
    }
}
