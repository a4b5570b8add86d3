using Engine;
using Orvane.Core;

namespace Pellam.Bootstrap;

/// <summary>
/// Opens the arcade at the account panel through the entry object once the player is signed in and
/// the overlay can show panels, then removes itself.
/// </summary>
public sealed class AccountOpener : Behaviour
{
    public OrvaneSDK? Sdk { get; set; }

    /// <summary>Told once the panel has been asked for.</summary>
    public Action? Opened { get; set; }

    protected override void Update()
    {
        if (Sdk is not { } sdk)
            return;
        var stack = sdk.ArcadeController.ArcadeFactoryStack;
        if (!sdk.AuthControl.User.UserData.Value.IsSignedIn || stack.PanelsFactory is null)
            return;
        stack.OpenAccountPanel();
        Opened?.Invoke();
        Destroy(GameObject);
    }
}
