/*
 * Builds the start card's widgets and returns them unwired: UIController.Connect attaches the
 * click handlers, and SetUIState shows or hides overlay and panel together.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>The welcome screen over the board, which starts a round and switches the sound.</summary>
public sealed record WelcomeScreen(GameObject Overlay, GameObject Panel, Button Play, Button Sound, Label SoundLabel)
{
    public static WelcomeScreen Create(Transform root)
    {
        var overlay = RoundScreens.Overlay(root, "WelcomeOverlay");
        var panel = RoundScreens.Card(root, "WelcomePanel");
        var t = panel.Transform;
        ViewKit.Text(t, "Title", TextRole.Display, Swatch.White, TextAnchor.MiddleCenter, "PELLAM");
        ViewKit.Text(t, "Rules", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperCenter,
            "Steer the chain with the arrow keys or the buttons. Eat to grow and score; catch the ticket while it shows to keep its draw tickets.");
        var play = ViewKit.Button(t, "PlayButton", primary: true, out var playLabel);
        playLabel.Text = "PLAY";
        var sound = ViewKit.Button(t, "SoundButton", primary: false, out var soundLabel);
        // Holds only until UIController.Start, which sets the text from the sound controller's
        // current state; that outlives a round, so it may be off.
        soundLabel.Text = "SOUND ON";
        // Order matters: both buttons share a type, so swapping them would compile yet exchange
        // their handlers.
        return new WelcomeScreen(overlay, panel.GameObject, play, sound, soundLabel);
    }
}
