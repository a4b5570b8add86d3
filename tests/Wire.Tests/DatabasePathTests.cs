/*
 * Pins down which texts DatabasePath accepts, the exact reason it gives for a refusal, and how
 * paths relate to each other. TryParse reports the reason as text, and Parse throws with that same
 * reason.
 */
namespace Orvane.Wire.Tests;

public class DatabasePathTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("/players/p1/", "players/p1")]
    [InlineData("players/p1/score", "players/p1/score")]
    [InlineData("émoji ☃/x y", "émoji ☃/x y")]
    public void Accepts_paths_with_one_optional_slash_at_each_end(string text, string expected)
    {
        Assert.True(DatabasePath.TryParse(text, out var path, out var problem), problem);
        Assert.Equal(expected, path.Text);
    }

    /// <summary>
    /// The limits count different things: 'é' takes two bytes in UTF-8, so 385 of them make 770
    /// bytes and pass the 768 limit. The 4097-character case is also one overlong key, yet the
    /// path's length is what gets reported.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "//", "Path has an empty key" },
        { "a//b", "Path has an empty key" },
        { "a/../b", "Key holds a forbidden character '.' (. # $ [ ] / are not allowed)" },
        { "a/b#c", "Key holds a forbidden character '#' (. # $ [ ] / are not allowed)" },
        { "a/$b", "Key holds a forbidden character '$' (. # $ [ ] / are not allowed)" },
        { "a/[0]", "Key holds a forbidden character '[' (. # $ [ ] / are not allowed)" },
        { "a/b\nc", "Key holds a control character" },
        { new string('k', 769), "Key is longer than 768 bytes" },
        { new string('é', 385), "Key is longer than 768 bytes" },
        { string.Join('/', Enumerable.Repeat("k", 33)), "Path is deeper than 32 keys" },
        { new string('k', 4097), "Path is longer than 4096 characters" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Refuses_bad_paths_saying_why(string text, string expected)
    {
        Assert.False(DatabasePath.TryParse(text, out _, out var problem));
        Assert.Equal(expected, problem);
        // ArgumentException appends the parameter's name to its message, hence the suffix.
        Assert.Equal(expected + " (Parameter 'text')", Assert.Throws<ArgumentException>(() => DatabasePath.Parse(text)).Message);
    }

    [Fact]
    public void Relations_between_paths_compare_whole_keys()
    {
        var scores = DatabasePath.Parse("players/p1/scores");
        var player = DatabasePath.Parse("players/p1");
        // "players/p10" begins with the text "players/p1", so comparing plain prefixes would
        // wrongly make p1 its ancestor.
        var other = DatabasePath.Parse("players/p10");

        Assert.True(player.IsAncestorOrSelfOf(scores));
        Assert.False(scores.IsAncestorOrSelfOf(player));
        Assert.False(player.IsAncestorOrSelfOf(DatabasePath.Parse("players/p10/scores")));
        Assert.True(scores.Overlaps(player) && player.Overlaps(scores));
        Assert.False(other.Overlaps(scores));
        Assert.Equal(DatabasePath.Parse("scores"), scores.RelativeTo(player));
        Assert.Equal(scores, player.Append(DatabasePath.Parse("scores")));
        Assert.Equal(player, scores.Parent);
        // The root is where a walk up through Parent ends.
        Assert.Null(DatabasePath.Root.Parent);
    }
}
