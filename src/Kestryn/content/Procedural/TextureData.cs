namespace Kestryn.Content.Procedural;

/// <summary>A generated picture: 8-bit RGBA, rows from the top of the picture.</summary>
public sealed class TextureData
{
    public required string Name { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required byte[] Rgba { get; init; }

    public static TextureData From(string name, PixelCanvas c) =>
        new() { Name = name, Width = c.Width, Height = c.Height, Rgba = c.ToRgba8() };
}

/// <summary>A generated sound: mono floating-point samples in -1..1.</summary>
public sealed class AudioData
{
    public required string Name { get; init; }
    public required int SampleRate { get; init; }
    public required float[] Samples { get; init; }
    public float Seconds => Samples.Length / (float)SampleRate;
}
