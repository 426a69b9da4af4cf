namespace Kestryn.Platform;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>Common part of pictures and render targets.</summary>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        Name = name; Width = width; Height = height;
    }

    public string Name { get; set; }
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;
    public bool MipMaps { get; set; } = true;

    /// <summary>Bumped on every change the host must upload again.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// A picture of RGBA8 pixels. Row 0 is the bottom row (texture coordinate v = 0), as OpenGL uploads
/// it; x runs to the right. Change pixels and call <see cref="Apply"/> to have the host re-upload.
/// </summary>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, int width, int height) : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Row-major RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;
}

/// <summary>A texture that cameras render into (<see cref="Camera.TargetTexture"/>).</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(string name, int width, int height, int depthBits = 16) : base(name, width, height)
    {
        DepthBits = depthBits;
        MipMaps = false;
        WrapMode = WrapMode.Clamp;
    }

    public int DepthBits { get; }

    /// <summary>Set by <see cref="Release"/>; the host frees its GPU side.</summary>
    public bool Released { get; private set; }

    /// <summary>Counts renders into this texture (headless hosts count "render once now" requests here too).</summary>
    public int RenderCount { get; set; }

    public void Release() { Released = true; Version++; }
}
