using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>The six chess figures, in the order the piece templates use (rook first).</summary>
public enum PieceKind { Rook, Knight, Bishop, Queen, King, Pawn }

/// <summary>Proportions of one piece set: the same turned designs, widened or stretched a little.</summary>
public readonly record struct PieceStyle(float RadiusScale, float HeightScale, int Segments)
{
    public static readonly PieceStyle Classic = new(1.00f, 1.00f, 48);
    public static readonly PieceStyle Stout = new(1.07f, 0.95f, 48);
    public static readonly PieceStyle Slender = new(0.93f, 1.05f, 48);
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

    /// <summary>Builds the 3D model. <paramref name="faceYaw"/> turns the knight's head (radians about y).</summary>
    public static MeshData Build(PieceKind kind, PieceStyle style, float faceYaw, string name)
    {
        var mb = new MeshBuilder();
        int seg = style.Segments;
        switch (kind)
        {
            case PieceKind.Pawn:
                mb.Lathe(PawnProfile(), seg);
                break;
            case PieceKind.Rook:
                mb.Lathe(RookProfile(), seg + 16, Crenels);
                break;
            case PieceKind.Bishop:
                mb.Lathe(BishopProfile(), seg * 2, MitreSlit);
                break;
            case PieceKind.Queen:
                mb.Lathe(QueenProfile(), seg + 16, CrownPoints);
                for (int i = 0; i < QueenPoints; i++)
                {
                    float a = (i + 0.5f) * MathF.Tau / QueenPoints;
                    mb.Sphere(new Vector3(0.185f * MathF.Cos(a), QueenRimY + QueenSpike + 0.012f, 0.185f * MathF.Sin(a)), 0.024f, 10, 6);
                }
                break;
            case PieceKind.King:
                mb.Lathe(KingProfile(), seg);
                mb.Box(new Vector3(0, 1.365f, 0), new Vector3(0.065f, 0.23f, 0.065f));
                mb.Box(new Vector3(0, 1.39f, 0), new Vector3(0.19f, 0.065f, 0.065f));
                break;
            case PieceKind.Knight:
                mb.Lathe(KnightBaseProfile(), seg);
                int head = mb.VertexCount;
                mb.ExtrudeRounded(KnightSilhouette, KnightHalfWidth, 0.065f);
                // Eyes: small domes standing out of the cheeks, so the head reads from either side.
                var eye = new Vector2(0.15f, 0.875f);
                float side = KnightHalfWidth(eye) + 0.065f - 0.012f;
                mb.Sphere(new Vector3(eye.X, eye.Y, side), 0.032f, 12, 8);
                mb.Sphere(new Vector3(eye.X, eye.Y, -side), 0.032f, 12, 8);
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
            p.Add(new Vector2(MathF.Max(0, c.X + radius * MathF.Cos(t)), c.Y + radius * MathF.Sin(t)));
        }
    }

    /// <summary>The foot shared by every figure: a flat bottom, a rounded plinth, a cove and a bead.</summary>
    private static List<Vector2> Foot(float R)
    {
        var p = new List<Vector2> { new(0, 0) };
        Sharp(p, R, 0);
        p.Add(new(R, 0.035f));
        Arc(p, new Vector2(R - 0.035f, 0.035f), 0.035f, 0, 90, 4);
        p.Add(new(R * 0.80f, 0.085f));
        p.Add(new(R * 0.74f, 0.105f));
        Arc(p, new Vector2(R * 0.74f, 0.13f), 0.025f, -90, 90, 5); // bead
        p.Add(new(R * 0.66f, 0.165f));
        return p;
    }

    private static List<Vector2> PawnProfile()
    {
        var p = Foot(0.30f);
        p.Add(new(0.16f, 0.21f)); p.Add(new(0.125f, 0.30f)); p.Add(new(0.10f, 0.40f)); p.Add(new(0.09f, 0.44f));
        Arc(p, new Vector2(0.14f, 0.46f), 0.035f, -90, 90, 5); // collar
        p.Add(new(0.085f, 0.50f));
        Arc(p, new Vector2(0, 0.605f), 0.125f, -55, 90, 12); // head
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

    /// <summary>Six merlons round the rook's top: the gaps between them are cut down.</summary>
    private static Vector3 Crenels(int ring, float angle, Vector3 p)
    {
        if (p.Y < RookTop - 1e-4f) return p;
        float f = angle * 6 / MathF.Tau % 1f;
        bool gap = f > 0.68f;
        return gap ? p with { Y = p.Y - RookCrenelDepth } : p;
    }

    private static List<Vector2> BishopProfile()
    {
        var p = Foot(0.32f);
        p.Add(new(0.19f, 0.21f)); p.Add(new(0.15f, 0.32f)); p.Add(new(0.115f, 0.45f)); p.Add(new(0.095f, 0.60f));
        Arc(p, new Vector2(0.135f, 0.625f), 0.03f, -90, 90, 5);
        p.Add(new(0.09f, 0.66f));
        Arc(p, new Vector2(0.115f, 0.675f), 0.018f, -90, 90, 4);
        p.Add(new(0.085f, 0.70f));
        // The mitre: an egg shape, finely divided so the slit can be cut cleanly.
        ReadOnlySpan<float> mitre = [0.090f, 0.125f, 0.148f, 0.158f, 0.160f, 0.154f, 0.140f, 0.118f, 0.090f, 0.058f, 0.028f];
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f * 10;
            int k = Math.Min(9, (int)t);
            float f = t - k;
            // Catmull-Rom through the hand-set radii keeps the egg smooth.
            float p0 = mitre[Math.Max(0, k - 1)], p1 = mitre[k], p2 = mitre[k + 1], p3 = mitre[Math.Min(10, k + 2)];
            float r = 0.5f * (2 * p1 + (p2 - p0) * f + (2 * p0 - 5 * p1 + 4 * p2 - p3) * f * f + (3 * p1 - p0 - 3 * p2 + p3) * f * f * f);
            p.Add(new(r, 0.71f + i / 40f * 0.31f));
        }
        Arc(p, new Vector2(0, 1.065f), 0.04f, -50, 90, 6); // finial
        return p;
    }

    /// <summary>The diagonal cut across the front of the mitre.</summary>
    private static Vector3 MitreSlit(int ring, float angle, Vector3 p)
    {
        if (p.Y < 0.76f || p.Y > 1.0f || p.X <= 0) return p;
        var n = Vector3.Normalize(new Vector3(0, 0.20f, 0.17f));
        float d = Vector3.Dot(p - new Vector3(0, 0.885f, 0), n);
        const float half = 0.03f;
        if (MathF.Abs(d) >= half) return p;
        float front = Math.Clamp(p.X / MathF.Max(1e-5f, new Vector2(p.X, p.Z).Length()), 0, 1);
        float k = (1 + MathF.Cos(MathF.Abs(d) / half * MathF.PI)) / 2;
        float depth = 0.2f * k * Math.Clamp((front - 0.15f) * 3, 0, 1);
        return new Vector3(p.X * (1 - depth), p.Y, p.Z * (1 - depth));
    }

    private const float QueenRimY = 1.10f, QueenSpike = 0.075f;
    private const int QueenPoints = 8;

    private static List<Vector2> QueenProfile()
    {
        var p = Foot(0.36f);
        p.Add(new(0.215f, 0.21f)); p.Add(new(0.165f, 0.34f)); p.Add(new(0.125f, 0.50f)); p.Add(new(0.10f, 0.68f));
        p.Add(new(0.095f, 0.76f));
        Arc(p, new Vector2(0.15f, 0.785f), 0.03f, -90, 90, 5);
        p.Add(new(0.10f, 0.82f));
        Arc(p, new Vector2(0.125f, 0.838f), 0.02f, -90, 90, 4);
        p.Add(new(0.095f, 0.87f)); p.Add(new(0.12f, 0.95f)); p.Add(new(0.16f, 1.03f)); p.Add(new(0.19f, 1.08f));
        Sharp(p, 0.20f, QueenRimY);
        Sharp(p, 0.175f, QueenRimY);
        p.Add(new(0.15f, 1.09f)); p.Add(new(0.11f, 1.12f)); p.Add(new(0.06f, 1.16f));
        Arc(p, new Vector2(0, 1.215f), 0.055f, -60, 90, 8);
        return p;
    }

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
        p.Add(new(0.225f, 0.21f)); p.Add(new(0.175f, 0.36f)); p.Add(new(0.135f, 0.55f)); p.Add(new(0.11f, 0.75f));
        p.Add(new(0.105f, 0.84f));
        Arc(p, new Vector2(0.16f, 0.865f), 0.032f, -90, 90, 5);
        p.Add(new(0.11f, 0.90f));
        Arc(p, new Vector2(0.135f, 0.918f), 0.02f, -90, 90, 4);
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
