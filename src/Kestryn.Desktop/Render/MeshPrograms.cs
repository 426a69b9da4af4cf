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
    private readonly DrawState ds;
    private readonly MeshProgram?[] lit = new MeshProgram?[16];
    private readonly MeshProgram?[] unlit = new MeshProgram?[2];

    public MeshPrograms(DrawState ds) => this.ds = ds;

    /// <summary>
    /// The programs the first frames of the menu and a game draw with, now (their first use would stall a
    /// frame); the rarer ones when first needed. Each costs about a megabyte in a software GL driver, so
    /// only those are made ahead.
    /// </summary>
    public void LoadCommon()
    {
        Lit(true, 2, true); Lit(true, 2, false); Lit(true, 1, true); Lit(true, 1, false); Lit(true, 0, false);
        Lit(false, 1, false); Lit(false, 0, false);
        Unlit(true);
        ds.End();
    }

    public MeshProgram Lit(bool textured, int shadow, bool reflective)
    {
        int k = (textured ? 1 : 0) | (shadow << 1) | (reflective ? 8 : 0);
        return lit[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: false),
            ShaderSources.LitFragmentWith(textured, shadow, reflective)), ds);
    }

    public MeshProgram Unlit(bool textured)
    {
        int k = textured ? 1 : 0;
        return unlit[k] ??= new MeshProgram(Raylib.LoadShaderFromMemory(ShaderSources.VertexWith(textured, unlit: true),
            ShaderSources.UnlitFragmentWith(textured)), ds);
    }

    public void Dispose()
    {
        foreach (var v in lit) if (v != null) Raylib.UnloadShader(v.Shader);
        foreach (var v in unlit) if (v != null) Raylib.UnloadShader(v.Shader);
    }
}

/// <summary>The uniforms of one camera's render, sent to each program when it is first used in it.</summary>
internal readonly record struct PassUniforms(Vector3 LightDir, Vector3 LightColor, Vector3 Ambient, Vector3 Eye,
    Matrix4x4 LightViewProj, int ShadowSize, Vector4 MaskRect, Vector2 ScreenTexel, bool PixelLights, int Serial);

/// <summary>Uniform locations of one lit/unlit program and helpers to set them without allocating.</summary>
internal sealed class MeshProgram
{
    public readonly Shader Shader;
    private readonly int baseColor, toLight, lightColor, toFill, fillColor, ambSky, ambGround,
        viewPos, specular, shininess, metallic, wrap, rim, reflStrength, emission, uv,
        lightVP, shadowTexel, specTint, maskRect, screenTexel;

    private readonly DrawState ds;
    private readonly int mvp, matModel, matNormal;
    private int frameSerial = -1;
    private bool pixelLights = true;
    // A program keeps its uniform values, and only this class sets them, so a value equal to the last one
    // sent is not sent again (most draws share a material with the draw before).
    private Vector4[] sent = new Vector4[64];
    private bool[] known = new bool[64];

    public MeshProgram(Shader s, DrawState ds)
    {
        Shader = s;
        this.ds = ds;
        int L(string n) => Raylib.GetShaderLocation(s, n);
        baseColor = L("baseColor"); toLight = L("toLight"); lightColor = L("lightColor");
        toFill = L("toFill"); fillColor = L("fillColor"); ambSky = L("ambientSky"); ambGround = L("ambientGround");
        viewPos = L("viewPos"); specular = L("specular"); shininess = L("shininess"); metallic = L("metallic");
        wrap = L("wrap"); rim = L("rim"); reflStrength = L("reflStrength");
        emission = L("emission"); uv = L("uvTransform"); lightVP = L("lightVP");
        shadowTexel = L("shadowTexel"); specTint = L("specTint"); maskRect = L("maskRect"); screenTexel = L("screenTexel");
        mvp = L("mvp"); matModel = L("matModel"); matNormal = L("matNormal");
        // Samplers: texture0 main, texture1 reflection, texture2 shadow depth, texture3 shadow mask.
        this.ds.Program(s.Id);
        for (int unit = 0; unit < 4; unit++)
        {
            int loc = L("texture" + unit);
            if (loc >= 0) unsafe { Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
    }

    private bool Changed(int loc, Vector4 v)
    {
        if (loc < 0) return false;
        if (loc >= sent.Length) { Array.Resize(ref sent, loc * 2); Array.Resize(ref known, loc * 2); }
        if (known[loc] && sent[loc].Equals(v)) return false;
        sent[loc] = v; known[loc] = true;
        return true;
    }

    private unsafe void Set(int loc, void* v, ShaderUniformDataType type)
    {
        ds.Program(Shader.Id);
        Rlgl.SetUniform(loc, v, (int)type, 1);
    }

    private unsafe void F(int loc, float v) { if (Changed(loc, new Vector4(v, 0, 0, 0))) Set(loc, &v, ShaderUniformDataType.Float); }
    private unsafe void V2(int loc, Vector2 v) { if (Changed(loc, new Vector4(v, 0, 0))) Set(loc, &v, ShaderUniformDataType.Vec2); }
    private unsafe void V3(int loc, Vector3 v) { if (Changed(loc, new Vector4(v, 0))) Set(loc, &v, ShaderUniformDataType.Vec3); }
    private unsafe void V4(int loc, Vector4 v) { if (Changed(loc, v)) Set(loc, &v, ShaderUniformDataType.Vec4); }

    /// <summary>The per-draw matrices, as raylib's DrawMesh would compute them (normal matrix: inverse transpose).</summary>
    public void Transform(in Matrix4x4 world, in Matrix4x4 viewProj)
    {
        ds.Program(Shader.Id);
        if (mvp >= 0) Rlgl.SetUniformMatrix(mvp, GlState.ToRl(world * viewProj));
        if (matModel >= 0) Rlgl.SetUniformMatrix(matModel, GlState.ToRl(world));
        if (matNormal >= 0)
        {
            // GlState.ToRl(Transpose(Invert(world))) is Invert(world) itself.
            if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(matNormal, inv);
        }
    }

    /// <summary>Sends the camera's lighting once per camera render (later calls in the same render do nothing).</summary>
    public void Frame(in PassUniforms f)
    {
        if (f.Serial == frameSerial) return;
        frameSerial = f.Serial;
        var toLight = -f.LightDir;
        V3(this.toLight, toLight);
        V3(lightColor, f.LightColor);
        // A cool fill from the opposite side keeps the shadowed sides of the pieces readable.
        V3(toFill, -Vector3.Normalize(new Vector3(-f.LightDir.X, -0.35f, -f.LightDir.Z)));
        V3(fillColor, new Vector3(0.16f, 0.18f, 0.22f));
        V3(ambSky, f.Ambient * new Vector3(1.0f, 1.02f, 1.08f));
        V3(ambGround, f.Ambient * new Vector3(0.55f, 0.48f, 0.42f));
        V3(viewPos, f.Eye);
        if (lightVP >= 0) { ds.Program(Shader.Id); Rlgl.SetUniformMatrix(lightVP, GlState.ToRl(f.LightViewProj)); }
        F(shadowTexel, 1f / Math.Max(1, f.ShadowSize));
        V4(maskRect, f.MaskRect);
        V2(screenTexel, f.ScreenTexel);
        pixelLights = f.PixelLights;
    }

    public void Material(Kestryn.Platform.Material m, float reflStrength)
    {
        var c = m.Color;
        V4(baseColor, new Vector4(c.R, c.G, c.B, c.A));
        var s = m.SpecularColor;
        float specStrength = (s.R + s.G + s.B) / 3f;
        // The highlight keeps the specular colour's hue at a steady brightness (its strength is separate).
        V3(specTint, Vector3.Normalize(new Vector3(s.R, s.G, s.B) + new Vector3(0.001f)) * 1.732f);
        F(specular, pixelLights ? specStrength : 0f);
        F(shininess, Math.Clamp(m.Shininess, 0.02f, 1f) * 128f);
        F(metallic, m.GetFloat("_Metallic", 0f));
        F(wrap, m.GetFloat("_Wrap", 0.15f));
        F(rim, m.GetFloat("_Rim", 0.08f));
        F(emission, m.GetFloat("_Emission", 0f));
        F(this.reflStrength, reflStrength);
        var tiling = m.GetFloat("_TilingX", 1f);
        var tilingY = m.GetFloat("_TilingY", tiling);
        V4(uv, new Vector4(tiling, tilingY, m.GetFloat("_OffsetX", 0f), m.GetFloat("_OffsetY", 0f)));
    }
}

