using System.Numerics;

namespace Kestryn.Desktop.Render;

/// <summary>
/// A coarse copy of a dense mesh by vertex clustering (vertices snapped to a grid cell merge; triangles that
/// collapse vanish). Used where a mesh is seen small and soft: the blurred table reflection and the shadow
/// map. It keeps the silhouette within a cell's size.
/// </summary>
internal static class MeshLod
{
    public const int MinVertices = 300;

    public static bool TryBuild(Kestryn.Platform.Mesh m, int cellsAcross, out Vector3[] positions, out Vector3[] normals, out Vector2[] uvs, out int[] indices)
    {
        positions = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); uvs = Array.Empty<Vector2>(); indices = Array.Empty<int>();
        var src = m.Positions;
        var idx = m.Indices;
        if (src.Length < MinVertices || idx.Length < 3) return false;
        var min = src[0]; var max = src[0];
        foreach (var p in src) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        float cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / cellsAcross;
        if (cell <= 0) return false;

        var map = new int[src.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sumP = new List<Vector3>(); var sumN = new List<Vector3>(); var firstUv = new List<Vector2>(); var count = new List<int>();
        var srcN = m.Normals; var srcUv = m.Uvs;
        for (int i = 0; i < src.Length; i++)
        {
            var q = (src[i] - min) / cell;
            // The normal's hemisphere is part of the key, so the two sides of a thin wall do not merge.
            var n = i < srcN.Length ? srcN[i] : Vector3.UnitY;
            int side = (n.X >= 0 ? 1 : 0) | (n.Y >= 0 ? 2 : 0) | (n.Z >= 0 ? 4 : 0);
            var key = ((int)q.X * 8 + side, (int)q.Y, (int)q.Z);
            if (!cells.TryGetValue(key, out int c))
            {
                c = sumP.Count;
                cells[key] = c;
                sumP.Add(Vector3.Zero); sumN.Add(Vector3.Zero); firstUv.Add(i < srcUv.Length ? srcUv[i] : Vector2.Zero); count.Add(0);
            }
            sumP[c] += src[i]; sumN[c] += n; count[c]++;
            map[i] = c;
        }
        var outIdx = new List<int>(idx.Length / 4);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = map[idx[t]], b = map[idx[t + 1]], c = map[idx[t + 2]];
            if (a == b || b == c || a == c) continue;
            outIdx.Add(a); outIdx.Add(b); outIdx.Add(c);
        }
        if (outIdx.Count == 0 || sumP.Count >= src.Length * 0.8) return false;
        positions = new Vector3[sumP.Count]; normals = new Vector3[sumP.Count];
        for (int i = 0; i < sumP.Count; i++)
        {
            positions[i] = sumP[i] / count[i];
            normals[i] = sumN[i].LengthSquared() > 1e-12f ? Vector3.Normalize(sumN[i]) : Vector3.UnitY;
        }
        uvs = firstUv.ToArray();
        indices = outIdx.ToArray();
        return true;
    }
}
