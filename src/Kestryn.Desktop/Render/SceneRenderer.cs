using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestryn.Platform;
using PColor = Kestryn.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Draws the runtime's scene per camera: the camera's own projection and world-to-camera matrices as the
/// runtime holds them (custom ones included), its clear mode, culling mask and target texture; before each
/// camera draws, the scene's before-draw hooks run (the table reflection renders its mirror camera then,
/// through <see cref="RenderCamera"/>). Opaque meshes first (lit, unlit, reflective), then blended ones
/// back to front (markers, blob shadows, particles), then lines. Steady-state frames allocate nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IRenderBackend, IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly ShadowMap _shadow = new();
    private readonly DrawState _ds = new();
    private int _gpuChangesSeen;
    private int _frameSerial;
    // Programs per feature set: [textured, shadow (none, depth map, mask), reflective] for the lit ones,
    // [textured] for unlit.
    private readonly MeshProgram?[] _litVariants = new MeshProgram?[16];
    private readonly ShadowMasks _masks = new();
    private Vector3 _shadowCentre;
    private float _shadowRadius = 8f;
    private readonly MeshProgram?[] _unlitVariants = new MeshProgram?[2];
    // What the camera being drawn hands to each draw; the mirror camera's render nests inside it.
    private PassState _pass;
    private Shader _depthShader;
    private RlMaterial _depthMat;

    private readonly List<Camera> _cams = new(8);
    // One pair of lists per nesting level: the mirror camera renders in the middle of the main camera's pass.
    private readonly List<(float dist, MeshRenderer r)>[] _opaqueAt = { new(512), new(512), new(512) };
    private readonly List<(float dist, MeshRenderer r)>[] _blendedAt = { new(256), new(256), new(256) };
    private static readonly Comparison<(float dist, MeshRenderer r)> FrontToBack = static (a, b) => a.dist.CompareTo(b.dist);
    private const int DenseVertices = 300;
    // Group offset of the sort key: far above any squared distance in a scene, and small enough that a float
    // still tells distances within a group apart.
    private const float DenseOffset = 1e6f;
    private static readonly Comparison<(float dist, MeshRenderer r)> BackToFront = static (a, b) => b.dist.CompareTo(a.dist);

    // Per-frame state.
    private Runtime? _rt;
    private bool _turned;
    private uint _outerFbo;            // where window cameras draw (0 = the window, else the blur target)
    private int _outerW, _outerH;
    private int _depth;                // nesting of camera renders
    private Vector3 _lightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private Vector3 _lightColor = new(1f, 0.96f, 0.9f);
    private bool _haveShadow;
    private Scene? _fitScene;
    private Node? _boardPlaces;

    public bool ShadowsEnabled = true;
    /// <summary>Coarse copies of dense meshes in the reflection and shadow passes (software GL draws every vertex on one thread).</summary>
    public bool CoarseInTextures = true;
    public int ShadowSize = 1024;

    public void Load()
    {
        _gpu.Load();
        // The common programs now (their first use would stall a frame); the rarer ones when first needed.
        Lit(false, 1, false); Lit(true, 2, false); Lit(true, 2, true); Lit(false, 2, false); Lit(false, 0, false); Lit(true, 0, false);
        Unlit(true); Unlit(false);
        _ds.End();
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _blur = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.BlurFragment);
        _blurDir = Raylib.GetShaderLocation(_blur, "direction");
        _depthMat = Raylib.LoadMaterialDefault(); _depthMat.Shader = _depthShader;
        if (ShadowsEnabled) { _shadow.Load(ShadowSize); _masks.Load(); }
    }

    private MeshProgram Lit(bool textured, int shadow, bool reflective)
    {
        int k = (textured ? 1 : 0) | (shadow << 1) | (reflective ? 8 : 0);
        return _litVariants[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: false),
            ShaderSources.LitFragmentWith(textured, shadow, reflective)), _ds);
    }

    private MeshProgram Unlit(bool textured)
    {
        int k = textured ? 1 : 0;
        return _unlitVariants[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: true),
            ShaderSources.UnlitFragmentWith(textured)), _ds);
    }

    /// <summary>Draws every window camera of the active scene into the given target (0: the window).</summary>
    public void RenderFrame(Runtime rt, uint targetFbo, int width, int height, bool turned)
    {
        _rt = rt;
        _turned = turned;
        _outerFbo = targetFbo; _outerW = width; _outerH = height;
        var scene = rt.Scene;
        if (scene == null) { ClearTarget(new RlColor(0, 0, 0, 255)); return; }
        PickLight(scene);
        SoftenTargets();
        PhaseProfile.Mark("before3d");
        _haveShadow = ShadowsEnabled && _shadow.Ready && RenderShadowMap(scene);
        if (_haveShadow) PrepareMasks(scene);
        PhaseProfile.Mark("shadow");
        _cams.Clear();
        var cams = scene.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null) _cams.Add(c);
        }
        // Scene.Cameras is kept in depth order by the runtime.
        bool anyDrawn = false;
        for (int i = 0; i < _cams.Count; i++)
        {
            var c = _cams[i];
            BindOuter();
            if (!anyDrawn && c.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) ClearTarget(new RlColor(0, 0, 0, 255));
            DrawCamera(scene, c, width, height, notifyHooks: true);
            anyDrawn = true;
        }
        if (!anyDrawn) { BindOuter(); ClearTarget(new RlColor(0, 0, 0, 255)); }
        Rlgl.DrawRenderBatchActive();
        Restore2D(width, height, targetFbo);
        if (anyDrawn && Vignette) DrawVignette(width, height);
    }

    /// <summary>"Render this camera once now": draws it into its target texture straight away.</summary>
    public void RenderCamera(Runtime runtime, Camera camera)
    {
        var scene = runtime.Scene;
        if (scene == null || camera.TargetTexture == null) return;
        if (!_gpu.TryTarget(camera.TargetTexture, out var target)) return;
        _gpu.MarkRendered(camera.TargetTexture);
        Rlgl.DrawRenderBatchActive();
        _depth++;
        try
        {
            Rlgl.EnableFramebuffer(target.Id);
            Rlgl.Viewport(0, 0, target.Texture.Width, target.Texture.Height);
            DrawCamera(scene, camera, target.Texture.Width, target.Texture.Height, notifyHooks: false);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _depth--;
            BindOuter();
        }
    }

    private Shader _blur;
    private int _blurDir;

    /// <summary>Makes the soft copies of the targets drawn last frame, whose pixels are all done by now.</summary>
    private void SoftenTargets()
    {
        var list = _gpu.ToSoften;
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!_gpu.TryTarget(t, out var target) || !_gpu.TryBlurTargets(t, out var a, out var b)) continue;
            SoftCopy(target.Texture, a, b);
            _gpu.MarkBlurred(t);
        }
        list.Clear();
        BindOuter();
    }

    /// <summary>
    /// A blurred copy of a rendered target, in two Gaussian passes: polished surfaces sample it
    /// once per pixel instead of filtering the sharp picture themselves.
    /// </summary>
    private unsafe void SoftCopy(Texture2D src, RenderTexture2D a, RenderTexture2D b)
    {
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var from = new Rectangle(0, 0, src.Width, -src.Height);
        Raylib.BeginTextureMode(a);
        Raylib.BeginShaderMode(_blur);
        var dx = new Vector2(0.9f / src.Width, 0);
        Raylib.SetShaderValue(_blur, _blurDir, &dx, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(src, from, new Rectangle(0, 0, a.Texture.Width, a.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(b);
        Raylib.BeginShaderMode(_blur);
        var dy = new Vector2(0, 0.9f / a.Texture.Height);
        Raylib.SetShaderValue(_blur, _blurDir, &dy, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(a.Texture, new Rectangle(0, 0, a.Texture.Width, -a.Texture.Height), new Rectangle(0, 0, b.Texture.Width, b.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        _ds.Invalidate();
    }

    private void BindOuter()
    {
        if (_outerFbo == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(_outerFbo);
        Rlgl.Viewport(0, 0, _outerW, _outerH);
    }

    private static void Restore2D(int w, int h, uint fbo)
    {
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlState.CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Darkens the corners of the 3D view a little, as a lens does: it keeps the eye on the board.</summary>
    public bool Vignette = true;
    private Texture2D _vignette;

    private void DrawVignette(int w, int h)
    {
        if (_vignette.Id == 0)
        {
            const int n = 128;
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                    float t = Math.Clamp((d - 0.55f) / 0.75f, 0f, 1f);
                    float a = t * t * (3f - 2f * t) * 0.5f;
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 0;
                    px[i + 3] = (byte)(a * 255f);
                }
            fixed (byte* p = px) _vignette = new Texture2D { Id = Rlgl.LoadTexture(p, n, n, PixelFormat.UncompressedR8G8B8A8, 1), Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(_vignette, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_vignette, TextureWrap.Clamp);
        }
        Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, _vignette.Width, _vignette.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void ClearTarget(RlColor c)
    {
        Rlgl.EnableDepthMask();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    private void PickLight(Scene scene)
    {
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Type != LightType.Directional) continue;
            var d = l.Direction;
            if (d.LengthSquared() > 1e-8f) _lightDir = Vector3.Normalize(d);
            _lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            return;
        }
    }

    /// <summary>Brings the shadow masks of the level surfaces in view up to date (before any camera draws).</summary>
    private void PrepareMasks(Scene scene)
    {
        _masks.BeginFrame(_shadowCentre, _shadowRadius);
        var rs = scene.Renderers;
        bool drew = false;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var m = r.SharedMaterial;
            if (m == null || m.Shading is not (Shading.Lit or Shading.Reflective) || m.RenderQueue >= 2500) continue;
            var b = r.WorldBounds;
            if (!ShadowMasks.IsFlatReceiver(b)) continue;
            int before = _masks.Drawn;
            _masks.Prepare(b.Max.Y, _shadowKey, _shadow, -_lightDir);
            drew |= _masks.Drawn != before;
        }
        if (drew) { _ds.Invalidate(); BindOuter(); }
    }

    private int _shadowKey;
    private bool _shadowValid;
    private static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    private bool RenderShadowMap(Scene scene)
    {
        if (!ReferenceEquals(_fitScene, scene)) { _fitScene = scene; _boardPlaces = scene.FindAny("BoardPlaces"); }
        Vector3 centre; float radius;
        if (_boardPlaces != null && _boardPlaces.ChildCount > 0)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < _boardPlaces.ChildCount; i++)
            {
                var p = _boardPlaces.GetChild(i).Position;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
            centre = (min + max) * 0.5f;
            radius = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.95f + 0.5f;
        }
        else { centre = Vector3.Zero; radius = 8f; }
        // The shadow map only changes when something that casts moves: skip the pass otherwise.
        var rs0 = scene.Renderers;
        var key = new HashCode();
        key.Add(_lightDir); key.Add(centre); key.Add(radius);
        int casters = 0;
        for (int i = 0; i < rs0.Count; i++)
        {
            var r = rs0[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.Mesh == null) continue;
            var m = r.SharedMaterial;
            if (m == null || m.Shading is not (Shading.Lit or Shading.Unlit) || m.RenderQueue >= 2500) continue;
            key.Add(r.Node.WorldMatrix); key.Add(RuntimeHelpersHash(r.Mesh));
            casters++;
        }
        key.Add(casters);
        int k = key.ToHashCode();
        if (_shadowValid && k == _shadowKey) return true;
        _shadowKey = k; _shadowValid = true;
        _shadowCentre = centre; _shadowRadius = radius;
        _shadow.Fit(_lightDir, centre, radius);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadow.Fbo);
        Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        GlState.SetCamera(_shadow.LightView, _shadow.LightProj);
        var rs = scene.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.Mesh == null) continue;
            var m = r.SharedMaterial;
            if (m == null || m.Shading is not (Shading.Lit or Shading.Unlit)) continue;
            if (m.RenderQueue >= 2500) continue;
            if (!(CoarseInTextures ? _gpu.TryMeshCoarse(r.Mesh, out var mesh) : _gpu.TryMesh(r.Mesh, out mesh))) continue;
            Raylib.DrawMesh(mesh, _depthMat, GlState.ToRl(r.Node.WorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        BindOuter();
        return true;
    }

    /// <summary>
    /// Draws one camera. With <paramref name="notifyHooks"/>, the scene's before-draw hooks run in the middle
    /// of the opaque meshes, just before the reflective ones they serve (the mirror picture reaches the table
    /// through its soft copy, made at the start of the next frame): software GL fills the pixels of everything
    /// sent so far while the mirror view is being sent, and the table drawn last loses the pixels the board
    /// already covers to the depth test.
    /// </summary>
    private void DrawCamera(Scene scene, Camera cam, int width, int height, bool notifyHooks)
    {
        int level = Math.Min(_depth, _opaqueAt.Length - 1);
        var opaque = _opaqueAt[level];
        var blended = _blendedAt[level];
        var rt = scene.Runtime;
        var bg = cam.BackgroundColor;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearTarget(ToRl(bg));
                break;
            case CameraClearFlags.Skybox:
                // The gradient goes in after the opaque meshes, where they left the far depth.
                ClearTarget(ToRl(bg));
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }

        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        if (_turned) proj *= GlState.ClipTurn;
        Matrix4x4.Invert(view, out var camToWorld);
        var eye = camToWorld.Translation;
        GlState.SetCamera(view, proj);
        // Clip planes used by raylib's own helpers only; the matrices above are what the shaders see.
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
        _pass = new PassState(
            new PassUniforms(_lightDir, pixelLights ? _lightColor : _lightColor * 0.9f, amb, eye,
                _shadow.LightViewProj, _shadow.Size, _masks.Rect, new Vector2(1f / width, 1f / height), pixelLights, ++_frameSerial),
            ShadowHere: _haveShadow && pixelLights && _depth == 0, viewProj, MathF.Abs(proj.M22), height);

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
            if (r.SharedMaterial.RenderQueue >= 2500 || r.SharedMaterial.Shading is Shading.Transparent or Shading.Shadow or Shading.Particle)
            {
                float d = Vector3.Dot(r.Node.Position - eye, fwd);
                blended.Add((d, r));
            }
            else
            {
                // Light meshes (board, frame: few triangles, many pixels) first, then the dense ones (pieces),
                // then the reflective ones; each group nearest first so the depth test spares shading what
                // is hidden.
                float key = MathF.Min(Vector3.DistanceSquared(r.WorldBounds.Center, eye), DenseOffset * 0.99f);
                if (r.SharedMaterial.Shading == Shading.Reflective) key += 2 * DenseOffset;
                else if (r.Mesh.VertexCount >= DenseVertices) key += DenseOffset;
                opaque.Add((key, r));
            }
        }

        PhaseProfile.Mark(_depth > 0 ? "r.clear" : "m.clear");
        Rlgl.DisableColorBlend();
        _ds.Invalidate();
        if (opaque.Count > 1) opaque.Sort(FrontToBack);
        bool sky = cam.ClearFlags == CameraClearFlags.Skybox;
        for (int i = 0; i < opaque.Count; i++)
        {
            if (notifyHooks && opaque[i].dist >= 2 * DenseOffset)
            {
                RunHooks(scene, cam, view, proj);
                notifyHooks = false;
            }
            DrawRenderer(opaque[i].r, pixelLights);
            if (PhaseProfile.PerDraw && _depth == 0) { PhaseProfile.Mark("d." + opaque[i].r.Node.Name); _ds.Invalidate(); }
        }
        if (notifyHooks) RunHooks(scene, cam, view, proj);
        _ds.End();
        Rlgl.DrawRenderBatchActive();
        if (sky) { DrawSkyGradient(bg, width, height); GlState.SetCamera(view, proj); }
        PhaseProfile.Mark(_depth > 0 ? "r.opaque" : "m.opaque");
        Rlgl.EnableColorBlend();

        if (blended.Count > 1) blended.Sort(BackToFront);
        Rlgl.DisableDepthMask();
        _ds.Invalidate();
        for (int i = 0; i < blended.Count; i++) DrawRenderer(blended[i].r, pixelLights);
        _ds.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        PhaseProfile.Mark(_depth > 0 ? "r.blended" : "m.blended");
        DrawParticles(scene, mask, camToWorld);
        DrawLines(scene, mask, eye);
        PhaseProfile.Mark(_depth > 0 ? "r.lines" : "m.lines");
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlState.CullBack);
    }

    /// <summary>
    /// Runs the scene's before-draw hooks for a camera in the middle of its pass (the table reflection renders
    /// its mirror camera here, through <see cref="RenderCamera"/>), then puts back what this pass had set.
    /// </summary>
    private void RunHooks(Scene scene, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        _ds.End();
        Rlgl.DrawRenderBatchActive();
        PhaseProfile.Mark("m.before-hooks");
        var pass = _pass;
        scene.NotifyWillRender(cam);
        _pass = pass;
        BindOuter();
        GlState.SetCamera(view, proj);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(scene.Runtime.RenderSettings.InvertCulling ? GlState.CullBack : GlState.CullFront);
        Rlgl.DisableColorBlend();
        _ds.Invalidate();
        PhaseProfile.Mark("willrender");
    }

    /// <summary>Dense meshes smaller than this on screen (pixels high) are drawn from their lighter copy.</summary>
    public float FineBelowPixels = 80f;

    /// <summary>About how many pixels high the renderer's bounds appear in the current view.</summary>
    private float ScreenHeight(MeshRenderer r)
    {
        var b = r.WorldBounds;
        var c = Vector4.Transform(new Vector4(b.Center, 1f), _pass.ViewProj);
        if (c.W <= 1e-4f) return float.MaxValue;
        float radius = b.Extents.Length();
        return radius * 2f * _pass.ProjM22 / c.W * _pass.ViewportH * 0.5f;
    }


    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>The six clip planes of a view-projection (row vectors): inside means a·p + d &gt;= 0.</summary>
    private void SetFrustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
    }

    /// <summary>False only when the box lies wholly outside one plane (the oblique near plane of a mirror included).</summary>
    private bool InFrustum(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    private void DrawRenderer(MeshRenderer r, bool pixelLights)
    {
        // Renders into textures (the blurred 256-pixel reflection) use the coarse copies of dense meshes.
        bool ok = _depth > 0 && CoarseInTextures ? _gpu.TryMeshCoarse(r.Mesh!, out var mesh)
            : r.Mesh!.VertexCount >= MeshLod.MinVertices && ScreenHeight(r) < FineBelowPixels ? _gpu.TryMeshFine(r.Mesh!, out mesh)
            : _gpu.TryMesh(r.Mesh!, out mesh);
        if (!ok) return;
        if (PhaseProfile.On) PhaseProfile.Count(_depth > 0 ? "r" : "m", r.Node.Name, mesh.VertexCount, mesh.TriangleCount);
        var m = r.SharedMaterial!;
        var main = m.MainTexture;
        uint tex = _gpu.Sampled(main).Id;
        // The shadow sampler compares depths: keep the depth texture bound even when the pass is off.
        uint shadow = _shadow.Ready ? _shadow.Depth.Id : _gpu.White.Id;
        bool textured = main != null;
        int shadowMode = 0;
        uint mask = 0;
        if (_pass.ShadowHere)
        {
            var wb = r.WorldBounds;
            shadowMode = ShadowMasks.IsFlatReceiver(wb) && (mask = _masks.Texture(wb.Max.Y)) != 0 ? 2 : 1;
        }
        switch (m.Shading)
        {
            case Shading.Unlit:
                Submit(mesh, Unlit(textured), m, r, tex, 0, 0, 0f);
                break;
            case Shading.Shadow:
                Flush();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Submit(mesh, Unlit(textured), m, r, tex, 0, 0, 0f);
                break;
            case Shading.Particle:
                Flush();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Submit(mesh, Unlit(textured), m, r, tex, 0, 0, 0f);
                Flush();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case Shading.Transparent:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Submit(mesh, Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
            case Shading.Reflective:
            {
                var reflTex = m.GetTexture(Kestryn.Platform.Material.ReflectionTex);
                bool have = reflTex is RenderTexture rtex && !rtex.Released && _gpu.WasRendered(rtex);
                if (have)
                    Submit(mesh, Lit(textured, shadowMode, true), m, r, tex, _gpu.SoftCopy((RenderTexture)reflTex!), shadow,
                        m.GetFloat("_ReflectionStrength", 0.75f), mask);
                else
                    Submit(mesh, Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
            }
            default:
                Submit(mesh, Lit(textured, shadowMode, false), m, r, tex, 0, shadow, 0f, mask);
                break;
        }
    }

    /// <summary>Draws the batch raylib holds (nothing, mostly); raylib binds its own program for it.</summary>
    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _ds.Invalidate();
    }

    private void Submit(in Raylib_cs.Mesh mesh, MeshProgram shader, Kestryn.Platform.Material m, MeshRenderer r, uint tex0, uint tex1, uint tex2, float reflStrength, uint tex3 = 0)
    {
        // A texture fetched above may just have been uploaded, which rebinds the active unit.
        if (_gpu.GlChanges != _gpuChangesSeen) { _gpuChangesSeen = _gpu.GlChanges; _ds.Invalidate(); }
        shader.Frame(_pass.Uniforms);
        shader.Material(m, reflStrength);
        _ds.Texture(0, tex0);
        if (tex1 != 0) _ds.Texture(1, tex1);
        if (tex2 != 0) _ds.Texture(2, tex2);
        if (tex3 != 0) _ds.Texture(3, tex3);
        shader.Transform(r.Node.WorldMatrix, _pass.ViewProj);
        DrawState.DrawMesh(mesh);
    }

    private void DrawParticles(Scene scene, int mask, in Matrix4x4 camToWorld)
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
            var tex = _gpu.Sampled(p.Material?.MainTexture);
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

    private void DrawLines(Scene scene, int mask, Vector3 eye)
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
            var tex = _gpu.Sampled(l.Material?.MainTexture);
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
    private void DrawSkyGradient(PColor bg, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.LoadIdentity(); Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var top = ToRl(new PColor(bg.R * 1.15f, bg.G * 1.15f, bg.B * 1.2f, 1));
        var bottom = ToRl(new PColor(bg.R * 0.55f, bg.G * 0.55f, bg.B * 0.6f, 1));
        const float z = -0.9999f;   // depth 0.99995: behind everything drawn, in front of the cleared far plane
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(0, 0, z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(0, h, z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255); Rlgl.Vertex3f(w, h, z);
        Rlgl.Color4ub(top.R, top.G, top.B, 255); Rlgl.Vertex3f(w, 0, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _ds.Invalidate();
    }

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static RlColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public GpuCache Gpu => _gpu;

    /// <summary>A target drawn in this frame waits for its soft copy, made at the start of the next drawn frame.</summary>
    public bool SoftCopyPending => _gpu.ToSoften.Count > 0;

    public void Dispose()
    {
        _gpu.Dispose();
        _shadow.Dispose();
        _masks.Dispose();
        if (_vignette.Id != 0) Rlgl.UnloadTexture(_vignette.Id);
        foreach (var v in _litVariants) if (v != null) Raylib.UnloadShader(v.Shader);
        foreach (var v in _unlitVariants) if (v != null) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_blur);
    }
}

/// <summary>What one camera's render hands to its draws: the uniforms, whether cast shadows apply, the view.</summary>
internal readonly record struct PassState(PassUniforms Uniforms, bool ShadowHere, Matrix4x4 ViewProj, float ProjM22, float ViewportH);

/// <summary>The uniforms of one camera's render, sent to each program when it is first used in it.</summary>
internal readonly record struct PassUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye,
    Matrix4x4 LightViewProj, int ShadowSize, Vector4 MaskRect, Vector2 ScreenTexel, bool PixelLights, int Serial);

/// <summary>Uniform locations of one lit/unlit program and helpers to set them without allocating.</summary>
internal sealed class MeshProgram
{
    public readonly Shader Shader;
    private readonly int _baseColor, _toLight, _lightColor, _toFill, _fillColor, _ambSky, _ambGround,
        _viewPos, _specular, _shininess, _metallic, _wrap, _rim, _reflStrength, _emission, _uv,
        _lightVP, _shadowTexel, _specTint, _maskRect, _screenTexel;

    private readonly DrawState _ds;
    private readonly int _mvp, _matModel, _matNormal;
    private int _frameSerial = -1;

    public MeshProgram(Shader s, DrawState ds)
    {
        Shader = s;
        _ds = ds;
        int L(string n) => Raylib.GetShaderLocation(s, n);
        _baseColor = L("baseColor"); _toLight = L("toLight"); _lightColor = L("lightColor");
        _toFill = L("toFill"); _fillColor = L("fillColor"); _ambSky = L("ambientSky"); _ambGround = L("ambientGround");
        _viewPos = L("viewPos"); _specular = L("specular"); _shininess = L("shininess"); _metallic = L("metallic");
        _wrap = L("wrap"); _rim = L("rim"); _reflStrength = L("reflStrength");
        _emission = L("emission"); _uv = L("uvTransform"); _lightVP = L("lightVP");
        _shadowTexel = L("shadowTexel"); _specTint = L("specTint"); _maskRect = L("maskRect"); _screenTexel = L("screenTexel");
        _mvp = L("mvp"); _matModel = L("matModel"); _matNormal = L("matNormal");
        // Samplers: texture0 main, texture1 reflection, texture2 shadow depth, texture3 shadow mask.
        _ds.Program(s.Id);
        for (int unit = 0; unit < 4; unit++)
        {
            int loc = L("texture" + unit);
            if (loc >= 0) unsafe { Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
    }

    // A program keeps its uniform values, and only this class sets them, so a value equal to the last one
    // sent is not sent again (most draws share a material with the draw before).
    private Vector4[] _sent = new Vector4[64];
    private bool[] _known = new bool[64];

    private bool Changed(int loc, Vector4 v)
    {
        if (loc < 0) return false;
        if (loc >= _sent.Length) { Array.Resize(ref _sent, loc * 2); Array.Resize(ref _known, loc * 2); }
        if (_known[loc] && _sent[loc].Equals(v)) return false;
        _sent[loc] = v; _known[loc] = true;
        return true;
    }

    private unsafe void Set(int loc, void* v, ShaderUniformDataType type)
    {
        _ds.Program(Shader.Id);
        Rlgl.SetUniform(loc, v, (int)type, 1);
    }

    private unsafe void F(int loc, float v) { if (Changed(loc, new Vector4(v, 0, 0, 0))) Set(loc, &v, ShaderUniformDataType.Float); }
    private unsafe void V2(int loc, Vector2 v) { if (Changed(loc, new Vector4(v, 0, 0))) Set(loc, &v, ShaderUniformDataType.Vec2); }
    private unsafe void V3(int loc, Vector3 v) { if (Changed(loc, new Vector4(v, 0))) Set(loc, &v, ShaderUniformDataType.Vec3); }
    private unsafe void V4(int loc, Vector4 v) { if (Changed(loc, v)) Set(loc, &v, ShaderUniformDataType.Vec4); }

    /// <summary>The per-draw matrices, as raylib's DrawMesh would compute them (normal matrix: inverse transpose).</summary>
    public void Transform(in Matrix4x4 world, in Matrix4x4 viewProj)
    {
        _ds.Program(Shader.Id);
        if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, GlState.ToRl(world * viewProj));
        if (_matModel >= 0) Rlgl.SetUniformMatrix(_matModel, GlState.ToRl(world));
        if (_matNormal >= 0)
        {
            // GlState.ToRl(Transpose(Invert(world))) is Invert(world) itself.
            if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(_matNormal, inv);
        }
    }

    private bool _pixelLights = true;

    /// <summary>Sends the camera's lighting once per camera render (later calls in the same render do nothing).</summary>
    public void Frame(in PassUniforms f)
    {
        if (f.Serial == _frameSerial) return;
        _frameSerial = f.Serial;
        var toLight = -f.LightDir;
        V3(_toLight, toLight);
        V3(_lightColor, f.LightColor);
        // A cool fill from the opposite side keeps the shadowed sides of the pieces readable.
        V3(_toFill, -Vector3.Normalize(new Vector3(-f.LightDir.X, -0.35f, -f.LightDir.Z)));
        V3(_fillColor, new Vector3(0.16f, 0.18f, 0.22f));
        V3(_ambSky, f.Ambient * new Vector3(1.0f, 1.02f, 1.08f));
        V3(_ambGround, f.Ambient * new Vector3(0.55f, 0.48f, 0.42f));
        V3(_viewPos, f.Eye);
        if (_lightVP >= 0) { _ds.Program(Shader.Id); Rlgl.SetUniformMatrix(_lightVP, GlState.ToRl(f.LightViewProj)); }
        F(_shadowTexel, 1f / Math.Max(1, f.ShadowSize));
        V4(_maskRect, f.MaskRect);
        V2(_screenTexel, f.ScreenTexel);
        _pixelLights = f.PixelLights;
    }

    public void Material(Kestryn.Platform.Material m, float reflStrength)
    {
        var c = m.Color;
        V4(_baseColor, new Vector4(c.R, c.G, c.B, c.A));
        var s = m.SpecularColor;
        float specStrength = (s.R + s.G + s.B) / 3f;
        // The highlight keeps the specular colour's hue at a steady brightness (its strength is separate).
        V3(_specTint, Vector3.Normalize(new Vector3(s.R, s.G, s.B) + new Vector3(0.001f)) * 1.732f);
        F(_specular, _pixelLights ? specStrength : 0f);
        F(_shininess, Math.Clamp(m.Shininess, 0.02f, 1f) * 128f);
        F(_metallic, m.GetFloat("_Metallic", 0f));
        F(_wrap, m.GetFloat("_Wrap", 0.15f));
        F(_rim, m.GetFloat("_Rim", 0.08f));
        F(_emission, m.GetFloat("_Emission", 0f));
        F(_reflStrength, reflStrength);
        var tiling = m.GetFloat("_TilingX", 1f);
        var tilingY = m.GetFloat("_TilingY", tiling);
        V4(_uv, new Vector4(tiling, tilingY, m.GetFloat("_OffsetX", 0f), m.GetFloat("_OffsetY", 0f)));
    }
}

/// <summary>The few GL calls rlgl does not expose.</summary>
internal static class Gl
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;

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

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { glClear(GL_DEPTH_BUFFER_BIT); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
