/*
 * Shows the help block of the daily draw: a row of community links above the legal text. Create
 * builds the objects and attaches the link buttons to the component's tap methods, and Setup later
 * supplies the controller those methods forward to.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>The view of a <see cref="DailyDrawHelpSectionController"/>: the community links (with jackpots) and the prize draw's legal text.</summary>
public sealed class DailyDrawHelpSection : Behaviour
{
    /// <summary>
    /// Null until Setup, and a link tapped before then does nothing.
    /// </summary>
    private DailyDrawHelpSectionController? _controller;

    public GameObject? HelpContainer { get; set; }
    public Label? LegalTextLabel { get; set; }

    public void Setup(DailyDrawHelpSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // Read once per Setup, so a later change of HasJackpots shows only after another call. The
        // heading and links hide together, while the legal text lies outside this container and
        // stays.
        HelpContainer?.SetActive(controller.HasJackpots);
        if (LegalTextLabel is { } legal)
            legal.Text = OrvaneStrings.PrizeLegalText();
    }

    public void TelegramTapped() => _controller?.OpenTelegram();

    public void DiscordTapped() => _controller?.OpenDiscord();

    public void TwitterTapped() => _controller?.OpenTwitter();

    /// <summary>The template: the heading over three text buttons in a row, then the legal text.</summary>
    public static DailyDrawHelpSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "DailyDrawHelpSection", 12);
        var help = ViewKit.Stack(root, "HelpContainer", 4);
        ViewKit.FixedText(help, "HelpTitle", TextRole.Heading, Swatch.White, "daily_draw_panel.help_title", TextAnchor.UpperLeft);
        // Spare width is shared among the three links, so they fill the row; height is not
        // stretched.
        var links = help.Child("Links").With<Engine.UI.Layout.HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var telegram = ViewKit.TextButton(links.Transform, "TelegramButton", "daily_draw_panel.telegram");
        var discord = ViewKit.TextButton(links.Transform, "DiscordButton", "daily_draw_panel.discord");
        var twitter = ViewKit.TextButton(links.Transform, "TwitterButton", "daily_draw_panel.twitter");
        var legal = ViewKit.Text(root, "LegalText", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        var section = root.GameObject.AddComponent<DailyDrawHelpSection>(s =>
        {
            s.HelpContainer = help.GameObject;
            s.LegalTextLabel = legal;
        });
        // Attached here and not in Setup, so calling Setup again with another controller adds no
        // second listener; the tap methods read whichever controller is current.
        telegram.OnClick.AddListener(section.TelegramTapped);
        discord.OnClick.AddListener(section.DiscordTapped);
        twitter.OnClick.AddListener(section.TwitterTapped);
        return section;
    }
}
