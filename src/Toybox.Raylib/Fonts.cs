using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;
using Toybox.Engine;

namespace Toybox.RaylibBackend;

/// <summary>
/// The bundled fonts, loaded by name from content/fonts with the characters the game's texts use.
/// A missing or damaged font falls back to the built-in one, said once in the log.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    private const int BaseSize = 96;

    private static readonly int[] Punctuation = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC };
    private static readonly int[] Codepoints = MakeCodepoints();
    private readonly Dictionary<string, Font> loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly PlatformLog log;

    private readonly string? root;

    /// <summary>Fonts from <paramref name="contentRoot"/>'s fonts folder (null: the content folder found as the game finds it).</summary>
    public Fonts(PlatformLog log, string? contentRoot = null)
    {
        this.log = log;
        root = contentRoot;
    }

    public Font Get(string? name)
    {
        name ??= string.Empty;
        if (loaded.TryGetValue(name, out var f))
        {
            return f;
        }

        f = Load(name);
        loaded[name] = f;
        return f;
    }

    private Font Load(string name)
    {
        var path = FindFile(name);
        if (path is null)
        {
            log.Warning($"font '{name}' not found in content/fonts: using the built-in font");
            return Raylib.GetFontDefault();
        }

        // The native rasteriser follows the file's offsets blindly: a cut-short font would crash it.
        if (ContentChecks.FontProblem(path) is { } problem)
        {
            log.Warning($"font file {path} {problem}: using the built-in font");
            return Raylib.GetFontDefault();
        }

        var font = Raylib.LoadFontEx(path, BaseSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Warning($"font file {path} could not be read: using the built-in font");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private string? FindFile(string name)
    {
        var root = this.root ?? ContentLibrary.FindRoot();
        if (root is null)
        {
            return null;
        }

        var dir = Path.Combine(root, "fonts");
        if (!Directory.Exists(dir))
        {
            return null;
        }

        string? any = null;
        foreach (var file in Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories))
        {
            var fileName = Path.GetFileNameWithoutExtension(file);
            if (name.Length > 0 && !fileName.StartsWith(name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            if (fileName.Contains("Regular", StringComparison.OrdinalIgnoreCase) || fileName.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return file;
            }

            any ??= file;
        }

        return any;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
        {
            if (f.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(f);
            }
        }

        loaded.Clear();
    }
}
