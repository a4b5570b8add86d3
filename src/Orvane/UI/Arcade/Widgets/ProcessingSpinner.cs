using System.Numerics;
using Engine;
using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Widgets;

/// <summary>A busy spinner that turns once a second, clockwise, easing in and out; all spinners turn in step on real time.</summary>
public sealed class ProcessingSpinner : Behaviour
{
    public Transform? Spinner { get; set; }

    /// <summary>The angle in degrees at <paramref name="realSeconds"/> since the start.</summary>
    public static float Rotation(double realSeconds)
    {
        var t = (float)(realSeconds - Math.Floor(realSeconds));
        return -360f * Easing.Sinusoidal.InOut(Math.Clamp(t, 0f, 1f));
    }

    protected override void Update()
    {
        if (Spinner is { } spinner)
            spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rotation(Time.UnscaledTimeAsDouble) * MathF.PI / 180f);
    }
}
