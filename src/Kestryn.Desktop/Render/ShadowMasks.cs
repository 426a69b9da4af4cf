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

    private readonly Dictionary<int, Mask> _masks = new();
    private Shader _gen;
    private int _locLightVP, _locTexel, _locRect, _locHeight, _locToLight, _locShadow;
    private int _frame;
    private readonly List<int> _drop = new();

    /// <summary>World x, z of the pictures' corner and 1 / their side.</summary>
    public Vector4 Rect { get; private set; }
    public bool Ready { get; private set; }
    /// <summary>How many masks have been drawn so far (a change means GL state was touched).</summary>
    public int Drawn { get; private set; }

    public void Load()
    {
        _gen = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.ShadowMaskFragmentFor(Size));
        _locLightVP = Raylib.GetShaderLocation(_gen, "lightVP");
        _locTexel = Raylib.GetShaderLocation(_gen, "shadowTexel");
        _locRect = Raylib.GetShaderLocation(_gen, "rect");
        _locHeight = Raylib.GetShaderLocation(_gen, "height");
        _locToLight = Raylib.GetShaderLocation(_gen, "toLight");
        _locShadow = Raylib.GetShaderLocation(_gen, "shadowMap");
        Ready = _gen.Id != 0;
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
        _frame++;
        float half = radius * 1.15f;
        Rect = new Vector4(centre.X - half, centre.Z - half, 1f / (2f * half), 1f / (2f * half));
    }

    /// <summary>Makes sure the mask for this height is current (drawn now if not); false when none can be made.</summary>
    public bool Prepare(float height, int shadowKey, ShadowMap map, Vector3 toLight)
    {
        if (!Ready || !map.Ready) return false;
        int key = HeightKey(height);
        if (!_masks.TryGetValue(key, out var m))
        {
            if (_masks.Count >= 8) DropUnused();
            m = new Mask { Rt = Raylib.LoadRenderTexture(Size, Size), ShadowKey = shadowKey ^ 1 };
            Raylib.SetTextureFilter(m.Rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(m.Rt.Texture, TextureWrap.Clamp);
            _masks[key] = m;
        }
        m.LastUse = _frame;
        if (m.ShadowKey == shadowKey) return true;
        m.ShadowKey = shadowKey;
        Draw(m.Rt, height, map, toLight);
        Drawn++;
        return true;
    }

    /// <summary>The mask texture for a height prepared this frame, or 0.</summary>
    public uint Texture(float height)
    {
        return _masks.TryGetValue(HeightKey(height), out var m) && m.LastUse == _frame ? m.Rt.Texture.Id : 0;
    }

    private void Draw(RenderTexture2D rt, float height, ShadowMap map, Vector3 toLight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(rt);
        Raylib.BeginShaderMode(_gen);
        Raylib.SetShaderValueMatrix(_gen, _locLightVP, GlState.ToRl(map.LightViewProj));
        float texel = 1f / map.Size;
        Raylib.SetShaderValue(_gen, _locTexel, &texel, ShaderUniformDataType.Float);
        var rect = Rect;
        Raylib.SetShaderValue(_gen, _locRect, &rect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_gen, _locHeight, &height, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_gen, _locToLight, &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueTexture(_gen, _locShadow, map.Depth);
        Raylib.DrawRectangle(0, 0, Size, Size, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
    }

    private void DropUnused()
    {
        _drop.Clear();
        foreach (var kv in _masks) if (kv.Value.LastUse < _frame) _drop.Add(kv.Key);
        foreach (var k in _drop) { Raylib.UnloadRenderTexture(_masks[k].Rt); _masks.Remove(k); }
    }

    public void Dispose()
    {
        foreach (var m in _masks.Values) Raylib.UnloadRenderTexture(m.Rt);
        _masks.Clear();
        if (Ready) Raylib.UnloadShader(_gen);
        Ready = false;
    }
}
