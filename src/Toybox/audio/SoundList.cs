using System.Collections.Generic;

namespace Toybox.Audio;

/// <summary>What <c>data/sound_library.json</c> lists: folder keys to clip names in file order, and by language code the clips that language says in its own words.</summary>
public sealed record SoundList(Dictionary<string, List<string>> Folders, Dictionary<string, Dictionary<string, List<string>>> Languages);
