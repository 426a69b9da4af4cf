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
    private byte[]? pixels;
    private Func<byte[]>? source;
    private readonly object gate = new();

    public Texture2D(string name, int width, int height) : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A picture whose pixels are made by <paramref name="source"/> (width × height × 4 bytes, bottom row
    /// first) when first read, and can be made again after <see cref="DiscardPixels"/>: a generated picture
    /// costs no memory until something shows it, and none once the host holds its own copy.
    /// </summary>
    public Texture2D(string name, int width, int height, Func<byte[]> source) : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>Row-major RGBA bytes, bottom row first (made from the source on first read).</summary>
    public byte[] Pixels
    {
        get
        {
            var p = pixels;
            if (p != null) return p;
            // Workers may make a picture ahead of the frame thread's first read of it: one makes it.
            lock (gate)
            {
                if (pixels != null) return pixels;
                var made = source!();
                if (made.Length != Width * Height * 4)
                    throw new InvalidOperationException($"the source of texture {Name} made {made.Length} bytes for {Width}x{Height}");
                pixels = made;
                return made;
            }
        }
    }

    /// <summary>True while the pixels are in memory (always, for a picture without a source).</summary>
    public bool HasPixels => pixels != null;

    /// <summary>True when the pixels can be made again, so the memory copy may be dropped.</summary>
    public bool CanDiscardPixels => source != null;

    /// <summary>Drops the memory copy of a picture that has a source (its next read makes it again).</summary>
    public void DiscardPixels()
    {
        if (source == null) return;
        lock (gate) pixels = null;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        var p = Pixels;
        // A changed picture is no longer the source's: it must stay in memory.
        source = null;
        int i = (y * Width + x) * 4;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed (pixels changed in memory are kept from then on).</summary>
    public void Apply()
    {
        lock (gate) if (pixels != null) source = null;
        Version++;
    }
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
