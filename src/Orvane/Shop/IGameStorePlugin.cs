namespace Orvane.Shop;

/// <summary>The host game's own store, when it has one.</summary>
public interface IGameStorePlugin
{
    bool CanOpenStore();

    void OpenStore();
}
