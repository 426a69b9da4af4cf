using System.Numerics;
using Kestryn.Desktop.Render;
using Kestryn.Platform;

namespace Kestryn.Desktop.Tests;

/// <summary>The coarse mesh copies drawn into the reflection and the shadow map.</summary>
public sealed class MeshLodTests
{
    /// <summary>A UV sphere with rings x segments vertices (its triangles face outwards).</summary>
    private static Mesh Sphere(int rings, int segments, float radius)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * r / rings, ph = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                pos.Add(n * radius); nrm.Add(n); uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh("sphere") { Positions = pos.ToArray(), Normals = nrm.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    [Fact]
    public void A_dense_mesh_gets_a_much_lighter_copy_of_the_same_shape()
    {
        var m = Sphere(80, 120, 0.5f);
        Assert.True(MeshLod.TryBuild(m, 20, out var p, out var n, out var uv, out var idx));
        Assert.True(idx.Length / 3 < m.Indices.Length / 3 / 4, $"{idx.Length / 3} of {m.Indices.Length / 3} triangles");
        Assert.Equal(p.Length, n.Length);
        Assert.Equal(p.Length, uv.Length);
        Assert.All(idx, i => Assert.InRange(i, 0, p.Length - 1));
        // Every coarse vertex stays within a cell of the surface, and the size is kept.
        float cell = 1f / 20f;
        Assert.All(p, v => Assert.InRange(v.Length(), 0.5f - cell, 0.5f + cell));
        var min = p.Aggregate(Vector3.Min); var max = p.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(max - min, m.Bounds.Size) < 3 * cell, $"{max - min} vs {m.Bounds.Size}");
        // The triangles keep the source's facing: (b-a)x(c-a) points away from the centre, as in the source.
        static double FacingOut(Vector3[] p, int[] idx)
        {
            int n = 0;
            for (int t = 0; t < idx.Length; t += 3)
            {
                var a = p[idx[t]]; var b = p[idx[t + 1]]; var c = p[idx[t + 2]];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0) n++;
            }
            return (double)n / (idx.Length / 3);
        }
        Assert.True(FacingOut(m.Positions, m.Indices) > 0.95);   // (the poles hold degenerate triangles)
        Assert.True(FacingOut(p, idx) > 0.95, $"{FacingOut(p, idx):P0} of the coarse triangles face outwards");
    }

    [Fact]
    public void Light_meshes_are_left_as_they_are()
    {
        var m = Sphere(10, 16, 1f);
        Assert.False(MeshLod.TryBuild(m, 40, out _, out _, out _, out _));
    }
}
