using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Localization;

namespace Orvane.UI.Widgets;

/// <summary>
/// The shared look of the overlay's views, built in code: the type scale, buttons, the modal
/// backdrop and the surface card. Sizes are logical pixels on a 4-pixel grid.
/// </summary>
public static class ViewKit
{
    public const float ButtonHeight = 48f;
    public const float PillHeight = 32f;
    public const float PillIconSize = 20f;

    /// <summary>
    /// The width a pill keeps for a count: a number up to 99,999 in heading type (59 pixels in
    /// DejaVu Sans Bold, whose digits are all one width), so the pill does not grow as it counts.
    /// </summary>
    public const float PillNumberWidth = 60f;

    /// <summary>The least height and width of anything a player taps.</summary>
    public const float TouchTarget = 44f;
    public const float ButtonMinWidth = 120f;

    /// <summary>The room left and right of a button's caption.</summary>
    public const float ButtonLabelInset = 16f;
    public const float CardRadius = 16f;
    public const int CardInset = 24;
    public const float CardMaxWidth = 360f;

    /// <summary>
    /// Secondary text (hints, an error's detail). White at 0.7 reads at about 7:1 on the surface
    /// (White40 would fall below the 4.5:1 that small text needs).
    /// </summary>
    public static Color SecondaryText => Swatch.WhiteTransparent70;

    /// <summary>
    /// Error and destructive text: QuiboRed lightened by two fifths towards white. QuiboRed itself
    /// reads at 2.9:1 on the surface; this keeps the red and reads at 4.9:1 there, 6.3:1 on the ground.
    /// </summary>
    public static Color ErrorText { get; } = new(0.9482f, 0.4965f, 0.4965f, 1f);

    /// <summary>The rounding of a sheet's top corners.</summary>
    public const float SheetRadius = 20f;

    /// <summary>The icon drawn inside an icon button.</summary>
    public const float ButtonIconSize = 24f;

    /// <summary>The alpha of the black backdrop behind a modal.</summary>
    public const float BackdropAlpha = 0.6f;

    public static float FontSize(TextRole role) => role switch
    {
        TextRole.Display => 30f,
        TextRole.Title => 22f,
        TextRole.Heading => 18f,
        TextRole.Body => 16f,
        TextRole.Caption => 13f,
        _ => 12f,
    };

    public static FontStyle Weight(TextRole role) =>
        role is TextRole.Display or TextRole.Title or TextRole.Heading ? FontStyle.Bold : FontStyle.Normal;

    /// <summary>A wrapping label of the role, in <paramref name="color"/>, that takes no taps.</summary>
    public static Label Text(Transform parent, string name, TextRole role, Color color, TextAnchor alignment = TextAnchor.UpperCenter, string text = "")
    {
        var go = parent.Child(name).With<Label>(l =>
        {
            l.Text = text;
            l.FontSize = FontSize(role);
            l.FontStyle = Weight(role);
            l.Color = color;
            l.Alignment = alignment;
            l.LineSpacing = 1.25f;
            l.RaycastTarget = false;
        });
        return go.GetComponent<Label>()!;
    }

    /// <summary>A label whose fixed text comes from the main string table by key.</summary>
    public static Label FixedText(Transform parent, string name, TextRole role, Color color, string key, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var label = Text(parent, name, role, color, alignment, OrvaneStrings.Main.ForKey(key));
        label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = key);
        return label;
    }

    /// <summary>A full-width pill button: Pink with a white label (primary) or a faint fill (secondary).</summary>
    public static Button Button(Transform parent, string name, bool primary, out Label label)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = primary ? Swatch.Pink : Swatch.WhiteTransparent10;
            i.CornerRadius = ButtonHeight / 2f;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = ButtonHeight;
            e.PreferredHeight = ButtonHeight;
            e.MinWidth = ButtonMinWidth;
        });
        go.RectTransform.SizeDelta = new Vector2(ButtonMinWidth, ButtonHeight);
        var button = go.AddComponent<Button>(b => b.Colors = ColorBlock.Default with
        {
            Highlighted = Color.White,
            Selected = Color.White,
            // pressed darkens by a fifth (Pink becomes PinkDark20)
            Pressed = new Color(0.8f, 0.8f, 0.8f, 1f),
            Disabled = new Color(1f, 1f, 1f, 0.5f),
        });
        label = Text(go.Transform, "Label", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        // one line, centred on the pill: no extra leading above it
        label.LineSpacing = 1f;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Stretch(left: ButtonLabelInset, right: ButtonLabelInset);
        return button;
    }

    /// <summary>A button whose caption comes from the main string table by key.</summary>
    public static Button FixedButton(Transform parent, string name, bool primary, string key)
    {
        var button = Button(parent, name, primary, out var label);
        label.Text = OrvaneStrings.Main.ForKey(key);
        label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = key);
        return button;
    }

    /// <summary>A text button: a LightBlue caption from the main string table by key, no fill, at least <see cref="TouchTarget"/> high.</summary>
    public static Button TextButton(Transform parent, string name, string key)
    {
        var go = parent.Child(name).With<Image>(i => i.Color = Color.Clear).With<LayoutElement>(e =>
        {
            e.MinHeight = TouchTarget;
            e.PreferredHeight = TouchTarget;
            e.MinWidth = TouchTarget;
        });
        go.RectTransform.SizeDelta = new Vector2(ButtonMinWidth, TouchTarget);
        var button = go.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });
        var label = Text(go.Transform, "Label", TextRole.Body, Swatch.LightBlue, TextAnchor.MiddleCenter, OrvaneStrings.Main.ForKey(key));
        label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = key);
        label.LineSpacing = 1f;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.RectTransform.Stretch();
        return button;
    }

    /// <summary>A primary button's look for its state: Pink and tappable, or PinkDisabled with a dimmed label and no taps.</summary>
    public static void SetPrimaryEnabled(Button button, Label label, bool enabled) =>
        SetEnabled(button, label, enabled, Swatch.Pink, Swatch.PinkDisabled);

    /// <summary>
    /// The look of the account popups' submit and delete buttons for their state: Black80 and
    /// tappable, or Black90 with a dimmed label and no taps.
    /// </summary>
    public static void SetSubmitEnabled(Button button, Label label, bool enabled) =>
        SetEnabled(button, label, enabled, Swatch.Black80, Swatch.Black90);

    private static void SetEnabled(Button button, Label label, bool enabled, Color enabledFill, Color disabledFill)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(label);
        if (button.IsDestroyed)
            return;
        button.Interactable = enabled;
        if (button.GetComponent<Image>() is { } fill)
            fill.Color = enabled ? enabledFill : disabledFill;
        label.Color = enabled ? Swatch.White : Swatch.WhiteDisabled;
    }

    /// <summary>A round <see cref="TouchTarget"/> button on a faint fill with a white icon (close, help); placed by its parent's layout or by the caller.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = TouchTarget / 2f;
        }).With<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f), Disabled = Swatch.White })
        .With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = TouchTarget;
            e.MinHeight = e.PreferredHeight = TouchTarget;
        });
        go.RectTransform.SizeDelta = new Vector2(TouchTarget, TouchTarget);
        var glyph = go.Transform.Child("Icon").With<Image>(i =>
        {
            i.Sprite = icon;
            i.Color = Swatch.White;
            i.RaycastTarget = false;
        });
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(ButtonIconSize, ButtonIconSize), pivot: new Vector2(0.5f, 0.5f));
        return go.GetComponent<Button>()!;
    }

    /// <summary>
    /// A one-line text field <see cref="ButtonHeight"/> high on a faint fill, white body text with
    /// its placeholder in the secondary colour; as wide as its layout makes it.
    /// </summary>
    public static InputField TextField(Transform parent, string name, out Label placeholder)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 12f;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = ButtonHeight;
            e.PreferredHeight = ButtonHeight;
        });
        go.RectTransform.SizeDelta = new Vector2(ButtonMinWidth, ButtonHeight);
        var viewport = go.Transform.Child("Viewport").With<Image>(i => i.RaycastTarget = false).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.Stretch(left: 16, right: 16, top: 4, bottom: 4);
        var text = Text(viewport.Transform, "Text", TextRole.Body, Swatch.White, TextAnchor.MiddleLeft);
        text.LineSpacing = 1f;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RectTransform.Stretch();
        placeholder = Text(viewport.Transform, "Placeholder", TextRole.Body, SecondaryText, TextAnchor.MiddleLeft);
        placeholder.LineSpacing = 1f;
        placeholder.FontStyle = FontStyle.Italic;
        placeholder.RectTransform.Stretch();
        var shownPlaceholder = placeholder;
        return go.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = shownPlaceholder;
        });
    }

    /// <summary>
    /// A pill button (tickets, sats, league): a surface capsule <see cref="PillHeight"/> high with an
    /// icon and a value in heading weight, as wide as its value needs and at least
    /// <paramref name="minValueWidth"/> for the value, so a number that changes does not make it jump.
    /// It takes taps over a band <see cref="TouchTarget"/> high around the capsule. Placed by the
    /// layout group it is added to.
    /// </summary>
    public static Button Pill(Transform parent, string name, Texture2D icon, Color iconColor, float minValueWidth, out Label value)
    {
        var go = parent.Child(name).With<Image>(i => i.Color = Color.Clear).With<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(8, 12, 0, 0);
            g.Spacing = 6;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e =>
        {
            e.MinHeight = TouchTarget;
            e.PreferredHeight = TouchTarget;
        });
        go.RectTransform.SizeDelta = new Vector2(PillHeight * 3, TouchTarget);
        var capsule = go.Transform.Child("Capsule").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = PillHeight / 2f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e => e.IgnoreLayout = true);
        capsule.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        capsule.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        capsule.RectTransform.SizeDelta = new Vector2(0, PillHeight);
        capsule.RectTransform.AnchoredPosition = Vector2.Zero;
        var button = go.AddComponent<Button>(b =>
        {
            b.TargetGraphic = capsule.GetComponent<Image>();
            b.Colors = ColorBlock.Default with
            {
                Highlighted = Color.White,
                Selected = Color.White,
                Pressed = new Color(0.8f, 0.8f, 0.8f, 1f),
            };
        });
        Icon(go.Transform, "Icon", icon, iconColor, PillIconSize);
        value = Text(go.Transform, "Value", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        value.LineSpacing = 1f;
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        value.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = minValueWidth;
            e.PreferredHeight = PillIconSize;
        });
        return button;
    }

    /// <summary>A square icon of <paramref name="size"/> tinted <paramref name="color"/> that takes no taps (a layout element of that size in a group).</summary>
    public static Image Icon(Transform parent, string name, Texture2D texture, Color color, float size)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Texture = texture;
            i.Color = color;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = size;
            e.MinHeight = e.PreferredHeight = size;
        });
        go.RectTransform.SizeDelta = new Vector2(size, size);
        return go.GetComponent<Image>()!;
    }

    /// <summary>
    /// An icon and a one-line text of the role side by side, centred in a row as wide as its
    /// parent and as high as the text's line (a big sats total, a countdown).
    /// </summary>
    public static GameObject IconText(Transform parent, string name, Texture2D icon, Color iconColor, float iconSize, TextRole role, Color color, out Label label)
    {
        var lineHeight = MathF.Ceiling(FontSize(role) * 1.25f / 4f) * 4f;
        var go = parent.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = lineHeight);
        Icon(go.Transform, "Icon", icon, iconColor, iconSize);
        label = Text(go.Transform, "Text", role, color, TextAnchor.MiddleLeft);
        label.LineSpacing = 1f;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return go;
    }

    /// <summary>A black backdrop over the whole screen at the modal alpha, in its own alpha group; it catches every tap.</summary>
    public static CanvasGroup Backdrop(Transform parent, string name)
    {
        var go = parent.Child(name).With<CanvasGroup>().With<Image>(i => i.Color = Swatch.Black.WithAlpha(BackdropAlpha));
        go.RectTransform.Stretch();
        return go.GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// A surface card centred in <paramref name="parent"/>, <paramref name="contentWidth"/> plus the
    /// insets wide, whose height follows its contents (stacked top to bottom, <paramref name="spacing"/> apart).
    /// </summary>
    public static RectTransform Card(Transform parent, string name, float contentWidth, float spacing)
    {
        var width = MathF.Min(CardMaxWidth, contentWidth + 2 * CardInset);
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = CardRadius;
        });
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(width, 0), pivot: new Vector2(0.5f, 0.5f));
        Stack(go, spacing, new RectOffset(CardInset, CardInset, CardInset, CardInset));
        go.AddComponent<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        return go.RectTransform;
    }

    /// <summary>A group of children stacked top to bottom, each as wide as the group and as tall as it prefers.</summary>
    public static RectTransform Stack(Transform parent, string name, float spacing)
    {
        var go = parent.Child(name);
        Stack(go, spacing, new RectOffset());
        return go.RectTransform;
    }

    /// <summary>A group of children side by side at the sizes they set themselves, centred in the group.</summary>
    public static GameObject Row(Transform parent, string name, float spacing) =>
        parent.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });

    /// <summary>The root of a list cell: as wide as its list makes it, <paramref name="height"/> high.</summary>
    public static GameObject Cell(Transform parent, string name, float height)
    {
        var go = parent.Child(name).With<LayoutElement>(e =>
        {
            e.MinHeight = height;
            e.PreferredHeight = height;
        });
        go.RectTransform.SizeDelta = new Vector2(0, height);
        return go;
    }

    /// <summary>The height of a panel header, under the safe area's top.</summary>
    public const float PanelHeaderHeight = InterfaceConstants.GameBarHeight;

    /// <summary>Screen edges and the inset of a cell's contents.</summary>
    public const int ScreenEdge = 16;
    public const float CellRadius = 12f;
    public const float CellHeight = 56f;
    public const float TwoLineCellHeight = 72f;

    /// <summary>
    /// A panel header's title row: a back button (<see cref="TouchTarget"/> square, a chevron) at the
    /// left and a one-line title centred over the whole width, clear of the button. It fills
    /// <paramref name="parent"/> (a strip <see cref="PanelHeaderHeight"/> high).
    /// </summary>
    public static GameObject PanelHeader(Transform parent, string name, out Button back, out Label title)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        var button = root.Transform.Child("BackButton").With<Image>(i => i.Color = Color.Clear);
        button.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(TouchTarget, TouchTarget), new Vector2(ScreenEdge / 2f, 0), new Vector2(0, 0.5f));
        back = button.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });
        var chevron = button.Transform.Child("Icon").With<Image>(i =>
        {
            i.Texture = IconShapes.Back;
            i.Color = Swatch.White;
            i.RaycastTarget = false;
        });
        chevron.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(24, 24));
        title = Text(root.Transform, "Title", TextRole.Title, Swatch.White, TextAnchor.MiddleCenter);
        title.LineSpacing = 1f;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var clear = ScreenEdge / 2f + TouchTarget + 4;
        title.RectTransform.Stretch(left: clear, right: clear);
        return root;
    }

    /// <summary>
    /// A surface cell of a list: Black80, radius 12, as wide as its list and at least
    /// <paramref name="minHeight"/> high (56 for one line, 72 for two), its children stacked inside
    /// an inset of <paramref name="inset"/>; it grows with a wrapping text.
    /// </summary>
    public static GameObject SurfaceCell(Transform parent, string name, float minHeight = CellHeight, int inset = ScreenEdge)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = CellRadius;
        }).With<LayoutElement>(e => e.MinHeight = minHeight);
        go.RectTransform.SizeDelta = new Vector2(0, minHeight);
        Stack(go, 8, new RectOffset(inset, inset, inset, inset));
        return go;
    }

    /// <summary>
    /// A vertical scroll list over the whole of <paramref name="parent"/>: dragged or turned with the
    /// mouse wheel, pulled past its ends with resistance and springing back, clipped to its area.
    /// Its content stacks the rows added to <paramref name="content"/> top to bottom,
    /// <paramref name="spacing"/> apart inside <paramref name="padding"/>, and is as high as they are.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, float spacing, RectOffset padding, out RectTransform content)
    {
        var go = parent.Child(name).With<Image>(i => i.Color = Color.Clear).With<Mask>(m => m.ShowMaskGraphic = false);
        go.RectTransform.Stretch();
        var rows = go.Transform.Child("Content");
        rows.RectTransform.AnchorMin = new Vector2(0, 1);
        rows.RectTransform.AnchorMax = new Vector2(1, 1);
        rows.RectTransform.Pivot = new Vector2(0.5f, 1);
        rows.RectTransform.SizeDelta = Vector2.Zero;
        rows.RectTransform.AnchoredPosition = Vector2.Zero;
        Stack(rows, spacing, padding);
        rows.AddComponent<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        content = rows.RectTransform;
        var list = content;
        return go.AddComponent<ScrollRect>(s =>
        {
            s.Content = list;
            s.Horizontal = false;
            s.Vertical = true;
            s.Movement = ScrollRect.MovementType.Elastic;
        });
    }

    /// <summary>
    /// One numbered row of a rules list: the number ("3.") in a column <see cref="RuleNumberWidth"/>
    /// wide and the rule's body text beside it, wrapping. Returns the row's layout group, the number
    /// and the text.
    /// </summary>
    public static HorizontalLayoutGroup NumberedRuleRow(Transform parent, string name, out Label position, out Label rule)
    {
        var go = parent.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 0;
            g.ChildAlignment = TextAnchor.UpperLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        position = Text(go.Transform, "Position", TextRole.Body, SecondaryText, TextAnchor.UpperLeft);
        position.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = e.PreferredWidth = RuleNumberWidth);
        rule = Text(go.Transform, "Rule", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        rule.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        return go.GetComponent<HorizontalLayoutGroup>()!;
    }

    /// <summary>The width of a rules list's number column, also the row's left inset when the number shows.</summary>
    public const float RuleNumberWidth = 24f;

    private static void Stack(GameObject go, float spacing, RectOffset padding) =>
        go.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = padding;
            g.Spacing = spacing;
            g.ChildAlignment = TextAnchor.UpperCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
}
