using System.Numerics;
using Engine.Mathematics;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Small helpers that keep view trees short where they are built (next to the view).</summary>
public static class UiBuilder
{
    /// <summary>A new UI child (with a rectangle) under <paramref name="parent"/>.</summary>
    public static GameObject Child(this Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.EnsureRectTransform();
        return go;
    }

    /// <summary>Adds a component configured before its hooks run, and returns the object for chaining.</summary>
    public static GameObject With<T>(this GameObject go, Action<T>? configure = null) where T : Component, new()
    {
        if (configure is null)
            go.AddComponent<T>();
        else
            go.AddComponent(configure);
        return go;
    }

    /// <summary>Stretches the rectangle over its parent, inset from each edge.</summary>
    public static RectTransform Stretch(this RectTransform rect, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Places the rectangle at a point anchor of its parent with a fixed size.</summary>
    public static RectTransform Place(this RectTransform rect, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>Places the rectangle by its top-left corner, measured down and right from the parent's top-left corner.</summary>
    public static RectTransform PlaceTopLeft(this RectTransform rect, Vector2 topLeft, Vector2 size) =>
        rect.Place(new Vector2(0, 1), size, new Vector2(topLeft.X, -topLeft.Y), pivot: new Vector2(0, 1));

    /// <summary>A label child placed from the parent's top-left corner; it takes no taps.</summary>
    public static Label Text(Transform parent, string name, string text, Vector2 topLeft, Vector2 size, float fontSize, Color color, FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var go = parent.Child(name).With<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.FontStyle = style;
            l.Alignment = alignment;
            l.RaycastTarget = false;
        });
        go.RectTransform.PlaceTopLeft(topLeft, size);
        return go.GetComponent<Label>()!;
    }
}
