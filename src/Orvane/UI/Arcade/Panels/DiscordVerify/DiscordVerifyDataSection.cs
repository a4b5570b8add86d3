/*
 * Draws the heading of the Discord panel and, under it, the number of tickets a verification
 * earns. Create lays out the fixed texts and the tickets block; Setup must follow to bind the
 * count and the block's visibility to the controller.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DiscordVerifyDataSectionController"/>: the panel's heading and the tickets block.</summary>
public sealed class DiscordVerifyDataSection : Behaviour
{
    public GameObject? TicketsDataSection { get; set; }
    public Label? TicketsCountLabel { get; set; }

    public void Setup(DiscordVerifyDataSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        // Only the block is switched on and off. The title and subtitle are its siblings under the
        // root, so they stay when a verified player no longer sees the tickets.
        if (TicketsDataSection is { } block)
            controller.CanDisplayTickets.Subscribe(block.SetActive).AddTo(group);
        if (TicketsCountLabel is { } count)
            controller.TicketsCount.SubscribeToTextLabel(count).AddTo(group);
    }

    public static DiscordVerifyDataSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "DiscordVerifyDataSection", 12);
        ViewKit.FixedText(root.Transform, "Title", TextRole.Title, Swatch.White, "discord_card.discord_title", TextAnchor.UpperLeft);
        ViewKit.FixedText(root.Transform, "Subtitle", TextRole.Body, Swatch.White40, "discord_card.section_subtitle", TextAnchor.UpperLeft);
        var block = ViewKit.SurfaceCell(root.Transform, "TicketsDataSection", ViewKit.TwoLineCellHeight);
        // The count and its caption are children of the block, so hiding the block hides both.
        var count = ViewKit.Text(block.Transform, "TicketsCount", TextRole.Display, Swatch.Green, TextAnchor.UpperLeft);
        ViewKit.FixedText(block.Transform, "TicketsCaption", TextRole.Caption, ViewKit.SecondaryText, "discord_verify_panel.tickets_caption", TextAnchor.UpperLeft);
        // The component sits on the stack's root and not on the block, so switching the block off
        // leaves this component's object active.
        return root.GameObject.AddComponent<DiscordVerifyDataSection>(s =>
        {
            s.TicketsDataSection = block;
            s.TicketsCountLabel = count;
        });
    }
}
