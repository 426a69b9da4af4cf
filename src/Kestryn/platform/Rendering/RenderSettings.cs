namespace Kestryn.Platform;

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
