/*
 * Copies vertex spans into native arrays in one pass, either sharing vertices through an index
 * buffer or writing them out in draw order, then uploads the result.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>Uploads vertex data to a raylib mesh (raylib owns the native copies it frees on unload).</summary>
internal static unsafe class GpuMeshBuilder
{
    public static Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices)
    {
        int vcount = positions.Length;
        // Mesh indices are 16-bit, so 65535 vertices (top index 65534) can still be shared; a
        // larger indexed mesh gets one output vertex per index instead.
        bool indexed = indices.Length > 0 && vcount <= 65535;
        // For 70000 positions and 90000 indices this gives 90000 vertices, read through indices[o]
        // below, and 30000 triangles.
        int outVerts = indexed || indices.Length == 0 ? vcount : indices.Length;
        var mesh = new Mesh { VertexCount = outVerts, TriangleCount = (indices.Length > 0 ? indices.Length : vcount) / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(outVerts * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(outVerts * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(outVerts * 2 * sizeof(float)));
        for (int o = 0; o < outVerts; o++)
        {
            int i = indexed || indices.Length == 0 ? o : indices[o];
            var p = positions[i];
            mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
            // The test uses the source index, so a short or empty normals span gives an upward
            // normal only to the vertices it lacks.
            var n = i < normals.Length ? normals[i] : Vector3.UnitY;
            mesh.Normals[o * 3] = n.X; mesh.Normals[o * 3 + 1] = n.Y; mesh.Normals[o * 3 + 2] = n.Z;
            var t = i < uvs.Length ? uvs[i] : Vector2.Zero;
            mesh.TexCoords[o * 2] = t.X; mesh.TexCoords[o * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            // Without this array Indices stays null, and raylib draws the vertices in sequence.
            mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices.Length * sizeof(ushort)));
            for (int k = 0; k < indices.Length; k++) mesh.Indices[k] = (ushort)indices[k];
        }
        // raylib frees these with its own allocator (libc free), which matches NativeMemory.Alloc on Linux.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
