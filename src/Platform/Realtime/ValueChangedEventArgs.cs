namespace Orvane.Platform.Realtime;

/// <summary>One value event: a snapshot, or an error after which the listener receives nothing more (unless the error is a connection loss).</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public DatabaseError? DatabaseError { get; } = error;
}
