using System.Text.RegularExpressions;

namespace Orvane.Server.Files;

/// <summary>
/// Names of buckets and objects, checked before they touch the disk: a bucket is a lower-case
/// DNS-like name; an object name is a relative path of plain segments (no empty segment, no "."
/// or "..", no backslash, colon or control character), so it always stays inside its bucket.
/// </summary>
public static partial class ObjectName
{
    public const int MaxLength = 1024;

    /// <summary>The longest segment in UTF-8 bytes: a segment is a file or folder name on disk.</summary>
    public const int MaxSegmentBytes = 255;

    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,220}[a-z0-9]$")]
    private static partial Regex BucketPattern();

    public static bool IsValidBucket(string? bucket, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(bucket) || !BucketPattern().IsMatch(bucket) || bucket.Contains("..", StringComparison.Ordinal))
            problem = "Invalid bucket name";
        return problem.Length == 0;
    }

    public static bool IsValidObject(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(name))
            problem = "An object name is required";
        else if (name.Length > MaxLength)
            problem = "The object name is too long";
        else if (name.Split('/').Any(s => s.Length == 0 || s is "." or ".."))
            problem = "An object name is a relative path without empty, \".\" or \"..\" segments";
        else if (name.Any(c => char.IsControl(c) || c is '\\' or ':'))
            problem = "An object name may not contain control characters, backslashes or colons";
        else if (name.Split('/').Any(s => System.Text.Encoding.UTF8.GetByteCount(s) > MaxSegmentBytes))
            problem = $"Each segment of an object name is at most {MaxSegmentBytes} bytes";
        return problem.Length == 0;
    }
}
