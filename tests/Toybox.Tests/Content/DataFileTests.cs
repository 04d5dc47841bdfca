/*
 * Feeds faulty JSON to the readers of the sound list, the character rig, the application
 * definition and the palette, and checks how each reports it. The first three must throw
 * InvalidDataException; Read picks the reader from the row's kind, so a single theory covers them.
 * The palette differs: loading it must not throw, but log an error and keep its built-in colours.
 * Each test writes its input to a uniquely named temporary path and removes it afterwards.
 */
using System;
using System.IO;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Scenery;
using Toybox.Shell;

namespace Toybox.Tests.Content;

/// <summary>The data files are read strictly: a misspelt or mistyped field is refused, naming the file and the field.</summary>
public sealed class DataFileTests
{
    /// <summary>
    /// Each row gives the reader's kind, the faulty text and a part of the expected message,
    /// including the full path to the field, such as characters[0].parts[0].ordre. The values of
    /// 1e39 are valid JSON but too large for a float, and must be reported as out of range.
    /// </summary>
    [Theory]
    [InlineData("sounds", """{"folders": {"sfx/": ["pop"]}, "folder": {}}""", "\"folder\" is not a known field")]
    [InlineData("sounds", """{"folders": {"sfx/": "pop"}}""", "\"folders['sfx/']\" must be an object of folders")]
    [InlineData("sounds", """{"folders": {"sfx/": ["pop", ""]}}""", "\"folders.sfx/\" clip names must be non-empty strings")]
    [InlineData("sounds", """{}""", "\"folders\" is missing")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "parts": [{"name": "body", "sprite": "lion/lion_body", "position": [0, 0], "ordre": 1}]}]}""", "\"characters[0].parts[0].ordre\" is not a known field")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "parts": [{"name": "body", "sprite": "lion/lion_body", "position": [0]}]}]}""", "\"characters[0].parts[0].position\" must be [x, y]")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "parts": [{"name": "body", "position": [0, 0]}]}]}""", "\"characters[0].parts[0].sprite\" must be the sprite's content path")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "mouth": [0, 1e39], "parts": []}]}""", "\"characters[0].mouth\" must be [x, y] with numbers between -1000 and 1000")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "mouth": [0, 3], "mouthRadius": 0, "parts": []}]}""", "\"characters[0].mouthRadius\" must be a number above 0 and at most 10")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "mouth": [0, 3], "mouthRadius": -0.5, "parts": []}]}""", "\"characters[0].mouthRadius\" must be a number above 0 and at most 10")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "mouth": [0, 3], "mouthRadius": 1e39, "parts": []}]}""", "\"characters[0].mouthRadius\" must be a number above 0 and at most 10")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "parts": [{"name": "body", "sprite": "lion/lion_body", "position": [1e39, 0]}]}]}""", "\"characters[0].parts[0].position\" must be [x, y] with numbers between -1000 and 1000")]
    [InlineData("rig", """{"characters": [{"name": "Lion", "parts": [{"name": "body", "sprite": "lion/lion_body", "position": [0, 0], "rotation": -1e39}]}]}""", "\"characters[0].parts[0].rotation\" must be a number of degrees")]
    [InlineData("app", """{"name": "A", "hidden": "no"}""", "\"hidden\" must be true or false")]
    [InlineData("app", """{"name": "A", "orderInLauncher": 1.5}""", "\"orderInLauncher\" must be a whole number")]
    [InlineData("app", """{"name": "A", "icon": "shell/x"}""", "\"icon\" is not a known field")]
    [InlineData("app", """{"name": "A",""", "not valid JSON")]
    public void A_bad_field_is_refused_naming_the_file_and_the_field(string kind, string json, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"toybox-data-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            // The exact exception type is required, so a parser's own exception reaching the
            // caller fails the row.
            var e = Assert.Throws<InvalidDataException>(() => Read(kind, path));
            // The message must begin with the file's path and a colon; the next check looks for
            // the field anywhere after that.
            Assert.StartsWith(path + ":", e.Message, StringComparison.Ordinal);
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Builds a small content root holding only data/palette.json, because the palette is loaded
    /// through a ContentLibrary and not from a path.
    /// </summary>
    [Fact]
    public void A_palette_with_an_unknown_field_is_logged_and_the_fallbacks_are_kept()
    {
        var root = Path.Combine(Path.GetTempPath(), $"toybox-palette-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "data"));
        File.WriteAllText(Path.Combine(root, "data", "palette.json"), """{"splash": "#000000", "colours": {}}""");
        try
        {
            using var log = new PlatformLog { ToStandardError = false };
            var palette = Toybox.Scenery.Palette.Load(new ContentLibrary(root, log), log);
            // The file's own splash, #000000, is well formed, yet the fallback FFD33D must remain:
            // one unknown field causes the whole file to be set aside.
            Assert.Equal(Rgba.FromHex(0xFFD33D), palette.Splash);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"colours\" is not a known field", StringComparison.Ordinal));
        }
        finally
        {
            // The folder holds a subfolder and a file, so a non-recursive delete would throw.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Runs the reader for a kind and drops its result, since only the exception matters to the
    /// caller.
    /// </summary>
    private static void Read(string kind, string path)
    {
        switch (kind)
        {
            case "sounds":
                SoundLibraryLoader.ReadList(path);
                break;
            case "rig":
                CharacterRig.ReadFile(path);
                break;
            // Takes "app" and any other kind, so a new kind of row needs its own case above or it
            // will be parsed as an application definition.
            default:
                using (var log = new PlatformLog { ToStandardError = false })
                {
                    ApplicationDefinition.Parse(path, new ContentLibrary(null, log));
                }

                break;
        }
    }
}
