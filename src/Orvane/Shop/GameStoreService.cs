using Orvane.Analytics;

namespace Orvane.Shop;

/// <summary>The hook for the host game's store plugin; every call is safe without one. Main thread only.</summary>
public sealed class GameStoreService
{
    private IGameStorePlugin? _plugin;

    public void SetGameStorePlugin(IGameStorePlugin plugin)
    {
        if (plugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState("GameStore plugin null");
            return;
        }
        if (_plugin is not null)
        {
            OrvaneAnalytics.ReportUnexpectedState("GameStore plugin already set");
            return;
        }
        _plugin = plugin;
    }

    public bool CanOpenStore() => _plugin?.CanOpenStore() ?? false;

    public void OpenStore()
    {
        if (_plugin is null)
        {
            OrvaneAnalytics.ReportUnexpectedState("GameStore plugin not set");
            return;
        }
        _plugin.OpenStore();
    }
}
