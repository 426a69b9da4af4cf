using System.Numerics;

namespace Kestryn.Board;

/// <summary>
/// The curves of a piece movement. Progress approaches 1 by re-blending from the previous value every
/// frame, so a movement ends by value (≥ 0.999), not by time alone.
/// </summary>
public static class MoveTween
{
    /// <summary>Seconds a movement may take at most; the progress rate is its reciprocal.</summary>
    public const float animMoveSpeed = 4.0f;
    public const float EndThreshold = 0.999f;
    /// <summary>Height of a knight's or castling rook's hop, at half way.</summary>
    public const float HopHeight = 1f;
    /// <summary>A captured piece's arc is three times a hop.</summary>
    public const float CaptureArcHeight = 3f;
    /// <summary>Until this progress a captured piece keeps its own height, then it sinks into its slot.</summary>
    public const float CaptureDescentStart = 0.8f;

    public static float SmoothStep(float a, float b, float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float s = x * x * (3f - 2f * x);
        return a + (b - a) * s;
    }

    /// <summary>One frame of progress: v blended toward 1 by the smooth step of the elapsed fraction.</summary>
    public static float Advance(float v, float elapsedSeconds) => SmoothStep(v, 1f, elapsedSeconds / animMoveSpeed);

    public static bool IsFinished(float v) => v >= EndThreshold;

    /// <summary>Straight line from → to; the weighted form hits both ends exactly.</summary>
    public static Vector3 Slide(Vector3 from, Vector3 to, float v) => from * (1f - v) + to * v;

    /// <summary>Local height of a hopping model: 0 at both ends, the full height at half way.</summary>
    public static float Hop(float v, float height = HopHeight) =>
        v <= 0f || v >= 1f ? 0f : height * MathF.Sin(v * MathF.PI);

    /// <summary>Whether the moving piece hops: every knight, and the rook half of a castling.</summary>
    public static bool Hops(string curMovingPieceType, string bc) =>
        curMovingPieceType == "knight" || (bc == "0" && curMovingPieceType == "rook");

    /// <summary>
    /// Where a captured piece's node stands at progress v: it travels at its current height until 80%
    /// of the way, then toward the slot's own height as well.
    /// </summary>
    public static Vector3 CaptureFlight(Vector3 start, Vector3 slot, float currentHeight, float v)
    {
        var target = v < CaptureDescentStart ? new Vector3(slot.X, currentHeight, slot.Z) : slot;
        return Slide(start, target, v);
    }
}
