using System.Numerics;

namespace Kestryn.Platform;

/// <summary>Axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// Triangle mesh data: positions, normals, uvs (v = 0 at the bottom of a texture), optional vertex
/// colours and triangle indices. The front side of triangle (a, b, c) is the one that
/// Cross(b - a, c - a) points to; seen from the front the corners run clockwise on the screen (the
/// camera's z flip is a reflection), so a host culls OpenGL's front faces normally and its back faces
/// under <see cref="RenderSettings.InvertCulling"/>. Setting any array bumps <see cref="Version"/>, so the host
/// re-uploads it; after changing an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[]? colors;
    int[] indices = Array.Empty<int>();

    public Mesh(string name = "") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }

    public Vector3[] Positions { get => positions; set { positions = value; MarkChanged(); } }
    public Vector3[] Normals { get => normals; set { normals = value; MarkChanged(); } }
    public Vector2[] Uvs { get => uvs; set { uvs = value; MarkChanged(); } }
    public Color[]? Colors { get => colors; set { colors = value; MarkChanged(); } }
    public int[] Indices { get => indices; set { indices = value; MarkChanged(); } }
    public Bounds Bounds { get; set; }
    public int VertexCount => positions.Length;

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { Bounds = default; return; }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
