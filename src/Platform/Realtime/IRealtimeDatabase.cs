namespace Orvane.Platform.Realtime;

/// <summary>
/// One realtime database instance. Values live in a tree addressed by "/" paths. Results
/// and callbacks resume on the synchronisation context captured where the call or the
/// registration was made (on the main thread: on the main thread).
/// </summary>
public interface IRealtimeDatabase
{
    /// <summary>The instance name ("main", "leagues").</summary>
    string Instance { get; }

    IDatabaseReference RootReference { get; }

    /// <summary>The reference at a path ("users/u1/profile"); an invalid path throws <see cref="ArgumentException"/>.</summary>
    IDatabaseReference GetReference(string path);

    /// <summary>
    /// Disconnects: listeners receive nothing, writes stay queued (and show in local listeners),
    /// reads answer from the local copy of listened nodes or fail with -4.
    /// </summary>
    void GoOffline();

    /// <summary>Reconnects: listeners get the current values, queued writes are sent in order.</summary>
    void GoOnline();
}
