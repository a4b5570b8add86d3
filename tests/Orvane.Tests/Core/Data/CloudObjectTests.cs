/*
 * Exercises the tree node that pairs a local dictionary with a database reference, so that one set
 * or remove changes both. Most tests build the root node over a RecordingReference, act on it or
 * on nodes reached through Child, then compare the dictionary with the recorded writes. Children
 * of a recording reference append to their parent's log, so the root's log shows the writes of the
 * whole tree in order. One test uses a real database on a test server instead and waits through a
 * listener for the writes to arrive.
 */
namespace Orvane.Tests.Core.Data;

using Orvane.Core.Data;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Testing.Server;

public sealed class CloudObjectTests
{
    /// <summary>
    /// The rows sit on the borders of the rule: 128 letters pass and 129 fail, and "12345678901"
    /// passes because it is above int.MaxValue (2,147,483,647). "score\n" is there because a regex
    /// ending in $ also matches before a final newline and would let it through.
    /// </summary>
    public static TheoryData<string?, string?> Keys => new()
    {
        // key, failure (null: accepted)
        { null, "null" },
        { "12", "Key cannot be convertible to int" },
        { " -7 ", "Key cannot be convertible to int" },
        { "", "Key cannot be empty" },
        { new string('a', 129), "Key cannot be longer than 128" },
        { "best-score", "Key can contain only english letters and digits" },
        { "caf\u00e9", "Key can contain only english letters and digits" },
        { "score\n", "Key can contain only english letters and digits" },
        { "12345678901", null },
        { new string('a', 128), null },
        { "bestScore2", null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Readers_setters_and_child_check_the_key_first(string? key, string? failure)
    {
        var writes = new RecordingReference();
        var node = new CloudObject(null, writes);
        // Of these four uses only SetLong writes, which is why an accepted key ends with exactly
        // one log entry and a refused key with none.
        Action[] uses = [() => node.OptionalInt(key!), () => node.OptionalString(key!), () => node.SetLong(key!, 1), () => node.Child(key!)];

        foreach (var use in uses)
        {
            if (failure is null)
            {
                use();
            }
            else if (key is null)
            {
                // Assert.Throws accepts only the exact type, so the null key needs its own branch.
                // The text "null" in its row merely marks a failure and is not compared with a
                // message.
                Assert.Throws<ArgumentNullException>(use);
            }
            else
            {
                // ArgumentException adds the parameter name to Message when it is given one, so
                // this equality also requires that none is passed.
                Assert.Equal(failure, Assert.Throws<ArgumentException>(use).Message);
            }
        }

        Assert.Equal(failure is null ? 1 : 0, writes.Log.Count);
    }

    [Fact]
    public void A_value_set_deep_in_an_empty_tree_joins_every_ancestor_locally_and_writes_once_at_the_leaf()
    {
        var dictionary = new Dictionary<string, object?>();
        var writes = new RecordingReference();
        var root = new CloudObject(dictionary, writes);
        var account = root.Child("games").Child("pellam");

        // Asking for children inserts nothing: "games" and "pellam" enter the dictionary only with
        // the first set below them.
        Assert.Empty(dictionary);
        account.SetInt("bestScore", 42);

        Assert.Equal(["set games/pellam/bestScore=42"], writes.Log);
        var games = Assert.IsAssignableFrom<IDictionary<string, object?>>(dictionary["games"]);
        Assert.Equal(42, ((IDictionary<string, object?>)games["pellam"]!)["bestScore"]);
        // Walks down from the root again, to show that the value hangs in the tree and not just in
        // the account node.
        Assert.Equal(42, root.Child("games").Child("pellam").OptionalInt("bestScore"));
    }

    [Fact]
    public void Removing_the_last_key_empties_the_ancestors_locally_and_an_absent_key_is_still_removed_remotely()
    {
        var dictionary = new Dictionary<string, object?>
        {
            ["games"] = new Dictionary<string, object?> { ["pellam"] = new Dictionary<string, object?> { ["bestScore"] = 3L } },
            ["name"] = "p",
        };
        var writes = new RecordingReference();
        var root = new CloudObject(dictionary, writes);

        // Taking out bestScore leaves pellam empty, which leaves games empty, so both vanish from
        // the root dictionary and only "name" stays. The log still holds a single removal, at the
        // leaf.
        Assert.True(root.Child("games").Child("pellam").Remove("bestScore"));
        // The result tells whether the key was present locally; the remote removal is issued even
        // when it is false.
        Assert.False(root.Remove("missing"));

        Assert.Equal(["name"], dictionary.Keys);
        Assert.Equal(["remove games/pellam/bestScore", "remove missing"], writes.Log);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData(".")]
    [InlineData("best.score")]
    [InlineData("games/pellam")]
    public void Removing_a_key_that_is_not_one_path_segment_is_refused_before_anything_changes(string key)
    {
        // The refused key is really present, so a removal that touched the dictionary before
        // checking the key would show up in the assertion on the keys.
        var dictionary = new Dictionary<string, object?> { ["name"] = "p", [key] = 1L };
        var writes = new RecordingReference("users/u1");
        var node = new CloudObject(dictionary, writes);

        Assert.Throws<ArgumentException>(() => node.Remove(key));

        Assert.Equal(["name", key], dictionary.Keys);
        Assert.Empty(writes.Log);
    }

    [Fact]
    public void Removing_a_node_clears_its_registered_child_without_further_writes()
    {
        var dictionary = new Dictionary<string, object?> { ["games"] = new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 2L } };
        var writes = new RecordingReference();
        var root = new CloudObject(dictionary, writes);
        // Taken before the removal on purpose: this same node must be seen to go empty and still
        // be usable afterwards.
        var games = root.Child("games");

        Assert.True(root.Remove("games"));

        Assert.Empty(games.Keys);
        Assert.Equal(["remove games"], writes.Log);
        // A set on the removed node joins it to the root again, so "games" reappears in the
        // dictionary. The log is compared before this step because the set issues a write of its
        // own.
        games.SetInt("c", 3);
        Assert.Equal(3, root.Child("games").OptionalInt("c"));
        Assert.True(dictionary.ContainsKey("games"));
    }

    [Fact]
    public async Task Writes_reach_the_real_database_and_the_local_value_stands_whatever_the_write_outcome()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new BackendHttp(server.BaseAddress);
        using var database = new HttpRealtimeDatabase(http, new ServerIdTokens(server, "u1"), "main");
        var account = new CloudObject(null, database.GetReference("users/u1/games/pellam/account"));
        var profile = new CloudObject(null, database.GetReference("users/u1/profile"));

        // The setters hand back nothing to await here, so the test has to watch the database to
        // learn that the values arrived.
        account.Child("save").SetInt("bestScore", 12);
        account.Child("save").SetString("board", "abc");
        profile.SetString("name", "forged");

        // Board is set after bestScore, so a snapshot with the board is expected to hold the score
        // too. The score was set as an int and comes back as a long, hence 12L.
        var stored = await WaitForAsync(database.GetReference("users/u1/games/pellam/account"), s => s.Child("save/board").Value is "abc");
        Assert.Equal(12L, stored.Child("save/bestScore").Value);
        // Reads the local value without waiting for the profile write, whose outcome must not
        // matter.
        Assert.Equal("forged", profile.OptionalString("name"));
    }

    private static async Task<DataSnapshot> WaitForAsync(IDatabaseReference reference, Func<DataSnapshot, bool> match)
    {
        // Continuations run asynchronously so that the waiting test doesn't resume inside the
        // listener's callback.
        var seen = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listener = reference.Listen(s =>
        {
            if (match(s))
            {
                // Later snapshots may match as well; TrySetResult ignores them where SetResult
                // would throw.
                seen.TrySetResult(s);
            }
        });
        // The await must stay inside this method: returning the task directly would dispose the
        // listener before a matching snapshot came. Without a match the wait ends in a
        // TimeoutException after ten seconds.
        return await seen.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
    }

    /// <summary>Only records which writes a node issues; the real database is used above.</summary>
    private sealed class RecordingReference(string path = "", List<string>? log = null) : IDatabaseReference
    {
        public List<string> Log { get; } = log ?? [];

        public string Path => path;

        /// <summary>
        /// For "games/pellam" the last slash is at 5, so the key starts at 6. Without a slash
        /// LastIndexOf gives -1 and the whole path is the key.
        /// </summary>
        public string? Key => path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];

        /// <summary>
        /// Members that throw make a test fail as soon as a node uses more of the reference than
        /// Child, SetValueAsync and RemoveValueAsync.
        /// </summary>
        public IRealtimeDatabase Database => throw new NotSupportedException();

        public IDatabaseReference? Parent => throw new NotSupportedException();

        public IDatabaseReference Root => throw new NotSupportedException();

        public event EventHandler<ValueChangedEventArgs>? ValueChanged
        {
            add => throw new NotSupportedException();
            remove => throw new NotSupportedException();
        }

        /// <summary>
        /// Passes on its own Log, and leaves out the slash below an empty root path so that entries
        /// read "games/pellam" and not "/games/pellam".
        /// </summary>
        public IDatabaseReference Child(string childPath) => new RecordingReference(path.Length == 0 ? childPath : path + "/" + childPath, Log);

        public Task SetValueAsync(object? value)
        {
            // Recorded before the method returns a completed task, so tests can read the log right
            // after a set without waiting.
            Log.Add($"set {path}={value}");
            return Task.CompletedTask;
        }

        public Task RemoveValueAsync()
        {
            Log.Add($"remove {path}");
            return Task.CompletedTask;
        }

        public Task<DataSnapshot> GetValueAsync() => throw new NotSupportedException();

        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> values) => throw new NotSupportedException();

        public Task<TransactionOutcome> RunTransactionAsync(Func<MutableData, TransactionResult> handler, bool fireLocalEvents = true) => throw new NotSupportedException();

        public IDisposable Listen(Action<DataSnapshot> onValue, Action<DatabaseError>? onError = null) => throw new NotSupportedException();
    }
}
