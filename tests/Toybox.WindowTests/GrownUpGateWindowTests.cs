/*
 * Drives the launcher's hold-to-confirm gear with an injected pointer and checks which scene is
 * active afterwards. A short press must leave the launcher in place, while a long one must lead to
 * the settings scene. Time passes only through RunFrame at a fixed step, so hold lengths are frame
 * counts.
 */
using System;
using Toybox.Engine;
using Toybox.RaylibBackend;
using Toybox.Shell;

namespace Toybox.WindowTests;

/// <summary>The grown-up lock in the real window, worked with the mouse: click, then hold.</summary>
[Collection("window")]
public sealed class GrownUpGateWindowTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly RaylibPlatform platform;
    private readonly WindowGame game;
    private readonly World world;

    public GrownUpGateWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        game = new WindowGame(platform);
        world = game.Launch(seed: 7, grownUpGate: true);
    }

    public void Dispose()
    {
        platform.InjectPointer(new Vec2(-100, -100));
        game.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.RunFrame(Step);
        }
    }

    [WindowFact]
    public void A_click_on_the_gear_does_nothing_and_the_mouse_held_down_two_seconds_opens_the_settings()
    {
        Frames(30);
        var gear = Array.Find(MainUI.Instance!.UIRoots, r => r.Name == MainUI.MainLauncherRoot)!
            .GetComponentsInChildren<HoldToConfirm>()[0];
        var r = gear.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vec2(r.x + (r.width / 2), r.y + (r.height / 2));

        // Two frames, about 0.03 seconds, make a click; the 40 frames after release give a wrongly
        // started fade or scene change time to show.
        platform.InjectPointer(at, held: true);
        Frames(2);
        platform.InjectPointer(at, held: false);
        Frames(40);
        Assert.Equal(LauncherScene.Name, world.Scenes.ActiveScene.Name);
        Assert.False(FadeToBlack.Instance!.Executing);

        platform.InjectPointer(at, held: true);
        Frames(60);
        // 60 frames are one second, half of the two-second hold, so progress should be near 0.5.
        Assert.InRange(gear.Progress, 0.45f, 0.55f);
        // Brings the hold to 125 frames, about 2.08 seconds, just past the threshold.
        Frames(65);
        platform.InjectPointer(at, held: false);
        // The scene changes some frames after the hold completes, so wait for it, at most 120
        // frames or two seconds.
        for (var i = 0; i < 120 && world.Scenes.ActiveScene.Name != SettingsScene.Name; i++)
        {
            world.RunFrame(Step);
        }

        Assert.Equal(SettingsScene.Name, world.Scenes.ActiveScene.Name);
    }
}
