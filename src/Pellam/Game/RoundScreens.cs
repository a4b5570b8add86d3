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
        soundLabel.Text = "SOUND ON";
        return new WelcomeScreen(overlay, panel.GameObject, play, sound, soundLabel);
    }
}

/// <summary>The pause screen, which resumes the round.</summary>
public sealed record PauseScreen(GameObject Overlay, GameObject Panel, Button Resume)
{
    public static PauseScreen Create(Transform root)
    {
        var overlay = RoundScreens.Overlay(root, "PauseOverlay");
        var panel = RoundScreens.Card(root, "PausePanel");
        ViewKit.Text(panel.Transform, "Title", TextRole.Title, Swatch.White, TextAnchor.MiddleCenter, "PAUSED");
        var resume = ViewKit.Button(panel.Transform, "ResumeButton", primary: true, out var label);
        label.Text = "RESUME";
        return new PauseScreen(overlay, panel.GameObject, resume);
    }
}

/// <summary>What the round's screens share: the dimmed board behind them and the card they stand on.</summary>
internal static class RoundScreens
{
    public const float Spacing = 16;

    /// <summary>The board dimmed behind a screen; it takes the taps meant for the board.</summary>
    public static GameObject Overlay(Transform root, string name) => ViewKit.Backdrop(root, name).GameObject;

    /// <summary>A surface card centred below the in-game bar, as tall as its stacked contents.</summary>
    public static RectTransform Card(Transform root, string name)
    {
        var card = ViewKit.Card(root, name, ViewKit.CardMaxWidth - 2 * ViewKit.CardInset, Spacing);
        card.AnchoredPosition = new System.Numerics.Vector2(0, -GameScene.BarHeight / 2);
        return card;
    }
}
