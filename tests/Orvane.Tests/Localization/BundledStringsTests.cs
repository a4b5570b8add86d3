/*
 * Checks how BundledStrings finds a text: first in the table for the device language, then in the
 * English one, and finally by showing the key itself. The tables are JSON strings held in memory
 * by CountingResources, which also records what was read, and the device language comes from a
 * callback. Further cases cover broken or absent tables, a language callback that throws, the
 * texts that OrvaneStrings assembles from several keys, and the singular ticket forms in the real
 * string files.
 */
namespace Orvane.Tests.Localization;

using Orvane.Core;
using Orvane.Localization;
using Orvane.Tests.Core;

public sealed class BundledStringsTests
{
    /// <summary>
    /// The two tables share only home_panel.player. Each also has a key the other lacks, so the
    /// text shown reveals which table answered.
    /// </summary>
    private const string English = """{"home_panel.player": "Player", "claim_panel.claim": "Claim", "only.english": "Only English"}""";
    private const string Spanish = """{"home_panel.player": "Jugador", "only.spanish": "Solo español"}""";

    /// <summary>
    /// The language code is matched by case, so "ES" finds no table and ends in English, just as
    /// "fr" and "pl" do. A key found only in Spanish is not used for an English device: the key
    /// itself is shown.
    /// </summary>
    public static TheoryData<string, string, string> Lookups => new()
    {
        // device language, key, text shown
        { "en", "home_panel.player", "Player" },
        { "es", "home_panel.player", "Jugador" },
        { "es", "only.english", "Only English" },
        { "es", "only.spanish", "Solo español" },
        { "en", "only.spanish", "only.spanish" },
        { "fr", "home_panel.player", "Player" },
        { "ES", "home_panel.player", "Player" },
        { "pl", "home_panel.player", "Player" },
        { "es", "missing.everywhere", "missing.everywhere" },
        { "en", "", "" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void A_key_falls_back_from_the_device_language_to_english_to_the_key_itself(string language, string key, string expected)
    {
        var table = Table(new() { ["Strings/Orvane/en/main"] = English, ["Strings/Orvane/es/main"] = Spanish }, language);

        Assert.Equal(expected, table.ForKey(key));
        // No text in these tables equals its own key, so getting the key back means that nothing
        // was found, and HasKey must then be false. The empty key follows the same rule.
        Assert.Equal(expected != key, table.HasKey(key));
    }

    [Fact]
    public void A_broken_translation_logs_one_untagged_error_and_every_text_shows_in_english()
    {
        using var log = new ThreadLog();
        // One value that is a number instead of a string makes the whole Spanish table unusable,
        // not just that entry. Both lookups then come from English, and the error appears once
        // although two texts were asked for.
        var table = Table(new() { ["Strings/Orvane/en/main"] = English, ["Strings/Orvane/es/main"] = """{"home_panel.player": 12}""" }, "es");

        Assert.Equal("Player", table.ForKey("home_panel.player"));
        Assert.Equal("Claim", table.ForKey("claim_panel.claim"));
        Assert.Equal(["Error||Could not load dictionary Strings/Orvane/es/main"], log.Lines);
    }

    [Fact]
    public void A_device_that_cannot_tell_its_language_gets_english_and_one_error_line()
    {
        using var log = new ThreadLog();
        var files = new CountingResources(new() { ["Strings/Orvane/en/main"] = English, ["Strings/Orvane/es/main"] = Spanish });
        // The exception from the callback does not reach the caller. English is used instead, and
        // the single log line after two lookups shows that the failure is not reported again.
        var table = new BundledStrings("Orvane", "main", files, () => throw new InvalidOperationException("native side gone"));

        Assert.Equal("Player", table.ForKey("home_panel.player"));
        Assert.Equal("Claim", table.ForKey("claim_panel.claim"));
        var line = Assert.Single(log.Lines);
        Assert.EndsWith("Could not read the device language: native side gone", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_any_table_every_lookup_shows_its_key_and_nothing_is_logged()
    {
        using var log = new ThreadLog();
        // An absent table is a normal case and stays silent, unlike a table that is present but
        // cannot be parsed.
        var table = Table(new(), "es");

        Assert.Equal("claim_panel.claim", table.ForKey("claim_panel.claim"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void The_table_is_read_once_and_the_language_asked_once()
    {
        var resources = new CountingResources(new() { ["Strings/Orvane/en/main"] = English, ["Strings/Orvane/es/main"] = Spanish });
        var languageAsked = 0;
        var table = new BundledStrings("Orvane", "main", resources, () => { languageAsked++; return "es"; });

        // The three calls cover a hit, a HasKey and a complete miss. Even the miss causes no new
        // read, and English is loaded before the device language.
        table.ForKey("home_panel.player");
        table.HasKey("only.spanish");
        table.ForKey("nothing.here");

        Assert.Equal(["Strings/Orvane/en/main", "Strings/Orvane/es/main"], resources.Reads);
        Assert.Equal(1, languageAsked);
    }

    [Fact]
    public void The_assembled_legal_texts_fill_their_placeholders()
    {
        var table = Table(new()
        {
            ["Strings/Orvane/en/main"] = """
                {"legal.privacy_text": "{{gameName}} keeps your data. See {{privacyPolicyLink}}.",
                 "legal.privacy_policy": "Privacy Policy",
                 "legal.prize_draw": "{{platform}} is not a sponsor."}
                """,
        }, "en");

        // The link placeholder is filled with a second text from the same table,
        // legal.privacy_policy, wrapped in a colour tag. Only the game's name is passed in by the
        // caller.
        Assert.Equal("Pellam keeps your data. See <color=#00E0FF>Privacy Policy</color>.", OrvaneStrings.PrivacyText(table, "Pellam"));
        Assert.Equal("Google is not a sponsor.", OrvaneStrings.PrizeLegalText(table));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("es")]
    [InlineData("pl")]
    [InlineData("pt")]
    public void A_ticket_count_of_one_reads_in_its_own_form_in_every_shipped_language(string language)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Strings", "Orvane", language, "main.json");
        // Only this language's file is supplied. For the others there is no English table to fall
        // back on, so a missing singular form cannot be hidden by the English one.
        var table = Table(new() { [$"Strings/Orvane/{language}/main"] = File.ReadAllText(path) }, language);

        foreach (var key in new[] { "quibo.start_page_title", "quibo.task_success_message" })
        {
            var one = OrvaneStrings.TicketCountText(table, key, 1);
            Assert.True(table.HasKey(key + "_one"), $"{language}: no one-form of {key}");
            Assert.DoesNotContain("{{", one);
            // Putting 1 into the general text must not give the same result, or the singular form
            // would add nothing. In English the general form would read "Win back 1 tickets",
            // against "Win back 1 ticket".
            Assert.NotEqual(table.ForKey(key).Replace("{{ticketCount}}", "1", StringComparison.Ordinal), one);
            Assert.Contains("7", OrvaneStrings.TicketCountText(table, key, 7));
        }
        if (language == "en")
        {
            Assert.Equal(["Win back 1 ticket", "Win back 2 tickets", "1 ticket has been added to today's draw."],
                [OrvaneStrings.TicketCountText(table, "quibo.start_page_title", 1), OrvaneStrings.TicketCountText(table, "quibo.start_page_title", 2),
                 OrvaneStrings.TicketCountText(table, "quibo.task_success_message", 1)]);
        }
    }

    private static BundledStrings Table(Dictionary<string, string> files, string language) =>
        new("Orvane", "main", new CountingResources(files), () => language);

    private sealed class CountingResources(Dictionary<string, string> files) : ITextResources
    {
        public List<string> Reads { get; } = [];

        /// <summary>
        /// The path is recorded before the lookup, so requests for absent files count as reads too.
        /// An unknown path returns null, which stands for a missing table.
        /// </summary>
        public string? LoadText(string path)
        {
            Reads.Add(path);
            return files.GetValueOrDefault(path);
        }
    }
}
