namespace Orvane.Wire;

/// <summary>
/// A validated "/"-separated location in a database tree. The root is the empty path. Keys are
/// non-empty, at most <see cref="MaxKeyBytes"/> UTF-8 bytes, and hold no control character and
/// none of . # $ [ ] (so "." and ".." can never name a node); at most <see cref="MaxDepth"/> keys.
/// Client and server read paths by these same rules, so a path one side accepts the other does too.
/// </summary>
public sealed class DatabasePath : IEquatable<DatabasePath>
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;
    public const int MaxPathChars = 4096;

    public static readonly DatabasePath Root = new([]);

    private static readonly PathSegmentRules Rules = new()
    {
        Noun = "key",
        MaxSegments = MaxDepth,
        MaxLength = MaxKeyBytes,
        LengthInBytes = true,
        ForbiddenCharacters = ".#$[]",
    };

    private readonly string[] _keys;

    public IReadOnlyList<string> Keys => _keys;
    public int Depth => _keys.Length;
    public bool IsRoot => _keys.Length == 0;
    public string? Key => _keys.Length == 0 ? null : _keys[^1];

    /// <summary>The text form without leading or trailing "/", "" for the root; also the storage key.</summary>
    public string Text { get; }

    private DatabasePath(string[] keys)
    {
        _keys = keys;
        Text = string.Join('/', keys);
    }

    /// <summary>Parses a path; one leading and one trailing "/" are tolerated, an empty key in between is not.</summary>
    public static bool TryParse(string? text, out DatabasePath path, out string problem)
    {
        path = Root;
        problem = "";
        text ??= "";
        if (text.Length > MaxPathChars)
        {
            problem = $"Path is longer than {MaxPathChars} characters";
            return false;
        }

        var trimmed = text;
        if (trimmed.StartsWith('/'))
            trimmed = trimmed[1..];
        if (trimmed.EndsWith('/'))
            trimmed = trimmed[..^1];
        if (trimmed.Length == 0)
            return text.Length <= 1 || Fail("Path has an empty key", out problem);

        if (!PathSegments.TrySplit(trimmed, Rules, out var keys, out problem))
            return false;

        path = new DatabasePath(keys);
        return true;
    }

    public static DatabasePath Parse(string text) =>
        TryParse(text, out var path, out var problem) ? path : throw new ArgumentException(problem, nameof(text));

    public static bool IsValidKey(string key, out string problem) => PathSegments.IsValid(key, Rules, out problem);

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }

    public DatabasePath Child(string key) => new([.. _keys, key]);

    public DatabasePath Append(DatabasePath relative) => relative.IsRoot ? this : new([.. _keys, .. relative._keys]);

    public DatabasePath? Parent => _keys.Length == 0 ? null : new DatabasePath(_keys[..^1]);

    /// <summary>True when this path is <paramref name="other"/> or lies above it.</summary>
    public bool IsAncestorOrSelfOf(DatabasePath other)
    {
        if (_keys.Length > other._keys.Length)
            return false;
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!string.Equals(_keys[i], other._keys[i], StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    /// <summary>True when a change at one path can change the value seen at the other.</summary>
    public bool Overlaps(DatabasePath other) => IsAncestorOrSelfOf(other) || other.IsAncestorOrSelfOf(this);

    /// <summary>The keys of this path below <paramref name="ancestor"/>, which must lie at or above it.</summary>
    public DatabasePath RelativeTo(DatabasePath ancestor) => new(_keys[ancestor._keys.Length..]);

    public bool Equals(DatabasePath? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is DatabasePath other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => "/" + Text;
}
