using System.Runtime.InteropServices;
using Raylib_cs;

namespace Toybox.RaylibBackend;

/// <summary>Offscreen targets for 2D drawing.</summary>
internal static partial class RenderTargets
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies the pixels of one framebuffer into another of the same size (0: the window's), as
    /// they are, and leaves <paramref name="from"/> bound for drawing on. Drawn pieces not yet
    /// sent are drawn first.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, from);
    }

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

    // Not among the bindings' functions; the native library has it.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
