/*
 * Shows one prize as a row whose texts, icon and colours follow a controller's observable values.
 * Create builds the visual tree and hands its parts to the component; Setup then subscribes those
 * parts to a controller, so later changes reach the row without another call. The subscriptions
 * live in one group, replaced when another controller takes the row and ended when the row is
 * destroyed. Labels have to be assigned before Setup, which binds the ones it finds at that
 * moment.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Prizes;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>
/// One row of the prizes panel: the prize's icon, title and status (time left, claimed or expired)
/// and its sats at the right; an expired row fades back. The panel reuses the row for whatever
/// controller sits at its place in the list.
/// </summary>
public sealed class PrizeHistoryCell : Behaviour
{
    public const float IconSize = 32f;
    /// <summary>
    /// Width of the right-hand column that the sats text and the bolt icon share, not of the text
    /// alone.
    /// </summary>
    public const float AmountWidth = 120f;

    private PrizeHistoryCellController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Image? BackgroundImage { get; set; }
    public Label? TitleLabel { get; set; }
    public Image? PrizeIcon { get; set; }
    public Image? SatsIcon { get; set; }
    public Label? AmountLabel { get; set; }
    public Label? StatusLabel { get; set; }
    public Texture2D? DailyDrawIcon { get; set; }
    public Texture2D? ReferralIcon { get; set; }

    public PrizeHistoryCellController? Controller => _controller;

    public void Setup(PrizeHistoryCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // The same controller again keeps its live bindings; a label swapped in since then would
        // stay unbound.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        // Has to precede the bindings below: subscriptions to the previous controller would
        // otherwise keep writing into the same labels.
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        CellBindings.Bind(controller.Title, TitleLabel, group);
        CellBindings.Bind(controller.SatsText, AmountLabel, group);
        // The controller writes this text at each tick while the prize is active, so equal repeats
        // are dropped before the label.
        if (StatusLabel is { } status)
            controller.StatusText.DistinctUntilChanged().SubscribeToTextLabel(status).AddTo(group);
        // The icon properties are read when a type arrives, not at binding. A type other than
        // Referral gets the daily draw icon.
        controller.PrizeType.Subscribe(type =>
        {
            if (PrizeIcon is { IsDestroyed: false } icon)
                icon.Texture = type == PrizeData.PrizeType.Referral ? ReferralIcon : DailyDrawIcon;
        }).AddTo(group);
        // Unknown, Active and Claimed all map to false, so going from Active to Claimed repaints
        // nothing.
        controller.State.Map(s => s == PrizeHistoryCellController.PrizeState.Expired).DistinctUntilChanged().Subscribe(ShowExpired).AddTo(group);
    }

    protected override void OnDestroy() => _subscriptionGroup?.Terminate();

    /// <summary>
    /// Paints both cases in full, because a reused row may still carry the faded colours of an
    /// expired prize. The normal colours repeat those set in Create; change them together.
    /// </summary>
    private void ShowExpired(bool expired)
    {
        Paint(BackgroundImage, expired ? Swatch.WhiteTransparent20 : Swatch.Black80);
        Paint(PrizeIcon, expired ? Swatch.WhiteTransparent50 : Swatch.White);
        Paint(TitleLabel, expired ? Swatch.WhiteTransparent40 : Swatch.White);
        Paint(StatusLabel, expired ? Swatch.WhiteTransparent40 : Swatch.WhiteTransparent70);
        Paint(AmountLabel, expired ? Swatch.WhiteTransparent40 : Swatch.White);
        Paint(SatsIcon, expired ? Swatch.WhiteTransparent40 : Swatch.Orange);
    }

    private static void Paint(Graphic? graphic, Color color)
    {
        if (graphic is { IsDestroyed: false })
            graphic.Color = color;
    }

    /// <summary>The template: a two-line surface cell, the prize's icon at the left and its sats at the right.</summary>
    public static PrizeHistoryCell Create(Transform parent)
    {
        var root = ViewKit.Cell(parent, "PrizeHistoryCell", ViewKit.TwoLineCellHeight).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
        });
        var icon = ViewKit.Icon(root.Transform, "PrizeIcon", IconShapes.Ticket, Swatch.White, IconSize);
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(IconSize, IconSize), new Vector2(ViewKit.ScreenEdge, 0f), new Vector2(0f, 0.5f));
        // Both insets start at the screen edge: 32 + 12 = 44 further in on the left, 120 + 8 = 128
        // on the right.
        var textLeft = ViewKit.ScreenEdge + IconSize + 12f;
        var textRight = ViewKit.ScreenEdge + AmountWidth + 8f;
        var title = ViewKit.Text(root.Transform, "TitleLabel", TextRole.Body, Swatch.White, TextAnchor.LowerLeft);
        title.LineSpacing = 1f;
        // Title and status split the row at half height, with the title 2 above the middle and the
        // status 4 below it, a gap of 6.
        title.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        title.RectTransform.AnchorMax = Vector2.One;
        title.RectTransform.OffsetMin = new Vector2(textLeft, 2f);
        title.RectTransform.OffsetMax = new Vector2(-textRight, -12f);
        var status = ViewKit.Text(root.Transform, "StatusLabel", TextRole.Caption, Swatch.WhiteTransparent70, TextAnchor.UpperLeft);
        status.LineSpacing = 1f;
        status.RectTransform.AnchorMin = Vector2.Zero;
        status.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        status.RectTransform.OffsetMin = new Vector2(textLeft, 12f);
        status.RectTransform.OffsetMax = new Vector2(-textRight, -4f);
        var amount = ViewKit.Text(root.Transform, "AmountLabel", TextRole.Heading, Swatch.White, TextAnchor.MiddleRight);
        amount.LineSpacing = 1f;
        // The text takes 120 - 24 = 96 of the column, which leaves 24 for the bolt: 20 wide with a
        // gap of 4.
        amount.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(AmountWidth - 24f, 24f), new Vector2(-ViewKit.ScreenEdge, 0f), new Vector2(1f, 0.5f));
        var bolt = ViewKit.Icon(root.Transform, "SatsIcon", IconShapes.Bolt, Swatch.Orange, 20f);
        bolt.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(20f, 20f), new Vector2(-ViewKit.ScreenEdge - AmountWidth + 20f, 0f), new Vector2(1f, 0.5f));
        return root.AddComponent<PrizeHistoryCell>(c =>
        {
            c.BackgroundImage = root.GetComponent<Image>();
            c.TitleLabel = title;
            c.PrizeIcon = icon;
            c.SatsIcon = bolt;
            c.AmountLabel = amount;
            c.StatusLabel = status;
            c.DailyDrawIcon = IconShapes.Ticket;
            c.ReferralIcon = IconShapes.Account;
        });
    }
}
