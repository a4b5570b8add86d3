namespace Orvane.UI.Sheets;

using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

/// <summary>
/// The cross-fade of a claim sheet between its claim controls and its processing label: forward
/// (0.3 s) the controls fade out in the first half and the label in during the second; reverse
/// (0.2 s) the other way round. The owning sheet drives the animation, its view advances it.
/// </summary>
public sealed class WalletControlsBehaviourController
{
    public WalletControlsBehaviourController()
    {
        var stats = CreateControlsStats();
        ControlsAnimation = new AnimationController(0f, stats.ForwardDuration, stats.ReverseDuration);
        ClaimControlsFaderController = new ContentsFaderController(ControlsAnimation, stats.ClaimControlsFadeInterval, stats.ClaimControlsFadeEasing);
        TransactionControlsFaderController = new ContentsFaderController(ControlsAnimation, stats.TransactionControlsFadeInterval,
            stats.TransactionControlsFadeEasing);
    }

    public AnimationController ControlsAnimation { get; }

    public ContentsFaderController ClaimControlsFaderController { get; }

    public ContentsFaderController TransactionControlsFaderController { get; }

    public static ControlsBehaviourStats CreateControlsStats() => new(
        ForwardDuration: 0.3f,
        ReverseDuration: 0.2f,
        ClaimControlsFadeInterval: p => Easing.Interval(0f, 0.5f, p),
        ClaimControlsFadeEasing: v => Easing.Linear(1f - v),
        TransactionControlsFadeInterval: p => Easing.Interval(0.5f, 1f, p),
        TransactionControlsFadeEasing: Easing.Linear);

    /// <summary>The durations and the two fades of the claim controls' cross-fade.</summary>
    public sealed record ControlsBehaviourStats(float ForwardDuration, float ReverseDuration, FloatMapping ClaimControlsFadeInterval,
        FloatMapping ClaimControlsFadeEasing, FloatMapping TransactionControlsFadeInterval, FloatMapping TransactionControlsFadeEasing);
}
