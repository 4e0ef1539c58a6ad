/*
 * Checks the easing curves as plain functions of a time from 0 to 1, with no host or clock. One
 * theory runs over the whole Ease enum and tests the ends, one compares single points with known
 * values, and one ties the in, out and in-out forms of a curve to each other. Together they catch
 * a wrong constant, a swapped pair and a badly joined half.
 */
using Tovimo.Engine.Anim;

namespace Engine.Tests.Anim;

public class EasingTests
{
    /// <summary>
    /// Read from the enum, so a newly added ease is tested at its ends without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZero_AndEndsAtOne_WithoutAJump(Ease ease)
    {
        // The ends are compared exactly, so that an animation lands on its end value without a
        // rounding error.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the curve must already be there: a wrong constant shows as a jump.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }

    /// <summary>
    /// InBack goes below 0 and OutBack equally far above 1, so the results must not be clamped.
    /// InOutCubic at 0.75 is 1 - 0.5 cubed / 2 = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    public void Midpoints_MatchTheCurves(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4);
    }

    /// <summary>
    /// For the quadratic curves at 0.25, in gives 0.0625 and out at 0.75 gives 0.9375, which add up
    /// to 1; in-out gives 0.125 and, at 0.75, 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, true)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, true)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, false)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic, false)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, true)]
    public void InAndOut_MirrorEachOther_AndInOutIsPointSymmetric(Ease inEase, Ease outEase, Ease inOutEase, bool halvesAreTheInCurve)
    {
        // Starts inside the range, as the theory above compares the ends exactly.
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 1e-4);
            Assert.Equal(1f, Easing.Evaluate(inOutEase, t) + Easing.Evaluate(inOutEase, 1f - t), 1e-4);
            // The first half of in-out is the in curve squeezed into half the time (back and
            // elastic use a stronger overshoot and a longer period for in-out).
            if (halvesAreTheInCurve && t < 0.5f) Assert.Equal(Easing.Evaluate(inEase, 2f * t) / 2f, Easing.Evaluate(inOutEase, t), 1e-4);
        }
    }
}
