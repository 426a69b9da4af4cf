using Kestryn.Game;

namespace Kestryn.Tests.Game;

public class SmoothingTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void ComesWithinTheMenuSnapThresholdInUnderASecond(float from, float to)
    {
        float v = 0f, x = from;
        for (int i = 0; i < 60; i++) x = Smoothing.SmoothDamp(x, to, ref v, 0.15f, 1f / 60f);
        Assert.True(MathF.Abs(x - to) < 0.003f, $"still at {x}");
    }

    [Fact]
    public void NeverPassesTheTarget()
    {
        float v = 0f, x = 1f;
        for (int i = 0; i < 200; i++)
        {
            x = Smoothing.SmoothDamp(x, 0f, ref v, 0.15f, 0.1f);
            Assert.True(x >= 0f);
        }
    }

    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void AngleDifferenceIsTheShortestWayRound(float a, float b, float expected) =>
        Assert.Equal(expected, Smoothing.DeltaAngle(a, b), 3);
}
