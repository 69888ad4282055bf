/*
 * Checks the easing curves behind Easing.Evaluate and the name lookup in Easing.TryParse. Some
 * theories take their cases from AllEases, which reads the enum, while others list chosen curves
 * with expected numbers. The shape tests walk the grid from Samples, and Peak searches that same
 * grid for a curve's highest point. Nothing is shared between tests, so they can run in any order.
 */
using Brickoven.Engine.Tweening;
using Xunit;

namespace Brickoven.Tests.Engine;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease joins the theories that use it with no
    /// edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>()) data.Add(ease);
        return data;
    }

    /// <summary>
    /// The comparison is exact, with no tolerance. A formula that only comes near its end value
    /// fails: 2^(10t-10), for example, gives 1/1024 at t = 0, so such a curve has to treat the ends
    /// as special cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// NaN needs handling of its own because Math.Clamp passes it through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Times_outside_the_range_are_clamped_and_NaN_counts_as_the_start(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    // Halfway values worked out from each curve's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Spring, 1.0510158f)]
    [InlineData(Ease.Punch, 1f)]
    [InlineData(Ease.EaseInQuad, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.75f)]
    [InlineData(Ease.EaseInOutQuad, 0.5f)]
    [InlineData(Ease.EaseInCubic, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.875f)]
    [InlineData(Ease.EaseInOutCubic, 0.5f)]
    [InlineData(Ease.EaseInQuart, 0.0625f)]
    [InlineData(Ease.EaseOutQuart, 0.9375f)]
    [InlineData(Ease.EaseInOutQuart, 0.5f)]
    [InlineData(Ease.EaseInQuint, 0.03125f)]
    [InlineData(Ease.EaseOutQuint, 0.96875f)]
    [InlineData(Ease.EaseInOutQuint, 0.5f)]
    [InlineData(Ease.EaseInSine, 0.29289322f)]
    [InlineData(Ease.EaseOutSine, 0.70710677f)]
    [InlineData(Ease.EaseInOutSine, 0.5f)]
    [InlineData(Ease.EaseInExpo, 0.03125f)]
    [InlineData(Ease.EaseOutExpo, 0.96875f)]
    [InlineData(Ease.EaseInOutExpo, 0.5f)]
    [InlineData(Ease.EaseInCirc, 0.13397460f)]
    [InlineData(Ease.EaseOutCirc, 0.86602540f)]
    [InlineData(Ease.EaseInOutCirc, 0.5f)]
    [InlineData(Ease.EaseInBack, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 1.0876975f)]
    [InlineData(Ease.EaseInOutBack, 0.5f)]
    [InlineData(Ease.EaseInElastic, -0.015625f)]
    [InlineData(Ease.EaseOutElastic, 1.015625f)]
    [InlineData(Ease.EaseInOutElastic, 0.5f)]
    [InlineData(Ease.EaseInBounce, 0.234375f)]
    [InlineData(Ease.EaseOutBounce, 0.765625f)]
    [InlineData(Ease.EaseInOutBounce, 0.5f)]
    public void Halfway_values(Ease ease, float expected)
    {
        // The last argument is an absolute tolerance, which absorbs float rounding. As a worked
        // case, EaseOutBounce at 0.5 is in its second segment: 7.5625 * (0.5 - 1.5/2.75)^2 + 0.75
        // = 0.765625, and EaseInBounce is 1 minus that, 0.234375.
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    /// <summary>
    /// Reads the InlineData rows of Halfway_values by reflection and compares their first
    /// arguments, as a set, with the enum. An ease added without a halfway row fails here, while a
    /// repeated row goes unnoticed because the set merges it.
    /// </summary>
    [Fact]
    public void Halfway_table_covers_every_ease()
    {
        var tested = typeof(EaseTests).GetMethod(nameof(Halfway_values))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false)
            .Cast<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(null!).First()[0])
            .ToHashSet();
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), tested);
    }

    /// <summary>
    /// Points away from the middle, chosen to reach the other branches. EaseInOutQuad at 0.75 uses
    /// its second half, 1 - 2 * 0.25^2 = 0.875. EaseOutBounce at 0.2 is in the first segment,
    /// 7.5625 * 0.04 = 0.3025, and at 0.8 in the third, 0.9375 + 0.0025 = 0.94.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.EaseInOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.EaseInOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.EaseOutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.EaseInOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.EaseInExpo, 0.1f, 0.001953125f)]
    [InlineData(Ease.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.EaseInCirc, 0.6f, 0.2f)]
    [InlineData(Ease.EaseOutCirc, 0.4f, 0.8f)]
    [InlineData(Ease.EaseOutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.EaseOutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.EaseInBounce, 0.8f, 0.6975f)]
    // The elastic wave crosses the target a quarter period in (0.075).
    [InlineData(Ease.EaseOutElastic, 0.075f, 1f)]
    [InlineData(Ease.EaseInElastic, 0.925f, 0f)]
    // Back overshoots by its well-known 10 % at t = 0.5801.
    [InlineData(Ease.EaseOutBack, 0.5801025f, 1.1000041f)]
    [InlineData(Ease.EaseInBack, 0.4198975f, -0.1000041f)]
    [InlineData(Ease.Punch, 0.2f, 1.3594631f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
    }

    [Fact]
    public void Back_peaks_about_ten_percent_past_the_target_near_0_58()
    {
        // The peak is taken from the 0.001 grid, so both ranges leave room for the true maximum
        // lying between two samples.
        var (peakT, peak) = Peak(Ease.EaseOutBack);
        Assert.InRange(peak, 1.099f, 1.101f);
        Assert.InRange(peakT, 0.57f, 0.59f);
    }

    [Theory]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.Punch)]
    [InlineData(Ease.EaseOutElastic)]
    public void Springy_eases_overshoot_swing_back_below_and_settle_on_the_target(Ease ease)
    {
        var (peakT, peak) = Peak(ease);
        Assert.True(peak > 1.05f, $"peak {peak}");
        // Only samples after the peak count, since the rise from 0 is below 0.99 for any curve and
        // would prove nothing.
        bool dipsBelowAfterPeak = Samples().Where(t => t > peakT).Any(t => Easing.Evaluate(ease, t) < 0.99f);
        Assert.True(dipsBelowAfterPeak);
        // By the last tenth of the time the swing must have died down to within 3 % of the target.
        for (float t = 0.9f; t < 1f; t += 0.01f)
            Assert.InRange(Easing.Evaluate(ease, t), 0.97f, 1.03f);
    }

    [Fact]
    public void Punch_hits_hard_early()
    {
        var (peakT, peak) = Peak(Ease.Punch);
        Assert.True(peakT < 0.3f, $"peak at {peakT}");
        Assert.True(peak > 1.25f, $"peak {peak}");
    }

    // Catches a half of an in-out curve, or a bounce segment, that does not meet its neighbour:
    // on a smooth curve no step between samples is much bigger than both steps beside it.
    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous(Ease ease)
    {
        // Samples leaves out both ends, so they are added here: 1001 values give 1000 steps, and
        // steps[i] runs from t = i/1000 to (i+1)/1000.
        var values = new[] { 0f }.Concat(Samples()).Append(1f).Select(t => Easing.Evaluate(ease, t)).ToArray();
        var steps = values.Zip(values.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
        // The first and last steps have one neighbour only, so they serve as neighbours but are
        // not checked themselves.
        for (int i = 1; i < steps.Length - 1; i++)
        {
            float neighbours = MathF.Max(steps[i - 1], steps[i + 1]);
            // With neighbours of 0.002 and 0.003 a step may reach 0.0061. The larger neighbour is
            // used so that a corner, where the slope changes suddenly, still passes, and the small
            // constant covers flat stretches where the neighbours are almost zero.
            Assert.True(steps[i] <= 2f * neighbours + 1e-4f,
                $"{ease} jumps by {steps[i]} near t={i / 1000f} (neighbouring steps {steps[i - 1]}, {steps[i + 1]})");
        }
    }

    /// <summary>
    /// Back, elastic and bounce curves are left out because turning back is part of their shape.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInQuad)]
    [InlineData(Ease.EaseOutCubic)]
    [InlineData(Ease.EaseInOutQuart)]
    [InlineData(Ease.EaseInOutQuint)]
    [InlineData(Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInOutExpo)]
    [InlineData(Ease.EaseInOutCirc)]
    public void Plain_eases_never_run_backwards_or_past_the_target(Ease ease)
    {
        float previous = 0f;
        foreach (var t in Samples())
        {
            float value = Easing.Evaluate(ease, t);
            // Equal neighbours are allowed, as a flat stretch can round to the same float twice.
            Assert.True(value >= previous && value <= 1f, $"{ease} at {t}: {value} after {previous}");
            previous = value;
        }
    }

    /// <summary>
    /// Checks out(t) = 1 - in(1 - t) over the grid. For the quad pair at t = 0.25, in(0.75) =
    /// 0.5625, so out must be 0.4375, which is 1 - 0.75^2. The tolerance is wider than in the value
    /// tests because 1 - t rounds as well.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseInQuad, Ease.EaseOutQuad)]
    [InlineData(Ease.EaseInCubic, Ease.EaseOutCubic)]
    [InlineData(Ease.EaseInQuint, Ease.EaseOutQuint)]
    [InlineData(Ease.EaseInSine, Ease.EaseOutSine)]
    [InlineData(Ease.EaseInExpo, Ease.EaseOutExpo)]
    [InlineData(Ease.EaseInCirc, Ease.EaseOutCirc)]
    [InlineData(Ease.EaseInBack, Ease.EaseOutBack)]
    [InlineData(Ease.EaseInElastic, Ease.EaseOutElastic)]
    [InlineData(Ease.EaseInBounce, Ease.EaseOutBounce)]
    public void Out_is_in_mirrored(Ease easeIn, Ease easeOut)
    {
        foreach (var t in Samples())
            Assert.Equal(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t), 1e-4f);
    }

    [Theory]
    [InlineData("linear", Ease.Linear)]
    [InlineData("Linear", Ease.Linear)]
    [InlineData("spring", Ease.Spring)]
    [InlineData("punch", Ease.Punch)]
    [InlineData("easeOutSine", Ease.EaseOutSine)]
    [InlineData("EaseOutSine", Ease.EaseOutSine)]
    [InlineData("easeinoutbounce", Ease.EaseInOutBounce)]
    [InlineData("EASEINELASTIC", Ease.EaseInElastic)]
    public void TryParse_accepts_names_in_any_case(string name, Ease expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
    }

    /// <summary>
    /// The last two cases are ones Enum.TryParse would accept, as a number and as a comma-separated
    /// list, so handing the text straight to it would break this test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("easeOutWobble")]
    [InlineData("outSine")]
    [InlineData("3")]
    [InlineData("Linear, Spring")]
    public void TryParse_refuses_what_is_not_an_ease_name(string? name)
    {
        Assert.False(Easing.TryParse(name, out _));
    }

    /// <summary>
    /// Yields 0.001 to 0.999. Dividing a whole-number counter keeps rounding errors from adding up,
    /// as they would with repeated addition of 0.001f.
    /// </summary>
    private static IEnumerable<float> Samples()
    {
        for (int i = 1; i < 1000; i++) yield return i / 1000f;
    }

    /// <summary>
    /// On a tie MaxBy keeps the first sample, so T is the earliest time at which the highest
    /// sampled value occurs.
    /// </summary>
    private static (float T, float Value) Peak(Ease ease) =>
        Samples().Select(t => (t, Easing.Evaluate(ease, t))).MaxBy(p => p.Item2);
}
