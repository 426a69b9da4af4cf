using System.Numerics;
using System.Runtime.CompilerServices;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Image = Kestryn.Platform.UI.Image;
using UiText = Kestryn.Platform.UI.Text;

namespace Kestryn.Desktop.Render;

/// <summary>
/// A 64-bit digest of everything the scene and interface renderers read to draw a frame: cameras, the key
/// light, every mesh drawn (its placement, mesh and material with their versions, layer), particles, lines,
/// the render settings, each interface element shown (rectangle, colour after opacity, picture, fill, text,
/// font) and the caret's blink phase; the window's size, focus and turn come from the caller. Two frames with
/// the same digest draw the same picture, so the window presents only when it changes. It walks the same
/// lists in the same way as the renderers; a value they read and this one misses shows up in the window
/// test that redraws every frame and compares the pixels.
/// </summary>
internal sealed class FrameSignature
{
    private const ulong Seed = 0xCBF29CE484222325UL;
    private ulong h;

    /// <summary>
    /// The digest of the 3D part (scene, meshes, particles, lines) from the last <see cref="Of"/> without the
    /// cameras' views: what a camera sees, wherever it stands.
    /// </summary>
    public ulong SceneContent { get; private set; }

    private void Add(ulong v) { h ^= v; h *= 0x100000001B3UL; h ^= h >> 29; }
    private void Add(int v) => Add((ulong)(uint)v);
    private void Add(bool v) => Add(v ? 1UL : 2UL);
    // Values are compared at a resolution far below what a pixel shows, so that a motion easing towards its
    // end stops redrawing once its last steps can no longer be seen: interface units (pixels), colours and
    // shares at 1/4096, interface positions at 1/256 of a pixel, scene coordinates and matrix entries at 1e-5 (a hundredth of a pixel at the board).
    private const double Fine = 4096.0, SceneFine = 1e5, Raster = 256.0;
    private void Add(float v) => Add(v, Fine);
    private void Add(float v, double scale)
    {
        double q = Math.Round(v * scale);
        Add(Math.Abs(q) < 9e18 ? (ulong)(long)q : (ulong)(uint)BitConverter.SingleToInt32Bits(v));
    }
    // A value on the grid the digest reads it at: what is drawn from it is the same for every value the digest
    // cannot tell apart.
    private static float OnGrid(float v, double scale)
    {
        double q = Math.Round(v * scale);
        return Math.Abs(q) < 9e18 ? (float)(q / scale) : v;
    }

    /// <summary>
    /// A camera matrix as the digest sees it. Cameras glide to rest in ever smaller steps; one below the
    /// digest's grid still moved edge pixels (a resting camera's last steps after an orbit or the switch to
    /// the top view, where the pieces' tops lie at the depth of the marked squares), so the pass draws
    /// with the matrix on that grid and two frames the digest calls alike are drawn alike.
    /// </summary>
    public static Matrix4x4 AsDigested(in Matrix4x4 m) => new(
        OnGrid(m.M11, SceneFine), OnGrid(m.M12, SceneFine), OnGrid(m.M13, SceneFine), OnGrid(m.M14, SceneFine),
        OnGrid(m.M21, SceneFine), OnGrid(m.M22, SceneFine), OnGrid(m.M23, SceneFine), OnGrid(m.M24, SceneFine),
        OnGrid(m.M31, SceneFine), OnGrid(m.M32, SceneFine), OnGrid(m.M33, SceneFine), OnGrid(m.M34, SceneFine),
        OnGrid(m.M41, SceneFine), OnGrid(m.M42, SceneFine), OnGrid(m.M43, SceneFine), OnGrid(m.M44, SceneFine));

    private void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    private void Add(Vector3 v) { Add(v.X, SceneFine); Add(v.Y, SceneFine); Add(v.Z, SceneFine); }
    private void Add(Kestryn.Platform.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    // Interface rectangles in pixels: the rasteriser places edges at 1/256 of a pixel.
    private void Add(Rect r) { Add(r.X, Raster); Add(r.Y, Raster); Add(r.Width, Raster); Add(r.Height, Raster); }
    private void Add(in Matrix3x2 m)
    {
        Add(m.M11, SceneFine); Add(m.M12, SceneFine); Add(m.M21, SceneFine); Add(m.M22, SceneFine);
        Add(m.M31, Raster); Add(m.M32, Raster);
    }
    private void Add(in Matrix4x4 m)
    {
        Add(m.M11, SceneFine); Add(m.M12, SceneFine); Add(m.M13, SceneFine); Add(m.M14, SceneFine); Add(m.M21, SceneFine); Add(m.M22, SceneFine); Add(m.M23, SceneFine); Add(m.M24, SceneFine);
        Add(m.M31, SceneFine); Add(m.M32, SceneFine); Add(m.M33, SceneFine); Add(m.M34, SceneFine); Add(m.M41, SceneFine); Add(m.M42, SceneFine); Add(m.M43, SceneFine); Add(m.M44, SceneFine);
    }
    private void AddRef(object? o) => Add(o == null ? 0 : RuntimeHelpers.GetHashCode(o));
    private void Add(string? s) { if (s == null) Add(0); else { Add(s.Length); Add(string.GetHashCode(s.AsSpan())); } }

    private void Add(Texture? t)
    {
        AddRef(t);
        if (t != null) { Add(t.Version); Add(t.Width); Add(t.Height); }
    }

    private void Add(Kestryn.Platform.Material? m)
    {
        AddRef(m);
        if (m == null) return;
        Add(m.Version);
        // A picture's own pixels can change without the material changing (the mirror's target is drawn anew
        // whenever a frame is, so only the main picture counts).
        Add(m.MainTexture);
    }

    /// <summary>The digest of the frame the runtime holds now, drawn at this size, focus state and turn.</summary>
    public ulong Of(Runtime rt, int width, int height, bool focused, bool turned, bool blurred, double realTime)
    {
        parts.Clear();
        h = Seed;
        // The blur and the focus change only how the picture is shown, not what the mirror sees.
        Add(focused); Add(blurred); Add(rt.RenderSettings.BlurBackground);
        Part("window");
        Add(width); Add(height); Add(turned);
        var scene = rt.Scene;
        AddRef(scene);
        if (scene == null) { Part("scene"); SceneContent = Fold(1, 2); return Fold(0, 2); }
        var rs = rt.RenderSettings;
        Add(rs.PixelLightCount); Add(rs.InvertCulling); Add(rs.AmbientLight); Add(rs.SkyboxMaterial); Add(rs.ScreenTurned);

        Part("settings");
        var cams = scene.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            Add(c.IsActiveAndEnabled);
            if (!c.IsActiveAndEnabled) continue;
            AddRef(c.TargetTexture);
            Add((int)c.ClearFlags); Add(c.BackgroundColor); Add(c.CullingMask);
        }
        Part("cameras");
        // The views on their own: a texture camera's picture can outlast a small move of the view (see TargetRefresh).
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled) { Add(c.WorldToCameraMatrix); Add(c.ProjectionMatrix); }
        }
        Part("views");
        int viewsPart = parts.Count - 1;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            Add(l.IsActiveAndEnabled);
            if (!l.IsActiveAndEnabled) continue;
            Add((int)l.Type); Add(l.Direction); Add(l.Color); Add(l.Intensity);
        }
        Part("lights");
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            Add(r.IsActiveAndEnabled);
            if (!r.IsActiveAndEnabled) continue;
            AddRef(r.Mesh);
            if (r.Mesh != null) Add(r.Mesh.Version);
            Add(r.SharedMaterial);
            Add(r.Node.WorldMatrix); Add(r.Node.Layer); Add(r.CastShadows);
        }
        Part("meshes");
        var particles = scene.ParticleSystems;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            Add(p.IsActiveAndEnabled);
            if (!p.IsActiveAndEnabled) continue;
            Add(p.Material); Add(p.Node.Layer); Add(p.ParticleCount);
            foreach (ref readonly var q in p.Particles) { Add(q.Position); Add(q.Size); Add(q.Color); }
        }
        Part("particles");
        var lines = scene.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Add(l.IsActiveAndEnabled);
            if (!l.IsActiveAndEnabled) continue;
            Add(l.GetWorldPosition(0)); Add(l.GetWorldPosition(1)); Add(l.StartColor); Add(l.EndColor);
            Add(l.StartWidth); Add(l.EndWidth); Add(l.Material); Add(l.Node.Layer);
        }

        // The 3D parts on their own: a change there redraws the mirror, whose soft copy shows a frame later.
        Part("lines");
        int scene3DParts = parts.Count;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            Add(c.IsActiveAndEnabled);
            if (c.IsActiveAndEnabled) AddNode(c.Node);
        }
        Part("interface");
        var field = rt.EventSystem.Focused;
        if (field != null && field.IsActiveAndEnabled && field.TextComponent != null)
        {
            AddRef(field); Add(field.Text); Add(field.CaretPosition);
            Add(((int)(realTime * 2.0)) % 2);   // the caret blinks at 1 Hz
        }
        Part("caret");
        if (explain) ReportParts();
        SceneContent = Fold(1, scene3DParts, skip: viewsPart);
        return Fold(0, parts.Count);
    }

    // KESTRYN_REDRAWS=1: each frame whose digest changed names the parts that changed (standard error), to
    // find what keeps a still-looking screen redrawing.
    private static readonly bool explain = Environment.GetEnvironmentVariable("KESTRYN_REDRAWS") == "1";
    private readonly List<(string Name, ulong Value)> parts = new(), lastParts = new();

    /// <summary>Ends a part of the digest: its value is kept apart and folded in at the end.</summary>
    private void Part(string name)
    {
        parts.Add((name, h));
        h = Seed;
    }

    private ulong Fold(int from, int to, int skip = -1)
    {
        h = Seed;
        for (int i = from; i < to; i++) if (i != skip) Add(parts[i].Value);
        return h;
    }

    private void ReportParts()
    {
        var changed = new List<string>();
        for (int i = 0; i < parts.Count; i++)
            if (i >= lastParts.Count || lastParts[i] != parts[i]) changed.Add(parts[i].Name);
        if (changed.Count > 0) Console.Error.WriteLine("redraw: " + string.Join(' ', changed));
        lastParts.Clear(); lastParts.AddRange(parts);
    }

    private void AddNode(Node n)
    {
        if (!n.ActiveInHierarchy) { Add(0); return; }
        AddRef(n);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Image img) { Add(img.Enabled); if (img.Enabled) AddImage(img); }
            else if (c is UiText t) { Add(t.Enabled); if (t.Enabled) AddText(t); }
        }
        Add(n.ChildCount);
        for (int i = 0; i < n.ChildCount; i++) AddNode(n.GetChild(i));
    }

    private void AddPlacement(Node n)
    {
        var rt = n.GetComponent<RectTransform>();
        if (rt == null) { Add(0); return; }
        Add(rt.Rect); Add(rt.LocalToScreen);
    }

    private void AddImage(Image img)
    {
        var col = img.DrawColor;
        Add(col);
        if (col.A <= 0.002f) return;
        AddPlacement(img.Node);
        Add(img.Texture); Add(img.UvRect); Add((int)img.Type); Add((int)img.FillMethod); Add(img.FillOrigin);
        Add(img.FillClockwise); Add(img.FillAmount); Add(img.PreserveAspect); Add(img.CornerRadius);
    }

    private void AddText(UiText t)
    {
        var col = t.DrawColor;
        Add(col);
        if (col.A <= 0.002f) return;
        AddPlacement(t.Node);
        Add(t.Value); Add(t.FontSize); Add(t.Bold); Add((int)t.Alignment); Add(t.Wrap); Add(t.LineSpacing);
    }
}
