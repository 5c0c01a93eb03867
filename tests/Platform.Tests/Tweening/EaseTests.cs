/*
 * Compares EaseFactory with formulas kept in a table keyed by Ease, where x runs from 0 to 1.
 * AllEases feeds the table's keys to the theory, so a curve is tested once it has an entry.
 * Further tests cover the overshoot, amplitude and period arguments and the stepped stop-motion
 * curve.
 */
using Platform.Sdk.Tweening;

namespace Platform.Tests.Tweening;

/// <summary>Every curve against its textbook closed form (written out here independently).</summary>
public sealed class EaseTests
{
    /// <summary>
    /// Default overshoot of the back curves. C2 is the enlarged one for InOutBack, and C3 makes the
    /// cubic end at 1, because C3 - C1 = 1.
    /// </summary>
    private const double C1 = 1.70158;
    private const double C2 = C1 * 1.525;
    private const double C3 = C1 + 1;
    /// <summary>
    /// Angular factor for the elastic curves: applied to 10 * x it repeats every 0.3 of the
    /// duration.
    /// </summary>
    private const double C4 = 2 * Math.PI / 3;
    private const double C5 = 2 * Math.PI / 4.5;

    /// <summary>
    /// Four parabolas, each shifted to its own lowest point. The assignment inside the product
    /// works because C# evaluates left to right, so the second x is already shifted. For x = 0.5
    /// the second arm applies: 0.5 - 0.54545 = -0.04545, squared and times 7.5625 is 0.015625, plus
    /// 0.75 gives 0.765625.
    /// </summary>
    private static double OutBounce(double x)
    {
        const double n1 = 7.5625, d1 = 2.75;
        return x < 1 / d1 ? n1 * x * x
            : x < 2 / d1 ? n1 * (x -= 1.5 / d1) * x + 0.75
            : x < 2.5 / d1 ? n1 * (x -= 2.25 / d1) * x + 0.9375
            : n1 * (x -= 2.625 / d1) * x + 0.984375;
    }

    private static readonly Dictionary<Ease, Func<double, double>> Closed = new()
    {
        [Ease.Linear] = x => x,
        [Ease.InSine] = x => 1 - Math.Cos(x * Math.PI / 2),
        [Ease.OutSine] = x => Math.Sin(x * Math.PI / 2),
        [Ease.InOutSine] = x => -(Math.Cos(Math.PI * x) - 1) / 2,
        [Ease.InQuad] = x => x * x,
        [Ease.OutQuad] = x => 1 - (1 - x) * (1 - x),
        [Ease.InOutQuad] = x => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
        [Ease.InCubic] = x => x * x * x,
        [Ease.OutCubic] = x => 1 - Math.Pow(1 - x, 3),
        [Ease.InOutCubic] = x => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
        [Ease.InQuart] = x => Math.Pow(x, 4),
        [Ease.OutQuart] = x => 1 - Math.Pow(1 - x, 4),
        [Ease.InOutQuart] = x => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
        [Ease.InQuint] = x => Math.Pow(x, 5),
        [Ease.OutQuint] = x => 1 - Math.Pow(1 - x, 5),
        [Ease.InOutQuint] = x => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
        [Ease.InExpo] = x => x == 0 ? 0 : Math.Pow(2, 10 * x - 10),
        [Ease.OutExpo] = x => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x),
        [Ease.InOutExpo] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
        [Ease.InCirc] = x => 1 - Math.Sqrt(1 - x * x),
        [Ease.OutCirc] = x => Math.Sqrt(1 - Math.Pow(x - 1, 2)),
        [Ease.InOutCirc] = x => x < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * x, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * x + 2, 2)) + 1) / 2,
        [Ease.InBack] = x => C3 * x * x * x - C1 * x * x,
        [Ease.OutBack] = x => 1 + C3 * Math.Pow(x - 1, 3) + C1 * Math.Pow(x - 1, 2),
        [Ease.InOutBack] = x => x < 0.5
            ? Math.Pow(2 * x, 2) * ((C2 + 1) * 2 * x - C2) / 2
            : (Math.Pow(2 * x - 2, 2) * ((C2 + 1) * (x * 2 - 2) + C2) + 2) / 2,
        [Ease.InElastic] = x => x == 0 ? 0 : x == 1 ? 1 : -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * C4),
        [Ease.OutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * C4) + 1,
        [Ease.InOutElastic] = x => x == 0 ? 0 : x == 1 ? 1 : x < 0.5
            ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * C5)) / 2
            : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * C5) / 2 + 1,
        [Ease.InBounce] = x => 1 - OutBounce(1 - x),
        [Ease.OutBounce] = OutBounce,
        [Ease.InOutBounce] = x => x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2,
    };

    public static TheoryData<Ease> AllEases() => [.. Closed.Keys];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Each_curve_matches_its_closed_form_from_start_to_end(Ease ease)
    {
        for (var i = 0; i <= 40; i++)
        {
            // Steps of 1/40 reach exactly 0 and 1, so the special cases at the ends are tested
            // too. The duration of 2 shows that time is divided by the duration.
            var x = i / 40.0;
            Assert.Equal(Closed[ease](x), EaseFactory.Evaluate(ease, (float)x * 2f, 2f), 1e-4);
        }

        // The last argument is a number of decimal places here, whereas the 1e-4 above is a
        // tolerance.
        Assert.Equal(0f, EaseFactory.Evaluate(ease, 0f, 1f), 5);
        Assert.Equal(1f, EaseFactory.Evaluate(ease, 1f, 1f), 5);
    }

    [Theory]
    [InlineData(0.3f, 2.5f)]
    [InlineData(0.8f, 0f)]
    public void Overshoot_and_elastic_parameters_change_the_curve_as_their_formulas_say(float t, float overshoot)
    {
        // With overshoot 0 the curve is a plain cubic: 0.8 gives 0.512. With 2.5, t = 0.3 gives
        // 0.0945 - 0.225 = -0.1305, a dip below the start.
        var back = overshoot + 1.0;
        Assert.Equal((back * t * t * t) - (overshoot * t * t), EaseFactory.Evaluate(Ease.InBack, t, 1f, overshoot), 1e-4);

        // Penner's elastic with amplitude 2 and period 0.5.
        const double a = 2, p = 0.5;
        // The phase shift that makes the curve start at 0: at t = 0 the sine is -1/a, and a times
        // that plus 1 is 0.
        var s = p / (2 * Math.PI) * Math.Asin(1 / a);
        var expected = a * Math.Pow(2, -10 * t) * Math.Sin((t - s) * 2 * Math.PI / p) + 1;
        Assert.Equal(expected, EaseFactory.Evaluate(Ease.OutElastic, t, 1f, 2f, 0.5f), 1e-4);
    }

    [Fact]
    public void Stop_motion_holds_each_value_for_a_frame_of_its_rate()
    {
        // Four steps in one second, each holding its starting value: 0.2 s is still in step 0, 0.3
        // s in step 1 (0.25) and 0.99 s in step 3 (0.75). The end value appears at 1.0 s.
        var curve = EaseFactory.StopMotion(4, Ease.Linear);
        Assert.Equal(0.0, curve(0.2, 1.0), 5);
        Assert.Equal(0.25, curve(0.3, 1.0), 5);
        Assert.Equal(0.75, curve(0.99, 1.0), 5);
        Assert.Equal(1.0, curve(1.0, 1.0), 5);
        Assert.Equal(5f, VirtualTweens.EasedValue(0f, 10f, 0.5f, Ease.Linear));
    }
}
