/*
 * Exercises PreferenceStore against real files in a temporary folder. Most tests put bytes at one
 * path, construct a store, which reads the file at once, and then check the values it serves, the
 * log lines it made and the files it left beside the original. Constructing another store on the
 * same path is how a test sees what really reached the disk, since a store also answers from
 * memory when its writes fail. The last test goes through a whole headless game instead.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Toybox.Engine;

namespace Toybox.Tests.Reliability;

/// <summary>Damaged, odd, unwritable and shared preference files: the game starts, keeps what is valid and loses nothing stored.</summary>
[Collection(ReliabilityRuns.Name)]
public sealed class PreferenceFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the random suffix gives
    /// every case its own folder and no backup or temporary file leaks into another case's checks.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-prefs-rel-" + Guid.NewGuid().ToString("N"));

    public PreferenceFileTests() => Directory.CreateDirectory(dir);

    private string File1 => Path.Combine(dir, "prefs.json");

    public void Dispose() => Directory.Delete(dir, true);

    private static PlatformLog QuietLog() => new() { ToStandardError = false };

    /// <summary>
    /// The third item is a comma-separated list of key=value pairs that the theory splits, so keys
    /// and values here must hold neither sign. Entries are judged one by one: 99999999999 is past
    /// the int limit of 2147483647 and is dropped, while the 2 beside it stays. Rows with invalid
    /// UTF-8 need raw bytes, because encoding a string could not produce them.
    /// </summary>
    public static TheoryData<string, byte[], string> Files() => new()
    {
        // name, bytes, the entries kept ("" for none)
        { "invalid UTF-8 in a key", [(byte)'{', (byte)'"', 0x80, (byte)'"', (byte)':', (byte)'0', (byte)'}'], "" },
        { "invalid UTF-8 after a good entry", Bytes("{\"Director-Level\": 4, \"\u0001\": 1}").Concat(new byte[] { 0xC3, 0x28 }).ToArray(), "Director-Level=4" },
        { "escaped lone surrogate key", Bytes("{\"\\ud800\": 1, \"Director-Level\": 5}"), "Director-Level=5" },
        { "a null value", Bytes("{\"Director-Level\": 3, \"Music\": null}"), "Director-Level=3" },
        { "a decimal value", Bytes("{\"Director-Level\": 3, \"x\": 7.0}"), "Director-Level=3" },
        { "an object value", Bytes("{\"a\": {\"b\": [1, 2]}, \"Director-Level\": 2}"), "Director-Level=2" },
        { "too big for an integer", Bytes("{\"Director-Level\": 2, \"b\": 99999999999}"), "Director-Level=2" },
        { "cut short", Bytes("{\"Director-Level\": 6, \"a\": 1, \"b\""), "Director-Level=6,a=1" },
        { "text after the object", Bytes("{\"Director-Level\": 6} garbage"), "Director-Level=6" },
        { "empty", [], "" },
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0xFE], "" },
        { "not an object", Bytes("[1, 2]"), "" },
    };

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_keeps_its_valid_entries_warns_once_and_keeps_the_original(string name, byte[] bytes, string kept)
    {
        File.WriteAllBytes(File1, bytes);
        var log = QuietLog();

        var store = new PreferenceStore(log, File1);

        // Single counts entries of every level, so an extra informational line would fail this
        // too.
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(File1, line.Message, StringComparison.Ordinal);
        // "Director-Level=6,a=1" gives two pairs to check; "" gives none, because empty pieces are
        // removed. The default of -1 appears in no row, so a lost entry cannot pass for a kept
        // one.
        foreach (var pair in kept.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            Assert.Equal(int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture), store.GetInt(kv[0], -1));
        }

        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(File1 + ".corrupt")), name);

        // The next write makes a whole, clean file of what was kept.
        store.SetInt("k", 1);
        // Shares the first store's log on purpose: the count staying at one shows that the
        // rewritten file loads without a second warning.
        var again = new PreferenceStore(log, File1);
        Assert.Equal(1, again.GetInt("k"));
        Assert.Single(log.Entries);
    }

    [Fact]
    public void A_trailing_comma_is_read_without_a_complaint()
    {
        File.WriteAllText(File1, "{\"Director-Level\": 3,}");
        var log = QuietLog();
        Assert.Equal(3, new PreferenceStore(log, File1).GetInt("Director-Level"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_second_bad_file_never_overwrites_the_first_backup()
    {
        // Each load of a bad file must take the next free backup name: .corrupt, then .corrupt.1,
        // then .corrupt.2. The second text is valid JSON with one unusable value, and it is backed
        // up whole all the same.
        var log = QuietLog();
        File.WriteAllText(File1, "{ first");
        _ = new PreferenceStore(log, File1);
        File.WriteAllText(File1, "{\"Director-Level\": 1, \"Music\": \"loud\"}");
        _ = new PreferenceStore(log, File1);
        File.WriteAllText(File1, "third");
        _ = new PreferenceStore(log, File1);

        Assert.Equal("{ first", File.ReadAllText(File1 + ".corrupt"));
        Assert.Equal("{\"Director-Level\": 1, \"Music\": \"loud\"}", File.ReadAllText(File1 + ".corrupt.1"));
        Assert.Equal("third", File.ReadAllText(File1 + ".corrupt.2"));
    }

    [Fact]
    public void An_unwritable_file_warns_once_at_start_then_stays_quiet()
    {
        // A regular file stands where the path needs a folder, so nothing can be created beneath
        // it.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = QuietLog();

        var store = new PreferenceStore(log, Path.Combine(blocker, "prefs.json"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("Director-Level", i);
        }

        Assert.Single(log.Entries);
        // The last of the values 0 to 4 is served from memory, as none could be stored.
        Assert.Equal(4, store.GetInt("Director-Level"));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_logged_once()
    {
        var log = QuietLog();
        var store = new PreferenceStore(log, File1);
        store.SetInt("k", 1);
        // Set only after k=1 is on disk. The four writes of 2 to 5 then fail before the rename, so
        // a fresh store must still read 1, and no temporary file may remain.
        store.FailBeforeRenameForTests = true;
        for (var i = 0; i < 4; i++)
        {
            store.SetInt("k", 2 + i);
        }

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1, new PreferenceStore(log, File1).GetInt("k"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public async Task Two_instances_writing_one_file_always_leave_a_whole_version()
    {
        var logs = new[] { QuietLog(), QuietLog() };
        var stores = new[] { new PreferenceStore(logs[0], File1), new PreferenceStore(logs[1], File1) };
        using var stop = new CancellationTokenSource();
        var seen = new List<string>();
        // Reads the file continuously while both stores write. Half-written text shows up as a
        // JsonException and is collected; any exception not caught here faults the task and
        // surfaces at the await below.
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var text = File.ReadAllText(File1);
                    using var doc = JsonDocument.Parse(text);
                }
                catch (FileNotFoundException)
                {
                    // Not written yet.
                }
                catch (JsonException e)
                {
                    lock (seen)
                    {
                        seen.Add(e.Message);
                    }
                }
            }
        });

        // Returns only when both writers are done. Each has its own store and its own key,
        // counting from 0 to 299.
        Parallel.For(0, 2, w =>
        {
            for (var i = 0; i < 300; i++)
            {
                stores[w].SetInt("writer" + w, i);
            }
        });
        // The reader must have finished before its list is checked.
        stop.Cancel();
        await reader;

        Assert.Empty(seen);
        Assert.DoesNotContain(logs.SelectMany(l => l.Entries), e => e.Level >= LogLevel.Warning);
        var last = new PreferenceStore(QuietLog(), File1);
        // Whichever store wrote last leaves its own final 299 in the file; the other's key is not
        // required to be up to date, hence the "or".
        Assert.True(last.GetInt("writer0") == 299 || last.GetInt("writer1") == 299);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_game_on_an_unreadable_file_starts_and_plays()
    {
        // The same bytes as the first damaged-file row, now met during a full game start.
        File.WriteAllBytes(File1, [(byte)'{', (byte)'"', 0x80, (byte)'"', (byte)':', (byte)'0', (byte)'}']);
        using var game = new TestGame(File1);
        var host = game.Launch(scene: "Letters", mute: true);
        host.Step(60);

        Assert.Equal("Letters", host.World.Scenes.ActiveScene.Name);
        Assert.Empty(host.World.Errors);
    }
}
