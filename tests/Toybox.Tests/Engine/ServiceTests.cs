/*
 * Covers stored preferences and input conversion. The preference tests write through one store and
 * read back through a new one on the same path, which stands for a restart, and look at the files
 * left on disk and the lines logged. The input tests feed pointer samples frame by frame and
 * compare the touch phases, then check the camera's conversions between screen, viewport and world
 * against hand-worked numbers.
 */
using System;
using System.IO;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// cases cannot see each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The sub folder does not exist at first, so a store's first write has to create it.
    /// </summary>
    private string File1 => Path.Combine(dir, "sub", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var log = new PlatformLog { ToStandardError = false };
        new PreferenceStore(log, File1).SetInt("Director-Level", 4);
        var again = new PreferenceStore(log, File1);
        Assert.Equal(4, again.GetInt("Director-Level"));
        Assert.Equal(0, again.GetInt("never-written"));
    }

    /// <summary>
    /// Three ways to be unusable: broken JSON, a root that is not an object, and a value that is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": \"text\"}")]
    public void A_corrupt_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File1)!);
        File.WriteAllText(File1, content);
        var log = new PlatformLog { ToStandardError = false };

        var store = new PreferenceStore(log, File1);

        Assert.Equal(0, store.GetInt("a"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(File1, line.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(File1 + ".corrupt"));
        // After the damaged file is set aside, the store must still be able to write a fresh one
        // in its place.
        store.SetInt("a", 1);
        Assert.Equal(1, new PreferenceStore(log, File1).GetInt("a"));
    }

    [Fact]
    public void A_write_interrupted_after_the_temporary_file_keeps_the_old_value()
    {
        var log = new PlatformLog { ToStandardError = false };
        var store = new PreferenceStore(log, File1);
        store.SetInt("k", 1);
        // Makes the write fail between the temporary file and the rename, so the real file still
        // holds 1 when the next store reads it.
        store.FailBeforeRenameForTests = true;
        store.SetInt("k", 2);

        Assert.Equal(1, new PreferenceStore(log, File1).GetInt("k"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The damaged text lacks its closing brace, yet the level before the break is still read as 3,
    /// unlike in the writable store, which starts empty.
    /// </summary>
    [Theory]
    [InlineData("stored", "{\"Director-Level\": 3, \"GrownUpGate\": 1}", 3)]
    [InlineData("damaged", "{\"Director-Level\": 3, \"x\": true", 3)]
    [InlineData("missing", null, 0)]
    public void A_read_only_store_reads_the_file_and_never_touches_it(string name, string? content, int level)
    {
        var folder = Path.GetDirectoryName(File1)!;
        // Made even when there is no file, so that listing the folder later does not throw.
        Directory.CreateDirectory(folder);
        if (content is not null)
        {
            File.WriteAllText(File1, content);
        }

        var log = new PlatformLog { ToStandardError = false };
        var store = PreferenceStore.ReadOnly(log, File1);
        Assert.Equal(level, store.GetInt("Director-Level"));

        // Changes to a read-only store live in memory only: they can be read back from it but do
        // not reach the file.
        store.SetInt("Director-Level", 7);
        store.DeleteKey("GrownUpGate");
        Assert.Equal(7, store.GetInt("Director-Level"));
        Assert.False(store.HasKey("GrownUpGate"));

        // Not written, not set aside when damaged, not made when missing.
        Assert.Equal(content is null ? [] : [File1], Directory.GetFiles(folder));
        if (content is not null)
        {
            Assert.Equal(content, File.ReadAllText(File1));
        }

        // Only damage is worth a log line; a missing file is an ordinary start.
        Assert.Equal(name == "damaged" ? 1 : 0, log.Entries.Count);
    }
}

public sealed class InputTests
{
    [Fact]
    public void The_pointer_acts_as_finger_zero_with_exact_phases()
    {
        var tracker = new PointerTouchTracker();
        var input = new InputState();
        var phases = new System.Collections.Generic.List<string>();
        (Vec2 Pos, bool Held)[] frames = { (new(1, 1), false), (new(1, 1), true), (new(1, 1), true), (new(2, 1), true), (new(3, 1), false), (new(3, 1), false) };
        foreach (var (pos, held) in frames)
        {
            input.BeginFrame();
            tracker.Feed(input, pos, true, held);
            // Writes one mark per frame: the phase, with ! when the button went down in that frame
            // and ^ when it came up, or a dash without a touch. The fifth sample both moves and
            // releases, and the release wins: Ended, not Moved.
            phases.Add(input.TouchCount == 0 ? "-" : $"{input.GetTouch(0).Phase}{(input.GetButtonDown(0) ? "!" : string.Empty)}{(input.GetButtonUp(0) ? "^" : string.Empty)}");
        }

        Assert.Equal(new[] { "-", "Began!", "Stationary", "Moved", "Ended^", "-" }, phases);
    }

    [Fact]
    public void The_camera_converts_screen_viewport_and_world_points()
    {
        using var host = TestGame.Bare();
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.orthographicSize = 5);
        cam.Transform.Position = new Vec3(0, 0, -10);
        host.Platform.ScreenWidth = 1920;
        host.Platform.ScreenHeight = 1080;

        var corner = cam.ViewportToWorldPoint(new Vec3(1, 1, 0));
        // The orthographic size is half the height, 5; the half width is 5 * 1920 / 1080 = 160 /
        // 18, about 8.89.
        Assert.Equal(160f / 18f, corner.x, 4);
        Assert.Equal(5f, corner.y, 4);
        var centre = cam.ScreenToWorldPoint(new Vec3(960, 540, 0));
        Assert.Equal(0f, centre.x, 4);
        Assert.Equal(new Vec2(960, 540), host.ToScreen(Vec2.Zero));
    }
}
