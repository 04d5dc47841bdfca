/*
 * Drives the puzzle creator tool through a headless host and checks AuthoredPuzzles.Save when a
 * recording or the file system gets in its way. A test usually scripts taps, keys and drags to cut
 * a picture, lays the pieces aside, saves, and then compares the result's message with what is on
 * disk. Author does that setup for the tests that only need a puzzle ready to save. An unchanged
 * puzzle is answered with "Already saved", so tests that need another write move a piece first.
 * The lists go into a temporary folder of the test's own.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>
/// "Save" under the faults a family's computer meets: recordings that would replay otherwise, two
/// tools saving at once, lists changed, linked, locked or on a full disk, awkward names, and lists
/// holding a puzzle that cannot be played.
/// </summary>
public sealed class PuzzleSaveFaultTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side do not see
    /// each other's lists.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-savefault-" + Guid.NewGuid().ToString("N"));

    public PuzzleSaveFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_cut_of_a_part_dragged_aside_is_refused_because_replaying_it_would_cut_both_halves_at_home()
    {
        var list = Path.Combine(dir, "mine.puzzles.json");
        PuzzleCreatorTool tool = null!;
        // NewHost hands the tool out through the callback, so the variable needs a placeholder
        // value until then.
        using var host = PuzzleCreatorToolTests.NewHost(PuzzleCreatorToolTests.Square(2f), t => tool = t);

        // Select the picture and cut it; drag the part still selected aside; cut it again without selecting.
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-3f, 0.5f), new Vec2(3f, 0.5f));
        host.Step();
        host.PressKeys(Key.X);
        host.Step();
        // The grab point is worked out from the piece as it lies now, so the drag starts on the
        // piece itself.
        var grab = PuzzleScenarioTests.GrabPoint(SceneObject.Find("Snack_1")!);
        host.Drag(grab, grab + new Vec2(5f, 0f));
        host.PressKeys(Key.C);
        // The second cut is placed relative to where the piece ended up, so it crosses only the
        // part that was moved and gives three pieces: one uncut half and two quarters.
        var moved = SceneObject.Find("Snack_1")!.Transform.Position.XY;
        host.Drag(moved + new Vec2(0.3f, -3f), moved + new Vec2(0.3f, 3f));
        host.Step();
        Assert.Equal(3, AuthoredPuzzles.LivePieces().Count);
        PuzzleSaveTests.MoveAllAside(host);

        // The pieces were laid aside first because Save also refuses pieces still sitting in the
        // picture, and that message would hide the one this test is about.
        var result = AuthoredPuzzles.Save(tool, list);
        // Replayed at home, the second line crosses both halves and makes four pieces.
        Assert.False(result.Saved);
        Assert.StartsWith("Not saved: the puzzle player cannot build this recording", result.Message, StringComparison.Ordinal);
        Assert.Contains("'Snack_secondSide_2'", result.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(list));
    }

    [Fact]
    public void Whatever_save_accepts_replays_to_the_same_pieces()
    {
        // The fixed seed repeats the same choices from run to run, so a failing round can be
        // reproduced.
        var random = new Random(2026);
        var accepted = 0;
        for (var round = 0; round < 12; round++)
        {
            var list = Path.Combine(dir, "round" + round + ".puzzles.json");
            PuzzleCreatorTool tool = null!;
            using var host = PuzzleCreatorToolTests.NewHost(PuzzleCreatorToolTests.Square(2f), t => tool = t);
            host.Tap(Vec2.Zero);
            for (var step = 0; step < 4; step++)
            {
                // A cut through a random part, sometimes after dragging it aside, sometimes without a new selection.
                var pieces = AuthoredPuzzles.LivePieces();
                // Before the first cut there are no pieces. The part is then null, selecting and
                // dragging are skipped, and the line goes through the middle of the picture that
                // was tapped.
                var part = pieces.Count == 0 ? null : pieces[random.Next(pieces.Count)];
                var at = part is null ? Vec2.Zero : PuzzleScenarioTests.GrabPoint(part);
                // Next(3) gives 0, 1 or 2, so a part is newly selected about two times in three;
                // otherwise the cut falls to whatever selection the tool already has.
                if (part is not null && random.Next(3) > 0)
                {
                    host.PressKeys(Key.Z);
                    host.Tap(at);
                }

                if (part is not null && random.Next(3) == 0)
                {
                    host.PressKeys(Key.X);
                    host.Step();
                    // The upper bounds are exclusive: the shift is a whole number from -4 to 4
                    // across and from -2 to 2 up or down.
                    host.Drag(at, at + new Vec2(random.Next(-4, 5), random.Next(-2, 3)));
                    // The piece may have moved, so the old point could now miss it; the cut has to
                    // be centred on its new place.
                    at = PuzzleScenarioTests.GrabPoint(part);
                }

                host.PressKeys(Key.C);
                var angle = (float)(random.NextDouble() * Math.PI);
                var d = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * 3f;
                host.Drag(at - d, at + d);
                host.Step();
            }

            // Laid aside by hand: a sliver may be too thin for a scripted finger to catch.
            var onScreen = new Dictionary<string, Vec2[]>(StringComparer.Ordinal);
            var laid = AuthoredPuzzles.LivePieces();
            for (var i = 0; i < laid.Count; i++)
            {
                laid[i].Transform.Position = new Vec3(PuzzleSaveTests.AsideOf(i).x, PuzzleSaveTests.AsideOf(i).y, 0f);
                // Outlines are noted under the piece's name before saving, to be compared with
                // what the stored recipe builds.
                onScreen[laid[i].Name] = laid[i].GetComponent<PolygonCollider2D>()!.GetPath(0);
            }

            if (!AuthoredPuzzles.Save(tool, list).Saved)
            {
                // A refusal is a valid outcome here. The promise under test covers only recordings
                // that Save accepts.
                continue;
            }

            accepted++;
            var saved = Assert.Single(AuthoredPuzzles.Load(list).puzzles);
            // Rebuilds the pieces from the stored puzzle alone; a null result leaves the reason in
            // problem.
            var made = PuzzleReplay.Pieces(saved, out var problem);
            Assert.True(made is not null, problem);
            Assert.Null(PuzzleReplay.Difference(onScreen, made!));
            // Makes the tool's world current again after loading and replaying, before the host is
            // disposed at the end of the round.
            tool.World.MakeCurrent();
        }

        // The lower bound stops the test from passing merely because Save refused nearly
        // everything.
        Assert.InRange(accepted, 3, 12);
    }

    [Fact]
    public void Two_tools_saving_to_one_list_at_once_lose_no_puzzle()
    {
        var list = Path.Combine(dir, "shared.puzzles.json");
        // Two threads with 8 saves each must leave 16 puzzles, at indexes 0 to 15.
        const int savesEach = 8;
        var reported = new List<int>[2];
        var failures = new List<string>();
        var threads = new Thread[2];
        // Holds both threads until each has its pieces laid out, so that the save loops overlap
        // instead of running one after the other.
        using var start = new Barrier(2);
        for (var t = 0; t < threads.Length; t++)
        {
            // Only its own thread adds to this list, and it is read after Join, so it needs no
            // lock; failures is shared by both threads and does.
            var mine = reported[t] = new List<int>();
            // A for variable is shared by the lambdas that capture it, so it is copied. The copy
            // also keeps the puzzles apart: after three steps one thread has moved its piece by
            // (0.03, 0.3) and the other by (0.03, 0.6), and no two saves get the same place.
            var offset = t;
            threads[t] = new Thread(() =>
            {
                try
                {
                    PuzzleCreatorTool tool = null!;
                    // The host is made on the thread that uses it, because lookups such as
                    // SceneObject.Find depend on the world that is current there.
                    using var host = PuzzleCreatorToolTests.NewHost(PuzzleCreatorToolTests.Square(2f), x => tool = x);
                    host.Tap(Vec2.Zero);
                    host.PressKeys(Key.C);
                    host.Drag(new Vec2(-3f, 0.5f), new Vec2(3f, 0.5f));
                    host.Step();
                    PuzzleSaveTests.MoveAllAside(host);
                    var piece = SceneObject.Find("Snack_1")!;
                    start.SignalAndWait();
                    for (var i = 0; i < savesEach; i++)
                    {
                        // Each save a puzzle of its own: the piece waits somewhere else.
                        piece.Transform.Position += new Vec3(0.01f, 0.1f * (offset + 1), 0f);
                        var result = AuthoredPuzzles.Save(tool, list);
                        // The prefix matters as well: an "Already saved" answer would mean that
                        // this puzzle was not appended, and it counts as a failure.
                        if (!result.Saved || !result.Message.StartsWith("Saved puzzle", StringComparison.Ordinal))
                        {
                            lock (failures)
                            {
                                failures.Add(result.Message);
                            }
                        }
                        else
                        {
                            mine.Add(result.PuzzleIndex);
                        }
                    }
                }
                catch (Exception e)
                {
                    // An exception escaping a thread would end the whole test process, so it is
                    // kept as text and reported by the assertion after Join.
                    lock (failures)
                    {
                        failures.Add(e.ToString());
                    }
                }
            });
            threads[t].Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Empty(failures);
        // A set drops repeats, so 16 entries mean no two saves reported the same index. With a
        // smallest of 0 and a largest of 15, no index is missing either.
        var all = new SortedSet<int>(reported[0]);
        all.UnionWith(reported[1]);
        Assert.Equal(2 * savesEach, all.Count);
        Assert.Equal(2 * savesEach, AuthoredPuzzles.Load(list).puzzles.Count);
        Assert.Equal(0, all.Min);
        Assert.Equal((2 * savesEach) - 1, all.Max);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_list_path_that_is_a_pipe_is_refused_at_once_and_left_as_it_is()
    {
        var list = Path.Combine(dir, "pipe.puzzles.json");
        // Save meets a named pipe where it expects a list or nothing at all.
        Reliability.HostileContent.MakeFifo(list);
        using var author = Author(out var tool);

        // A watchdog, not a speed check: opening a pipe to write waits for a reader that never comes.
        // On a thread of its own that ends with it, the author's world current there.
        var done = new System.Threading.Tasks.TaskCompletionSource<SaveResult>();
        new Thread(() =>
        {
            author.World.MakeCurrent();
            done.SetResult(AuthoredPuzzles.Save(tool, list));
        })
        { IsBackground = true }.Start();
        var save = done.Task;
        // WhenAny returns whichever task ended first. Getting the delay back means Save was still
        // stuck after 20 seconds; as a background thread, it does not then keep the process alive.
        Assert.True(save == await System.Threading.Tasks.Task.WhenAny(save, System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds(20))), "the save never ended");
        var result = await save;
        Assert.False(result.Saved);
        Assert.Equal("Not saved: " + list + " is a pipe, not a puzzle list; use --puzzles with another file.", result.Message);
        // The path must still be a pipe afterwards, not an ordinary file put in its place.
        Assert.Equal("a pipe", ContentFile.SpecialKind(list));
    }

    [Fact]
    public void Save_reads_the_list_not_its_memory_when_another_program_deleted_or_rewrote_it()
    {
        var list = Path.Combine(dir, "mine.puzzles.json");
        using var author = Author(out var tool);
        Assert.Equal("Saved puzzle 1 (2 pieces) in " + list, AuthoredPuzzles.Save(tool, list).Message);
        // Neither the recording nor the places have changed, so Save finds the puzzle in the list
        // and adds nothing.
        Assert.Equal("Already saved as puzzle 1 in " + list, AuthoredPuzzles.Save(tool, list).Message);

        File.Delete(list);
        // With the file gone the answer is "Saved" again, which shows that the earlier success was
        // not simply remembered.
        Assert.Equal("Saved puzzle 1 (2 pieces) in " + list, AuthoredPuzzles.Save(tool, list).Message);
        Assert.Single(AuthoredPuzzles.Load(list).puzzles);

        // Another program put another puzzle first: this one is appended after it.
        var text = File.ReadAllText(list);
        // Selecting twice changes the recipe text, so the stored entry no longer matches the
        // tool's recording, and the next save must append as puzzle 2.
        File.WriteAllText(list, text.Replace("\"recipe\": \"SELECT Snack;", "\"recipe\": \"SELECT Snack;SELECT Snack;", StringComparison.Ordinal));
        var again = AuthoredPuzzles.Save(tool, list);
        Assert.Equal("Saved puzzle 2 (2 pieces) in " + list, again.Message);
        Assert.Equal(2, AuthoredPuzzles.Load(list).puzzles.Count);
    }

    [Fact]
    public void A_linked_list_grows_at_its_target_a_read_only_one_is_refused_and_a_list_keeps_its_mode()
    {
        // Unix file modes cannot be set on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var author = Author(out var tool);

        // A link to a list elsewhere: the link stays a link, the file it leads to grows.
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
        var real = Path.Combine(elsewhere, "real.puzzles.json");
        File.WriteAllText(real, "{ \"puzzles\": [] }");
        var link = Path.Combine(dir, "link.puzzles.json");
        File.CreateSymbolicLink(link, real);
        Assert.True(AuthoredPuzzles.Save(tool, link).Saved);
        // LinkTarget is null for an ordinary file, so this fails if the save replaced the link
        // itself.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Single(AuthoredPuzzles.Load(real).puzzles);
        Assert.Single(AuthoredPuzzles.Load(link).puzzles);

        // The list's permissions are kept by the replacement.
        const UnixFileMode privateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
        File.SetUnixFileMode(real, privateMode);
        // Without this move Save would answer "Already saved" and write nothing, and the mode
        // would prove nothing.
        SceneObject.Find("Snack_1")!.Transform.Position += new Vec3(0.5f, 0f, 0f);
        Assert.True(AuthoredPuzzles.Save(tool, real).Saved);
        Assert.Equal(privateMode, File.GetUnixFileMode(real));

        // A read-only list stays as it is, with its mode.
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(real, readOnly);
        // The bytes are kept so that the refusal can be shown to have left the content untouched,
        // not just the mode.
        var before = File.ReadAllBytes(real);
        SceneObject.Find("Snack_1")!.Transform.Position += new Vec3(0.5f, 0f, 0f);
        var refused = AuthoredPuzzles.Save(tool, real);
        Assert.False(refused.Saved);
        Assert.Contains("is read-only", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(real));
        Assert.Equal(readOnly, File.GetUnixFileMode(real));
        File.SetUnixFileMode(real, privateMode);
    }

    [Fact]
    public void A_full_disk_leaves_the_list_and_the_folder_as_they_were_and_says_so()
    {
        var list = Path.Combine(dir, "mine.puzzles.json");
        using var author = Author(out var tool);

        // The first save of a list fails when the list is written: the picture it had written goes too.
        var failed = AuthoredPuzzles.Save(tool, list, path =>
        {
            // The callback receives the path about to be written. Throwing only for the list lets
            // the picture's files be written first, so their removal is tested too.
            if (path == list)
            {
                throw new IOException("No space left on device : '" + path + ".tmp'");
            }
        });
        Assert.False(failed.Saved);
        Assert.Contains("No space left on device", failed.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(list));
        // Names starting with a dot are left out because Save keeps a lock file such as
        // ".mine.puzzles.json.lock" beside the list.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => !Path.GetFileName(f).StartsWith('.'));

        // Later, with room again, it saves whole.
        Assert.True(AuthoredPuzzles.Save(tool, list).Saved);
        Assert.Single(AuthoredPuzzles.Load(list).puzzles);
    }

    [Fact]
    public void Pictures_get_names_that_neither_collide_with_the_list_nor_grow_too_long()
    {
        // A list named like the picture's own outline file.
        using (Author(out var tool))
        {
            // The picture is called "square", so its outline file would take exactly this path;
            // Save has to move on to "square_2".
            var list = Path.Combine(dir, "square.sprite.json");
            var result = AuthoredPuzzles.Save(tool, list);
            Assert.True(result.Saved, result.Message);
            Assert.Equal("square_2", Assert.Single(AuthoredPuzzles.Load(list).puzzles).sprite!.Name);
            Assert.True(File.Exists(Path.Combine(dir, "square_2.sprite.json")));
        }

        // A picture with a 250-character name.
        var longName = new string('t', 250);
        // 400 pixels at 100 per unit make a square 4 units wide, matching the corners at -2 and 2
        // below. The name is too long for many file systems once extended: 250 characters plus 12
        // for ".sprite.json" is 262, over the usual 255.
        var sprite = new Sprite(Texture2D.Solid(400, 400, Rgba.FromHex(0x42A5F5), longName), longName, 100f);
        sprite.SetPhysicsShapes([[new(-2f, -2f), new(2f, -2f), new(2f, 2f), new(-2f, 2f)]]);
        using (Author(out var tool, sprite))
        {
            var list = Path.Combine(dir, "long.puzzles.json");
            var result = AuthoredPuzzles.Save(tool, list);
            Assert.True(result.Saved, result.Message);
            var stored = Assert.Single(AuthoredPuzzles.Load(list).puzzles).sprite!.Name;
            // The stored name fills the limit exactly, so it was shortened no further than needed.
            Assert.Equal(AuthoredPuzzles.MaxPictureNameLength, stored.Length);
        }
    }

    [Fact]
    public void One_unplayable_puzzle_is_refused_alone_and_save_still_appends_without_leaving_the_folder()
    {
        // The list sits one folder down so that dir itself counts as outside the list's folder.
        // Save creates the missing "lists" folder.
        var list = Path.Combine(dir, "lists", "mine.puzzles.json");
        using var author = Author(out var tool);
        Assert.True(AuthoredPuzzles.Save(tool, list).Saved);

        // A picture outside the list's folder that must never be read, and three puzzles that cannot be played.
        File.Copy(Path.Combine(dir, "lists", "square.sprite.json"), Path.Combine(dir, "outside.sprite.json"));
        File.Copy(Path.Combine(dir, "lists", "square.png"), Path.Combine(dir, "outside.png"));
        var text = File.ReadAllText(list);
        // Cuts the single puzzle out of the text: searching from index 1 skips the outer brace,
        // and the last ']' closes the puzzles array.
        var good = text.Substring(text.IndexOf('{', 1), text.LastIndexOf(']') - text.IndexOf('{', 1)).TrimEnd();
        // One reference climbs out with "..", one is an absolute path, and one names a picture
        // that does not exist. The first two lead to files that are really there, so they cannot
        // be refused as missing.
        var bad = new[] { "../outside", Path.Combine(dir, "outside"), "gone" };
        var entries = new List<string> { good };
        foreach (var reference in bad)
        {
            entries.Add(good.Replace("\"sprite\": \"square\"", "\"sprite\": \"" + reference + "\"", StringComparison.Ordinal));
        }

        File.WriteAllText(list, "{ \"puzzles\": [" + string.Join(",", entries) + "] }");
        var refusals = new List<string>();
        // With a callback Load reports each refused puzzle and carries on, so the one good entry
        // still comes back.
        var playable = AuthoredPuzzles.Load(list, refusals.Add);
        Assert.Single(playable.puzzles);
        Assert.Equal(3, refusals.Count);
        Assert.All(refusals, line => Assert.StartsWith("Puzzle refused: ", line, StringComparison.Ordinal));

        SceneObject.Find("Snack_1")!.Transform.Position += new Vec3(0.5f, 0f, 0f);
        var appended = AuthoredPuzzles.Save(tool, list);
        // The number counts entries in the file, not playable ones: four were there, one good and
        // three refused, so the new one is the fifth.
        Assert.Equal("Saved puzzle 5 (2 pieces) in " + list, appended.Message);
        Assert.Equal(2, AuthoredPuzzles.Load(list, _ => { }).puzzles.Count);
        foreach (var reference in bad)
        {
            // The refused entries must still be in the file after the rewrite, so saving does not
            // drop what it cannot play.
            Assert.Contains("\"" + reference.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"", File.ReadAllText(list), StringComparison.Ordinal);
        }
    }

    // An author with a square picture cut once and both halves laid aside.
    private static HeadlessHost Author(out PuzzleCreatorTool tool, Sprite? sprite = null)
    {
        // A lambda cannot capture an out parameter, so the tool arrives in a local and is copied
        // out at the end. The caller owns the returned host and disposes it.
        PuzzleCreatorTool made = null!;
        var host = PuzzleCreatorToolTests.NewHost(sprite ?? PuzzleCreatorToolTests.Square(2f), t => made = t);
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-3f, 0.5f), new Vec2(3f, 0.5f));
        host.Step();
        PuzzleSaveTests.MoveAllAside(host);
        tool = made;
        return host;
    }
}
