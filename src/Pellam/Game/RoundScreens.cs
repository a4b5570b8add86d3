using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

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
