/*
 * Presents a card whose single button opens the community server. Create builds the card and
 * stores the button, and Setup supplies the controller and attaches the click, which goes through
 * OpenDiscord to the controller.
 */
using Engine;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>The view of a <see cref="CommunitySectionController"/>: the community card with its button to the community server.</summary>
public sealed class CommunitySection : Behaviour
{
    private CommunitySectionController? _controller;

    public Engine.UI.Button? DiscordButton { get; set; }

    public void Setup(CommunitySectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // The button is required, so it must be set before Setup. Each call adds another listener,
        // so run Setup once per view.
        DiscordButton!.OnClick.AddListener(OpenDiscord);
    }

    public void OpenDiscord() => _controller?.OpenDiscord();

    public static CommunitySection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "CommunitySection", ViewKit.TwoLineCellHeight);
        ViewKit.FixedText(card.Transform, "Title", TextRole.Heading, Swatch.White, "discord_card.section_title", TextAnchor.UpperLeft);
        ViewKit.FixedText(card.Transform, "Subtitle", TextRole.Caption, ViewKit.SecondaryText, "discord_card.section_subtitle", TextAnchor.UpperLeft);
        // This key is the one DiscordVerifySection reaches for a verified player; here it is
        // fixed, as the card has no state.
        var button = ViewKit.FixedButton(card.Transform, "DiscordButton", primary: false, "discord_card.discord_button_verified");
        return card.AddComponent<CommunitySection>(s => s.DiscordButton = button);
    }
}
