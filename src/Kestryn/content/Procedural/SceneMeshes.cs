using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// The scene's other models: board surface and borders, the five tables, table decorations, markers,
/// rings, shadows, the flat symbol card and the board labels.
/// </summary>
public static class SceneMeshes
{
    public const float BoardHalf = 4f;

    /// <summary>Rim widths of the four borders (the labels sit on the rim).</summary>
    public static readonly float[] BorderRim = [0.75f, 0.5f, 0.7f, 0.68f];

    public static IEnumerable<Func<MeshData>> All()
    {
        // Seen from white's side (camera at +z looking toward -z) the picture's top lies toward -z and its
        // right toward -x; a1 sits at (+x, +z) and takes the picture's bottom-right square (dark).
        yield return () => OrientedQuad("Meshes/Checkers", 2 * BoardHalf, 0, 0, 1, 0, 1, mirror: true);
        // The symbol picture fills a whole square; the figure in it fills about 80 % of that.
        yield return () => OrientedQuad("Meshes/Symbol", 1.0f, 0.03f, 0, 1, 0, 1, mirror: false);
        yield return () => BoardLabels(fromBlack: false);
        yield return () => BoardLabels(fromBlack: true);
        for (int i = 0; i < 4; i++) { int b = i; yield return () => Border(b); }
        yield return () => BrassInlay();
        for (int i = 0; i < 5; i++) { int t = i; yield return () => TableTop(t); yield return () => TableBase(t); }
        yield return () => Quad("Meshes/Indicator", 0.92f, 0.012f);
        yield return () => Quad("Meshes/CheckRing", 1.05f, 0);
        for (int i = 0; i < 3; i++)
            foreach (PieceKind k in Enum.GetValues<PieceKind>())
            {
                int s = i; var kind = k;
                yield return () => Quad($"Meshes/Shadow{s + 1}{ContentAssets.PieceNames[(int)kind]}",
                    PieceModels.FootRadius(kind, s == 1 ? PieceStyle.Stout : s == 2 ? PieceStyle.Slender : PieceStyle.Classic) * 3.0f, 0.004f);
            }
        yield return ClockCase;
        yield return ClockFaces;
        yield return ClockHands;
        yield return Cup;
        yield return Coffee;
        yield return PieceBox;
    }

    /// <summary>
    /// A flat square facing up whose picture reads upright from white's side: picture top toward -z,
    /// picture right toward -x. <paramref name="mirror"/> swaps left and right (the board pattern needs its
    /// bottom-right square at a1). The v coordinate runs up the picture.
    /// </summary>
    public static MeshData OrientedQuad(string name, float size, float y, float u0, float u1, float v0, float v1, bool mirror)
    {
        var mb = new MeshBuilder();
        AddOrientedQuad(mb, Vector2.Zero, size, y, u0, u1, v0, v1, mirror);
        return mb.Build(name);
    }

    private static void AddOrientedQuad(MeshBuilder mb, Vector2 centre, float size, float y, float u0, float u1, float v0, float v1, bool mirror)
    {
        float h = size / 2;
        float uPlusX = mirror ? u1 : u0, uMinusX = mirror ? u0 : u1;
        // Corners (x, z): (+,+) bottom, (-,+) bottom, (-,-) top, (+,-) top.
        int a = mb.AddVertex(new(centre.X + h, y, centre.Y + h), Vector3.UnitY, new(uPlusX, v0));
        int b = mb.AddVertex(new(centre.X - h, y, centre.Y + h), Vector3.UnitY, new(uMinusX, v0));
        int c = mb.AddVertex(new(centre.X - h, y, centre.Y - h), Vector3.UnitY, new(uMinusX, v1));
        int d = mb.AddVertex(new(centre.X + h, y, centre.Y - h), Vector3.UnitY, new(uPlusX, v1));
        // Facing +y: cross(d - a, c - a) = (0,0,-2h) x (-2h,0,-2h) points up.
        mb.AddQuad(a, d, c, b);
    }

    /// <summary>Name of the frame labels' mesh that reads from one side.</summary>
    public static string BoardLabelsMesh(bool fromBlack) => fromBlack ? "Meshes/BoardLabelsBlack" : "Meshes/BoardLabels";

    /// <summary>
    /// The frame's labels in one mesh over the glyph atlas, upright for one seat: files a..h along the
    /// near edge and ranks 1..8 along the left edge as that player sees them (white: its own edge and
    /// the a-file; black: its own edge and the h-file, every glyph turned half round).
    /// </summary>
    public static MeshData BoardLabels(bool fromBlack)
    {
        var mb = new MeshBuilder();
        const float d = BoardHalf + 0.25f, size = 0.3f;
        float near = fromBlack ? -d : d;
        for (int i = 0; i < 16; i++)
        {
            var (u0, u1, v0, v1) = Glyphs.AtlasCell(i);
            var centre = i < 8 ? new Vector2(3.5f - i, near) : new Vector2(near, 3.5f - (i - 8));
            // Seen from black the picture's top lies toward +z and its right toward +x: the corners' uvs swap.
            if (fromBlack) AddOrientedQuad(mb, centre, size, 0.006f, u1, u0, v1, v0, mirror: false);
            else AddOrientedQuad(mb, centre, size, 0.006f, u0, u1, v0, v1, mirror: false);
        }
        return mb.Build(BoardLabelsMesh(fromBlack));
    }

    public static MeshData Quad(string name, float size, float y)
    {
        var mb = new MeshBuilder();
        mb.QuadXZ(size, size, y);
        return mb.Build(name);
    }

    /// <summary>
    /// Border <paramref name="index"/>: a slab under the board whose top lies 4 mm under the playing
    /// surface, a flat rim flush with the surface, a chamfer and a plinth down to the table.
    /// </summary>
    public static MeshData Border(int index)
    {
        float h = ContentAssets.Borders[index].SurfaceHeight;
        float rim = BorderRim[index], e = BoardHalf + rim;
        var p = new List<Vector2> { new(0, h - 0.004f), new(BoardHalf, h - 0.004f), new(BoardHalf, h - 0.004f), new(BoardHalf, h), new(BoardHalf, h) };
        switch (index)
        {
            case 0: // walnut: a moulded edge stepping down twice
                p.AddRange([new(e, h), new(e, h), new(e + 0.06f, h - 0.06f), new(e + 0.06f, h - 0.06f), new(e + 0.06f, h - 0.26f), new(e + 0.06f, h - 0.26f),
                    new(e + 0.16f, h - 0.32f), new(e + 0.16f, h - 0.32f), new(e + 0.16f, 0), new(e + 0.16f, 0)]);
                break;
            case 1: // slim rosewood: one soft chamfer
                p.AddRange([new(e, h), new(e, h), new(e + 0.08f, h - 0.08f), new(e + 0.08f, h - 0.08f), new(e + 0.08f, 0), new(e + 0.08f, 0)]);
                break;
            case 2: // ebony: a raised outer lip
                p.AddRange([new(e - 0.12f, h), new(e - 0.12f, h), new(e - 0.1f, h + 0.05f), new(e - 0.1f, h + 0.05f), new(e, h + 0.05f), new(e, h + 0.05f),
                    new(e + 0.04f, h), new(e + 0.04f, h), new(e + 0.04f, 0), new(e + 0.04f, 0)]);
                break;
            default: // maple: wide chamfer and a dark foot line
                p.AddRange([new(e, h), new(e, h), new(e + 0.14f, h - 0.1f), new(e + 0.14f, h - 0.1f), new(e + 0.14f, 0.05f), new(e + 0.14f, 0.05f),
                    new(e + 0.1f, 0), new(e + 0.1f, 0)]);
                break;
        }
        p.Add(new(0, 0));
        var mb = new MeshBuilder();
        mb.SquareSweep(p);
        return mb.Build($"Meshes/Border{index + 1}");
    }

    /// <summary>The thin brass line round the ebony board.</summary>
    public static MeshData BrassInlay()
    {
        float h = ContentAssets.Borders[2].SurfaceHeight;
        float a = BoardHalf + 0.04f, b = BoardHalf + 0.09f;
        var mb = new MeshBuilder();
        mb.SquareSweep([new(a, h + 0.0015f), new(b, h + 0.0015f), new(b, h + 0.0015f), new(b, h - 0.01f), new(b, h - 0.01f), new(a, h - 0.01f), new(a, h - 0.01f), new(a, h + 0.0015f)]);
        return mb.Build("Meshes/BrassInlay");
    }

    /// <summary>Table tops: the top face lies at y = 0 and is what reflects.</summary>
    public static MeshData TableTop(int index)
    {
        var mb = new MeshBuilder();
        switch (index)
        {
            case 0: RoundedSlab(mb, 12, 8.5f, 0.6f, 0.5f); break;       // oak: a long rectangle with a thick edge
            case 1: RoundedSlab(mb, 13, 9, 1.2f, 0.45f); break;         // walnut: soft rounded corners
            case 2: Disc(mb, 11.5f, 0.45f, 72); break;                  // mahogany: round
            case 3: RoundedSlab(mb, 11, 11, 0.25f, 0.3f); break;        // slate: square and thin
            default: Disc(mb, 12f, 0.35f, 8, MathF.PI / 8); break;       // marble: octagonal
        }
        mb.PlanarUvs(0, index >= 3 ? 10f : 7f);
        return mb.Build($"Meshes/Table{index + 1}Top");
    }

    /// <summary>The legs or pedestal under each top.</summary>
    public static MeshData TableBase(int index)
    {
        var mb = new MeshBuilder();
        float depth = index switch { 0 => 0.5f, 1 => 0.45f, 2 => 0.45f, 3 => 0.3f, _ => 0.35f };
        if (index is 2 or 4)
        {
            // A turned pedestal.
            mb.Lathe([new(0, -9), new(3.2f, -9), new(3.2f, -8.8f), new(1.2f, -8.4f), new(0.8f, -6), new(0.9f, -2), new(2.5f, -depth), new(0, -depth)], 32);
        }
        else
        {
            float x = index == 3 ? 9.5f : 10.5f, z = index == 3 ? 9.5f : 7f;
            foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
                mb.Box(new Vector3(sx * x, -depth - 4.5f, sz * z), new Vector3(0.8f, 9, 0.8f), 0.25f);
            mb.Box(new Vector3(0, -depth - 0.4f, z), new Vector3(2 * x, 0.7f, 0.25f), 0.25f);
            mb.Box(new Vector3(0, -depth - 0.4f, -z), new Vector3(2 * x, 0.7f, 0.25f), 0.25f);
        }
        return mb.Build($"Meshes/Table{index + 1}Base");
    }

    private static void RoundedSlab(MeshBuilder mb, float halfX, float halfZ, float corner, float thickness)
    {
        // A rounded rectangle outline swept as a flat top, a rounded edge and the underside.
        var outline = new List<Vector2>();
        int steps = 8;
        Vector2[] centres = [new(halfX - corner, halfZ - corner), new(-(halfX - corner), halfZ - corner), new(-(halfX - corner), -(halfZ - corner)), new(halfX - corner, -(halfZ - corner))];
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= steps; i++)
            {
                float a = (c * 90 + i * 90f / steps) * MathF.PI / 180;
                outline.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * corner);
            }
        Slab(mb, outline, thickness);
    }

    private static void Disc(MeshBuilder mb, float radius, float thickness, int sides, float phase = 0)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            float a = phase + i * MathF.Tau / sides;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        Slab(mb, outline, thickness);
    }

    /// <summary>A convex outline (x, z) as a closed slab from y = 0 down to -thickness, with a small edge round.</summary>
    private static void Slab(MeshBuilder mb, List<Vector2> outline, float thickness)
    {
        int n = outline.Count;
        float r = MathF.Min(0.08f, thickness / 3);
        var inner = MeshBuilder.Offset(outline, -r);
        // Rings from the top centre outward and down: inner rim, outer edge top, outer edge bottom.
        (IReadOnlyList<Vector2> Pts, float Y)[] rings = [(inner, 0), (outline, -r), (outline, -thickness + r), (inner, -thickness)];
        int centreTop = mb.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        int first = mb.VertexCount;
        foreach (var ring in rings)
            for (int i = 0; i < n; i++)
                mb.AddVertex(new Vector3(ring.Pts[i].X, ring.Y, ring.Pts[i].Y), Vector3.Zero, Vector2.Zero);
        int centreBottom = mb.AddVertex(new Vector3(0, -thickness, 0), -Vector3.UnitY, Vector2.Zero);
        // Top fan and bottom fan get their own vertices so the flat faces stay flat.
        int topFan = mb.VertexCount;
        for (int i = 0; i < n; i++) mb.AddVertex(new Vector3(inner[i].X, 0, inner[i].Y), Vector3.UnitY, Vector2.Zero);
        int botFan = mb.VertexCount;
        for (int i = 0; i < n; i++) mb.AddVertex(new Vector3(inner[i].X, -thickness, inner[i].Y), -Vector3.UnitY, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Outline runs counter-clockwise in (x, z); seen from above (+y, right-handed) that is clockwise,
            // so the top fan is (centre, j, i).
            mb.AddTriangle(centreTop, topFan + j, topFan + i);
            mb.AddTriangle(centreBottom, botFan + i, botFan + j);
        }
        int edgeIdx = mb.IndexCount;
        for (int ring = 0; ring + 1 < rings.Length; ring++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                int a = first + ring * n + i, b = first + ring * n + j, c = first + (ring + 1) * n + j, d = first + (ring + 1) * n + i;
                mb.AddQuad(a, b, c, d);
            }
        mb.SmoothNormals(first, first + rings.Length * n, edgeIdx);
    }

    // ---- decorations ("TableExtras") ----

    /// <summary>The two dials of the chess clock: their centres on the case's front (+z), in the case's frame.</summary>
    private static readonly Vector2[] DialCentres = [new(-0.45f, 0.45f), new(0.45f, 0.45f)];
    /// <summary>Radius of a dial's face, and where its front lies (the case's front is z = 0.4).</summary>
    private const float DialRadius = 0.3f, DialFront = 0.434f;

    private static MeshData ClockCase()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.84f, 0.8f));
        mb.Box(new Vector3(-0.45f, 0.9f, 0), new Vector3(0.22f, 0.12f, 0.22f));
        mb.Box(new Vector3(0.45f, 0.9f, 0), new Vector3(0.22f, 0.12f, 0.22f));
        // A bezel round each dial: a dark ring standing a little proud of the face frames it.
        foreach (var c in DialCentres)
        {
            int first = mb.VertexCount;
            float ri = DialRadius - 0.01f, ro = DialRadius + 0.05f, h = 0.045f;
            mb.Lathe([new(ri, 0), new(ro, 0), new(ro, 0), new(ro, h - 0.012f), new(ro - 0.012f, h), new(ri, h), new(ri, h), new(ri, 0)], 32);
            mb.Transform(first, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c.X, c.Y, 0.4f));
        }
        return mb.Build("Meshes/ClockCase");
    }

    private static MeshData ClockFaces()
    {
        var mb = new MeshBuilder();
        foreach (var c in DialCentres)
        {
            int first = mb.VertexCount;
            mb.Lathe([new(0, 0), new(DialRadius, 0), new(DialRadius, 0), new(DialRadius, 0.03f), new(DialRadius, 0.03f), new(0, 0.03f)], 32);
            mb.Transform(first, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c.X, c.Y, DialFront - 0.03f));
        }
        return mb.Build("Meshes/ClockFaces");
    }

    /// <summary>
    /// The dark marks on the dials: twelve hour marks (the quarters longer) and an hour and a minute hand
    /// on each, set to different times so the two dials read as two players' clocks.
    /// </summary>
    private static MeshData ClockHands()
    {
        var mb = new MeshBuilder();
        ReadOnlySpan<(float Hour, float Minute)> times = [(10.2f, 8f), (1.9f, 52f)];
        for (int d = 0; d < DialCentres.Length; d++)
        {
            var c = DialCentres[d];
            void Bar(float clockwiseFromTwelve, float from, float to, float width, float depth)
            {
                int first = mb.VertexCount;
                mb.Box(new Vector3(0, (from + to) / 2, depth / 2), new Vector3(width, to - from, depth));
                // Seen from the front (+z), clockwise from twelve is a negative turn about z.
                mb.Transform(first, Matrix4x4.CreateRotationZ(-clockwiseFromTwelve) * Matrix4x4.CreateTranslation(c.X, c.Y, DialFront));
            }
            for (int h = 0; h < 12; h++)
                Bar(h * MathF.Tau / 12, h % 3 == 0 ? 0.2f : 0.235f, 0.275f, h % 3 == 0 ? 0.035f : 0.02f, 0.006f);
            Bar(times[d].Hour * MathF.Tau / 12, -0.03f, 0.15f, 0.035f, 0.012f);
            Bar(times[d].Minute * MathF.Tau / 60, -0.04f, 0.235f, 0.022f, 0.018f);
            int hub = mb.VertexCount;
            mb.Lathe([new(0, 0), new(0.03f, 0), new(0.03f, 0.024f), new(0, 0.024f)], 10);
            mb.Transform(hub, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(c.X, c.Y, DialFront));
        }
        return mb.Build("Meshes/ClockHands");
    }

    private static MeshData Cup()
    {
        var mb = new MeshBuilder();
        mb.Lathe([new(0, 0), new(0.75f, 0), new(0.75f, 0), new(0.78f, 0.04f), new(0.78f, 0.04f), new(0.3f, 0.06f), new(0, 0.06f)], 40); // saucer
        mb.Lathe([new(0, 0.06f), new(0.26f, 0.06f), new(0.26f, 0.06f), new(0.33f, 0.2f), new(0.38f, 0.45f), new(0.4f, 0.62f),
            new(0.4f, 0.62f), new(0.37f, 0.62f), new(0.37f, 0.62f), new(0.35f, 0.46f), new(0.3f, 0.24f), new(0.24f, 0.12f), new(0, 0.12f)], 40);
        // The handle: a round loop swept from low on the side, out and up into the wall below the rim;
        // both ends lie inside the wall, between its outer and inner faces.
        Tube(mb, Bezier(new Vector2(0.325f, 0.25f), new Vector2(0.56f, 0.2f), new Vector2(0.6f, 0.56f), new Vector2(0.37f, 0.5f), 10), 0.03f, 8);
        return mb.Build("Meshes/Cup");
    }

    private static Vector2[] Bezier(Vector2 a, Vector2 b, Vector2 c, Vector2 d, int steps)
    {
        var p = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            p[i] = u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
        }
        return p;
    }

    /// <summary>A closed round tube along a path in the x-y plane (z = 0), with flat caps at both ends.</summary>
    private static void Tube(MeshBuilder mb, IReadOnlyList<Vector2> path, float radius, int sides)
    {
        int n = path.Count;
        int first = mb.VertexCount, firstIndex = mb.IndexCount;
        var frames = new (Vector3 Centre, Vector3 Side, Vector3 Tangent)[n];
        for (int i = 0; i < n; i++)
        {
            var t2 = path[Math.Min(n - 1, i + 1)] - path[Math.Max(0, i - 1)];
            var tangent = Vector3.Normalize(new Vector3(t2.X, t2.Y, 0));
            var side = Vector3.Cross(tangent, Vector3.UnitZ); // in the plane, to the tangent's right
            frames[i] = (new Vector3(path[i].X, path[i].Y, 0), side, tangent);
            for (int k = 0; k < sides; k++)
            {
                float a = k * MathF.Tau / sides;
                var dir = MathF.Cos(a) * side + MathF.Sin(a) * Vector3.UnitZ;
                mb.AddVertex(frames[i].Centre + radius * dir, dir, new Vector2(k / (float)sides, i / (float)(n - 1)));
            }
        }
        for (int i = 0; i + 1 < n; i++)
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                int a = first + i * sides + k, b = first + i * sides + k1, c = first + (i + 1) * sides + k1, d = first + (i + 1) * sides + k;
                mb.AddQuad(a, b, c, d);
            }
        // Caps: a fan at each end, facing back along the path at the start and along it at the end.
        foreach (bool end in new[] { false, true })
        {
            var f = frames[end ? n - 1 : 0];
            var normal = end ? f.Tangent : -f.Tangent;
            int centre = mb.AddVertex(f.Centre, normal, Vector2.Zero);
            int ring = mb.VertexCount;
            int from = first + (end ? n - 1 : 0) * sides;
            for (int k = 0; k < sides; k++) mb.AddVertex(mb.Position(from + k), normal, Vector2.Zero);
            for (int k = 0; k < sides; k++)
            {
                int k1 = (k + 1) % sides;
                if (end) mb.AddTriangle(centre, ring + k, ring + k1);
                else mb.AddTriangle(centre, ring + k1, ring + k);
            }
        }
    }

    private static MeshData Coffee()
    {
        var mb = new MeshBuilder();
        mb.Lathe([new(0, 0.48f), new(0.355f, 0.48f), new(0.355f, 0.48f), new(0.355f, 0.5f), new(0.355f, 0.5f), new(0, 0.5f)], 32);
        return mb.Build("Meshes/Coffee");
    }

    private static MeshData PieceBox()
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.3f, 0), new Vector3(2.6f, 0.6f, 1.4f), 0.5f);
        mb.Box(new Vector3(0, 0.66f, 0), new Vector3(2.68f, 0.12f, 1.48f), 0.5f);
        return mb.Build("Meshes/PieceBox");
    }
}
