/*
 * Pins down how a dictionary-backed node reads, converts, nests and stores loosely typed values.
 * The table-driven tests build a fresh sample dictionary through Node, pick a reader by name and
 * compare its value, its exception text or its report with the row. Reports from the readers with
 * a fallback go to the analytics recorder that the sinks field installs for the test's context,
 * and Dispose puts the previous sinks back. The other tests check which dictionaries are shared
 * with the caller and which are converted into separate ones.
 */
namespace Orvane.Tests.Core.Data;

using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Core.Data;
using Orvane.Tests.Core;

public sealed class DataObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the recorder starts without
    /// reports and a case can count exactly its own.
    /// </summary>
    private readonly CapturedSinks _sinks = new();

    public void Dispose() => _sinks.Dispose();

    /// <summary>
    /// Builds a new dictionary on each call, so a test may change its node freely. "big" lies above
    /// int.MaxValue, "huge" and "hugeText" lie outside the float range (about 3.4e38) but within
    /// double, and "null" is a key that is present with a null value, unlike "missing", which is
    /// not in the dictionary.
    /// </summary>
    private static DataObject Node() => new(new Dictionary<string, object?>
    {
        ["int"] = 7L,
        ["big"] = 5_000_000_000L,
        ["half"] = 2.5,
        ["text"] = "12",
        ["textFloat"] = "1.25",
        ["word"] = " TRUE ",
        ["flag"] = true,
        ["zero"] = 0L,
        ["null"] = null,
        ["node"] = new Dictionary<string, object?> { ["a"] = 1L },
        ["list"] = new List<object?> { "x" },
        ["json"] = new JsonObject { ["a"] = 1 },
        ["empty"] = "",
        ["huge"] = 1e39,
        ["hugeText"] = "-1e39",
        ["floatMax"] = (double)float.MaxValue,
    });

    /// <summary>
    /// A present null reads as 0 or false for numbers and bools but as null for strings, while an
    /// absent key gives null in every reader. 2.5 reads as int 2, a result that truncation and
    /// rounding to even share. "floatMax" is the largest double that must still pass as a float,
    /// next to "huge", which must not.
    /// </summary>
    public static TheoryData<string, string, object?> Reads => new()
    {
        // reader, key, expected (a string starting "!" is the expected failure text)
        { "int", "int", 7 },
        { "int", "half", 2 },
        { "int", "text", 12 },
        { "int", "flag", 1 },
        { "int", "null", 0 },
        { "int", "missing", null },
        { "int", "big", "!Could not convert value to int: big" },
        { "int", "word", "!Could not convert value to int: word" },
        { "int", "node", "!Could not convert value to int: node" },
        { "int", "list", "!Could not convert value to int: list" },
        { "int", "json", "!Could not convert value to int: json" },
        { "long", "big", 5_000_000_000L },
        { "long", "text", 12L },
        { "long", "missing", null },
        { "long", "node", "!Could not convert value to long: node" },
        { "float", "textFloat", 1.25f },
        { "float", "int", 7f },
        { "float", "null", 0f },
        { "float", "word", "!Could not convert value to float: word" },
        { "float", "huge", "!Could not convert value to float: huge" },
        { "float", "hugeText", "!Could not convert value to float: hugeText" },
        { "float", "floatMax", float.MaxValue },
        { "double", "huge", 1e39 },
        { "double", "half", 2.5 },
        { "double", "textFloat", 1.25 },
        { "double", "list", "!Could not convert value to double: list" },
        { "bool", "word", true },
        { "bool", "flag", true },
        { "bool", "int", true },
        { "bool", "zero", false },
        { "bool", "null", false },
        { "bool", "missing", null },
        { "bool", "text", "!Could not convert value to boolean: text" },
        { "string", "empty", "" },
        { "string", "text", "12" },
        { "string", "null", null },
        { "string", "missing", null },
        { "string", "int", "!Could not convert value to string: int" },
        { "string", "flag", "!Could not convert value to string: flag" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Optional_readers_convert_give_none_when_absent_and_name_the_key_on_failure(string reader, string key, object? expected)
    {
        var node = Node();
        // A local function, so that the failure branch can hand the read to Assert.Throws
        // unexecuted. A nullable without a value boxes to null, which is what the rows for absent
        // keys expect.
        object? Read() => reader switch
        {
            "int" => node.OptionalInt(key),
            "long" => node.OptionalLong(key),
            "float" => node.OptionalFloat(key),
            "double" => node.OptionalDouble(key),
            "bool" => node.OptionalBool(key),
            _ => node.OptionalString(key),
        };

        // The marker works because no row expects a real string value that starts with "!";
        // expected values such as "12" and "" go to the other branch.
        if (expected is string failure && failure.StartsWith('!'))
        {
            // Only the exact type counts, so an out-of-range number such as "big" must surface as
            // a FormatException too, not as an OverflowException, and must carry its cause as the
            // inner exception.
            var thrown = Assert.Throws<FormatException>(Read);
            Assert.Equal(failure[1..], thrown.Message);
            Assert.NotNull(thrown.InnerException);
        }
        else
        {
            Assert.Equal(expected, Read());
        }
    }

    /// <summary>
    /// These cultures write numbers differently from the stored text. In German the point groups
    /// digits, so a culture-bound parse of "1.5" would give 15, and in French the point is no
    /// decimal separator at all.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Numbers_kept_as_text_read_the_same_under_any_current_culture(string culture)
    {
        // Kept for the finally block, so that a failed assertion cannot leave the changed culture
        // behind for code that runs later in the same context.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var node = new DataObject(new Dictionary<string, object?> { ["f"] = "1.5", ["d"] = "-0.25", ["n"] = "-42", ["comma"] = "1,5" });

            Assert.Equal((1.5f, -0.25, -42, -42L), (node.OptionalFloat("f"), node.OptionalDouble("d"), node.OptionalInt("n"), node.OptionalLong("n")));
            // Under invariant rules the comma is a group separator, and a parse that allowed
            // groups would turn "1,5" into 15. The reader must refuse it instead.
            Assert.Equal("Could not convert value to double: comma", Assert.Throws<FormatException>(() => node.OptionalDouble("comma")).Message);
            // Only the report matters here, so the returned fallback is dropped. The number must
            // appear as plain 1500, without a group separator from the current culture.
            node.IntOrReport("missing", 1500);
            Assert.Equal("Could not get int with key=missing, fallback=1500", _sinks.Analytics.Reports.Single().Message);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// There are two kinds of report: "Could not get" when the reader finds no value, and "Could
    /// not convert" when a value is there but has the wrong type or range. An empty string counts
    /// as a value and is not reported; a stored null read as a string is reported like a missing
    /// key.
    /// </summary>
    public static TheoryData<string, string, object, string?> OrReports => new()
    {
        // reader, key, fallback, expected report (null: none)
        { "string", "text", "fb", null },
        { "string", "empty", "fb", null },
        { "string", "missing", "fb", "Could not get string with key=missing, fallback=fb" },
        { "string", "null", "fb", "Could not get string with key=null, fallback=fb" },
        { "string", "int", "fb", "Could not convert value to string: int" },
        { "long", "big", 9L, null },
        { "long", "missing", 9L, "Could not get long with key=missing, fallback=9" },
        { "long", "node", 9L, "Could not convert value to long: node" },
        { "int", "int", -1, null },
        { "int", "missing", -1, "Could not get int with key=missing, fallback=-1" },
        { "int", "big", -1, "Could not convert value to int: big" },
    };

    [Theory]
    [MemberData(nameof(OrReports))]
    public void Or_report_readers_return_the_fallback_after_exactly_one_report(string reader, string key, object fallback, string? report)
    {
        var node = Node();

        // Unboxing needs the exact type, which is why the rows for long write 9L: a boxed int 9
        // would fail the cast to long.
        object result = reader switch
        {
            "string" => node.StringOrReport(key, (string)fallback),
            "long" => node.LongOrReport(key, (long)fallback),
            _ => node.IntOrReport(key, (int)fallback),
        };

        if (report is null)
        {
            Assert.Empty(_sinks.Analytics.Reports);
            // Works because the fallbacks differ from the stored values ("fb" against "12" and "",
            // -1 against 7), so a reader that silently returned the fallback would be caught.
            Assert.NotEqual(fallback, result);
        }
        else
        {
            Assert.Equal(fallback, result);
            // Assert.Single fails on two reports as well as on none, so a conversion failure must
            // not be followed by a second report about the missing value.
            Assert.Equal(report, Assert.Single(_sinks.Analytics.Reports).Message);
        }
    }

    [Fact]
    public void Children_share_their_dictionary_child_or_empty_inserts_nothing_and_child_or_create_empty_inserts()
    {
        var node = Node();

        node.OptionalChild("node")!.SetInt("b", 2);
        // The node for an absent key stands alone: what is set on it never reaches the parent, as
        // the ContainsKey check below confirms.
        var detached = node.ChildOrEmpty("absent");
        detached.SetInt("lost", 1);
        node.ChildOrCreateEmpty("created").SetString("kept", "yes");
        var viaInterface = node.Child("created");

        Assert.Equal(2, ((IDictionary<string, object?>)node.RawDictionary["node"]!)["b"]);
        Assert.False(node.RawDictionary.ContainsKey("absent"));
        Assert.Equal("yes", viaInterface.OptionalString("kept"));
        Assert.Null(node.OptionalChild("absent"));
        var json = node.OptionalChild("json")!;
        json.SetInt("a", 5);
        // A JsonObject child is converted, not shared: setting a to 5 on the child leaves 1 in the
        // stored JSON. A child that is a plain dictionary behaves the other way, as "b" shows.
        Assert.Equal(1, (int)((JsonObject)node.RawDictionary["json"]!)["a"]!);
    }

    /// <summary>
    /// A key that is present with a null value is an error for the child readers, whereas an absent
    /// key makes OptionalChild return null.
    /// </summary>
    public static TheoryData<string, string> BadChildren => new()
    {
        { "null", "Could not convert value to rawDictionary: null" },
        { "list", "Could not convert value to rawDictionary: list" },
        { "int", "Could not convert value to rawDictionary: int" },
    };

    [Theory]
    [MemberData(nameof(BadChildren))]
    public void A_child_that_is_not_a_node_fails_in_every_child_reader(string key, string message)
    {
        var node = Node();

        Assert.Equal(message, Assert.Throws<FormatException>(() => node.OptionalChild(key)).Message);
        Assert.Equal(message, Assert.Throws<FormatException>(() => node.ChildOrEmpty(key)).Message);
        // This method fails on a wrong value too, rather than putting an empty node in its place,
        // but its message doesn't name the key.
        Assert.Equal("Could not convert object to rawDictionary", Assert.Throws<FormatException>(() => node.ChildOrCreateEmpty(key)).Message);
    }

    [Fact]
    public void Constructors_share_a_dictionary_convert_json_and_key_a_list_by_index()
    {
        var shared = new Dictionary<string, object?>();
        // The casts to object in this test select the constructor that inspects the value at run
        // time instead of the one that takes a dictionary. The flag set here must show up in the
        // caller's own dictionary.
        new DataObject((object)shared).SetBool("seen", true);
        var fromList = new DataObject((object)new List<object?> { "first", "second" });
        var fromJson = new DataObject((object)JsonNode.Parse("""{"n":3,"x":1.5,"s":"t","b":true,"z":null,"o":{"k":1},"l":[1,{"k":2}]}""")!);

        Assert.Equal(true, shared["seen"]);
        Assert.Equal(["0", "1"], fromList.Keys);
        Assert.Equal(("first", "second"), (fromList.OptionalString("0"), fromList.OptionalString("1")));
        Assert.Equal((3, 1.5, "t", true), (fromJson.OptionalInt("n"), fromJson.OptionalDouble("x"), fromJson.OptionalString("s"), fromJson.OptionalBool("b")));
        // A JSON null keeps its key with a null value; it is not dropped in the conversion.
        Assert.True(fromJson.Keys.Contains("z"));
        Assert.Equal(1, fromJson.OptionalChild("o")!.OptionalInt("k"));
        // Null gives an empty node, while a value that is no kind of container, such as 42, is
        // refused.
        Assert.Empty(new DataObject((object?)null).Keys);
        Assert.Equal("Could not convert object to rawDictionary", Assert.Throws<FormatException>(() => new DataObject((object)42)).Message);
    }

    [Fact]
    public void Lists_of_nodes_share_their_elements_and_anything_else_fails_with_the_key()
    {
        var element = new Dictionary<string, object?> { ["id"] = "pouch" };
        var node = new DataObject(new Dictionary<string, object?>
        {
            ["wallets"] = new List<object?> { element, new Dictionary<string, object?> { ["id"] = "other" } },
            ["mixed"] = new List<object?> { element, null },
            ["text"] = "no",
        });

        var wallets = node.OptionalList("wallets")!;
        // Writes through the list's first node and is checked on the element itself, which proves
        // that the nodes wrap the stored dictionaries.
        wallets[0].SetBool("used", true);

        Assert.Equal(["pouch", "other"], wallets.Select(w => w.OptionalString("id")));
        Assert.Equal(true, element["used"]);
        Assert.Null(node.OptionalList("missing"));
        // One null element fails the whole list. The outer message names the key and the inner one
        // gives the reason, so callers can trace both.
        var mixed = Assert.Throws<FormatException>(() => node.OptionalList("mixed"));
        Assert.Equal(("Could not convert value to list: mixed", "Could not convert list element to dictionary"), (mixed.Message, mixed.InnerException!.Message));
        Assert.Equal("Could not convert value to list: text", Assert.Throws<FormatException>(() => node.OptionalList("text")).Message);
        // The static method knows no key, so its message ends without one.
        Assert.Equal("Could not convert value to list", Assert.Throws<FormatException>(() => DataObject.CreateFromList("no")).Message);
        // The array's elements are copied to a list of objects first, which shows that JSON
        // objects are accepted as elements alongside dictionaries. Were "l" not an array, null
        // would be passed instead.
        Assert.Equal(2, DataObject.CreateFromList(JsonNode.Parse("""{"l":[{"a":1},{"a":2}]}""")!["l"] is JsonArray a ? a.Select(n => (object?)n).ToList() : null).Count);
    }

    [Fact]
    public void Setters_store_their_types_and_remove_reports_presence()
    {
        var node = new DataObject();

        node.SetInt("i", 1);
        node.SetLong("l", 2);
        node.SetFloat("f", 0.5f);
        node.SetDouble("d", 0.25);
        node.SetBool("b", true);
        node.SetString("s", null);
        node.SetOptionalInt("o", null);

        // Takes just the first five values because "s" and "o" hold null, on which GetType would
        // throw. This relies on the dictionary listing its entries in the order in which they were
        // set.
        Assert.Equal([typeof(int), typeof(long), typeof(float), typeof(double), typeof(bool)], node.RawDictionary.Values.Take(5).Select(v => v!.GetType()));
        // Setting an optional int to null stores the key with a null value; it does not remove the
        // key.
        Assert.True(node.RawDictionary.ContainsKey("o") && node.RawDictionary["o"] is null);
        // Tuple items are evaluated from left to right, so the first call removes the key and the
        // second finds it gone.
        Assert.Equal((true, false), (node.Remove("i"), node.Remove("i")));
        Assert.Equal(["l", "f", "d", "b", "s", "o"], node.Keys);
    }
}
