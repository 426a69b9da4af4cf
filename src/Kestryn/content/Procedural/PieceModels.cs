using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>The six chess figures, in the order the piece templates use (rook first).</summary>
public enum PieceKind { Rook, Knight, Bishop, Queen, King, Pawn }

/// <summary>Proportions of one piece set: the same turned designs, widened or stretched a little.</summary>
public readonly record struct PieceStyle(float RadiusScale, float HeightScale, int Segments)
{
    public static readonly PieceStyle Classic = new(1.00f, 1.00f, 28);
    public static readonly PieceStyle Stout = new(1.07f, 0.95f, 28);
    public static readonly PieceStyle Slender = new(0.93f, 1.05f, 28);
}

/// <summary>
/// Turned (lathe) profiles of the Staunton-like figures and the sculpted knight. Units: one board square
/// is 1; the piece stands on y = 0 and is centred on the y axis.
/// </summary>
public static class PieceModels
{
    /// <summary>Radius of the piece's foot, for the shadow size.</summary>
    public static float FootRadius(PieceKind kind, PieceStyle style) => style.RadiusScale * kind switch
    {
        PieceKind.Pawn => 0.30f,
        PieceKind.Rook => 0.34f,
        PieceKind.Knight => 0.34f,
        PieceKind.Bishop => 0.32f,
        PieceKind.Queen => 0.36f,
        _ => 0.37f,
    };

    /// <summary>
    /// How far (piece units) a simplified profile may stray from the drawn one: about half a pixel on a
    /// king filling a fifth of a 1080-line window, far below what the shading shows.
    /// </summary>
    public const float ProfileTolerance = 0.0035f;

    private static List<Vector2> Lean(List<Vector2> profile, Func<Vector2, bool>? keep = null) =>
        MeshBuilder.SimplifyProfile(profile, ProfileTolerance, keep);

    /// <summary>Builds the 3D model. <paramref name="faceYaw"/> turns the knight's head and the bishop's slit (radians about y).</summary>
    public static MeshData Build(PieceKind kind, PieceStyle style, float faceYaw, string name)
    {
        // Triangle counts matter more than anything else here: every piece is drawn in the main view, the
        // table's reflection and the shadow map, and software rasterisers spend most of a frame on them.
        // Smooth normals carry the roundness, so the lathes need few columns and the profiles few rings.
        var mb = new MeshBuilder();
        int seg = style.Segments;
        switch (kind)
        {
            case PieceKind.Pawn:
                mb.Lathe(Lean(PawnProfile()), seg - 4);
                break;
            case PieceKind.Rook:
                mb.Lathe(Lean(RookProfile()), 6 * CrenelColumns.Length, Crenels, CrenelAngle);
                break;
            case PieceKind.Bishop:
                mb.Lathe(Lean(BishopProfile(), p => p.Y > MitreBottom && p.Y < MitreTop), seg - 2, MitreSlit);
                mb.Transform(0, Matrix4x4.CreateRotationY(faceYaw));
                break;
            case PieceKind.Queen:
                mb.Lathe(Lean(QueenProfile()), CoronetColumns.Length * QueenPoints, CrownPoints, CoronetAngle);
                for (int i = 0; i < QueenPoints; i++)
                {
                    float a = (i + 0.5f) * MathF.Tau / QueenPoints;
                    mb.Sphere(new Vector3(0.185f * MathF.Cos(a), QueenRimY + QueenSpike + 0.012f, 0.185f * MathF.Sin(a)), 0.024f, 6, 3);
                }
                break;
            case PieceKind.King:
                mb.Lathe(Lean(KingProfile()), seg);
                mb.Box(new Vector3(0, 1.365f, 0), new Vector3(0.065f, 0.23f, 0.065f));
                mb.Box(new Vector3(0, 1.39f, 0), new Vector3(0.19f, 0.065f, 0.065f));
                break;
            case PieceKind.Knight:
                mb.Lathe(Lean(KnightBaseProfile()), seg - 4);
                int head = mb.VertexCount;
                mb.ExtrudeRounded(KnightSilhouette, KnightHalfWidth, 0.065f);
                KnightHead(mb);
                mb.Transform(head, Matrix4x4.CreateRotationY(faceYaw));
                break;
        }
        mb.Transform(0, Matrix4x4.CreateScale(style.RadiusScale, style.HeightScale, style.RadiusScale));
        return mb.Build(name);
    }

    // ---- profiles: (radius, height) from the bottom centre, round the outside, to the top centre ----

    private static void Sharp(List<Vector2> p, float r, float y) { p.Add(new(r, y)); p.Add(new(r, y)); }

    private static void Arc(List<Vector2> p, Vector2 c, float radius, float fromDeg, float toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float t = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            var q = new Vector2(MathF.Max(0, c.X + radius * MathF.Cos(t)), c.Y + radius * MathF.Sin(t));
            // An arc that starts where the outline already is must not repeat the point: that would be a crease.
            if (p.Count > 0 && Vector2.DistanceSquared(p[^1], q) < 1e-10f) continue;
            p.Add(q);
        }
    }

    /// <summary>The foot shared by every figure: a flat bottom, a rounded plinth, a cove and a bead.</summary>
    private static List<Vector2> Foot(float R, bool bead = true)
    {
        var p = new List<Vector2> { new(0, 0) };
        Sharp(p, R, 0);
        p.Add(new(R, 0.035f));
        p.Add(new(R - 0.011f, 0.062f)); // the plinth's rounded shoulder
        p.Add(new(R * 0.80f, 0.086f));
        if (!bead) { p.Add(new(R * 0.62f, 0.14f)); return p; }
        Arc(p, new Vector2(R * 0.74f, 0.13f), 0.025f, -90, 90, 2); // bead
        p.Add(new(R * 0.66f, 0.165f));
        return p;
    }

    private static List<Vector2> PawnProfile()
    {
        var p = Foot(0.30f, bead: false);
        p.Add(new(0.16f, 0.21f)); p.Add(new(0.125f, 0.30f)); p.Add(new(0.095f, 0.42f));
        p.Add(new(0.165f, 0.445f)); p.Add(new(0.165f, 0.472f)); // collar
        p.Add(new(0.085f, 0.50f));
        Arc(p, new Vector2(0, 0.605f), 0.125f, -55, 90, 5); // head
        return p;
    }

    private const float RookTop = 0.93f, RookCrenelDepth = 0.085f;

    private static List<Vector2> RookProfile()
    {
        var p = Foot(0.34f);
        p.Add(new(0.215f, 0.21f)); p.Add(new(0.20f, 0.40f)); p.Add(new(0.19f, 0.60f));
        p.Add(new(0.21f, 0.66f)); p.Add(new(0.25f, 0.71f));
        Sharp(p, 0.27f, 0.73f);
        Sharp(p, 0.27f, 0.76f);
        Sharp(p, 0.26f, 0.765f);
        Sharp(p, 0.26f, RookTop);
        Sharp(p, 0.195f, RookTop);
        Sharp(p, 0.195f, 0.84f);
        p.Add(new(0, 0.84f));
        return p;
    }

    /// <summary>
    /// Columns of one merlon + gap (fractions of a sixth of the turn): four on the merlon, two in the gap,
    /// each gap column close to a merlon column, so the cut's walls stand nearly upright.
    /// </summary>
    private static readonly float[] CrenelColumns = [0f, 0.22f, 0.44f, 0.66f, 0.69f, 0.97f];

    private static float CrenelAngle(int column) =>
        (column / CrenelColumns.Length + CrenelColumns[column % CrenelColumns.Length]) * MathF.Tau / 6;

    /// <summary>Six merlons round the rook's top: the gaps between them are cut down.</summary>
    private static Vector3 Crenels(int ring, float angle, Vector3 p)
    {
        if (p.Y < RookTop - 1e-4f) return p;
        float f = angle * 6 / MathF.Tau % 1f;
        bool gap = f > 0.675f && f < 0.99f;
        return gap ? p with { Y = p.Y - RookCrenelDepth } : p;
    }

    private static List<Vector2> BishopProfile()
    {
        var p = Foot(0.32f);
        p.Add(new(0.185f, 0.22f)); p.Add(new(0.125f, 0.40f)); p.Add(new(0.095f, 0.60f));
        Arc(p, new Vector2(0.135f, 0.625f), 0.03f, -90, 90, 2);
        p.Add(new(0.09f, 0.66f));
        Arc(p, new Vector2(0.115f, 0.675f), 0.018f, -90, 90, 2);
        p.Add(new(0.085f, 0.70f));
        // The mitre: an egg shape. Its rings lie in planes parallel to the slit (see MitreSlit), so a
        // few rings give the cut clean edges; the levels are those planes' heights at the front.
        ReadOnlySpan<float> levels = [MitreBottom, 0.78f, SlitCentre - SlitHalf, SlitCentre - SlitHalf + SlitWall, SlitCentre,
            SlitCentre + SlitHalf - SlitWall, SlitCentre + SlitHalf, 0.975f, MitreTop];
        foreach (float y in levels) p.Add(new(MitreRadius(y), y));
        Arc(p, new Vector2(0, 1.065f), 0.04f, -50, 90, 3); // finial
        return p;
    }

    private const float MitreBottom = 0.71f, MitreTop = 1.02f;
    private const float SlitCentre = 0.885f, SlitHalf = 0.042f;
    /// <summary>Height of the cut's walls: the rings this close above and below its edges are already cut in full.</summary>
    private const float SlitWall = 0.008f;
    /// <summary>Rise of the slit's plane per unit toward -z (tan 30 degrees).</summary>
    private const float SlitTilt = 0.577f;

    /// <summary>Radius of the mitre at a height: a Catmull-Rom curve through hand-set radii.</summary>
    private static float MitreRadius(float y)
    {
        ReadOnlySpan<float> mitre = [0.090f, 0.125f, 0.148f, 0.158f, 0.160f, 0.154f, 0.140f, 0.118f, 0.090f, 0.058f, 0.028f];
        float t = Math.Clamp((y - MitreBottom) / (MitreTop - MitreBottom), 0, 1) * 10;
        int k = Math.Min(9, (int)t);
        float f = t - k;
        float p0 = mitre[Math.Max(0, k - 1)], p1 = mitre[k], p2 = mitre[k + 1], p3 = mitre[Math.Min(10, k + 2)];
        return 0.5f * (2 * p1 + (p2 - p0) * f + (2 * p0 - 5 * p1 + 4 * p2 - p3) * f * f + (3 * p1 - p0 - 3 * p2 + p3) * f * f * f);
    }

    /// <summary>
    /// The diagonal cut across the front of the mitre. Each mitre ring is tilted toward the slit's plane
    /// (fully within the slit, fading out toward the mitre's foot and tip, slowly enough that no two
    /// rings cross) and slid along the egg; the rings inside the slit are then pushed in at the front.
    /// </summary>
    private static Vector3 MitreSlit(int ring, float angle, Vector3 p)
    {
        float c = p.Y;
        if (c <= MitreBottom || c >= MitreTop || new Vector2(p.X, p.Z).LengthSquared() < 1e-10f) return p;
        float lo = SlitCentre - SlitHalf, hi = SlitCentre + SlitHalf;
        float w = c < lo ? (c - MitreBottom) / (lo - MitreBottom) : c > hi ? (MitreTop - c) / (MitreTop - hi) : 1;
        float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
        float y = c;
        for (int i = 0; i < 4; i++) y = Math.Clamp(c - w * SlitTilt * MitreRadius(y) * sin, MitreBottom, MitreTop);
        float r = MitreRadius(y);
        float dc = MathF.Abs(c - SlitCentre);
        if (dc < SlitHalf - 1e-5f)
        {
            // Nearly upright walls and a floor: the cut reads as a dark line under a lit lip.
            float k = Math.Clamp((SlitHalf - dc) / SlitWall, 0, 1);
            float front = Math.Clamp((cos - 0.1f) * 3, 0, 1);
            r *= 1 - 0.42f * k * front;
        }
        return new Vector3(r * cos, y, r * sin);
    }

    private const float QueenRimY = 1.10f, QueenSpike = 0.075f;
    private const int QueenPoints = 8;

    private static List<Vector2> QueenProfile()
    {
        var p = Foot(0.36f);
        p.Add(new(0.21f, 0.22f)); p.Add(new(0.15f, 0.38f)); p.Add(new(0.112f, 0.56f)); p.Add(new(0.095f, 0.76f));
        Arc(p, new Vector2(0.15f, 0.785f), 0.03f, -90, 90, 2);
        p.Add(new(0.10f, 0.82f));
        Arc(p, new Vector2(0.125f, 0.838f), 0.02f, -90, 90, 2);
        p.Add(new(0.095f, 0.87f)); p.Add(new(0.135f, 0.98f)); p.Add(new(0.19f, 1.08f));
        Sharp(p, 0.20f, QueenRimY);
        Sharp(p, 0.175f, QueenRimY);
        p.Add(new(0.14f, 1.10f)); p.Add(new(0.06f, 1.16f));
        Arc(p, new Vector2(0, 1.215f), 0.055f, -60, 90, 3);
        return p;
    }

    /// <summary>Columns per coronet point (fractions of one point's turn): the valley and the point's two shoulders.</summary>
    private static readonly float[] CoronetColumns = [0f, 0.4f, 0.6f];

    private static float CoronetAngle(int column) =>
        (column / CoronetColumns.Length + CoronetColumns[column % CoronetColumns.Length]) * MathF.Tau / QueenPoints;

    /// <summary>The coronet's points: the rim rises to a peak between each pair of gaps.</summary>
    private static Vector3 CrownPoints(int ring, float angle, Vector3 p)
    {
        if (MathF.Abs(p.Y - QueenRimY) > 1e-4f) return p;
        float f = angle * QueenPoints / MathF.Tau % 1f;
        float peak = MathF.Pow(1 - MathF.Abs(f - 0.5f) * 2, 1.6f);
        return p with { Y = p.Y + QueenSpike * peak };
    }

    private static List<Vector2> KingProfile()
    {
        var p = Foot(0.37f);
        p.Add(new(0.22f, 0.22f)); p.Add(new(0.155f, 0.42f)); p.Add(new(0.118f, 0.64f)); p.Add(new(0.105f, 0.84f));
        Arc(p, new Vector2(0.16f, 0.865f), 0.032f, -90, 90, 2);
        p.Add(new(0.11f, 0.90f));
        Arc(p, new Vector2(0.135f, 0.918f), 0.02f, -90, 90, 2);
        p.Add(new(0.10f, 0.95f)); p.Add(new(0.13f, 1.03f)); p.Add(new(0.175f, 1.11f));
        Sharp(p, 0.19f, 1.15f);
        Sharp(p, 0.185f, 1.17f);
        p.Add(new(0.15f, 1.19f)); p.Add(new(0.09f, 1.215f));
        Sharp(p, 0.05f, 1.235f);
        Sharp(p, 0.05f, 1.26f);
        p.Add(new(0, 1.26f));
        return p;
    }

    private static List<Vector2> KnightBaseProfile()
    {
        var p = Foot(0.34f);
        p.Add(new(0.21f, 0.20f));
        Sharp(p, 0.22f, 0.24f);
        p.Add(new(0, 0.24f));
        return p;
    }

    /// <summary>Side view of the horse's head and neck, looking toward +x, counter-clockwise.</summary>
    public static readonly Vector2[] KnightSilhouette =
    [
        new(0.20f, 0.22f), new(0.24f, 0.30f), new(0.21f, 0.38f), new(0.14f, 0.45f), new(0.11f, 0.52f),
        new(0.14f, 0.585f), new(0.22f, 0.585f), new(0.30f, 0.565f), new(0.355f, 0.585f), new(0.385f, 0.64f),
        new(0.38f, 0.71f), new(0.345f, 0.79f), new(0.28f, 0.88f), new(0.20f, 0.96f), new(0.12f, 1.02f),
        new(0.075f, 1.07f), new(0.045f, 1.17f), new(0.005f, 1.085f), new(-0.06f, 1.05f), new(-0.14f, 0.97f),
        new(-0.21f, 0.86f), new(-0.26f, 0.73f), new(-0.29f, 0.58f), new(-0.30f, 0.42f), new(-0.29f, 0.22f),
    ];

    /// <summary>
    /// What makes the slab a horse at a glance: a carved mane of locks along the back of the neck, two
    /// pricked ears, eyes under a brow, and nostrils. All stand proud of the slab's sides or its outline.
    /// </summary>
    private static void KnightHead(MeshBuilder mb)
    {
        float Side(Vector2 p) => KnightHalfWidth(p) + 0.065f;

        // The mane: flattened locks on the ridge of the neck, alternating a little to either side, each
        // standing out of the back edge, so the outline is notched and the ridge reads as carved.
        ReadOnlySpan<Vector2> back = [new(-0.02f, 1.07f), new(-0.14f, 0.97f), new(-0.21f, 0.86f), new(-0.26f, 0.73f), new(-0.29f, 0.58f), new(-0.295f, 0.46f)];
        const int Locks = 7;
        for (int i = 0; i < Locks; i++)
        {
            float t = (i + 0.5f) / Locks * (back.Length - 1);
            int k = Math.Min((int)t, back.Length - 2);
            var tangent = Vector2.Normalize(back[k + 1] - back[k]);
            var outward = new Vector2(tangent.Y, -tangent.X); // the outline runs counter-clockwise: out is to the right
            var at = Vector2.Lerp(back[k], back[k + 1], t - k) + outward * 0.025f;
            int first = mb.VertexCount;
            mb.Sphere(Vector3.Zero, 1f, 6, 4);
            // Each lock hangs down the neck, longer than the gap to the next so they run together as a
            // crest, its tip turned out from the ridge like a tuft.
            mb.Transform(first, Matrix4x4.CreateScale(0.125f, 0.045f, 0.065f)
                * Matrix4x4.CreateRotationZ(MathF.Atan2(tangent.Y, tangent.X) + 0.6f)
                * Matrix4x4.CreateTranslation(at.X, at.Y, (i % 2 == 0 ? 1 : -1) * 0.03f));
        }

        foreach (float s in stackalloc float[] { 1, -1 })
        {
            // Ears: slim cones rising from the poll, splayed outward and leaning back a little.
            var ear = new Vector2(0.035f, 1.06f);
            int first = mb.VertexCount;
            mb.Lathe([new(0, 0), new(0.034f, 0), new(0.026f, 0.06f), new(0, 0.115f)], 6);
            mb.Transform(first, Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateRotationZ(0.25f)
                * Matrix4x4.CreateRotationX(-s * 0.3f) * Matrix4x4.CreateTranslation(ear.X, ear.Y, s * 0.06f));

            // Eyes under a brow ridge, out of the cheeks, so the head reads from either side.
            var eye = new Vector2(0.15f, 0.875f);
            float side = Side(eye) - 0.012f;
            mb.Sphere(new Vector3(eye.X, eye.Y, s * side), 0.04f, 8, 4);
            first = mb.VertexCount;
            mb.Sphere(Vector3.Zero, 1f, 6, 4);
            mb.Transform(first, Matrix4x4.CreateScale(0.055f, 0.016f, 0.022f) * Matrix4x4.CreateRotationZ(-0.35f)
                * Matrix4x4.CreateTranslation(eye.X - 0.005f, eye.Y + 0.04f, s * (side - 0.004f)));

            // Nostrils at the end of the muzzle.
            var nose = new Vector2(0.345f, 0.655f);
            mb.Sphere(new Vector3(nose.X, nose.Y, s * (Side(nose) - 0.02f)), 0.022f, 6, 3);
        }
    }

    private static float KnightHalfWidth(Vector2 p) =>
        0.125f - 0.045f * Math.Clamp((p.X + 0.05f) / 0.43f, 0, 1) + 0.025f * Math.Clamp((0.5f - p.Y) / 0.3f, 0, 1);

    // ---- flat symbols for the top view ----

    /// <summary>
    /// Signed distance of the figure's side view, in piece units (x right, y up, negative inside). The
    /// turned figures use their own profile, so the symbol matches the model.
    /// </summary>
    public static Func<Vector2, float> SymbolSdf(PieceKind kind)
    {
        switch (kind)
        {
            case PieceKind.Knight:
            {
                var head = KnightSilhouette;
                var baseBody = Mirror(KnightBaseProfile());
                return q => MathF.Min(Sdf.Polygon(q, head), Sdf.Polygon(q, baseBody));
            }
            case PieceKind.Rook:
            {
                var body = Mirror(RookProfile());
                return q =>
                {
                    float d = Sdf.Polygon(q, body);
                    // Two notches in the silhouette's top edge stand for the crenels.
                    foreach (float cx in stackalloc float[] { -0.1f, 0.1f })
                        d = MathF.Max(d, -Sdf.RoundBox(q - new Vector2(cx, RookTop), new Vector2(0.028f, RookCrenelDepth * 0.9f), 0.004f));
                    return d;
                };
            }
            case PieceKind.Bishop:
            {
                var body = Mirror(BishopProfile());
                return q => MathF.Max(Sdf.Polygon(q, body),
                    -(Sdf.Segment(q, new Vector2(-0.02f, 0.80f), new Vector2(0.13f, 0.95f)) - 0.014f));
            }
            case PieceKind.Queen:
            {
                var body = Mirror(QueenProfile());
                return q =>
                {
                    float d = Sdf.Polygon(q, body);
                    for (int i = -2; i <= 2; i++)
                    {
                        var tip = new Vector2(i * 0.085f, QueenRimY + QueenSpike + 0.02f);
                        d = MathF.Min(d, Sdf.Segment(q, new Vector2(i * 0.06f, QueenRimY - 0.03f), tip) - 0.02f);
                        d = MathF.Min(d, Vector2.Distance(q, tip) - 0.03f);
                    }
                    return d;
                };
            }
            case PieceKind.King:
            {
                var body = Mirror(KingProfile());
                return q => MathF.Min(Sdf.Polygon(q, body), MathF.Min(
                    Sdf.RoundBox(q - new Vector2(0, 1.365f), new Vector2(0.035f, 0.12f), 0.01f),
                    Sdf.RoundBox(q - new Vector2(0, 1.39f), new Vector2(0.10f, 0.035f), 0.01f)));
            }
            default:
            {
                var body = Mirror(PawnProfile());
                return q => Sdf.Polygon(q, body);
            }
        }
    }

    /// <summary>The closed outline of a profile: its right side upwards, then the mirrored left side.</summary>
    private static Vector2[] Mirror(List<Vector2> profile)
    {
        var right = new List<Vector2>();
        foreach (var p in profile)
            if (right.Count == 0 || Vector2.DistanceSquared(right[^1], p) > 1e-10f) right.Add(p);
        var outline = new List<Vector2>(right);
        for (int i = right.Count - 1; i >= 0; i--)
            if (right[i].X > 1e-6f) outline.Add(new Vector2(-right[i].X, right[i].Y));
        return outline.ToArray();
    }
}
