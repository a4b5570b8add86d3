namespace Orvane.UI.Animation;

/// <summary>An easing curve over the progress <paramref name="k"/>, usually 0..1.</summary>
public delegate float EasingFunction(float k);
