namespace Orvane.UI.GameBar;

/// <summary>The game canvas's controller: what the game's own canvas shows of the SDK, the in-game bar.</summary>
public sealed class GameCanvasController(GameBarController gameBarController)
{
    public GameBarController GameBarController { get; } = gameBarController ?? throw new ArgumentNullException(nameof(gameBarController));
}
