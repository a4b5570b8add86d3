/*
 * Compares the easing functions with a table of expected values. Functions gives each curve a
 * name, and Table holds a row per name with the results at five points; xUnit turns each row into
 * a test case that looks the curve up by that name. Another test keeps the two lists in step, so a
 * new curve needs an entry in both. The remaining tests cover Interval and the end points and
 * constants that need closer checks.
 */
namespace Orvane.Tests.UI.Animation;

using Orvane.UI.Animation;

public class EasingTests
{
    /// <summary>
    /// Largest absolute difference allowed, to make room for rounding in the float results and in
    /// the printed table values.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Rows are looked up by these keys, so a spelling that differs from Table's makes the lookup
    /// throw. Bezier takes a second argument, which a lambda fixes at 0.8 to fit the delegate.
    /// </summary>
    private static readonly Dictionary<string, EasingFunction> Functions = new()
    {
        ["Linear"] = Easing.Linear,
        ["Quadratic.In"] = Easing.Quadratic.In,
        ["Quadratic.Out"] = Easing.Quadratic.Out,
        ["Quadratic.InOut"] = Easing.Quadratic.InOut,
        ["Cubic.In"] = Easing.Cubic.In,
        ["Cubic.Out"] = Easing.Cubic.Out,
        ["Cubic.InOut"] = Easing.Cubic.InOut,
        ["Quartic.In"] = Easing.Quartic.In,
        ["Quartic.Out"] = Easing.Quartic.Out,
        ["Quartic.InOut"] = Easing.Quartic.InOut,
        ["Quintic.In"] = Easing.Quintic.In,
        ["Quintic.Out"] = Easing.Quintic.Out,
        ["Quintic.InOut"] = Easing.Quintic.InOut,
        ["Sinusoidal.In"] = Easing.Sinusoidal.In,
        ["Sinusoidal.Out"] = Easing.Sinusoidal.Out,
        ["Sinusoidal.InOut"] = Easing.Sinusoidal.InOut,
        ["Exponential.In"] = Easing.Exponential.In,
        ["Exponential.Out"] = Easing.Exponential.Out,
        ["Exponential.InOut"] = Easing.Exponential.InOut,
        ["Circular.In"] = Easing.Circular.In,
        ["Circular.Out"] = Easing.Circular.Out,
        ["Circular.InOut"] = Easing.Circular.InOut,
        ["Elastic.In"] = Easing.Elastic.In,
        ["Elastic.Out"] = Easing.Elastic.Out,
        ["Elastic.InOut"] = Easing.Elastic.InOut,
        ["Back.In"] = Easing.Back.In,
        ["Back.Out"] = Easing.Back.Out,
        ["Back.InOut"] = Easing.Back.InOut,
        ["Bounce.In"] = Easing.Bounce.In,
        ["Bounce.Out"] = Easing.Bounce.Out,
        ["Bounce.InOut"] = Easing.Bounce.InOut,
        ["Bezier(c=0.8)"] = k => Easing.Quadratic.Bezier(k, 0.8f),
    };

    // Values at k = 0, 0.25, 0.5, 0.75, 1, worked out in double precision from the equations.
    public static readonly TheoryData<string, float, float, float, float, float> Table = new()
    {
        { "Linear", 0f, 0.25f, 0.5f, 0.75f, 1f },
        { "Quadratic.In", 0f, 0.0625f, 0.25f, 0.5625f, 1f },
        { "Quadratic.Out", 0f, 0.4375f, 0.75f, 0.9375f, 1f },
        { "Quadratic.InOut", 0f, 0.125f, 0.5f, 0.875f, 1f },
        { "Cubic.In", 0f, 0.015625f, 0.125f, 0.421875f, 1f },
        { "Cubic.Out", 0f, 0.578125f, 0.875f, 0.984375f, 1f },
        { "Cubic.InOut", 0f, 0.0625f, 0.5f, 0.9375f, 1f },
        { "Quartic.In", 0f, 0.00390625f, 0.0625f, 0.3164062f, 1f },
        { "Quartic.Out", 0f, 0.6835938f, 0.9375f, 0.9960938f, 1f },
        { "Quartic.InOut", 0f, 0.03125f, 0.5f, 0.96875f, 1f },
        { "Quintic.In", 0f, 0.0009765625f, 0.03125f, 0.2373047f, 1f },
        { "Quintic.Out", 0f, 0.7626953f, 0.96875f, 0.9990234f, 1f },
        { "Quintic.InOut", 0f, 0.015625f, 0.5f, 0.984375f, 1f },
        { "Sinusoidal.In", 0f, 0.07612047f, 0.2928932f, 0.6173166f, 1f },
        { "Sinusoidal.Out", 0f, 0.3826834f, 0.7071068f, 0.9238795f, 1f },
        { "Sinusoidal.InOut", 0f, 0.1464466f, 0.5f, 0.8535534f, 1f },
        { "Exponential.In", 0f, 0.005524272f, 0.03125f, 0.1767767f, 1f },
        { "Exponential.Out", 0f, 0.8232233f, 0.96875f, 0.9944757f, 1f },
        { "Exponential.InOut", 0f, 0.015625f, 0.5f, 0.984375f, 1f },
        { "Circular.In", 0f, 0.03175416f, 0.1339746f, 0.3385622f, 1f },
        { "Circular.Out", 0f, 0.6614378f, 0.8660254f, 0.9682458f, 1f },
        { "Circular.InOut", 0f, 0.0669873f, 0.5f, 0.9330127f, 1f },
        { "Elastic.In", 0f, 0.00390625f, 0f, -0.125f, 1f },
        { "Elastic.Out", 0f, 1.125f, 1f, 0.9960938f, 1f },
        // No end cases here: the curve misses 0 and 1 by 2^-11 at the ends.
        { "Elastic.InOut", -0.0004882812f, 0f, 0.5f, 1f, 1.000488f },
        { "Back.In", 0f, -0.06413656f, -0.0876975f, 0.1825903f, 1f },
        { "Back.Out", 0f, 0.8174097f, 1.087697f, 1.064137f, 1f },
        { "Back.InOut", 0f, -0.09968184f, 0.5f, 1.099682f, 1f },
        { "Bounce.In", 0f, 0.02734375f, 0.234375f, 0.5273438f, 1f },
        { "Bounce.Out", 0f, 0.4726562f, 0.765625f, 0.9726562f, 1f },
        { "Bounce.InOut", 0f, 0.1171875f, 0.5f, 0.8828125f, 1f },
        { "Bezier(c=0.8)", 0f, 0.3625f, 0.65f, 0.8625f, 1f },
    };

    /// <summary>
    /// The parameters follow the order of a row's columns. Example for the Bezier row at k = 0.25:
    /// 2 × 0.8 × 0.25 × 0.75 + 0.25 × 0.25 = 0.3 + 0.0625 = 0.3625.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Easing_functions_match_their_equations(string name, float at0, float at25, float at50, float at75, float at100)
    {
        var function = Functions[name];

        // The tolerance is finer than the amount by which Elastic.InOut misses its ends, about
        // 0.00049, so its row has to carry the missed values and would fail with 0 and 1.
        Assert.Equal(at0, function(0f), Tolerance);
        Assert.Equal(at25, function(0.25f), Tolerance);
        Assert.Equal(at50, function(0.5f), Tolerance);
        Assert.Equal(at75, function(0.75f), Tolerance);
        Assert.Equal(at100, function(1f), Tolerance);
    }

    /// <summary>
    /// Both sides are sorted, so their order does not matter; a curve without a row, a row without
    /// a curve or a doubled row makes the lists differ.
    /// </summary>
    [Fact]
    public void Every_function_has_a_row() =>
        Assert.Equal(Functions.Keys.Order(), Table.Select(row => row.Data.Item1).Order());

    /// <summary>
    /// The range here is 0.75 to 1. Time 0.875 gives (0.875 - 0.75) / 0.25 = 0.5, times up to 0.75
    /// give 0, and times past 1 stay at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.875f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void Interval_runs_inside_its_sub_range_only(float time, float expected) =>
        Assert.Equal(expected, Easing.Interval(0.75f, 1f, time), Tolerance);

    [Fact]
    public void End_points_that_the_equations_special_case_are_exact()
    {
        // Compared without a tolerance. The exponential equation at 0 gives 2 to the power of -10,
        // about 0.00098, so an exact 0 needs a special case; Out at 1 mirrors this.
        Assert.Equal(0f, Easing.Exponential.In(0f));
        Assert.Equal(1f, Easing.Exponential.Out(1f));
        Assert.Equal(1f, Easing.Quintic.Out(1f));
        Assert.Equal(1f, Easing.Bounce.Out(1f), 1e-6f);
        Assert.Equal(2.5949095f, Easing.Back.S2);
        // S2 is S scaled by 1.525. The product is worked out in float, so its last digit may
        // differ from the constant.
        Assert.Equal(Easing.Back.S * 1.525f, Easing.Back.S2, 1e-6f);
    }
}
