/*
 * Feeds extreme or damaged data to the guide line, the cut notation, the stored map reader and the
 * puzzle lists, and checks that each ends in a bounded result or a refusal that names the fault.
 * List tests start from shipped JSON and alter it, mostly through Break or MoveCutsAway. Some hand
 * the result straight to PuzzleListFile to see which puzzles the reader refuses; others write it
 * to a HostileContent root and launch a game from there to see how play continues. Hosts and games
 * run with throwOnError off, so that logged errors can be examined afterwards.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Tests.Content;
using SnackScene = Toybox.Games.Snack.SnackScene;

namespace Toybox.Tests.Reliability;

/// <summary>Faults found by hostile and mutated input in the puzzle data readers and the guide line.</summary>
[Collection(ReliabilityRuns.Name)]
public sealed class ContentFaultTests : IDisposable
{
    private const string LettersFile = "resources/puzzles/letters.puzzles.json";
    private const string SnackFile = "resources/puzzles/snack.puzzles.json";

    private readonly HeadlessHost host = TestGame.Bare(throwOnError: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The lengths run from zero through ever longer cuts to values that are not finite. In the
    /// last row both ends are finite, but the second path runs from -x to x, and twice
    /// float.MaxValue overflows to infinity.
    /// </summary>
    public static TheoryData<float, float> Lengths() => new()
    {
        { 0f, 0f },
        { 1f, 0f },
        { 1e6f, 0f },
        { 1e7f, 0f },
        { 1e30f, 1e30f },
        { float.PositiveInfinity, 0f },
        { float.NaN, 0f },
        { float.MaxValue, -float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task The_guide_line_ends_for_any_length(float x, float y)
    {
        var template = SceneObject.CreateTemplate("lineDash");
        template.AddComponent<LineRenderer>();
        var dashed = new SceneObject("Guide").AddComponent<DashedPath>(d => d.lineDash = template);
        var mask = new SceneObject("Mask").AddComponent<BoxCollider2D>(b => b.size = new Vec2(2f, 2f));

        // The walk runs on another thread because a loop that never ended would otherwise hold up
        // the test itself, and no timeout could be reported.
        var run = Task.Run(() =>
        {
            dashed.LoadPath([new Vec2(x, y), Vec2.Zero], loop: true, mask: null);
            // This line goes through the origin, the middle of the 2 by 2 mask, so the masked walk
            // is tried with the same lengths.
            dashed.LoadPath([new Vec2(-x, y), new Vec2(x, -y)], loop: false, mask: mask);
        });

        // A watchdog, not a speed check: the walk used to never end for the longest cuts.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        // WhenAny does not rethrow what its task threw; awaiting the finished run does, so an
        // exception from LoadPath fails the test.
        await run;
        Assert.True(dashed.dashes <= DashedPath.MaxPositions);
    }

    /// <summary>
    /// Both numbers lie beyond the largest float, about 3.4e38. Parsing such text as a float in
    /// .NET can give infinity without an error, so the notation has to refuse it itself.
    /// </summary>
    [Theory]
    [InlineData("[(1" + "000000000000000000000000000000000000000" + ", 0), (1, 1)]")]
    [InlineData("[(0, 0), (1, -9999999999999999999999999999999999999999999)]")]
    public void The_cut_notation_refuses_numbers_beyond_a_float(string text)
    {
        var e = Assert.Throws<FormatException>(() => Cut.Parse(text));
        Assert.StartsWith("Not a cut", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_largest_float_still_reads_and_writes_back()
    {
        // The largest float leaves no room for rounding up: text shortened to 3.403e38 would
        // already be out of range when read back.
        var cut = new Cut(new Vec2(float.MaxValue, -float.MaxValue), new Vec2(float.Epsilon, 0f));
        var back = Cut.Parse(cut.ToString());
        Assert.Equal(cut.start, back.start);
    }

    [Fact]
    public void A_stored_map_with_one_key_in_two_live_slots_is_refused_naming_the_key()
    {
        var map = new SerializableDictionary<string, Vec3> { ["a"] = Vec3.One };
        // The hash is taken from a real map, so the stored hashes match the key and the repeated
        // key is what the reader must object to.
        var h = map.GetStoredFields().HashCodes[0];
        var buckets = new JsonArray(-1, -1, -1);
        // A bucket holds the index of its first slot, and -1 means none. This one leads to slot 1,
        // whose _Next leads to slot 0, so both live slots are reachable through one proper chain.
        // Slot 2 is unused.
        buckets[h % 3] = 1;
        var json = new JsonObject
        {
            ["_Buckets"] = buckets,
            ["_HashCodes"] = new JsonArray(h, h, -1),
            ["_Next"] = new JsonArray(-1, 0, -1),
            ["_Count"] = 2,
            ["_Version"] = 2,
            ["_FreeList"] = -1,
            ["_FreeCount"] = 0,
            ["_Keys"] = new JsonArray("a", "a", null),
            ["_Values"] = new JsonArray(new JsonArray(0, 0, 0), new JsonArray(1, 1, 1), null),
        }.ToJsonString();

        var e = Assert.Throws<InvalidDataException>(() => StoredMapJson.Read(json, StoredValueCodec.Vec3));
        Assert.Contains("\"a\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("_Keys", e.Message, StringComparison.Ordinal);
    }

    /// <summary>One change to the fourth letter of the shipped list, and what its refusal line must say.</summary>
    public static TheoryData<string, string> BrokenPuzzles() => new()
    {
        { "select-unmade", "no piece 'Snack_9'" },
        { "position-unmade", "the recipe makes no piece 'Snack_" },
        { "empty-recipe", "the recipe cuts nothing" },
        { "huge-position", "not a finite point" },
        { "huge-cut", "beyond 1000 world units" },
        { "infinite-cut", "too large for a coordinate" },
        { "duplicate-key", "is in two live slots" },
        { "missing-sprite", "no sprite 'letters/letter_nothing'" },
        { "flipped-hash", "_HashCodes" },
    };

    [Theory]
    [MemberData(nameof(BrokenPuzzles))]
    public void One_broken_puzzle_is_refused_with_one_line_and_the_others_still_play(string change, string problem)
    {
        // Index 3 is the fourth puzzle; whole puzzles stand on both sides of it, so the test shows
        // that reading goes on past a refusal.
        var root = JsonNode.Parse(HostileContent.Shipped(LettersFile))!;
        var puzzle = root["puzzles"]![3]!;
        Break(puzzle, change);

        var content = new ContentLibrary(ContentFiles.Dir, host.Log);
        var refused = new List<string>();
        var list = PuzzleListFile.Parse(root.ToJsonString(), "letters.puzzles.json", content.LoadSprite, refused.Add);

        Assert.Equal(25, list.puzzles.Count);
        var line = Assert.Single(refused);
        Assert.Contains("letters.puzzles.json: puzzles[3]", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        // Without a callback to take the refusals, the same text makes the reader throw instead of
        // leaving out the puzzle.
        Assert.Throws<InvalidDataException>(() => PuzzleListFile.Parse(root.ToJsonString(), "letters.puzzles.json", content.LoadSprite));
    }

    [Fact]
    public void A_list_that_stops_being_json_keeps_every_whole_puzzle_before_the_break()
    {
        var text = System.Text.Encoding.UTF8.GetString(HostileContent.Shipped(LettersFile));
        var twentieth = text.IndexOf("\"letters/letter_U\"", StringComparison.Ordinal);
        // The quoted sprite name is 18 characters long, so the text resumes right behind it, after
        // the stray commas. The break thus falls inside the puzzle at index 20, and the 20 before
        // it, up to letter_T at index 19, are whole.
        var broken = string.Concat(text.AsSpan(0, twentieth), "\"letters/letter_U\",,", text.AsSpan(twentieth + 18));

        var content = new ContentLibrary(ContentFiles.Dir, host.Log);
        var refused = new List<string>();
        var list = PuzzleListFile.Parse(broken, "letters.puzzles.json", content.LoadSprite, refused.Add);

        Assert.Equal(20, list.puzzles.Count);
        Assert.Equal("letter_T", list.puzzles[19].sprite!.Name);
        var line = Assert.Single(refused);
        Assert.Contains("letters.puzzles.json stops being valid JSON after its first 20 puzzles", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_letters_game_plays_the_rest_of_a_list_with_a_broken_puzzle()
    {
        // Declared before the game so that it is disposed after it: the game reads its content
        // from this root while it runs.
        using var content = new HostileContent();
        var root = JsonNode.Parse(HostileContent.Shipped(LettersFile))!;
        Break(root["puzzles"]![0]!, "select-unmade");
        content.WriteText(LettersFile, root.ToJsonString());
        using var testGame = new TestGame();
        var game = testGame.Launch(scene: LettersScene.Name, mute: true, throwOnError: false, contentRoot: content.Root);
        game.Step(120);

        var director = SceneObject.FindFirst<GameDirector>()!;
        Assert.Equal(25, director.puzzleList!.puzzles.Count);
        // The refused first puzzle leaves no gap in the list: letter_B moves up to index 0.
        Assert.Equal("letter_B", director.puzzleList.puzzles[0].sprite!.Name);
        Assert.Single(game.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("stand-in", StringComparison.Ordinal));
        Assert.Empty(game.World.Errors);
        // A list that loads is not enough; a count above zero shows that a puzzle was really put
        // into play.
        Assert.True(SceneObject.FindFirst<PuzzlePlayer>()!.PiecesList.InitialCount > 0);
    }

    /// <summary>Every cut of the puzzle moved off the picture: each crosses nothing and makes no piece.</summary>
    private static void MoveCutsAway(JsonNode puzzle)
    {
        var recipe = puzzle["recipe"]!.GetValue<string>();
        // The pattern captures the bracketed pair of points and stops at the first closing
        // bracket. A cut from (0, -3) to (0, 3) becomes one from (40, 37) to (40, 43). SELECT
        // lines stay as they are, so the reader still finds the piece names it looks for.
        puzzle["recipe"] = System.Text.RegularExpressions.Regex.Replace(recipe, @"CUT (\[[^\]]*\])", m =>
        {
            var cut = Cut.Parse(m.Groups[1].Value);
            var away = new Vec2(40f, 40f);
            return "CUT " + new Cut(cut.start + away, cut.end + away);
        });
    }

    /// <summary>
    /// The cases are a broken first letter, a snack list with only index 5 left whole, and a letter
    /// list with nothing left to play.
    /// </summary>
    public static TheoryData<string, string, int[]> Unbuildable() => new()
    {
        { LettersScene.Name, LettersFile, [0] },
        { SnackScene.Name, SnackFile, [0, 1, 2, 3, 4, 6, 7, 8, 9] },
        { LettersScene.Name, LettersFile, [.. System.Linq.Enumerable.Range(0, 26)] },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void A_puzzle_that_cannot_be_built_is_refused_with_one_line_and_the_game_goes_on_to_the_next(string scene, string file, int[] broken)
    {
        using var content = new HostileContent();
        var root = JsonNode.Parse(HostileContent.Shipped(file))!;
        var puzzles = root["puzzles"]!.AsArray();
        foreach (var i in broken)
        {
            MoveCutsAway(puzzles[i]!);
        }

        content.WriteText(file, root.ToJsonString());
        using var testGame = new TestGame();
        var game = testGame.Launch(scene: scene, mute: true, throwOnError: false, contentRoot: content.Root);
        Assert.True(game.RunUntil(() => SceneObject.FindFirst<PuzzlePlayer>() is { puzzleList: not null }, 60));
        var player = SceneObject.FindFirst<PuzzlePlayer>()!;

        // The reader finds nothing wrong: the names of the pieces are all there in the recipes.
        Assert.Equal(puzzles.Count, player.puzzleList!.puzzles.Count);
        var all = broken.Length == puzzles.Count;
        // Pieces must turn up exactly when some puzzle was left whole. With all of them broken,
        // the wait is meant to run to its limit.
        Assert.Equal(!all, game.RunUntil(() => player.PiecesList.InitialCount > 0, 60 * 10));
        // More steps after the outcome is known give repeated attempts time to show up as extra
        // refusals.
        game.Step(60 * 5);

        var refusals = new List<LogEntry>(game.Log.Entries).FindAll(e => e.Message.StartsWith("Puzzle refused: ", StringComparison.Ordinal));
        Assert.NotEmpty(refusals);
        foreach (var line in refusals)
        {
            Assert.Equal(LogLevel.Error, line.Level);
            // A moved cut makes no piece, so the failure appears at the later SELECT that asks for
            // one. The line must give the puzzle's index, its sprite, the recipe line and the
            // missing name.
            Assert.Matches(@"^Puzzle refused: puzzle (\d+) \((letter|snack)_\w+\) cannot be built: Recipe line \d+ ""SELECT \w+"": no piece is named '\w+'\.$", line.Message);
        }

        Assert.Empty(game.World.Errors);
        // A tagged piece without a PieceController would be a leftover of a build that was given
        // up halfway.
        Assert.Empty(SceneObject.FindAllWithTag(PuzzlePlayer.PieceTag).FindAll(p => p.GetComponent<PieceController>() is null));
        if (all)
        {
            // Each once, then one line for the list, and no more tries.
            Assert.Equal(puzzles.Count, refusals.Count);
            Assert.Single(game.Log.Entries, e => e.Message == "No letter of the list can be built; there is none to play.");
            return;
        }

        var playing = player.puzzleList.puzzles.IndexOf(player.Current!);
        Assert.DoesNotContain(playing, broken);
        // At least one broken puzzle was met on the way, and the refusals may not outnumber the
        // broken puzzles, which bounds repeated tries.
        Assert.InRange(refusals.Count, 1, broken.Length);
        if (scene == LettersScene.Name)
        {
            // The broken letter is behind the child: the next launch starts at the one played.
            Assert.Equal(1, playing);
            Assert.Equal(1, SceneObject.FindFirst<GameDirector>()!.CurrentPuzzleIndex);
        }
    }

    /// <summary>
    /// Applies one named change to the puzzle's JSON in place, so the caller's root carries it when
    /// written out. Each name aims at a different check of the reader, and an unknown name throws,
    /// so a misspelt case cannot run on unchanged data.
    /// </summary>
    private static void Break(JsonNode puzzle, string change)
    {
        var map = puzzle["namedPiecesPositions"]!;
        switch (change)
        {
            case "select-unmade":
                // The one cut before the second SELECT does not make a Snack_9, so that name
                // refers to nothing.
                puzzle["recipe"] = "SELECT Snack;CUT [(0, -3), (0, 3)];SELECT Snack_9;CUT [(0, -3), (0, 3)];";
                break;
            case "position-unmade":
                // The recipe is cut down to a single cut while the position map is left alone, so
                // the map names pieces that are no longer made.
                puzzle["recipe"] = "SELECT Snack;CUT [(0, -3), (0, 3)];";
                break;
            case "empty-recipe":
                puzzle["recipe"] = string.Empty;
                break;
            case "huge-position":
                // 3e38 is still below the largest float, about 3.4e38, so the value does not
                // become infinite just by being read.
                map["_Values"]![0]![0] = 3e38;
                break;
            case "huge-cut":
                // The digits are put in front of the first coordinate of each cut: a 0 there
                // becomes 100000000, which a float can hold but which is far beyond 1000 units.
                puzzle["recipe"] = puzzle["recipe"]!.GetValue<string>().Replace("CUT [(", "CUT [(10000000", StringComparison.Ordinal);
                break;
            case "infinite-cut":
                // Forty-five nines in front make the number too large for a float, unlike the case
                // above, so a different check has to refuse it.
                puzzle["recipe"] = puzzle["recipe"]!.GetValue<string>().Replace("CUT [(", "CUT [(" + new string('9', 45), StringComparison.Ordinal);
                break;
            case "duplicate-key":
                // Slot 1 takes slot 0's key, hash and bucket, chained in front of it.
                var h = map["_HashCodes"]![0]!.GetValue<int>();
                var capacity = map["_Buckets"]!.AsArray().Count;
                var buckets = map["_Buckets"]!.AsArray();
                // Any bucket that starts at slot 1 is emptied, so the slot is not also reached
                // through its old chain. This must come before the new head is set, or the loop
                // would erase that too.
                for (var b = 0; b < capacity; b++)
                {
                    if (buckets[b]!.GetValue<int>() == 1)
                    {
                        buckets[b] = -1;
                    }
                }

                buckets[h % capacity] = 1;
                map["_HashCodes"]![1] = h;
                map["_Next"]![1] = 0;
                map["_Keys"]![1] = map["_Keys"]![0]!.GetValue<string>();
                break;
            case "missing-sprite":
                puzzle["sprite"] = "letters/letter_nothing";
                break;
            case "flipped-hash":
                // Flipping the lowest bit changes the hash by exactly one, for example 6 to 7, so
                // it no longer agrees with the key stored beside it.
                map["_HashCodes"]![0] = map["_HashCodes"]![0]!.GetValue<int>() ^ 1;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(change));
        }
    }
}
