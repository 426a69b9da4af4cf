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
    private readonly GaussianBlur blur;
    private Shader fxaa;
    private int vignetteLoc;
    private RenderTexture2D scene;
    private int sw, sh;
    /// <summary>Antialias the 3D view with a post pass (software GL, where multisampling is too slow).</summary>
    public bool Fxaa;
    private RenderTexture2D a, b;
    private readonly List<PixelRect> spans = new(128);
    private int w, h;
    private RenderTexture2D pixelA, pixelB;
    public bool Ready { get; private set; }

    public PostEffects(GaussianBlur blur) => this.blur = blur;

    public void Load()
    {
        fxaa = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.FxaaFragment);
        vignetteLoc = Raylib.GetShaderLocation(fxaa, "vignette");
        Ready = blur.Ready && fxaa.Id != 0;
    }

    public RenderTexture2D Target(int screenW, int screenH)
    {
        int w = Math.Max(16, screenW / 2), h = Math.Max(16, screenH / 2);
        if (w != this.w || h != this.h)
        {
            if (this.w != 0) { Raylib.UnloadRenderTexture(this.a); Raylib.UnloadRenderTexture(this.b); }
            // The 3D view is drawn into a (with depth); b only ever holds a blur pass.
            a = Raylib.LoadRenderTexture(w, h);
            b = ColourTarget.Load(w, h);
            Raylib.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(b.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(a.Texture, TextureWrap.Clamp);
            Raylib.SetTextureWrap(b.Texture, TextureWrap.Clamp);
            this.w = w; this.h = h;
        }
        return a;
    }

    /// <summary>Frees the blur's targets (the pause screen's; made again when it next shows).</summary>
    public void DropBlurTargets()
    {
        if (w == 0) return;
        Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b);
        a = b = default; w = h = 0;
    }

    /// <summary>
    /// Frees the 3D view's full-size target and the blur's targets while the picture stands still: every drawn
    /// frame draws into them anew, so the next one simply makes them again.
    /// </summary>
    public void DropTargetsWhileStill()
    {
        if (sw == 0 && w == 0) return;
        if (sw != 0) { Raylib.UnloadRenderTexture(scene); scene = default; sw = sh = 0; }
        DropBlurTargets();
        LetGoOfLastDraws();
    }

    /// <summary>
    /// Software GL keeps each of its recent command batches (several are in flight while a frame switches
    /// between targets) holding the framebuffer it drew into and its binned commands until that batch is used
    /// again, so freed targets would stay allocated for as long as the window shows nothing new. A few
    /// one-pixel draws alternating between two targets of their own (never shown) cycle through the batches
    /// and make each let go.
    /// </summary>
    private void LetGoOfLastDraws()
    {
        if (pixelA.Id == 0) { pixelA = ColourTarget.Load(1, 1); pixelB = ColourTarget.Load(1, 1); }
        for (int i = 0; i < 8; i++)
        {
            Raylib.BeginTextureMode(i % 2 == 0 ? pixelA : pixelB);
            Raylib.DrawRectangle(0, 0, 1, 1, Color.Blank);
            Raylib.EndTextureMode();
        }
        Gl.Finish();
    }

    /// <summary>A full-size target for the 3D view (re-made when the window size changes).</summary>
    public RenderTexture2D SceneTarget(int w, int h)
    {
        if (w != sw || h != sh)
        {
            if (sw != 0) Raylib.UnloadRenderTexture(scene);
            scene = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
            sw = w; sh = h;
        }
        return scene;
    }

    /// <summary>
    /// Draws the scene target over the window through the antialiasing filter, except where opaque interface
    /// will cover it (window pixels, top-left origin; the filter then never runs there).
    /// </summary>
    public void FxaaToScreen(int screenW, int screenH, bool vignette, IReadOnlyList<PixelRect>? covered = null)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Opaque over the whole window: no blending (software GL would read every pixel back to blend it).
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(fxaa);
        float v = vignette ? 1f : 0f;
        unsafe
        {
            Raylib.SetShaderValue(fxaa, vignetteLoc, &v, ShaderUniformDataType.Float);
        }
        if (covered == null || covered.Count == 0 || screenW != sw || screenH != sh)
            Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0, Color.White);
        else
        {
            Uncovered.Split(sw, sh, covered, spans);
            // The target holds the picture bottom row first: v runs up the window.
            Rlgl.SetTexture(scene.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            foreach (var q in spans)
            {
                float u0 = (float)q.Left / sw, u1 = (float)q.Right / sw, v0 = 1f - (float)q.Top / sh, v1 = 1f - (float)q.Bottom / sh;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.Left, q.Top);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.Left, q.Bottom);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.Right, q.Bottom);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.Right, q.Top);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Blurs the target returned by <see cref="Target"/> and draws it over the whole window.</summary>
    public void BlurToScreen(int screenW, int screenH, int passes = 2)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var half = new Rectangle(0, 0, w, h);
        for (int i = 0; i < passes; i++)
        {
            blur.Pass(a.Texture, b, new Vector2(1f / w * (1 + i), 0), half, Color.White);
            var dy = new Vector2(0, 1f / h * (1 + i));
            if (i < passes - 1) blur.Pass(b.Texture, a, dy, half, Color.White);
            else blur.Pass(b.Texture, null, dy, new Rectangle(0, 0, screenW, screenH), new Color(235, 235, 235, 255));
        }
    }

    public void Dispose()
    {
        if (w != 0) { Raylib.UnloadRenderTexture(a); Raylib.UnloadRenderTexture(b); w = h = 0; }
        if (sw != 0) { Raylib.UnloadRenderTexture(scene); sw = sh = 0; }
        if (pixelA.Id != 0) { Raylib.UnloadRenderTexture(pixelA); Raylib.UnloadRenderTexture(pixelB); pixelA = pixelB = default; }
        if (fxaa.Id != 0) Raylib.UnloadShader(fxaa);
        fxaa = default;
        Ready = false;
    }
}
