using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The blur of the game view: the 3D view is drawn at half size into a texture, blurred in two Gaussian
/// passes and stretched over the window (the interface is then drawn sharp on top). Targets are re-created
/// when the window size changes.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly GaussianBlur _blur;
    private Shader _fxaa;
    private int _texelLoc, _vignetteLoc;
    private RenderTexture2D _scene;
    private int _sw, _sh;
    /// <summary>Antialias the 3D view with a post pass (software GL, where multisampling is too slow).</summary>
    public bool Fxaa;
    private RenderTexture2D _a, _b;
    private int _w, _h;
    public bool Ready { get; private set; }

    public PostEffects(GaussianBlur blur) => _blur = blur;

    public void Load()
    {
        _fxaa = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.FxaaFragment);
        _texelLoc = Raylib.GetShaderLocation(_fxaa, "texel");
        _vignetteLoc = Raylib.GetShaderLocation(_fxaa, "vignette");
        Ready = _blur.Ready && _fxaa.Id != 0;
    }

    public RenderTexture2D Target(int screenW, int screenH)
    {
        int w = Math.Max(16, screenW / 2), h = Math.Max(16, screenH / 2);
        if (w != _w || h != _h)
        {
            if (_w != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); }
            _a = Raylib.LoadRenderTexture(w, h);
            _b = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_a.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(_b.Texture, TextureWrap.Clamp);
            _w = w; _h = h;
        }
        return _a;
    }

    /// <summary>A full-size target for the 3D view (re-made when the window size changes).</summary>
    public RenderTexture2D SceneTarget(int w, int h)
    {
        if (w != _sw || h != _sh)
        {
            if (_sw != 0) Raylib.UnloadRenderTexture(_scene);
            _scene = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
            _sw = w; _sh = h;
        }
        return _scene;
    }

    /// <summary>Draws the scene target over the window through the antialiasing filter.</summary>
    public void FxaaToScreen(int screenW, int screenH, bool vignette)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Opaque over the whole window: no blending (software GL would read every pixel back to blend it).
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_fxaa);
        var texel = new Vector2(1f / _sw, 1f / _sh);
        float v = vignette ? 1f : 0f;
        unsafe
        {
            Raylib.SetShaderValue(_fxaa, _texelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_fxaa, _vignetteLoc, &v, ShaderUniformDataType.Float);
        }
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _sw, -_sh), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Blurs the target returned by <see cref="Target"/> and draws it over the whole window.</summary>
    public void BlurToScreen(int screenW, int screenH, int passes = 2)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var half = new Rectangle(0, 0, _w, _h);
        for (int i = 0; i < passes; i++)
        {
            _blur.Pass(_a.Texture, _b, new Vector2(1f / _w * (1 + i), 0), half, Color.White);
            var dy = new Vector2(0, 1f / _h * (1 + i));
            if (i < passes - 1) _blur.Pass(_b.Texture, _a, dy, half, Color.White);
            else _blur.Pass(_b.Texture, null, dy, new Rectangle(0, 0, screenW, screenH), new Color(235, 235, 235, 255));
        }
    }

    public void Dispose()
    {
        if (_w != 0) { Raylib.UnloadRenderTexture(_a); Raylib.UnloadRenderTexture(_b); _w = _h = 0; }
        if (_sw != 0) { Raylib.UnloadRenderTexture(_scene); _sw = _sh = 0; }
        if (_fxaa.Id != 0) Raylib.UnloadShader(_fxaa);
        _fxaa = default;
        Ready = false;
    }
}
