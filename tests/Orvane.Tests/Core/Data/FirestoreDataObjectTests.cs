/*
 * Checks how a document wrapper over a string-keyed dictionary reads timestamps: the optional read
 * gives null for an absent key but throws FormatException for a value of another type, while the
 * reporting read turns both problems into the caller's fallback plus one analytics report.
 */
namespace Orvane.Tests.Core.Data;

using Orvane.Core.Data;
using Orvane.Platform.Documents;

public sealed class FirestoreDataObjectTests : IDisposable
{
    private static readonly Timestamp Expiry = new(1_767_225_600, 500);
    private static readonly Timestamp Fallback = new(0, 0);
    private readonly CapturedSinks _sinks = new();

    public void Dispose() => _sinks.Dispose();

    /// <summary>
    /// Holds the three entries the reads must tell apart: a real Timestamp, the same second as a
    /// long in milliseconds (the seconds times 1000), and a key that is present with a null value,
    /// which counts as a failed conversion and not as missing.
    /// </summary>
    private static FirestoreDataObject Document() => new(new Dictionary<string, object?>
    {
        ["expiresAt"] = Expiry,
        ["millis"] = 1_767_225_600_000L,
        ["null"] = null,
    });

    [Fact]
    public void Timestamps_read_only_as_timestamps()
    {
        var document = Document();

        Assert.Equal(Expiry, document.OptionalTimestamp("expiresAt"));
        Assert.Null(document.OptionalTimestamp("missing"));
        Assert.Equal("Could not convert value to Timestamp: millis", Assert.Throws<FormatException>(() => document.OptionalTimestamp("millis")).Message);
        Assert.Equal("Could not convert value to Timestamp: null", Assert.Throws<FormatException>(() => document.OptionalTimestamp("null")).Message);
        // A null dictionary reads as an empty document instead of failing.
        Assert.Empty(new FirestoreDataObject(null).Keys);
    }

    [Theory]
    [InlineData("expiresAt", null)]
    [InlineData("missing", "Could not get Timestamp with key=missing, fallback=1970-01-01T00:00:00Z")]
    [InlineData("millis", "Could not convert value to Timestamp: millis")]
    public void Timestamp_or_report_gives_the_fallback_after_one_report(string key, string? report)
    {
        var result = Document().TimestampOrReport(key, Fallback);

        if (report is null)
        {
            Assert.Equal(Expiry, result);
            Assert.Empty(_sinks.Analytics.Reports);
        }
        else
        {
            Assert.Equal(Fallback, result);
            Assert.Equal(report, Assert.Single(_sinks.Analytics.Reports).Message);
        }
    }
}
