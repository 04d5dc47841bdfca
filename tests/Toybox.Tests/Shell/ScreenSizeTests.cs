/*
 * Checks the visible world size that ScreenSize derives from the main camera and the scale
 * StretchToFillScreen takes from it, through a screen turn, a disabled camera, an unusable one and
 * a disposed host.
 */
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

public sealed class ScreenSizeTests
{
    [Fact]
    public void The_visible_world_measures_through_the_main_camera_and_the_stretch_follows_the_screen()
    {
        using var host = TestGame.Bare(1600, 900);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.orthographicSize = 5f);
        var stretched = new SceneObject("Picture");
        stretched.AddComponent<StretchToFillScreen>();
        host.Step();
        // An orthographic size of 5 is half the height, so the view is 10 high and 10 × 1600/900 ≈
        // 17.78 wide.
        Assert.Equal(160f / 9f, ScreenSize.GetScreenToWorldWidth, 4);
        Assert.Equal(10f, ScreenSize.GetScreenToWorldHeight, 4);
        // The width goes to all three axes, not only to x.
        Assert.Equal(new Vec3(160f / 9f, 160f / 9f, 160f / 9f), stretched.Transform.LocalScale);

        // Turned on its side, the next frame scales to the new width.
        host.Platform.ScreenWidth = 900;
        host.Platform.ScreenHeight = 1600;
        host.Step();
        // 10 × 900/1600 = 5.625.
        Assert.Equal(90f / 16f, stretched.Transform.LocalScale.x, 4);

        camera.Enabled = false;
        host.Step();
        Assert.Equal(0f, ScreenSize.GetScreenToWorldWidth);
        Assert.Equal(0f, ScreenSize.GetScreenToWorldHeight);
        Assert.Equal(Vec3.Zero, stretched.Transform.LocalScale);

        // A camera that cannot map the corner measures 0 too, as does the lack of a world.
        camera.orthographicSize = float.NaN;
        camera.Enabled = true;
        Assert.Equal(0f, ScreenSize.GetScreenToWorldWidth);
        // Disposing here removes the world early; the using disposes again at the end of the test.
        host.Dispose();
        Assert.Equal(0f, ScreenSize.GetScreenToWorldHeight);
    }
}
