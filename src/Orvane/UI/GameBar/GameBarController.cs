using Orvane.Auth;
using Orvane.Core;

namespace Orvane.UI.GameBar;

using Orvane.Reactive;

/// <summary>
/// The in-game bar's controller, built once with the SDK: it follows the bar content the game
/// switches between its modes and whether the arcade covers the game. Main thread only.
/// </summary>
public sealed class GameBarController : IDisposable
{
    private readonly SubscriptionGroup _group = new();
    private readonly Variable<VantorBarContent> _content;
    private readonly Variable<bool> _arcadeVisible = new(false);

    public GameBarController(UserWrapper user, TickerProvider tickerProvider, IObservable<VantorBarContent> barContent, IObservable<bool> arcadeVisible)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(tickerProvider);
        ArgumentNullException.ThrowIfNull(barContent);
        ArgumentNullException.ThrowIfNull(arcadeVisible);
        User = user;
        _content = new Variable<VantorBarContent>(NormalVantorBarContent.CreateContent());
        barContent.Subscribe(content => _content.Value = content).AddTo(_group);
        arcadeVisible.Subscribe(visible => _arcadeVisible.Value = visible).AddTo(_group);
    }

    public UserWrapper User { get; }

    /// <summary>The content the bar shows now.</summary>
    public IReadableData<VantorBarContent> Content => _content;

    /// <summary>Whether the arcade covers the game, which hides the bar.</summary>
    public IReadableData<bool> ArcadeVisible => _arcadeVisible;

    public void Dispose() => _group.Terminate();
}
