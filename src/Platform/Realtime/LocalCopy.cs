using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Wire;

namespace Orvane.Platform.Realtime;

/// <summary>
/// The client's copy of every listened node, with this client's writes that the server's value does
/// not hold yet laid over it. Everything here is read and changed under <see cref="Gate"/>.
/// </summary>
internal sealed class LocalCopy(FailureSwitch<DatabaseError> failures)
{
    public Lock Gate { get; } = new();
    public Dictionary<DatabasePath, SyncPoint> Points { get; } = [];
    public List<PendingWrite> Pending { get; } = [];

    /// <summary>True while <paramref name="point"/> is still the listened point of its path.</summary>
    public bool IsCurrent(SyncPoint point) => Points.TryGetValue(point.Path, out var current) && ReferenceEquals(current, point);

    /// <summary>A listened node holding <paramref name="path"/> whose server value is known.</summary>
    public SyncPoint? CoveringPoint(DatabasePath path) =>
        Points.Values.FirstOrDefault(p => p.HasServerValue && p.Path.IsAncestorOrSelfOf(path));

    public JsonNode? Visible(SyncPoint point) => Visible(point.Path, point.ServerValue, point.ServerRevision);

    /// <summary>The value of a node as this client sees it: the server's value with the writes not yet in it laid over.</summary>
    public JsonNode? Visible(DatabasePath path, JsonNode? serverValue, long serverRevision)
    {
        var value = serverValue?.DeepClone();
        foreach (var write in Pending)
        {
            if (write.CommittedRevision is long committed && committed <= serverRevision)
                continue;
            foreach (var (target, written) in write.Sets)
                value = TreeNodes.ApplySet(value, path, target, written);
        }

        return value;
    }

    /// <summary>Posts the new value to the listeners of every matching node whose value changed.</summary>
    public void Refresh(Func<SyncPoint, bool> which)
    {
        if (failures.IsSet)
            return;
        foreach (var point in Points.Values)
        {
            if (!point.HasServerValue || !which(point))
                continue;
            var value = Visible(point);
            var canonical = TreeNodes.Canonical(value);
            if (canonical == point.LastDelivered)
                continue;
            point.LastDelivered = canonical;
            foreach (var listener in point.Listeners)
                listener.PostValue(value);
        }
    }

    public void Refresh(PendingWrite write) => Refresh(p => write.Touches(p.Path));

    // A confirmed write stays laid over a listened node until a snapshot of that node at or after
    // the write's revision arrives; nothing listened under it: it can go at once.
    public void DropConfirmedWrites()
    {
        Pending.RemoveAll(w => w.CommittedRevision is long revision
            && !Points.Values.Any(p => w.Touches(p.Path) && (!p.HasServerValue || p.ServerRevision < revision)));
    }
}
