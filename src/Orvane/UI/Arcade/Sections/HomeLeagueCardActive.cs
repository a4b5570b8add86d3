/*
 * Draws Home's card for a league day in progress and opens the league panel when it is tapped.
 * Create builds the widget tree and assigns the parts to the component; Setup must follow, since
 * it connects the controller's streams to those parts and makes the card respond to taps. The
 * subscriptions live in the GameObject's own reactive group, so they last as long as the view.
 * SetContentActive shows or hides the inner card while the root stays in place.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>Home's card for today's group on the league colour: illustration, name, position with its arrow, marks, next step and league score. The whole card is a button.</summary>
public sealed class HomeLeagueCardActive : Behaviour
{
    /// <summary>
    /// Height of the card itself, not of the root: Create passes it to the card's layout element,
    /// and the root stack takes its size from there.
    /// </summary>
    public const float Height = 112f;

    private HomeLeagueCardActiveController? _controller;

    public GameObject? CardContainer { get; set; }
    public Image? LeagueIllustration { get; set; }
    public Image? BackgroundImage { get; set; }
    public Label? LeaguePositionIcon { get; set; }
    public Label? LeagueTitle { get; set; }
    public Label? LeagueScore { get; set; }
    public Label? LeaguePosition { get; set; }
    public Label? AttemptDescriptionLabel { get; set; }
    public LeagueGrid? LeagueGrid { get; set; }
    public Button? CardButton { get; set; }

    /// <summary>
    /// Call once per card, as each call adds its subscriptions and click listener to those already
    /// present. Parts left null are skipped, so a card with fewer widgets still works.
    /// </summary>
    public void Setup(HomeLeagueCardActiveController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (LeagueIllustration is { } illustration)
            controller.LeagueIllustration.Subscribe(s => LeagueDataSection.ShowSprite(illustration, s)).AddTo(group);
        if (BackgroundImage is { } background)
            controller.LeagueColor.Subscribe(c => background.Color = c).AddTo(group);
        // The title stream can carry null, which becomes an empty text here; the other text
        // streams are not nullable and bind directly.
        if (LeagueTitle is { } title)
            controller.LeagueTitle.Subscribe(t => title.Text = t ?? "").AddTo(group);
        if (LeagueScore is { } score)
            controller.LeagueScore.SubscribeToTextLabel(score).AddTo(group);
        if (LeaguePosition is { } position)
            controller.LeaguePosition.SubscribeToTextLabel(position).AddTo(group);
        // The icon is passed unchecked and read from the property at each emission, unlike the
        // widgets captured above.
        controller.LeagueAction.Subscribe(a => LeagueLeaderboardPlayerCell.ShowAction(LeaguePositionIcon, a, isPlayer: true)).AddTo(group);
        if (LeagueGrid is { } grid)
            controller.PlayerLeagueGrid.Subscribe(grid.SetData).AddTo(group);
        if (AttemptDescriptionLabel is { } description)
            controller.PlayerAttemptDescription.SubscribeToTextLabel(description).AddTo(group);
        CardButton?.OnClick.AddListener(CardTapped);
    }

    /// <summary>
    /// Switches only the inner card, so the root and this component stay active and the bindings
    /// keep the hidden card up to date.
    /// </summary>
    public void SetContentActive(bool active) => CardContainer?.SetActive(active);

    /// <summary>
    /// Does nothing until Setup has supplied a controller.
    /// </summary>
    public void CardTapped() => _controller?.PerformAction();

    public static HomeLeagueCardActive Create(Transform parent)
    {
        // hiding the card leaves no gap: the root is as high as what shows in it
        var root = ViewKit.Stack(parent, "HomeLeagueCardActive", 0).GameObject;
        var card = HomeLeagueCardStatic.CardButtonOf(root.Transform, Height, out var button);
        // The row sizes its children but does not stretch them, so spare width goes only to a
        // child that asks for it. With 12 of padding above and below, a card of 112 leaves 88 for
        // the content, enough for the 72 picture.
        var row = card.Transform.Child("Row").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.Padding = new Engine.Mathematics.RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, 12, 12);
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        row.RectTransform.Stretch();
        var illustration = LeagueDataSection.Picture(row.Transform, "LeagueIllustration", 72);
        var column = ViewKit.Stack(row.Transform, "Details", 4);
        // Takes the width left between the picture and the score, which pushes the score to the
        // right edge.
        column.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var title = ViewKit.Text(column, "LeagueTitle", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        title.LineSpacing = 1f;
        LeagueSectionViews.StandingRow(column, 24, TextRole.Heading, out var arrow, out var position, out var grid);
        var description = ViewKit.Text(column, "AttemptDescription", TextRole.Caption, Swatch.WhiteTransparent70, TextAnchor.MiddleLeft);
        description.LineSpacing = 1f;
        var score = ViewKit.Text(row.Transform, "LeagueScore", TextRole.Title, Swatch.White, TextAnchor.MiddleRight);
        score.LineSpacing = 1f;
        // Lets a long score run past its box on one line instead of wrapping.
        score.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return root.AddComponent<HomeLeagueCardActive>(c =>
        {
            c.CardContainer = card;
            c.LeagueIllustration = illustration;
            // This is the image CardButtonOf put on the card, so the league colour replaces its
            // starting colour once Setup has run.
            c.BackgroundImage = card.GetComponent<Image>();
            c.LeaguePositionIcon = arrow;
            c.LeagueTitle = title;
            c.LeagueScore = score;
            c.LeaguePosition = position;
            c.AttemptDescriptionLabel = description;
            c.LeagueGrid = grid;
            c.CardButton = button;
        });
    }
}
