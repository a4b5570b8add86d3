/*
 * Turns animation progress into eased progress with pure functions that share no state, so calls
 * need no order. Each nested class holds one curve family: In starts slowly, Out is its mirror, 1
 * - In(1 - k), and InOut runs a half-size In and then a half-size Out, meeting at 0.5. The
 * one-argument methods fit the EasingFunction and FloatMapping delegates. Interval can first cut a
 * shared timeline into the 0..1 progress that a curve expects.
 */
namespace Orvane.UI.Animation;

/// <summary>
/// The classic Penner easing equations in single precision. They clamp neither input nor
/// output (Back and Elastic leave 0..1 on purpose), and allocate nothing.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Maps <paramref name="time"/> onto the sub-range [<paramref name="begin"/>, <paramref name="end"/>]:
    /// 0 before it, 1 after it, linear inside. Callers pass begin &lt; end.
    /// </summary>
    public static float Interval(float begin, float end, float time)
    {
        if (time < begin)
        {
            return 0f;
        }

        if (time > end)
        {
            return 1f;
        }

        // Both edges reach this division and give exactly 0 and 1; begin below end keeps the
        // divisor above zero. Interval(0.2, 0.6, 0.3) is 0.1 / 0.4 = 0.25.
        return (time - begin) / (end - begin);
    }

    public static float Linear(float k) => k;

    public static class Quadratic
    {
        public static float In(float k) => k * k;

        public static float Out(float k) => k * (2f - k);

        public static float InOut(float k)
        {
            k *= 2f;
            // After doubling, below 1 is the first half. For an input of 0.75, k is 1.5 and the
            // result is -0.5 * (0.5 * -1.5 - 1) = 0.875.
            return k < 1f ? 0.5f * k * k : -0.5f * (((k - 1f) * (k - 3f)) - 1f);
        }

        /// <summary>A quadratic curve from 0 to 1 whose middle control value is <paramref name="c"/>.</summary>
        public static float Bezier(float k, float c) => (k * k) + (2f * c * k * (1f - k));
    }

    public static class Cubic
    {
        public static float In(float k) => k * k * k;

        public static float Out(float k)
        {
            // Moves k to -1..0, where the cube is negative and climbs to 0, so adding 1 ends the
            // curve at 1.
            k -= 1f;
            return (k * k * k) + 1f;
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return 0.5f * k * k * k;
            }

            // The second half, 1..2, becomes -1..0. An input of 0.75 gives k = -0.5 and 0.5 *
            // (-0.125 + 2) = 0.9375.
            k -= 2f;
            return 0.5f * ((k * k * k) + 2f);
        }
    }

    public static class Quartic
    {
        public static float In(float k) => k * k * k * k;

        public static float Out(float k)
        {
            k -= 1f;
            // An even power loses the sign of k, so it is subtracted from 1 here, where the odd
            // powers are added.
            return 1f - (k * k * k * k);
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return 0.5f * k * k * k * k;
            }

            k -= 2f;
            return -0.5f * ((k * k * k * k) - 2f);
        }
    }

    public static class Quintic
    {
        public static float In(float k) => k * k * k * k * k;

        public static float Out(float k)
        {
            k -= 1f;
            return (k * k * k * k * k) + 1f;
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return 0.5f * k * k * k * k * k;
            }

            k -= 2f;
            return 0.5f * ((k * k * k * k * k) + 2f);
        }
    }

    public static class Sinusoidal
    {
        public static float In(float k) => 1f - MathF.Cos(k * MathF.PI / 2f);

        public static float Out(float k) => MathF.Sin(k * MathF.PI / 2f);

        public static float InOut(float k) => 0.5f * (1f - MathF.Cos(MathF.PI * k));
    }

    public static class Exponential
    {
        /// <summary>
        /// The power never reaches zero: at k = 0 it would still be 2^-10, about 0.001, so the
        /// start is returned exactly.
        /// </summary>
        public static float In(float k) => k == 0f ? 0f : MathF.Pow(2f, 10f * (k - 1f));

        public static float Out(float k) => k == 1f ? 1f : 1f - MathF.Pow(2f, -10f * k);

        public static float InOut(float k)
        {
            if (k == 0f)
            {
                return 0f;
            }

            if (k == 1f)
            {
                return 1f;
            }

            k *= 2f;
            // The halves meet at k = 1, where both give 0.5.
            return k < 1f
                ? 0.5f * MathF.Pow(2f, 10f * (k - 1f))
                : 0.5f * (2f - MathF.Pow(2f, -10f * (k - 1f)));
        }
    }

    public static class Circular
    {
        /// <summary>
        /// The root needs k within -1..1; beyond that it yields NaN, and nothing here clamps.
        /// </summary>
        public static float In(float k) => 1f - MathF.Sqrt(1f - (k * k));

        public static float Out(float k)
        {
            k -= 1f;
            return MathF.Sqrt(1f - (k * k));
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return -0.5f * (MathF.Sqrt(1f - (k * k)) - 1f);
            }

            k -= 2f;
            return 0.5f * (MathF.Sqrt(1f - (k * k)) + 1f);
        }
    }

    public static class Elastic
    {
        private const float Period = 0.4f;
        /// <summary>
        /// A quarter of Period. It puts the sine at -1 where the decay factor is 1, so Out starts
        /// at 0 and In ends at 1.
        /// </summary>
        private const float Shift = 0.1f;

        public static float In(float k)
        {
            // Without the exact ends, the leftover 2^-10 swing would leave In(0) about 0.001 below
            // 0.
            if (k == 0f)
            {
                return 0f;
            }

            if (k == 1f)
            {
                return 1f;
            }

            return -MathF.Pow(2f, 10f * (k - 1f)) * MathF.Sin((k - 1f - Shift) * (2f * MathF.PI) / Period);
        }

        public static float Out(float k)
        {
            if (k == 0f)
            {
                return 0f;
            }

            if (k == 1f)
            {
                return 1f;
            }

            return (MathF.Pow(2f, -10f * k) * MathF.Sin((k - Shift) * (2f * MathF.PI) / Period)) + 1f;
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return -0.5f * MathF.Pow(2f, 10f * (k - 1f)) * MathF.Sin((k - 1f - Shift) * (2f * MathF.PI) / Period);
            }

            return (0.5f * MathF.Pow(2f, -10f * (k - 1f)) * MathF.Sin((k - 1f - Shift) * (2f * MathF.PI) / Period)) + 1f;
        }
    }

    public static class Back
    {
        public const float S = 1.70158f;
        /// <summary>
        /// S * 1.525. InOut halves its output, so it needs a larger constant to keep the overshoot
        /// near 10 percent.
        /// </summary>
        public const float S2 = 2.5949095f;

        /// <summary>
        /// Negative until k passes S / (S + 1), about 0.63, with a lowest value near -0.1.
        /// </summary>
        public static float In(float k) => k * k * (((S + 1f) * k) - S);

        public static float Out(float k)
        {
            k -= 1f;
            return (k * k * (((S + 1f) * k) + S)) + 1f;
        }

        public static float InOut(float k)
        {
            k *= 2f;
            if (k < 1f)
            {
                return 0.5f * (k * k * (((S2 + 1f) * k) - S2));
            }

            k -= 2f;
            return 0.5f * ((k * k * (((S2 + 1f) * k) + S2)) + 2f);
        }
    }

    public static class Bounce
    {
        /// <summary>
        /// 2.75 squared, so the first arc reaches exactly 1 at k = 1 / 2.75. Changing either number
        /// alone breaks the joins between arcs.
        /// </summary>
        private const float Strength = 7.5625f;

        public static float In(float k) => 1f - Out(1f - k);

        public static float Out(float k)
        {
            if (k < 1f / 2.75f)
            {
                return Strength * k * k;
            }

            if (k < 2f / 2.75f)
            {
                // Centres k on this arc's lowest point. Its edges lie 0.5 / 2.75 away, adding 0.25
                // to the 0.75 floor and so touching 1; later arcs are narrower with higher floors.
                k -= 1.5f / 2.75f;
                return (Strength * k * k) + 0.75f;
            }

            if (k < 2.5f / 2.75f)
            {
                k -= 2.25f / 2.75f;
                return (Strength * k * k) + 0.9375f;
            }

            k -= 2.625f / 2.75f;
            return (Strength * k * k) + 0.984375f;
        }

        /// <summary>
        /// Out(0.5) is 0.765625, so an input of 0.25 gives 0.5 * (1 - 0.765625), about 0.117.
        /// </summary>
        public static float InOut(float k) => k < 0.5f ? 0.5f * In(k * 2f) : (0.5f * Out((k * 2f) - 1f)) + 0.5f;
    }
}
