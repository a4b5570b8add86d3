using System.Text;

namespace Orvane.Wire;

/// <summary>
/// The one validator of "/"-separated paths and their segments, for every kind of path client
/// and server exchange (database paths, document paths), so both sides refuse the same segments
/// with the same problem.
/// </summary>
public static class PathSegments
{
    /// <summary>Splits <paramref name="text"/> (no leading or trailing "/") and checks every segment.</summary>
    public static bool TrySplit(string text, PathSegmentRules rules, out string[] segments, out string problem)
    {
        segments = text.Split('/');
        if (segments.Length > rules.MaxSegments)
        {
            problem = $"Path is deeper than {rules.MaxSegments} {rules.Noun}s";
            return false;
        }

        foreach (var segment in segments)
        {
            if (!IsValid(segment, rules, out problem))
                return false;
        }

        problem = "";
        return true;
    }

    public static bool IsValid(string segment, PathSegmentRules rules, out string problem)
    {
        problem = Check(segment, rules) ?? "";
        return problem.Length == 0;
    }

    private static string? Check(string segment, PathSegmentRules rules)
    {
        var noun = char.ToUpperInvariant(rules.Noun[0]) + rules.Noun[1..];
        if (segment.Length == 0)
            return $"Path has an empty {rules.Noun}";
        var length = rules.LengthInBytes ? Encoding.UTF8.GetByteCount(segment) : segment.Length;
        if (length > rules.MaxLength)
            return $"{noun} is longer than {rules.MaxLength} {(rules.LengthInBytes ? "bytes" : "characters")}";
        foreach (var c in segment)
        {
            if (char.IsControl(c))
                return $"{noun} holds a control character";
            if (c == '/' || rules.ForbiddenCharacters.Contains(c, StringComparison.Ordinal))
                return $"{noun} holds a forbidden character '{c}' ({string.Join(' ', (rules.ForbiddenCharacters + "/").ToCharArray())} are not allowed)";
        }

        if (rules.RefusesDotNames && segment is "." or "..")
            return $"{noun} may not be \".\" or \"..\"";
        if (rules.RefusesReservedIds && segment.StartsWith("__", StringComparison.Ordinal) && segment.EndsWith("__", StringComparison.Ordinal))
            return "Ids of the form __x__ are reserved";
        return null;
    }
}
