namespace Toybox.Engine;

/// <summary>Copies of the screen.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// A new texture holding the last drawn frame, scene and GUI pass included. Called from a
    /// routine waiting for the end of the frame, it holds the frame just drawn. The caller owns the
    /// texture and releases it with <see cref="Texture2D.Release"/>.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture() => CaptureScreenshotAsTexture(World.RequireCurrent());

    /// <summary>The same for the screen of <paramref name="world"/>.</summary>
    public static Texture2D CaptureScreenshotAsTexture(World world)
    {
        System.ArgumentNullException.ThrowIfNull(world);
        return world.Platform.CaptureScreen(world);
    }
}
