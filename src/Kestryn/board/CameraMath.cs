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

    /// <summary>Yaw of the in-game orbit: 180 looks from white's side, 0 from black's.</summary>
    public static float viewYaw(bool fromBlack) => fromBlack ? 0f : 180f;
}
