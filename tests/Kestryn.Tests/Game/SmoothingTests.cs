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
    // A glide from a distance to its target, then minutes at rest with frame times that vary as on a busy
    // machine: once it has come to rest the value must not move again. In floats the step near the target
    // rounds away; the value then sat a few float steps short with a velocity that never died, and a long
    // frame moved it by one step at a random moment (a camera at rest redrew the window).
    [Theory]
    [InlineData(-15f, -19.000002f, 0.3f)]   // the game camera's distance behind its pivot
    [InlineData(-0.3f, -0.11f, 0.3f)]       // and its height
    [InlineData(4f, 0f, 0.3f)]
    [InlineData(20f, 40f, 0.2f)]            // the orbit's pitch, in degrees
    [InlineData(0f, 180f, 0.25f)]           // the top view's roll
    [InlineData(0f, 1f, 0.15f)]             // an interface animation's share
    [InlineData(1000f, 1234.5f, 0.3f)]
    public void OnceAtRestItStaysExactlyOnTheTargetWhateverTheFrameTimes(float from, float to, float smoothTime)
    {
        float v = 0f, x = from;
        for (int i = 0; i < 600; i++) x = Smoothing.SmoothDamp(x, to, ref v, smoothTime, 1f / 60f);
        var rng = new Random(7);
        float rest = x;
        for (int i = 0; i < 20000; i++)
        {
            float dt = i % 5 == 0 ? (float)(0.005 + rng.NextDouble() * 0.25) : 1f / 60f;
            x = Smoothing.SmoothDamp(x, to, ref v, smoothTime, dt);
            Assert.True(x == rest, $"at rest at {rest:R} after 10 s, it moved to {x:R} in frame {i} (dt {dt}, velocity {v})");
        }
        Assert.Equal(to, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void AValuePassingThroughTheTargetsNeighbourhoodIsNotStopped()
    {
        // On the target's doorstep but moving fast, in a frame with no game time (a pause): the motion is kept.
        float v = 5f, x = 1e-7f;
        x = Smoothing.SmoothDamp(x, 0f, ref v, 0.3f, 0f);
        Assert.Equal(1e-7f, x);
        Assert.Equal(5f, v);
    }
}
