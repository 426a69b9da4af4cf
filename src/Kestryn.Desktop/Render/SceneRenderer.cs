using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestryn.Platform;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Draws the runtime's scene for a window frame: brings the key light's shadow map and masks up to date
/// (<see cref="ShadowPass"/>), makes the soft copies of the mirror pictures drawn last frame, then draws each
/// window camera in depth order (<see cref="CameraPass"/>) and the vignette. As the runtime's render backend it
/// also draws a camera into its target texture when asked (the table reflection's mirror camera, from
/// inside the main camera's pass). Steady-state frames allocate nothing.
/// </summary>
internal sealed class SceneRenderer : IRenderBackend, IDisposable
{
    /// <summary>Materials from this queue on are blended: drawn after the opaque ones, back to front, and cast no shadow.</summary>
    public const int FirstBlendedQueue = 2500;

    // The soft copy's filter spread, in texels of the sharp picture.
    private const float SoftCopySpread = 0.9f;

    private readonly GpuCache gpu = new();
    private readonly DrawState ds = new();
    private readonly MeshPrograms programs;
    private readonly ShadowPass shadows;
    private readonly ImmediateGeometry immediate;
    private readonly CameraPass camera;
    private readonly GaussianBlur blur;
    private readonly List<Camera> cams = new(8);
    private readonly TargetRefresh refresh = new();
    private Vector3[] probes = new Vector3[64];
    private int frame;
    private Vector3 lightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private Vector3 lightColor = new(1f, 0.96f, 0.9f);
    // Where window cameras draw this frame (0 = the window, else the antialiasing or blur target).
    private uint outerFbo;
    private int outerW, outerH;

    public bool ShadowsEnabled = true;
    public int ShadowSize = 1024;
    /// <summary>Darken the corners of the view (off when the antialiasing pass folds it in).</summary>
    public bool Vignette = true;

    public SceneRenderer(GaussianBlur blur)
    {
        this.blur = blur;
        programs = new MeshPrograms(ds);
        shadows = new ShadowPass(gpu);
        immediate = new ImmediateGeometry(gpu);
        camera = new CameraPass(gpu, ds, programs, shadows, immediate, BindOuter);
    }

    public GpuCache Gpu => gpu;

    /// <summary>Window rectangles covered by opaque interface in the frame about to be drawn (cleared by the caller when not known).</summary>
    public List<PixelRect> Occluders => camera.Occluders;

    /// <summary>A target drawn in this frame waits for its soft copy, made at the start of the next drawn frame.</summary>
    public bool SoftCopyPending => gpu.ToSoften.Count > 0;

    /// <summary>This frame showed the mirror's picture of the frame before (the view moved slightly since).</summary>
    public bool MirrorBehind => refresh.Behind;

    /// <summary>The digest of the 3D scene without the cameras' views, for the frame about to be drawn (null: unknown, every texture camera draws).</summary>
    public ulong? SceneContent { get; set; }

    /// <summary>The mirror may show its last picture once while the view moves slowly (the main menu's drift); elsewhere it is exact.</summary>
    public bool MirrorMayLag { get; set; }

    /// <summary>Texture camera renders drawn, and skipped as current or reused once (the figures of the timing line).</summary>
    public (int Drawn, int Unchanged, int Reused) TargetRenders => (targetRenders, refresh.Unchanged, refresh.Reused);
    private int targetRenders;

    public void Load()
    {
        gpu.Load();
        programs.LoadCommon();
        shadows.Load(ShadowSize, ShadowsEnabled);
    }

    /// <summary>Draws every window camera of the active scene into the given target (0: the window).</summary>
    public void RenderFrame(Runtime rt, uint targetFbo, int width, int height, bool turned)
    {
        outerFbo = targetFbo; outerW = width; outerH = height;
        var scene = rt.Scene;
        if (scene == null) { CameraPass.Clear(new RlColor(0, 0, 0, 255)); return; }
        PickLight(scene);
        frame++;
        refresh.BeginFrame();
        SoftenTargets();
        PhaseProfile.Mark("before3d");
        bool haveShadow = false;
        if (ShadowsEnabled && shadows.Render(scene, lightDir, out bool drewMap))
        {
            haveShadow = true;
            if (drewMap) BindOuter();
            if (shadows.PrepareMasks(scene, lightDir)) { ds.Invalidate(); BindOuter(); }
        }
        PhaseProfile.Mark("shadow");
        camera.BeginFrame(turned, lightDir, lightColor, haveShadow);
        this.cams.Clear();
        var cams = scene.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null) this.cams.Add(c);
        }
        // Scene.Cameras is kept in depth order by the runtime.
        bool anyDrawn = false;
        for (int i = 0; i < this.cams.Count; i++)
        {
            var c = this.cams[i];
            BindOuter();
            if (!anyDrawn && c.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) CameraPass.Clear(new RlColor(0, 0, 0, 255));
            camera.Draw(scene, c, width, height, notifyHooks: true);
            anyDrawn = true;
        }
        if (!anyDrawn) { BindOuter(); CameraPass.Clear(new RlColor(0, 0, 0, 255)); }
        Rlgl.DrawRenderBatchActive();
        Restore2D(width, height);
        if (anyDrawn && Vignette) immediate.DrawVignette(width, height);
    }

    /// <summary>"Render this camera once now": draws it into its target texture straight away.</summary>
    public void RenderCamera(Runtime runtime, Camera camera)
    {
        var scene = runtime.Scene;
        if (scene == null || camera.TargetTexture == null) return;
        if (!gpu.TryTarget(camera.TargetTexture, out var target)) return;
        // A target that holds a picture may keep it (see TargetRefresh); a new one is drawn.
        if (gpu.WasRendered(camera.TargetTexture))
        {
            // The matrices the pass would draw with (on the digest's grid, turned with the frame).
            var proj = FrameSignature.AsDigested(camera.ProjectionMatrix);
            if (this.camera.Turned) proj *= GlState.ClipTurn;
            var viewProj = FrameSignature.AsDigested(camera.WorldToCameraMatrix) * proj;
            if (!refresh.MustRender(camera.TargetTexture, camera, viewProj, SceneContent, frame, MirrorMayLag, Probes(scene, camera.CullingMask), outerW * 0.5f, outerH * 0.5f))
                return;
        }
        else refresh.Forget();
        targetRenders++;
        gpu.MarkRendered(camera.TargetTexture);
        Rlgl.DrawRenderBatchActive();
        using (this.camera.Nested())
        {
            Rlgl.EnableFramebuffer(target.Id);
            Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
            this.camera.Draw(scene, camera, target.Texture.Width, target.Texture.Height, notifyHooks: false);
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>The centres of what a camera with this culling mask may draw: where the view's motion is measured.</summary>
    private ReadOnlySpan<Vector3> Probes(Scene scene, int mask)
    {
        var rs = scene.Renderers;
        int n = 0;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null || (mask & (1 << r.Node.Layer)) == 0) continue;
            if (n == probes.Length) Array.Resize(ref probes, n * 2);
            probes[n++] = r.WorldBounds.Center;
        }
        return probes.AsSpan(0, n);
    }

    /// <summary>
    /// Makes the soft copies of the targets drawn last frame, whose pixels are all done by now: polished
    /// surfaces sample the blurred copy once per pixel instead of filtering the sharp picture themselves.
    /// </summary>
    private void SoftenTargets()
    {
        var list = gpu.ToSoften;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!gpu.TryTarget(t, out var target) || !gpu.TryBlurTargets(t, out var a, out var b)) continue;
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableColorBlend();
            blur.Copy(target.Texture, a, b, SoftCopySpread);
            Rlgl.EnableColorBlend();
            ds.Invalidate();
            gpu.MarkBlurred(t);
        }
        list.Clear();
        BindOuter();
    }

    private void BindOuter()
    {
        if (outerFbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(outerFbo);
        Rlgl.Viewport(0, 0, outerW, outerH);
    }

    private static void Restore2D(int w, int h)
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlState.CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        GlState.PixelSpace(w, h);
    }

    private void PickLight(Scene scene)
    {
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            var d = l.Direction;
            if (d.LengthSquared() > 1e-8f) lightDir = Vector3.Normalize(d);
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            return;
        }
    }

    public void Dispose()
    {
        gpu.Dispose();
        shadows.Dispose();
        immediate.Dispose();
        programs.Dispose();
    }
}

/// <summary>The few GL calls rlgl does not expose.</summary>
internal static class Gl
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinish();

    /// <summary>Waits until GL has carried out every command given so far.</summary>
    public static void Finish()
    {
        try { glFinish(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void glClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void glBindTexture(uint target, uint id);

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void glTexParameteri(uint target, uint pname, int value);

    private const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D;
    private const int GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203;

    public static void SetDepthCompare(uint texture)
    {
        try
        {
            glBindTexture(GL_TEXTURE_2D, texture);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, GL_COMPARE_REF_TO_TEXTURE);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, GL_LEQUAL);
            glBindTexture(GL_TEXTURE_2D, 0);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static extern unsafe void glGenTextures(int n, uint* textures);

    [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static extern void glTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    private static extern uint glGetError();

    private const int GL_DEPTH_COMPONENT16 = 0x81A5;
    private const uint GL_DEPTH_COMPONENT = 0x1902, GL_UNSIGNED_SHORT = 0x1403;

    /// <summary>A 16-bit depth texture (0 when GL refuses one): half the memory of the driver's default depth texture.</summary>
    public static unsafe uint LoadDepth16(int size)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            while (glGetError() != 0) { }
            uint id = 0;
            glGenTextures(1, &id);
            if (id == 0) return 0;
            glBindTexture(GL_TEXTURE_2D, id);
            glTexImage2D(GL_TEXTURE_2D, 0, GL_DEPTH_COMPONENT16, size, size, 0, GL_DEPTH_COMPONENT, GL_UNSIGNED_SHORT, IntPtr.Zero);
            bool ok = glGetError() == 0;
            glBindTexture(GL_TEXTURE_2D, 0);
            if (!ok) { Rlgl.UnloadTexture(id); return 0; }
            return id;
        }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static extern unsafe void glTexParameteriv(uint target, uint pname, int* values);

    private const uint GL_TEXTURE_SWIZZLE_RGBA = 0x8E46;
    private const int GL_ONE = 1, GL_RED = 0x1903;

    /// <summary>Has a one-channel texture read as white with its channel as alpha; false when GL refuses.</summary>
    public static unsafe bool SampleAsWhiteWithAlpha(uint texture)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            while (glGetError() != 0) { }
            int* swizzle = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            glBindTexture(GL_TEXTURE_2D, texture);
            glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, swizzle);
            bool ok = glGetError() == 0;
            glBindTexture(GL_TEXTURE_2D, 0);
            return ok;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glColorMask")]
    private static extern void glColorMask(byte r, byte g, byte b, byte a);

    /// <summary>Turns writing colour on or off (depth-only draws).</summary>
    public static void ColorMask(bool on)
    {
        byte v = on ? (byte)1 : (byte)0;
        try { glColorMask(v, v, v, v); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { glClear(GL_DEPTH_BUFFER_BIT); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
