using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The program and textures last bound by the scene renderer's own draws. Raylib's DrawMesh unbinds the
/// program and every texture after each draw, and software GL re-validates all of its state on each
/// rebind, which cost more than the triangles of a small mesh; drawing through here binds only what changed.
/// Anything else that may touch GL (raylib's batch, a texture upload) is followed by <see cref="Invalidate"/>.
/// </summary>
internal sealed unsafe class DrawState
{
    private uint program;
    private readonly uint[] tex = new uint[4];
    private int active = -1;

    public void Invalidate()
    {
        program = 0;
        Array.Clear(tex);
        active = -1;
    }

    public void Program(uint id)
    {
        if (id == program) return;
        Rlgl.EnableShader(id);
        program = id;
    }

    public void Texture(int slot, uint id)
    {
        if (tex[slot] == id) return;
        if (active != slot) { Rlgl.ActiveTextureSlot(slot); active = slot; }
        Rlgl.EnableTexture(id);
        tex[slot] = id;
    }

    /// <summary>Leaves GL as raylib expects it: no program, unit 0 active, nothing bound.</summary>
    public void End()
    {
        // Every unit, not only the ones tracked: an invalidation forgets what is still bound.
        for (int i = tex.Length - 1; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Invalidate();
    }

    /// <summary>Draws a mesh uploaded by raylib with the bound program (attributes 0..2: position, uv, normal).</summary>
    public static void DrawMesh(in Raylib_cs.Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }
}
