/*
 * Checks the image codec by encoding, decoding and format sniffing small images held in memory.
 * One test sends known pixels through EncodePng and back through Decode, one decodes a JPEG
 * fixture that the rendering tests also use, and the last feeds Decode input that it must refuse.
 */
using Engine.Raylib.Textures;

namespace Engine.Raylib.Tests;

public class ImageCodecTests
{
    [Fact]
    public void Png_round_trips_pixels_exactly_rows_from_the_top()
    {
        var pixels = new byte[3 * 2 * 4];
        // The 24 bytes run 5, 15, … 235, all different and without overflow, so a swapped row,
        // column or channel shows. Alpha varies too (35, 75, …), which would expose a lossy alpha
        // step.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = (byte)(i * 10 + 5);

        var png = ImageCodec.EncodePng(3, 2, pixels);
        var (width, height, rgba) = ImageCodec.Decode(png);

        Assert.Equal("png", ImageCodec.SniffFormat(png));
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(pixels, rgba);
    }

    [Fact]
    public void A_downloaded_jpeg_decodes_to_rgba()
    {
        // a 16 × 16 baseline JPEG of one colour (0x22, 0x88, 0xDD): DC coefficients only, Huffman coded by hand
        var jpeg = Convert.FromBase64String(JpegFixture);

        var (width, height, rgba) = ImageCodec.Decode(jpeg);

        Assert.Equal("jpg", ImageCodec.SniffFormat(jpeg));
        Assert.Equal((16, 16), (width, height));
        // JPEG is lossy, so each colour channel may be off by 8; alpha, which JPEG does not carry,
        // must come out as exactly 255.
        Assert.InRange(rgba[0], 0x22 - 8, 0x22 + 8);
        Assert.InRange(rgba[1], 0x88 - 8, 0x88 + 8);
        Assert.InRange(rgba[2], 0xDD - 8, 0xDD + 8);
        Assert.Equal(255, rgba[3]);
    }

    /// <summary>
    /// From no bytes, through an unknown signature, to PNG and JPEG signatures cut off before any
    /// picture data.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void Bytes_that_are_not_an_image_give_a_clear_error(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(data));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    internal const string JpegFixture = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAQABADAREAAhEAAxEA/8QAMQAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoLEAEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIAAwAAPwDxl+7z8MAAAAA//9k=";
}
