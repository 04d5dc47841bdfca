/*
 * Checks how sound keys split into folder and clip name, how the library looks them up, and how
 * the loader fills it from content on disk. The lookup tests use a small library built in memory
 * by Library(), and the loader tests read either the real content root or a temporary one. A
 * PlatformLog collects what the loader reports, so a clean load and a missing file can be told
 * apart.
 */
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;

namespace Toybox.Tests.Shell;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// Files clips with the same two splitting methods the tests check, and names each clip by its
    /// full key so that a lookup can prove which clip it returned.
    /// </summary>
    private static SoundLibrary Library(params string[] keys)
    {
        var library = new SoundLibrary();
        foreach (var key in keys)
        {
            var folder = SoundLibrary.FolderKeyOf(key);
            if (!library.TryGetValue(folder, out var asset))
            {
                // The first key of a folder creates its asset; later ones add to it.
                library[folder] = asset = new SoundSubLibraryAsset();
            }

            asset.subLibrary[SoundLibrary.ClipNameOf(key)] = ShellHosts.Clip(key, 0.1f);
        }

        return library;
    }

    [Theory]
    [InlineData("sfx/card_flip", "sfx/", "card_flip")]
    [InlineData("voices/lion/letters/A", "voices/lion/letters/", "A")]
    [InlineData("plain", "/", "plain")]
    [InlineData("musics/main_screen_bgm.wav", "musics/", "main_screen_bgm.wav")]
    public void A_key_splits_at_its_last_slash_into_folder_key_and_clip_name(string key, string folder, string clip)
    {
        Assert.Equal(folder, SoundLibrary.FolderKeyOf(key));
        Assert.Equal(clip, SoundLibrary.ClipNameOf(key));
    }

    [Theory]
    [InlineData("sfx/card_flip", true)]
    [InlineData("SFX/card_flip", false)] // folders compare exactly
    [InlineData("sfx/Card_flip", false)]
    [InlineData("voices/lion/letters/A", true)]
    [InlineData("voices/lion/A", false)] // each folder level is a folder of its own
    [InlineData("plain", true)] // filed under "/"
    [InlineData("sfx/clapping", false)] // the clip is in another folder: no fallback
    [InlineData("sfx/card_flip.wav", false)] // no extension is removed
    public void Keys_resolve_exactly_at_both_levels(string key, bool found)
    {
        // "clapping" is filed only under "musics/", which is why "sfx/clapping" must fail although
        // a clip of that name exists.
        var library = Library("sfx/card_flip", "voices/lion/letters/A", "plain", "musics/clapping");
        Assert.Equal(found, library.Contains(key));
        if (found)
        {
            Assert.Equal(key, library.Get(key).name);
        }
        else
        {
            // The exception message is the bare key, with no text around it.
            var e = Assert.Throws<KeyNotFoundException>(() => library.Get(key));
            Assert.Equal(key, e.Message);
        }
    }

    [Fact]
    public void The_content_library_resolves_every_key_the_shell_and_games_ask_for()
    {
        var log = new PlatformLog { ToStandardError = false };
        var library = SoundLibraryLoader.Load(new ContentLibrary(ContentLibrary.FindRoot(), log), log);
        // An empty log means the loader met no missing file, even for clips not in the list below.
        Assert.Empty(log.Entries);
        var keys = new List<string>
        {
            "musics/main_screen_bgm", "musics/letters_bgm", "musics/snack_bgm", "musics/memory_bgm", "musics/tracing_bgm",
            "sfx/piece_appear", "sfx/piece_dropped_wrong", "sfx/puzzle_complete", "sfx/friend_appear", "sfx/friend_disappear",
            "sfx/snack_bite", "sfx/cheering", "sfx/clapping", "sfx/card_flip", "sfx/card_paired_appear", "sfx/card_paired",
        };
        for (var i = 1; i <= 12; i++)
        {
            keys.Add("sfx/drop_" + i);
        }

        // Clip names compare exactly, so the letters must be filed in upper case.
        for (var c = 'A'; c <= 'Z'; c++)
        {
            keys.Add("voices/lion/letters/" + c);
        }

        for (var n = 0; n <= 9; n++)
        {
            keys.Add("voices/lion/numbers/" + n);
        }

        foreach (var key in keys)
        {
            // The key doubles as the failure message, so a failing run names the missing sound.
            Assert.True(library.Contains(key), key);
            Assert.True(library.Get(key).length > 0f, key);
        }
    }

    [Fact]
    public void A_missing_sound_file_is_logged_with_its_path_and_left_out()
    {
        var root = System.IO.Directory.CreateTempSubdirectory("toybox-sounds").FullName;
        try
        {
            System.IO.Directory.CreateDirectory(System.IO.Path.Combine(root, "data"));
            // The list names "gone" without an extension and no such file is written, so the
            // loader has to report it.
            System.IO.File.WriteAllText(System.IO.Path.Combine(root, "data", "sound_library.json"), """{ "folders": { "sfx/": ["gone"] } }""");
            var log = new PlatformLog { ToStandardError = false };
            var library = SoundLibraryLoader.Load(new ContentLibrary(root, log), log);

            // The folder stays in the library even though its only clip was left out.
            Assert.True(library.ContainsKey("sfx/"));
            Assert.False(library.Contains("sfx/gone"));
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("gone.wav", line.Message, System.StringComparison.Ordinal);
        }
        finally
        {
            // Runs on failure too, so no temporary folder is left behind.
            System.IO.Directory.Delete(root, recursive: true);
        }
    }
}
