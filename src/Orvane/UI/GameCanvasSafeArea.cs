using Engine.Device;
using Engine.Mathematics;

namespace Orvane.UI;

/// <summary>The game canvas's safe area: the device safe area less the in-game bar's strip (56 logical pixels) at its top, in screen pixels.</summary>
public static class GameCanvasSafeArea
{
    public static Rect Calculate(Screen screen)
    {
        var safe = screen.SafeArea;
        var bar = InterfaceConstants.GameBarHeight * LogicalPixelsCanvasScaler.CalculateCanvasScaleFactor(screen);
        return safe with { Height = MathF.Max(0, safe.Height - bar) };
    }
}
