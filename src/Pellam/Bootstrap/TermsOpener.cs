using Engine;
using Orvane.Core;

namespace Pellam.Bootstrap;

/// <summary>
/// Opens the arcade at the running draw's terms panel through the entry object as soon as the draw
/// is known and the overlay can show panels, then removes itself.
/// </summary>
public sealed class TermsOpener : Behaviour
{
    public OrvaneSDK? Sdk { get; set; }

    /// <summary>Told once the panel has been asked for.</summary>
    public Action? Opened { get; set; }

    protected override void Update()
    {
        if (Sdk is not { } sdk)
            return;
        var eventId = sdk.CloudTournament.EventIdData.Value.EventId;
        var stack = sdk.ArcadeController.ArcadeFactoryStack;
        if (eventId.Length == 0 || stack.PanelsFactory is null)
            return;
        stack.OpenTermsConditionsPanel(eventId);
        Opened?.Invoke();
        Destroy(GameObject);
    }
}
