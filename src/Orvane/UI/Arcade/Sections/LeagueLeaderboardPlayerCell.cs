/*
 * Shows one member of a league leaderboard and can be pointed at another member later. Create
 * builds the labels, marks and divider and hands them to the cell; Setup then subscribes them to a
 * controller's observables, so the parts have to be in place before the first Setup. The bindings
 * live in one subscription group, which is reset when the controller changes and terminated when
 * the cell is destroyed.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>
/// One member's leaderboard row: position, the movement arrow, the name, the attempt marks and the
/// league score, with a divider under the row where a zone ends. The player's row is white, the
/// others grey. Reused from a list's cache: a new controller ends the old bindings first.
/// </summary>
public sealed class LeagueLeaderboardPlayerCell : Behaviour
{
    public const float Height = 44f;
    public const string ArrowUp = "\u2191";
    public const string ArrowRight = "\u2192";
    public const string ArrowDown = "\u2193";

    private LeagueLeaderboardPlayerCellController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Label? PositionIcon { get; set; }
    public Label? PositionLabel { get; set; }
    public Label? PlayerNameLabel { get; set; }
    public Label? ScoreLabel { get; set; }
    public LeagueGrid? PlayerGrid { get; set; }
    public GameObject? Divider { get; set; }

    public LeagueLeaderboardPlayerCellController? Controller => _controller;

    public void Setup(LeagueLeaderboardPlayerCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Showing the same controller instance again costs nothing. The early return also means
        // that a label assigned after the first Setup stays unbound until a different controller
        // arrives.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        // Passed by ref so that the helper can store the group in the field, where OnDestroyed
        // finds it. This has to come before the first Subscribe, or values of the old controller
        // could still reach the labels.
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        // The arrow's shade needs both the movement and the player flag: Promote is green on the
        // player's row and dark green on another's. The controller emits each value once, so this
        // runs once per Setup.
        controller.LeagueAction.CombineLatest(controller.IsPlayer).Subscribe(p => ShowAction(PositionIcon, p.Item1, p.Item2)).AddTo(group);
        controller.IsPlayer.Subscribe(isPlayer =>
        {
            var color = isPlayer ? Swatch.White : Swatch.Black30;
            foreach (var label in new[] { PositionLabel, PlayerNameLabel, ScoreLabel })
            {
                if (label is not null)
                    label.Color = color;
            }
            // Both styles are written, because a reused row may have been the player's, and bold,
            // before.
            if (PlayerNameLabel is { } name)
                name.FontStyle = isPlayer ? FontStyle.Bold : FontStyle.Normal;
        }).AddTo(group);
        if (PositionLabel is { } position)
            controller.Position.SubscribeToTextLabel(position).AddTo(group);
        if (PlayerNameLabel is { } playerName)
            controller.PlayerName.SubscribeToTextLabel(playerName).AddTo(group);
        if (ScoreLabel is { } score)
            controller.Score.SubscribeToTextLabel(score).AddTo(group);
        if (PlayerGrid is { } grid)
            controller.PlayerLeagueGrid.Subscribe(grid.SetData).AddTo(group);
        if (Divider is { } divider)
            controller.ShowDivider.Subscribe(divider.SetActive).AddTo(group);
    }

    protected override void OnDestroyed() => _subscriptionGroup?.Terminate();

    /// <summary>The movement arrow: up green, right white, down pink; dark shades on another member's row.</summary>
    public static void ShowAction(Label? positionIcon, LeagueAction action, bool isPlayer)
    {
        if (positionIcon is not { } icon)
            return;
        (icon.Text, icon.Color) = action switch
        {
            LeagueAction.Promote => (ArrowUp, isPlayer ? Swatch.Green : Swatch.GreenDark60),
            LeagueAction.Relegate => (ArrowDown, isPlayer ? Swatch.Pink : Swatch.PinkDark60),
            _ => (ArrowRight, isPlayer ? Swatch.White : Swatch.Black60),
        };
    }

    /// <summary>The template: a row of 44 with the position, arrow, name, marks and score, and a hairline under it.</summary>
    public static LeagueLeaderboardPlayerCell Create(Transform parent)
    {
        var go = ViewKit.Cell(parent, "LeagueLeaderboardPlayerCell", Height);
        var row = go.Transform.Child("Row").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.Padding = new RectOffset(8, 8, 0, 0);
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
        });
        row.RectTransform.Stretch();
        // The columns of 24, 16 and 64, the marks of 118, four gaps of 8 and the padding of 16
        // take 270 together. The name gets the rest, which is 90 in a row 360 wide.
        var position = Column(ViewKit.Text(row.Transform, "Position", TextRole.Body, Swatch.Black30, TextAnchor.MiddleRight), 24);
        var arrow = Column(ViewKit.Text(row.Transform, "PositionIcon", TextRole.Heading, Swatch.Black60, TextAnchor.MiddleCenter), 16);
        var name = Column(ViewKit.Text(row.Transform, "PlayerName", TextRole.Body, Swatch.Black30, TextAnchor.MiddleLeft), 0, flexible: true);
        // A long name runs on in one line instead of wrapping, since the row's height is fixed.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var grid = LeagueGrid.Create(row.Transform);
        var score = Column(ViewKit.Text(row.Transform, "Score", TextRole.Body, Swatch.Black30, TextAnchor.MiddleRight), 64);
        foreach (var label in new[] { position, arrow, name, score })
            label.LineSpacing = 1f;
        var divider = go.Transform.Child("Divider").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent20;
            i.RaycastTarget = false;
        });
        // Spans the cell's bottom edge: the anchors give the full width, and the height of 1 grows
        // upwards from the pivot. It is a child of the cell and not of the row, so the row's
        // layout group does not place it.
        divider.RectTransform.AnchorMin = Vector2.Zero;
        divider.RectTransform.AnchorMax = new Vector2(1, 0);
        divider.RectTransform.Pivot = new Vector2(0.5f, 0);
        divider.RectTransform.SizeDelta = new Vector2(0, 1);
        divider.SetActive(false);
        return go.AddComponent<LeagueLeaderboardPlayerCell>(c =>
        {
            c.PositionIcon = arrow;
            c.PositionLabel = position;
            c.PlayerNameLabel = name;
            c.ScoreLabel = score;
            c.PlayerGrid = grid;
            c.Divider = divider;
        });
    }

    /// <summary>
    /// Fixes a label's width by setting the minimum and preferred width alike; a flexible one also
    /// takes what is left over, so the name starts from 0 and gets the whole remainder.
    /// </summary>
    private static Label Column(Label label, float width, bool flexible = false)
    {
        label.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = width;
            e.PreferredWidth = width;
            e.FlexibleWidth = flexible ? 1 : 0;
        });
        return label;
    }
}
