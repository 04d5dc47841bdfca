/*
 * Checks the content folder's sprites, sounds, fonts and data files against each other and against
 * fixed limits for level, length and size. Sprite checks start from SpriteMetadata, then compare
 * it with the picture on disk and, through IsConvex and Contains, with the geometry of its physics
 * shapes. Sound checks read data/sound_library.json through ReadSoundLibrary and ReadLanguages,
 * which share Folders, and match the resulting keys to WAV paths under audio/. Paths come from
 * ContentFiles, and the tests share only constants and key tables that they read, so they can run
 * in any order. Two further tests feed hand-written JSON to SpriteMetadata to pin down its error
 * messages and its bounds.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Toybox.Engine;

namespace Toybox.Tests.Content;

/// <summary>The committed content/ folder is what the game loads: these read it as the game
/// would and check that it is complete and consistent. They need no generator and no tools.</summary>
public class ContentTests
{
    /// <summary>
    /// Slack, in world units, for comparing shape points with picture bounds: both are floats, so a
    /// point meant to sit exactly on the edge may land a rounding error outside it.
    /// </summary>
    private const float Eps = 1e-3f;
    /// <summary>
    /// 31,457,280 bytes. The total must stay strictly below this.
    /// </summary>
    private const long BudgetBytes = 30L * 1024 * 1024;

    /// <summary>Every effect key the puzzle, letters, snack and memory games request.</summary>
    private static readonly string[] EffectKeys =
    [
        "sfx/piece_appear", "sfx/piece_dropped_wrong",
        "sfx/drop_1", "sfx/drop_2", "sfx/drop_3", "sfx/drop_4", "sfx/drop_5", "sfx/drop_6",
        "sfx/drop_7", "sfx/drop_8", "sfx/drop_9", "sfx/drop_10", "sfx/drop_11", "sfx/drop_12",
        "sfx/puzzle_complete", "sfx/friend_appear", "sfx/friend_disappear", "sfx/snack_bite",
        "sfx/cheering", "sfx/clapping", "sfx/card_flip", "sfx/card_paired_appear", "sfx/card_paired",
    ];

    /// <summary>The effects that start with a voice: the fanfare, the friend's entrance, the cheering and the applause.</summary>
    private static readonly HashSet<string> UnderAVoice = ["sfx/puzzle_complete", "sfx/friend_appear", "sfx/cheering", "sfx/clapping"];

    /// <summary>
    /// The "musics/" prefix matters as well as the name: the tests use it to choose the music rules
    /// for rate, length and loudness.
    /// </summary>
    private static readonly string[] MusicKeys =
    [
        "musics/main_screen_bgm", "musics/letters_bgm", "musics/memory_bgm", "musics/tracing_bgm", "musics/snack_bgm",
    ];

    /// <summary>
    /// Returns full paths from all subfolders, so callers shorten them with ContentFiles.Relative
    /// before using them as keys or in messages.
    /// </summary>
    private static string[] SpriteFiles() => Directory.GetFiles(Path.Combine(ContentFiles.Dir, "sprites"), "*.sprite.json", SearchOption.AllDirectories);

    /// <summary>
    /// Walks each metadata file, loads it both directly and through the content library, then
    /// compares the two results with the PNG beside it. A sprite without physics shapes is
    /// accepted; the shape checks then have nothing to loop over.
    /// </summary>
    [Fact]
    public void Every_sprite_matches_its_picture_and_has_convex_shapes_inside_it()
    {
        var files = SpriteFiles();
        // Without this, an empty sprites folder would pass, because the loop below would check
        // nothing.
        Assert.NotEmpty(files);
        // Entries are kept off standard error; the last one is quoted in the failure message when
        // a sprite does not load.
        var log = new PlatformLog { ToStandardError = false };
        var library = new ContentLibrary(ContentFiles.Dir, log);
        foreach (var file in files)
        {
            var m = SpriteMetadata.Load(file);
            // For example "sprites/letters/letter_A.sprite.json". The slice below cuts the folder
            // and the double extension, leaving "letters/letter_A", the form LoadSprite is given.
            var where = ContentFiles.Relative(file);

            // The game's own loader takes it too, with the same shapes.
            var sprite = library.LoadSprite(where["sprites/".Length..^".sprite.json".Length]);
            Assert.True(sprite != null, $"{where}: the content library cannot load it: {(log.Entries.Count > 0 ? log.Entries[^1].Message : "")}");
            Assert.Equal(m.PhysicsShapes.Length, sprite.PhysicsShapeCount);
            // The file name, the name field and the picture's file name must share one stem:
            // letter_A.sprite.json holds "letter_A" and uses "letter_A.png" from the same folder.
            Assert.Equal(Path.GetFileName(file)[..^".sprite.json".Length], m.Name);
            Assert.Equal(m.Name + ".png", m.Texture);
            var png = Path.Combine(Path.GetDirectoryName(file)!, m.Texture);
            Assert.True(File.Exists(png), $"{where}: picture {m.Texture} is missing");
            // The metadata repeats the picture's size, so a picture exported again at another size
            // fails here until its metadata is updated.
            Assert.Equal((m.Width, m.Height), ContentFiles.PngSize(png));
            // The pivot is a fraction of the picture's width and height, not a pixel position,
            // hence the range 0 to 1.
            Assert.True(m.Pivot.x is >= 0 and <= 1 && m.Pivot.y is >= 0 and <= 1, $"{where}: pivot {m.Pivot} is outside the picture");

            for (var s = 0; s < m.PhysicsShapes.Length; s++)
            {
                var shape = m.PhysicsShapes[s];
                Assert.True(IsConvex(shape), $"{where}: physics shape {s} is not convex");
                foreach (var p in shape)
                {
                    Assert.True(
                        p.x >= m.BoundsMin.x - Eps && p.y >= m.BoundsMin.y - Eps && p.x <= m.BoundsMax.x + Eps && p.y <= m.BoundsMax.y + Eps,
                        $"{where}: physics shape {s} point {p} lies outside the picture {m.BoundsMin}..{m.BoundsMax}");
                }
            }
        }
    }

    /// <summary>
    /// Loads each letter's metadata, measures the height of its single shape, then maps the
    /// picture's opaque pixels into the shape's coordinates and tests each one with Contains.
    /// </summary>
    [Fact]
    public void Each_letter_has_one_convex_shape_of_at_most_16_points_that_encloses_the_glyph()
    {
        for (var c = 'A'; c <= 'Z'; c++)
        {
            var file = ContentFiles.PathOf($"sprites/letters/letter_{c}.sprite.json");
            Assert.True(File.Exists(file), $"letter {c} is missing");
            var m = SpriteMetadata.Load(file);
            // Single fails on no shape as well as on two or more, and otherwise returns the one it
            // found.
            var shape = Assert.Single(m.PhysicsShapes);
            Assert.InRange(shape.Length, 3, 16);

            // Starting from the opposite extremes lets the first point replace both values.
            var minY = float.MaxValue;
            var maxY = float.MinValue;
            foreach (var p in shape)
            {
                minY = MathF.Min(minY, p.y);
                maxY = MathF.Max(maxY, p.y);
            }

            // About 4 to 5 world units tall at scale 1.
            Assert.InRange(maxY - minY, 4f, 5f);

            // Every clearly opaque pixel (the glyph and its outline, not the faint shadow) lies
            // inside the shape, so a piece cut from the letter is always inside its collider.
            var alpha = ContentFiles.PngAlpha(Path.Combine(Path.GetDirectoryName(file)!, m.Texture));
            // Strays are counted instead of failing on the first, so the message shows whether a
            // few edge pixels or a whole stroke lie outside.
            var outside = 0;
            for (var y = 0; y < m.Height; y++)
            {
                for (var x = 0; x < m.Width; x++)
                {
                    // Alpha runs from 0 to 255; pixels below 200 count as shadow or soft edge and
                    // may lie outside the shape.
                    if (alpha[x, y] < 200)
                    {
                        continue;
                    }

                    // Takes the pixel's centre, measures it from the pivot and scales it to world
                    // units. Picture rows run downwards and world y upwards, so y is flipped. With
                    // a 200 by 100 picture, 100 pixels per unit and pivot (0.25, 0), pixel (0, 0)
                    // becomes ((0.5 - 50) / 100, (99.5 - 0) / 100) = (-0.495, 0.995).
                    var local = new Vec2(
                        ((x + 0.5f) - (m.Pivot.x * m.Width)) / m.PixelsPerUnit,
                        ((m.Height - (y + 0.5f)) - (m.Pivot.y * m.Height)) / m.PixelsPerUnit);
                    // The tolerance is one and a half pixels expressed in world units, 0.015 at
                    // 100 pixels per unit.
                    if (!Contains(shape, local, 1.5f / m.PixelsPerUnit))
                    {
                        outside++;
                    }
                }
            }

            Assert.True(outside == 0, $"letter {c}: {outside} opaque pixels lie outside its physics shape");
        }
    }

    /// <summary>
    /// Builds one set of keys from the JSON list and one from the files, both without extension and
    /// with "/" separators, and requires them to be equal. A listed clip without a file fails, and
    /// so does a file that is not listed.
    /// </summary>
    [Fact]
    public void Sound_library_lists_exactly_the_clips_on_disk()
    {
        var listed = new SortedSet<string>(StringComparer.Ordinal);
        // Adds the keys of one folder table to the shared set; "under" is the path prefix, empty
        // for the main list.
        void List(Dictionary<string, HashSet<string>> folders, string under)
        {
            foreach (var (folder, clips) in folders)
            {
                // Folder and clip are joined with no separator, so the folder key must bring its
                // own slash: "sfx/" + "drop_1".
                Assert.True(folder.EndsWith('/') && !folder.StartsWith('/'), $"folder key \"{folder}\" must end with one \"/\"");
                foreach (var clip in clips)
                {
                    // A slash here would move the boundary between folder and clip, which lookups
                    // place at the key's last slash.
                    Assert.DoesNotContain('/', clip);
                    Assert.True(listed.Add(under + folder + clip), $"\"{under}{folder}{clip}\" is listed twice");
                }
            }
        }

        List(ReadSoundLibrary(), string.Empty);
        foreach (var (language, folders) in ReadLanguages())
        {
            // A language repeats the main list's folder keys, so its prefix keeps the clips apart:
            // "voices/lion/letters/A" becomes "languages/<language>/voices/lion/letters/A".
            List(folders, "languages/" + language + "/");
        }

        var audio = Path.Combine(ContentFiles.Dir, "audio");
        var onDisk = new SortedSet<string>(StringComparer.Ordinal);
        // The pattern is "*" and not "*.wav", so that a stray file of another type is found and
        // refused by the next check.
        foreach (var wav in Directory.GetFiles(audio, "*", SearchOption.AllDirectories))
        {
            Assert.EndsWith(".wav", wav, StringComparison.Ordinal);
            // Cutting four characters removes ".wav", which the line above has just confirmed:
            // "sfx/drop_1.wav" becomes "sfx/drop_1".
            onDisk.Add(Path.GetRelativePath(audio, wav).Replace(Path.DirectorySeparatorChar, '/')[..^4]);
        }

        Assert.Equal(onDisk, listed);
    }

    /// <summary>
    /// Takes the "voices/" folders of the main list as the reference and compares every language's
    /// folder keys and clip names with them. Only names are compared; the recordings are not
    /// opened.
    /// </summary>
    [Fact]
    public void Every_language_says_every_voice_in_its_own_words_and_nothing_else()
    {
        var voices = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (folder, clips) in ReadSoundLibrary())
        {
            if (folder.StartsWith("voices/", StringComparison.Ordinal))
            {
                voices.Add(folder, clips);
            }
        }

        var languages = ReadLanguages();
        // The loop below would pass without checking anything if the list had no languages.
        Assert.NotEmpty(languages);
        foreach (var (language, folders) in languages)
        {
            // The keys must match before the loop below, which indexes voices by each folder and
            // would throw on an unknown one.
            Assert.Equal(new SortedSet<string>(voices.Keys, StringComparer.Ordinal), new SortedSet<string>(folders.Keys, StringComparer.Ordinal));
            foreach (var (folder, clips) in folders)
            {
                Assert.True(voices[folder].SetEquals(clips), $"{language}: {folder} does not say the same clips as English");
            }
        }
    }

    /// <summary>
    /// Gathers 64 keys: 23 effects, 5 pieces of music, 26 letters and 10 digits. Each must be in
    /// the main list, and its WAV header must then have the format, rate and length its kind
    /// requires.
    /// </summary>
    [Fact]
    public void Every_requested_sound_key_resolves_to_a_playable_clip()
    {
        var library = ReadSoundLibrary();
        var wanted = new List<string>(EffectKeys);
        wanted.AddRange(MusicKeys);
        for (var c = 'A'; c <= 'Z'; c++)
        {
            wanted.Add($"voices/lion/letters/{c}");
        }

        for (var d = 0; d <= 9; d++)
        {
            wanted.Add($"voices/lion/numbers/{d}");
        }

        // Keys absent from the list are collected and reported together at the end, while a wrong
        // format or length fails at once.
        var missing = new List<string>();
        foreach (var key in wanted)
        {
            // The library's own rule: folder = everything up to the last "/" plus "/".
            var slash = key.LastIndexOf('/');
            // "voices/lion/letters/A" splits into "voices/lion/letters/" and "A". The folder keeps
            // its slash because the keys in the list end with one.
            var folder = key[..(slash + 1)];
            var clip = key[(slash + 1)..];
            if (!library.TryGetValue(folder, out var clips) || !clips.Contains(clip))
            {
                missing.Add(key);
                continue;
            }

            var (format, channels, rate, bits, samples) = ContentFiles.WavInfo(ContentFiles.PathOf($"audio/{key}.wav"));
            if (key.StartsWith("voices/", StringComparison.Ordinal))
            {
                // The voices of every language are shipped compressed, so that all of them fit.
                Assert.True(format == ImaAdpcm.Format && channels == 1 && bits == ImaAdpcm.Bits && rate == 22050, $"{key}: expected IMA ADPCM mono at 22050 Hz");
            }
            else
            {
                // Format 1 is plain PCM in a WAV header.
                Assert.True(format == 1 && channels == 1 && bits == 16, $"{key}: expected 16-bit PCM mono");
            }

            // This decides for the effects, which may use either rate; voices are already held to
            // 22050 above, and music is below.
            Assert.True(rate is 22050 or 44100, $"{key}: sample rate {rate}");
            // The cast avoids integer division: 11025 samples at 22050 Hz must give 0.5 seconds,
            // not 0.
            var seconds = samples / (double)rate;
            if (key.StartsWith("musics/", StringComparison.Ordinal))
            {
                Assert.Equal(22050, rate);
                Assert.InRange(seconds, 20, 40);
            }
            else
            {
                Assert.InRange(seconds, 0.05, 3.0);
            }
        }

        Assert.True(missing.Count == 0, "keys without a clip: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Measures each WAV under audio/, the languages' voices included, in one pass: highest sample,
    /// sum of squares and largest step between neighbours. The key then selects one of three sets
    /// of limits: music, effects that play under a voice, or everything else.
    /// </summary>
    [Fact]
    public void Effects_and_voices_peak_near_full_scale_and_music_loops_quietly_without_a_seam()
    {
        var audio = Path.Combine(ContentFiles.Dir, "audio");
        foreach (var wav in Directory.GetFiles(audio, "*.wav", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(audio, wav).Replace(Path.DirectorySeparatorChar, '/')[..^4];
            var s = ContentFiles.WavSamples(wav);
            double peak = 0;
            double sum = 0;
            var maxStep = 0;
            for (var i = 0; i < s.Length; i++)
            {
                // Widened to int first, because Math.Abs on a short throws for -32768, a value
                // that a full-scale sample can have.
                peak = Math.Max(peak, Math.Abs((int)s[i]));
                sum += (double)s[i] * s[i];
                if (i > 0)
                {
                    // The largest step inside the clip is the yardstick for the loop seam below.
                    maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
                }
            }

            // Decibels relative to full scale: 32768 gives 0 and 16384 gives about -6.02. A silent
            // clip gives minus infinity, which the lower RMS limits refuse.
            var peakDb = 20 * Math.Log10(peak / 32768);
            var rmsDb = 20 * Math.Log10(Math.Sqrt(sum / s.Length) / 32768);
            // Only main-list music starts with "musics/". A language's voice has a key starting
            // with "languages/", so it falls through to the last branch.
            if (key.StartsWith("musics/", StringComparison.Ordinal))
            {
                Assert.True(peakDb <= -5.9, $"{key}: music peaks at {peakDb:0.0} dBFS, louder than -6");
                Assert.True(rmsDb is > -35 and < -18, $"{key}: music level {rmsDb:0.0} dBFS");
                // Seamless: the jump from the last sample back to the first is no bigger than
                // the steps inside the clip.
                Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"{key}: the loop clicks at its seam");
            }
            else if (UnderAVoice.Contains(key))
            {
                // Quieter on purpose, so the voice that starts with them stands out (see the voice mix tests).
                Assert.True(peakDb is <= -0.9 and >= -16, $"{key}: peak {peakDb:0.0} dBFS");
                // The window lies below the one for ordinary effects, -36 to -14 against -24 to
                // -8, but overlaps it.
                Assert.True(rmsDb is > -36 and < -14, $"{key}: level {rmsDb:0.0} dBFS, expected below the other effects");
                // 300 is under 1 percent of full scale, about -41 dBFS.
                Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300, $"{key}: starts or ends abruptly");
            }
            else
            {
                // In sample values, the highest peak must lie between about 16,400 and 29,500.
                Assert.True(peakDb is <= -0.9 and >= -6, $"{key}: peak {peakDb:0.0} dBFS, expected about -1");
                Assert.True(rmsDb is > -24 and < -8, $"{key}: level {rmsDb:0.0} dBFS is out of line with the other effects");
                // Clips start and end in silence, so they never click.
                Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300, $"{key}: starts or ends abruptly");
            }
        }
    }

    /// <summary>
    /// Checks each font by size and leading bytes, then looks for the licence wording in the text
    /// files beside them.
    /// </summary>
    [Fact]
    public void Fonts_are_bundled_with_their_licences()
    {
        string[] fonts = ["Andika-Regular.ttf", "Andika-Bold.ttf", "Quicksand-Regular.ttf", "Quicksand-Bold.ttf"];
        foreach (var font in fonts)
        {
            var bytes = File.ReadAllBytes(ContentFiles.PathOf("fonts/" + font));
            // A TrueType file starts with the version bytes 0, 1, 0, 0; the size limit also rules
            // out an empty or cut-off file before the bytes are indexed.
            Assert.True(bytes.Length > 10_000 && bytes[0] == 0 && bytes[1] == 1 && bytes[2] == 0 && bytes[3] == 0, $"{font} is not a TrueType font");
        }

        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(ContentFiles.PathOf("fonts/OFL.txt")), StringComparison.Ordinal);
        Assert.Contains("OFL", File.ReadAllText(ContentFiles.PathOf("fonts/Andika-COPYRIGHT.txt")), StringComparison.Ordinal);
        Assert.Contains("OFL", File.ReadAllText(ContentFiles.PathOf("fonts/Quicksand-COPYRIGHT.txt")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the palette and the lion's rig as plain JSON, so a missing property throws and fails
    /// the test as a failed check would.
    /// </summary>
    [Fact]
    public void Data_files_refer_to_content_that_exists()
    {
        using (var palette = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("data/palette.json"))))
        {
            var splash = palette.RootElement.GetProperty("splash").GetString()!;
            // Only upper-case digits pass: "#FFD33D" is accepted, "#ffd33d" is not.
            Assert.Matches("^#[0-9A-F]{6}$", splash);
            var letters = 0;
            foreach (var unused in palette.RootElement.GetProperty("letters").EnumerateObject())
            {
                letters++;
            }

            Assert.Equal(26, letters);
        }

        using var rig = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("data/lion_rig.json")));
        var parts = 0;
        // Only the first character of the rig is examined.
        foreach (var part in rig.RootElement.GetProperty("characters")[0].GetProperty("parts").EnumerateArray())
        {
            var sprite = part.GetProperty("sprite").GetString()!;
            // The rig gives a path without folder or extension: "lion/lion_body" stands for
            // sprites/lion/lion_body.sprite.json.
            Assert.True(File.Exists(ContentFiles.PathOf($"sprites/{sprite}.sprite.json")), $"lion rig part {sprite} has no sprite");
            parts++;
        }

        Assert.True(parts >= 5, "the lion needs a body, a head, two arms and a tail");
        Assert.True(File.Exists(ContentFiles.PathOf("contact-sheet.png")));
    }

    /// <summary>
    /// Adds up the length of every file under content/, whatever its type, so fonts, licences and
    /// the contact sheet count too.
    /// </summary>
    [Fact]
    public void Content_stays_within_its_size_budget()
    {
        long total = 0;
        foreach (var file in Directory.GetFiles(ContentFiles.Dir, "*", SearchOption.AllDirectories))
        {
            total += new FileInfo(file).Length;
        }

        Assert.True(total < BudgetBytes, $"content/ is {total / (1024.0 * 1024):0.0} MB, over the 30 MB budget");
    }

    /// <summary>
    /// Apart from the cut-off text and the array root, each row spoils one field of a valid
    /// description. The extreme numbers probe conversion to float: 1e-50 is too small and becomes
    /// 0, 1e39 is beyond the largest float (about 3.4e38), while 1e30 and 1e38 fit but exceed the
    /// allowed range.
    /// </summary>
    [Theory]
    [InlineData("""{"texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"name\" is missing")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 0, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"width\" must be a whole number")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4.5, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"height\" must be a whole number")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 0, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"pixelsPerUnit\" must be greater than 0")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5], "physicsShapes": []}""", "\"pivot\" must be an array of two numbers")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": [[[0, 0], [1, 0]]]}""", "\"physicsShapes[0]\" needs at least 3 points")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": [[[0, 0], [1, "x"], [0, 1]]]}""", "\"physicsShapes[0][1]\" must be a number")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5]""", "not valid JSON")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": [], "pivott": [0, 0]}""", "\"pivott\" is not a known field")]
    [InlineData("""{"name": 7, "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"name\" must be a non-empty string")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 1e-50, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"pixelsPerUnit\" must be between 0.01 and 200000")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 1e30, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"pixelsPerUnit\" must be between 0.01 and 200000")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 1e39, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"pixelsPerUnit\" must be between 0.01 and 200000")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [1e38, 0.5], "physicsShapes": []}""", "\"pivot\" must lie between -10 and 10")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 4, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": [[[0, 0], [1e39, 0], [0, 1]]]}""", "\"physicsShapes[0][1]\" must lie between -1000 and 1000")]
    [InlineData("""{"name": "a", "texture": "a.png", "width": 100000, "height": 4, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "physicsShapes": []}""", "\"width\" must be at most 16384 pixels")]
    [InlineData("""[1, 2]""", "\"(root)\" must be an object")]
    public void Bad_sprite_metadata_names_the_file_and_the_field(string json, string expected)
    {
        // A fresh GUID keeps rows and parallel test runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"toybox-bad-{Guid.NewGuid():N}.sprite.json");
        File.WriteAllText(path, json);
        try
        {
            // Throws accepts this exact exception type only, so a raw JSON or conversion error
            // escaping from the loader fails the test.
            var e = Assert.Throws<InvalidDataException>(() => SpriteMetadata.Load(path));
            Assert.StartsWith(path + ":", e.Message, StringComparison.Ordinal);
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when a check above fails, so no temporary file is left behind.
            File.Delete(path);
        }
    }

    /// <summary>
    /// A 200 by 100 picture at 100 pixels per unit is 2 by 1 units. With the pivot a quarter of the
    /// way across and at the bottom, it reaches 0.5 left, 1.5 right and 1 up. The shape point (1,
    /// 0) comes back unchanged, so shape points are already in world units.
    /// </summary>
    [Fact]
    public void Sprite_metadata_gives_bounds_around_the_pivot()
    {
        var m = SpriteMetadata.Parse("""{"name": "a", "texture": "a.png", "width": 200, "height": 100, "pixelsPerUnit": 100, "pivot": [0.25, 0], "physicsShapes": [[[0, 0], [1, 0], [0, 1]]]}""", "inline");
        Assert.Equal(new Vec2(-0.5f, 0f), m.BoundsMin);
        Assert.Equal(new Vec2(1.5f, 1f), m.BoundsMax);
        Assert.Equal(new Vec2(1f, 0f), m.PhysicsShapes[0][1]);
    }

    /// <summary>
    /// Returns the main list, folder key to clip names. The names are strings of their own, so they
    /// stay usable after the document is disposed.
    /// </summary>
    private static Dictionary<string, HashSet<string>> ReadSoundLibrary()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("data/sound_library.json")));
        return Folders(doc.RootElement.GetProperty("folders"));
    }

    /// <summary>Each language's own clips, by folder key, as the sound list gives them.</summary>
    private static Dictionary<string, Dictionary<string, HashSet<string>>> ReadLanguages()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ContentFiles.PathOf("data/sound_library.json")));
        var result = new Dictionary<string, Dictionary<string, HashSet<string>>>(StringComparer.Ordinal);
        // The "languages" property is optional here; without it the result is empty, and the
        // caller decides whether that is acceptable.
        if (doc.RootElement.TryGetProperty("languages", out var languages))
        {
            foreach (var language in languages.EnumerateObject())
            {
                result.Add(language.Name, Folders(language.Value));
            }
        }

        return result;
    }

    /// <summary>
    /// Turns one JSON object of arrays into sets with ordinal, case-sensitive lookup. A clip name
    /// repeated within an array collapses into one entry, while a repeated folder key makes Add
    /// throw.
    /// </summary>
    private static Dictionary<string, HashSet<string>> Folders(JsonElement folders)
    {
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var folder in folders.EnumerateObject())
        {
            var clips = new HashSet<string>(StringComparer.Ordinal);
            foreach (var clip in folder.Value.EnumerateArray())
            {
                clips.Add(clip.GetString()!);
            }

            result.Add(folder.Name, clips);
        }

        return result;
    }

    /// <summary>Convex with all turns the same way, no repeated points.</summary>
    private static bool IsConvex(Vec2[] poly)
    {
        if (poly.Length < 3)
        {
            return false;
        }

        // Zero means no turn has been seen yet; the first corner sets the direction that the
        // others must follow.
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // The modulo wraps around, so the last two rounds also test the corners at the closing
            // edge.
            var c = poly[(i + 2) % poly.Length];
            // The cross product of two successive edges: positive for a left turn, negative for a
            // right turn. For (0, 0), (1, 0), (0, 1) the first corner gives 1 * 1 - 0 * -1 = 1.
            var cross = ((b.x - a.x) * (c.y - b.y)) - ((b.y - a.y) * (c.x - b.x));
            // A value near zero means three points in a line or two that coincide.
            if (MathF.Abs(cross) < 1e-7f)
            {
                return false;
            }

            var s = Math.Sign(cross);
            // Either direction passes as long as it does not change, so this does not establish
            // the counter-clockwise order that Contains needs.
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return true;
    }

    /// <summary>
    /// Needs distinct corners in counter-clockwise order; in clockwise order, points well inside
    /// would be rejected.
    /// </summary>
    private static bool Contains(Vec2[] convex, Vec2 p, float tolerance)
    {
        // Counter-clockwise polygon: the point is on the left of (or within tolerance of) every edge.
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            var b = convex[(i + 1) % convex.Length];
            var ex = b.x - a.x;
            var ey = b.y - a.y;
            var len = MathF.Sqrt((ex * ex) + (ey * ey));
            // Dividing by the edge's length turns the cross product into a signed distance in
            // world units, comparable with the tolerance. For the edge (0, 0) to (2, 0) and the
            // point (1, -0.01) it is 2 * -0.01 / 2 = -0.01, which a tolerance of 0.015 still
            // accepts.
            var side = ((ex * (p.y - a.y)) - (ey * (p.x - a.x))) / len;
            if (side < -tolerance)
            {
                return false;
            }
        }

        return true;
    }
}
