/*
 * Builds the plain text served by the terms endpoint, reading the event from the main realtime
 * instance on each call and keeping no copy. Render first requires a usable schedule, then turns
 * the draw's prize lines into a text list, and last fills the placeholders of the configured
 * template. A null result reaches the caller of the endpoint as an empty 204 answer.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;

namespace Orvane.Server.Engagement;

/// <summary>
/// The terms and conditions of a draw event, rendered from the template setting "Terms:Template"
/// with the event's id, its dates (UTC) and its prize lines. An event without a schedule has no
/// terms.
/// </summary>
public sealed class EventTerms(RealtimeDatabase realtime, IOptions<TermsSettings> settings)
{
    /// <summary>
    /// Used when the settings give no template. The names in braces must match the ones Render
    /// replaces, letter for letter; {prizes} has a line to itself because it can grow into several.
    /// </summary>
    public const string DefaultTemplate = """
        Terms and conditions of the daily draw {eventId}

        1. The draw runs from {start} to {end} (UTC).
        2. Every ticket earned in play during the draw is one entry. Entries cannot be bought or sold.
        3. Prizes:
        {prizes}
        4. Winners are drawn at random among the entries when the draw ends and are told in the app.
        5. A prize not claimed within its claim window expires.
        6. No purchase is necessary to enter or win.
        7. One account per player. Entries of accounts that share one player may be withdrawn.
        8. Tickets count only for the draw during which they were earned; they do not carry over.
        9. Each prize goes to a different entrant. More tickets give more chances, never a sure win.
        10. Prizes are paid in satoshis over the Lightning network to a wallet the winner chooses in the app.
        11. A payment that fails leaves the prize claimable until its claim window ends.
        12. Boosts raise the prizes of the running draw for every entrant; they are not entries.
        13. Rounds played with the help of automation or altered software do not earn tickets.
        14. The draw may be ended early or cancelled when it cannot run fairly; entries then count for nothing.
        15. Winners are responsible for any taxes on their prizes where they live.
        16. The player's name in the app may be shown beside their prizes and boosts.
        17. These terms may change for later draws; a running draw keeps the terms it started with.
        18. Questions about a draw go to the support address shown in the app's settings.
        """;

    /// <summary>The rendered text, or null when the event is unknown.</summary>
    public string? Render(string eventId)
    {
        var schedule = realtime.Main.Get($"events/{eventId}/schedule") as JsonObject;
        // Both times must be whole numbers that fit a long; a missing or differently typed one
        // gives null, just as a missing schedule does.
        if (schedule?["start"] is not JsonValue s || !s.TryGetValue(out long start) || schedule["end"] is not JsonValue e || !e.TryGetValue(out long end))
            return null;
        var prizes = new StringBuilder();
        foreach (var kind in new[] { "jackpots", "runnersUp" })
        {
            if (realtime.Main.Get($"events/{eventId}/draw/{kind}") is not JsonArray lines)
                continue;
            foreach (var line in lines.OfType<JsonObject>())
            {
                // A line without a readable count stands for one prize: an amount of 500 alone
                // prints "1 × 500 sats".
                var count = line["count"] is JsonValue c && c.TryGetValue(out long n) ? n : 1;
                var amount = line["amount"] is JsonValue a && a.TryGetValue(out long sats) ? sats : 0;
                prizes.Append(CultureInfo.InvariantCulture, $"   - {count} × {amount} sats\n");
            }
        }
        // Reached when neither list exists or neither holds an object, so the prizes clause is not
        // left blank.
        if (prizes.Length == 0)
            prizes.Append("   - as shown in the app\n");
        // The list's last newline is trimmed because the template has its own line break after
        // {prizes}.
        return settings.Value.Template
            .Replace("{eventId}", eventId, StringComparison.Ordinal)
            .Replace("{start}", Time(start), StringComparison.Ordinal)
            .Replace("{end}", Time(end), StringComparison.Ordinal)
            .Replace("{prizes}", prizes.ToString().TrimEnd('\n'), StringComparison.Ordinal);
    }

    /// <summary>
    /// Seconds are cut, not rounded: 90000 ms gives 1970-01-01 00:01.
    /// </summary>
    private static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
