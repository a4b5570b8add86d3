/*
 * Builds a titled card with one button over an overlay and returns their handles; tap handling and
 * visibility are left to the caller.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>The pause screen, which resumes the round.</summary>
public sealed record PauseScreen(GameObject Overlay, GameObject Panel, Button Resume)
{
    public static PauseScreen Create(Transform root)
    {
        // Made before the card because later siblings draw on top; in reverse order the overlay
        // would cover the button.
        var overlay = RoundScreens.Overlay(root, "PauseOverlay");
        var panel = RoundScreens.Card(root, "PausePanel");
        ViewKit.Text(panel.Transform, "Title", TextRole.Title, Swatch.White, TextAnchor.MiddleCenter, "PAUSED");
        var resume = ViewKit.Button(panel.Transform, "ResumeButton", primary: true, out var label);
        label.Text = "RESUME";
        return new PauseScreen(overlay, panel.GameObject, resume);
    }
}
