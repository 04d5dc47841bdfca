using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Tests.Content;
using Xunit.Abstractions;

namespace Toybox.Tests.Reliability;

/// <summary>A test of the nightly mode only (TOYBOX_RELIABILITY=long); skipped, with the reason, otherwise.</summary>
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (!LongMode.On)
        {
            Skip = "nightly only: set TOYBOX_RELIABILITY=long (see the README)";
        }
    }
}

/// <summary>
/// Mutated puzzle lists played to the end, and the program killed at any moment or run twice on one
/// preference file: nothing hangs, and the file is always a whole version.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class LongRunTests(ITestOutputHelper output) : IDisposable
{
    private const string LettersFile = "resources/puzzles/letters.puzzles.json";
    private const string SnackFile = "resources/puzzles/snack.puzzles.json";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-long-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string, string> PuzzleGames => new()
    {
        { LettersScene.Name, LettersFile },
        { Toybox.Games.Snack.SnackScene.Name, SnackFile },
    };

    /// <summary>
    /// A few puzzles of a game's list, changed the way a hand-edited or damaged file is, played to
    /// the end by the demonstration: every puzzle the game reads is either finished or refused with
    /// its line, and nothing else goes wrong. The lists are played side by side, one per core.
    /// </summary>
    [Theory]
    [MemberData(nameof(PuzzleGames))]
    public async Task Mutated_puzzle_lists_are_played_to_the_end_every_puzzle_finished_or_refused(string gameName, string file)
    {
        var lists = LongMode.Choose(3, 200);
        var shipped = Encoding.UTF8.GetString(HostileContent.Shipped(file));
        var outcomes = new ListOutcome[lists];
        var clock = Stopwatch.StartNew();
        var run = Parallel.ForEachAsync(
            Enumerable.Range(0, lists),
            new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            (n, _) =>
            {
                outcomes[n] = PlayToTheEnd(gameName, file, Mutate(shipped, new Random(41 + n), subset: true), seed: n);
                return ValueTask.CompletedTask;
            });
        var watchdog = TimeSpan.FromSeconds(LongMode.Choose(240, 1200));
        Assert.True(run == await Task.WhenAny(run, Task.Delay(watchdog)), $"the lists were not played within {watchdog.TotalSeconds} s: a game hung");
        await run;

        var failures = new List<string>();
        int puzzles = 0, finished = 0, refusedReading = 0, refusedBuilding = 0, wholeLists = 0;
        for (var n = 0; n < lists; n++)
        {
            var o = outcomes[n];
            puzzles += o.Read;
            finished += o.Finished;
            refusedReading += o.RefusedReading;
            refusedBuilding += o.RefusedBuilding;
            wholeLists += o.Read == 0 ? 1 : 0;
            failures.AddRange(o.Failures.ConvertAll(f => $"list {n}: {f}"));
        }

        output.WriteLine($"{gameName}: {lists} mutated lists on {Environment.ProcessorCount} cores in {clock.Elapsed.TotalSeconds:0} s: {wholeLists} refused whole (the stand-in played instead); {puzzles} puzzles read, {finished} finished, {refusedBuilding} refused when built; {refusedReading} refused when read; failures: {failures.Count}");
        foreach (var f in failures)
        {
            output.WriteLine("  " + f.Split('\n')[0]);
        }

        Assert.Empty(failures);
    }

    /// <summary>What became of one list's puzzles, and what went wrong besides.</summary>
    private sealed record ListOutcome(int Read, int Finished, int RefusedReading, int RefusedBuilding, List<string> Failures);

    private static ListOutcome PlayToTheEnd(string gameName, string file, string list, int seed)
    {
        using var content = new HostileContent();
        content.WriteText(file, list);
        using var game = new TestGame();
        var host = game.Configure(seed: seed, throwOnError: false, contentRoot: content.Root);
        host.World.InputFeed = new Toybox.Autoplay.Autoplay(seed, gameName);
        var finished = new HashSet<int>();
        var refused = new HashSet<int>();
        Events.EventDelegate<PuzzleCompleted> onCompleted = _ =>
        {
            if (PuzzlePlayer.Instance is { Current: { } current, puzzleList: { } played })
            {
                finished.Add(played.puzzles.IndexOf(current));
            }
        };
        Events.EventDelegate<PuzzleRefused> onRefused = e => refused.Add(e.Index);
        Events.AddListener(onCompleted);
        Events.AddListener(onRefused);
        try
        {
            ToyboxGame.Start(host.World, mute: true);
            var failures = new List<string>();
            if (!host.RunUntil(() => PuzzlePlayer.Instance is { puzzleList: not null }, 60 * 60))
            {
                failures.Add(gameName + " was not opened");
                return new ListOutcome(0, 0, 0, 0, failures);
            }

            // A list the game cannot read at all is said once and played with the stand-in pictures instead.
            if (host.Log.Entries.Any(e => e.Message.StartsWith(gameName + ": no puzzle list at ", StringComparison.Ordinal)))
            {
                return new ListOutcome(0, 0, 0, 0, failures);
            }

            var read = PuzzlePlayer.Instance!.puzzleList!.puzzles.Count;

            // A puzzle takes the demonstration well under a minute; the list is done when each one has an outcome.
            host.RunUntil(() => finished.Count + refused.Count >= read || PuzzlePlayer.Instance is null, 60 * 60 * Math.Max(1, read));
            for (var i = 0; i < read; i++)
            {
                if (!finished.Contains(i) && !refused.Contains(i))
                {
                    failures.Add($"puzzle {i} of {read} was neither finished nor refused");
                }
            }

            var refusedReading = 0;
            foreach (var f in ReliabilityHosts.Failures(host))
            {
                // A list none of whose puzzles can be built says so once: that is its outcome, not a fault.
                if (f.StartsWith("No ", StringComparison.Ordinal) && f.EndsWith(" of the list can be built; there is none to play.", StringComparison.Ordinal))
                {
                    continue;
                }

                if (!f.StartsWith("Puzzle refused: ", StringComparison.Ordinal))
                {
                    failures.Add(f);
                }
                else if (!f.Contains(" cannot be built: ", StringComparison.Ordinal))
                {
                    refusedReading++;
                }
            }

            return new ListOutcome(read, finished.Count, refusedReading, refused.Count, failures);
        }
        finally
        {
            Events.RemoveListener(onCompleted);
            Events.RemoveListener(onRefused);
        }
    }

    [LongFact]
    public void The_program_killed_at_any_moment_leaves_a_whole_preference_file()
    {
        var prefs = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(dir);
        var random = new Random(9);
        var rounds = 100;
        int written = 0;
        for (var round = 0; round < rounds; round++)
        {
            using var p = StartGame(prefs, round, new StringBuilder(), frames: 100_000_000);
            Thread.Sleep(random.Next(150, 1500));
            p.Kill();
            p.WaitForExit();
            if (File.Exists(prefs))
            {
                AssertWhole(prefs, $"after kill {round}");
                written++;
            }
        }

        output.WriteLine($"{rounds} kills at random moments: the file was whole every time ({written} times written)");
    }

    [LongFact]
    public void Two_instances_on_one_preference_file_always_leave_a_whole_version()
    {
        var prefs = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(dir);
        var rounds = 20;
        var complaints = 0;
        for (var round = 0; round < rounds; round++)
        {
            var errors = new StringBuilder();
            using var a = StartGame(prefs, round, errors, frames: 20_000);
            using var b = StartGame(prefs, round + 1001, errors, frames: 20_000);
            Assert.True(a.WaitForExit(120_000) && b.WaitForExit(120_000), "an instance did not end");
            a.WaitForExit();
            b.WaitForExit();
            var err = errors.ToString();
            if (err.Contains("Preferences", StringComparison.Ordinal))
            {
                complaints++;
                output.WriteLine(err);
            }

            AssertWhole(prefs, $"round {round}");
        }

        output.WriteLine($"{rounds} rounds of two instances: the file was whole every time; preference lines logged: {complaints}");
        Assert.Equal(0, complaints);
    }

    private static void AssertWhole(string prefs, string when)
    {
        var text = File.ReadAllText(prefs);
        using var doc = JsonDocument.Parse(text);
        Assert.True(doc.RootElement.ValueKind == JsonValueKind.Object, when);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            Assert.True(p.Value.TryGetInt32(out _), when + ": " + text);
        }
    }

    /// <summary>
    /// Starts the program on <paramref name="prefs"/>, storing the grown-up lock's choice as it
    /// starts (on for even seeds, off for odd ones: a demonstration would store nothing); what it
    /// writes to its error stream is gathered in <paramref name="errors"/>.
    /// </summary>
    private static Process StartGame(string prefs, int seed, StringBuilder errors, int frames = 0)
    {
        var info = new ProcessStartInfo(AppPath())
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--grown-up-gate", seed % 2 == 0 ? "on" : "off", "--mute", "--fixed-step", "0.0166667", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs })
        {
            info.ArgumentList.Add(a);
        }

        if (frames > 0)
        {
            info.ArgumentList.Add("--frames");
            info.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        info.Environment["TOYBOX_CONTENT"] = ContentFiles.Dir;
        var process = Process.Start(info)!;

        // Both streams are read as they come, so a full pipe never holds the program up.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string AppPath()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var app = Path.Combine(ContentFiles.Dir, "..", "src", "Toybox.App", "bin", config, "net10.0", "Toybox.App");
        Assert.True(File.Exists(app), "build the program first (dotnet build Toybox.slnx): " + app);
        return app;
    }

    /// <summary>
    /// A few changes to the numbers and names of a list, of the kind that keep it JSON; with
    /// <paramref name="subset"/>, of two to four puzzles of it in a row, so that the list can be played to its end.
    /// </summary>
    private static string Mutate(string text, Random random, bool subset = false)
    {
        var root = JsonNode.Parse(text)!;
        var puzzles = root["puzzles"]!.AsArray();
        if (subset)
        {
            var keep = random.Next(2, 5);
            var first = random.Next(puzzles.Count - keep + 1);
            var kept = new JsonArray();
            for (var i = first; i < first + keep; i++)
            {
                kept.Add(puzzles[i]!.DeepClone());
            }

            root["puzzles"] = kept;
            puzzles = kept;
        }

        for (var k = random.Next(1, 4); k > 0; k--)
        {
            var p = puzzles[random.Next(puzzles.Count)]!;
            var map = p["namedPiecesPositions"]!;
            switch (random.Next(9))
            {
                case 6:
                    // A cut shrunk to a hundredth about the origin, or with its ends swapped, or moved off the picture.
                    p["recipe"] = ChangeACut(p["recipe"]!.GetValue<string>(), random, c => new Cut(c.start * 0.01f, c.end * 0.01f));
                    break;
                case 7:
                    p["recipe"] = ChangeACut(p["recipe"]!.GetValue<string>(), random, c => new Cut(c.end, c.start));
                    break;
                case 8:
                    p["recipe"] = ChangeACut(p["recipe"]!.GetValue<string>(), random, c => new Cut(c.start + new Vec2(30f, 0f), c.end + new Vec2(30f, 0f)));
                    break;
                case 0:
                    map["_Values"]![random.Next(map["_Values"]!.AsArray().Count)] = new JsonArray(Huge(random), Huge(random), 0);
                    break;
                case 1 when p["recipe"]!.GetValue<string>().Length > 0:
                    var recipe = p["recipe"]!.GetValue<string>().ToCharArray();
                    recipe[random.Next(recipe.Length)] = "0123456789.-;_ "[random.Next(15)];
                    p["recipe"] = new string(recipe);
                    break;
                case 2:
                    p["recipe"] = p["recipe"]!.GetValue<string>().Replace("CUT [(", "CUT [(" + random.Next(1, 99999), StringComparison.Ordinal);
                    break;
                case 3:
                    map["_Keys"]![random.Next(map["_Keys"]!.AsArray().Count)] = "Snack_" + random.Next(3);
                    break;
                case 4:
                    p["recipe"] = string.Empty;
                    break;
                default:
                    var hashes = map["_HashCodes"]!.AsArray();
                    hashes[random.Next(hashes.Count)] = random.Next();
                    break;
            }
        }

        return root.ToJsonString();
    }

    private static string ChangeACut(string recipe, Random random, Func<Cut, Cut> change)
    {
        var cuts = System.Text.RegularExpressions.Regex.Matches(recipe, @"CUT (\[[^\]]*\])");
        if (cuts.Count == 0)
        {
            return recipe;
        }

        var m = cuts[random.Next(cuts.Count)];
        Cut cut;
        try
        {
            cut = Cut.Parse(m.Groups[1].Value);
        }
        catch (FormatException)
        {
            return recipe;
        }

        return string.Concat(recipe.AsSpan(0, m.Groups[1].Index), change(cut).ToString(), recipe.AsSpan(m.Groups[1].Index + m.Groups[1].Length));
    }

    private static double Huge(Random random) => random.Next(3) switch
    {
        0 => 3e38,
        1 => (random.NextDouble() - 0.5) * 2e4,
        _ => (random.NextDouble() - 0.5) * 12,
    };
}
