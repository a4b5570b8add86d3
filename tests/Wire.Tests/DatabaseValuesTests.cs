/*
 * Covers the rules DatabaseValues applies to a JSON tree: key order, when an object reads as a
 * list, how numbers are stored, and setting or removing a value by path.
 */
using System.Text.Json.Nodes;

namespace Orvane.Wire.Tests;

public class DatabaseValuesTests
{
    [Fact]
    public void Keys_order_canonical_integers_by_value_before_text_keys_ordinally()
    {
        var obj = new JsonObject();
        foreach (var key in new[] { "b", "10", "B", "2", "-1", "01", "+3", "2147483648", "a" })
            obj[key] = 1;

        // "01" and "+3" are not canonical and 2147483648 is one above the int range, so they sort
        // as text, by character code.
        Assert.Equal(["-1", "2", "10", "+3", "01", "2147483648", "B", "a", "b"], DatabaseValues.SortedKeys(obj));
    }

    /// <summary>
    /// The length is the highest key plus one. Keys 0 and 2 fill two of three slots, which is
    /// enough; 1 and 3 fill two of four, exactly half, which is not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0", "1", "2" }, true, 3)]
    [InlineData(new[] { "0", "2" }, true, 3)]
    [InlineData(new[] { "1", "3" }, false, 0)]
    [InlineData(new[] { "1" }, false, 0)]
    [InlineData(new[] { "-1", "0" }, false, 0)]
    [InlineData(new[] { "0", "a" }, false, 0)]
    [InlineData(new string[0], false, 0)]
    [InlineData(new[] { "2147483647" }, false, 0)]
    [InlineData(new[] { "0", "1", "2147483647" }, false, 0)]
    public void An_object_reads_as_a_list_when_more_than_half_its_slots_are_filled(string[] sortedKeys, bool listLike, int length)
    {
        Assert.Equal(listLike, DatabaseValues.IsListLike(sortedKeys, out var actual));
        if (listLike)
            Assert.Equal(length, actual);
    }

    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-0.0, "0")]
    [InlineData(2.5, "2.5")]
    [InlineData(1e300, "1E+300")]
    public void Whole_numbers_in_range_are_kept_as_integers(double d, string json) =>
        Assert.Equal(json, DatabaseValues.Number(d).ToJsonString());

    [Fact]
    public void Setting_creates_parents_and_removing_prunes_the_objects_it_leaves_empty()
    {
        var root = new JsonObject { ["keep"] = 1 };
        DatabaseValues.SetInPlace(root, DatabasePath.Parse("a/b/c"), 5);
        Assert.Equal(5, DatabaseValues.Find(root, DatabasePath.Parse("a/b/c"))!.GetValue<int>());

        DatabaseValues.SetInPlace(root, DatabasePath.Parse("a/x/y"), null);
        // Removing c empties b and then a, so both go, while "keep" stays.
        DatabaseValues.SetInPlace(root, DatabasePath.Parse("a/b/c"), null);

        Assert.Equal("""{"keep":1}""", root.ToJsonString());
        // "keep" holds a number, and looking below it gives null instead of throwing.
        Assert.Null(DatabaseValues.Find(root, DatabasePath.Parse("keep/deeper")));
    }
}
