using System.Numerics;
using Raylib_cs;
using Kestryn.Platform;
using Kestryn.Platform.UI;
using Kestryn.Desktop.Text;
using PColor = Kestryn.Platform.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Kestryn.Platform.UI.Image;
using ITextMeasurer = Kestryn.Platform.Services.ITextMeasurer;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Draws the interface tree of every canvas (by sorting order; parents before children, siblings in
/// order) over the 3D view: images (plain, rounded, textured, filled), texts with the system font at the
/// pixel size they end up at on screen, and the caret of the focused input field. Positions come from the
/// runtime's rectangles (origin bottom-left, y up) and are flipped to the window's top-left origin.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontSet regular, bold;
    private readonly GpuCache gpu;
    private readonly (int start, int length)[] lines = new (int, int)[64];
    private readonly Vector2[] outline = new Vector2[4 * 17];
    private readonly Vector2[] normals = new Vector2[4 * 17];
    private int screenH, screenW;
    private double now;
    private MouseCursor cursor = MouseCursor.Default;

    public UiRenderer(FontSet regular, FontSet bold, GpuCache gpu)
    {
        this.regular = regular; this.bold = bold; this.gpu = gpu;
    }

    public void Draw(Scene scene, int screenW, int screenH, bool turned, double realTime)
    {
        this.screenH = screenH;
        this.screenW = screenW;
        now = realTime;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (turned) Rlgl.Ortho(screenW, 0, 0, screenH, 0, 1);   // the whole frame turned by 180 degrees
        else Rlgl.Ortho(0, screenW, screenH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            DrawNode(c.Node);
        }
        DrawCaret(scene);
        ShowPointer(scene);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenW, screenH, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawNode(Node n)
    {
        if (!n.ActiveInHierarchy) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Image img) { if (img.Enabled) DrawImage(img); }
            else if (c is Kestryn.Platform.UI.Text t) { if (t.Enabled) DrawText(t); }
        }
        for (int i = 0; i < n.ChildCount; i++) DrawNode(n.GetChild(i));
    }

    /// <summary>
    /// Window rectangles (pixels, top-left origin) that an opaque plain-coloured element covers, each kept this
    /// far inside it: the 3D view need not shade them, and the antialiasing filter of a pixel next to one
    /// reads only pixels still outside it.
    /// </summary>
    public const int OccluderInset = 2;

    /// <summary>Collects the covered rectangles of the interface as it stands (at most <paramref name="max"/>, larger ones only).</summary>
    public void CollectOccluders(Scene scene, int screenW, int screenH, List<PixelRect> into, int max = 32)
    {
        into.Clear();
        this.screenH = screenH;
        this.screenW = screenW;
        var canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled) CollectNode(c.Node, into, max);
        }
    }

    private void CollectNode(Node n, List<PixelRect> into, int max)
    {
        if (!n.ActiveInHierarchy || into.Count >= max) return;
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image img && img.Enabled) CollectImage(img, into, max);
        for (int i = 0; i < n.ChildCount; i++) CollectNode(n.GetChild(i), into, max);
    }

    private void CollectImage(Image img, List<PixelRect> into, int max)
    {
        // Only a plain colour drawn fully opaque, whole and upright covers what lies under it.
        if (img.Texture != null || (img.Type == ImageType.Filled && img.FillAmount < 0.999f)) return;
        if (GlState.ToRl(img.DrawColor).A != 255) return;
        var rt = img.Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        if (r.Width <= 0 || r.Height <= 0 || MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f || m.M11 <= 0 || m.M22 <= 0) return;
        var a = ToWindow(m, new Vector2(r.X, r.Y));
        var b = ToWindow(m, new Vector2(r.X + r.Width, r.Y + r.Height));
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        // Rounded corners (and their soft fringe) leave a cross: the rectangle without its corner squares.
        float radius = MathF.Min(img.CornerRadius, MathF.Min(r.Width, r.Height) * 0.5f) * Scale(m) + 1f;
        if (img.CornerRadius <= 0.01f) radius = 0;
        Add(into, max, x0 + radius, y0, x1 - radius, y1);
        if (radius > 0) Add(into, max, x0, y0 + radius, x1, y1 - radius);
    }

    private void Add(List<PixelRect> into, int max, float x0, float y0, float x1, float y1)
    {
        int l = Math.Max(0, (int)MathF.Ceiling(x0) + OccluderInset), t = Math.Max(0, (int)MathF.Ceiling(y0) + OccluderInset);
        int rr = Math.Min(screenW, (int)MathF.Floor(x1) - OccluderInset), bb = Math.Min(screenH, (int)MathF.Floor(y1) - OccluderInset);
        // Small ones save less than the draw costs.
        if (rr - l < 16 || bb - t < 16 || into.Count >= max) return;
        into.Add(new PixelRect(l, t, rr, bb));
    }

    /// <summary>
    /// The pointer says what a click does: a hand over a usable control, a text bar over a text field. A change of
    /// the control under the pointer lights its graphic, so the frame that shows it is drawn and this runs.
    /// </summary>
    private void ShowPointer(Scene scene)
    {
        var over = scene.Runtime.EventSystem.HoveredSelectable;
        var want = over == null || !over.IsInteractable() ? MouseCursor.Default
            : over is InputField ? MouseCursor.IBeam : MouseCursor.PointingHand;
        if (want == cursor) return;
        cursor = want;
        Raylib.SetMouseCursor(want);
    }

    /// <summary>Local (rectangle) point to window point (top-left origin).</summary>
    private Vector2 ToWindow(in Matrix3x2 m, Vector2 local)
    {
        var s = Vector2.Transform(local, m);
        return new Vector2(s.X, screenH - s.Y);
    }

    /// <summary>True when the rectangle, grown by these margins in window pixels, lies wholly outside the window.</summary>
    private bool OutsideWindow(in Matrix3x2 m, Rect r, float padX, float padY)
    {
        Vector2 a = ToWindow(m, new Vector2(r.X, r.Y)), b = ToWindow(m, new Vector2(r.X + r.Width, r.Y)),
            c = ToWindow(m, new Vector2(r.X, r.Y + r.Height)), d = ToWindow(m, new Vector2(r.X + r.Width, r.Y + r.Height));
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX + padX < 0 || maxY + padY < 0 || minX - padX > screenW || minY - padY > screenH;
    }

    private static float Scale(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);

    private void DrawImage(Image img)
    {
        var rt = img.Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var col = img.DrawColor;
        if (col.A <= 0.002f) return;
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        if (r.Width <= 0 || r.Height <= 0) return;

        var tex = img.Texture;
        Texture2D gpuTex = tex == null ? gpu.White : gpu.Sampled(tex);
        var uv = img.UvRect;
        if (img.PreserveAspect && tex != null && tex.Width > 0 && tex.Height > 0)
        {
            float ta = (float)tex.Width / tex.Height, ra = r.Width / r.Height;
            if (ra > ta) { float w = r.Height * ta; r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
            else { float h = r.Width / ta; r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
        }
        var rc = GlState.ToRl(col);

        if (img.Type == ImageType.Filled && img.FillAmount < 0.999f)
        {
            if (img.FillAmount <= 0.001f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = r.Width * img.FillAmount;
                    var fr = img.FillOrigin == 1 ? new Rect(r.X + r.Width - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                    float u0 = uv.X + uv.Width * (fr.X - r.X) / r.Width, u1 = uv.X + uv.Width * (fr.X + fr.Width - r.X) / r.Width;
                    DrawQuad(m, fr, new Rect(u0, uv.Y, u1 - u0, uv.Height), gpuTex, rc, img.CornerRadius);
                    return;
                }
                case FillMethod.Vertical:
                {
                    float h = r.Height * img.FillAmount;
                    var fr = img.FillOrigin == 1 ? new Rect(r.X, r.Y + r.Height - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                    float v0 = uv.Y + uv.Height * (fr.Y - r.Y) / r.Height, v1 = uv.Y + uv.Height * (fr.Y + fr.Height - r.Y) / r.Height;
                    DrawQuad(m, fr, new Rect(uv.X, v0, uv.Width, v1 - v0), gpuTex, rc, img.CornerRadius);
                    return;
                }
                default:
                    DrawRadial(m, r, uv, gpuTex, rc, img);
                    return;
            }
        }
        DrawQuad(m, r, uv, gpuTex, rc, img.CornerRadius);
    }

    /// <summary>A rectangle (rounded when radius &gt; 0) in local units, textured with the uv rectangle.</summary>
    private void DrawQuad(in Matrix3x2 m, Rect r, Rect uv, Texture2D tex, RlColor c, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        Rlgl.SetTexture(tex.Id);
        if (radius <= 0.01f)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(m, r, uv, r.X, r.Y + r.Height);
            Vertex(m, r, uv, r.X, r.Y);
            Vertex(m, r, uv, r.X + r.Width, r.Y);
            Vertex(m, r, uv, r.X + r.Width, r.Y + r.Height);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        // Rounded: a fan from the centre over the outline, then a one-pixel fringe that fades to nothing
        // outside it, so the curve is smooth with or without multisampling.
        float scale = Scale(m);
        int seg = Math.Clamp((int)(radius * scale / 2.5f), 4, 16);
        int count = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Corners counter-clockwise in y-up local space: bottom-right, top-right, top-left, bottom-left.
            float cx = corner is 0 or 1 ? r.X + r.Width - radius : r.X + radius;
            float cy = corner is 1 or 2 ? r.Y + r.Height - radius : r.Y + radius;
            float a0 = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int s = 0; s <= seg && count < outline.Length; s++)
            {
                float a = a0 + s * (MathF.PI / 2f) / seg;
                outline[count] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
                normals[count] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                count++;
            }
        }
        var centre = r.Center;
        float fringe = scale > 0 ? 1f / scale : 1f;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            var p0 = outline[i] - normals[i] * (fringe * 0.5f);
            var p1 = outline[j] - normals[j] * (fringe * 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(m, r, uv, centre.X, centre.Y);
            Vertex(m, r, uv, p0.X, p0.Y);
            Vertex(m, r, uv, p1.X, p1.Y);
            var q0 = outline[i] + normals[i] * (fringe * 0.5f);
            var q1 = outline[j] + normals[j] * (fringe * 0.5f);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(m, r, uv, p0.X, p0.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            Vertex(m, r, uv, q0.X, q0.Y);
            Vertex(m, r, uv, q1.X, q1.Y);
            Vertex(m, r, uv, q1.X, q1.Y);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(m, r, uv, p1.X, p1.Y);
            Vertex(m, r, uv, p0.X, p0.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in Matrix3x2 m, in Rect r, in Rect uv, float lx, float ly)
    {
        float u = uv.X + uv.Width * (lx - r.X) / r.Width;
        float v = uv.Y + uv.Height * (ly - r.Y) / r.Height;
        // Runtime pictures keep row 0 at the bottom (v = 0), as GL textures do: no flip needed.
        Rlgl.TexCoord2f(u, v);
        var w = ToWindow(m, new Vector2(lx, ly));
        Rlgl.Vertex2f(w.X, w.Y);
    }

    private void DrawRadial(in Matrix3x2 m, Rect r, Rect uv, Texture2D tex, RlColor c, Image img)
    {
        // Radial fill: a pie from the centre, starting at the origin side and sweeping clockwise or not.
        float amount = img.FillAmount;
        float span = img.FillMethod switch { FillMethod.Radial90 => MathF.PI / 2f, FillMethod.Radial180 => MathF.PI, _ => MathF.PI * 2f };
        float startAngle = img.FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        float dir = img.FillClockwise ? -1f : 1f;
        var centre = r.Center;
        float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
        int steps = Math.Max(8, (int)(64 * amount * span / (MathF.PI * 2f)));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vector2 prev = Edge(centre, rx, ry, startAngle);
        for (int i = 1; i <= steps; i++)
        {
            float a = startAngle + dir * span * amount * i / steps;
            var p = Edge(centre, rx, ry, a);
            Vertex(m, r, uv, centre.X, centre.Y);
            if (dir < 0) { Vertex(m, r, uv, p.X, p.Y); Vertex(m, r, uv, prev.X, prev.Y); }
            else { Vertex(m, r, uv, prev.X, prev.Y); Vertex(m, r, uv, p.X, p.Y); }
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where a ray from the centre at the angle leaves the rectangle (so a full sweep fills it).</summary>
    private static Vector2 Edge(Vector2 c, float rx, float ry, float a)
    {
        float cx = MathF.Cos(a), sy = MathF.Sin(a);
        float t = MathF.Min(MathF.Abs(cx) > 1e-6f ? rx / MathF.Abs(cx) : float.MaxValue, MathF.Abs(sy) > 1e-6f ? ry / MathF.Abs(sy) : float.MaxValue);
        return new Vector2(c.X + cx * t, c.Y + sy * t);
    }

    private void DrawText(Kestryn.Platform.UI.Text t)
    {
        var value = t.Value;
        if (string.IsNullOrEmpty(value)) return;
        var rt = t.Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var col = t.DrawColor;
        if (col.A <= 0.002f) return;
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        float scale = Scale(m);
        if (scale <= 0.0001f) return;
        var font = t.Bold ? bold : regular;
        float px = t.FontSize * scale;
        if (px < 4f) return;
        // A text moved out of the window (the title while a game runs) is not drawn, so its size's atlas
        // is not kept for it. Text may overflow its rectangle: by at most its whole advance (no glyph of a
        // sans-serif advances more than 1.25 times the pixel size) across, and its lines down.
        int breaks = 0;
        foreach (char ch in value) if (ch == '\n') breaks++;
        float advance = 1.25f * px * value.Length;
        float padX = MathF.Max(0f, advance - r.Width * scale) + px;
        float padY = MathF.Max(0f, 1.5f * px * (t.Wrap ? value.Length : breaks + 1) - r.Height * scale) + px;
        if (OutsideWindow(m, r, padX, padY)) return;
        float lineH = font.LineHeight(px) * t.LineSpacing;
        int count = font.WrapLines(value, px, t.Wrap ? r.Width * scale : 0f, lines);
        count = Math.Min(count, lines.Length);
        float blockH = lineH * count;

        // Draw in window pixels around the rectangle's transform without its scale (glyphs stay 1:1).
        float rot = MathF.Atan2(m.M12, m.M11);
        var rc = GlState.ToRl(col);
        var align = t.Alignment;
        float top = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (r.Height * scale - blockH) * 0.5f,
            _ => r.Height * scale - blockH,
        };
        // The rectangle's top-left corner in window pixels; then x to the right, y down, turned by rot.
        var origin = ToWindow(m, new Vector2(r.X, r.Y + r.Height));
        bool rotated = MathF.Abs(rot) > 0.0005f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(-rot * 180f / MathF.PI, 0, 0, 1);
        }
        var baseAt = rotated ? Vector2.Zero : origin;
        for (int i = 0; i < count; i++)
        {
            var (start, len) = lines[i];
            var line = value.AsSpan(start, len).TrimEnd(' ');
            float w = font.MeasureLine(line, px);
            float x = align switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (r.Width * scale - w) * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width * scale - w,
                _ => 0f,
            };
            font.DrawLine(line, baseAt + new Vector2(x, top + i * lineH), px, rc, lineH);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    private void DrawCaret(Scene scene)
    {
        var field = scene.Runtime.EventSystem.Focused;
        if (field == null || !field.IsActiveAndEnabled || field.TextComponent == null) return;
        if (((int)(now * 2.0)) % 2 == 1) return;     // blink at 1 Hz
        var t = field.TextComponent;
        var rt = t.Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Rect;
        var m = rt.LocalToScreen;
        float scale = Scale(m);
        var font = t.Bold ? bold : regular;
        float px = t.FontSize * scale;
        string text = field.Text;
        int caret = Math.Clamp(field.CaretPosition, 0, text.Length);
        float full = font.MeasureLine(text, px), before = font.MeasureLine(text.AsSpan(0, caret), px);
        float x = t.Alignment switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (r.Width * scale - full) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.Width * scale - full,
            _ => 0f,
        } + before;
        float lineH = font.LineHeight(px);
        float top = t.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (r.Height * scale - lineH) * 0.5f,
            _ => r.Height * scale - lineH,
        };
        var origin = ToWindow(m, new Vector2(r.X, r.Y + r.Height));
        var c = GlState.ToRl(t.DrawColor);
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(origin.X + x), MathF.Round(origin.Y + top + lineH * 0.12f), MathF.Max(1.5f, px / 14f), lineH * 0.76f), c);
    }
}

/// <summary>Text measurement for the interface's layout, from the same font that draws it.</summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontSet regular, bold;
    private readonly (int, int)[] lines = new (int, int)[256];
    public FontTextMeasurer(FontSet regular, FontSet bold) { this.regular = regular; this.bold = bold; }

    public Vector2 Measure(string text, float fontSize, float wrapWidth, bool bold, float lineSpacing)
    {
        var f = bold ? this.bold : regular;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, f.LineHeight(fontSize) * lineSpacing);
        int n = Math.Min(f.WrapLines(text, fontSize, wrapWidth, lines), lines.Length);
        float w = 0;
        for (int i = 0; i < n; i++)
        {
            var (s, l) = lines[i];
            w = MathF.Max(w, f.MeasureLine(text.AsSpan(s, l).TrimEnd(' '), fontSize));
        }
        return new Vector2(w, n * f.LineHeight(fontSize) * lineSpacing);
    }
}

/// <summary>A rectangle of window pixels: left, top (inclusive), right, bottom (exclusive), top-left origin.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom);
