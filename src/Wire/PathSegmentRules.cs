namespace Orvane.Wire;

/// <summary>
/// What a kind of path accepts as one segment, read by <see cref="PathSegments"/>. Every kind
/// refuses an empty segment and control characters; the rest is the kind's own.
/// </summary>
public sealed class PathSegmentRules
{
    /// <summary>What a segment is called in problems ("key", "segment").</summary>
    public required string Noun { get; init; }

    public required int MaxSegments { get; init; }

    /// <summary>The longest segment, in UTF-8 bytes when <see cref="LengthInBytes"/>, else in characters.</summary>
    public required int MaxLength { get; init; }

    public bool LengthInBytes { get; init; }

    /// <summary>Characters a segment may not hold ("/" always separates segments).</summary>
    public string ForbiddenCharacters { get; init; } = "";

    /// <summary>Refuses "." and "..".</summary>
    public bool RefusesDotNames { get; init; }

    /// <summary>Refuses ids of the form "__x__".</summary>
    public bool RefusesReservedIds { get; init; }
}
