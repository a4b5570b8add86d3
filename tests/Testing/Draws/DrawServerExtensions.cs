using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server;
using Orvane.Server.Draws;
using Orvane.Server.Jobs;
using Orvane.Testing.Server;
using Orvane.Wire;

namespace Orvane.Testing.Draws;

/// <summary>The draw side of the local server for tests: its settings, its jobs, its admin actions and sealed score records.</summary>
public static class DrawServerExtensions
{
    public const string Passphrase = "draw-test-passphrase";
    public const string GameId = "pellam";

    /// <summary>
    /// Options of a server whose draws last <paramref name="eventMinutes"/> minutes (a day when
    /// null), drawn from a fixed seed, with the scheduler off: the test runs the jobs.
    /// </summary>
    public static ServerOptions Options(string folder, TimeProvider clock, int? eventMinutes = 60, long seed = 7, string passphrase = Passphrase,
        IDictionary<string, string?>? more = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Scheduler:Enabled"] = "false",
            ["Draws:RandomSeed"] = seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Boot:Passphrase"] = passphrase,
        };
        if (eventMinutes is { } minutes)
            settings["Draws:EventLengthMinutes"] = minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (key, value) in more ?? new Dictionary<string, string?>())
            settings[key] = value;
        return new ServerOptions { DataFolder = folder, Clock = clock, Settings = settings };
    }

    /// <summary>Runs every job once on the server's dev clock, as <c>POST /admin/jobs/run</c> does.</summary>
    public static async Task RunJobsAsync(this TestServer server, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        using var answer = await admin.PostAsync("admin/jobs/run", null, cancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>Ends the game's running draw now and runs it; the answer of <c>end-now</c>.</summary>
    public static async Task<JsonNode?> EndDrawAsync(this TestServer server, string? winnerUid = null, string gameId = GameId, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        var body = new JsonObject();
        if (winnerUid is not null)
            body["winnerUid"] = winnerUid;
        using var answer = await admin.PostAsJsonAsync($"admin/draws/{gameId}/end-now", body, cancellationToken);
        answer.EnsureSuccessStatusCode();
        return await TestServer.ReadJsonAsync(answer);
    }

    /// <summary>Credits tickets to a player's entry in the current draw, as the admin does.</summary>
    public static async Task AddEntryAsync(this TestServer server, string uid, long tickets, string gameId = GameId, CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        using var answer = await admin.PostAsJsonAsync("admin/entries", new JsonObject { ["uid"] = uid, ["gameId"] = gameId, ["tickets"] = tickets }, cancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>Adds a boost to an event through the admin; its id.</summary>
    public static async Task<string> AddBoostAsync(this TestServer server, string eventId, long amount, bool anonymous = true, string replyStringId = "", string? ownerUid = null,
        CancellationToken cancellationToken = default)
    {
        using var admin = server.AdminClient();
        var body = new JsonObject { ["eventId"] = eventId, ["amount"] = amount, ["anonymous"] = anonymous, ["replyStringId"] = replyStringId };
        if (ownerUid is not null)
            body["ownerUid"] = ownerUid;
        using var answer = await admin.PostAsJsonAsync("admin/boosts", body, cancellationToken);
        answer.EnsureSuccessStatusCode();
        return (string)(await TestServer.ReadJsonAsync(answer))!["boostId"]!;
    }

    /// <summary>The game's current event id as the server published it; null when none is.</summary>
    public static string? PublishedEventId(this TestServer server, string gameId = GameId) =>
        server.MainDatabase().Get($"prizeDraws/{gameId}/0/id")?.GetValue<string>();

    public static DrawStore Draws(this TestServer server) => server.Server.Services.GetRequiredService<DrawStore>();

    public static JobScheduler Scheduler(this TestServer server) => server.Server.Services.GetRequiredService<JobScheduler>();

    /// <summary>A round's record sealed as the game seals it.</summary>
    public static string SealScore(int score, int tickets, string passphrase = Passphrase) =>
        PayloadEnvelope.Seal(new JsonObject { ["score"] = score, ["tickets"] = tickets }.ToJsonString(), passphrase);

    /// <summary>The body of a score submission of one envelope.</summary>
    public static JsonObject ScoreBody(string envelope, string gameId = GameId) =>
        new() { ["gameId"] = gameId, ["platformId"] = "desktop-android", ["data"] = new JsonArray(envelope) };
}
