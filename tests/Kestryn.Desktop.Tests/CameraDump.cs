using System.Globalization;
using System.Numerics;

namespace Kestryn.Desktop.Tests;

/// <summary>The window camera's matrices at the last frame, as the executable writes them with --dump-camera.</summary>
public sealed class CameraDump
{
    public int Width, Height;
    public bool Turned;
    public Matrix4x4 View, Projection;
    /// <summary>Top-level scene nodes and whether they were shown.</summary>
    public Dictionary<string, bool> Nodes = new();

    public static CameraDump Load(string path)
    {
        var d = new CameraDump();
        foreach (var line in File.ReadAllLines(path))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            switch (p[0])
            {
                case "size": d.Width = int.Parse(p[1], CultureInfo.InvariantCulture); d.Height = int.Parse(p[2], CultureInfo.InvariantCulture); break;
                case "turned": d.Turned = p[1] == "1"; break;
                case "view": d.View = Parse(p); break;
                case "proj": d.Projection = Parse(p); break;
                case "node": d.Nodes[p[1]] = p[2] == "1"; break;
            }
        }
        return d;
    }

    private static Matrix4x4 Parse(string[] p)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 16; i++) m[i / 4, i % 4] = float.Parse(p[1 + i], CultureInfo.InvariantCulture);
        return m;
    }

    /// <summary>Window pixel (origin top-left) of a world point; false when it is behind the camera or off screen.</summary>
    public bool Project(Vector3 world, out int x, out int y)
    {
        var cam = Vector4.Transform(new Vector4(world, 1f), View);
        var clip = Vector4.Transform(cam, Projection);
        x = y = -1;
        if (clip.W <= 1e-5f) return false;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        if (Turned) { nx = -nx; ny = -ny; }
        x = (int)MathF.Round((nx + 1f) * 0.5f * Width);
        y = (int)MathF.Round((1f - (ny + 1f) * 0.5f) * Height);
        return x >= 0 && y >= 0 && x < Width && y < Height;
    }
}
