using System.Numerics;

namespace Kestryn.Platform;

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
