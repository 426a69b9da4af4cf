using System.Runtime.CompilerServices;
using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// Accumulates vertices and triangles, then hands out a <see cref="MeshData"/>. Parts are added with
/// their own normals (lathe, box, sphere) or get smooth normals from their faces.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> vertexNormals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;
    public Vector3 Position(int vertex) => positions[vertex];
    public int IndexCount => indices.Count;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        positions.Add(p); vertexNormals.Add(n); uvs.Add(uv);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    public void AddQuad(int a, int b, int c, int d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }

    public MeshData Build(string name) => new()
    {
        Name = name,
        Positions = positions.ToArray(),
        Normals = vertexNormals.Select(SafeNormalize).ToArray(),
        Uvs = uvs.ToArray(),
        Indices = indices.ToArray(),
    };

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-8f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }

    /// <summary>Sets the normals of vertices [first, VertexCount) from the area-weighted faces that use them.</summary>
    public void SmoothNormals(int firstVertex, int firstIndex) => SmoothNormals(firstVertex, positions.Count, firstIndex);

    /// <summary>Smooth normals for vertices [first, end) from the triangles added since <paramref name="firstIndex"/>.</summary>
    public void SmoothNormals(int firstVertex, int endVertex, int firstIndex)
    {
        bool In(int v) => v >= firstVertex && v < endVertex;
        for (int v = firstVertex; v < endVertex; v++) vertexNormals[v] = Vector3.Zero;
        for (int i = firstIndex; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (In(a)) vertexNormals[a] += n;
            if (In(b)) vertexNormals[b] += n;
            if (In(c)) vertexNormals[c] += n;
        }
        for (int v = firstVertex; v < endVertex; v++) vertexNormals[v] = SafeNormalize(vertexNormals[v]);
    }

    /// <summary>Texture coordinates of vertices [first, VertexCount) from their x and z, for table tops.</summary>
    public void PlanarUvs(int firstVertex, float unitsPerRepeat)
    {
        for (int v = firstVertex; v < positions.Count; v++)
            uvs[v] = new Vector2(positions[v].X / unitsPerRepeat, positions[v].Z / unitsPerRepeat);
    }

    /// <summary>
    /// A profile (distance from the centre, height) swept round a square instead of a circle: frames
    /// and slabs with mitred corners, one flat face per side and profile step.
    /// </summary>
    public void SquareSweep(IReadOnlyList<Vector2> profile)
    {
        ReadOnlySpan<Vector2> corners = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        for (int r = 0; r + 1 < profile.Count; r++)
        {
            Vector2 p0 = profile[r], p1 = profile[r + 1];
            if (Vector2.DistanceSquared(p0, p1) < 1e-12f) continue;
            for (int side = 0; side < 4; side++)
            {
                Vector2 c0 = corners[side], c1 = corners[(side + 1) % 4];
                Vector3 A = new(c0.X * p0.X, p0.Y, c0.Y * p0.X), B = new(c1.X * p0.X, p0.Y, c1.Y * p0.X);
                Vector3 C = new(c1.X * p1.X, p1.Y, c1.Y * p1.X), D = new(c0.X * p1.X, p1.Y, c0.Y * p1.X);
                // Outward for a profile that runs outward along the top and down the side: (A, B, C, D)
                // seen from outside winds counter-clockwise.
                var n = SafeNormalize(Vector3.Cross(C - A, D - B)); // diagonals: also right where A = B or C = D
                Vector2 Uv(Vector3 p) => side % 2 == 0 ? new(p.X / 4, p.Z / 4 + p.Y / 4) : new(p.Z / 4, p.X / 4 + p.Y / 4);
                int a = AddVertex(A, n, Uv(A)), b = AddVertex(B, n, Uv(B)), c = AddVertex(C, n, Uv(C)), d = AddVertex(D, n, Uv(D));
                if (p0.X <= 1e-6f) AddTriangle(a, c, d);
                else if (p1.X <= 1e-6f) AddTriangle(a, b, c);
                else AddQuad(a, b, c, d);
            }
        }
    }

    /// <summary>Applies a placement to vertices [first, VertexCount); normals use the inverse transpose.</summary>
    public void Transform(int firstVertex, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int v = firstVertex; v < positions.Count; v++)
        {
            positions[v] = Vector3.Transform(positions[v], m);
            vertexNormals[v] = SafeNormalize(Vector3.TransformNormal(vertexNormals[v], nm));
        }
    }

    /// <summary>
    /// A surface of revolution about the y axis. The profile runs from bottom to top as (radius, height)
    /// points; a radius of 0 closes the surface at the axis. A point listed twice makes a sharp edge.
    /// <paramref name="displace"/> may move a vertex (profile index, angle, position) before the normals
    /// are computed, which is how crenels, crown points and the bishop's slit are cut.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Lathe(IReadOnlyList<Vector2> profile, int segments,
        Func<int, float, Vector3, Vector3>? displace = null, Func<int, float>? angleOf = null)
    {
        int rings = profile.Count;
        var grid = new Vector3[rings, segments];
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Uneven spacing lets a cut (the rook's crenels) get near-vertical walls from few columns.
                float a = angleOf != null ? angleOf(s) : s * MathF.Tau / segments;
                var p = new Vector3(profile[r].X * MathF.Cos(a), profile[r].Y, profile[r].X * MathF.Sin(a));
                grid[r, s] = displace != null ? displace(r, a, p) : p;
            }

        // Faces between consecutive rings; a zero-length step (a repeated point) is a crease, not a face.
        var normals = new Vector3[rings, segments];
        var connected = new bool[rings - 1];
        for (int r = 0; r + 1 < rings; r++)
        {
            connected[r] = Vector2.DistanceSquared(profile[r], profile[r + 1]) > 1e-12f;
            if (!connected[r]) continue;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Vector3 a = grid[r, s], b = grid[r, s1], c = grid[r + 1, s1], d = grid[r + 1, s];
                // Outward for a profile that goes upward: (a, d, c) and (a, c, b) wind counter-clockwise outside.
                var n1 = Vector3.Cross(d - a, c - a);
                var n2 = Vector3.Cross(c - a, b - a);
                normals[r, s] += n1 + n2; normals[r + 1, s] += n1;
                normals[r + 1, s1] += n1 + n2; normals[r, s1] += n2;
            }
        }
        // The axis points share one normal: the mean of all faces around them.
        for (int r = 0; r < rings; r++)
        {
            if (profile[r].X > 1e-6f) continue;
            var sum = Vector3.Zero;
            for (int s = 0; s < segments; s++) sum += normals[r, s];
            for (int s = 0; s < segments; s++) normals[r, s] = sum;
        }

        float totalLen = 0;
        var vCoord = new float[rings];
        for (int r = 1; r < rings; r++) { totalLen += Vector2.Distance(profile[r], profile[r - 1]); vCoord[r] = totalLen; }
        int baseIndex = positions.Count;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s <= segments; s++)
                AddVertex(grid[r, s % segments], normals[r, s % segments],
                    new Vector2(s / (float)segments, totalLen > 0 ? vCoord[r] / totalLen : 0));
        int stride = segments + 1;
        for (int r = 0; r + 1 < rings; r++)
        {
            if (!connected[r]) continue;
            for (int s = 0; s < segments; s++)
            {
                int a = baseIndex + r * stride + s, b = a + 1, d = a + stride, c = d + 1;
                bool bottomPole = profile[r].X <= 1e-6f, topPole = profile[r + 1].X <= 1e-6f;
                if (!bottomPole) AddTriangle(a, c, b);
                if (!topPole) AddTriangle(a, d, c);
            }
        }
    }

    /// <summary>
    /// Drops profile points that the outline does not need: a point stays where leaving it out would move
    /// the outline by more than <paramref name="tolerance"/>. Creases (a point listed twice), points on the
    /// axis and points <paramref name="keep"/> names are always kept, so the shape's edges stay exact.
    /// </summary>
    public static List<Vector2> SimplifyProfile(IReadOnlyList<Vector2> profile, float tolerance, Func<Vector2, bool>? keep = null)
    {
        int n = profile.Count;
        var anchor = new bool[n];
        for (int i = 0; i < n; i++)
        {
            bool dupPrev = i > 0 && Vector2.DistanceSquared(profile[i], profile[i - 1]) < 1e-12f;
            bool dupNext = i + 1 < n && Vector2.DistanceSquared(profile[i], profile[i + 1]) < 1e-12f;
            anchor[i] = i == 0 || i == n - 1 || dupPrev || dupNext || profile[i].X <= 1e-6f || (keep?.Invoke(profile[i]) ?? false);
        }
        var keepIt = (bool[])anchor.Clone();
        int start = 0;
        for (int i = 1; i < n; i++)
        {
            if (!anchor[i]) continue;
            Reduce(profile, start, i, tolerance, keepIt);
            start = i;
        }
        var result = new List<Vector2>(n);
        for (int i = 0; i < n; i++) if (keepIt[i]) result.Add(profile[i]);
        return result;
    }

    // Douglas-Peucker between two kept points.
    private static void Reduce(IReadOnlyList<Vector2> p, int a, int b, float tol, bool[] keep)
    {
        if (b - a < 2) return;
        Vector2 A = p[a], B = p[b], d = B - A;
        float len = d.Length();
        int worst = -1; float worstDist = tol;
        for (int i = a + 1; i < b; i++)
        {
            float dist = len < 1e-9f ? Vector2.Distance(p[i], A) : MathF.Abs(Cross(d, p[i] - A)) / len;
            if (dist > worstDist) { worstDist = dist; worst = i; }
        }
        if (worst < 0) return;
        keep[worst] = true;
        Reduce(p, a, worst, tol, keep);
        Reduce(p, worst, b, tol, keep);
    }

    /// <summary>An axis-aligned box centred at <paramref name="centre"/>, flat-shaded.</summary>
    public void Box(Vector3 centre, Vector3 size, float uvScale = 1f)
    {
        var h = size * 0.5f;
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var c = centre + n * Vector3.Dot(h, Abs(n));
            float hu = Vector3.Dot(h, Abs(u)), hv = Vector3.Dot(h, Abs(v));
            int i0 = AddVertex(c - u * hu - v * hv, n, new Vector2(0, 0) * uvScale);
            int i1 = AddVertex(c + u * hu - v * hv, n, new Vector2(2 * hu, 0) * uvScale);
            int i2 = AddVertex(c + u * hu + v * hv, n, new Vector2(2 * hu, 2 * hv) * uvScale);
            int i3 = AddVertex(c - u * hu + v * hv, n, new Vector2(0, 2 * hv) * uvScale);
            AddQuad(i0, i1, i2, i3);
        }
    }

    /// <summary>A UV sphere, smooth-shaded.</summary>
    public void Sphere(Vector3 centre, float radius, int segments = 16, int rings = 10)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings;
            profile[i] = new Vector2(i == 0 || i == rings ? 0 : radius * MathF.Sin(t), -radius * MathF.Cos(t));
        }
        int first = VertexCount;
        Lathe(profile, segments);
        Transform(first, Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A flat square in the XZ plane facing up, centred at the origin, uv (0,0) at -x,-z.</summary>
    public void QuadXZ(float sizeX, float sizeZ, float y = 0)
    {
        float hx = sizeX / 2, hz = sizeZ / 2;
        int a = AddVertex(new(-hx, y, -hz), Vector3.UnitY, new(0, 0));
        int b = AddVertex(new(hx, y, -hz), Vector3.UnitY, new(1, 0));
        int c = AddVertex(new(hx, y, hz), Vector3.UnitY, new(1, 1));
        int d = AddVertex(new(-hx, y, hz), Vector3.UnitY, new(0, 1));
        // Counter-clockwise seen from above (+y) in a right-handed frame: a, d, c, b.
        AddQuad(a, d, c, b);
    }

    /// <summary>
    /// A closed slab from a simple polygon (counter-clockwise in the (x, y) plane) extruded along z with
    /// rounded edges: the outline wall spans ±halfWidth(point) and two bevel steps close it on each side.
    /// </summary>
    public void ExtrudeRounded(IReadOnlyList<Vector2> polygon, Func<Vector2, float> halfWidth, float bevel)
    {
        int n = polygon.Count;
        var tris = Triangulate(polygon);
        // A quarter-round edge in four steps: inset i moves in by bevel * (1 - cos) and out by bevel * sin.
        const int Steps = 4;
        var front = new List<(IReadOnlyList<Vector2> Pts, float Side, float Extra)>();
        for (int k = Steps; k >= 1; k--)
        {
            float a = k * MathF.PI / 2 / Steps;
            front.Add((Offset(polygon, -bevel * (1 - MathF.Cos(a))), 1, bevel * MathF.Sin(a)));
        }
        front.Add((polygon, 1, 0));
        var rings = front.Concat(front.AsEnumerable().Reverse().Select(r => (r.Pts, Side: -1f, r.Extra))).ToArray();
        int firstV = VertexCount, firstI = indices.Count;
        var ringStart = new int[rings.Length];
        for (int r = 0; r < rings.Length; r++)
        {
            ringStart[r] = VertexCount;
            for (int i = 0; i < n; i++)
            {
                var p = rings[r].Pts[i];
                float z = rings[r].Side * (halfWidth(polygon[i]) + rings[r].Extra);
                AddVertex(new Vector3(p.X, p.Y, z), Vector3.Zero, new Vector2(i / (float)n, r / (float)(rings.Length - 1)));
            }
        }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                int a = ringStart[r] + i, b = ringStart[r] + j, c = ringStart[r + 1] + j, d = ringStart[r + 1] + i;
                AddQuad(a, d, c, b);
            }
        SmoothNormals(firstV, firstI);
        // Caps get their own flat-ish vertices so the rounded edge does not bleed into them.
        for (int side = 0; side < 2; side++)
        {
            int ring = side == 0 ? 0 : rings.Length - 1;
            int capStart = VertexCount;
            // The caps are nearly flat; one normal each keeps long ear-clipped triangles from streaking.
            var capNormal = side == 0 ? Vector3.UnitZ : -Vector3.UnitZ;
            for (int i = 0; i < n; i++)
                AddVertex(positions[ringStart[ring] + i], capNormal, uvs[ringStart[ring] + i]);
            foreach (var (a, b, c) in tris)
            {
                if (side == 0) AddTriangle(capStart + a, capStart + b, capStart + c);
                else AddTriangle(capStart + a, capStart + c, capStart + b);
            }
        }
    }

    /// <summary>Ear-clipping triangulation of a simple counter-clockwise polygon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        int guard = poly.Count * poly.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (PointInTriangle(poly[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add((ia, ib, ic));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    /// <summary>Moves every point of a counter-clockwise polygon along its corner normal (negative = inward).</summary>
    public static Vector2[] Offset(IReadOnlyList<Vector2> poly, float distance)
    {
        int n = poly.Count;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var cur = poly[i]; var next = poly[(i + 1) % n];
            var e1 = Vector2.Normalize(cur - prev); var e2 = Vector2.Normalize(next - cur);
            var n1 = new Vector2(e1.Y, -e1.X); var n2 = new Vector2(e2.Y, -e2.X); // outward for CCW
            var m = n1 + n2;
            float ml = m.Length();
            m = ml > 1e-6f ? m / ml : n1;
            float scale = 1f / MathF.Max(0.5f, Vector2.Dot(m, n1)); // miter, limited at sharp tips
            result[i] = cur + m * distance * scale;
        }
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
