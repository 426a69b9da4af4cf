using System.Numerics;

namespace Kestryn.Platform;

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
