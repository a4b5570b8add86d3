using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>
/// A path in the document database: segments joined by "/", collection and document ids
/// alternating ("rewards", "rewards/r1", "events/e1/publicBoosts"). Segments are plain ids:
/// no empty segment, no "." or "..", no control characters, at most 1500 characters.
/// </summary>
public sealed class DocumentPath : IEquatable<DocumentPath>
{
    public const int MaxSegmentLength = 1500;
    public const int MaxSegments = 100;

    private static readonly PathSegmentRules Rules = new()
    {
        Noun = "segment",
        MaxSegments = MaxSegments,
        MaxLength = MaxSegmentLength,
        ForbiddenCharacters = "\\",
        RefusesDotNames = true,
        RefusesReservedIds = true,
    };

    private readonly string[] _segments;

    private DocumentPath(string[] segments)
    {
        _segments = segments;
        Text = string.Join('/', segments);
    }

    public string Text { get; }
    public IReadOnlyList<string> Segments => _segments;
    public bool IsDocument => _segments.Length % 2 == 0;
    public bool IsCollection => !IsDocument;
    public string Id => _segments[^1];

    /// <summary>The collection of a document, or the document a sub-collection hangs under ("" at the top).</summary>
    public string ParentText => string.Join('/', _segments[..^1]);

    public static bool TryParse(string? text, out DocumentPath path, out string problem)
    {
        path = null!;
        problem = "";
        if (string.IsNullOrEmpty(text))
        {
            problem = "A path is required";
            return false;
        }

        if (!PathSegments.TrySplit(text, Rules, out var segments, out problem))
            return false;

        path = new DocumentPath(segments);
        return true;
    }

    public static DocumentPath Parse(string text) =>
        TryParse(text, out var path, out var problem) ? path : throw new ArgumentException(problem, nameof(text));

    public static bool IsValidId(string segment, out string problem) => PathSegments.IsValid(segment, Rules, out problem);

    public DocumentPath Child(string id) => Parse(Text + "/" + id);

    public bool Equals(DocumentPath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => Equals(obj as DocumentPath);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);
    public override string ToString() => Text;
}
