/*
 * Damages shipped content and checks that the game names the damaged file in its log and keeps
 * running, and that broken pictures and fonts are refused by the checks ahead of decoding.
 * HostileContentTests crosses a list of files with kinds of damage; each case damages one file in
 * its own HostileContent folder, then plays the games from there under a time limit.
 * ContentCheckTests runs ContentChecks on damaged copies in memory and loads one shortened sound
 * through a host. The damage comes before the host is made, since the host takes the folder as its
 * content root.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Toybox.Engine;
using Toybox.Shell;
using Toybox.Tests.Content;

namespace Toybox.Tests.Reliability;

/// <summary>
/// Damaged, cut-short and missing content files, headless: each gives a clear line naming the
/// file, and the launcher and every game of its catalogue still start and run.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class HostileContentTests
{
    /// <summary>
    /// 16 files with 4 kinds each, less the missing app definition, make 63 cases.
    /// </summary>
    public static TheoryData<string, string> Damage()
    {
        var data = new TheoryData<string, string>();
        string[] files =
        [
            "sprites/shell/icon_letters.png",
            "sprites/letters/letter_A.png",
            "sprites/letters/letter_A.sprite.json",
            "sprites/shell/button_home.sprite.json",
            "audio/sfx/piece_appear.wav",
            "audio/musics/main_screen_bgm.wav",
            "resources/puzzles/letters.puzzles.json",
            "resources/apps/letters.app.json",
            "data/sound_library.json",
            "data/tracing_strokes.json",
            "resources/puzzles/snack.puzzles.json",
            "data/snack_friends.json",
            "data/lion_rig.json",
            "data/palette.json",
            "sprites/memory/front_apple.png",
            "sprites/memory/gift_red.png",
        ];
        foreach (var f in files)
        {
            foreach (var kind in new[] { "truncated", "garbage", "missing", "pipe" })
            {
                // A catalogue entry that is not there is a game not offered: nothing is wrong to say.
                if (!(kind == "missing" && f.EndsWith(".app.json", StringComparison.Ordinal)))
                {
                    data.Add(f, kind);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_file_is_named_in_one_clear_line_and_the_games_go_on(string file, string kind)
    {
        using var content = new HostileContent();
        switch (kind)
        {
            case "pipe":
                content.MakePipe(file);
                break;
            case "truncated":
                // Keeps a third of the file but at least one byte, so that a very small file is
                // not cut to nothing.
                content.Truncate(file, Math.Max(1, HostileContent.Shipped(file).Length / 3));
                break;
            case "garbage":
                var noise = new byte[HostileContent.Shipped(file).Length];
                // Seeded by the length of the path, so a case gets the same noise on every run.
                new Random(file.Length).NextBytes(noise);
                content.Write(file, noise);
                break;
            default:
                content.Remove(file);
                break;
        }

        // A watchdog, not a speed check: a pipe opened for reading waits for a writer that never comes.
        var run = Task.Run(() =>
        {
            using var game = new TestGame();
            using var host = ReliabilityHosts.Game(game, seed: 1, contentRoot: content.Root);
            foreach (var app in host.World.Content.LoadAll<ApplicationDefinition>())
            {
                if (!app.hidden && host.World.Scenes.NameOf(0) is not null && app.startingSceneName.Length > 0)
                {
                    // Each game is opened, run for 240 steps and left again before the next one,
                    // so the launcher must be the active scene at the end.
                    ReliabilityHosts.Open(host, app.startingSceneName);
                    host.Step(240);
                    ReliabilityHosts.Home(host);
                }
            }

            Assert.Empty(host.World.Errors);
            // Takes the name up to its first dot: letter_A.sprite.json gives letter_A, so the log
            // line may leave out the endings.
            var name = Path.GetFileName(file).Split('.')[0];
            Assert.Contains(host.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(name, StringComparison.Ordinal));
            Assert.Equal(LauncherScene.Name, host.World.Scenes.ActiveScene.Name);
        });
        // A run that failed in time passes this line too; the await after it brings out its own
        // error.
        Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))), $"the game hung on {file} made {kind}");
        await run;
    }
}

/// <summary>Pictures and fonts are checked before a native decoder sees them.</summary>
[Collection(ReliabilityRuns.Name)]
public sealed class ContentCheckTests
{
    public static TheoryData<string> ShippedPicturesAndFonts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(ContentFiles.Dir, "*.*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".ttf", StringComparison.Ordinal))
            {
                data.Add(ContentFiles.Relative(f));
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedPicturesAndFonts))]
    public void Every_shipped_picture_and_font_passes_and_any_cut_or_flipped_copy_is_refused(string file)
    {
        var bytes = File.ReadAllBytes(ContentFiles.PathOf(file));
        Func<byte[], string?> check = file.EndsWith(".png", StringComparison.Ordinal)
            ? b => ContentChecks.PngProblem(b)
            : b => ContentChecks.FontProblem(b);
        // The untouched file must pass first, or a check that refused everything would satisfy the
        // rest.
        Assert.Null(check(bytes));

        // A font's last table may end in padding, so a font is cut by more than a byte.
        var last = file.EndsWith(".png", StringComparison.Ordinal) ? bytes.Length - 1 : bytes.Length - 8;
        foreach (var length in new[] { 0, 7, 12, 100, 1000, bytes.Length / 2, last })
        {
            // Math.Min makes every length a real cut: for a PNG of 600 bytes last is 599, so 1000
            // is tried as 599.
            Assert.True(check(bytes.AsSpan(0, Math.Min(length, last)).ToArray()) is not null, $"{file} cut to {length} bytes passed");
        }

        if (file.EndsWith(".png", StringComparison.Ordinal))
        {
            // Every chunk carries a checksum: one flipped bit anywhere after the signature is found.
            var r = new Random(bytes.Length);
            for (var i = 0; i < 20; i++)
            {
                // A fresh copy each time, so exactly one bit differs from the shipped file and
                // flips do not add up.
                var copy = (byte[])bytes.Clone();
                copy[r.Next(8, copy.Length)] ^= (byte)(1 << r.Next(8));
                Assert.NotNull(check(copy));
            }
        }
    }

    /// <summary>
    /// Only the end is cut off, so the header at the start still states the full length and the
    /// loader can work out how much is missing.
    /// </summary>
    [Fact]
    public void A_wav_whose_sound_is_cut_short_says_so_when_it_is_loaded()
    {
        using var content = new HostileContent();
        const string file = "audio/sfx/piece_appear.wav";
        var whole = HostileContent.Shipped(file);
        content.Truncate(file, whole.Length - 2000);

        using var game = new TestGame();
        // No step is run afterwards: the warning must already be logged once the host has been
        // made.
        using var host = ReliabilityHosts.Game(game, seed: 1, contentRoot: content.Root);

        // Single also fails on a second line with this name, so the damage may be reported only
        // once.
        var line = Assert.Single(host.Log.Entries, e => e.Message.Contains("piece_appear", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("cut short", line.Message, StringComparison.Ordinal);
        Assert.Contains("2000 bytes", line.Message, StringComparison.Ordinal);
    }
}
