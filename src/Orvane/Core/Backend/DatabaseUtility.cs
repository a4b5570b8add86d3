namespace Orvane.Core.Backend;

using Orvane.Platform.Realtime;

/// <summary>
/// The two realtime-database instances (the main one and the league one), built once by the
/// composition root, and the listener helpers every cloud model uses.
/// </summary>
public sealed class DatabaseUtility(IRealtimeDatabase defaultDatabase, IRealtimeDatabase esportsDatabase)
{
    private readonly IRealtimeDatabase _default = defaultDatabase ?? throw new ArgumentNullException(nameof(defaultDatabase));
    private readonly IRealtimeDatabase _esports = esportsDatabase ?? throw new ArgumentNullException(nameof(esportsDatabase));

    public IDatabaseReference DefaultDatabaseRootReference() => _default.RootReference;

    /// <summary>The league instance, opened at the deployment's league database address.</summary>
    public IDatabaseReference EsportsDatabaseRootReference() => _esports.RootReference;

    /// <summary>Takes the main instance offline: no more value events (sign-out, account deletion).</summary>
    public void StopObservingDatabase() => _default.GoOffline();

    /// <summary>Takes the main instance online again (the next sign-in after a sign-out or a deletion).</summary>
    public void StartObservingDatabase() => _default.GoOnline();

    /// <summary>Adds a value-changed handler; a null reference is ignored.</summary>
    public static void AddDbRefListener(IDatabaseReference? reference, EventHandler<ValueChangedEventArgs> handler)
    {
        if (reference is not null)
        {
            reference.ValueChanged += handler;
        }
    }

    /// <summary>Removes a value-changed handler; a null reference is ignored.</summary>
    public static void RemoveDbRefListener(IDatabaseReference? reference, EventHandler<ValueChangedEventArgs> handler)
    {
        if (reference is not null)
        {
            reference.ValueChanged -= handler;
        }
    }
}
