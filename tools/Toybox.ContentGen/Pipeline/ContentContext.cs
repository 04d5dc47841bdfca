using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Toybox.ContentGen.Pipeline;

/// <summary>What the steps share: where to write, and what has been made so far.</summary>
internal sealed class ContentContext
{
    private readonly List<string> written = [];

    public ContentContext(string outDir, string repoRoot)
    {
        OutDir = outDir;
        RepoRoot = repoRoot;
    }

    public string OutDir { get; }

    public string RepoRoot { get; }

    /// <summary>Print each song's melody while rendering it (for tuning the composer).</summary>
    public bool PrintNotes { get; init; }

    /// <summary>Every sprite written, in the order written (the contact sheet's order).</summary>
    public List<SpriteRecord> Sprites { get; } = [];

    /// <summary>Sound folders ("sfx/") to clip names, in the order the clips were made.</summary>
    public SortedDictionary<string, List<string>> SoundFolders { get; } = new(StringComparer.Ordinal);

    /// <summary>Per language other than the base one: sound folders to the clip names it says in its own words.</summary>
    public SortedDictionary<string, SortedDictionary<string, List<string>>> LanguageSoundFolders { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Written => written;

    public string PathOf(string relative) => Path.Combine(OutDir, relative.Replace('/', Path.DirectorySeparatorChar));

    public void WriteBytes(string relative, byte[] data)
    {
        var full = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        written.Add(relative);
    }

    public void WriteText(string relative, string text)
    {
        // LF line ends and no BOM, whatever the machine.
        WriteBytes(relative, new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n", StringComparison.Ordinal)));
    }

    /// <summary>Lists the clip of <paramref name="key"/> in the sound library: the key's own, or with <paramref name="language"/> the one that language plays for it.</summary>
    public void AddSound(string key, string? language = null)
    {
        var slash = key.LastIndexOf('/');
        var folder = key[..(slash + 1)];
        var clip = key[(slash + 1)..];
        var folders = SoundFolders;
        if (language is not null && !LanguageSoundFolders.TryGetValue(language, out folders))
        {
            folders = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
            LanguageSoundFolders[language] = folders;
        }

        if (!folders.TryGetValue(folder, out var list))
        {
            list = [];
            folders[folder] = list;
        }

        list.Add(clip);
    }
}

/// <summary>A sprite that was written: its group and name, its encoded picture and its physics
/// shapes in pixels (top-left origin), for the contact sheet.</summary>
internal sealed record SpriteRecord(string Group, string Name, int Width, int Height, byte[] Png, bool LightOnDark, List<SkiaSharp.SKPoint[]> ShapesPx);
