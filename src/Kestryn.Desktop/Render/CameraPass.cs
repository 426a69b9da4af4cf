using System.Numerics;
using Raylib_cs;
using Kestryn.Platform;
using RlColor = Raylib_cs.Color;

namespace Kestryn.Desktop.Render;

/// <summary>
/// One camera's render: its clear, its matrices as the runtime holds them (custom ones included; the frame's
/// turn on top), the meshes its culling mask and frustum let through, opaque ones in three groups (light
/// meshes, dense meshes, reflective ones; each nearest first), the room's gradient where they left the far
/// depth, blended ones back to front, then particles and lines. With hooks, the scene's before-draw hooks run
/// in the middle, just before the reflective meshes they serve (the table's mirror camera renders then, nested
/// inside this pass, whose state a <see cref="PassScope"/> puts back afterwards).
/// </summary>
internal sealed class CameraPass
{
    // Dense meshes (pieces) are drawn after the light ones (board, frame: few triangles, many pixels).
    private const int DenseVertices = 300;
    // Group offset of the sort key: far above any squared distance in a scene, and small enough that a float
    // still tells distances within a group apart.
    private const float DenseOffset = 1e6f;
    private static readonly Comparison<(float dist, MeshRenderer r)> frontToBack = static (a, b) => a.dist.CompareTo(b.dist);
    private static readonly Comparison<(float dist, MeshRenderer r)> backToFront = static (a, b) => b.dist.CompareTo(a.dist);

    private readonly GpuCache gpu;
    private readonly DrawState ds;
    private readonly MeshPrograms programs;
    private readonly ShadowPass shadows;
    private readonly ImmediateGeometry immediate;
    private readonly Action bindOuter;
    // One pair of lists per nesting level: the mirror camera renders in the middle of the main camera's pass.
    private readonly List<(float dist, MeshRenderer r)>[] opaqueAt = { new(512), new(512), new(512) };
    private readonly List<(float dist, MeshRenderer r)>[] blendedAt = { new(256), new(256), new(256) };
    private readonly Vector4[] planes = new Vector4[6];
    // What the camera being drawn hands to each draw; the mirror camera's render nests inside it.
    private PassState pass;
    private int serial;
    private int gpuChangesSeen;
    private bool turned, haveShadow;
    private Vector3 lightDir, lightColor;

    public CameraPass(GpuCache gpu, DrawState ds, MeshPrograms programs, ShadowPass shadows, ImmediateGeometry immediate, Action bindOuter)
    {
        this.gpu = gpu; this.ds = ds; this.programs = programs; this.shadows = shadows; this.immediate = immediate; this.bindOuter = bindOuter;
    }

    /// <summary>Window rectangles that opaque interface covers this frame: window cameras leave them unshaded.</summary>
    public readonly List<PixelRect> Occluders = new(32);

    /// <summary>This frame is drawn turned half a turn (the two-player screen turn).</summary>
    public bool Turned => turned;

    /// <summary>Nesting of camera renders (0: a window camera; 1: the mirror inside it).</summary>
    public int Depth { get; private set; }

    /// <summary>Coarse copies of dense meshes in renders into textures (the blurred 256-pixel reflection).</summary>
    public bool CoarseInTextures = true;

    /// <summary>Dense meshes smaller than this on screen (pixels high) are drawn from their lighter copy.</summary>
    public float FineBelowPixels = 80f;

    /// <summary>What every camera of this frame shares: the turn, the key light, whether its shadow map is up.</summary>
    public void BeginFrame(bool turned, Vector3 lightDir, Vector3 lightColor, bool haveShadow)
    {
        this.turned = turned; this.lightDir = lightDir; this.lightColor = lightColor; this.haveShadow = haveShadow;
    }

    /// <summary>A render nested in this one (a camera into its texture); disposing it ends it and binds the outer target again.</summary>
    public NestedRender Nested() { Depth++; return new NestedRender(this); }

    internal readonly struct NestedRender : IDisposable
    {
        private readonly CameraPass owner;
        public NestedRender(CameraPass owner) => this.owner = owner;
        public void Dispose() { owner.Depth--; owner.bindOuter(); }
    }

    /// <summary>
    /// The state a pass set up before its hooks ran: its per-draw values and its GL camera, culling and depth
    /// state. Disposing the scope puts all of it back (the mirror's nested render changes each of them).
    /// </summary>
    internal readonly struct PassScope : IDisposable
    {
        private readonly CameraPass owner;
        private readonly PassState saved;
        private readonly Matrix4x4 view, proj;
        private readonly bool invertCulling;

        public PassScope(CameraPass owner, Matrix4x4 view, Matrix4x4 proj, bool invertCulling)
        {
            this.owner = owner; saved = owner.pass; this.view = view; this.proj = proj; this.invertCulling = invertCulling;
        }

        public void Dispose()
        {
            owner.pass = saved;
            owner.bindOuter();
            GlState.SetCamera(view, proj);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(invertCulling ? GlState.CullBack : GlState.CullFront);
            Rlgl.DisableColorBlend();
            owner.ds.Invalidate();
        }
    }

    /// <summary>Draws one camera into the bound target of that size.</summary>
    public void Draw(Scene scene, Camera cam, int width, int height, bool notifyHooks)
    {
        int level = Math.Min(Depth, opaqueAt.Length - 1);
        var opaque = opaqueAt[level];
        var blended = blendedAt[level];
        var rt = scene.Runtime;
        var bg = cam.BackgroundColor;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Clear(GlState.ToRl(bg));
                break;
            case CameraClearFlags.Skybox:
                // The gradient goes in after the opaque meshes, where they left the far depth.
                Clear(GlState.ToRl(bg));
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }

        if (Depth == 0 && !turned && Occluders.Count > 0) DrawOccluders(width, height);

        var view = FrameSignature.AsDigested(cam.WorldToCameraMatrix);
        var proj = FrameSignature.AsDigested(cam.ProjectionMatrix);
        if (turned) proj *= GlState.ClipTurn;
        Matrix4x4.Invert(view, out var camToWorld);
        var eye = camToWorld.Translation;
        GlState.SetCamera(view, proj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        bool inverted = rt.RenderSettings.InvertCulling;
        // The camera's z flip is a reflection: a triangle whose (b-a)x(c-a) faces the viewer ends up
        // clockwise on screen, so the front faces are GL's clockwise ones and GL's "front" (CCW) is culled.
        // A mirrored render flips that once more.
        Rlgl.SetCullFace(inverted ? GlState.CullBack : GlState.CullFront);
        bool pixelLights = rt.RenderSettings.PixelLightCount > 0;
        var ambient = rt.RenderSettings.AmbientLight;
        var amb = new Vector3(ambient.R, ambient.G, ambient.B);

        var viewProj = view * proj;
        pass = new PassState(
            new PassUniforms(lightDir, pixelLights ? lightColor : lightColor * 0.9f, amb, eye,
                shadows.LightViewProj, shadows.Size, shadows.MaskRect, new Vector2(1f / width, 1f / height), pixelLights, ++serial),
            ShadowHere: haveShadow && pixelLights && Depth == 0, viewProj, MathF.Abs(proj.M22), height);

        int mask = cam.CullingMask;
        SetFrustum(viewProj);
        opaque.Clear(); blended.Clear();
        var rs = scene.Renderers;
        var fwd = -new Vector3(camToWorld.M31, camToWorld.M32, camToWorld.M33);
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.SharedMaterial == null) continue;
            if ((mask & (1 << r.Node.Layer)) == 0) continue;
            if (r.Mesh.Bounds.Size != Vector3.Zero && !InFrustum(r.WorldBounds)) continue;
            if (r.SharedMaterial.RenderQueue >= SceneRenderer.FirstBlendedQueue || r.SharedMaterial.Shading is Shading.Transparent or Shading.Shadow or Shading.Particle)
            {
                float d = Vector3.Dot(r.Node.Position - eye, fwd);
                blended.Add((d, r));
            }
            else
            {
                // Light meshes first, then the dense ones, then the reflective ones; each group nearest first
                // so the depth test spares shading what is hidden.
                float key = MathF.Min(Vector3.DistanceSquared(r.WorldBounds.Center, eye), DenseOffset * 0.99f);
                if (r.SharedMaterial.Shading == Shading.Reflective) key += 2 * DenseOffset;
                else if (r.Mesh.VertexCount >= DenseVertices) key += DenseOffset;
                opaque.Add((key, r));
            }
        }

        PhaseProfile.Mark(Depth > 0 ? "r.clear" : "m.clear");
        Rlgl.DisableColorBlend();
        ds.Invalidate();
        if (opaque.Count > 1) opaque.Sort(frontToBack);
        bool sky = cam.ClearFlags == CameraClearFlags.Skybox;
        for (int i = 0; i < opaque.Count; i++)
        {
            if (notifyHooks && opaque[i].dist >= 2 * DenseOffset)
            {
                RunHooks(scene, cam, view, proj);
                notifyHooks = false;
            }
            DrawRenderer(opaque[i].r);
            if (PhaseProfile.PerDraw && Depth == 0) { PhaseProfile.Mark("d." + opaque[i].r.Node.Name); ds.Invalidate(); }
        }
        if (notifyHooks) RunHooks(scene, cam, view, proj);
        ds.End();
        Rlgl.DrawRenderBatchActive();
        if (sky) { immediate.DrawSkyGradient(bg, width, height); ds.Invalidate(); GlState.SetCamera(view, proj); }
        PhaseProfile.Mark(Depth > 0 ? "r.opaque" : "m.opaque");
        Rlgl.EnableColorBlend();

        if (blended.Count > 1) blended.Sort(backToFront);
        Rlgl.DisableDepthMask();
        ds.Invalidate();
        for (int i = 0; i < blended.Count; i++) DrawRenderer(blended[i].r);
        ds.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        PhaseProfile.Mark(Depth > 0 ? "r.blended" : "m.blended");
        immediate.DrawParticles(scene, mask, camToWorld);
        immediate.DrawLines(scene, mask, eye);
        PhaseProfile.Mark(Depth > 0 ? "r.lines" : "m.lines");
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlState.CullBack);
    }

    /// <summary>
    /// Puts the covered rectangles at the nearest depth, writing no colour: every mesh behind them then fails
    /// the depth test before it is shaded (software GL skips such blocks of pixels whole).
    /// </summary>
    private void DrawOccluders(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        GlState.PixelSpace(width, height);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Gl.ColorMask(false);
        const float nearZ = -0.0001f;   // depth 0.0001: in front of anything a camera can draw
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        for (int i = 0; i < Occluders.Count; i++)
        {
            var o = Occluders[i];
            Rlgl.Vertex3f(o.Left, o.Top, nearZ); Rlgl.Vertex3f(o.Left, o.Bottom, nearZ);
            Rlgl.Vertex3f(o.Right, o.Bottom, nearZ); Rlgl.Vertex3f(o.Right, o.Top, nearZ);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(true);
        Rlgl.EnableBackfaceCulling();
        ds.Invalidate();
    }

    public static void Clear(RlColor c)
    {
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Runs the scene's before-draw hooks for a camera in the middle of its pass, then puts back what this pass had set.</summary>
    private void RunHooks(Scene scene, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        ds.End();
        Rlgl.DrawRenderBatchActive();
        PhaseProfile.Mark("m.before-hooks");
        using (new PassScope(this, view, proj, scene.Runtime.RenderSettings.InvertCulling))
            scene.NotifyWillRender(cam);
        PhaseProfile.Mark("willrender");
    }

    /// <summary>About how many pixels high the renderer's bounds appear in the current view.</summary>
    private float ScreenHeight(MeshRenderer r)
    {
        var b = r.WorldBounds;
        var c = Vector4.Transform(new Vector4(b.Center, 1f), pass.ViewProj);
        if (c.W <= 1e-4f) return float.MaxValue;
        float radius = b.Extents.Length();
        return radius * 2f * pass.ProjM22 / c.W * pass.ViewportH * 0.5f;
    }

    /// <summary>The six clip planes of a view-projection (row vectors): inside means a·p + d &gt;= 0.</summary>
    private void SetFrustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane (the oblique near plane of a mirror included).</summary>
    private bool InFrustum(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    private void DrawRenderer(MeshRenderer r)
    {
        // Renders into textures (the blurred 256-pixel reflection) use the coarse copies of dense meshes.
        bool ok = Depth > 0 && CoarseInTextures ? gpu.TryMeshCoarse(r.Mesh!, out var mesh)
            : r.Mesh!.VertexCount >= MeshLod.MinVertices && ScreenHeight(r) < FineBelowPixels ? gpu.TryMeshFine(r.Mesh!, out mesh)
            : gpu.TryMesh(r.Mesh!, out mesh);
        if (!ok) return;
        if (PhaseProfile.On) PhaseProfile.Count(Depth > 0 ? "r" : "m", r.Node.Name, mesh.VertexCount, mesh.TriangleCount);
        var m = r.SharedMaterial!;
        var main = m.MainTexture;
        uint tex = gpu.Sampled(main).Id;
        // The shadow sampler compares depths: keep the depth texture bound even when the pass is off.
        uint shadow = shadows.Ready ? shadows.Depth.Id : gpu.White.Id;
        bool textured = main != null;
        int shadowMode = 0;
        uint mask = 0;
        if (pass.ShadowHere)
        {
            var wb = r.WorldBounds;
            shadowMode = (mask = shadows.MaskFor(wb)) != 0 ? 2 : 1;
        }
        switch (m.Shading)
        {
            case Shading.Unlit:
                Submit(mesh, programs.Unlit(textured), m, r, tex, 0, 0, 0f);
                break;
            case Shading.Shadow:
                Flush();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Submit(mesh, programs.Unlit(textured), m, r, tex, 0, 0, 0f);
                break;
            case Shading.Particle:
                Flush();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Submit(mesh, programs.Unlit(textured), m, r, tex, 0, 0, 0f);
                Flush();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case Shading.Transparent:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Submit(mesh, programs.Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
            case Shading.Reflective:
            {
                var reflTex = m.GetTexture(Kestryn.Platform.Material.ReflectionTex);
                bool have = reflTex is RenderTexture rtex && !rtex.Released && gpu.WasRendered(rtex);
                if (have)
                    Submit(mesh, programs.Lit(textured, shadowMode, true), m, r, tex, gpu.SoftCopy((RenderTexture)reflTex!), shadow,
                        m.GetFloat("_ReflectionStrength", 0.75f), mask);
                else
                    Submit(mesh, programs.Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
            }
            default:
                Submit(mesh, programs.Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
        }
    }

    /// <summary>Draws the batch raylib holds (nothing, mostly); raylib binds its own program for it.</summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        ds.Invalidate();
    }

    private void Submit(in Raylib_cs.Mesh mesh, MeshProgram shader, Kestryn.Platform.Material m, MeshRenderer r, uint tex0, uint tex1, uint tex2, float reflStrength, uint tex3 = 0)
    {
        // A texture fetched above may just have been uploaded, which rebinds the active unit.
        if (gpu.GlChanges != gpuChangesSeen) { gpuChangesSeen = gpu.GlChanges; ds.Invalidate(); }
        shader.Frame(pass.Uniforms);
        shader.Material(m, reflStrength);
        ds.Texture(0, tex0);
        if (tex1 != 0) ds.Texture(1, tex1);
        if (tex2 != 0) ds.Texture(2, tex2);
        if (tex3 != 0) ds.Texture(3, tex3);
        shader.Transform(r.Node.WorldMatrix, pass.ViewProj);
        DrawState.DrawMesh(mesh);
    }

}

/// <summary>What one camera's render hands to its draws: the uniforms, whether cast shadows apply, the view.</summary>
internal readonly record struct PassState(PassUniforms Uniforms, bool ShadowHere, Matrix4x4 ViewProj, float ProjM22, float ViewportH);
