using Engine.Raylib.Device;
using Raylib_cs;

namespace Engine.Raylib.Textures;

/// <summary>Decodes PNG and JPEG bytes to RGBA8 and encodes RGBA8 as PNG, on the CPU (no window needed).</summary>
public static unsafe class ImageCodec
{
    /// <summary>"png" or "jpg" from the first bytes, or null when they are neither.</summary>
    public static string? SniffFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
            return "png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
            return "jpg";
        return null;
    }

    /// <summary>Width, height and RGBA8 pixels (rows from the top).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image that decodes.</exception>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data)
    {
        var image = LoadImage(data);
        try
        {
            return (image.Width, image.Height, CopyRgba(image));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>PNG bytes of RGBA8 pixels (rows from the top).</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("Pixels must hold width × height RGBA8 values.", nameof(rgba));
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return EncodePng(image);
        }
    }

    /// <summary>Decoded image in Raylib's memory, as RGBA8; the caller unloads it.</summary>
    internal static Image LoadImage(ReadOnlySpan<byte> data)
    {
        var format = SniffFormat(data) ?? throw new InvalidDataException("The image is neither PNG nor JPEG.");
        RaylibLogLevel.Ensure();
        Image image;
        // Raylib wants the file type as a zero-terminated extension
        var type = format == "png" ? ".png\0"u8 : ".jpg\0"u8;
        fixed (byte* t = type)
        fixed (byte* d = data)
            image = Raylib_cs.Raylib.LoadImageFromMemory((sbyte*)t, d, data.Length);
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"The {format.ToUpperInvariant()} image could not be decoded.");
        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    internal static byte[] CopyRgba(Image image)
    {
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    internal static byte[] EncodePng(Image image)
    {
        RaylibLogLevel.Ensure();
        var size = 0;
        byte* png;
        fixed (byte* t = ".png\0"u8)
            png = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
        if (png is null || size <= 0)
            throw new InvalidOperationException("PNG encoding failed.");
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(png);
        }
    }
}
