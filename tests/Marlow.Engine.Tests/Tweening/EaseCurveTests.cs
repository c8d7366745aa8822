/*
 * Checks EaseCurves.Evaluate, which maps a progress from 0 to 1 to an eased value. One theory runs
 * over the whole Ease enum to fix both ends, while the others compare chosen curves with known
 * values, look for overshoot and vary its strength.
 */
using Marlow.Engine;

namespace Marlow.Engine.Tests.Tweening;

public sealed class EaseCurveTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without touching this class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_exactly_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        // Just short of the end, the curve is close to 1 (no curve jumps at the last moment).
        Assert.InRange(EaseCurves.Evaluate(ease, 0.9999f), 0.98f, 1.02f);
    }

    /// <summary>
    /// Examples: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and OutQuad at 0.5 mirrors InQuad as
    /// 1 - 0.25 = 0.75. OutBounce at 4/11 is where the first bounce touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InOutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.InElastic, false)]
    public void Back_and_elastic_curves_leave_the_unit_range(Ease ease, bool above)
    {
        // Samples 0.01 to 0.99 and leaves out the ends, which are pinned to 0 and 1. One sample
        // outside the range is enough.
        var samples = Enumerable.Range(1, 99).Select(i => EaseCurves.Evaluate(ease, i / 100f)).ToArray();
        if (above) Assert.Contains(samples, v => v > 1f);
        else Assert.Contains(samples, v => v < 0f);
    }

    [Fact]
    public void A_larger_overshoot_swings_further()
    {
        // At 0.6 the default overshoot gives about 1.099, and an overshoot of 3 gives 1.224.
        var normal = EaseCurves.Evaluate(Ease.OutBack, 0.6f);
        var more = EaseCurves.Evaluate(Ease.OutBack, 0.6f, overshoot: 3f);
        Assert.True(more > normal);
    }
}
