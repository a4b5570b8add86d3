/*
 * Shows a Discord card whose wording and mark colour depend on whether the player has a Discord
 * id. Create builds the labels, mark and button; Setup stores the controller and subscribes
 * RefreshInterface, which rewrites every text on each change of that state. Button taps pass to
 * the controller, which decides what follows.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.Localization;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DiscordVerifySectionController"/>: the section's title over the Discord card, its texts and mark by the verified state.</summary>
public sealed class DiscordVerifySection : Behaviour
{
    private DiscordVerifySectionController? _controller;

    public Label? SectionTitleLabel { get; set; }
    public Label? SectionSubtitleLabel { get; set; }
    public Label? DiscordTitleLabel { get; set; }
    public Label? DiscordSubtitleLabel { get; set; }
    public Label? DiscordButtonLabel { get; set; }
    public Button? DiscordButton { get; set; }

    /// <summary>The card's mark: green once verified, else blue; the texts say which.</summary>
    public Image? OverlayImage { get; set; }

    /// <summary>
    /// The controller is stored before subscribing because a subscription may deliver a value at
    /// once, and RefreshInterface reads the ticket count from that field.
    /// </summary>
    public void Setup(DiscordVerifySectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.HasDiscordId.Subscribe(RefreshInterface).AddTo(this.GetOrCreateRxBehaviour().Group);
        DiscordButton?.OnClick.AddListener(DiscordButtonTapped);
    }

    public void DiscordButtonTapped() => _controller?.DiscordButtonTapped();

    /// <summary>
    /// Looks up all texts afresh on each call, so a changed ticket count appears only at the next
    /// refresh. Labels left null are skipped.
    /// </summary>
    public void RefreshInterface(bool hasDiscordId)
    {
        // Picks the text variant by suffix: "discord_card.discord_title" is used as it stands for
        // an unverified player and becomes "discord_card.discord_title_verified" for a verified
        // one. Each key passed here therefore needs both entries in the string table.
        string Text(string key) => OrvaneStrings.Main.ForKey(hasDiscordId ? key + "_verified" : key);
        SetText(SectionTitleLabel, Text("discord_card.section_title"));
        SetText(SectionSubtitleLabel, Text("discord_card.section_subtitle"));
        SetText(DiscordTitleLabel, Text("discord_card.discord_title"));
        // Only the unverified subtitle has its {{tickets}} placeholder filled: a count of "5"
        // would turn "{{tickets}} tickets" into "5 tickets". With no controller or no count the
        // placeholder is replaced by nothing, so its braces do not reach the player.
        SetText(DiscordSubtitleLabel, hasDiscordId
            ? Text("discord_card.discord_subtitle")
            : Text("discord_card.discord_subtitle").Replace("{{tickets}}", _controller?.TicketsForVerifyOnDiscord ?? "", StringComparison.Ordinal));
        SetText(DiscordButtonLabel, Text("discord_card.discord_button"));
        if (OverlayImage is { } mark)
            mark.Color = hasDiscordId ? Swatch.Green : Swatch.LightBlue;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    public static DiscordVerifySection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "DiscordVerifySection", 8);
        var sectionTitle = ViewKit.Text(root.Transform, "SectionTitle", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var sectionSubtitle = ViewKit.Text(root.Transform, "SectionSubtitle", TextRole.Caption, Swatch.White40, TextAnchor.UpperLeft);
        var card = ViewKit.SurfaceCell(root.Transform, "DiscordCard", ViewKit.TwoLineCellHeight);
        var head = ViewKit.Row(card.Transform, "DiscordHead", 12);
        head.GetComponent<Engine.UI.Layout.HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        // Matches the 40 high mark, so the row keeps room for it even when the title is shorter.
        head.AddComponent<Engine.UI.Layout.LayoutElement>(e => e.MinHeight = 40);
        // The radius is half of the 40 by 40 size set below, so the mark is a circle. Its colour
        // is left to RefreshInterface.
        var mark = head.Transform.Child("Overlay").With<Image>(i => i.CornerRadius = 20);
        mark.RectTransform.SizeDelta = new System.Numerics.Vector2(40, 40);
        var title = ViewKit.Text(head.Transform, "DiscordTitle", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        title.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 40);
        var subtitle = ViewKit.Text(card.Transform, "DiscordSubtitle", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        // The label is handed out separately because its text changes with the verified state,
        // unlike the fixed button text in CommunitySection.
        var button = ViewKit.Button(card.Transform, "DiscordButton", primary: false, out var buttonLabel);
        return root.GameObject.AddComponent<DiscordVerifySection>(s =>
        {
            s.SectionTitleLabel = sectionTitle;
            s.SectionSubtitleLabel = sectionSubtitle;
            s.DiscordTitleLabel = title;
            s.DiscordSubtitleLabel = subtitle;
            s.DiscordButtonLabel = buttonLabel;
            s.DiscordButton = button;
            s.OverlayImage = mark.GetComponent<Image>();
        });
    }
}
