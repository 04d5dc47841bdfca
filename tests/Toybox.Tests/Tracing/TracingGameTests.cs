/*
 * Plays the tracing game from its real scenes, with pointer input and the shell's buttons. Open
 * starts a scene, CharacterScene tells which letter or digit is loaded, and TraceStroke drags the
 * cursor along the active stroke using the points from PathOf; TraceAll repeats this for a whole
 * alphabet or set of digits. The director and the cursor belong to one character, so they have to
 * be fetched again after a change of character. Other tests in this namespace share
 * CharacterScene.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Tracing;
using Toybox.Shell;
using Toybox.Tests.Shell;
using TracingDirector = Toybox.Games.Tracing.GameDirector;

namespace Toybox.Tests.Tracing;

/// <summary>The tracing game as a child plays it: headless, with presses and drags on the cursor.</summary>
public sealed class TracingGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// game is carried from one case to the next.
    /// </summary>
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>The real game opened on a starting scene at 1920 x 1080, with the shell beside it.</summary>
    internal static HeadlessHost Open(TestGame game, string scene)
    {
        var host = game.Launch(1920, 1080, scene, mute: true);
        host.Step(3);
        return host;
    }

    /// <summary>The one character scene loaded now, or null.</summary>
    internal static string? CharacterScene(HeadlessHost host)
    {
        string? found = null;
        foreach (var s in host.World.Scenes.Loaded)
        {
            if (s.Name.StartsWith(AsyncLoadLetter.Prefix, StringComparison.Ordinal) || s.Name.StartsWith(AsyncLoadNumber.Prefix, StringComparison.Ordinal))
            {
                // Two character scenes at once fail the test here. Callers poll this inside
                // RunUntil, so the rule is checked on each polled frame and not only at the end.
                Assert.Null(found);
                found = s.Name;
            }
        }

        return found;
    }

    /// <summary>
    /// Traces the active stroke as a finger would: presses the cursor, moves along the stroke's
    /// points in small steps and stops just inside the end (where a stroke counts as finished).
    /// Keeps the finger down when <paramref name="lift"/> is false.
    /// </summary>
    internal static void TraceStroke(HeadlessHost host, bool lift = true)
    {
        // Needs a stroke still to trace: once the last one is finished, CurrentPath equals the
        // length of paths and the index is out of range.
        var director = TracingDirector.Instance!;
        var stroke = director.paths[director.CurrentPath].GetComponent<LineRenderer>()!;
        var cursor = director.Cursor!.Transform.Position;
        // Pressing the cursor's own position gives a drag offset of zero, so the cursor is wished
        // exactly to the finger's points.
        host.QueuePress(cursor.XY);
        foreach (var p in PathOf(stroke))
        {
            host.QueueMove(p);
        }

        // Read before the release is queued, so the frame for the release is added by hand. The
        // extra frame in the step lets the game act on the last input.
        var frames = host.Platform.ScriptedFrames;
        if (lift)
        {
            host.QueueRelease(PathOf(stroke)[^1]);
            frames++;
        }

        host.Step(frames + 1);
    }

    // Points along the stroke at most 0.2 apart, ending 3 % of the last segment before its end.
    internal static List<Vec2> PathOf(LineRenderer stroke)
    {
        var points = new List<Vec2>();
        var n = stroke.positionCount;
        for (var i = 1; i < n; i++)
        {
            var a = stroke.GetPosition(i - 1).XY;
            var b = stroke.GetPosition(i).XY;
            if (i == n - 1)
            {
                // A curve finishes within the last 7 % of its final segment, and only before the
                // end, so stopping at 97 % is inside the zone without overshooting.
                b = Vec2.Lerp(a, b, 0.97f);
            }

            // A last segment of length 1 is cut to 0.97, which gives 4.85 and so 5 steps of 0.194.
            // The minimum of 1 keeps a segment of no length from dividing by zero below.
            var steps = Math.Max(1, (int)MathF.Ceiling((b - a).Magnitude / 0.2f));
            // Starts at 1 because the segment's first point is already there, as the end of the
            // segment before or as the place of the press.
            for (var k = 1; k <= steps; k++)
            {
                points.Add(Vec2.Lerp(a, b, (float)k / steps));
            }
        }

        return points;
    }

    /// <summary>
    /// Each order ends with its first character again, to show that the loader wraps round after Z
    /// and after 0.
    /// </summary>
    [Theory]
    [InlineData(TracingScenes.LettersName, "ABCDEFGHIJKLMNOPQRSTUVWXYZA")]
    [InlineData(TracingScenes.NumbersName, "12345678901")]
    public void The_loader_adds_the_first_character_and_swaps_in_the_next_one_on_each_request(string start, string order)
    {
        using var host = Open(game, start);
        var prefix = char.IsAsciiDigit(order[0]) ? "Number" : "Letter";
        // Fetched once and used for the whole round, so the loader has to outlive the characters
        // it swaps.
        var loader = SceneObject.FindFirst<IAsyncLoad>()!;
        foreach (var c in order)
        {
            Assert.Equal(prefix + c, CharacterScene(host));
            Assert.Equal(c, ((AsyncLoadCharacter)loader).CurrentScene);
            loader.OnNext();
            host.Step();
        }

        Assert.Empty(host.World.Errors);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_letter_can_be_traced_to_the_end_and_leads_to_the_next()
    {
        using var host = Open(game, TracingScenes.LettersName);
        TraceAll(host, "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "LetterA");
    }

    [Fact]
    public void Every_digit_can_be_traced_to_the_end_and_leads_to_the_next()
    {
        using var host = Open(game, TracingScenes.NumbersName);
        TraceAll(host, "1234567890", "Number1");
    }

    // For each character in turn: its strokes all made it from the file into the scene, lie on its
    // picture, and can be traced one after the other; the last one brings in the next character.
    private static void TraceAll(HeadlessHost host, string characters, string after)
    {
        // Read separately from the game's own loading, so a stroke that was dropped on its way
        // into the scene shows up as a difference in count.
        var strokes = TracingStrokes.Load(host.World.Content, host.Log);
        for (var i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            Assert.Equal(TracingScenes.SceneName(c), CharacterScene(host));
            var director = TracingDirector.Instance!;
            Assert.Equal(strokes[c].Count, director.paths.Length);
            var picture = SceneObject.Find("Picture " + c)!.GetComponent<SpriteRenderer>()!.sprite!;
            Assert.Equal("trace_" + c, picture.Name);
            var shape = picture.GetPhysicsShape(0);
            for (var s = 0; s < director.paths.Length; s++)
            {
                var line = director.paths[s].GetComponent<LineRenderer>()!;
                foreach (var p in line.Positions)
                {
                    Assert.True(InsideConvex(shape, p.XY), $"{c}: stroke {s + 1} leaves its picture at {p}");
                }

                Assert.Equal(s, director.CurrentPath);
                Assert.True(director.paths[s].Enabled);
                TraceStroke(host);
                // Checked before the next step, while this character's director is still the one
                // in play.
                Assert.True(director.CurrentPath == s + 1, $"{c}: stroke {s + 1} was not finished by tracing it");
            }

            // The next character comes in during this frame; without it the check at the top of
            // the loop would still see the old one.
            host.Step();
        }

        Assert.Equal(after, CharacterScene(host));
        Assert.Empty(host.World.Errors);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The point is inside when it lies on the left of each edge, so the corners must run
    /// counter-clockwise; the modulo closes the last edge back to the first corner. For the edge
    /// (0,0) to (1,0) and the point (0.5,-1) the cross product is -1, so the point is outside. A
    /// point on an edge gives 0 and counts as inside.
    /// </summary>
    private static bool InsideConvex(Vec2[] polygon, Vec2 p)
    {
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            if (((b.x - a.x) * (p.y - a.y)) - ((b.y - a.y) * (p.x - a.x)) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    [Fact]
    public void A_finished_stroke_lets_go_of_the_finger_until_the_cursor_is_pressed_again()
    {
        using var host = Open(game, TracingScenes.LettersName);
        var director = TracingDirector.Instance!;
        var cursor = director.Cursor!;
        var second = director.paths[1];
        var secondStart = second.GetComponent<LineRenderer>()!.GetPosition(0);
        var traced = second.Transform.Children[0].SceneObject.GetComponent<LineRenderer>()!;
        Assert.False(traced.Enabled);
        Assert.False(second.hint!.ActiveSelf);
        Assert.True(director.paths[0].hint!.ActiveSelf);

        // The finger stays down on purpose: the drag has to end because the stroke is finished,
        // not because of a release.
        TraceStroke(host, lift: false);
        Assert.Equal(1, director.CurrentPath);
        Assert.False(cursor.Dragging);
        Assert.False(director.paths[0].hint!.ActiveSelf);
        Assert.True(second.hint.ActiveSelf);

        // The finger, still down, wanders off: the cursor waits on the next stroke's start.
        host.QueueMove(new Vec2(4f, -3f));
        host.QueueMove(new Vec2(5f, -3.5f));
        host.Step(3);
        Assert.Equal(secondStart, cursor.Transform.Position);
        Assert.True(traced.Enabled);
        Assert.All(traced.Positions.ToArray(), p => Assert.Equal(secondStart, p));
        host.QueueRelease(new Vec2(5f, -3.5f));
        host.Step(2);

        // Presses the cursor anew, which is what takes it up again.
        TraceStroke(host);
        Assert.Equal(2, director.CurrentPath);
        Assert.Equal(secondStart, traced.GetPosition(0));
        Assert.NotEqual(secondStart, traced.GetPosition(1));
    }

    [Fact]
    public void The_shell_next_button_skips_the_strokes_left_and_a_new_character_brings_its_own_cursor()
    {
        using var host = Open(game, TracingScenes.LettersName);
        var first = TracingDirector.Instance!;
        var firstCursor = first.Cursor!;
        // One stroke is traced first, so the button is pressed with a character partly done and
        // the new director's index of 0 is a real reset.
        TraceStroke(host);
        Assert.Equal(1, first.CurrentPath);

        host.TapUi(ShellHosts.Ui(MainUI.ApplicationsRoot, "Next Button"));
        host.Step();
        Assert.Equal("LetterB", CharacterScene(host));
        Assert.False(first.IsAlive());
        Assert.False(firstCursor.IsAlive());
        var second = TracingDirector.Instance!;
        Assert.True(second.IsAlive());
        Assert.True(second.Cursor.IsAlive());
        Assert.Single(SceneObject.FindAll<Cursor>());
        // The cursor lives in the starting scene, not in the character's scene, so unloading a
        // character does not remove it by itself. Hence the checks that the old one is gone and
        // that only one exists.
        Assert.Equal(TracingScenes.LettersName, second.Cursor!.SceneObject.Scene?.Name);
        Assert.Equal(0, second.CurrentPath);
    }

    [Theory]
    [InlineData("LetterQ", TracingScenes.LettersName, "LetterR")]
    [InlineData("Number7", TracingScenes.NumbersName, "Number8")]
    public void A_character_opened_alone_starts_its_tracing_game_at_it(string character, string starting, string next)
    {
        using var host = Open(game, character);
        Assert.True(host.RunUntil(() => CharacterScene(host) == character && TracingDirector.Instance?.Cursor is not null, 60), $"{character} did not open in {starting}");
        // The character is added to its starting scene, which is the active one. The next button
        // must then go on from this character and not from the first of the set.
        Assert.Equal(starting, host.World.Scenes.ActiveScene.Name);
        Assert.NotEmpty(TracingDirector.Instance!.paths);

        host.TapUi(ShellHosts.Ui(MainUI.ApplicationsRoot, "Next Button"));
        Assert.True(host.RunUntil(() => CharacterScene(host) == next, 10), $"next after {character} did not bring {next}");
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void The_launcher_opens_letters_and_numbers_tracing_with_the_tracing_music()
    {
        foreach (var (icon, scene, character) in new[] { ("Tracing", TracingScenes.LettersName, "LetterA"), ("Tracing Numbers", TracingScenes.NumbersName, "Number1") })
        {
            using var host = game.Launch();
            host.Step();
            host.RunSeconds(0.5f);
            game.TapIcon(icon);
            Assert.True(host.RunUntil(() => CharacterScene(host) == character, 120), $"{icon} did not bring {character}");
            Assert.Equal(scene, host.World.Scenes.ActiveScene.Name);
            Assert.Equal("musics/tracing_bgm", Audio.Sound.Players.Music.CurrentlyPlaying);
            host.RunSeconds(1f);
            Assert.NotNull(TracingDirector.Instance!.Cursor);

            // Home: the launcher again, with nothing of the game left to answer the next button.
            host.TapUi(ShellHosts.Ui(MainUI.ApplicationsRoot, "Home Button"));
            Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name, 60), "home did not bring the launcher");
            host.Step();
            Assert.Null(CharacterScene(host));
            Assert.Null(SceneObject.FindFirst<IAsyncLoad>());
            Assert.Empty(SceneObject.FindAll<Cursor>());
            // With no loader left the shell's request has nobody to answer it; it must neither
            // bring a character back nor record an error.
            MainUI.Instance!.LoadNext();
            host.Step();
            Assert.Null(CharacterScene(host));
            Assert.Empty(host.World.Errors);
        }
    }
}
