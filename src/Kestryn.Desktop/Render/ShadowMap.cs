using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// A depth-only target seen from the key light, for soft piece shadows on the board and table
/// (sampled with a Poisson-disc filter in the lit shader).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Fbo { get; private set; }
    public Texture2D Depth { get; private set; }
    public int Size { get; private set; }
    public bool Ready { get; private set; }
    public Matrix4x4 LightView, LightProj, LightViewProj;

    public void Load(int size)
    {
        Size = size;
        Fbo = Rlgl.LoadFramebuffer();
        if (Fbo == 0) return;
        Rlgl.EnableFramebuffer(Fbo);
        // 16 bits resolve the light's depth range (a few board widths) finely enough for the shadow test,
        // in half the memory of the default depth texture.
        uint tex = Gl.LoadDepth16(size);
        if (tex != 0)
        {
            Rlgl.FramebufferAttach(Fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(Fbo)) { Rlgl.UnloadTexture(tex); tex = 0; }
        }
        if (tex == 0)
        {
            tex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(Fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        Depth = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Ready = Rlgl.FramebufferComplete(Fbo);
        Rlgl.DisableFramebuffer();
        if (Ready)
        {
            Raylib.SetTextureFilter(Depth, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Depth, TextureWrap.Clamp);
            // Compared by the sampler: each lookup returns a filtered 2 x 2 shadow test.
            Gl.SetDepthCompare(tex);
        }
    }

    /// <summary>Fits an orthographic light frustum around a sphere (the board and what stands on it).</summary>
    public void Fit(Vector3 lightDir, Vector3 centre, float radius)
    {
        var d = Vector3.Normalize(lightDir);
        var up = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - d * (radius * 2.5f);
        // Right-handed look-at: what a GL camera expects (looks down -Z in light space).
        LightView = Matrix4x4.CreateLookAt(eye, centre, up);
        LightProj = GlMath.Orthographic(-radius, radius, -radius, radius, radius * 0.5f, radius * 4.5f);
        LightViewProj = LightView * LightProj;
    }

    public void Dispose()
    {
        if (Fbo != 0) { Rlgl.UnloadFramebuffer(Fbo); Fbo = 0; }
        if (Depth.Id != 0) { Rlgl.UnloadTexture(Depth.Id); Depth = default; }
        Ready = false;
    }
}

/// <summary>OpenGL-convention projection matrices (clip z in -1..1) in System.Numerics' row-vector layout.</summary>
internal static class GlMath
{
    public static Matrix4x4 Orthographic(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    public static Matrix4x4 Perspective(float fovYRadians, float aspect, float n, float f)
    {
        float y = 1f / MathF.Tan(fovYRadians / 2f), x = y / aspect;
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }
}
