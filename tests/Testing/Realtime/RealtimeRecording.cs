/*
 * Joins a recorder to a realtime reference: Listen feeds snapshots and errors into one sequence,
 * and the Next methods take them out in arrival order. Because both kinds share that sequence, an
 * unexpected kind throws instead of being skipped.
 */
using Orvane.Platform.Realtime;
using Orvane.Testing.Recording;

namespace Orvane.Testing.Realtime;

/// <summary>A recorder as a realtime listener: values and errors in the order they arrived.</summary>
public static class RealtimeRecording
{
    public static void OnValue(this Recorder<object> recorder, DataSnapshot snapshot) => recorder.Add(snapshot);

    public static void OnError(this Recorder<object> recorder, DatabaseError error) => recorder.Add(error);

    /// <summary>
    /// The caller owns the returned subscription and can hand its disposal to the recorder's
    /// OnDispose.
    /// </summary>
    public static IDisposable Listen(this Recorder<object> recorder, IDatabaseReference reference) =>
        reference.Listen(recorder.OnValue, recorder.OnError);

    /// <summary>
    /// The item counts as taken even when it is an error and this throws, so the next call moves
    /// past it.
    /// </summary>
    public static async Task<DataSnapshot> NextValueAsync(this Recorder<object> recorder) =>
        await recorder.NextAsync() switch
        {
            DataSnapshot snapshot => snapshot,
            var other => throw new InvalidOperationException("A value was expected, the listener got " + other),
        };

    public static async Task<DatabaseError> NextErrorAsync(this Recorder<object> recorder) =>
        await recorder.NextAsync() switch
        {
            DatabaseError error => error,
            var other => throw new InvalidOperationException("An error was expected, the listener got " + other),
        };

    /// <summary>Skips values until one matches (the first snapshot may arrive before or after a write's echo).</summary>
    public static async Task<DataSnapshot> ValueWhereAsync(this Recorder<object> recorder, Func<DataSnapshot, bool> match)
    {
        // Ends on a match, an error or a time-out; the time-out starts afresh for each value.
        while (true)
        {
            var snapshot = await recorder.NextValueAsync();
            if (match(snapshot))
                return snapshot;
        }
    }
}
