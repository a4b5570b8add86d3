/*
 * Shows the player's connection code with a button that copies it. Create builds the surface, the
 * code label and the button, and Setup then ties them to the rules controller, whose streams drive
 * the code, the button's enabled state and its caption. A tap goes back to that controller, which
 * writes the clipboard and changes the caption through the same binding.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The code block between the first two rules: the connection code and its copy button.</summary>
public sealed class DiscordVerifyCopy : Behaviour
{
    private DiscordVerifyRulesSectionController? _controller;

    public Label? VerificationLabel { get; set; }
    public ArcadeStandardButton? CopyCodeButton { get; set; }
    public Label? CopyLabel { get; set; }

    public void Setup(DiscordVerifyRulesSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        // The subscriptions made here join this component's own group, so each block built by the
        // rules section holds its own set.
        var group = this.GetOrCreateRxBehaviour().Group;
        if (VerificationLabel is { } code)
            controller.VerificationCode.SubscribeToTextLabel(code).AddTo(group);
        if (CopyCodeButton is { } button)
        {
            // With no code there is nothing to copy, so the button follows the code's presence.
            button.FollowEnabled(controller.HasVerificationCode, group);
            button.Button?.OnClick.AddListener(CopyVerificationCode);
        }
        if (CopyLabel is { } caption)
            controller.CopyStatusText.SubscribeToTextLabel(caption).AddTo(group);
    }

    public void CopyVerificationCode() => _controller?.CopyVerificationCode();

    public static DiscordVerifyCopy Create(Transform parent)
    {
        var block = ViewKit.SurfaceCell(parent, "DiscordVerifyCopy", ViewKit.TwoLineCellHeight);
        var code = ViewKit.Text(block.Transform, "VerificationCode", TextRole.Display, Swatch.White, TextAnchor.MiddleCenter);
        var button = ArcadeStandardButton.Create(block.Transform, "CopyCodeButton", ArcadeStandardButton.ButtonType.Secondary);
        return block.AddComponent<DiscordVerifyCopy>(c =>
        {
            c.VerificationLabel = code;
            c.CopyCodeButton = button;
            // The caption is the button's own label, so the "copied" text appears on the button
            // itself.
            c.CopyLabel = button.Label;
        });
    }
}
