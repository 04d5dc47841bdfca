using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Builds the sound library from the content folder: <c>data/sound_library.json</c> lists the clip
/// names of every folder key, and each clip is <c>audio/&lt;folder key&gt;&lt;name&gt;.wav</c>.
/// Its "languages" list, for each language other than English, the clips that language says in
/// its own words (<c>audio/languages/&lt;code&gt;/&lt;folder key&gt;&lt;name&gt;.wav</c>); the
/// library of a world whose voices speak that language files those under the same keys, so every
/// game asks for "voices/lion/letters/A" whatever the language, and a lookup costs what it always did.
/// A broken or missing file is logged with its path and left out, so the game plays on without it
/// (a language's clip that cannot be read leaves the English one in its place).
/// </summary>
public static class SoundLibraryLoader
{
    public const string LibraryFile = "data/sound_library.json";

    /// <summary>Where a language's own clips lie: this, its code, "/", then the folder key and clip name.</summary>
    public const string LanguageFolder = "audio/languages/";

    // Decoded clips are kept for the whole process: every world made in a test run (and every
    // reloaded launcher) shares them instead of decoding several megabytes of music again.
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>Bytes of samples held by the process-wide clips decoded so far; lets a test tell this cache from a leak.</summary>
    internal static long DecodedBytes()
    {
        lock (Gate)
        {
            long total = 0;
            foreach (var clip in Clips.Values)
            {
                if (clip.IsDecoded)
                {
                    total += clip.samples * (long)clip.channels * sizeof(float);
                }
            }

            return total;
        }
    }

    /// <summary>
    /// The library described by the content folder's sound list, with the voices of the language
    /// <paramref name="voices"/> chooses among those the list has (English without one); empty
    /// without a content folder.
    /// </summary>
    public static SoundLibrary Load(ContentLibrary content, PlatformLog log, VoiceLanguage? voices = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var library = new SoundLibrary();
        var listPath = content.PathOf(LibraryFile);
        if (listPath is null)
        {
            return library;
        }

        SoundList list;
        try
        {
            list = ReadList(listPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"Sound library '{listPath}' could not be read: {e.Message}");
            return library;
        }

        foreach (var (folder, names) in list.Folders)
        {
            var asset = new SoundSubLibraryAsset();
            foreach (var name in names)
            {
                var clip = LoadClip(content.PathOf("audio/" + folder + name + ".wav")!, log);
                if (clip is not null)
                {
                    asset.subLibrary[name] = clip;
                }
            }

            library[folder] = asset;
        }

        // The code comes from the list, never from what was asked for, so no outside text reaches a path.
        var language = voices?.Choose(list.Languages.Keys, log) ?? VoiceLanguage.English;
        if (list.Languages.TryGetValue(language, out var own))
        {
            foreach (var (folder, names) in own)
            {
                if (!library.TryGetValue(folder, out var asset))
                {
                    library[folder] = asset = new SoundSubLibraryAsset();
                }

                foreach (var name in names)
                {
                    var clip = LoadClip(content.PathOf(LanguageFolder + language + "/" + folder + name + ".wav")!, log);
                    if (clip is not null)
                    {
                        asset.subLibrary[name] = clip;
                    }
                }
            }
        }

        return library;
    }

    /// <summary>The sound list: folder keys to clip names in file order, and each language's own.</summary>
    public static SoundList ReadList(string path)
    {
        var file = JsonFile.Read(ContentFile.ReadAllText(path), SoundListJson.Default.SoundListFile, path, static field => (field, field.StartsWith("languages", StringComparison.Ordinal)
            ? "must be an object of languages, each an object of folders with arrays of clip names"
            : "must be an object of folders, each an array of clip names"));
        var folders = Folders(file.Folders ?? throw JsonFile.Bad(path, "folders", "is missing"), path, "folders.");
        var languages = new Dictionary<string, Dictionary<string, List<string>>>(StringComparer.Ordinal);
        foreach (var (code, own) in file.Languages ?? [])
        {
            if (!VoiceLanguage.IsCode(code) || code == VoiceLanguage.English)
            {
                throw JsonFile.Bad(path, "languages." + code, "is not a language code such as fr or pt-BR (English is the folders' own)");
            }

            languages[code] = Folders(own ?? throw JsonFile.Bad(path, "languages." + code, "must be an object of folders"), path, "languages." + code + ".");
        }

        return new SoundList(folders, languages);
    }

    private static Dictionary<string, List<string>> Folders(Dictionary<string, List<string>?> folders, string path, string field)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (folder, names) in folders)
        {
            if (names is null)
            {
                throw JsonFile.Bad(path, field + folder, "must be an array of clip names");
            }

            foreach (var n in names)
            {
                if (string.IsNullOrEmpty(n))
                {
                    throw JsonFile.Bad(path, field + folder, "clip names must be non-empty strings");
                }
            }

            result[folder] = names;
        }

        return result;
    }

    private static AudioClip? LoadClip(string path, PlatformLog log)
    {
        lock (Gate)
        {
            if (Clips.TryGetValue(path, out var cached))
            {
                return cached;
            }
        }

        AudioClip clip;
        try
        {
            clip = AudioClip.FromWavFileDeferred(path);
        }
        catch (InvalidDataException e)
        {
            log.Error($"Sound '{path}' could not be read: {e.Message}");
            return null;
        }

        if (clip.MissingDataBytes > 0)
        {
            log.Warning($"Sound '{path}' is cut short: {clip.MissingDataBytes} bytes of its sound are missing, so it plays {clip.length:0.###} s of what should be longer.");
        }

        lock (Gate)
        {
            Clips[path] = clip;
        }

        return clip;
    }
}

/// <summary>The stored shape of <c>data/sound_library.json</c>: folder keys to clip names, in file order, and each language's own.</summary>
internal sealed class SoundListFile
{
    public Dictionary<string, List<string>?>? Folders { get; set; }

    public Dictionary<string, Dictionary<string, List<string>?>?>? Languages { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SoundListFile))]
internal sealed partial class SoundListJson : JsonSerializerContext
{
}
