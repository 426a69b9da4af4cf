using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The programs that draw meshes, one per feature set: lit ones by textured or not, shadow (none, depth map,
/// mask) and reflective or not; unlit ones by textured or not. Software GL runs both sides of a branch, so a
/// feature a draw does not use is compiled out rather than switched off. Built on first use.
/// </summary>
internal sealed class MeshPrograms : IDisposable
{
    private readonly DrawState _ds;
    private readonly MeshProgram?[] _lit = new MeshProgram?[16];
    private readonly MeshProgram?[] _unlit = new MeshProgram?[2];

    public MeshPrograms(DrawState ds) => _ds = ds;

    /// <summary>The common programs now (their first use would stall a frame); the rarer ones when first needed.</summary>
    public void LoadCommon()
    {
        Lit(false, 1, false); Lit(true, 2, false); Lit(true, 2, true); Lit(false, 2, false); Lit(false, 0, false); Lit(true, 0, false);
        Unlit(true); Unlit(false);
        _ds.End();
    }

    public MeshProgram Lit(bool textured, int shadow, bool reflective)
    {
        int k = (textured ? 1 : 0) | (shadow << 1) | (reflective ? 8 : 0);
        return _lit[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: false),
            ShaderSources.LitFragmentWith(textured, shadow, reflective)), _ds);
    }

    public MeshProgram Unlit(bool textured)
    {
        int k = textured ? 1 : 0;
        return _unlit[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: true),
            ShaderSources.UnlitFragmentWith(textured)), _ds);
    }

    public void Dispose()
    {
        foreach (var v in _lit) if (v != null) Raylib.UnloadShader(v.Shader);
        foreach (var v in _unlit) if (v != null) Raylib.UnloadShader(v.Shader);
    }
}

/// <summary>The uniforms of one camera's render, sent to each program when it is first used in it.</summary>
internal readonly record struct PassUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye,
    Matrix4x4 LightViewProj, int ShadowSize, Vector4 MaskRect, Vector2 ScreenTexel, bool PixelLights, int Serial);

/// <summary>Uniform locations of one lit/unlit program and helpers to set them without allocating.</summary>
internal sealed class MeshProgram
{
    public readonly Shader Shader;
    private readonly int _baseColor, _toLight, _lightColor, _toFill, _fillColor, _ambSky, _ambGround,
        _viewPos, _specular, _shininess, _metallic, _wrap, _rim, _reflStrength, _emission, _uv,
        _lightVP, _shadowTexel, _specTint, _maskRect, _screenTexel;

    private readonly DrawState _ds;
    private readonly int _mvp, _matModel, _matNormal;
    private int _frameSerial = -1;
    private bool _pixelLights = true;
    // A program keeps its uniform values, and only this class sets them, so a value equal to the last one
    // sent is not sent again (most draws share a material with the draw before).
    private Vector4[] _sent = new Vector4[64];
    private bool[] _known = new bool[64];

    public MeshProgram(Shader s, DrawState ds)
    {
        Shader = s;
        _ds = ds;
        int L(string n) => Raylib.GetShaderLocation(s, n);
        _baseColor = L("baseColor"); _toLight = L("toLight"); _lightColor = L("lightColor");
        _toFill = L("toFill"); _fillColor = L("fillColor"); _ambSky = L("ambientSky"); _ambGround = L("ambientGround");
        _viewPos = L("viewPos"); _specular = L("specular"); _shininess = L("shininess"); _metallic = L("metallic");
        _wrap = L("wrap"); _rim = L("rim"); _reflStrength = L("reflStrength");
        _emission = L("emission"); _uv = L("uvTransform"); _lightVP = L("lightVP");
        _shadowTexel = L("shadowTexel"); _specTint = L("specTint"); _maskRect = L("maskRect"); _screenTexel = L("screenTexel");
        _mvp = L("mvp"); _matModel = L("matModel"); _matNormal = L("matNormal");
        // Samplers: texture0 main, texture1 reflection, texture2 shadow depth, texture3 shadow mask.
        _ds.Program(s.Id);
        for (int unit = 0; unit < 4; unit++)
        {
            int loc = L("texture" + unit);
            if (loc >= 0) unsafe { Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
    }

    private bool Changed(int loc, Vector4 v)
    {
        if (loc < 0) return false;
        if (loc >= _sent.Length) { Array.Resize(ref _sent, loc * 2); Array.Resize(ref _known, loc * 2); }
        if (_known[loc] && _sent[loc].Equals(v)) return false;
        _sent[loc] = v; _known[loc] = true;
        return true;
    }

    private unsafe void Set(int loc, void* v, ShaderUniformDataType type)
    {
        _ds.Program(Shader.Id);
        Rlgl.SetUniform(loc, v, (int)type, 1);
    }

    private unsafe void F(int loc, float v) { if (Changed(loc, new Vector4(v, 0, 0, 0))) Set(loc, &v, ShaderUniformDataType.Float); }
    private unsafe void V2(int loc, Vector2 v) { if (Changed(loc, new Vector4(v, 0, 0))) Set(loc, &v, ShaderUniformDataType.Vec2); }
    private unsafe void V3(int loc, Vector3 v) { if (Changed(loc, new Vector4(v, 0))) Set(loc, &v, ShaderUniformDataType.Vec3); }
    private unsafe void V4(int loc, Vector4 v) { if (Changed(loc, v)) Set(loc, &v, ShaderUniformDataType.Vec4); }

    /// <summary>The per-draw matrices, as raylib's DrawMesh would compute them (normal matrix: inverse transpose).</summary>
    public void Transform(in Matrix4x4 world, in Matrix4x4 viewProj)
    {
        _ds.Program(Shader.Id);
        if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, GlState.ToRl(world * viewProj));
        if (_matModel >= 0) Rlgl.SetUniformMatrix(_matModel, GlState.ToRl(world));
        if (_matNormal >= 0)
        {
            // GlState.ToRl(Transpose(Invert(world))) is Invert(world) itself.
            if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(_matNormal, inv);
        }
    }

    /// <summary>Sends the camera's lighting once per camera render (later calls in the same render do nothing).</summary>
    public void Frame(in PassUniforms f)
    {
        if (f.Serial == _frameSerial) return;
        _frameSerial = f.Serial;
        var toLight = -f.LightDir;
        V3(_toLight, toLight);
        V3(_lightColor, f.LightColor);
        // A cool fill from the opposite side keeps the shadowed sides of the pieces readable.
        V3(_toFill, -Vector3.Normalize(new Vector3(-f.LightDir.X, -0.35f, -f.LightDir.Z)));
        V3(_fillColor, new Vector3(0.16f, 0.18f, 0.22f));
        V3(_ambSky, f.Ambient * new Vector3(1.0f, 1.02f, 1.08f));
        V3(_ambGround, f.Ambient * new Vector3(0.55f, 0.48f, 0.42f));
        V3(_viewPos, f.Eye);
        if (_lightVP >= 0) { _ds.Program(Shader.Id); Rlgl.SetUniformMatrix(_lightVP, GlState.ToRl(f.LightViewProj)); }
        F(_shadowTexel, 1f / Math.Max(1, f.ShadowSize));
        V4(_maskRect, f.MaskRect);
        V2(_screenTexel, f.ScreenTexel);
        _pixelLights = f.PixelLights;
    }

    public void Material(Kestryn.Platform.Material m, float reflStrength)
    {
        var c = m.Color;
        V4(_baseColor, new Vector4(c.R, c.G, c.B, c.A));
        var s = m.SpecularColor;
        float specStrength = (s.R + s.G + s.B) / 3f;
        // The highlight keeps the specular colour's hue at a steady brightness (its strength is separate).
        V3(_specTint, Vector3.Normalize(new Vector3(s.R, s.G, s.B) + new Vector3(0.001f)) * 1.732f);
        F(_specular, _pixelLights ? specStrength : 0f);
        F(_shininess, Math.Clamp(m.Shininess, 0.02f, 1f) * 128f);
        F(_metallic, m.GetFloat("_Metallic", 0f));
        F(_wrap, m.GetFloat("_Wrap", 0.15f));
        F(_rim, m.GetFloat("_Rim", 0.08f));
        F(_emission, m.GetFloat("_Emission", 0f));
        F(_reflStrength, reflStrength);
        var tiling = m.GetFloat("_TilingX", 1f);
        var tilingY = m.GetFloat("_TilingY", tiling);
        V4(_uv, new Vector4(tiling, tilingY, m.GetFloat("_OffsetX", 0f), m.GetFloat("_OffsetY", 0f)));
    }
}

