using System.Numerics;
using Engine;
using Orvane.UI.Animation;

namespace Orvane.UI;

using Orvane.Reactive;

/// <summary>The uniform scale of a box that grows in and shrinks out: from an animation's progress in a controller, onto a transform in its view.</summary>
public static class ScaleBindings
{
    /// <summary>(s, s, s) with s the eased progress.</summary>
    public static IObservable<Vector3> UniformScale(this IReadableData<float> progress, FloatMapping easing)
    {
        ArgumentNullException.ThrowIfNull(easing);
        return progress.Map(p =>
        {
            var s = easing(p);
            return new Vector3(s, s, s);
        });
    }

    /// <summary>Every value becomes the transform's local scale (a destroyed transform is left alone).</summary>
    public static Subscription SubscribeToLocalScale(this IObservable<Vector3> scale, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return scale.Subscribe(value =>
        {
            if (!target.IsDestroyed)
                target.LocalScale = value;
        });
    }
}
