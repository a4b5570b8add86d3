namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>
/// One row of the boosts list: the buyer and the amount on the first line, the thank-you message and
/// the time since the boost on the second. It binds to one <see cref="BoostCellController"/> at a time.
/// </summary>
public sealed class BoostCell : Behaviour
{
    /// <summary>The room the amount keeps at the right of the first line.</summary>
    public const float ValueWidth = 140f;

    /// <summary>The room the age keeps at the right of the second line ("Just now", "23h 59m").</summary>
    public const float AgeWidth = 76f;

    private BoostCellController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Label? VantorIdLabel { get; set; }
    public Label? DateLabel { get; set; }
    public Label? AmountLabel { get; set; }
    public Label? MessageLabel { get; set; }

    public BoostCellController? Controller => _controller;

    public void Setup(BoostCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        if (_subscriptionGroup is { } own)
        {
            own.Terminate();
        }
        else
        {
            _subscriptionGroup = own = new SubscriptionGroup();
            this.GetOrCreateRxBehaviour().Group.Add(own);
        }
        if (VantorIdLabel is { } name)
            controller.VantorId.SubscribeToTextLabel(name).AddTo(own);
        if (DateLabel is { } date)
            controller.TimeSinceBoost.SubscribeToTextLabel(date).AddTo(own);
        if (AmountLabel is { } amount)
            controller.SatsValue.SubscribeToTextLabel(amount).AddTo(own);
        if (MessageLabel is { } message)
            controller.Message.SubscribeToTextLabel(message).AddTo(own);
    }

    protected override void OnDestroyed() => _subscriptionGroup?.Terminate();

    /// <summary>The template: a two-line surface cell.</summary>
    public static BoostCell Create(Transform parent)
    {
        var go = ViewKit.Cell(parent, "BoostCell", ViewKit.TwoLineCellHeight).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
            i.RaycastTarget = false;
        });
        const float edge = ViewKit.ScreenEdge;
        const float half = ViewKit.TwoLineCellHeight / 2f;
        // the buyer and the message take the width left of the values' column
        Label Line(string name, TextRole role, Color color, TextAnchor alignment, bool upper, bool valueColumn)
        {
            var label = ViewKit.Text(go.Transform, name, role, color, alignment);
            label.LineSpacing = 1f;
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            var (top, bottom) = upper ? (12f, half) : (half + 4, 8f);
            var column = upper ? ValueWidth : AgeWidth;
            label.RectTransform.Stretch(left: edge, right: edge + column + 8, top: top, bottom: bottom);
            if (valueColumn)
            {
                label.RectTransform.AnchorMin = new System.Numerics.Vector2(1, 0);
                label.RectTransform.OffsetMin = new System.Numerics.Vector2(-edge - column, bottom);
                label.RectTransform.OffsetMax = new System.Numerics.Vector2(-edge, -top);
            }
            return label;
        }
        var vantorId = Line("VantorId", TextRole.Body, Swatch.White, TextAnchor.LowerLeft, upper: true, valueColumn: false);
        vantorId.FontStyle = FontStyle.Bold;
        var amount = Line("Amount", TextRole.Body, Swatch.Green, TextAnchor.LowerRight, upper: true, valueColumn: true);
        amount.FontStyle = FontStyle.Bold;
        var message = Line("Message", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperLeft, upper: false, valueColumn: false);
        var date = Line("Date", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperRight, upper: false, valueColumn: true);
        return go.AddComponent<BoostCell>(c =>
        {
            c.VantorIdLabel = vantorId;
            c.DateLabel = date;
            c.AmountLabel = amount;
            c.MessageLabel = message;
        });
    }
}
