/*
 * Reads the app's string tables as JSON dictionaries and checks them against the source code,
 * against each other and against a wording rule. One test scans the C# files under src for quoted
 * keys and looks each one up in English; another compares the translations with English key by
 * key. These tests read through the shared AssetFolderResources by way of Load, while the last one
 * goes through the engine's loader and compares one text with what Load returns. The source scan
 * needs the repository on disk, because RepositoryRoot climbs from the test output folder to the
 * solution file.
 */
namespace Orvane.Tests.Localization;

using System.Text.Json;
using System.Text.RegularExpressions;
using Orvane.Core;
using Orvane.Localization;
using global::Testing.Headless;

/// <summary>The tables that ship with the app: complete for every key the code uses, and translations that match English.</summary>
public sealed partial class StringTableContentTests
{
    private static readonly AssetFolderResources Shipped = AssetFolderResources.ForApp();

    [Fact]
    public void Every_key_the_code_names_has_an_english_text()
    {
        var english = Load("en");
        // An area is the part of a key before its first dot: "claim_panel.claim" gives
        // "claim_panel". A table key without a dot would make the slice throw here.
        var areas = english.Keys.Select(k => k[..k.IndexOf('.', StringComparison.Ordinal)]).ToHashSet(StringComparer.Ordinal);
        var sources = Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

        // The set drops repeats of a key within one file name and keeps the failure message in a
        // stable order.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        var used = 0;
        foreach (var file in sources)
        {
            var source = File.ReadAllText(file);
            // a key handed to a lookup must exist whatever its area; other literals only when they name a known area
            var lookedUp = LookupLiteral().Matches(source).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            foreach (Match match in KeyLiteral().Matches(source))
            {
                var key = match.Groups[1].Value;
                // A literal such as "photo.png" is skipped unless "photo" is an area of the
                // English table, but the same literal inside ForKey or HasKey is always checked.
                if (!lookedUp.Contains(key) && !areas.Contains(key[..key.IndexOf('.', StringComparison.Ordinal)]))
                    continue;
                used++;
                if (!english.ContainsKey(key))
                    missing.Add(key + " (" + Path.GetFileName(file) + ")");
            }
        }

        // With a wrong folder or a broken pattern nothing would be missing either, so an empty
        // scan has to fail by itself.
        Assert.True(used > 0, "no key literal found: is the source folder right?");
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("pl")]
    [InlineData("pt")]
    public void A_translation_has_exactly_the_english_keys_with_the_same_placeholders(string language)
    {
        var english = Load("en");
        var translation = Load(language);

        // Sorting makes the order within the files irrelevant. This check must come first, because
        // the indexing by English key below throws when the translation lacks one.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), translation.Keys.Order(StringComparer.Ordinal));
        var mismatched = english.Keys
            .Where(key => !Placeholders(english[key]).SequenceEqual(Placeholders(translation[key])))
            .Select(key => key + ": " + english[key] + " | " + translation[key])
            .ToList();
        Assert.Empty(mismatched);
        Assert.DoesNotContain(translation, entry => string.IsNullOrWhiteSpace(entry.Value));
    }

    [Fact]
    public void The_share_subtitles_shown_under_won_or_cashed_out_sats_never_say_the_sats_are_still_to_come()
    {
        // one of these lines stands under "You won 2,100 sats!" on the claim card and on the shared picture
        var lines = Load("en").Where(entry => entry.Key.StartsWith("interstitial_alert.share_subtitle_", StringComparison.Ordinal)).ToList();

        // The count guards the prefix: if the keys were renamed, the list would be empty and the
        // next check would pass without looking at a single line. Adding or removing a subtitle
        // means changing this number.
        Assert.Equal(8, lines.Count);
        Assert.DoesNotContain(lines, entry => StillToCome().IsMatch(entry.Value));
    }

    [Fact]
    public void Every_shipped_language_loads_through_the_engines_resource_loader()
    {
        using var host = new HeadlessHost(assetsFolder: Path.Combine(AppContext.BaseDirectory, "Assets"));
        var engine = new EngineTextResources(host.Runtime.Resources);
        foreach (var language in BundledStrings.EnabledTranslations)
        {
            var table = new BundledStrings("Orvane", "main", engine, () => language);
            Assert.Equal(Load(language)["fatal_error_popup.subtitle"], table.ForKey("fatal_error_popup.subtitle"));
        }

        // A name that climbs out of the assets folder gives null rather than a text.
        Assert.Null(engine.LoadText("../Orvane.Tests"));
    }

    private static Dictionary<string, string> Load(string language)
    {
        var text = Shipped.LoadText("Strings/Orvane/" + language + "/main");
        Assert.NotNull(text);
        return JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
    }

    /// <summary>
    /// Sorted, so a translation may move its placeholders, but dropping, repeating or renaming one
    /// makes the sequences differ.
    /// </summary>
    private static IEnumerable<string> Placeholders(string text) =>
        Placeholder().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal);

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Pellam.slnx")))
                return folder.FullName;
        }

        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches a whole string literal with exactly one dot, in lower case: "claim_panel.claim"
    /// matches, while "Claim.text" and "a.b.c" do not.
    /// </summary>
    [GeneratedRegex("\"([a-z][a-z0-9_]*\\.[a-z0-9_]+)\"")]
    private static partial Regex KeyLiteral();

    /// <summary>
    /// The optional group lets one simple argument stand before the key. An argument containing a
    /// comma or parentheses is not matched, and such a key then counts only when its area is known.
    /// </summary>
    [GeneratedRegex("(?:ForKey|HasKey)\\((?:[^,()]+,\\s*)?\"([a-z][a-z0-9_]*\\.[a-z0-9_]+)\"")]
    private static partial Regex LookupLiteral();

    /// <summary>
    /// The word boundaries keep longer words out: "away" is caught, "giveaway" is not.
    /// </summary>
    [GeneratedRegex(@"\b(first|away|soon|will|yet)\b", RegexOptions.IgnoreCase)]
    private static partial Regex StillToCome();

    [GeneratedRegex(@"\{\{\w+\}\}")]
    private static partial Regex Placeholder();
}
