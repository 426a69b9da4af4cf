using System.Numerics;

namespace Kestryn.Platform;

/// <summary>Draws a mesh with a material at its node's world placement.</summary>
public sealed class MeshRenderer : Component
{
    Material? instance;

    public Mesh? Mesh { get; set; }

    /// <summary>The material, shared with every renderer that uses it.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial == null) return null;
            if (instance == null || !ReferenceEquals(instance, SharedMaterial))
            {
                instance = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
                SharedMaterial = instance;
            }
            return instance;
        }
        set { SharedMaterial = value; instance = value; }
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh bounds moved to world space (as an axis-aligned box around the turned box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Node.Position, Vector3.Zero);
            var b = Mesh.Bounds;
            var m = Node.WorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnCloned(Component original)
    {
        // A copy keeps sharing the template's material until it asks for its own.
        instance = null;
    }
}
