namespace Orvane.UI.Arcade;

using Orvane.Reactive;

/// <summary>The page dots of a paged view: how many pages there are and which one shows.</summary>
public sealed class PageIndicatorDisplayController
{
    private readonly Variable<int> _pageCount = new(0);
    private readonly Variable<int> _currentIndex = new(0);

    public IReadableData<int> PageCount => _pageCount;

    public IReadableData<int> CurrentIndex => _currentIndex;

    /// <summary>Sets the count first, then the index: a listener of both sees the new count with the old index once.</summary>
    public void RefreshIndexes(int pageCount, int currentIndex)
    {
        _pageCount.Value = pageCount;
        _currentIndex.Value = currentIndex;
    }
}
