/*
 * Drives a headless game one frame at a time and checks the world's change record, which tells
 * whether the frame just stepped could show anything new. The short tests start from Settled, a
 * small scene already proven still, then disturb it, step, and read Changed before the next step
 * replaces the answer. The longer ones launch real scenes, let them come to rest, and compare the
 * running ChangedFrames count before and after a wait. Settled hands its host over undisposed, so
 * each test that calls it takes on the disposal.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;
using Toybox.Tests.Shell;

namespace Toybox.Tests.Rendering;

/// <summary>Which frames a window must draw: those that can show something the previous one did not.</summary>
public sealed class StillFrameTests
{
    /// <summary>A camera, a sprite, a mesh, a line, a UI image and a GUI label: every kind of thing a frame draws.</summary>
    private sealed class StillScene
    {
        public StillScene()
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            Texture = Texture2D.Solid(4, 4, Rgba.White);
            Sprite = new SceneObject("piece").AddComponent<SpriteRenderer>(r => r.sprite = new Sprite(Texture, "white", 4f));
            var quad = new Mesh { Vertices = new[] { new Vec3(0, 0, 0), new Vec3(1, 0, 0), new Vec3(0, 1, 0) }, Triangles = new[] { 0, 1, 2 } };
            var meshObject = new SceneObject("mesh");
            // Read back from the filter instead of keeping quad, so a later change to the vertices
            // reaches the very mesh the filter hands out.
            Mesh = meshObject.AddComponent<MeshFilter>(f => f.mesh = quad).mesh!;
            meshObject.AddComponent<MeshRenderer>();
            Line = new SceneObject("line").AddComponent<LineRenderer>(l =>
            {
                // The count comes first because point 1 exists only in a line of two points. Point
                // 0 keeps its initial value.
                l.positionCount = 2;
                l.SetPosition(1, new Vec3(1, 1, 0));
            });
            Label = new SceneObject("gui").AddComponent<GuiLabel>();
        }

        public Camera Camera { get; }

        public Texture2D Texture { get; }

        public SpriteRenderer Sprite { get; }

        public Mesh Mesh { get; }

        public LineRenderer Line { get; }

        public GuiLabel Label { get; }
    }

    /// <summary>
    /// Its text is a plain field, so setting it notifies nobody. A new text can only be noticed
    /// through what OnGui asks to be drawn.
    /// </summary>
    private sealed class GuiLabel : Component
    {
        public string text = "one";

        protected override void OnGui() => Gui.Label(new Rect(10, 10, 200, 40), text);
    }

    /// <summary>
    /// Builds the scene and steps three frames; the check reads the third, by which time the first
    /// appearance of everything must be over. Whatever Changed reports next is therefore due to the
    /// caller's own action.
    /// </summary>
    private static (HeadlessHost Host, StillScene Scene) Settled()
    {
        var host = TestGame.Bare();
        var scene = new StillScene();
        host.Step(3);
        Assert.False(host.World.Changes.Changed, "a scene where nothing moves is still");
        return (host, scene);
    }

    /// <summary>
    /// One entry per kind of change, each applied to a fresh settled scene. The key is both the
    /// name of the test case and its failure message, so adding an entry adds a case. A new value
    /// has to differ from the settled one: the texture entry, for instance, writes 64 zero bytes,
    /// four for each of its 16 pixels, over solid white. The uncovered window alters nothing in the
    /// scene and invalidates the record directly.
    /// </summary>
    private static readonly Dictionary<string, Action<HeadlessHost, StillScene>> ChangeOf = new()
    {
        ["a piece moves"] = (_, s) => s.Sprite.Transform.Position = new Vec3(0.5f, 0, 0),
        ["a piece is tinted"] = (_, s) => s.Sprite.color = new Rgba(1, 0, 0),
        ["a piece is hidden"] = (_, s) => s.Sprite.Enabled = false,
        ["a texture's pixels change"] = (_, s) => s.Texture.SetPixels(new byte[4 * 4 * 4]),
        ["a mesh's vertices change"] = (_, s) => s.Mesh.Vertices = new[] { new Vec3(0, 0, 0), new Vec3(2, 0, 0), new Vec3(0, 1, 0) },
        ["a line's point moves"] = (_, s) => s.Line.SetPosition(1, new Vec3(1, 2, 0)),
        ["a line gets wider"] = (_, s) => s.Line.startWidth = 0.3f,
        ["the GUI label's text changes"] = (_, s) => s.Label.text = "two",
        ["the camera moves"] = (_, s) => s.Camera.Transform.Position = new Vec3(1, 0, -10),
        ["the camera zooms"] = (_, s) => s.Camera.orthographicSize = 4f,
        ["the background colour changes"] = (_, s) => s.Camera.backgroundColor = Rgba.Black,
        ["the screen is resized"] = (h, _) => h.Platform.ScreenWidth = 1024,
        ["the window is uncovered"] = (h, _) => h.World.Changes.Invalidate(),
        ["a new piece appears"] = (_, s) => new SceneObject("new").AddComponent<SpriteRenderer>(r => r.sprite = s.Sprite.sprite),
        ["a piece is destroyed"] = (_, s) => SceneObject.Destroy(s.Sprite.SceneObject),
    };

    /// <summary>
    /// Only the names go to the theory, as plain strings that the runner can list; the test looks
    /// the action up again by name.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeOf.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_that_shows_something_new_is_drawn_and_the_still_frame_after_it_is_not(string change)
    {
        var (host, s) = Settled();
        using var _ = host;
        ChangeOf[change](host, s);

        host.Step();
        Assert.True(host.World.Changes.Changed, change);
        // The second step has no new cause. Without it, a record that reported a change in every
        // frame would pass.
        host.Step();
        Assert.False(host.World.Changes.Changed, "nothing changed after: " + change);
    }

    /// <summary>
    /// The settled scene holds nothing that reacts to a pointer or a key, so the input alone must
    /// make the frame count as changed.
    /// </summary>
    [Fact]
    public void A_frame_with_input_is_always_drawn_even_when_nothing_answers_it()
    {
        var (host, _) = Settled();
        using var owned = host;
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(5, 5), PointerHeld = true });
        host.Step();
        Assert.True(host.World.Changes.Changed, "press");

        // A finger held still is no news; moving it or lifting it is.
        host.Step();
        Assert.False(host.World.Changes.Changed, "held still");
        // PointerHeld is left unset here. The lift that follows counts as news only if the finger
        // is still down after this move.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(9, 5) });
        host.Step();
        Assert.True(host.World.Changes.Changed, "moved");
        host.Platform.Enqueue(new ScriptedFrame { PointerHeld = false });
        host.Step();
        Assert.True(host.World.Changes.Changed, "lifted");
        host.Platform.Enqueue(new ScriptedFrame { KeysDown = new[] { Key.A } });
        host.Step();
        Assert.True(host.World.Changes.Changed, "key");
        // No frame is queued for this step, so the key press must count once and not linger.
        host.Step();
        Assert.False(host.World.Changes.Changed);
    }

    [Fact]
    public void Every_frame_with_live_particles_is_drawn_and_the_scene_is_still_once_they_are_gone()
    {
        var (host, _) = Settled();
        using var owned = host;
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>(p =>
        {
            p.burstCount = 5;
            p.lifetime = 0.3f;
            p.duration = 0.1f;
            p.lifetimeVariance = 0f;
        });
        var drawnWhileAlive = 0;
        var framesAlive = 0;
        // The burst needs a step to come out; before it the particle count could be zero and the
        // loop would end without checking anything.
        host.Step();
        while (ps.ParticleCount > 0)
        {
            framesAlive++;
            // Changed speaks of the latest step only, so it is read before the loop steps again.
            drawnWhileAlive += host.World.Changes.Changed ? 1 : 0;
            host.Step();
        }

        // Guards against an empty proof: with no live frames the two counts would match at zero.
        Assert.True(framesAlive > 5);
        Assert.Equal(framesAlive, drawnWhileAlive);
        // The loop ends on the step that removed the last particles, which may itself change the
        // picture. Two more steps get past that, and only the second is checked.
        host.Step(2);
        Assert.False(host.World.Changes.Changed);
    }

    [Fact]
    public void Every_frame_of_a_running_transition_is_drawn()
    {
        var (host, _) = Settled();
        using var owned = host;
        var fade = new SceneObject("Fade").AddComponent<FadeToBlack>();
        Assert.True(fade.Execute(0.5f, () => { }));
        host.Step();
        var frames = 0;
        // The alpha seen in the previous frame. It starts at 0, so an opening frame that is still
        // fully clear is not required to be drawn.
        var alpha = 0f;
        while (fade.Executing)
        {
            // Held at full black for a frame, the picture is the same; every step of the fade is drawn.
            if (fade.Alpha != alpha)
            {
                Assert.True(host.World.Changes.Changed, $"frame {frames} of the fade, at alpha {fade.Alpha}");
                frames++;
            }

            alpha = fade.Alpha;
            host.Step();
        }

        // Shows that the fade really went through many distinct alphas, as the check inside the
        // loop is skipped whenever alpha stands still.
        Assert.True(frames > 20);
        host.Step(2);
        Assert.False(host.World.Changes.Changed);
    }

    [Fact]
    public void The_launcher_and_the_settings_screen_at_rest_draw_nothing()
    {
        using var game = new TestGame();
        var host = game.Launch();
        host.Step();
        host.RunSeconds(8f);
        // The count is compared, not Changed, because a single frame drawn anywhere in the ten
        // seconds must fail the test, not just one at the end.
        var drawn = host.World.Changes.ChangedFrames;
        host.RunSeconds(10f);
        Assert.Equal(drawn, host.World.Changes.ChangedFrames);

        host.TapUi(ShellHosts.Ui(MainUI.MainLauncherRoot, "Settings Button"));
        host.RunSeconds(8f);
        // The tap and the opening of the settings screen draw frames of their own, so a new
        // baseline is taken after another eight seconds.
        drawn = host.World.Changes.ChangedFrames;
        host.RunSeconds(10f);
        Assert.Equal(drawn, host.World.Changes.ChangedFrames);
    }

    [Fact]
    public void The_memory_deck_waiting_draws_only_its_swinging_sun_and_that_in_half_pixel_steps()
    {
        using var game = new TestGame();
        // The seed is fixed because the deck dealt depends on it, and the sun is looked up only in
        // a day deck.
        var host = game.Launch(scene: "Memory", seed: 2);
        host.RunSeconds(20f);
        var sun = SceneObject.Find("Sun");
        Assert.True(sun is not null && sun.ActiveInHierarchy, "seed 2 deals a day deck");

        // Ten seconds of waiting: the sun turns in every frame, but a frame is drawn only once
        // some corner has moved half a pixel, and then only around the sun.
        var drawn = 0;
        var frames = (int)(10f / TestGame.Step);
        var before = sun.Transform.LocalRotation;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (host.World.Changes.Changed)
            {
                drawn++;
                // Damage is examined only in frames that changed; each must stay under a tenth of
                // the screen's pixels.
                Assert.False(host.World.Changes.Damage.IsWholeScreen);
                Assert.True(host.World.Changes.Damage.Area < 0.1 * host.World.ScreenWidth * host.World.ScreenHeight, $"{host.World.Changes.Damage.Area} pixels");
            }
        }

        // Proves that the sun did turn, since a sun standing still would also give few drawn
        // frames.
        Assert.NotEqual(before, sun.Transform.LocalRotation);
        // Both ends matter: fewer than 10 would mean the turning hardly reaches the screen, more
        // than half the frames that steps too small to see are being drawn.
        Assert.InRange(drawn, 10, frames / 2);
    }

    [Fact]
    public void A_letters_puzzle_waiting_for_a_finger_draws_nothing_but_its_hint_and_then_rests()
    {
        using var game = new TestGame();
        var host = game.Launch(scene: "Letters");
        Toybox.Scenery.IdleHint? hint = null;
        // The hint is searched for again at each try because it may not exist yet. An IdleSeconds
        // above zero marks the start of the wait, from which the times below are counted.
        Assert.True(host.RunUntil(() => (hint = SceneObject.FindFirst<Toybox.Scenery.IdleHint>()) is { IdleSeconds: > 0f }, 600), "the letter was not built");

        // The pieces grow in, then nothing moves until the hint comes.
        host.RunSeconds(2f);
        var drawn = host.World.Changes.ChangedFrames;
        // With the two seconds already run this stops about half a second short of the delay; the
        // one second run after it then ends about half a second past it.
        host.RunSeconds(Toybox.Scenery.IdleHint.Delay - 2.5f);
        Assert.False(hint!.Showing);
        Assert.Equal(drawn, host.World.Changes.ChangedFrames);

        // The hint is drawn while it shows; a touch puts it away and the puzzle is still again.
        host.RunSeconds(1f);
        Assert.True(hint.Showing);
        Assert.True(host.World.Changes.ChangedFrames > drawn);
        host.Tap(new Vec2(0f, -4.5f));
        host.RunSeconds(0.5f);
        drawn = host.World.Changes.ChangedFrames;
        // Half a second has passed since the tap, so this again ends about half a second before
        // the hint is due.
        host.RunSeconds(Toybox.Scenery.IdleHint.Delay - 1f);
        Assert.Equal(drawn, host.World.Changes.ChangedFrames);

        // Left alone, the hint plays its rounds and the screen is still again.
        host.RunSeconds(1f + (Toybox.Scenery.IdleHint.Rounds * Toybox.Scenery.IdleHint.Period) + 0.5f);
        Assert.False(hint.Showing);
        drawn = host.World.Changes.ChangedFrames;
        // Long enough to catch a hint that returns without a touch.
        host.RunSeconds(30f);
        Assert.Equal(drawn, host.World.Changes.ChangedFrames);
    }
}
