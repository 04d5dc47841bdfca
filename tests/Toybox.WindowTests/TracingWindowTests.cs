using System;
using Toybox.Engine;
using Toybox.Games.Tracing;
using Toybox.RaylibBackend;
using TracingDirector = Toybox.Games.Tracing.GameDirector;

namespace Toybox.WindowTests;

/// <summary>
/// The tracing game in the real window, traced by autoplay: A and B from the launcher, then 1.
/// Screenshots in the middle of a stroke and of each finished character are kept beside the other
/// window-test screenshots.
/// </summary>
[Collection("window")]
public sealed class TracingWindowTests : IDisposable
{
    private static readonly Rgba Red = Rgba.FromHex(0xFF4F5E);      // the traced colour of A (and K, U)
    private static readonly Rgba Orange = Rgba.FromHex(0xFF922B);   // of B and 1
    private static readonly Rgba Star = Rgba.FromHex(0xFFD33D);     // the cursor
    private readonly RaylibPlatform platform;
    private readonly WindowGame game;
    private World? world;

    public TracingWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        game = new WindowGame(platform);
    }

    public void Dispose() => game.Dispose();

    private void Open(string? scene)
    {
        world = game.Launch(seed: 5, scene);
        world.InputFeed = new Toybox.Autoplay.Autoplay(seed: 5, game: "Tracing");
    }


    private bool RunUntil(Func<bool> condition, float seconds) => WindowRun.RunUntil(world!, condition, seconds);

    private Pixels Shot(string name) => WindowRun.Shot(platform, name);

    // Sampled pixels of the colour within a square of half-size r (world units) around a world point.
    private static int CountNear(Pixels px, Rgba color, Vec3 at, float r) =>
        WindowRun.CountWorld(px, at.x - r, at.y - r, at.x + r, at.y + r, (x, y) => px.Near(x, y, color, 30), stride: 2);

    private static bool Done(TracingDirector? d) => d.IsAlive() && d.CurrentPath >= d.paths.Length;

    // Every stroke of the finished character shows its traced colour at its middle point.
    private static void AssertAllTraced(Pixels px, TracingDirector d, Rgba colour, string what)
    {
        for (var i = 0; i < d.paths.Length; i++)
        {
            var line = d.paths[i].GetComponent<LineRenderer>()!;
            var middle = line.GetPosition(line.positionCount / 2);
            if (line.positionCount == 2)
            {
                middle = Vec3.Lerp(line.GetPosition(0), line.GetPosition(1), 0.5f);
            }

            var n = CountNear(px, colour, middle, 0.25f);
            Assert.True(n > 10, $"{what}: stroke {i + 1} is not traced in its colour at {middle} ({n} samples)");
        }
    }

    [WindowFact]
    public void Autoplay_traces_A_and_B_from_the_launcher_and_then_1_and_the_screens_look_right()
    {
        Open(null);
        Assert.True(RunUntil(() => SceneObject.Find("Picture A") is not null && TracingDirector.Instance is { Cursor: { } }, 20f), "autoplay opened letters tracing on A");
        Assert.True(RunUntil(() => !Toybox.Shell.ShrinkInOut.Instance!.Executing, 5f), "the shrinking shape opened onto the game");

        // Half way down the first stroke of A.
        var a = TracingDirector.Instance!;
        var first = a.paths[0].GetComponent<LineRenderer>()!;
        var from = first.GetPosition(0);
        var to = first.GetPosition(first.positionCount - 1);
        Assert.True(RunUntil(() => a.Cursor!.Dragging && (a.Cursor.Transform.Position - from).Magnitude > 0.5f * (to - from).Magnitude, 10f), "autoplay drags the cursor down the first stroke");
        var mid = Shot("tracing-1-mid-stroke-A");
        var cursorAt = a.Cursor!.Transform.Position;
        Assert.True(CountNear(mid, Star, cursorAt, 0.4f) > 20, "the star cursor shows where it is dragged");
        Assert.True(CountNear(mid, Red, Vec3.Lerp(from, cursorAt, 0.4f), 0.25f) > 10, "the traced part behind the cursor is red");
        Assert.True(CountNear(mid, Red, Vec3.Lerp(cursorAt, to, 0.7f), 0.25f) == 0, "the part ahead of the cursor is not traced yet");

        Assert.True(RunUntil(() => Done(a), 30f), "autoplay traced every stroke of A");
        AssertAllTraced(Shot("tracing-2-finished-A"), a, Red, "A");

        Assert.True(RunUntil(() => SceneObject.Find("Picture B") is not null && Done(TracingDirector.Instance), 40f), "B followed A and was traced");
        AssertAllTraced(Shot("tracing-3-finished-B"), TracingDirector.Instance!, Orange, "B");
        Assert.Empty(world!.Errors);
        world.Dispose();
        world = null;

        Open(TracingScenes.NumbersName);
        Assert.True(RunUntil(() => SceneObject.Find("Picture 1") is not null && Done(TracingDirector.Instance), 30f), "autoplay traced 1");
        AssertAllTraced(Shot("tracing-4-finished-1"), TracingDirector.Instance!, Orange, "1");
        Assert.Empty(world!.Errors);
    }
}
