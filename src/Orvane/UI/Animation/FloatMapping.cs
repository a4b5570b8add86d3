namespace Orvane.UI.Animation;

/// <summary>How an animated view turns a progress value into a visual value (an interval, an easing or a formula).</summary>
public delegate float FloatMapping(float value);
