using Engine;
using Orvane.Core;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>The custom header's own components by controller: the league header is the one there is.</summary>
public static class HeaderComponentsFactory
{
    public const string UndefinedControllerMessage = "Error: Undefined header component controller";

    /// <summary>Builds and binds the component of <paramref name="controller"/> under <paramref name="parent"/>; null (and the error logged) for any other kind.</summary>
    public static Behaviour? CreateHeaderComponent(HeaderComponentControllerBase? controller, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (controller is LeagueHeaderComponentController league)
        {
            var view = LeagueHeaderComponent.Create(parent);
            view.Setup(league);
            return view;
        }
        TLog.Error(UndefinedControllerMessage);
        return null;
    }
}
