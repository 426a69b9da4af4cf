using System.Numerics;
using Raylib_cs;
using Kestryn.Platform;
using RlMaterial = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The key light's shadows: the depth map of everything that casts, fitted around the board and redrawn only
/// when a caster, the light or the fit changed, and the per-height masks that level surfaces read instead
/// of filtering the map themselves.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    private readonly ShadowMap map = new();
    private readonly ShadowMasks masks = new();
    private readonly GpuCache gpu;
    private Shader depthShader;
    private RlMaterial depthMat;
    private Vector3 centre;
    private float radius = 8f;
    private int key;
    private bool valid;
    private Scene? fitScene;
    private Node? boardPlaces;

    public ShadowPass(GpuCache gpu) => this.gpu = gpu;

    public bool Ready => map.Ready;
    public Texture2D Depth => map.Depth;
    public int Size => map.Size;
    public Matrix4x4 LightViewProj => map.LightViewProj;
    public Vector4 MaskRect => masks.Rect;

    /// <summary>Coarse copies of dense meshes in the depth map (software GL draws every vertex on one thread).</summary>
    public bool Coarse = true;

    public void Load(int size, bool withMaps)
    {
        depthShader = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depthShader;
        if (withMaps) { map.Load(size); masks.Load(); }
    }

    /// <summary>The one test of what casts a shadow: an active, lit or unlit, opaque mesh that asks to.</summary>
    public static bool Casts(MeshRenderer r)
    {
        if (!r.CastShadows || !r.IsActiveAndEnabled || r.Mesh == null) return false;
        var m = r.SharedMaterial;
        return m != null && m.Shading is (Shading.Lit or Shading.Unlit) && m.RenderQueue < SceneRenderer.FirstBlendedQueue;
    }

    /// <summary>The mask texture of a level surface at this height, or 0 when it has none (it reads the map).</summary>
    public uint MaskFor(in Bounds worldBounds) => ShadowMasks.IsFlatReceiver(worldBounds) ? masks.Texture(worldBounds.Max.Y) : 0;

    /// <summary>Brings the depth map up to date for this light; false when there is none to use. Leaves the map's framebuffer bound when it drew.</summary>
    public bool Render(Scene scene, Vector3 lightDir, out bool drew)
    {
        drew = false;
        if (!map.Ready) return false;
        if (!ReferenceEquals(fitScene, scene)) { fitScene = scene; boardPlaces = scene.FindAny("BoardPlaces"); }
        Vector3 centre; float radius;
        if (boardPlaces != null && boardPlaces.ChildCount > 0)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            for (int i = 0; i < boardPlaces.ChildCount; i++)
            {
                var p = boardPlaces.GetChild(i).Position;
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
            centre = (min + max) * 0.5f;
            radius = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.95f + 0.5f;
        }
        else { centre = Vector3.Zero; radius = 8f; }
        // The map only changes when something that casts moves: skip the pass otherwise.
        var rs = scene.Renderers;
        var key = new HashCode();
        key.Add(lightDir); key.Add(centre); key.Add(radius);
        int casters = 0;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!Casts(r)) continue;
            key.Add(r.Node.WorldMatrix); key.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r.Mesh!));
            casters++;
        }
        key.Add(casters);
        int k = key.ToHashCode();
        if (valid && k == this.key) return true;
        this.key = k; valid = true;
        this.centre = centre; this.radius = radius;
        map.Fit(lightDir, centre, radius);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, map.Size, map.Size);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        GlState.SetCamera(map.LightView, map.LightProj);
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!Casts(r)) continue;
            if (!(Coarse ? gpu.TryMeshCoarse(r.Mesh!, out var mesh) : gpu.TryMesh(r.Mesh!, out mesh))) continue;
            Raylib.DrawMesh(mesh, depthMat, GlState.ToRl(r.Node.WorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        drew = true;
        return true;
    }

    /// <summary>Brings the masks of the level surfaces in view up to date (before any camera draws); true when one was drawn.</summary>
    public bool PrepareMasks(Scene scene, Vector3 lightDir)
    {
        masks.BeginFrame(centre, radius);
        var rs = scene.Renderers;
        bool drew = false;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var m = r.SharedMaterial;
            if (m == null || m.Shading is not (Shading.Lit or Shading.Reflective) || m.RenderQueue >= SceneRenderer.FirstBlendedQueue) continue;
            var b = r.WorldBounds;
            if (!ShadowMasks.IsFlatReceiver(b)) continue;
            int before = masks.Drawn;
            masks.Prepare(b.Max.Y, key, map, -lightDir);
            drew |= masks.Drawn != before;
        }
        return drew;
    }

    public void Dispose()
    {
        map.Dispose();
        masks.Dispose();
        if (depthShader.Id != 0) Raylib.UnloadShader(depthShader);
    }
}
