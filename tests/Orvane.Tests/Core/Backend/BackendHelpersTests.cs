namespace Orvane.Tests.Core.Backend;

using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Localization;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Testing.Server;
using Orvane.Tests.Core;

public sealed class BackendHelpersTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly RecordingFatalErrors _alert = new();

    public void Dispose() => _sinks.Dispose();

    /// <summary>
    /// The last row is a task still in progress: it also yields a result, unsuccessful and with an
    /// empty message, but writes no log line.
    /// </summary>
    public static TheoryData<string, bool, string, string?> Outcomes => new()
    {
        // task, success, error message, log line
        { "completed", true, "", "Info Save task complete" },
        { "canceled", false, "Save Canceled", "Warning Save Canceled" },
        { "faulted", false, "boom", "Error Save encountered errors: boom" },
        { "backend", false, "permission_denied: No access\nnetwork_error: Offline", "Error Save encountered errors: permission_denied: No access\nnetwork_error: Offline" },
        { "database", false, "PermissionDenied: Permission denied", "Error Save encountered errors: PermissionDenied: Permission denied" },
        { "running", false, "", null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_finished_task_becomes_one_result_with_one_log_line(string kind, bool success, string errorMsg, string? line)
    {
        // Never completed, so the "running" row really hands over an unfinished task.
        var running = new TaskCompletionSource<int>();
        // The "backend" row nests one aggregate inside another. Both errors must come out
        // flattened, one per line and in order.
        Task<int> task = kind switch
        {
            "completed" => Task.FromResult(41),
            "canceled" => Task.FromCanceled<int>(new CancellationToken(canceled: true)),
            "faulted" => Task.FromException<int>(new InvalidOperationException("boom")),
            "backend" => Task.FromException<int>(new AggregateException(
                new BackendException(BackendErrorKind.PermissionDenied, "permission_denied", "No access", 403),
                new AggregateException(new BackendException(BackendErrorKind.Network, "network_error", "Offline")))),
            "database" => Task.FromException<int>(new DatabaseError(DatabaseErrorCode.PermissionDenied, "Permission denied").ToException()),
            _ => running.Task,
        };
        var results = new List<CompletionDataResult<int>>();
        var plain = new List<CompletionResult>();

        // Nothing is awaited between these calls and the asserts, so the callbacks have to run
        // before each call returns.
        FirebaseUtility.HandleDataTask(task, "Save", results.Add);
        FirebaseUtility.HandleTask(task, "Save", plain.Add);

        // 41 may appear only on success. A failed result carries the default, 0.
        Assert.Equal(new CompletionDataResult<int>(success, success ? 41 : 0, errorMsg), Assert.Single(results));
        Assert.Equal(new CompletionResult(success, errorMsg), Assert.Single(plain));
        // Two equal lines, one from each handler, since both were given the same task.
        Assert.Equal(line is null ? [] : [line, line], _sinks.Log.Lines);
    }

    public static TheoryData<int, string?, string?> DatabaseErrors => new()
    {
        // code, message, alert (null: only logged; a key: that key's text in the main table)
        { -4, "Disconnected", null },
        { -24, "Network error", null },
        { -3, "Permission denied", "Permission denied" },
        { -999, null, DatabaseErrorHandler.NoErrorMessageKey },
    };

    /// <summary>
    /// IsFatal must agree with what Handle does: an error that is not fatal leaves neither an alert
    /// nor a report, just one log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(DatabaseErrors))]
    public void Connection_losses_are_only_logged_and_every_other_error_is_reported_and_shown(int code, string? message, string? alert)
    {
        var error = new DatabaseError((DatabaseErrorCode)code, message);

        DatabaseErrorHandler.Handle(error, _alert);

        Assert.Equal(alert is not null, DatabaseErrorHandler.IsFatal(error));
        if (alert is null)
        {
            Assert.Empty(_alert.Shown);
            Assert.Empty(_sinks.Analytics.Reports);
            Assert.Equal(["Error " + message], _sinks.Log.Lines);
        }
        else
        {
            // An error without a message is shown with the text stored under the fallback key. Any
            // other error shows its own message.
            var shown = alert == DatabaseErrorHandler.NoErrorMessageKey ? OrvaneStrings.Main.ForKey(alert) : alert;
            // Fails if the lookup hands back the key itself instead of a text.
            Assert.NotEqual(DatabaseErrorHandler.NoErrorMessageKey, shown);
            Assert.Equal([shown], _alert.Shown);
            Assert.Equal(shown, Assert.Single(_sinks.Analytics.Reports).Message);
        }
    }

    /// <summary>
    /// The token belongs to u1 while the listener asks for the data of u2, which the server
    /// refuses.
    /// </summary>
    [Fact]
    public async Task A_listener_refused_by_the_real_database_ends_in_the_alert_with_the_servers_message()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new BackendHttp(server.BaseAddress);
        using var main = new HttpRealtimeDatabase(http, new ServerIdTokens(server, "u1"), "main");
        var databases = new DatabaseUtility(main, main);
        // Keeps the rest of the test from running inside the handler, on the thread that raised
        // the event.
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler<ValueChangedEventArgs> handler = (_, e) =>
        {
            if (e.DatabaseError is { } error)
            {
                DatabaseErrorHandler.Handle(error, _alert);
                // Signalled after Handle, so the alert and the report exist once the wait ends.
                // TrySetResult tolerates a second error event.
                handled.TrySetResult();
            }
        };

        // A null reference has to be accepted without an exception, here and in the removal below.
        DatabaseUtility.AddDbRefListener(null, handler);
        DatabaseUtility.AddDbRefListener(databases.DefaultDatabaseRootReference().Child("users/u2"), handler);
        await handled.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        DatabaseUtility.RemoveDbRefListener(databases.DefaultDatabaseRootReference().Child("users/u2"), handler);
        DatabaseUtility.RemoveDbRefListener(null, handler);

        var shown = Assert.Single(_alert.Shown);
        Assert.False(string.IsNullOrEmpty(shown));
        Assert.NotEqual(DatabaseErrorHandler.NoErrorMessageKey, shown);
        Assert.Equal(shown, Assert.Single(_sinks.Analytics.Reports).Message);
    }
}
