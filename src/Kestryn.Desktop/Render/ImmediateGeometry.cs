using System.Numerics;
using Raylib_cs;
using Kestryn.Platform;
using PColor = Kestryn.Platform.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Kestryn.Desktop.Render;

/// <summary>
/// What is drawn from vertices sent each frame rather than from uploaded meshes: particles as camera-facing
/// quads, lines as ribbons turned to the eye, the room's gradient behind the table, and the vignette.
/// </summary>
internal sealed unsafe class ImmediateGeometry : IDisposable
{
    private readonly GpuCache gpu;
    private Texture2D vignette;

    public ImmediateGeometry(GpuCache gpu) => this.gpu = gpu;

    public void DrawParticles(Scene scene, int mask, in Matrix4x4 camToWorld)
    {
        var ps = scene.ParticleSystems;
        if (ps.Count == 0) return;
        var right = new Vector3(camToWorld.M11, camToWorld.M12, camToWorld.M13);
        var up = new Vector3(camToWorld.M21, camToWorld.M22, camToWorld.M23);
        bool any = false;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            if (!p.IsActiveAndEnabled || p.ParticleCount == 0 || (mask & (1 << p.Node.Layer)) == 0) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); any = true; }
            var tex = gpu.Sampled(p.Material?.MainTexture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var q in p.Particles)
            {
                float h = q.Size * 0.5f;
                var c = ToRl(q.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = q.Position - right * h - up * h;
                var b = q.Position + right * h - up * h;
                var cc = q.Position + right * h + up * h;
                var d = q.Position - right * h + up * h;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
    }

    public void DrawLines(Scene scene, int mask, Vector3 eye)
    {
        var lines = scene.Lines;
        if (lines.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!l.IsActiveAndEnabled || (mask & (1 << l.Node.Layer)) == 0) continue;
            var a = l.GetWorldPosition(0);
            var b = l.GetWorldPosition(1);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-10f) continue;
            var toEye = eye - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, toEye);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitY);
            side = Vector3.Normalize(side);
            var tint = l.Material?.Color ?? PColor.White;
            var c0 = ToRl(Mul(l.StartColor, tint));
            var c1 = ToRl(Mul(l.EndColor, tint));
            var s0 = side * (l.StartWidth * 0.5f);
            var s1 = side * (l.EndWidth * 0.5f);
            var tex = gpu.Sampled(l.Material?.MainTexture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - s0.X, a.Y - s0.Y, a.Z - s0.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + s0.X, a.Y + s0.Y, a.Z + s0.Z);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + s1.X, b.Y + s1.Y, b.Z + s1.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - s1.X, b.Y - s1.Y, b.Z - s1.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A soft vertical falloff from the background colour (reads as a dim room rather than a flat fill),
    /// drawn at the far depth after the opaque meshes so that only the pixels they left are filled.
    /// </summary>
    public void DrawSkyGradient(PColor bg, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        GlState.PixelSpace(w, h);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var top = ToRl(new PColor(bg.R * 1.15f, bg.G * 1.15f, bg.B * 1.2f, 1));
        var bottom = ToRl(new PColor(bg.R * 0.55f, bg.G * 0.55f, bg.B * 0.6f, 1));
        const float farZ = -0.9999f;   // depth 0.99995: behind everything drawn, in front of the cleared far plane
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(0, 0, farZ);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(0, h, farZ);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(w, h, farZ);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(w, 0, farZ);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Darkens the corners of the 3D view a little, as a lens does: it keeps the eye on the board.</summary>
    public void DrawVignette(int w, int h)
    {
        if (vignette.Id == 0)
        {
            const int side = 128;
            var px = new byte[side * side * 4];
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    int i = (y * side + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 0;
                    px[i + 3] = (byte)(VignetteShape.Darkening((x + 0.5f) / side * 2f - 1f, (y + 0.5f) / side * 2f - 1f) * 255f);
                }
            fixed (byte* p = px) vignette = new Texture2D { Id = Rlgl.LoadTexture(p, side, side, PixelFormat.UncompressedR8G8B8A8, 1), Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(vignette, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(vignette, TextureWrap.Clamp);
        }
        Raylib.DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        if (vignette.Id != 0) Rlgl.UnloadTexture(vignette.Id);
        vignette = default;
    }

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static RlColor ToRl(PColor c) => GlState.ToRl(c);
}

/// <summary>
/// The vignette's one shape: how much a point of the view darkens (0 inside, up to half at the corners), by
/// its place in -1..1 across and down. The picture drawn over the view and the antialiasing pass that folds
/// the darkening in both take it from here.
/// </summary>
internal static class VignetteShape
{
    public const float SquashX = 0.8f, Start = 0.55f, Span = 0.75f, Most = 0.5f;

    public static float Darkening(float x, float y)
    {
        float d = MathF.Sqrt(x * x * SquashX + y * y);
        float t = Math.Clamp((d - Start) / Span, 0f, 1f);
        return t * t * (3f - 2f * t) * Most;
    }

    /// <summary>The same in GLSL: a float expression of the vec2 <paramref name="q"/>.</summary>
    public static string Glsl(string q) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"(smoothstep(0.0, 1.0, clamp((sqrt({q}.x * {q}.x * {SquashX:R} + {q}.y * {q}.y) - {Start:R}) / {Span:R}, 0.0, 1.0)) * {Most:R})");
}
