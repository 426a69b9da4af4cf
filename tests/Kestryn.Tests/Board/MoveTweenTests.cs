/*
 * Pins down the arithmetic behind piece movement: easing, frame-by-frame progress, hops, straight
 * slides and the flight of a captured piece. These are plain functions, so the tests play the
 * frame loop themselves, feeding the previous progress or height back into the next call.
 */
using System.Numerics;
using Kestryn.Board;

namespace Kestryn.Tests.Board;

public class MoveTweenTests
{
    /// <summary>
    /// Inputs outside 0..1 are clamped. The curve is 3x² - 2x³, so 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)] [InlineData(0.5f, 0.5f)] [InlineData(1f, 1f)]
    [InlineData(0.25f, 0.15625f)] [InlineData(-1f, 0f)] [InlineData(2f, 1f)]
    public void SmoothStepClampsAndEases(float x, float expected) =>
        Assert.Equal(expected, MoveTween.SmoothStep(0f, 1f, x), 6);

    [Fact]
    public void SmoothStepBlendsBetweenEnds() => Assert.Equal(3f, MoveTween.SmoothStep(2f, 4f, 0.5f), 6);

    /// <summary>Simulates the per-frame re-blend at a fixed step and counts frames until it ends.</summary>
    private static (int frames, float seconds) runToEnd(float dt)
    {
        float v = 0f, t = 0f;
        int frames = 0;
        while (true)
        {
            t += dt;
            frames++;
            // The last result is the new starting value, so progress depends on how many frames
            // have run as well as on elapsed time. That is why shorter frames finish sooner in the
            // test below.
            v = MoveTween.Advance(v, t);
            Assert.InRange(v, 0f, 1f);
            if (MoveTween.IsFinished(v)) return (frames, t);
            // Turns a movement that never finishes into a failure instead of an endless loop.
            Assert.True(frames < 10_000, "movement never ends");
        }
    }

    [Theory]
    [InlineData(1f / 30, 1.45f, 1.75f)]
    [InlineData(1f / 60, 1.15f, 1.40f)]
    [InlineData(1f / 120, 0.90f, 1.10f)]
    public void DurationDependsOnFrameRateButStaysBounded(float dt, float min, float max)
    {
        var (_, seconds) = runToEnd(dt);
        Assert.InRange(seconds, min, max);
    }

    [Fact]
    public void ElapsedAtFullDurationEndsExactly() => Assert.Equal(1f, MoveTween.Advance(0.3f, MoveTween.animMoveSpeed));

    /// <summary>
    /// The hop follows sin(πv): a quarter of the way gives sin(45°) ≈ 0.7071, and both ends touch
    /// the ground.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)] [InlineData(0.5f, 1f)] [InlineData(1f, 0f)] [InlineData(0.25f, 0.70710677f)] [InlineData(0.999f, 0.0031416f)]
    public void HopPeaksAtHalfWay(float v, float expected) => Assert.Equal(expected, MoveTween.Hop(v), 5);

    [Fact]
    public void CaptureArcIsThreeHops() => Assert.Equal(3f, MoveTween.Hop(0.5f, MoveTween.CaptureArcHeight), 5);

    /// <summary>
    /// A knight hops with either mark, a rook only with "0", and the king stays down even then.
    /// </summary>
    [Theory]
    [InlineData("knight", " ", true)] [InlineData("knight", "0", true)]
    [InlineData("rook", "0", true)] [InlineData("rook", " ", false)]
    [InlineData("king", "0", false)] [InlineData("pawn", "Q", false)] [InlineData("queen", " ", false)]
    public void WhoHops(string type, string bc, bool expected) => Assert.Equal(expected, MoveTween.Hops(type, bc));

    [Fact]
    public void SlideIsStraightAndEndsOnTarget()
    {
        var a = new Vector3(1, 0.5f, 2);
        var b = new Vector3(-3, 0.5f, 6);
        Assert.Equal(a, MoveTween.Slide(a, b, 0));
        Assert.Equal(new Vector3(-1, 0.5f, 4), MoveTween.Slide(a, b, 0.5f));
        Assert.Equal(b, MoveTween.Slide(a, b, 1));
    }

    [Fact]
    public void CapturedPieceKeepsItsHeightUntilEightyPercentThenLands()
    {
        var start = new Vector3(0, 0.5f, 0);
        var slot = new Vector3(10, -1f, 4);
        var pos = start;
        float v = 0f, t = 0f;
        while (!MoveTween.IsFinished(v))
        {
            t += 1f / 60;
            v = MoveTween.Advance(v, t);
            // The flight takes the previous height as input, so pos has to be carried from frame
            // to frame.
            var next = MoveTween.CaptureFlight(start, slot, pos.Y, v);
            if (v < MoveTween.CaptureDescentStart) Assert.Equal(start.Y, next.Y, 5);
            pos = next;
        }
        // One more step at exactly 1 checks the landing, whatever value ended the loop.
        pos = MoveTween.CaptureFlight(start, slot, pos.Y, 1f);
        Assert.Equal(slot.X, pos.X, 4);
        Assert.Equal(slot.Z, pos.Z, 4);
        Assert.Equal(slot.Y, pos.Y, 4);
    }
}
