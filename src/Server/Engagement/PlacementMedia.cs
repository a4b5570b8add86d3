using System.IO.Compression;
using System.Text.RegularExpressions;
using Orvane.Server.Storage;

namespace Orvane.Server.Engagement;

/// <summary>
/// The files under the data folder's <c>media/</c>: placement images and the help pages the
/// seeds name. Only plain names are served, never a path. The base seed's banner and its
/// invoice help page are generated on first use when the folder lacks them.
/// </summary>
public sealed partial class PlacementMedia(ServerOptions options)
{
    public const string FolderName = "media";
    public const string SeedBanner = "banner1.png";
    public const string SeedInvoiceHelp = "help-invoice.html";

    private readonly Lock _gate = new();

    public string Folder => Path.Combine(options.DataFolder, FolderName);

    /// <summary>The full path of a servable file, or null.</summary>
    public string? Find(string file)
    {
        if (!NamePattern().IsMatch(file ?? ""))
            return null;
        var path = Path.Combine(Folder, file!);
        if (file == SeedBanner)
            // twice the seeded placement's 320 × 100, so the picture fills the banner it is drawn in
            EnsureSeedFile(path, () => BannerPng(640, 200));
        else if (file == SeedInvoiceHelp)
            EnsureSeedFile(path, () => System.Text.Encoding.UTF8.GetBytes(InvoiceHelpPage));
        return File.Exists(path) ? path : null;
    }

    public static string ContentType(string path) => Path.GetExtension(path) switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    private void EnsureSeedFile(string path, Func<byte[]> content)
    {
        lock (_gate)
        {
            if (File.Exists(path))
                return;
            DataFolder.CreateFolder(Folder);
            AtomicFile.Write(path, stream => stream.Write(content()));
        }
    }

    // the page behind the invoice wallet's "How?" button: the same three steps as the seed's instructions
    private const string InvoiceHelpPage = """
        <!DOCTYPE html>
        <html lang="en">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>Paste an invoice</title></head>
        <body style="font-family: sans-serif; max-width: 32em; margin: 2em auto; padding: 0 1em; line-height: 1.5">
        <h1>Cash out with an invoice</h1>
        <ol>
        <li>Open your wallet and choose Receive.</li>
        <li>Create an invoice for the amount shown.</li>
        <li>Copy the invoice, come back to the game and tap "Paste invoice".</li>
        </ol>
        <p>The invoice must be for exactly the amount shown and must not have expired.</p>
        </body>
        </html>
        """;

    /// <summary>A plain banner: a pink-to-blue band, as PNG (8-bit RGB).</summary>
    internal static byte[] BannerPng(int width, int height) => Png(width, height, (x, _) =>
    {
        var t = x / (float)(width - 1);
        return ((byte)(255 * (1 - t)), (byte)(148 * t), (byte)(138 + 117 * t));
    });

    /// <summary>An 8-bit RGB PNG of <paramref name="width"/> × <paramref name="height"/> whose pixels <paramref name="pixel"/> gives by (x, y).</summary>
    internal static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var raw = new byte[height * (1 + width * 3)];
        for (var y = 0; y < height; y++)
        {
            var row = y * (1 + width * 3);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw[row + 1 + x * 3] = r;
                raw[row + 2 + x * 3] = g;
                raw[row + 3 + x * 3] = b;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            Chunk(png, "IDAT", compressed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    // the PNG chunk checksum (CRC-32, polynomial 0xEDB88320)
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\.(png|jpg|jpeg|html)\z")]
    private static partial Regex NamePattern();
}
