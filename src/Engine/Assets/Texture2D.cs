using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// An image. Loaded from a file it keeps the encoded bytes (the desktop face decodes and uploads
/// them when it first draws); made in code it keeps RGBA8 pixels. <see cref="Version"/> grows when
/// pixels change so the face knows to upload again.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? encoded = null, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException("Pixels must hold width × height RGBA8 values.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        EncodedData = encoded;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? EncodedData { get; }
    public byte[]? Pixels { get; private set; }
    public int Version { get; private set; }

    /// <summary>Replaces the pixels (RGBA8, rows from the top).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException("Pixels must hold width × height RGBA8 values.", nameof(rgba));
        Pixels = rgba;
        Version++;
    }

    /// <summary>Reads the size from a PNG header; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
