namespace Engine.Raylib.Text;

/// <summary>
/// The characters baked into every font atlas. Raylib bakes only what it is given, so everything the
/// game and the overlay can show in English, Spanish, Polish and Portuguese is listed here: ASCII,
/// Latin-1 (á é í ó ú ü ñ ¿ ¡ ç ã õ …), Latin Extended-A (ą ć ę ł ń ś ź ż …) and the punctuation
/// that texts use. A character outside the set is drawn as '?'.
/// </summary>
public static class CodePoints
{
    public const int Fallback = '?';

    private static readonly (int First, int Last)[] s_ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1 Supplement
        (0x0100, 0x017F), // Latin Extended-A
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A), // per mille, primes, angle quotes
        (0x20AC, 0x20AC), // euro
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2212, 0x2212), // minus
        (0x2713, 0x2717), // check and cross marks
    ];

    /// <summary>Every code point of the set, ascending.</summary>
    public static int[] All { get; } = Build();

    public static bool Contains(int codePoint)
    {
        foreach (var (first, last) in s_ranges)
            if (codePoint >= first && codePoint <= last)
                return true;
        return false;
    }

    private static int[] Build()
    {
        var list = new List<int>();
        foreach (var (first, last) in s_ranges)
            for (var c = first; c <= last; c++)
                list.Add(c);
        return [.. list];
    }
}
