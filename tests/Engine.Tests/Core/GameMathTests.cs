/*
 * Pins the angle, interpolation and length helpers of GameMath to worked values. Angles are in
 * degrees and compared to three decimals, while the plain Lerp and ClampLength results must match
 * exactly.
 */
using System.Numerics;
using Tovimo.Engine;

namespace Engine.Tests.Core;

public class GameMathTests
{
    /// <summary>
    /// Half a turn comes out as +180, while 190 wraps to 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(-30f, 690f, 0f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_TakesTheShorterWay(float a, float b, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(a, b), 3);

    /// <summary>
    /// The result is not wrapped: from 350 to 10 the delta is 20, so half way gives 360. From 0 to
    /// 210 the delta is -150, which gives -75.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 210f, 0.5f, -75f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_CrossesZeroAndClampsItsFactor(float a, float b, float t, float expected) =>
        Assert.Equal(expected, GameMath.LerpAngle(a, b, t), 3);

    [Fact]
    public void LerpAngles_TurnsEachAxisOnItsOwn()
    {
        var turned = GameMath.LerpAngles(new Vector3(0, 350, 90), new Vector3(0, 45, 0), 0.1f);
        Assert.Equal(0f, turned.X, 3);
        Assert.Equal(355.5f, turned.Y, 3);
        Assert.Equal(81f, turned.Z, 3);
    }

    [Fact]
    public void Lerp_ClampsItsFactor_AndClampLengthKeepsTheDirection()
    {
        Assert.Equal(10f, GameMath.Lerp(0f, 10f, 3f));
        Assert.Equal(new Vector3(1, 2, 3), GameMath.Lerp(new Vector3(1, 2, 3), new Vector3(9), -0.5f));
        // The length is 100, so the vector is scaled by 60/100.
        Assert.Equal(new Vector3(0, 36, 48), GameMath.ClampLength(new Vector3(0, 60, 80), 60));
        Assert.Equal(new Vector3(0, 3, 4), GameMath.ClampLength(new Vector3(0, 3, 4), 60));
        Assert.Equal(Vector3.Zero, GameMath.ClampLength(Vector3.Zero, 0));
    }
}
