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

public enum LightType { Directional, Point }

/// <summary>A light; a directional light shines along its node's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public bool Shadows { get; set; } = true;
    public Vector3 Direction => Node.Forward;
}

/// <summary>A straight line between two points (world space unless <see cref="UseWorldSpace"/> is false).</summary>
public sealed class LineRenderer : Component
{
    readonly Vector3[] points = new Vector3[2];

    public int PositionCount => 2;
    public Vector3 GetPosition(int index) => points[index];
    public void SetPosition(int index, Vector3 position) => points[index] = position;
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Material? Material { get; set; }

    /// <summary>The point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? points[index] : Node.TransformPoint(points[index]);
}

/// <summary>A sky drawn by a camera that clears to the skybox.</summary>
public sealed class Skybox : Component
{
    public Material? Material { get; set; }
}

/// <summary>Global drawing settings of one runtime.</summary>
public sealed class RenderSettings
{
    /// <summary>Most per-pixel lights drawn on an object (the reflection renders with 0).</summary>
    public int PixelLightCount { get; set; } = 4;
    /// <summary>When true the host culls front faces instead of back faces (mirrored renders).</summary>
    public bool InvertCulling { get; set; }
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f, 1f);
    public Material? SkyboxMaterial { get; set; }
    /// <summary>Blur the frame behind the pause and end screens (the host draws it).</summary>
    public bool BlurBackground { get; set; }
    /// <summary>Turns the whole drawn frame by 180 degrees (two-player screen turn).</summary>
    public bool ScreenTurned { get; set; }
}

/// <summary>Draws one camera now (the desktop renderer); called for <see cref="Camera.Render"/>.</summary>
public interface IRenderBackend
{
    void RenderCamera(Runtime runtime, Camera camera);
}

/// <summary>Headless backend: draws nothing, counts requests (per camera and on the target texture).</summary>
public sealed class CountingRenderBackend : IRenderBackend
{
    public int Requests { get; private set; }

    public void RenderCamera(Runtime runtime, Camera camera)
    {
        Requests++;
        camera.RenderCount++;
        if (camera.TargetTexture != null) camera.TargetTexture.RenderCount++;
    }
}
