using Orvane.Auth;

namespace Orvane.UI.Arcade;

using Orvane.Reactive;

/// <summary>
/// The arcade, the panel hub over the game. Its panels are not offered yet, so it never becomes
/// visible: opening it at a known panel kind shows nothing and raises no visibility change, and
/// the back key finds no panel to close. An unknown panel kind fails as it always will. Main
/// thread only.
/// </summary>
public sealed class ArcadeController : INavigateBack
{
    private readonly AuthControl _authControl;
    private readonly ArcadeFactoryStack _arcadeFactoryStack;
    private readonly Variable<bool> _isVisible = new(false);

    public ArcadeController(AuthControl authControl, ArcadeFactoryStack arcadeFactoryStack)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _arcadeFactoryStack = arcadeFactoryStack ?? throw new ArgumentNullException(nameof(arcadeFactoryStack));
    }

    /// <summary>Raised with the new visibility when the arcade becomes visible or hidden.</summary>
    public event Action<bool>? OnArcadeVisibilityChanged;

    /// <summary>Whether the arcade is on the screen.</summary>
    public IReadableData<bool> IsVisible => _isVisible;

    /// <summary>Opens the arcade at <paramref name="panelType"/>; nothing opens while no panel exists.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A panel kind the arcade is never opened at.</exception>
    public void OpenArcade(ArcadePanelType panelType)
    {
        if (_isVisible.Value)
            return;
        var anonymous = _authControl.User.IsAnonymous.Value;
        if (!anonymous && panelType is not (ArcadePanelType.Home or ArcadePanelType.Prizes or ArcadePanelType.Claim
                or ArcadePanelType.DailyDraw or ArcadePanelType.Boosts or ArcadePanelType.League))
            throw new ArgumentOutOfRangeException(nameof(panelType), panelType, "The arcade does not open at this panel");
    }

    public bool RequestNavigateBack() => _arcadeFactoryStack.CloseTopPanel();

    /// <summary>For the panels: tells the listeners the arcade was shown or hidden.</summary>
    internal void SetVisible(bool visible)
    {
        if (_isVisible.Value == visible)
            return;
        _isVisible.Value = visible;
        OnArcadeVisibilityChanged?.Invoke(visible);
    }
}
