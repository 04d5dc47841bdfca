using System;
using System.IO;
using Toybox.Engine;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>A cut-short font never reaches the native rasteriser: it is named in one line and the built-in font is drawn.</summary>
[Collection("window")]
public sealed class DamagedFontWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "toybox-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, true);

    [WindowFact]
    public void A_font_cut_to_a_thousand_bytes_falls_back_to_the_built_in_font_with_one_line()
    {
        _ = fixture.Platform;
        var shipped = ContentLibrary.FindRoot()!;
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        var whole = File.ReadAllBytes(Path.Combine(shipped, "fonts", "Andika-Regular.ttf"));
        File.WriteAllBytes(Path.Combine(root, "fonts", "Andika-Regular.ttf"), whole.AsSpan(0, 1000).ToArray());
        File.Copy(Path.Combine(shipped, "fonts", "Quicksand-Regular.ttf"), Path.Combine(root, "fonts", "Quicksand-Regular.ttf"));
        var log = new PlatformLog { ToStandardError = false };

        // Handed to the rasteriser, such a file crashed the program in about three starts of ten.
        for (var start = 1; start <= 10; start++)
        {
            using var fonts = new Fonts(log, root);
            Assert.Equal(Raylib_cs.Raylib.GetFontDefault().Texture.Id, fonts.Get("Andika").Texture.Id);
            Assert.Equal(Raylib_cs.Raylib.GetFontDefault().Texture.Id, fonts.Get("Andika").Texture.Id);
            Assert.Equal(start, log.Entries.Count);
            Assert.Contains("Andika-Regular.ttf", log.Entries[^1].Message, StringComparison.Ordinal);
            Assert.True(fonts.Get("Quicksand").GlyphCount > 0);
        }

        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }
}
