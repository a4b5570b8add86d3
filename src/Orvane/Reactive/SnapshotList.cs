namespace Orvane.Reactive;

/// <summary>
/// The subscriber list behind every source and group. A walk sees the members present when it
/// began, whatever its callbacks add or remove, and costs no allocation: members are appended
/// in place beyond the walked range, and a removal while a walk runs works on a fresh array.
/// </summary>
/// <remarks>A mutable struct: keep it in a non-readonly field and never copy it.</remarks>
internal struct SnapshotList<T>
    where T : class
{
    private T[]? _items;
    private int _count;
    private int _walks;

    public readonly int Count => _count;

    public void Add(T item)
    {
        if (_items is null)
        {
            _items = new T[4];
        }
        else if (_count == _items.Length)
        {
            // A running walk keeps the old array; it never sees the grown one.
            var grown = new T[_count * 2];
            Array.Copy(_items, grown, _count);
            _items = grown;
        }

        _items[_count++] = item;
    }

    /// <summary>Removes the first occurrence of that very object.</summary>
    public bool Remove(T item)
    {
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }

        var items = _items!;
        if (_walks > 0)
        {
            var copy = new T[items.Length];
            Array.Copy(items, copy, index);
            Array.Copy(items, index + 1, copy, index, _count - index - 1);
            _items = copy;
        }
        else
        {
            Array.Copy(items, index + 1, items, index, _count - index - 1);
            items[_count - 1] = null!;
        }

        _count--;
        return true;
    }

    /// <summary>Takes every member out of the list and hands them over in order.</summary>
    public (T[] Items, int Count) Detach()
    {
        var detached = (_items ?? [], _count);
        _items = null;
        _count = 0;
        return detached;
    }

    /// <summary>Puts members taken out by <see cref="Detach"/> back in front of those added since.</summary>
    public void Restore(T[] items, int count)
    {
        var later = _items;
        var laterCount = _count;
        _items = null;
        _count = 0;
        for (var i = 0; i < count; i++)
        {
            Add(items[i]);
        }

        for (var i = 0; i < laterCount; i++)
        {
            Add(later![i]);
        }
    }

    /// <summary>
    /// Starts a walk over the current members; every call must be paired with
    /// <see cref="EndWalk"/> in a finally block.
    /// </summary>
    public ReadOnlySpan<T> BeginWalk()
    {
        _walks++;
        return new ReadOnlySpan<T>(_items, 0, _count);
    }

    public void EndWalk() => _walks--;

    private readonly int IndexOf(T item)
    {
        var items = _items;
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(items![i], item))
            {
                return i;
            }
        }

        return -1;
    }
}
