using Orvane.Auth;

namespace Orvane.UI.Arcade;

using Orvane.Reactive;

/// <summary>
/// The arcade, the hub of panels over the game: the one way into it (<see cref="OpenArcade"/>), the
/// back key's last stop, and its visibility, which follows whether the stack holds a panel.
/// <see cref="Dispose"/> ends its watch of the stack and disposes the stack's open panels. Main thread only.
/// </summary>
public sealed class ArcadeController : INavigateBack, IDisposable
{
    private readonly AuthControl _authControl;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly Variable<bool> _visible = new(false);

    /// <summary>A handler of the new visibility.</summary>
    public delegate void BoolAction(bool visible);

    public ArcadeController(AuthControl authControl, ArcadeFactoryStack arcadeFactoryStack)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        ArcadeFactoryStack = arcadeFactoryStack ?? throw new ArgumentNullException(nameof(arcadeFactoryStack));
        arcadeFactoryStack.IsShowingPanels.DistinctUntilChanged().Subscribe(SetVisible).AddTo(_subscriptionGroup);
    }

    /// <summary>Raised with the new visibility when the arcade becomes visible or hidden.</summary>
    public event BoolAction? OnArcadeVisibilityChanged;

    /// <summary>Whether the arcade is on the screen: from its first panel's push until its last panel has closed.</summary>
    public IReadableData<bool> Visible => _visible;

    public ArcadeFactoryStack ArcadeFactoryStack { get; }

    /// <summary>
    /// Opens the arcade at <paramref name="panelType"/>. Nothing happens while it is visible (also
    /// while its last panel animates out). An anonymous player always gets Home. Otherwise Home and
    /// Prizes open Home, Claim and DailyDraw open Home with that panel over it, Boosts opens the
    /// boosts panel alone, League follows the league entry rule.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A panel kind the arcade is never opened at; nothing opens.</exception>
    public void OpenArcade(ArcadePanelType panelType)
    {
        if (_visible.Value)
            return;
        if (_authControl.User.IsAnonymous.Value)
        {
            ArcadeFactoryStack.OpenHomePanel();
            return;
        }
        switch (panelType)
        {
            case ArcadePanelType.Claim:
            case ArcadePanelType.DailyDraw:
                ArcadeFactoryStack.OpenHomePanel(panelType);
                break;
            case ArcadePanelType.Home:
            case ArcadePanelType.Prizes:
                ArcadeFactoryStack.OpenHomePanel();
                break;
            case ArcadePanelType.Boosts:
                ArcadeFactoryStack.OpenBoostsPanel();
                break;
            case ArcadePanelType.League:
                ArcadeFactoryStack.OpenLeagues();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(panelType), panelType, "The arcade does not open at this panel");
        }
    }

    /// <summary>The back key: closes the top panel; false when no panel is open.</summary>
    public bool RequestNavigateBack() => ArcadeFactoryStack.RequestNavigateBack();

    /// <summary>Stores the visibility and tells the listeners.</summary>
    internal void SetVisible(bool enable)
    {
        _visible.Value = enable;
        OnArcadeVisibilityChanged?.Invoke(enable);
    }

    /// <summary>Ends the watch of the stack and disposes its open panels. Harmless twice.</summary>
    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        ArcadeFactoryStack.Dispose();
    }
}
