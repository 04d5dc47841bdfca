/*
 * Tests the content library against the shipped content folder and against a temporary folder
 * filled with small note files. The first shows that a sprite comes with its physics shape and is
 * loaded once, the second that a registered loader turns files of its kind into objects and that
 * its failure costs only that one file. Dispose removes the temporary folder after a test.
 */
using System;
using System.IO;
using Toybox.Engine;

namespace Toybox.Tests.Engine;

public sealed class ContentLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the random name keeps tests from
    /// sharing a folder. Only the path is made here.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));

    private sealed record Note(string Text);

    public void Dispose()
    {
        // The sprite test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shipped_content_is_found_and_its_sprites_load_with_their_shapes()
    {
        var lib = new ContentLibrary(ContentLibrary.FindRoot(), new PlatformLog { ToStandardError = false });
        var a = lib.LoadSprite("letters/letter_A");

        Assert.NotNull(a);
        Assert.Equal(1, a.PhysicsShapeCount);
        Assert.True(File.Exists(a.Texture.SourcePath));
        Assert.Same(a, lib.LoadSprite("letters/letter_A"));
    }

    [Fact]
    public void Data_assets_load_in_path_order_and_a_broken_one_is_logged_and_left_out()
    {
        var res = Path.Combine(dir, "resources", "apps");
        Directory.CreateDirectory(res);
        // "b" is written before "a", so the expected order has to come from the paths and not from
        // the order of creation.
        File.WriteAllText(Path.Combine(res, "b.note.json"), "second");
        File.WriteAllText(Path.Combine(res, "a.note.json"), "first");
        File.WriteAllText(Path.Combine(res, "c.note.json"), "broken");
        var log = new PlatformLog { ToStandardError = false };
        var lib = new ContentLibrary(dir, log);
        lib.RegisterAssetKind("note", (file, _) =>
        {
            var text = File.ReadAllText(file);
            return text == "broken" ? throw new InvalidDataException("no note here") : new Note(text);
        });

        var notes = lib.LoadAll<Note>();

        Assert.Equal(new[] { "first", "second" }, notes.ConvertAll(n => n.Text));
        var line = Assert.Single(log.Entries);
        Assert.Contains("c.note.json", line.Message, StringComparison.Ordinal);
        Assert.Null(lib.LoadSprite("nothing/here"));
    }
}
