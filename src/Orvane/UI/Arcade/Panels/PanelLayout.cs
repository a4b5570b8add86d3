using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// The frame every panel view is built in: the darkening backdrop, then a layer that fades and
/// slides back while the panel is covered, holding a layer that slides in with the panel's entrance,
/// which holds the panel's ground, its contents under the header strip, and the header strip.
/// </summary>
public sealed class PanelLayout
{
    private PanelLayout(GameObject root, PanelBehaviour behaviour, RectTransform headerParent, RectTransform contents)
    {
        Root = root;
        Behaviour = behaviour;
        HeaderParent = headerParent;
        Contents = contents;
    }

    /// <summary>The panel's root object, over the whole arcade layer; the panel view goes on it.</summary>
    public GameObject Root { get; }

    public PanelBehaviour Behaviour { get; }

    /// <summary>The header's 56-high strip under the safe area's top.</summary>
    public RectTransform HeaderParent { get; }

    /// <summary>The area under the header strip, down to the screen's bottom edge, within the safe area's width.</summary>
    public RectTransform Contents { get; }

    /// <summary>
    /// A scrolling column over the whole of <paramref name="layout"/>'s contents, rows
    /// <paramref name="spacing"/> apart, the screen edges inset at the top and sides and
    /// <paramref name="bottomPadding"/> at the bottom, with the header's fader following its scroll.
    /// </summary>
    public static (ScrollRect List, RectTransform Content, ScrollingHeaderFader Fader) ScrollColumn(PanelLayout layout, string name, float spacing, int bottomPadding)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var list = Orvane.UI.Widgets.ViewKit.ScrollList(layout.Contents, name, spacing,
            new RectOffset(Orvane.UI.Widgets.ViewKit.ScreenEdge, Orvane.UI.Widgets.ViewKit.ScreenEdge, Orvane.UI.Widgets.ViewKit.ScreenEdge, bottomPadding), out var content);
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        return (list, content, fader);
    }

    /// <summary>A button across the foot of a panel's contents, the screen edges inset, over the column's footer padding.</summary>
    public static void PlaceFooterButton(RectTransform button)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.AnchorMin = Vector2.Zero;
        button.AnchorMax = new Vector2(1, 0);
        button.Pivot = new Vector2(0.5f, 0);
        button.SizeDelta = new Vector2(-2 * Orvane.UI.Widgets.ViewKit.ScreenEdge, Orvane.UI.Widgets.ViewKit.ButtonHeight);
        button.AnchoredPosition = new Vector2(0, Orvane.UI.Widgets.ViewKit.ScreenEdge);
    }

    public static PanelLayout Create(Transform container, string name)
    {
        ArgumentNullException.ThrowIfNull(container);
        var root = container.Child(name);
        root.RectTransform.Stretch();

        var backdrop = root.Transform.Child("PanelBackground").With<Image>(i =>
        {
            i.Color = Color.Black.WithAlpha(0f);
            i.RaycastTarget = true;
        });
        backdrop.RectTransform.AnchorMin = new Vector2(0, 1);
        backdrop.RectTransform.AnchorMax = Vector2.One;
        backdrop.RectTransform.Pivot = new Vector2(0.5f, 1);
        backdrop.RectTransform.SizeDelta = new Vector2(0, InterfaceConstants.GameBarHeight);
        backdrop.RectTransform.AnchoredPosition = Vector2.Zero;
        var background = backdrop.AddComponent<PanelBackground>(b => b.BackgroundImage = backdrop.GetComponent<Image>());

        var visibility = root.Transform.Child("Visibility").With<CanvasGroup>().With<ContentsFader>().With<ContentsTranslation>();
        visibility.RectTransform.Stretch();
        var stacking = visibility.Transform.Child("Stacking").With<ContentsTranslation>();
        stacking.RectTransform.Stretch();

        var ground = stacking.Transform.Child("Ground").With<CanvasGroup>().With<ContentsFader>().With<Image>(i => i.Color = Swatch.Black90);
        ground.RectTransform.Stretch();

        var contents = stacking.Transform.Child("Contents").With<CanvasGroup>().With<ContentsFader>();
        contents.RectTransform.AnchorMin = Vector2.Zero;
        contents.RectTransform.AnchorMax = new Vector2(1, 0);
        contents.RectTransform.Pivot = new Vector2(0.5f, 0);
        contents.RectTransform.SizeDelta = new Vector2(0, InterfaceConstants.GameBarHeight);
        contents.RectTransform.AnchoredPosition = Vector2.Zero;
        var safeContents = contents.Transform.Child("SafeContents");
        safeContents.RectTransform.Stretch();
        contents.AddComponent<ArcadeSafeContents>(s => s.SafeContentAreas.Add(safeContents.RectTransform));

        var header = stacking.Transform.Child("Header");
        header.RectTransform.AnchorMin = new Vector2(0, 1);
        header.RectTransform.AnchorMax = Vector2.One;
        header.RectTransform.Pivot = new Vector2(0.5f, 1);
        header.RectTransform.SizeDelta = new Vector2(0, InterfaceConstants.GameBarHeight);
        header.RectTransform.AnchoredPosition = Vector2.Zero;
        var headerParent = header.Transform.Child("HeaderParent");
        headerParent.RectTransform.AnchorMin = Vector2.Zero;
        headerParent.RectTransform.AnchorMax = new Vector2(1, 0);
        headerParent.RectTransform.Pivot = new Vector2(0.5f, 0);
        headerParent.RectTransform.SizeDelta = new Vector2(0, InterfaceConstants.GameBarHeight);
        headerParent.RectTransform.AnchoredPosition = Vector2.Zero;
        header.AddComponent<ArcadeSafeHeader>(s => s.SafeContentAreas.Add(headerParent.RectTransform));

        var behaviour = root.AddComponent<PanelBehaviour>(b =>
        {
            b.PanelBackground = background;
            b.StackingFaders.Add(ground.GetComponent<ContentsFader>()!);
            b.StackingFaders.Add(contents.GetComponent<ContentsFader>()!);
            b.StackingTranslation = stacking.GetComponent<ContentsTranslation>();
            b.VisibilityFader = visibility.GetComponent<ContentsFader>();
            b.VisibilityContentsTranslation = visibility.GetComponent<ContentsTranslation>();
        });
        return new PanelLayout(root, behaviour, headerParent.RectTransform, safeContents.RectTransform);
    }
}
