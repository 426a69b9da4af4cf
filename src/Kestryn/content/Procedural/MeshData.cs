using System.Numerics;

namespace Kestryn.Content.Procedural;

/// <summary>
/// A generated triangle mesh as plain arrays: positions, unit normals, texture coordinates and
/// triangle indices (three per triangle, counter-clockwise seen from outside in a right-handed frame).
/// </summary>
public sealed class MeshData
{
    public required string Name { get; init; }
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    public required int[] Indices { get; init; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Lowest and highest corner of the positions.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
