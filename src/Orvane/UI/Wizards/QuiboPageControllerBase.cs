using Engine.Assets;
using Orvane.Core;
using Orvane.Core.Requests;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// Base of the survey-task pages. No survey page counts for the page dots and none has a way back:
/// a survey moves forward, or ends through the header's close button.
/// </summary>
public abstract class QuiboPageControllerBase : WizardPageControllerBase
{
    private readonly SubscriptionGroup _subscriptionGroup = new();

    protected QuiboPageControllerBase(WizardQueue wizardQueue, float animationInitialValue)
        : base(wizardQueue, animationInitialValue) =>
        HeaderController.CloseButtonTrigger.Subscribe(CancelWizard).AddTo(_subscriptionGroup);

    /// <summary>How far a question page's image has come.</summary>
    public enum QuiboPageState
    {
        SpriteLoading = 0,
        SpriteSuccess = 1,
        SpriteFailure = 2,
    }

    public override bool IsPagable => false;

    /// <summary>The page's header; its close button sends a cancellation request.</summary>
    public QuiboPageHeaderController HeaderController { get; } = new();

    /// <summary>Downloads the image at <paramref name="uri"/> within <paramref name="fetchTimeout"/> seconds; null when it fails or times out.</summary>
    public static async Task<Sprite?> LoadSpriteAsync(string uri, int fetchTimeout)
    {
        var texture = await WebUtility.GetRemoteTexture(uri, fetchTimeout);
        return texture is null ? null : ImageUtility.SpriteFromTexture(texture);
    }

    /// <summary>A cancellation request with the current page: the survey-task service decides whether to ask the player first.</summary>
    public void CancelWizard() => WizardQueue.CancelWizard();

    public override void Dispose()
    {
        _subscriptionGroup.Terminate();
        base.Dispose();
    }
}
