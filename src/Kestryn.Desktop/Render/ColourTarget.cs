using Raylib_cs;

namespace Kestryn.Desktop.Render;

/// <summary>
/// Render targets for passes that draw flat quads without depth testing (blurs, shadow masks), so they
/// need no depth buffer (raylib's own targets always carry one, 4 bytes a pixel).
/// </summary>
internal static unsafe class ColourTarget
{
    public static RenderTexture2D Load(int w, int h, PixelFormat format = PixelFormat.UncompressedR8G8B8A8)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, format, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Not renderable here: the ordinary colour and depth target.
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return Raylib.LoadRenderTexture(w, h);
        }
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = format },
        };
    }
}
