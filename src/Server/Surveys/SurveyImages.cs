using System.Collections.Concurrent;
using Orvane.Server.Engagement;

namespace Orvane.Server.Surveys;

/// <summary>The survey tasks' images: one shape on a light ground, drawn by this server, 256 × 256 PNG.</summary>
public sealed class SurveyImages
{
    public const int Size = 256;
    public static readonly IReadOnlyList<string> Shapes = ["circle", "square", "triangle"];

    private readonly ConcurrentDictionary<string, byte[]> _drawn = new(StringComparer.Ordinal);

    /// <summary>The PNG of "{shape}.png", or null for any other name.</summary>
    public byte[]? Find(string file)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal))
            return null;
        var shape = file[..^4];
        return Shapes.Contains(shape) ? _drawn.GetOrAdd(shape, Draw) : null;
    }

    private static byte[] Draw(string shape) => PlacementMedia.Png(Size, Size, (x, y) =>
    {
        var inside = shape switch
        {
            "circle" => (x - 128) * (x - 128) + (y - 128) * (y - 128) <= 90 * 90,
            "square" => x is >= 48 and < 208 && y is >= 48 and < 208,
            _ => y is >= 40 and < 216 && Math.Abs(x - 128) <= (y - 40) / 2,
        };
        return inside ? ((byte)108, (byte)84, (byte)255) : ((byte)244, (byte)242, (byte)250);
    });
}
