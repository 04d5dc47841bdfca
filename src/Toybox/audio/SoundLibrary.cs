using System.Collections.Generic;
using System.IO;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Audio;

/// <summary>
/// Sound keys ("sfx/card_flip", "voices/lion/letters/A") to clips: folder key (the key's directory
/// part followed by "/") to that folder's sub-library, then clip name to clip. Both levels compare
/// exactly; there is no fallback to another folder.
/// </summary>
public class SoundLibrary : SerializableDictionary<string, SoundSubLibraryAsset>
{
    /// <summary>True when <paramref name="key"/> resolves to a clip.</summary>
    public bool Contains(string key) => Resolve(key) is not null;

    /// <summary>The clip of <paramref name="key"/>; a key that does not resolve raises a key-not-found error carrying the key.</summary>
    public AudioClip Get(string key) => Resolve(key) ?? throw new KeyNotFoundException(key);

    /// <summary>The folder key of a sound key: its directory part and "/", with backslashes turned into "/".</summary>
    public static string FolderKeyOf(string key) => ((Path.GetDirectoryName(key) ?? string.Empty) + "/").Replace('\\', '/');

    /// <summary>The clip name of a sound key: the text after its last separator (no extension is removed).</summary>
    public static string ClipNameOf(string key) => Path.GetFileName(key) ?? string.Empty;

    private AudioClip? Resolve(string key)
    {
        if (key is null || !TryGetValue(FolderKeyOf(key), out var asset))
        {
            return null;
        }

        return asset.subLibrary.TryGetValue(ClipNameOf(key), out var clip) ? clip : null;
    }
}

/// <summary>The clips of one folder, filed by clip name (without folder and extension).</summary>
public class SoundSubLibrary : SerializableDictionary<string, AudioClip>
{
}

/// <summary>One folder's clips as a content asset.</summary>
public sealed class SoundSubLibraryAsset
{
    public SoundSubLibrary subLibrary = new();
}
