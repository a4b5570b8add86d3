using Engine;
using Engine.Device;
using Engine.Mathematics;
using Orvane.Core;

namespace Orvane.UI.GameBar;

/// <summary>
/// The SDK's part of the game scene's canvas: it holds the in-game bar and, when created, sets the
/// bar up with the entry object's game canvas controller. <see cref="SafeArea"/> is where the game
/// lays itself out, below the bar.
/// </summary>
public sealed class GameCanvas : Behaviour
{
    public GameBar? GameBar { get; set; }

    /// <summary>Where the controller comes from; the entry object's by default.</summary>
    public Func<GameCanvasController> ResolveController { get; set; } = () => OrvaneSDK.Instance.ResolveGameCanvasController();

    /// <summary>
    /// The device's safe area without the bar's strip at its top (56 logical pixels), in screen pixels
    /// with the origin at the bottom; never of negative height, however short the screen.
    /// </summary>
    public static Rect SafeArea(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var safe = screen.SafeArea;
        var bar = InterfaceConstants.GameBarHeight * LogicalPixelsCanvasScaler.CalculateCanvasScaleFactor(screen);
        return safe with { Height = MathF.Max(0, safe.Height - bar) };
    }

    protected override void Awake() => GameBar?.Setup(ResolveController().GameBarController);

    /// <summary>
    /// Adds the bar along the top of <paramref name="parent"/> (the game's safe area, after the game's
    /// own views so it lies above them) and the game canvas to <paramref name="canvas"/>.
    /// </summary>
    public static GameCanvas Place(GameObject canvas, Transform parent, Func<GameCanvasController>? resolveController = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(parent);
        var bar = UI.GameBar.GameBar.Create(parent);
        return canvas.AddComponent<GameCanvas>(c =>
        {
            c.GameBar = bar;
            if (resolveController is not null)
                c.ResolveController = resolveController;
        });
    }
}
