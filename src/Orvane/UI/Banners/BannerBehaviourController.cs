using Orvane.UI.Animation;

namespace Orvane.UI.Banners;

using Orvane.Reactive;

/// <summary>The banner's closing: over 0.5 s it fades out in the first 0.3 s and folds its height in the last 0.25 s. Main thread only.</summary>
public sealed class BannerBehaviourController
{
    public AnimationController BannerAnimation { get; } = new(0f, 0.5f, 0.5f);

    public IObservable<float> ScaleProgress => BannerAnimation.Progress.Map(p => Easing.Quartic.Out(Easing.Interval(0.5f, 1f, p)));

    public IObservable<float> FadeProgress => BannerAnimation.Progress.Map(p => Easing.Quartic.Out(Easing.Interval(0f, 0.6f, p)));

    public void AnimateClosed() => BannerAnimation.Forward();
}
