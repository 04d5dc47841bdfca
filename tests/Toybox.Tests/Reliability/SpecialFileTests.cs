using System;
using System.IO;
using System.Threading.Tasks;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Tests.Reliability;

/// <summary>
/// Paths that name something other than a regular file: a pipe (an open to read waits for a writer
/// for ever), a device (no length, and /dev/zero never ends), a folder, a link to any of them.
/// Every read ends at once with a line that says what the thing is.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class SpecialFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-special-" + Guid.NewGuid().ToString("N"));

    public SpecialFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Makes the thing named <paramref name="kind"/> and gives its path.</summary>
    private string Make(string kind)
    {
        var path = Path.Combine(dir, kind.Replace(' ', '_') + ".png");
        switch (kind)
        {
            case "pipe":
                HostileContent.MakeFifo(path);
                return path;
            case "link to a pipe":
                HostileContent.MakeFifo(path + ".fifo");
                File.CreateSymbolicLink(path, path + ".fifo");
                return path;
            case "zero device":
                return "/dev/zero";
            case "null device":
                return "/dev/null";
            case "folder":
                Directory.CreateDirectory(path);
                return path;
            case "link to a file":
                File.WriteAllBytes(path + ".real", new byte[1000]);
                File.CreateSymbolicLink(path, path + ".real");
                return path;
            case "empty file":
                File.WriteAllBytes(path, []);
                return path;
            default:
                return Path.Combine(dir, "missing.png");
        }
    }

    /// <summary>Runs <paramref name="read"/> on another thread; a read that is still waiting after 20 s fails the test.</summary>
    private static async Task<T> Within<T>(Func<T> read, string what)
    {
        var run = Task.Run(read);
        Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))), what + ": the read never ended");
        return await run;
    }

    [Theory]
    [InlineData("pipe", "it is a pipe, not a regular file")]
    [InlineData("link to a pipe", "it is a pipe, not a regular file")]
    [InlineData("zero device", "it is a device, not a regular file")]
    [InlineData("null device", "it is a device, not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("missing", "there is no such file")]
    public async Task Only_a_regular_file_is_read_and_anything_else_is_named(string kind, string problem)
    {
        var path = Make(kind);
        var e = await Within(() => Record.Exception(() => ContentFile.ReadAllBytes(path)), kind);
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);

        // The readers that take a path from outside say the same, naming the path.
        var picture = await Within(() => Record.Exception(() => AuthoredPuzzles.LoadPicture(path)), kind);
        Assert.IsType<InvalidDataException>(picture);
        Assert.StartsWith(Path.GetFullPath(path) + ": ", picture.Message, StringComparison.Ordinal);
        if (kind != "missing")
        {
            Assert.Contains(problem, picture.Message, StringComparison.Ordinal);
        }

        var list = await Within(() => Record.Exception(() => PuzzleListFile.Load(path, _ => null)), kind);
        Assert.IsType<InvalidDataException>(list);
        Assert.Contains(path, list.Message, StringComparison.Ordinal);
        var sound = await Within(() => Record.Exception(() => AudioClip.FromWavFileDeferred(path)), kind);
        Assert.IsType<InvalidDataException>(sound);
        Assert.Contains(path, sound.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_is_read_as_the_file_it_leads_to_and_an_empty_file_as_no_bytes()
    {
        // A link's own length is the length of the path it holds: the read must not stop there.
        Assert.Equal(1000, ContentFile.ReadAllBytes(Make("link to a file")).Length);
        Assert.Empty(ContentFile.ReadAllBytes(Make("empty file")));
        var big = Path.Combine(dir, "big.json");
        File.WriteAllBytes(big, new byte[5000]);
        Assert.Contains("too large (5000 bytes; at most 4096", Assert.Throws<IOException>(() => ContentFile.ReadAllBytes(big, 4096)).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("null device")]
    [InlineData("folder")]
    public async Task A_preference_path_that_is_no_regular_file_keeps_progress_in_memory_and_is_left_as_it_is(string kind)
    {
        var path = Make(kind);
        var log = new PlatformLog { ToStandardError = false };
        var store = await Within(() => new PreferenceStore(log, path), kind);
        store.SetInt("Director-Level", 3);

        Assert.Equal(3, store.GetInt("Director-Level"));
        var what = kind == "null device" ? "a device" : "a " + kind;
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"'{path}' is {what}, not a regular file; progress is kept for this run only", line.Message, StringComparison.Ordinal);

        // Nothing was put in its place (a write renames a new file over the old one).
        Assert.Equal(what, ContentFile.SpecialKind(path));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
