/*
 * Draws Home's league card for a player without a running group, with texts and artwork supplied
 * by its controller. Create builds the tree and fills the component's parts, then Setup binds the
 * streams and adds the tap handler. The visible pill is decoration: the whole card is the button.
 * CardButtonOf makes the card's base and is shared with HomeLeagueCardActive, so a change to it
 * alters both cards.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>Home's league invitation or results card on the league colour: the illustration and its mirror at the sides, the title, the state and the button's caption. The whole card is a button.</summary>
public sealed class HomeLeagueCardStatic : Behaviour
{
    public const float Height = 136f;

    private HomeLeagueCardStaticController? _controller;

    public GameObject? CardContainer { get; set; }
    public Image? LeagueIllustrationLeft { get; set; }
    public Image? LeagueIllustrationRight { get; set; }
    public Image? BackgroundImage { get; set; }
    public Label? Title { get; set; }
    public Label? ButtonTitle { get; set; }
    public Label? StateLabel { get; set; }
    public Button? CardButton { get; set; }

    /// <summary>
    /// Call once per card, as each call adds its subscriptions and click listener to those already
    /// present. The null check comes first, so a failed call binds nothing.
    /// </summary>
    public void Setup(HomeLeagueCardStaticController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (LeagueIllustrationLeft is { } left)
            controller.LeagueIllustration.Subscribe(s => LeagueDataSection.ShowSprite(left, s)).AddTo(group);
        if (LeagueIllustrationRight is { } right)
            controller.LeagueIllustrationFlipped.Subscribe(s => LeagueDataSection.ShowSprite(right, s)).AddTo(group);
        if (BackgroundImage is { } background)
            controller.LeagueColor.Subscribe(c => background.Color = c).AddTo(group);
        if (Title is { } title)
            controller.Title.SubscribeToTextLabel(title).AddTo(group);
        if (ButtonTitle is { } buttonTitle)
            controller.ButtonTitle.SubscribeToTextLabel(buttonTitle).AddTo(group);
        if (StateLabel is { } state)
            controller.StateLabel.SubscribeToTextLabel(state).AddTo(group);
        CardButton?.OnClick.AddListener(CardTapped);
    }

    /// <summary>
    /// Hides the inner card only; the root stays active with its bindings, and takes no height
    /// while the card is hidden.
    /// </summary>
    public void SetContentActive(bool active) => CardContainer?.SetActive(active);

    public void CardTapped() => _controller?.PerformAction();

    public static HomeLeagueCardStatic Create(Transform parent)
    {
        // hiding the card leaves no gap: the root is as high as what shows in it
        var root = ViewKit.Stack(parent, "HomeLeagueCardStatic", 0).GameObject;
        var card = CardButtonOf(root.Transform, Height, out var button);
        var left = LeagueDataSection.Picture(card.Transform, "LeagueIllustrationLeft", 80);
        // Placed 12 in from the left edge at mid height. The picture is 80 wide, so it ends at 92,
        // which is 8 short of the texts that start at 100.
        left.RectTransform.Place(new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(80, 80), new System.Numerics.Vector2(12, 0), new System.Numerics.Vector2(0, 0.5f));
        var right = LeagueDataSection.Picture(card.Transform, "LeagueIllustrationRight", 80);
        // Mirrors the left placement: the anchor is on the right edge, so the inset is negative.
        right.RectTransform.Place(new System.Numerics.Vector2(1, 0.5f), new System.Numerics.Vector2(80, 80), new System.Numerics.Vector2(-12, 0), new System.Numerics.Vector2(1, 0.5f));
        var column = ViewKit.Stack(card.Transform, "Texts", 6);
        // The side insets of 100 keep the texts clear of both pictures; change them together with
        // the picture size or offset. The 16 above and below leave 104 of the card's 136 for the
        // texts and pill.
        column.Stretch(left: 100, right: 100, top: 16, bottom: 16);
        // Relies on ViewKit.Stack having added a vertical layout group; without one this line
        // would throw.
        column.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleCenter;
        var title = ViewKit.Text(column, "Title", TextRole.Heading, Swatch.White, TextAnchor.MiddleCenter);
        var state = ViewKit.Text(column, "StateLabel", TextRole.Caption, Swatch.White, TextAnchor.MiddleCenter);
        // Takes no raycasts, so a tap on the pill belongs to the card's button. Its fixed height
        // of 32 is twice the corner radius, which gives fully round ends.
        var pill = column.Transform.Child("ButtonPill").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 16f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 32);
        var buttonTitle = ViewKit.Text(pill.Transform, "ButtonTitle", TextRole.Body, Swatch.Black90, TextAnchor.MiddleCenter);
        buttonTitle.FontStyle = FontStyle.Bold;
        buttonTitle.LineSpacing = 1f;
        // Keeps the caption 12 away from the pill's rounded ends.
        buttonTitle.RectTransform.Stretch(left: 12, right: 12);
        foreach (var label in new[] { title, state })
            label.LineSpacing = 1f;
        return root.AddComponent<HomeLeagueCardStatic>(c =>
        {
            c.CardContainer = card;
            c.LeagueIllustrationLeft = left;
            c.LeagueIllustrationRight = right;
            c.BackgroundImage = card.GetComponent<Image>();
            c.Title = title;
            c.ButtonTitle = buttonTitle;
            c.StateLabel = state;
            c.CardButton = button;
        });
    }

    /// <summary>A rounded card over the whole of <paramref name="parent"/> that is one button, pressed a fifth darker.</summary>
    internal static GameObject CardButtonOf(Transform parent, float height, out Button button)
    {
        // The dark colour shows only until a view binds the league colour to this image. Minimum
        // and preferred height are equal, so a layout group neither squeezes the card nor asks for
        // more.
        var card = parent.Child("Card").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CardRadius;
        }).With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = height);
        card.RectTransform.SizeDelta = new System.Numerics.Vector2(0, height);
        // Only the pressed colour differs from the default block. The tint multiplies the image's
        // colour, so a channel at 0.5 shows as 0.4 while pressed and the effect suits any league
        // colour.
        button = card.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });
        return card;
    }
}
