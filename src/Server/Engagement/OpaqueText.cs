using System.Text.RegularExpressions;

namespace Orvane.Server.Engagement;

/// <summary>Opaque texts the stand-ins hand out (push tokens, ad ids, purchase tokens): visible ASCII, 1 to 255 characters.</summary>
public static partial class OpaqueText
{
    public static bool IsValid(string? value) => value is not null && Pattern().IsMatch(value);

    [GeneratedRegex(@"^[\x21-\x7E]{1,255}\z")]
    private static partial Regex Pattern();
}
