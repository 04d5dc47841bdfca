/*
 * Drives the screen transitions frame by frame on a headless host and checks when they cover the
 * screen, run their callback, wait for a scene load and end. Host() supplies the scenes; a test
 * then adds a transition component, calls Execute and advances time. What is drawn is read from
 * the platform's recorder, which holds the GUI commands and counts screen captures.
 * FadeSplashScreen.veryFirstCallInApp and the Events listeners are static, so the tests that touch
 * them put them back.
 */
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

public sealed class TransitionTests
{
    /// <summary>
    /// A 0.4 s transition takes about 8 frames, 4 to cover and 4 to clear, and the frame limits
    /// below allow a little more.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>
    /// Checking the count first makes a stray extra draw fail the test instead of being overlooked.
    /// </summary>
    private static DrawCommand Only(DrawList list)
    {
        Assert.Equal(1, list.Count);
        return list[0];
    }

    /// <summary>
    /// Scenes 0 and 1 bring their own camera because they are loaded in place of others; "extra"
    /// has none, as it is only loaded on top.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = TestGame.Bare(step: Step);
        host.World.Scenes.Register(0, "first", (_, _) => new SceneObject("Main Camera").AddComponent<Camera>());
        host.World.Scenes.Register(1, "next", (_, _) => new SceneObject("Main Camera").AddComponent<Camera>());
        host.World.Scenes.Register(2, "extra", (_, _) => new SceneObject("Extra"));
        return host;
    }

    [Fact]
    public void Fade_to_black_without_a_load_runs_its_callback_once_at_black_and_refuses_while_it_runs()
    {
        using var host = Host();
        var fade = new SceneObject("Fade").AddComponent<FadeToBlack>();
        var calls = 0;
        var alphaAtCall = -1f;
        long frameAtCall = 0;
        Assert.True(fade.Execute(0.4f, () =>
        {
            calls++;
            frameAtCall = host.World.Time.FrameCount;
        }));
        // Refused, so its callback must never run; if it did, calls would end at 101 instead of 1.
        Assert.False(fade.Execute(0.4f, () => calls += 100));

        host.RunUntil(() => calls > 0, 20);
        // Read after the frame that ran the callback, so a value of 1 shows that the screen was
        // still black at the end of that frame.
        alphaAtCall = fade.Alpha;
        host.Step();
        Assert.True(fade.Alpha < 1f);

        // Black is reached in the first frame whose fade time (counted from 0 in the first frame)
        // is past 0.2 s; clear again about 0.2 s later.
        Assert.Equal(1f, alphaAtCall);
        // The fade time is 0 in frame 1, hence the minus one: a callback in frame 6 comes at 5 ×
        // 0.05 = 0.25 s, the first step past half of 0.4 s.
        Assert.InRange((frameAtCall - 1) * Step, 0.2f, 0.26f);
        Assert.True(host.RunUntil(() => !fade.Executing, 20));
        Assert.InRange((host.World.Time.FrameCount - frameAtCall) * Step, 0.2f, 0.26f);
        Assert.Equal(1, calls);
        Assert.Equal(0, host.Platform.Recorder.Gui.Count);
    }

    [Fact]
    public void Fade_to_black_waits_for_a_single_mode_load_and_ignores_an_additive_one()
    {
        using var host = Host();
        host.World.Scenes.Load(0);
        host.Step();
        var fade = new SceneObject("Fade").AddComponent<FadeToBlack>();
        Assert.True(fade.Execute(0.4f, () => host.World.Scenes.LoadAdditiveAsync("extra"), loadingNewScene: true));

        // 1 s is far more than the 0.4 s fade, so still being at full black means it is waiting,
        // although "extra" has loaded.
        host.RunSeconds(1f);
        Assert.NotNull(host.World.Scenes.GetLoaded("extra"));
        Assert.True(fade.Executing);
        Assert.Equal(1f, fade.Alpha);
        var gui = Only(host.Platform.Recorder.Gui);
        Assert.Equal(new Rgba(0, 0, 0, 1), gui.Color);
        // The black covers the whole default screen of the host.
        Assert.Equal(new Rect(0, 0, 1280, 800), gui.ScreenRect);

        host.World.Scenes.Load(1);
        host.Step();
        Assert.True(fade.Executing);
        // 6 frames are 0.3 s, enough for the clearing half of 0.2 s.
        Assert.True(host.RunUntil(() => !fade.Executing, 6));
        Assert.Equal(0f, fade.Alpha, 3);
    }

    [Fact]
    public void Shrink_hides_the_scene_behind_the_overlay_then_grows_back_and_hides_the_overlay()
    {
        using var host = Host();
        var overlay = new SceneObject("Overlay");
        var shape = new SceneObject("Shape");
        shape.Transform.SetParent(overlay.Transform, false);
        // Starts hidden, so the check below shows that Execute itself turns the overlay on.
        overlay.SetActive(false);
        var shrink = new SceneObject("Shrink").AddComponent<ShrinkInOut>(s =>
        {
            s.overlay = overlay;
            s.shapeMask = shape;
        });
        var covered = false;
        Assert.True(shrink.Execute(0.4f, () => covered = true));
        Assert.True(overlay.ActiveSelf);
        Assert.False(shrink.Execute(0.4f));

        // 0.15 s is short of the 0.2 s half, so the shape must be partly shrunk, and equally on
        // all axes.
        host.Step(3);
        var s = shape.Transform.LocalScale.x;
        Assert.InRange(s, 0.01f, 0.99f);
        Assert.Equal(new Vec3(s, s, s), shape.Transform.LocalScale);

        host.RunUntil(() => covered, 20);
        Assert.Equal(0f, shape.Transform.LocalScale.x);
        host.RunUntil(() => !shrink.Executing, 20);
        Assert.Equal(Vec3.One, shape.Transform.LocalScale);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Shrink_with_a_load_stays_covered_through_an_additive_load()
    {
        using var host = Host();
        // Overlay and shape are left unset here, so Factor alone tells the state: 1 is fully
        // covered, 0 is clear.
        var shrink = new SceneObject("Shrink").AddComponent<ShrinkInOut>();
        shrink.Execute(0.4f, () => host.World.Scenes.LoadAdditiveAsync("extra"), loadingNewScene: true);
        host.RunSeconds(1f);
        Assert.Equal(1f, shrink.Factor);

        host.World.Scenes.Load(1);
        Assert.True(host.RunUntil(() => !shrink.Executing, 6));
        Assert.Equal(0f, shrink.Factor);
    }

    [Fact]
    public void Crossfade_shows_the_picture_from_before_the_callback_and_fades_it_out_over_its_duration()
    {
        using var host = Host();
        var crossfade = new SceneObject("Crossfade").AddComponent<Crossfade>();
        // -1 tells "callback not run yet" from "run with no capture made".
        var capturesAtCallback = -1;
        Assert.True(crossfade.Execute(1f, () => capturesAtCallback = host.Platform.Recorder.Captures));
        Assert.False(crossfade.Execute(1f));
        Assert.Equal(-1, capturesAtCallback);

        host.Step();
        Assert.Equal(1, capturesAtCallback); // captured at the end of the frame, before the callback ran
        // Kept in a local because its destruction is checked after the transition has ended.
        var picture = crossfade.Capture!;
        host.Step();
        var gui = Only(host.Platform.Recorder.Gui);
        Assert.Same(picture, gui.Texture);
        Assert.Equal(1f, gui.Color.a);

        // About half of the 1 s fade has passed; the wide range allows for the frames spent
        // capturing.
        host.RunSeconds(0.5f);
        Assert.InRange(crossfade.Alpha, 0.4f, 0.6f);
        Assert.True(host.RunUntil(() => !crossfade.Executing, 14));
        Assert.True(picture.IsDestroyed);
        host.Step();
        Assert.Equal(0, host.Platform.Recorder.Gui.Count);
    }

    [Fact]
    public void Crossfade_with_a_load_waits_for_a_load_of_either_mode()
    {
        using var host = Host();
        var crossfade = new SceneObject("Crossfade").AddComponent<Crossfade>();
        crossfade.Execute(0.5f, null, loadingNewScene: true);
        host.RunSeconds(1f);
        Assert.Equal(1f, crossfade.Alpha);

        // An additive load is enough to release the crossfade, whereas FadeToBlack and ShrinkInOut
        // keep waiting through one.
        host.World.Scenes.LoadAdditiveAsync("extra");
        Assert.True(host.RunUntil(() => !crossfade.Executing, 14));
    }

    [Fact]
    public void Any_touch_fades_to_the_next_scene_once_however_many_taps_come()
    {
        using var host = Host();
        // Build indices 3 and 4 are neighbours, so the step from "stepping" must land on "after".
        host.World.Scenes.Register(3, "stepping", (_, _) =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>();
            new SceneObject("Step").AddComponent<GoToNextScene>();
        });
        host.World.Scenes.Register(4, "after", (_, _) => new SceneObject("Main Camera").AddComponent<Camera>());
        new SceneObject("Fade").AddComponent<FadeToBlack>();
        host.World.Scenes.Load("stepping");
        host.Step();
        var loads = 0;
        // Subscribed after "stepping" has loaded, so only loads caused by the input are counted.
        host.World.Scenes.SceneLoaded += (_, _) => loads++;

        host.Tap(Vec2.Zero);
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.Space);
        host.RunSeconds(1f);

        Assert.Equal(1, loads);
        Assert.Equal(4, host.World.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// Counts the event; a named method lets the same handler be passed to both AddListener and
    /// RemoveListener.
    /// </summary>
    private sealed class LoadedListener
    {
        public int Count;

        public void OnApplicationLoaded(ApplicationLoaded e) => Count++;
    }

    [Fact]
    public void The_opening_fade_clears_the_splash_colour_in_a_moment_and_later_copies_stay_idle()
    {
        using var host = Host();
        var listener = new LoadedListener();
        Events.AddListener<ApplicationLoaded>(listener.OnApplicationLoaded);
        try
        {
            // Must be set before the component is created, as it decides whether the splash fades
            // by itself.
            FadeSplashScreen.veryFirstCallInApp = true;
            var color = Rgba.FromHex(0xFFD33D);
            var splash = new SceneObject("Splash").AddComponent<FadeSplashScreen>(f => f.splashScreenColor = color);
            host.Step();
            var gui = Only(host.Platform.Recorder.Gui);
            Assert.Equal(color, gui.Color);

            Assert.True(host.RunUntil(() => !splash.Executing, 12));
            // The fade ends on its own, without a call to Execute, after 3 to 4 frames counted
            // from frame 1.
            Assert.InRange((host.World.Time.FrameCount - 1) * Step, 0.15f, 0.21f);
            Assert.Equal(1, listener.Count);
            Assert.False(FadeSplashScreen.veryFirstCallInApp);

            // With the flag now false a new copy does nothing by itself, but Execute still runs
            // it, and its end raises the event a second time.
            var later = new SceneObject("Splash 2").AddComponent<FadeSplashScreen>();
            host.Step(5);
            Assert.False(later.Executing);
            Assert.True(later.Execute(0.1f));
            Assert.False(later.Execute(0.1f));
            host.RunSeconds(0.2f);
            Assert.Equal(2, listener.Count);
        }
        finally
        {
            // The listener list outlives the host, so it is cleared even when an assertion fails.
            Events.RemoveListener<ApplicationLoaded>(listener.OnApplicationLoaded);
        }
    }

    [Fact]
    public void Transitions_release_the_textures_they_draw_with_when_destroyed()
    {
        using var host = Host();
        FadeSplashScreen.veryFirstCallInApp = true;
        var splash = new SceneObject("Splash").AddComponent<FadeSplashScreen>();
        var fade = new SceneObject("Fade").AddComponent<FadeToBlack>();
        var shape = new SceneObject("Shape");
        // At half size the overlay has both a hole and a surrounding area to fill, so both its
        // textures get drawn.
        shape.Transform.LocalScale = new Vec3(0.5f, 0.5f, 0.5f);
        var overlay = new SceneObject("Overlay").AddComponent<ShrinkOverlay>(o => o.shape = shape.Transform);
        // 10 s keeps the fade running while the textures are collected, so it is destroyed in the
        // middle of its work.
        Assert.True(fade.Execute(10f));
        host.Step();

        // A set, because a texture used by several draw commands must count once.
        var textures = new System.Collections.Generic.HashSet<Texture2D>();
        var gui = host.Platform.Recorder.Gui;
        for (var i = 0; i < gui.Count; i++)
        {
            if (gui[i].Texture is { } t)
            {
                textures.Add(t);
            }
        }

        Assert.Equal(4, textures.Count); // splash colour, black, the overlay's hole and its fill
        SceneObject.Destroy(splash.SceneObject);
        SceneObject.Destroy(fade.SceneObject);
        SceneObject.Destroy(overlay.SceneObject);
        // The textures are checked only after a frame in which the destroyed objects can release
        // them.
        host.Step();
        Assert.All(textures, t => Assert.True(t.IsDestroyed, t.Name));
        FadeSplashScreen.veryFirstCallInApp = false;
    }
}
