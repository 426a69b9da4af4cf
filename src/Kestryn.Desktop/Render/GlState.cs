using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Matrix hand-over to rlgl. The runtime holds matrices in System.Numerics' row-vector layout; raylib's
/// Matrix is the transposed (column-vector) layout in the same memory order, so each matrix is transposed
/// once on the way in.
/// </summary>
internal static class GlState
{
    public const int CullFront = 0, CullBack = 1;

    public static Matrix4x4 ToRl(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A runtime colour (0..1 floats) as raylib's bytes.</summary>
    public static Color ToRl(Kestryn.Platform.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>Turns the whole picture by 180 degrees in clip space (x and y negated: winding is kept).</summary>
    public static readonly Matrix4x4 ClipTurn = Matrix4x4.CreateScale(-1f, -1f, 1f);

    /// <summary>Draws in window pixels from here on: top-left origin, depth 0..1, no model transform.</summary>
    public static void PixelSpace(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public static void SetCamera(in Matrix4x4 view, in Matrix4x4 projectionGl)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRl(projectionGl));
        Rlgl.SetMatrixModelView(ToRl(view));
    }
}
