using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>The shared frame of the loading panels: a column of fixed width centred in the panel, as tall as its contents.</summary>
internal static class LoadingLayout
{
    /// <summary>The column's width: the popup card's content width, so a 360-wide phone keeps its margins.</summary>
    public const float ColumnWidth = 312f;

    public static GameObject Panel(Transform parent, string name)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        return root;
    }

    public static RectTransform Column(Transform parent, string name, float spacing)
    {
        var column = ViewKit.Stack(parent, name, spacing);
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(ColumnWidth, 0), pivot: new Vector2(0.5f, 0.5f));
        column.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        return column;
    }

    /// <summary>A text that looks like a link and opens it when tapped.</summary>
    public static Button Link(Transform parent, string name, string text, out Label label)
    {
        var go = parent.Child(name).With<Image>(i => i.Color = Engine.Mathematics.Color.Clear)
            .With<LayoutElement>(e => e.MinHeight = ViewKit.TouchTarget);
        var button = go.AddComponent<Button>();
        label = ViewKit.Text(go.Transform, "Label", TextRole.Body, Orvane.UI.Swatch.LightBlue, TextAnchor.MiddleCenter, text);
        label.RectTransform.Stretch();
        return button;
    }
}
