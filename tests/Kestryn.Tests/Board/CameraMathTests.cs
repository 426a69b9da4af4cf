/*
 * Checks the pure camera calculations on fixed numbers, with no scene or runtime: the matrix blend
 * between a perspective and an orthographic projection, the orbit yaw for the side to view from,
 * and the field of view for a window shape. The two shared matrices are only read, so the tests do
 * not depend on their order.
 */
using System.Numerics;
using Kestryn.Board;

namespace Kestryn.Tests.Board;

public class CameraMathTests
{
    private static readonly Matrix4x4 A = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.3f, 1000f);
    private static readonly Matrix4x4 B = Matrix4x4.CreateOrthographicOffCenter(-8.9f, 8.9f, -5f, 5f, 5f, 1000f);

    [Theory]
    [InlineData(0f, 0f)] [InlineData(-2f, 0f)] [InlineData(1f, 1f)] [InlineData(3f, 1f)]
    public void LerpClampsToTheEnds(float t, float expectedWeightOfB)
    {
        // Weights outside 0 to 1 must give an end matrix itself, so -2 yields A and 3 yields B,
        // compared exactly.
        var m = CameraMath.MatrixLerp(A, B, t);
        Assert.Equal(expectedWeightOfB == 0 ? A : B, m);
    }

    [Fact]
    public void LerpIsElementWiseAndLinear()
    {
        var m = CameraMath.MatrixLerp(A, B, 0.25f);
        Assert.Equal(A.M11 + (B.M11 - A.M11) * 0.25f, m.M11, 5);
        Assert.Equal(A.M34 + (B.M34 - A.M34) * 0.25f, m.M34, 5);
        Assert.Equal(A.M43 + (B.M43 - A.M43) * 0.25f, m.M43, 5);
        Assert.Equal(A.M44 + (B.M44 - A.M44) * 0.25f, m.M44, 5);
    }

    [Fact]
    public void BlendFromAHalfBlendedMatrixStaysOnTheLine()
    {
        var half = CameraMath.MatrixLerp(A, B, 0.5f);
        var back = CameraMath.MatrixLerp(half, A, 1f);
        Assert.Equal(A, back);
        // Half way back from the midpoint leaves 0.5 * 0.5 = 0.25 of B, so an interrupted blend
        // can restart from the matrix it has reached.
        var quarter = CameraMath.MatrixLerp(half, A, 0.5f);
        Assert.Equal(CameraMath.MatrixLerp(A, B, 0.25f).M11, quarter.M11, 5);
    }

    [Theory]
    [InlineData(false, 180f)] [InlineData(true, 0f)]
    public void OrbitYawLooksFromTheSideToView(bool fromBlack, float yaw) => Assert.Equal(yaw, CameraMath.ViewYaw(fromBlack));

    [Theory]
    [InlineData(40f, 16f / 9f)]
    [InlineData(40f, 21f / 9f)]
    [InlineData(40f, 16f / 10f)]
    [InlineData(40f, 4f / 3f)]
    [InlineData(60f, 1f)]
    public void NarrowWindowsKeepTheFramedWidthWiderOnesTheAuthoredHeight(float authored, float aspect)
    {
        float fov = CameraMath.FieldOfViewForAspect(authored, aspect);
        static float tanHalf(float degrees) => MathF.Tan(degrees * MathF.PI / 360f);
        if (aspect >= CameraMath.FramedAspect) Assert.Equal(authored, fov);
        else
        {
            // For 60 degrees at aspect 1, tan(30) * 16/9 is about 1.026, which puts the result
            // near 91.5 degrees.
            Assert.True(fov > authored);
            // Same horizontal extent as the authored view at 16:9.
            Assert.Equal(tanHalf(authored) * CameraMath.FramedAspect, tanHalf(fov) * aspect, 4);
        }
    }
}
