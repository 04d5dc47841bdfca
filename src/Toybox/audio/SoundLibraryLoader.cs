using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Builds the sound library from the content folder: <c>data/sound_library.json</c> lists the clip
/// names of every folder key, and each clip is <c>audio/&lt;folder key&gt;&lt;name&gt;.wav</c>.
/// A broken or missing file is logged with its path and left out, so the game plays on without it.
/// </summary>
public static class SoundLibraryLoader
{
    public const string LibraryFile = "data/sound_library.json";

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

    /// <summary>The library described by the content folder's sound list; empty without a content folder.</summary>
    public static SoundLibrary Load(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var library = new SoundLibrary();
        var listPath = content.PathOf(LibraryFile);
        if (listPath is null)
        {
            return library;
        }

        Dictionary<string, List<string>> folders;
        try
        {
            folders = ReadList(listPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error($"Sound library '{listPath}' could not be read: {e.Message}");
            return library;
        }

        foreach (var (folder, names) in folders)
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

        return library;
    }

    /// <summary>Folder key to clip names, in file order.</summary>
    public static Dictionary<string, List<string>> ReadList(string path)
    {
        var file = JsonFile.Read(ContentFile.ReadAllText(path), SoundListJson.Default.SoundListFile, path, static field => (field, "must be an object of folders, each an array of clip names"));
        var folders = file.Folders ?? throw JsonFile.Bad(path, "folders", "is missing");
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (folder, names) in folders)
        {
            if (names is null)
            {
                throw JsonFile.Bad(path, "folders." + folder, "must be an array of clip names");
            }

            foreach (var n in names)
            {
                if (string.IsNullOrEmpty(n))
                {
                    throw JsonFile.Bad(path, "folders." + folder, "clip names must be non-empty strings");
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

/// <summary>The stored shape of <c>data/sound_library.json</c>: folder keys to clip names, in file order.</summary>
internal sealed class SoundListFile
{
    public Dictionary<string, List<string>?>? Folders { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SoundListFile))]
internal sealed partial class SoundListJson : JsonSerializerContext
{
}
