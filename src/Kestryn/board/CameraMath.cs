using System.Numerics;

namespace Kestryn.Board;

/// <summary>Projection helpers of the 2D/3D switch and the orbit's resting direction.</summary>
public static class CameraMath
{
    /// <summary>Element-wise blend of all 16 elements, t clamped to 0..1.</summary>
    /// <remarks>Weighted form rather than a + (b − a)·t so that both ends are reproduced bit for bit.</remarks>
    public static Matrix4x4 MatrixLerp(Matrix4x4 a, Matrix4x4 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a * (1f - t) + b * t;
    }

    /// <summary>The widest window shape the scene's views are framed for (16:9).</summary>
    public const float FramedAspect = 16f / 9f;

    /// <summary>
    /// Vertical field of view (degrees) for a window of the given aspect: the authored one from 16:9 on
    /// and wider; a narrower window keeps 16:9's horizontal view and gains height instead, so the board
    /// and the menu column beside it keep their places across the window rather than being cut at the sides.
    /// </summary>
    public static float FieldOfViewForAspect(float authoredDegrees, float aspect)
    {
        if (!(aspect > 0f) || aspect >= FramedAspect) return authoredDegrees;
        float halfTan = MathF.Tan(authoredDegrees * MathF.PI / 360f) * FramedAspect / aspect;
        return 2f * MathF.Atan(halfTan) * 180f / MathF.PI;
    }

    /// <summary>Yaw of the in-game orbit: 180 looks from white's side, 0 from black's.</summary>
    public static float ViewYaw(bool fromBlack) => fromBlack ? 0f : 180f;
}
