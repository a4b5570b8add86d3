using Engine.Raylib.Drawing;
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;
using EngineTexture = Engine.Assets.Texture2D;

namespace Engine.Raylib.Capture;

/// <summary>
/// Renders one canvas into a texture of a chosen size, away from the screen, and reads the pixels
/// back: a share card, a snapshot of a view. The canvas's rectangle is fitted into the texture
/// (aspect kept, centred) over a background colour. Call after the frame's layout pass, so the
/// canvas shows what it was just given. Needs the window; main thread only.
/// </summary>
public sealed class OffscreenRenderer : IOffscreenRenderer
{
    private readonly Func<UiRenderer> _renderer;
    private int _liveTextures;

    /// <summary>Renders with the window's own fonts and textures (the window must be driving a runtime).</summary>
    public OffscreenRenderer(DesktopWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        _renderer = () => window.Renderer;
    }

    /// <summary>Renders with a renderer of its own (it needs an open window all the same).</summary>
    public OffscreenRenderer(UiRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _renderer = () => renderer;
    }

    /// <summary>RGBA8 pixels of the canvas, rows from the top.</summary>
    public byte[] RenderPixels(Canvas canvas, int width, int height, EngineColor? background = null)
    {
        using var capture = (RaylibCapture)Capture(canvas, width, height, background);
        return capture.CopyRgba();
    }

    public int LiveTextures => _liveTextures;

    /// <summary>
    /// Renders the canvas into a new render texture and reads it into an image; both stay loaded
    /// (counted in <see cref="LiveTextures"/>) until the capture is disposed.
    /// </summary>
    public IOffscreenCapture Capture(Canvas canvas, int width, int height, EngineColor? background = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var world = canvas.RectTransform.WorldRect;
        if (world.Width <= 0 || world.Height <= 0)
            throw new InvalidOperationException($"The canvas '{canvas.GameObject.Name}' has no size to render.");
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(target))
            throw new InvalidOperationException($"A {width} × {height} render texture could not be made.");
        _liveTextures++;
        try
        {
            Raylib_cs.Raylib.BeginTextureMode(target);
            Raylib_cs.Raylib.ClearBackground(Painter.ToRaylib(background ?? EngineColor.Black));
            _renderer().DrawCanvas(canvas, ScreenMapping.Fit(world, width, height), width, height);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndTextureMode();
            var image = Raylib_cs.Raylib.LoadImageFromTexture(target.Texture);
            _liveTextures++;
            return new RaylibCapture(this, target, image);
        }
        catch
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            _liveTextures--;
            throw;
        }
    }

    /// <summary>The canvas as an engine texture (pixels kept in memory, so it can be shown or encoded).</summary>
    public EngineTexture RenderTexture(Canvas canvas, int width, int height, EngineColor? background = null) =>
        new(canvas.GameObject.Name, width, height, pixels: RenderPixels(canvas, width, height, background));

    /// <summary>The canvas as PNG bytes.</summary>
    public byte[] RenderPng(Canvas canvas, int width, int height, EngineColor? background = null) =>
        ImageCodec.EncodePng(width, height, RenderPixels(canvas, width, height, background));

    /// <summary>PNG bytes of an engine texture that holds pixels.</summary>
    public static byte[] EncodePng(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels is { } pixels)
            return ImageCodec.EncodePng(texture.Width, texture.Height, pixels);
        if (texture.EncodedData is { } data && ImageCodec.SniffFormat(data) == "png")
            return data;
        if (texture.EncodedData is { } other)
        {
            var (w, h, rgba) = ImageCodec.Decode(other);
            return ImageCodec.EncodePng(w, h, rgba);
        }
        throw new InvalidOperationException($"The texture '{texture.Name}' has no pixels.");
    }

    private sealed class RaylibCapture(OffscreenRenderer owner, RenderTexture2D target, Raylib_cs.Image image) : IOffscreenCapture
    {
        private Raylib_cs.Image _image = image;
        private bool _disposed;

        public int Width => target.Texture.Width;
        public int Height => target.Texture.Height;

        public byte[] EncodePng()
        {
            var rgba = CopyRgba();
            return ImageCodec.EncodePng(Width, Height, rgba);
        }

        /// <summary>RGBA8 pixels, rows from the top.</summary>
        public byte[] CopyRgba()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var copy = Raylib_cs.Raylib.ImageCopy(_image);
            try
            {
                // render textures come back bottom row first
                Raylib_cs.Raylib.ImageFlipVertical(ref copy);
                if (copy.Format != PixelFormat.UncompressedR8G8B8A8)
                    Raylib_cs.Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
                return ImageCodec.CopyRgba(copy);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(copy);
            }
        }

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            Raylib_cs.Raylib.UnloadImage(_image);
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            owner._liveTextures -= 2;
        }
    }
}
