/*
 * Compares Easing.Evaluate with closed formulas computed here in double precision, and checks the
 * parameters those formulas don't cover. Curves feeds the theory, which evaluates each curve at
 * nine times and takes the expected value from Standard, with OutBounce as its helper for the
 * three bounce curves. The elastic, back and flash tests instead compare evaluations with one
 * another or with hand-worked numbers. The arguments to Evaluate are the curve, elapsed time,
 * duration, an amplitude that also serves as overshoot or flash count, and a period.
 */
namespace Platform.Tests.Tweening;

public sealed class EasingTests
{
    private const double S = 1.70158;

    /// <summary>The textbook closed forms, written independently of the library.</summary>
    private static double Standard(EaseCurve c, double t)
    {
        // c2 is the larger overshoot that InOutBack uses, since it squeezes two Back curves into
        // one. c4 makes the elastic sine repeat every 0.3 of t (10 * 0.3 * 2π/3 = 2π), and c5 does
        // so every 0.225 of t in InOutElastic.
        double c2 = S * 1.525, c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        // Unset shares the OutQuad arm because it must behave as that curve. The exponential and
        // elastic arms pin their ends, since the bare power misses them: 2^-10 is about 0.001, ten
        // times the tolerance of the test. The flash curves have no arm here and would throw.
        return c switch
        {
            EaseCurve.Linear => t,
            EaseCurve.InSine => 1 - Math.Cos(t * Math.PI / 2),
            EaseCurve.OutSine => Math.Sin(t * Math.PI / 2),
            EaseCurve.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            EaseCurve.InQuad => t * t,
            EaseCurve.OutQuad or EaseCurve.Unset => 1 - (1 - t) * (1 - t),
            EaseCurve.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            EaseCurve.InCubic => t * t * t,
            EaseCurve.OutCubic => 1 - Math.Pow(1 - t, 3),
            EaseCurve.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            EaseCurve.InQuart => Math.Pow(t, 4),
            EaseCurve.OutQuart => 1 - Math.Pow(1 - t, 4),
            EaseCurve.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            EaseCurve.InQuint => Math.Pow(t, 5),
            EaseCurve.OutQuint => 1 - Math.Pow(1 - t, 5),
            EaseCurve.InOutQuint => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2,
            EaseCurve.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
            EaseCurve.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            EaseCurve.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            EaseCurve.InCirc => 1 - Math.Sqrt(1 - t * t),
            EaseCurve.OutCirc => Math.Sqrt(1 - Math.Pow(t - 1, 2)),
            EaseCurve.InOutCirc => t < 0.5 ? (1 - Math.Sqrt(1 - Math.Pow(2 * t, 2))) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
            EaseCurve.InElastic => t == 0 ? 0 : t == 1 ? 1 : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            EaseCurve.OutElastic => t == 0 ? 0 : t == 1 ? 1 : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            EaseCurve.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            EaseCurve.InBack => (S + 1) * t * t * t - S * t * t,
            EaseCurve.OutBack => 1 + (S + 1) * Math.Pow(t - 1, 3) + S * Math.Pow(t - 1, 2),
            EaseCurve.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            EaseCurve.InBounce => 1 - OutBounce(1 - t),
            EaseCurve.OutBounce => OutBounce(t),
            EaseCurve.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(c)),
        };
    }

    /// <summary>
    /// Four parabolas of the same steepness, each moved to its own centre and lifted so that
    /// neighbours meet. The assignment inside the product runs before the second factor is read, so
    /// both factors use the shifted x. For x = 0.5 the second arc applies: x becomes 0.5 - 0.5455 =
    /// -0.0455, and 7.5625 * 0.00207 + 0.75 = 0.7656.
    /// </summary>
    private static double OutBounce(double x)
    {
        const double n1 = 7.5625, d1 = 2.75;
        if (x < 1 / d1) return n1 * x * x;
        if (x < 2 / d1) return n1 * (x -= 1.5 / d1) * x + 0.75;
        if (x < 2.5 / d1) return n1 * (x -= 2.25 / d1) * x + 0.9375;
        return n1 * (x -= 2.625 / d1) * x + 0.984375;
    }

    public static TheoryData<EaseCurve> Curves()
    {
        var data = new TheoryData<EaseCurve>();
        // Walks the enum by its numeric order, so a curve declared between these two is tested
        // without further work, but fails with ArgumentOutOfRangeException until Standard has an
        // arm for it.
        for (var c = EaseCurve.Unset; c <= EaseCurve.InOutBounce; c++) data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_MatchesTheStandardFormula_AtItsEndsAndInside(EaseCurve curve)
    {
        // Amplitude 1 with the default period is the textbook elastic; Back uses the default overshoot.
        float amp = curve is >= EaseCurve.InElastic and <= EaseCurve.InOutElastic ? 1f : Easing.DefaultOvershoot;
        // The ends catch a missed start or finish, and 0.5 catches a wrong join, because there the
        // two-part formulas already take their second half.
        foreach (double t in new[] { 0, 0.1, 0.25, 0.4, 0.5, 0.6, 0.75, 0.9, 1 })
            Assert.Equal(Standard(curve, t), Easing.Evaluate(curve, (float)t, 1f, amp, 0f), 1e-4);
    }

    [Fact]
    public void Elastic_DefaultPeriodFollowsTheDuration_AndAmplitudeBelowOneCountsAsOne()
    {
        foreach (var c in new[] { EaseCurve.InElastic, EaseCurve.OutElastic, EaseCurve.InOutElastic })
        {
            // 0.3 of 1 s and 0.9 of 3 s are the same share of the tween. The values agree only if
            // a period of 0 is replaced by one in proportion to the duration; a fixed default
            // would swing at a different rate over 3 s.
            Assert.Equal(Easing.Evaluate(c, 0.3f, 1f, 1f, 0f), Easing.Evaluate(c, 0.9f, 3f, 1f, 0f), 4);
            // Amplitude 0.2 must give the same value as 1, since a smaller swing could not reach
            // the end value.
            Assert.Equal(Easing.Evaluate(c, 0.3f, 1f, 1f, 0f), Easing.Evaluate(c, 0.3f, 1f, 0.2f, 0f), 5);
        }
        // Shows the default period itself: 0.3 of the duration, so 0.6 for 2 s.
        Assert.Equal(Easing.Evaluate(EaseCurve.OutElastic, 0.7f, 2f, 1f, 0.6f), Easing.Evaluate(EaseCurve.OutElastic, 0.7f, 2f, 1f, 0f), 5);
        // The in-out form has a longer default, 0.45 of the duration, so 0.9 for 2 s.
        Assert.Equal(Easing.Evaluate(EaseCurve.InOutElastic, 0.7f, 2f, 1f, 0.9f), Easing.Evaluate(EaseCurve.InOutElastic, 0.7f, 2f, 1f, 0f), 5);
        // A larger amplitude swings further past the end.
        Assert.True(Easing.Evaluate(EaseCurve.OutElastic, 0.1f, 1f, 3f, 0f) > Easing.Evaluate(EaseCurve.OutElastic, 0.1f, 1f, 1f, 0f));
    }

    [Fact]
    public void Back_OvershootIsSettable()
    {
        // InBack is t² * ((s + 1) * t - s). With s = 2 and t = 0.5 that is 0.25 * (1.5 - 2) =
        // -0.125, below the start.
        Assert.Equal(0.25 * (3.0 * 0.5 - 2.0), Easing.Evaluate(EaseCurve.InBack, 0.5f, 1f, 2f, 0f), 5);
        Assert.True(Easing.Evaluate(EaseCurve.OutBack, 0.6f, 1f, 4f, 0f) > Easing.Evaluate(EaseCurve.OutBack, 0.6f, 1f, 1f, 0f));
    }

    /// <summary>
    /// The flash count cuts the duration into equal parts that rise and fall in turn. With 3
    /// flashes, 1/6 is the middle of the first rise, so Flash gives 0.5, InFlash 0.5² = 0.25 and
    /// OutFlash 1 - 0.5² = 0.75. InOutFlash at 1/12 is a quarter of the way up: 2 * 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(EaseCurve.Flash, 3, 1f / 6, 0.5)]
    [InlineData(EaseCurve.Flash, 3, 1f / 3, 1.0)]
    [InlineData(EaseCurve.Flash, 3, 0.5f, 0.5)]
    [InlineData(EaseCurve.Flash, 3, 1f, 1.0)]
    [InlineData(EaseCurve.Flash, 2, 1f, 0.0)]
    [InlineData(EaseCurve.Flash, 2, 0.5f, 1.0)]
    [InlineData(EaseCurve.InFlash, 3, 1f / 6, 0.25)]
    [InlineData(EaseCurve.OutFlash, 3, 1f / 6, 0.75)]
    [InlineData(EaseCurve.InOutFlash, 3, 1f / 12, 0.125)]
    [InlineData(EaseCurve.InFlash, 4, 1f, 0.0)]
    [InlineData(EaseCurve.OutFlash, 5, 1f, 1.0)]
    public void Flash_CountsWholeFlashes_EvenEndsAtStart_OddAtEnd(EaseCurve curve, int flashes, float t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(curve, t, 1f, flashes, 0f), 4);

    [Fact]
    public void Flash_PeriodWeakensTheFlashes()
    {
        // Two flashes peak at the middle; weakening over time lowers that peak, starting weak lowers the first rise.
        Assert.Equal(1f, Easing.Evaluate(EaseCurve.Flash, 0.5f, 1f, 2f, 0f), 4);
        // A period of 1 weakens in step with time, so half-way through only half of the peak of 1
        // is left.
        Assert.Equal(0.5f, Easing.Evaluate(EaseCurve.Flash, 0.5f, 1f, 2f, 1f), 4);
        Assert.True(Easing.Evaluate(EaseCurve.Flash, 0.25f, 1f, 2f, -1f) < Easing.Evaluate(EaseCurve.Flash, 0.25f, 1f, 2f, 0f));
        // Ends stay where the flash count puts them.
        Assert.Equal(0f, Easing.Evaluate(EaseCurve.Flash, 1f, 1f, 2f, 0.7f), 4);
        // A negative period starts weak and gains strength, so an odd count must still finish at
        // full value.
        Assert.Equal(1f, Easing.Evaluate(EaseCurve.Flash, 1f, 1f, 3f, -0.7f), 4);
        Assert.Equal(0f, Easing.Evaluate(EaseCurve.Flash, 0f, 1f, 3f, -0.7f), 4);
    }
}
