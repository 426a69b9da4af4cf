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
    private LitShader _lit = null!, _unlit = null!;
    private Shader _depthShader;
    private RlMaterial _litMat, _unlitMat, _depthMat;

    private readonly List<Camera> _cams = new(8);
    private readonly List<MeshRenderer> _opaque = new(512);
    private readonly List<(float dist, MeshRenderer r)> _blended = new(256);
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
    public int ShadowSize = 2048;

    public void Load()
    {
        _gpu.Load();
        _lit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment));
        _unlit = new LitShader(Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.UnlitFragment));
        _depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _litMat = Raylib.LoadMaterialDefault(); _litMat.Shader = _lit.Shader;
        _unlitMat = Raylib.LoadMaterialDefault(); _unlitMat.Shader = _unlit.Shader;
        _depthMat = Raylib.LoadMaterialDefault(); _depthMat.Shader = _depthShader;
        if (Environment.GetEnvironmentVariable("KESTRYN_NO_SHADOWS") == "1") ShadowsEnabled = false;
        if (ShadowsEnabled) _shadow.Load(ShadowSize);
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
        _haveShadow = ShadowsEnabled && _shadow.Ready && RenderShadowMap(scene);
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
            scene.NotifyWillRender(c);
            BindOuter();
            if (!anyDrawn && c.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) ClearTarget(new RlColor(0, 0, 0, 255));
            DrawCamera(scene, c, width, height);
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
            DrawCamera(scene, camera, target.Texture.Width, target.Texture.Height);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            _depth--;
            BindOuter();
        }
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

    private void DrawCamera(Scene scene, Camera cam, int width, int height)
    {
        var rt = scene.Runtime;
        var bg = cam.BackgroundColor;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearTarget(ToRl(bg));
                break;
            case CameraClearFlags.Skybox:
                ClearTarget(ToRl(bg));
                DrawSkyGradient(cam, bg, width, height);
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

        _lit.Frame(_lightDir, pixelLights ? _lightColor : _lightColor * 0.9f, amb, eye, _haveShadow && pixelLights && _depth == 0,
            _shadow.LightViewProj, _shadow.Size, pixelLights);
        _unlit.Frame(_lightDir, _lightColor, amb, eye, false, Matrix4x4.Identity, 1, pixelLights);

        int mask = cam.CullingMask;
        _viewProj = view * proj;
        _projM22 = MathF.Abs(proj.M22);
        _viewportH = height;
        SetFrustum(_viewProj);
        _opaque.Clear(); _blended.Clear();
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
                _blended.Add((d, r));
            }
            else _opaque.Add(r);
        }

        Rlgl.DisableColorBlend();
        for (int i = 0; i < _opaque.Count; i++) DrawRenderer(_opaque[i], pixelLights);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();

        if (_blended.Count > 1) _blended.Sort(BackToFront);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blended.Count; i++) DrawRenderer(_blended[i].r, pixelLights);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawParticles(scene, mask, camToWorld);
        DrawLines(scene, mask, eye);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(GlState.CullBack);
    }

    /// <summary>Dense meshes smaller than this on screen (pixels high) are drawn from their lighter copy.</summary>
    public float FineBelowPixels = 150f;
    private Matrix4x4 _viewProj;
    private float _viewportH = 720f;

    /// <summary>About how many pixels high the renderer's bounds appear in the current view.</summary>
    private float ScreenHeight(MeshRenderer r)
    {
        var b = r.WorldBounds;
        var c = Vector4.Transform(new Vector4(b.Center, 1f), _viewProj);
        if (c.W <= 1e-4f) return float.MaxValue;
        float radius = b.Extents.Length();
        return radius * 2f * _projM22 / c.W * _viewportH * 0.5f;
    }

    private float _projM22 = 1f;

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
        var m = r.SharedMaterial!;
        var world = GlState.ToRl(r.Node.WorldMatrix);
        var main = m.MainTexture;
        var tex = _gpu.Sampled(main);
        switch (m.Shading)
        {
            case Shading.Unlit:
                _unlit.Material(m, main != null, 0f, reflect: false);
                _unlitMat.Maps[0].Texture = tex;
                Raylib.DrawMesh(mesh, _unlitMat, world);
                break;
            case Shading.Shadow:
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                _unlit.Material(m, main != null, 0f, reflect: false);
                _unlitMat.Maps[0].Texture = tex;
                Raylib.DrawMesh(mesh, _unlitMat, world);
                break;
            case Shading.Particle:
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Additive);
                _unlit.Material(m, main != null, 0f, reflect: false);
                _unlitMat.Maps[0].Texture = tex;
                Raylib.DrawMesh(mesh, _unlitMat, world);
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                break;
            case Shading.Transparent:
                Rlgl.SetBlendMode(BlendMode.Alpha);
                _lit.Material(m, main != null, 0f, reflect: false);
                _litMat.Maps[0].Texture = tex;
                _litMat.Maps[2].Texture = _haveShadow ? _shadow.Depth : _gpu.White;
                Raylib.DrawMesh(mesh, _litMat, world);
                break;
            case Shading.Reflective:
            {
                var reflTex = m.GetTexture(Kestryn.Platform.Material.ReflectionTex);
                bool have = reflTex is RenderTexture rtex && !rtex.Released && _gpu.WasRendered(rtex);
                _lit.Material(m, main != null, have ? m.GetFloat("_ReflectionStrength", 0.75f) : 0f, reflect: have);
                _litMat.Maps[0].Texture = tex;
                _litMat.Maps[1].Texture = have ? _gpu.Sampled(reflTex) : _gpu.White;
                _litMat.Maps[2].Texture = _haveShadow ? _shadow.Depth : _gpu.White;
                if (have) _lit.SetReflTexel(1f / reflTex!.Width, 1f / reflTex.Height);
                Raylib.DrawMesh(mesh, _litMat, world);
                _litMat.Maps[1].Texture = _gpu.White;
                break;
            }
            default:
                _lit.Material(m, main != null, 0f, reflect: false);
                _litMat.Maps[0].Texture = tex;
                _litMat.Maps[2].Texture = _haveShadow ? _shadow.Depth : _gpu.White;
                Raylib.DrawMesh(mesh, _litMat, world);
                break;
        }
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

    private void DrawSkyGradient(Camera cam, PColor bg, int w, int h)
    {
        // A soft vertical falloff from the background colour: reads as a dim room rather than a flat fill.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection); Rlgl.LoadIdentity(); Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView); Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        var top = ToRl(new PColor(bg.R * 1.15f, bg.G * 1.15f, bg.B * 1.2f, 1));
        var bottom = ToRl(new PColor(bg.R * 0.55f, bg.G * 0.55f, bg.B * 0.6f, 1));
        Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        Rlgl.DrawRenderBatchActive();
        Gl.ClearDepth();
    }

    private static PColor Mul(PColor a, PColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static RlColor ToRl(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public GpuCache Gpu => _gpu;

    public void Dispose()
    {
        _gpu.Dispose();
        _shadow.Dispose();
        if (_vignette.Id != 0) Rlgl.UnloadTexture(_vignette.Id);
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_unlit.Shader);
        Raylib.UnloadShader(_depthShader);
    }
}

/// <summary>Uniform locations of the lit/unlit shader and helpers to set them without allocating.</summary>
internal sealed class LitShader
{
    public readonly Shader Shader;
    private readonly int _baseColor, _useTexture, _lightDir, _lightColor, _fillDir, _fillColor, _ambSky, _ambGround,
        _viewPos, _specular, _shininess, _metallic, _wrap, _rim, _reflStrength, _reflTexel, _emission, _uv,
        _useShadow, _lightVP, _shadowTexel, _specColor;

    public LitShader(Shader s)
    {
        Shader = s;
        int L(string n) => Raylib.GetShaderLocation(s, n);
        _baseColor = L("baseColor"); _useTexture = L("useTexture"); _lightDir = L("lightDir"); _lightColor = L("lightColor");
        _fillDir = L("fillDir"); _fillColor = L("fillColor"); _ambSky = L("ambientSky"); _ambGround = L("ambientGround");
        _viewPos = L("viewPos"); _specular = L("specular"); _shininess = L("shininess"); _metallic = L("metallic");
        _wrap = L("wrap"); _rim = L("rim"); _reflStrength = L("reflStrength"); _reflTexel = L("reflTexel");
        _emission = L("emission"); _uv = L("uvTransform"); _useShadow = L("useShadow"); _lightVP = L("lightVP");
        _shadowTexel = L("shadowTexel"); _specColor = L("specColor");
        // Samplers: texture0 main, texture1 reflection, texture2 shadow depth (bound through material maps).
    }

    // The pointer overload: the generic one of the binding allocates on every call. A program keeps its
    // uniform values, and only this class sets them, so a value equal to the last one sent is not sent
    // again (most draws share a material with the draw before).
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

    private unsafe void F(int loc, float v) { if (Changed(loc, new Vector4(v, 0, 0, 0))) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float); }
    private unsafe void V2(int loc, Vector2 v) { if (Changed(loc, new Vector4(v, 0, 0))) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    private unsafe void V3(int loc, Vector3 v) { if (Changed(loc, new Vector4(v, 0))) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    private unsafe void V4(int loc, Vector4 v) { if (Changed(loc, v)) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

    public void Frame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, bool shadow, Matrix4x4 lightVP, int shadowSize, bool pixelLights)
    {
        V3(_lightDir, lightDir);
        V3(_lightColor, lightColor);
        // A cool fill from the opposite side keeps the shadowed sides of the pieces readable.
        V3(_fillDir, Vector3.Normalize(new Vector3(-lightDir.X, -0.35f, -lightDir.Z)));
        V3(_fillColor, new Vector3(0.16f, 0.18f, 0.22f));
        V3(_ambSky, ambient * new Vector3(1.0f, 1.02f, 1.08f));
        V3(_ambGround, ambient * new Vector3(0.55f, 0.48f, 0.42f));
        V3(_viewPos, eye);
        F(_useShadow, shadow ? 1f : 0f);
        if (_lightVP >= 0) Raylib.SetShaderValueMatrix(Shader, _lightVP, GlState.ToRl(lightVP));
        F(_shadowTexel, 1f / Math.Max(1, shadowSize));
        _pixelLights = pixelLights;
    }

    private bool _pixelLights = true;

    public void Material(Kestryn.Platform.Material m, bool textured, float reflStrength, bool reflect)
    {
        var c = m.Color;
        V4(_baseColor, new Vector4(c.R, c.G, c.B, c.A));
        F(_useTexture, textured ? 1f : 0f);
        var s = m.SpecularColor;
        float specStrength = (s.R + s.G + s.B) / 3f;
        V3(_specColor, new Vector3(s.R, s.G, s.B));
        F(_specular, _pixelLights ? specStrength : 0f);
        F(_shininess, Math.Clamp(m.Shininess, 0.02f, 1f) * 128f);
        F(_metallic, m.GetFloat("_Metallic", 0f));
        F(_wrap, m.GetFloat("_Wrap", 0.15f));
        F(_rim, m.GetFloat("_Rim", 0.08f));
        F(_emission, m.GetFloat("_Emission", 0f));
        F(_reflStrength, reflect ? reflStrength : 0f);
        var tiling = m.GetFloat("_TilingX", 1f);
        var tilingY = m.GetFloat("_TilingY", tiling);
        V4(_uv, new Vector4(tiling, tilingY, m.GetFloat("_OffsetX", 0f), m.GetFloat("_OffsetY", 0f)));
    }

    public void SetReflTexel(float x, float y) => V2(_reflTexel, new Vector2(x, y));
}

/// <summary>The few GL calls rlgl does not expose.</summary>
internal static class Gl
{
    private const uint GL_DEPTH_BUFFER_BIT = 0x00000100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void glClear(uint mask);

    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { glClear(GL_DEPTH_BUFFER_BIT); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
