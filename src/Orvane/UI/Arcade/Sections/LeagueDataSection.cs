/*
 * Builds the player's league card and keeps it in step with its controller. Create lays out a top
 * row with illustration, names and icons, then the standing row with arrow, position, grid and
 * score, then the attempt text. Setup copies the game icon once and subscribes the rest in the
 * object's group, so later changes of league or score arrive without another call. Pictures go
 * through ShowSprite, which hides an image that has no sprite.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>The player's league card: illustration, name and number on the league colour, position with its arrow, league score, marks and next step.</summary>
public sealed class LeagueDataSection : Behaviour
{
    public const float IllustrationSize = 72f;

    public Image? GameIcon { get; set; }
    public Image? LeagueIllustrationBadge { get; set; }
    public Image? DataBackgroundImage { get; set; }
    public Image? LeagueIcon { get; set; }
    public Label? LeaguePositionIcon { get; set; }
    public Label? LeagueNumber { get; set; }
    public Label? LeagueTitle { get; set; }
    public Label? LeagueScore { get; set; }
    public Label? LeaguePosition { get; set; }
    public Label? AttemptDescriptionLabel { get; set; }
    public LeagueGrid? LeagueGrid { get; set; }

    public LeagueDataSectionController? Controller { get; private set; }

    /// <summary>
    /// Earlier bindings are not ended here, so call it once per card.
    /// </summary>
    public void Setup(LeagueDataSectionController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        // The game icon is a plain value and not a stream: it is read here once and does not
        // follow later changes.
        if (GameIcon is { } gameIcon)
            ShowSprite(gameIcon, controller.GameIconSprite);
        if (LeagueIllustrationBadge is { } illustration)
            controller.LeagueIllustration.Subscribe(s => ShowSprite(illustration, s)).AddTo(group);
        if (LeagueNumber is { } number)
            controller.LeagueNumber.SubscribeToTextLabel(number).AddTo(group);
        // The title may be null, and an empty text then replaces the last one.
        if (LeagueTitle is { } title)
            controller.LeagueTitle.Subscribe(t => title.Text = t ?? "").AddTo(group);
        if (LeagueIcon is { } icon)
            controller.LeagueIcon.Subscribe(s => ShowSprite(icon, s)).AddTo(group);
        // One subscription tints both the icon and the card behind it, so the two get the same
        // colour together. The checks sit inside because either view may be missing without the
        // other.
        controller.LeagueColor.Subscribe(color =>
        {
            if (LeagueIcon is { } tinted)
                tinted.Color = color;
            if (DataBackgroundImage is { } background)
                background.Color = color;
        }).AddTo(group);
        if (LeagueScore is { } score)
            controller.LeagueScore.SubscribeToTextLabel(score).AddTo(group);
        if (LeaguePosition is { } position)
            controller.LeaguePosition.SubscribeToTextLabel(position).AddTo(group);
        // The arrow is drawn by the leaderboard player cell's helper, so a change there also
        // changes this card. The label is passed on as it is, null included.
        controller.LeagueAction.Subscribe(a => LeagueLeaderboardPlayerCell.ShowAction(LeaguePositionIcon, a, isPlayer: true)).AddTo(group);
        if (LeagueGrid is { } grid)
            controller.PlayerLeagueGrid.Subscribe(grid.SetData).AddTo(group);
        if (AttemptDescriptionLabel is { } description)
            controller.PlayerAttemptDescription.SubscribeToTextLabel(description).AddTo(group);
    }

    /// <summary>An image shows only while it has a picture.</summary>
    internal static void ShowSprite(Image image, Sprite? sprite)
    {
        // A null sprite is stored as well, so the hidden image does not hold on to an earlier
        // league's picture.
        image.Sprite = sprite;
        image.GameObject.SetActive(sprite is not null);
    }

    public static LeagueDataSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "LeagueDataSection", inset: ViewKit.ScreenEdge);
        var top = card.Transform.Child("League").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            // Without forced expansion the pictures keep their own sizes, and spare width goes to
            // the child that asks for it.
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.MinHeight = IllustrationSize);
        var illustration = Picture(top.Transform, "LeagueIllustration", IllustrationSize);
        var names = ViewKit.Stack(top.Transform, "Names", 2);
        // The names are that child: they take the free width and so push the game icon and the
        // disc to the right end.
        names.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var title = ViewKit.Text(names, "LeagueTitle", TextRole.Title, Swatch.White, TextAnchor.MiddleLeft);
        title.LineSpacing = 1f;
        var number = ViewKit.Text(names, "LeagueNumber", TextRole.Caption, Swatch.WhiteTransparent70, TextAnchor.MiddleLeft);
        number.LineSpacing = 1f;
        var gameIcon = Picture(top.Transform, "GameIcon", 32);
        // the icon takes the league colour, as the card does: a white disc keeps it apart
        var disc = top.Transform.Child("LeagueIconDisc").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 18f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e => e.MinWidth = e.PreferredWidth = e.MinHeight = e.PreferredHeight = 36);
        var leagueIcon = disc.Transform.Child("LeagueIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }).GetComponent<Image>()!;
        // Centred at 24 in the disc of 36, the icon leaves a white margin of (36 - 24) / 2 = 6 on
        // each side.
        leagueIcon.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(24, 24));

        // The helper makes the row with its arrow, position and grid and hands them out; the score
        // is added to the same row afterwards.
        var standing = LeagueSectionViews.StandingRow(card.Transform, 32, TextRole.Title, out var arrow, out var position, out var grid);
        // The position takes the row's free width, which leaves the score at its minimum of 80 or
        // what its text asks for.
        position.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var score = ViewKit.Text(standing.Transform, "LeagueScore", TextRole.Title, Swatch.White, TextAnchor.MiddleRight);
        score.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = 80);
        score.LineSpacing = 1f;
        // A long score stays on one line and may run past its box rather than wrap and make the
        // row taller.
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var description = ViewKit.Text(card.Transform, "AttemptDescription", TextRole.Caption, Swatch.WhiteTransparent70, TextAnchor.MiddleLeft);
        return card.AddComponent<LeagueDataSection>(s =>
        {
            s.GameIcon = gameIcon;
            s.LeagueIllustrationBadge = illustration;
            // The background is the card's own image, so the league colour from Setup fills the
            // whole card and not just the top row.
            s.DataBackgroundImage = card.GetComponent<Image>();
            s.LeagueIcon = leagueIcon;
            s.LeaguePositionIcon = arrow;
            s.LeagueNumber = number;
            s.LeagueTitle = title;
            s.LeagueScore = score;
            s.LeaguePosition = position;
            s.AttemptDescriptionLabel = description;
            s.LeagueGrid = grid;
        });
    }

    /// <summary>
    /// Makes an image in a fixed square box. The layout element reports the size to a layout group,
    /// and SizeDelta gives the rect the same size directly. The aspect is kept, so a sprite that is
    /// not square fits inside the box instead of stretching.
    /// </summary>
    internal static Image Picture(Transform parent, string name, float size)
    {
        var go = parent.Child(name).With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = size;
            e.MinHeight = e.PreferredHeight = size;
        });
        go.RectTransform.SizeDelta = new Vector2(size, size);
        return go.GetComponent<Image>()!;
    }
}
