using System.Numerics;
using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// The one Gaussian blur of the window, a separable filter run as passes between render targets. The table's
/// soft copy of its mirror picture and the blurred game view behind the pause screen both use it.
/// </summary>
internal sealed unsafe class GaussianBlur : IDisposable
{
    private Shader shader;
    private int direction;

    public bool Ready => shader.Id != 0;

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.BlurFragment);
        direction = Raylib.GetShaderLocation(shader, "direction");
    }

    /// <summary>
    /// One pass along a direction (in source uv units) from a picture into a target, or into the bound
    /// framebuffer over <paramref name="into"/> when the target is null, tinted.
    /// </summary>
    public void Pass(Texture2D src, RenderTexture2D? dst, Vector2 direction, Rectangle into, Color tint)
    {
        if (dst is { } t) Raylib.BeginTextureMode(t);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, this.direction, &direction, ShaderUniformDataType.Vec2);
        // Render targets hold their rows bottom-up: the source rectangle is flipped.
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), into, Vector2.Zero, 0, tint);
        Raylib.EndShaderMode();
        if (dst != null) Raylib.EndTextureMode();
    }

    /// <summary>A blurred copy of a picture in two passes: across into <paramref name="a"/>, then down into <paramref name="b"/>.</summary>
    public void Copy(Texture2D src, RenderTexture2D a, RenderTexture2D b, float spread)
    {
        Pass(src, a, new Vector2(spread / src.Width, 0), new Rectangle(0, 0, a.Texture.Width, a.Texture.Height), Color.White);
        Pass(a.Texture, b, new Vector2(0, spread / a.Texture.Height), new Rectangle(0, 0, b.Texture.Width, b.Texture.Height), Color.White);
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(shader);
        shader = default;
    }
}
