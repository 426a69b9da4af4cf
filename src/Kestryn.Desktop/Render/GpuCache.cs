using System.Runtime.CompilerServices;
using Raylib_cs;
using Kestryn.Platform;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Kestryn.Desktop.Render;

/// <summary>
/// GPU copies of the runtime's meshes, pictures and render targets, keyed by object identity and
/// refreshed when the object's version changes. Lookups in steady state allocate nothing.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>A lighter GPU copy of a mesh (see <see cref="MeshLod"/>), rebuilt when the mesh changes.</summary>
    private sealed class LighterCopy
    {
        public RlMesh Mesh; public int Version = -1; public bool Has;
        public void Unload() { if (Has) { Raylib.UnloadMesh(Mesh); Has = false; } }
    }
    private sealed class MeshEntry
    {
        public RlMesh Mesh; public int Version = -1; public bool Valid; public WeakReference? Owner;
        public readonly LighterCopy Coarse = new(), Fine = new();
        public void Unload()
        {
            if (Valid) { Raylib.UnloadMesh(Mesh); Valid = false; }
            Coarse.Unload();
            Fine.Unload();
        }
    }
    private sealed class TexEntry { public RlTexture Tex; public int Version = -1; public WeakReference? Owner; }
    private sealed class TargetEntry
    {
        public RenderTexture2D Rt; public int W, H; public int Version = -1; public bool Rendered; public WeakReference? Owner;
        // The soft copy that polished surfaces sample (made on first use).
        public RenderTexture2D BlurA, BlurB; public bool Blurred;
        public void Unload()
        {
            if (Rt.Id != 0) { Raylib.UnloadRenderTexture(Rt); Rt = default; }
            UnloadBlur();
        }
        public void UnloadBlur()
        {
            if (BlurA.Id != 0) { Raylib.UnloadRenderTexture(BlurA); BlurA = default; }
            if (BlurB.Id != 0) { Raylib.UnloadRenderTexture(BlurB); BlurB = default; }
            Blurred = false;
        }
    }

    private readonly ConditionalWeakTable<Kestryn.Platform.Mesh, MeshEntry> meshes = new();
    private readonly ConditionalWeakTable<Kestryn.Platform.Texture2D, TexEntry> textures = new();
    private readonly ConditionalWeakTable<RenderTexture, TargetEntry> targets = new();
    private readonly List<MeshEntry> allMeshes = new();
    private readonly List<TexEntry> allTextures = new();
    private readonly List<TargetEntry> allTargets = new();
    public RlTexture White { get; private set; }
    /// <summary>Grid cells across a mesh for its light copy (small pieces) and its coarse copy (the blurred reflection).</summary>
    private const int FineCells = 32, CoarseCells = 8;
    /// <summary>Counts uploads and re-creations: each may leave other objects bound than the renderer expects.</summary>
    public int GlChanges { get; private set; }

    public void Load()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public bool TryMesh(Kestryn.Platform.Mesh m, out RlMesh mesh)
    {
        var e = meshes.GetValue(m, static _ => new MeshEntry());
        if (e.Version != m.Version)
        {
            if (e.Valid) { Raylib.UnloadMesh(e.Mesh); e.Valid = false; }
            else if (e.Version == -1) { e.Owner = new WeakReference(m); allMeshes.Add(e); }
            GlChanges++;
            if (m.Positions.Length > 0)
            {
                e.Mesh = GpuMeshBuilder.Upload(m.Positions, m.Normals, m.Uvs, m.Indices);
                e.Valid = true;
            }
            e.Version = m.Version;
        }
        mesh = e.Mesh;
        return e.Valid;
    }

    /// <summary>The coarse copy of a dense mesh (see <see cref="MeshLod"/>), or the mesh itself.</summary>
    public bool TryMeshCoarse(Kestryn.Platform.Mesh m, out RlMesh mesh) => TryLighter(m, CoarseCells, coarse: true, out mesh);

    /// <summary>A lighter copy that still looks the same at a moderate size on screen, or the mesh itself.</summary>
    public bool TryMeshFine(Kestryn.Platform.Mesh m, out RlMesh mesh) => TryLighter(m, FineCells, coarse: false, out mesh);

    private bool TryLighter(Kestryn.Platform.Mesh m, int cells, bool coarse, out RlMesh mesh)
    {
        if (!TryMesh(m, out mesh)) return false;
        var e = meshes.GetValue(m, static _ => new MeshEntry());
        var copy = coarse ? e.Coarse : e.Fine;
        if (copy.Version != m.Version)
        {
            copy.Unload();
            GlChanges++;
            if (MeshLod.TryBuild(m, cells, out var p, out var n, out var uv, out var idx))
            {
                copy.Mesh = GpuMeshBuilder.Upload(p, n, uv, idx);
                copy.Has = true;
            }
            copy.Version = m.Version;
        }
        if (copy.Has) mesh = copy.Mesh;
        return true;
    }

    public RlTexture Texture(Kestryn.Platform.Texture2D t)
    {
        var e = textures.GetValue(t, static _ => new TexEntry());
        if (e.Version != t.Version)
        {
            GlChanges++;
            bool mips = t.MipMaps && t.FilterMode != FilterMode.Point;
            // A mipmapped picture is uploaded whole, levels included; a plain one is updated in place.
            if (e.Tex.Id != 0 && (mips || e.Tex.Width != t.Width || e.Tex.Height != t.Height)) { Raylib.UnloadTexture(e.Tex); e.Tex = default; }
            if (e.Version == -1) { e.Owner = new WeakReference(t); allTextures.Add(e); }
            // Runtime pictures are stored bottom row first, as GL expects: upload as they are.
            if (mips)
            {
                var chain = MipChain.Build(t.Pixels, t.Width, t.Height, out int levels);
                fixed (byte* p = chain)
                {
                    uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, levels);
                    e.Tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
            else
            {
                fixed (byte* p = t.Pixels)
                {
                    if (e.Tex.Id == 0)
                    {
                        uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                        e.Tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    }
                    else Raylib.UpdateTexture(e.Tex, p);
                }
            }
            Raylib.SetTextureFilter(e.Tex, t.FilterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => e.Tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
            });
            if (e.Tex.Mipmaps > 1) Raylib.SetTextureFilter(e.Tex, TextureFilter.Anisotropic8X);
            Raylib.SetTextureWrap(e.Tex, t.WrapMode == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            e.Version = t.Version;
            // Generated pictures can be made again: the GPU copy is the only one kept.
            if (t.CanDiscardPixels) t.DiscardPixels();
        }
        return e.Tex;
    }

    /// <summary>The GPU target of a render texture (made or re-made at its size); false once released.</summary>
    public bool TryTarget(RenderTexture t, out RenderTexture2D rt)
    {
        var e = targets.GetValue(t, static _ => new TargetEntry());
        if (e.Version == -1 && e.Owner == null) { e.Owner = new WeakReference(t); allTargets.Add(e); }
        if (t.Released)
        {
            e.Unload();
            e.Version = t.Version;
            rt = default;
            return false;
        }
        if (e.Rt.Id == 0 || e.W != t.Width || e.H != t.Height)
        {
            e.Unload();
            GlChanges++;
            e.Rt = Raylib.LoadRenderTexture(t.Width, t.Height);
            e.Rendered = false;
            e.W = t.Width; e.H = t.Height;
            Raylib.SetTextureFilter(e.Rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Rt.Texture, TextureWrap.Clamp);
        }
        e.Version = t.Version;
        rt = e.Rt;
        return true;
    }

    /// <summary>Notes that a camera has drawn into the target (until then it holds nothing worth sampling).</summary>
    public void MarkRendered(RenderTexture t)
    {
        var e = targets.GetValue(t, static _ => new TargetEntry());
        e.Rendered = true;
        if (!toSoften.Contains(t)) toSoften.Add(t);
    }

    private readonly List<RenderTexture> toSoften = new(4);

    /// <summary>Targets drawn since their soft copies were last made (see <see cref="SoftCopy"/>).</summary>
    public List<RenderTexture> ToSoften => toSoften;

    /// <summary>The two targets of a target's soft copy (made when missing or the size changed).</summary>
    public bool TryBlurTargets(RenderTexture t, out RenderTexture2D a, out RenderTexture2D b)
    {
        a = b = default;
        if (!targets.TryGetValue(t, out var e) || e.Rt.Id == 0) return false;
        int w = e.W, h = e.H;
        if (e.BlurA.Id == 0 || e.BlurA.Texture.Width != w || e.BlurA.Texture.Height != h)
        {
            e.UnloadBlur();
            GlChanges++;
            e.BlurA = ColourTarget.Load(w, h);
            e.BlurB = ColourTarget.Load(w, h);
            foreach (var rt in new[] { e.BlurA, e.BlurB })
            {
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
            }
        }
        a = e.BlurA; b = e.BlurB;
        return true;
    }

    public void MarkBlurred(RenderTexture t) { if (targets.TryGetValue(t, out var e)) e.Blurred = e.BlurB.Id != 0; }

    /// <summary>
    /// The soft copy of a rendered target, made at the start of the frame after the target was drawn (so
    /// one frame behind it: software GL then never waits for the target's pixels), else the target itself.
    /// </summary>
    public uint SoftCopy(RenderTexture t)
    {
        if (!targets.TryGetValue(t, out var e) || e.Rt.Id == 0) return White.Id;
        return e.Blurred ? e.BlurB.Texture.Id : e.Rt.Texture.Id;
    }

    public bool WasRendered(RenderTexture t) => targets.TryGetValue(t, out var e) && e.Rendered && e.Rt.Id != 0;

    /// <summary>The colour texture of a texture of either kind, for sampling.</summary>
    public RlTexture Sampled(Kestryn.Platform.Texture? t)
    {
        if (t is Kestryn.Platform.Texture2D p) return Texture(p);
        if (t is RenderTexture r && TryTarget(r, out var rt)) return rt.Texture;
        return White;
    }

    /// <summary>Frees the GPU copies of meshes and pictures nobody holds any more (a scene left behind).</summary>
    public void Purge()
    {
        allMeshes.RemoveAll(e =>
        {
            if (e.Owner == null || e.Owner.IsAlive) return false;
            e.Unload();
            return true;
        });
        allTextures.RemoveAll(e =>
        {
            if (e.Owner == null || e.Owner.IsAlive) return false;
            if (e.Tex.Id != 0) { Raylib.UnloadTexture(e.Tex); e.Tex = default; }
            return true;
        });
        allTargets.RemoveAll(e =>
        {
            if (e.Owner == null || e.Owner.IsAlive) return false;
            e.Unload();
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var e in allMeshes) e.Unload();
        foreach (var e in allTextures) if (e.Tex.Id != 0) { Raylib.UnloadTexture(e.Tex); e.Tex = default; }
        foreach (var e in allTargets) e.Unload();
        if (White.Id != 0) Raylib.UnloadTexture(White);
    }
}
