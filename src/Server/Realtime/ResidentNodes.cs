using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// The subtrees of one instance held in memory, each complete below its path: those that live
/// listeners watch (pinned, kept while watched) and recently read ones (kept up to a budget of
/// leaves, the least recently used dropped first). Everything else is read from SQLite, so the
/// memory an instance takes follows what is watched and read, not what is stored. Indexed by a
/// tree of path keys, so a write finds the subtrees it changes (above and below its path)
/// without looking at the others. Not thread-safe: its instance uses it under its lock.
/// </summary>
internal sealed class ResidentNodes(long budgetLeaves)
{
    private readonly Slot _top = new(null, "");
    private readonly LinkedList<Resident> _recent = [];
    private long _cachedLeaves;

    /// <summary>Leaves held by subtrees kept for reads (pinned ones are not counted).</summary>
    public long CachedLeaves => _cachedLeaves;

    /// <summary>Subtrees read more than this share of the budget are answered but not kept.</summary>
    public bool Fits(JsonNode? value) => Cost(value) <= budgetLeaves / 4;

    /// <summary>What a kept subtree counts against the budget: its leaves, and one for itself (a missing node kept counts too).</summary>
    public static long Cost(JsonNode? value) => CountLeaves(value) + 1;

    /// <summary>A subtree that holds <paramref name="path"/>, or null.</summary>
    public Resident? Covering(DatabasePath path)
    {
        var slot = _top;
        if (slot.Resident is { } top)
            return top;
        foreach (var key in path.Keys)
        {
            if (slot.Children is null || !slot.Children.TryGetValue(key, out slot))
                return null;
            if (slot.Resident is { } found)
                return found;
        }

        return null;
    }

    /// <summary>The subtree kept at exactly <paramref name="path"/>, or null.</summary>
    public Resident? At(DatabasePath path)
    {
        var slot = _top;
        foreach (var key in path.Keys)
        {
            if (slot.Children is null || !slot.Children.TryGetValue(key, out slot))
                return null;
        }

        return slot.Resident;
    }

    /// <summary>Keeps a subtree (its value taken over, not copied), pinned or as a recent read.</summary>
    public Resident Add(DatabasePath path, JsonNode? value, bool pinned)
    {
        var slot = _top;
        foreach (var key in path.Keys)
        {
            slot.Children ??= new Dictionary<string, Slot>(StringComparer.Ordinal);
            if (!slot.Children.TryGetValue(key, out var next))
                slot.Children[key] = next = new Slot(slot, key);
            slot = next;
        }

        if (slot.Resident is { } previous)
            Remove(previous);
        var resident = slot.Resident = new Resident(path, value, slot);
        resident.Leaves = Cost(value);
        if (!pinned)
        {
            resident.Recent = _recent.AddFirst(resident);
            _cachedLeaves += resident.Leaves;
            Trim();
        }

        return resident;
    }

    public void Touch(Resident resident)
    {
        if (resident.Recent is { } node && node != _recent.First)
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
        }
    }

    public void Pin(Resident resident)
    {
        if (resident.Recent is null)
            return;
        _recent.Remove(resident.Recent);
        resident.Recent = null;
        _cachedLeaves -= resident.Leaves;
    }

    /// <summary>No longer watched: it stays as a recent read, within the budget.</summary>
    public void Unpin(Resident resident)
    {
        if (resident.Recent is not null || resident.Slot.Resident != resident)
            return;
        resident.Recent = _recent.AddFirst(resident);
        _cachedLeaves += resident.Leaves;
        Trim();
    }

    public void Remove(Resident resident)
    {
        var slot = resident.Slot;
        if (slot.Resident != resident)
            return;
        if (resident.Recent is { } node)
        {
            _recent.Remove(node);
            resident.Recent = null;
            _cachedLeaves -= resident.Leaves;
        }

        slot.Resident = null;
        // slots that lead to nothing more are dropped
        while (slot.Parent is { } parent && slot.Resident is null && slot.Children is not { Count: > 0 })
        {
            parent.Children!.Remove(slot.Key);
            slot = parent;
        }
    }

    /// <summary>Every subtree a write at <paramref name="path"/> changes: those at or above it, and those below it.</summary>
    public List<Resident> Overlapping(DatabasePath path)
    {
        var found = new List<Resident>();
        var slot = _top;
        if (slot.Resident is { } top)
            found.Add(top);
        foreach (var key in path.Keys)
        {
            if (slot.Children is null || !slot.Children.TryGetValue(key, out slot))
                return found;
            if (slot.Resident is { } resident)
                found.Add(resident);
        }

        Below(slot, found);
        return found;
    }

    private static void Below(Slot slot, List<Resident> found)
    {
        if (slot.Children is null)
            return;
        foreach (var child in slot.Children.Values)
        {
            if (child.Resident is { } resident)
                found.Add(resident);
            Below(child, found);
        }
    }

    /// <summary>Applies a write (already normalised; copied, never taken over) to a subtree it overlaps.</summary>
    public void Apply(Resident resident, DatabasePath path, JsonNode? value)
    {
        var before = resident.Leaves;
        long after;
        if (resident.Path.IsAncestorOrSelfOf(path) && !path.Equals(resident.Path))
        {
            var relative = path.RelativeTo(resident.Path);
            var old = resident.Value is JsonObject ? DatabaseValues.Find(resident.Value, relative) : resident.Value;
            resident.Value = Applied(resident.Path, resident.Value, path, value);
            after = before - CountLeaves(old) + CountLeaves(value);
        }
        else
        {
            resident.Value = Applied(resident.Path, resident.Value, path, value);
            after = Cost(resident.Value);
        }

        resident.Leaves = Math.Max(1, after);
        if (resident.Recent is not null)
            _cachedLeaves += resident.Leaves - before;
    }

    /// <summary>
    /// The node at <paramref name="at"/> after a write at <paramref name="path"/> that overlaps it;
    /// <paramref name="node"/> is changed in place where the write lies below it, and
    /// <paramref name="value"/> is copied, never taken over. A removal below a leaf changes nothing,
    /// as in storage.
    /// </summary>
    public static JsonNode? Applied(DatabasePath at, JsonNode? node, DatabasePath path, JsonNode? value)
    {
        if (!at.IsAncestorOrSelfOf(path))
            return DatabaseValues.Find(value, at.RelativeTo(path))?.DeepClone();
        var relative = path.RelativeTo(at);
        if (relative.IsRoot)
            return value?.DeepClone();
        if (node is not JsonObject root)
        {
            if (value is null)
                return node;
            root = new JsonObject();
        }

        DatabaseValues.SetInPlace(root, relative, value?.DeepClone());
        return root.Count == 0 ? null : root;
    }

    /// <summary>Drops the least recently read subtrees while more leaves are kept than the budget allows.</summary>
    public void Trim()
    {
        while (_cachedLeaves > budgetLeaves && _recent.Last is { } oldest)
            Remove(oldest.Value);
    }

    public static long CountLeaves(JsonNode? node)
    {
        if (node is not JsonObject obj)
            return node is null ? 0 : 1;
        long count = 0;
        foreach (var (_, child) in obj)
            count += CountLeaves(child);
        return count;
    }

    /// <summary>One subtree kept in memory, complete below its path.</summary>
    internal sealed class Resident(DatabasePath path, JsonNode? value, Slot slot)
    {
        public DatabasePath Path { get; } = path;
        public JsonNode? Value { get; set; } = value;
        /// <summary>Its cost against the budget (see <see cref="Cost"/>).</summary>
        public long Leaves { get; set; }
        public Slot Slot { get; } = slot;
        public LinkedListNode<Resident>? Recent { get; set; }

        /// <summary>The listeners and watches of this path, when it is watched.</summary>
        public ListenGroup? Group { get; set; }
    }

    internal sealed class Slot(Slot? parent, string key)
    {
        public Slot? Parent { get; } = parent;
        public string Key { get; } = key;
        public Dictionary<string, Slot>? Children { get; set; }
        public Resident? Resident { get; set; }
    }
}
