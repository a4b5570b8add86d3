namespace Orvane.UI.Wizards.Leagues;

using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade;
using Orvane.UI.Widgets;

/// <summary>
/// The shared layout of the league pages: a band in the league's colour at the top with the
/// league's illustration, and below it on the ground a column of title, message, the page's own
/// content (filling what is left, scrolling when it is longer), the page dots and the buttons.
/// </summary>
internal static class LeaguePageLayout
{
    public const float HeroHeight = 176f;
    public const float IllustrationSize = 128f;
    public const float Edge = 16f;

    /// <summary>How far the band reaches above the page, under a notch or a status bar.</summary>
    public const float BandOverhang = 200f;

    /// <summary>The coloured band over the top of the page and its illustration (hidden while there is none).</summary>
    public static (Image Band, Image Illustration) Hero(Transform root)
    {
        var band = root.Child("PageBackground").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.RaycastTarget = false;
        });
        band.RectTransform.AnchorMin = new Vector2(0, 1);
        band.RectTransform.AnchorMax = Vector2.One;
        band.RectTransform.Pivot = new Vector2(0.5f, 1);
        // the colour runs on under the notch; the illustration stays on the page
        band.RectTransform.SizeDelta = new Vector2(0, HeroHeight + BandOverhang);
        band.RectTransform.AnchoredPosition = new Vector2(0, BandOverhang);
        var illustration = band.Transform.Child("SheetIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        illustration.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(IllustrationSize, IllustrationSize), new Vector2(0, HeroHeight / 2f), new Vector2(0.5f, 0.5f));
        return (band.GetComponent<Image>()!, illustration.GetComponent<Image>()!);
    }

    /// <summary>
    /// The ground below the band (reaching under the notch on a page without a band), and on it the
    /// page's column, <paramref name="top"/> down from the page's top edge.
    /// </summary>
    public static RectTransform Column(Transform root, float top)
    {
        var ground = root.Child("Ground").With<Image>(i =>
        {
            i.Color = Swatch.Black90;
            i.RaycastTarget = false;
        });
        ground.RectTransform.Stretch(top: top > 0 ? top : -BandOverhang);
        var column = root.Child("Column").With<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset((int)Edge, (int)Edge, 24, 24);
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        column.RectTransform.Stretch(top: top);
        return column.RectTransform;
    }

    /// <summary>A title and a message from the string table, centred.</summary>
    public static void Texts(Transform column, string titleKey, string messageKey)
    {
        ViewKit.FixedText(column, "Title", TextRole.Title, Swatch.White, titleKey);
        ViewKit.FixedText(column, "Message", TextRole.Body, ViewKit.SecondaryText, messageKey);
    }

    /// <summary>Room that takes what the column leaves, for content that must not push the buttons off the page.</summary>
    public static RectTransform Filler(Transform column, string name)
    {
        var go = column.Child(name).With<LayoutElement>(e =>
        {
            e.MinHeight = 0;
            e.FlexibleHeight = 1;
        });
        return go.RectTransform;
    }

    /// <summary>A list in <paramref name="area"/> that scrolls when its rows are longer than the area; rows go into the returned content.</summary>
    public static RectTransform ScrollingList(RectTransform area, float spacing)
    {
        var viewport = area.Child("Viewport").With<Image>(i => i.Color = Swatch.Black90 with { A = 0 }).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.Stretch();
        var content = ViewKit.Stack(viewport.Transform, "Rows", spacing);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        viewport.AddComponent<ScrollRect>(r =>
        {
            r.Content = content;
            r.Viewport = viewport.RectTransform;
            r.Horizontal = false;
            r.Movement = ScrollRect.MovementType.Clamped;
        });
        return content;
    }

    /// <summary>The page dots above the buttons.</summary>
    public static PageIndicatorDisplay Dots(Transform column) => PageIndicatorDisplay.Create(column);

    /// <summary>The bottom row: an optional secondary button at the left and the primary one at the right, sharing the width.</summary>
    public static (Button? Secondary, Button Primary, Label PrimaryLabel) Buttons(Transform column, string? secondaryKey, string? primaryKey)
    {
        var row = column.Child("Buttons").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = ViewKit.ButtonHeight;
            e.PreferredHeight = ViewKit.ButtonHeight;
        });
        Button? secondary = null;
        if (secondaryKey is not null)
            secondary = ViewKit.FixedButton(row.Transform, "SecondaryButton", primary: false, secondaryKey);
        var primary = ViewKit.Button(row.Transform, "PrimaryButton", primary: true, out var label);
        if (primaryKey is not null)
            label.Text = Localization.OrvaneStrings.Main.ForKey(primaryKey);
        return (secondary, primary, label);
    }

    /// <summary>Shows <paramref name="sprite"/> on <paramref name="image"/>, or hides the image while there is none.</summary>
    public static void ShowSprite(Image image, Sprite? sprite)
    {
        if (image.IsDestroyed)
            return;
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite is not null);
    }
}
