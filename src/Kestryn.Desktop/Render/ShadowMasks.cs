using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The key light's soft shadow, filtered once into a picture over the board's surroundings for each flat
/// surface height (table top, board, frame). A flat surface then reads its shadow with one lookup by world
/// x and z instead of filtering the depth map on every pixel, which on software GL was the costliest part of
/// drawing the table. Pictures are redrawn only when the depth map changes (something that casts moved).
/// </summary>
internal sealed unsafe class ShadowMasks : IDisposable
{
    public const int Size = 512;

    private sealed class Mask { public RenderTexture2D Rt; public int ShadowKey; public int LastUse; }

    private readonly Dictionary<int, Mask> masks = new();
    private Shader gen;
    private int locLightVP, locTexel, locRect, locHeight, locToLight, locShadow;
    private int frame;
    private readonly List<int> drop = new();

    /// <summary>World x, z of the pictures' corner and 1 / their side.</summary>
    public Vector4 Rect { get; private set; }
    public bool Ready { get; private set; }
    /// <summary>How many masks have been drawn so far (a change means GL state was touched).</summary>
    public int Drawn { get; private set; }

    public void Load()
    {
        gen = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.ShadowMaskFragmentFor(Size));
        locLightVP = Raylib.GetShaderLocation(gen, "lightVP");
        locTexel = Raylib.GetShaderLocation(gen, "shadowTexel");
        locRect = Raylib.GetShaderLocation(gen, "rect");
        locHeight = Raylib.GetShaderLocation(gen, "height");
        locToLight = Raylib.GetShaderLocation(gen, "toLight");
        locShadow = Raylib.GetShaderLocation(gen, "shadowMap");
        Ready = gen.Id != 0;
    }

    /// <summary>True for a renderer whose surface is flat and level: its shadow can come from a mask.</summary>
    public static bool IsFlatReceiver(in Kestryn.Platform.Bounds worldBounds)
    {
        var e = worldBounds.Extents;
        return e.Y <= 0.06f * MathF.Max(e.X, e.Z) && MathF.Max(e.X, e.Z) > 0.5f;
    }

    public static int HeightKey(float y) => (int)MathF.Round(y * 1000f);

    public void BeginFrame(Vector3 centre, float radius)
    {
        frame++;
        float half = radius * 1.15f;
        Rect = new Vector4(centre.X - half, centre.Z - half, 1f / (2f * half), 1f / (2f * half));
    }

    /// <summary>Makes sure the mask for this height is current (drawn now if not); false when none can be made.</summary>
    public bool Prepare(float height, int shadowKey, ShadowMap map, Vector3 toLight)
    {
        if (!Ready || !map.Ready) return false;
        int key = HeightKey(height);
        if (!masks.TryGetValue(key, out var m))
        {
            if (masks.Count >= 8) DropUnused();
            m = new Mask { Rt = OneChannelTarget(Size), ShadowKey = shadowKey ^ 1 };
            Raylib.SetTextureFilter(m.Rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(m.Rt.Texture, TextureWrap.Clamp);
            masks[key] = m;
        }
        m.LastUse = frame;
        if (m.ShadowKey == shadowKey) return true;
        m.ShadowKey = shadowKey;
        Draw(m.Rt, height, map, toLight);
        Drawn++;
        return true;
    }

    /// <summary>The mask texture for a height prepared this frame, or 0.</summary>
    public uint Texture(float height)
    {
        return masks.TryGetValue(HeightKey(height), out var m) && m.LastUse == frame ? m.Rt.Texture.Id : 0;
    }

    private void Draw(RenderTexture2D rt, float height, ShadowMap map, Vector3 toLight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(rt);
        Raylib.BeginShaderMode(gen);
        Raylib.SetShaderValueMatrix(gen, locLightVP, GlState.ToRl(map.LightViewProj));
        float texel = 1f / map.Size;
        Raylib.SetShaderValue(gen, locTexel, &texel, ShaderUniformDataType.Float);
        var rect = Rect;
        Raylib.SetShaderValue(gen, locRect, &rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(gen, locHeight, &height, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(gen, locToLight, &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(gen, locShadow, map.Depth);
        Raylib.DrawRectangle(0, 0, Size, Size, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// A mask is one shade per texel, drawn without depth: one 8-bit channel and no depth buffer (a quarter
    /// MiB at 512 x 512 instead of two MiB for colour and depth). Lookups read its red channel.
    /// </summary>
    private static RenderTexture2D OneChannelTarget(int size) => ColourTarget.Load(size, size, PixelFormat.UncompressedGrayscale);

    private void DropUnused()
    {
        drop.Clear();
        foreach (var kv in masks) if (kv.Value.LastUse < frame) drop.Add(kv.Key);
        foreach (var k in drop) { Raylib.UnloadRenderTexture(masks[k].Rt); masks.Remove(k); }
    }

    public void Dispose()
    {
        foreach (var m in masks.Values) Raylib.UnloadRenderTexture(m.Rt);
        masks.Clear();
        if (Ready) Raylib.UnloadShader(gen);
        Ready = false;
    }
}
