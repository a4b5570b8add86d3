using Raylib_cs;

namespace Engine.Raylib.Textures;

/// <summary>
/// One texture on the GPU. Made from PNG or JPEG bytes (a file of the assets folder, a download) or
/// from RGBA8 pixels; <see cref="Dispose"/> unloads it, once. Needs the window; main thread only.
/// </summary>
public sealed unsafe class TextureHandle : IDisposable
{
    private Raylib_cs.Texture2D _texture;
    private bool _disposed;

    private TextureHandle(Raylib_cs.Texture2D texture)
    {
        if (texture.Id == 0)
            throw new InvalidOperationException("The texture could not be uploaded.");
        _texture = texture;
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    public int Width => _texture.Width;
    public int Height => _texture.Height;
    public bool IsDisposed => _disposed;

    internal Raylib_cs.Texture2D Texture
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _texture;
        }
    }

    /// <summary>A texture from PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image that decodes.</exception>
    public static TextureHandle FromEncoded(ReadOnlySpan<byte> data)
    {
        var image = ImageCodec.LoadImage(data);
        try
        {
            return new TextureHandle(Raylib_cs.Raylib.LoadTextureFromImage(image));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>A texture from an image file (PNG or JPEG).</summary>
    public static TextureHandle FromFile(string path) => FromEncoded(File.ReadAllBytes(path));

    /// <summary>A texture from RGBA8 pixels, rows from the top.</summary>
    public static TextureHandle FromPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixels must hold width × height RGBA8 values.", nameof(rgba));
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return new TextureHandle(Raylib_cs.Raylib.LoadTextureFromImage(image));
        }
    }

    /// <summary>Replaces the pixels of a texture of the same size.</summary>
    public void Update(ReadOnlySpan<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("Pixels must hold width × height RGBA8 values.", nameof(rgba));
        fixed (byte* p = rgba)
            Raylib_cs.Raylib.UpdateTexture(_texture, p);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib_cs.Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
