using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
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

    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-long-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Mutated_puzzle_lists_that_the_reader_accepts_play_without_a_hang_or_an_error()
    {
        var lists = LongMode.Choose(4, 400);
        var shipped = Encoding.UTF8.GetString(HostileContent.Shipped(LettersFile));
        var random = new Random(41);
        int played = 0, refusedWhole = 0, puzzlesRefused = 0;
        var failures = new List<string>();
        using var content = new HostileContent();
        for (var n = 0; n < lists; n++)
        {
            var text = Mutate(shipped, random);
            var refusals = new List<string>();
            try
            {
                PuzzleListFile.Parse(text, "mutated", _ => new Sprite(Texture2D.Solid(2, 2, Rgba.White, "x"), "x", 100f), refusals.Add);
            }
            catch (InvalidDataException)
            {
                refusedWhole++;
                continue;
            }

            puzzlesRefused += refusals.Count;
            content.WriteText(LettersFile, text);
            var seed = n;
            var run = Task.Run(() =>
            {
                using var game = new TestGame();
                var host = game.Configure(seed: seed, throwOnError: false, contentRoot: content.Root);
                host.World.InputFeed = new Toybox.Autoplay.Autoplay(seed, LettersScene.Name);
                ToyboxGame.Start(host.World, mute: true);
                host.Step(LongMode.Choose(2_000, 6_000));
                return ReliabilityHosts.Failures(host);
            });
            Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))), $"list {n} hung the game");
            foreach (var f in await run)
            {
                // The refusals were counted above; anything else went wrong in play.
                if (!f.StartsWith("Puzzle refused: ", StringComparison.Ordinal))
                {
                    failures.Add($"list {n}: {f}");
                }
            }

            played++;
        }

        output.WriteLine($"{lists} mutated lists: {played} played, {refusedWhole} refused whole, {puzzlesRefused} puzzles refused one by one; errors while playing: {failures.Count}");
        foreach (var f in failures)
        {
            output.WriteLine("  " + f.Split('\n')[0]);
        }

        Assert.Empty(failures);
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

    /// <summary>A few changes to the numbers and names of a list, of the kind that keep it JSON.</summary>
    private static string Mutate(string text, Random random)
    {
        var root = JsonNode.Parse(text)!;
        var puzzles = root["puzzles"]!.AsArray();
        for (var k = random.Next(1, 4); k > 0; k--)
        {
            var p = puzzles[random.Next(puzzles.Count)]!;
            var map = p["namedPiecesPositions"]!;
            switch (random.Next(6))
            {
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

    private static double Huge(Random random) => random.Next(3) switch
    {
        0 => 3e38,
        1 => (random.NextDouble() - 0.5) * 2e4,
        _ => (random.NextDouble() - 0.5) * 12,
    };
}
