using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Renders one canvas into a texture of a chosen size, away from the screen, and reads it back
/// (a share card). Render after a layout pass, so the canvas shows what it was just given. The
/// window provides it; a headless runtime has none. Main thread only.
/// </summary>
public interface IOffscreenRenderer
{
    /// <summary>The render textures and read-back images made and not yet freed.</summary>
    int LiveTextures { get; }

    /// <summary>
    /// Renders <paramref name="canvas"/> into a new <paramref name="width"/> × <paramref name="height"/>
    /// render texture and reads it into an image. Both live until the capture is disposed.
    /// </summary>
    IOffscreenCapture Capture(Canvas canvas, int width, int height, Color? background = null);
}

/// <summary>One rendered canvas: its render texture and the image read back from it, freed together by <see cref="IDisposable.Dispose"/>.</summary>
public interface IOffscreenCapture : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>The image as PNG bytes.</summary>
    byte[] EncodePng();
}
