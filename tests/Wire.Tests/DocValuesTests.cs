/*
 * Sends document values through JSON text between the client's DocumentValues and the server's
 * DocValues, once in each direction. Each side has its own timestamp type, Timestamp and
 * DocTimestamp, so the tests compare against the reader's type.
 */
using System.Text.Json;
using Orvane.Platform.Documents;

namespace Orvane.Wire.Tests;

/// <summary>Document values cross the wire both ways: what the client writes the server reads, and back.</summary>
public class DocValuesTests
{
    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it would change if integers
    /// passed through one. "small" is an int on purpose: it comes back as a long.
    /// </summary>
    private static Dictionary<string, object?> ClientFields() => new()
    {
        ["s"] = "Zażółć ₿",
        ["i"] = 9007199254740993L,
        ["small"] = 7,
        ["d"] = 1.5,
        ["b"] = true,
        ["n"] = null,
        ["t"] = new Timestamp(-1, 999_999_999),
        ["when"] = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero),
        ["m"] = new Dictionary<string, object?> { ["k"] = "v", ["at"] = new Timestamp(5, 1) },
        ["a"] = new List<object?> { 1L, "two", new Timestamp(0, 0) },
    };

    [Fact]
    public void What_the_client_writes_the_server_reads_as_the_same_values()
    {
        // Encode wraps the fields as a map value; the server's reader takes what is inside "map".
        var wire = DocumentValues.Encode(ClientFields())["map"]!.ToJsonString();

        var read = DocValues.FieldsFromJson(wire);

        Assert.Equal(9007199254740993L, read["i"]);
        Assert.Equal(7L, read["small"]);
        Assert.Equal(new DocTimestamp(-1, 999_999_999), read["t"]);
        Assert.Equal(DocTimestamp.FromDateTimeOffset(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero)), read["when"]);
        Assert.Equal(new DocTimestamp(5, 1), ((Dictionary<string, object?>)read["m"]!)["at"]);
        // Normalizing again changes nothing, so values read from the wire are already in the
        // server's normal form.
        Assert.True(DocValues.ValueEquals(DocValues.Normalize(read), read));
        // The fields keep the order in which they were written.
        Assert.Equal(["s", "i", "small", "d", "b", "n", "t", "when", "m", "a"], read.Keys);
    }

    [Fact]
    public void What_the_server_writes_the_client_reads_in_its_own_types()
    {
        var stored = DocValues.NormalizeMap(new Dictionary<string, object?>
        {
            ["i"] = long.MinValue,
            ["d"] = -0.25,
            ["t"] = new DocTimestamp(1_772_366_400, 500),
            ["a"] = new List<object?> { new DocTimestamp(1, 0), new Dictionary<string, object?> { ["x"] = null } },
        });
        using var json = JsonDocument.Parse(DocValues.FieldsToJson(stored));

        // Parsed again as a JsonNode, which is what the client's decoder takes.
        var read = DocumentValues.DecodeMap(System.Text.Json.Nodes.JsonNode.Parse(json.RootElement.GetRawText())!.AsObject());

        Assert.Equal(long.MinValue, read["i"]);
        Assert.Equal(-0.25, read["d"]);
        Assert.Equal(new Timestamp(1_772_366_400, 500), read["t"]);
        var list = Assert.IsType<List<object?>>(read["a"]);
        Assert.Equal(new Timestamp(1, 0), list[0]);
        Assert.Null(Assert.IsType<Dictionary<string, object?>>(list[1])["x"]);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_value_the_server_would_refuse_is_refused_by_the_client_before_sending(double value) =>
        Assert.Throws<ArgumentException>(() => DocumentValues.Encode(value));
}
