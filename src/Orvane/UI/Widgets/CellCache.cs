namespace Orvane.UI.Widgets;

using Engine;

/// <summary>
/// The cells of a list kept by the view that shows it: a cell is made from its template for each
/// index that lacks one, set up while its index lies inside the list and shown exactly then. Cells
/// are never destroyed; surplus ones are hidden.
/// </summary>
public static class CellCache
{
    public static void Show<TCell, TItem>(List<TCell> cache, IReadOnlyList<TItem> items, Func<TCell> create, Action<TCell, TItem> setup)
        where TCell : Component
    {
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(setup);
        for (var i = 0; i < Math.Max(cache.Count, items.Count); i++)
        {
            if (i >= cache.Count)
                cache.Add(create());
            var cell = cache[i];
            if (i < items.Count)
                setup(cell, items[i]);
            cell.GameObject.SetActive(i < items.Count);
        }
    }
}
