using Raylib_cs;

namespace Toybox.RaylibBackend;

/// <summary>Offscreen targets for 2D drawing.</summary>
internal static class RenderTargets
{
    /// <summary>
    /// A colour-only target: nothing is depth-tested, and with a software renderer a depth buffer
    /// costs as much memory as the picture itself.
    /// </summary>
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return Raylib.LoadRenderTexture(width, height);
        }

        var format = PixelFormat.UncompressedR8G8B8A8;
        var tex = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0)
            {
                Rlgl.UnloadTexture(tex);
            }

            return Raylib.LoadRenderTexture(width, height);
        }

        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
    }
}
