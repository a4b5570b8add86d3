using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvane.Server.Seed;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Surveys;

/// <summary>
/// Survey tasks from the seed: issued to the bearer's player, each question a boolean about one of
/// our images, answered once. A task's verdict is given once and repeated to every later
/// completion of it; only the player it was issued to can complete it. A banned player gets no task,
/// and nobody does while the "no-task" fixture is applied.
/// </summary>
public sealed class SurveyTasks : Erasure.IErasablePlayerData
{
    public const string ExpiresFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS survey_assignments (
            task_id TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            template INTEGER NOT NULL,
            issued_ms INTEGER NOT NULL,
            verdict TEXT
        );
        CREATE INDEX IF NOT EXISTS survey_assignments_by_uid ON survey_assignments (uid);
        CREATE TABLE IF NOT EXISTS survey_bans (
            uid TEXT NOT NULL PRIMARY KEY,
            banned_ms INTEGER NOT NULL
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly JsonObject _seed = SeedFiles.Load("surveys");
    private readonly Lock _gate = new();
    private readonly SeedFixtures _fixtures;

    public SurveyTasks(SqliteStore store, SeedFixtures fixtures, TimeProvider clock)
    {
        _store = store;
        _fixtures = fixtures;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    private JsonArray Templates => _seed["tasks"]!.AsArray();

    public bool IsBanned(string uid) => _store.Scalar("SELECT 1 FROM survey_bans WHERE uid = $u", ("$u", uid)) is not null;

    public void SetBanned(string uid, bool banned)
    {
        if (banned)
            _store.Execute("INSERT OR IGNORE INTO survey_bans (uid, banned_ms) VALUES ($u, $n)", ("$u", uid), ("$n", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        else
            _store.Execute("DELETE FROM survey_bans WHERE uid = $u", ("$u", uid));
    }

    /// <summary>A new task for the player, its questions in <paramref name="language"/> (English when not seeded), images under <paramref name="mediaBase"/>.</summary>
    public JsonObject Issue(string uid, string? language, string mediaBase)
    {
        if (IsBanned(uid))
            return new JsonObject { ["status"] = "banned" };
        if (_fixtures.IsApplied(SeedFixtures.NoTask))
            return new JsonObject { ["status"] = "none" };
        var now = _clock.GetUtcNow();
        var issued = Convert.ToInt32(_store.Scalar("SELECT COUNT(*) FROM survey_assignments WHERE uid = $u", ("$u", uid)), CultureInfo.InvariantCulture);
        var template = issued % Templates.Count;
        var taskId = "t" + Base64Url.Encode(RandomNumberGenerator.GetBytes(12));
        _store.Execute(
            "INSERT INTO survey_assignments (task_id, uid, template, issued_ms) VALUES ($t, $u, $tpl, $n)",
            ("$t", taskId), ("$u", uid), ("$tpl", template), ("$n", now.ToUnixTimeMilliseconds()));
        var expires = now.AddMinutes(10).UtcDateTime.ToString(ExpiresFormat, CultureInfo.InvariantCulture);
        var jobs = new JsonArray();
        var questions = Templates[template]!.AsArray();
        for (var i = 0; i < questions.Count; i++)
        {
            var question = questions[i]!;
            jobs.Add(new JsonObject
            {
                ["jobId"] = JobId(taskId, i),
                ["type"] = "boolean",
                ["mediaType"] = "image",
                ["mediaUrl"] = mediaBase + (string)question["image"]! + ".png",
                ["question"] = Question((string)question["asks"]!, language),
                ["status"] = "open",
                ["expiresIn"] = expires,
            });
        }

        return new JsonObject { ["status"] = "started", ["taskId"] = taskId, ["jobs"] = jobs };
    }

    /// <summary>
    /// "completed" for a task of this player completed with every question answered, else
    /// "rejected"; the first verdict of a task is kept and given again.
    /// </summary>
    public string Complete(string uid, string taskId, bool complete, IReadOnlyCollection<string> answeredJobIds)
    {
        lock (_gate)
        {
            var found = _store.Query(
                "SELECT template, verdict FROM survey_assignments WHERE task_id = $t AND uid = $u",
                r => (Template: r.GetInt32(0), Verdict: r.IsDBNull(1) ? null : r.GetString(1)),
                ("$t", taskId), ("$u", uid));
            if (found.Count == 0)
                return "rejected";
            if (found[0].Verdict is { } given)
                return given;
            var expected = Enumerable.Range(0, Templates[found[0].Template]!.AsArray().Count).Select(i => JobId(taskId, i)).ToHashSet(StringComparer.Ordinal);
            var verdict = complete && expected.SetEquals(answeredJobIds) ? "completed" : "rejected";
            _store.Execute("UPDATE survey_assignments SET verdict = $v WHERE task_id = $t", ("$v", verdict), ("$t", taskId));
            return verdict;
        }
    }

    /// <summary>The player's tasks start afresh from the first: every task issued to them and its verdict are forgotten (a ban stays).</summary>
    public void Reset(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("survey_assignments", "uid"));

    /// <summary>Drops assignments issued more than a day before <paramref name="now"/>.</summary>
    public void Purge(DateTimeOffset now) =>
        _store.Execute("DELETE FROM survey_assignments WHERE issued_ms < $cut", ("$cut", now.AddDays(-1).ToUnixTimeMilliseconds()));

    private static string JobId(string taskId, int index) => taskId + "-" + index.ToString(CultureInfo.InvariantCulture);

    private string Question(string shape, string? language)
    {
        var lang = language is not null && _seed["question"]![language] is not null ? language : "en";
        var name = (string)(_seed["shapes"]![shape]![lang] ?? _seed["shapes"]![shape]!["en"])!;
        return ((string)_seed["question"]![lang]!).Replace("{{shape}}", name, StringComparison.Ordinal);
    }

    /// <summary>The player's survey tasks and ban.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("survey_assignments", "uid"), ("survey_bans", "uid"));
}
