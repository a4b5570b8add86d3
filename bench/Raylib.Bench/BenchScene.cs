/*
 * Builds a fixed phone screen in code and keeps a small part of it moving, so that a frame loop
 * has steady work to measure. Build creates the header, the spinner and the scroll list, counts
 * objects as it goes, and finally attaches this behaviour to the canvas with references to the
 * label and spinner. After that, Update runs with the runtime's frames and changes just those two,
 * while the rest of the tree stays as built.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;

namespace Raylib.Bench;

/// <summary>
/// A phone screen of about 2,000 UI objects: a masked scroll list of 330 cells (rounded button
/// image, icon, two labels, a badge with an alpha group and its label) laid out by groups, a header
/// and a turning spinner. One label changes every frame.
/// </summary>
internal sealed class BenchScene : Behaviour
{
    private const int Cells = 330;
    private readonly string[] _values = ["1,234 sats", "1,235 sats"];
    private Label? _changing;
    private Transform? _spinner;
    private int _frame;

    /// <summary>
    /// Returns the number of objects created, counted by hand: 1 canvas, 3 in the header, 2 for the
    /// list and 330 × 6 in cells, 1,986 in all. Anyone adding or removing an object must adjust the
    /// matching increment.
    /// </summary>
    public static int Build(Runtime runtime)
    {
        var canvas = new GameObject(runtime, "Canvas").AddComponent<Canvas>();
        var objects = 1;
        var header = canvas.Transform.Child("Header").With<Image>(i => i.Color = new Color(0.2f, 0.2f, 0.2f));
        header.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(450, 56), pivot: new Vector2(0.5f, 1));
        var title = header.Transform.Child("Title").With<Label>(l =>
        {
            // Mixes plain Latin letters with accented ones and punctuation outside ASCII, so text
            // drawing covers more than the basic characters.
            l.Text = "Wallets — ¿Dónde está? Zażółć";
            l.FontSize = 18;
            l.Color = Color.White;
            l.Alignment = TextAnchor.MiddleCenter;
        });
        title.RectTransform.Stretch();
        var spinner = header.Transform.Child("Spinner").With<Image>(i =>
        {
            i.CornerRadius = 6;
            i.Color = new Color(1, 0, 0.54f);
        });
        spinner.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(28, 28), new Vector2(-24, 0), new Vector2(0.5f, 0.5f));
        // The header, its title and the spinner.
        objects += 3;

        var scroll = canvas.Transform.Child("Scroll").With<Image>(i => i.Color = new Color(0.12f, 0.12f, 0.12f)).With<Mask>().With<ScrollRect>(s => s.Horizontal = false);
        // Leaves 56 units free at the top, the height given to the header above.
        scroll.RectTransform.Stretch(top: 56);
        var content = scroll.Transform.Child("Content")
            .With<VerticalLayoutGroup>(g =>
            {
                g.Spacing = 4;
                g.ChildForceExpandHeight = false;
            })
            .With<ContentSizeFitter>(f => f.VerticalFit = ContentSizeFitter.FitMode.PreferredSize);
        // Both anchors lie on the top edge and the pivot is at the top, so the content spans the
        // list's width and its fitted height extends downwards.
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = Vector2.Zero;
        // The scroll view needs to know which rectangle it moves, and that can only be set once
        // the content exists.
        scroll.GetComponent<ScrollRect>()!.Content = content.RectTransform;
        objects += 2;

        Label? changing = null;
        for (var i = 0; i < Cells; i++)
        {
            var cell = content.Transform.Child("Cell")
                .With<Image>(img =>
                {
                    img.CornerRadius = 8;
                    img.Color = new Color(0.2f, 0.2f, 0.2f);
                })
                .With<Button>()
                .With<HorizontalLayoutGroup>(g =>
                {
                    g.Padding = new RectOffset(8, 8, 8, 8);
                    g.Spacing = 8;
                    g.ChildForceExpandWidth = false;
                })
                .With<LayoutElement>(e => e.PreferredHeight = 64);
            cell.Transform.Child("Icon").With<Image>(img =>
            {
                // Half of the 48-unit preferred size, which turns the square icon into a circle.
                img.CornerRadius = 24;
                img.Color = new Color(0, 0.58f, 1);
            }).With<LayoutElement>(e =>
            {
                e.PreferredWidth = 48;
                e.PreferredHeight = 48;
            });
            cell.Transform.Child("Title").With<Label>(l =>
            {
                l.Text = "Wallet " + i;
                l.FontSize = 16;
                l.Color = Color.White;
                l.Alignment = TextAnchor.MiddleLeft;
            }).With<LayoutElement>(e => e.FlexibleWidth = 1);
            var value = cell.Transform.Child("Value").With<Label>(l =>
            {
                // The colour tag makes the label go through rich text. The one label that Update
                // changes loses it at its first update, because the replacement texts are plain.
                l.Text = "<color=#2BE380>1,234</color> sats";
                l.FontSize = 14;
                l.Color = Color.White;
                // The preferred width is fixed at 90, so it does not depend on the text's own
                // width.
                l.Alignment = TextAnchor.MiddleRight;
            }).With<LayoutElement>(e => e.PreferredWidth = 90);
            var badge = cell.Transform.Child("Badge").With<CanvasGroup>(g => g.Alpha = 0.8f).With<Image>(img =>
            {
                img.CornerRadius = 10;
                img.Color = new Color(1, 0.6f, 0);
            }).With<LayoutElement>(e =>
            {
                e.PreferredWidth = 36;
                e.PreferredHeight = 20;
            });
            badge.Transform.Child("Count").With<Label>(l =>
            {
                l.Text = "3";
                l.FontSize = 12;
                l.Alignment = TextAnchor.MiddleCenter;
            }).RectTransform.Stretch();
            // The cell itself, icon, title, value, badge and the badge's count.
            objects += 6;
            // The third cell is near the top of the list, so its changing label is within the
            // visible part.
            if (i == 2)
                changing = value.GetComponent<Label>();
        }
        // Added last, when both the label and the spinner exist to be handed over.
        canvas.GameObject.AddComponent<BenchScene>(s =>
        {
            s._changing = changing;
            s._spinner = spinner.Transform;
        });
        return objects;
    }

    protected override void Update()
    {
        _frame++;
        // The low bit picks entry 1 on the first update, then 0, then 1 again, so the text differs
        // from the previous one each time.
        if (_changing is not null)
            _changing.Text = _values[_frame & 1];
        // Six degrees per frame, so 60 frames make one full turn. The angle follows the frame
        // count and not elapsed time, so a faster loop spins it faster.
        if (_spinner is not null)
            _spinner.LocalEulerAngles = new Vector3(0, 0, -_frame * 6f);
    }
}
