/*
 * Feeds random mutations of shipped content to the game's readers and holds each one to its
 * documented exception type. A test gives Fuzz a generator, built by Mutations from seed texts,
 * and a delegate that reads one input and asserts on what was accepted. Fuzz samples the
 * generator, counts what was read and refused, and races the run against a time limit. Delegates
 * run on several threads at once unless a test asks for one, so those that need a file write it
 * under dir where no other thread writes. The content library and the sprite table are static and
 * built on first use.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using CsCheck;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Games.Tracing;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Content;
using Xunit.Abstractions;

namespace Toybox.Tests.Reliability;

/// <summary>
/// Every text reader on seeded mutations of the shipped files: it either reads the text or fails
/// with its own documented error, and it always returns (a watchdog ends a run that hangs).
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// Spliced in by change kinds 4 and 5. 1e39 is above the largest float (about 3.4e38) and 3e38
    /// just below it, so both sides of that limit are tried. Static initialisers run in textual
    /// order and Change reads Tokens.Length, so this array must stay declared above Change.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "-", ".", "0", "-1", "1e39", "3e38", "NaN", "null", "true", "\\ud800", "\\u0000",
        "9999999999999999999999999999999999999999", ";", "\n", "SELECT ", "CUT ", "SELECT Snack;", "_1", "_secondSide_2", " ",
    ];

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public FuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// The app definition and sound library tests leave one file per input behind, so the folder is
    /// removed with all it holds.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    private static long Inputs => LongMode.Choose(10_000, 100_000);

    /// <summary>One change to a text: flip a bit, cut a range, repeat a range, put in random bytes or a token that readers trip on, or end the text early.</summary>
    private static readonly Gen<(int Kind, int At, int Length, int Token)> Change =
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[1, 40], Gen.Int[0, Tokens.Length - 1]);

    /// <summary>
    /// Picks one seed and lays one to six changes over it. The bounds of Gen.Int are inclusive,
    /// hence Length - 1; at least one seed is needed for the range to hold anything.
    /// </summary>
    private static Gen<byte[]> Mutations(params byte[][] seeds) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], Change.Array[1, 6], (s, changes) => Apply(seeds[s], changes));

    /// <summary>
    /// Each change works on the result of the one before, in a copy, so the shared seed stays as it
    /// was. The numbers in a change know nothing of the text's length and are fitted to the current
    /// length here, so any change can be applied to any text, even an empty one.
    /// </summary>
    private static byte[] Apply(byte[] seed, (int Kind, int At, int Length, int Token)[] changes)
    {
        var b = new List<byte>(seed);
        foreach (var (kind, at0, length, token) in changes)
        {
            // Wraps the position round the current length: 1003 on 100 bytes gives 3. An empty
            // text takes 0, as a remainder by zero would throw.
            var at = b.Count == 0 ? 0 : at0 % b.Count;
            // Keeps the range inside the text: at 95 with length 40 on 100 bytes gives 5, and an
            // empty text gives 0.
            var n = Math.Min(length, b.Count - at);
            switch (kind)
            {
                case 0 when b.Count > 0:
                    // length serves as the bit number here: 10 % 8 = 2 flips the bit of value 4.
                    b[at] ^= (byte)(1 << (length % 8));
                    break;
                case 1:
                    b.RemoveRange(at, n);
                    break;
                case 2:
                    b.InsertRange(at, b.GetRange(at, n));
                    break;
                case 3:
                    var r = new byte[length];
                    // Seeded from the change itself, so the same change puts in the same bytes
                    // each time and a failing input can be repeated.
                    new Random(at0).NextBytes(r);
                    b.InsertRange(at, r);
                    break;
                case 4:
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[token]));
                    break;
                case 5:
                    // Replaces a range where kind 4 only inserts. After the removal at may equal
                    // b.Count, which InsertRange takes as an append.
                    b.RemoveRange(at, n);
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[token]));
                    break;
                // Kind 6, and also kind 0 on an empty text, where its guard fails: the text ends
                // at this position, which may leave nothing.
                default:
                    b.RemoveRange(at, b.Count - at);
                    break;
            }
        }

        return b.ToArray();
    }

    private static byte[] Shipped(string relative) => File.ReadAllBytes(ContentFiles.PathOf(relative));

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of throwing, so the damage reaches the
    /// reader under test.
    /// </summary>
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>Runs the reader over the mutations; an error of another type than <typeparamref name="TDocumented"/>, or a hang, fails.</summary>
    private async Task Fuzz<TDocumented>(string reader, Gen<byte[]> inputs, Action<byte[]> read, int threads = -1)
        where TDocumented : Exception
    {
        // Raised from several sampling threads, hence Interlocked; read only once the run has been
        // awaited.
        long accepted = 0, refused = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Sample blocks its caller. On a pool thread a hanging reader holds only that task, and
        // the watchdog below still gets to start.
        var run = Task.Run(() => inputs.Sample(
            bytes =>
            {
                try
                {
                    read(bytes);
                    Interlocked.Increment(ref accepted);
                }
                catch (TDocumented)
                {
                    // Exceptions derived from TDocumented count here too; anything else, a failed
                    // assertion of the delegate included, leaves the lambda and fails the sample.
                    Interlocked.Increment(ref refused);
                }
            },
            seed: "0N0XIzNsQ0O2",
            iter: Inputs,
            threads: threads));
        var watchdog = TimeSpan.FromSeconds(LongMode.Choose(60, 900));
        // WhenAny gives back the task that ended first, so getting run means it ended in time,
        // whether it passed or failed. A run that hangs is reported, not stopped.
        Assert.True(run == await Task.WhenAny(run, Task.Delay(watchdog)), $"{reader}: a run did not end within {watchdog.TotalSeconds} s");
        // WhenAny does not throw the error of the task it returns; this await brings out a failing
        // sample.
        await run;
        output.WriteLine($"{reader}: {accepted + refused} inputs, {accepted} read, {refused} refused with {typeof(TDocumented).Name}, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public Task The_cut_notation() => Fuzz<FormatException>(
        "cut notation",
        Mutations(Encoding.UTF8.GetBytes("[(0.5000000, -1.2500000), (2.0000000, 3.0000000)]"), Encoding.UTF8.GetBytes("[(1.5, 2), (3,4)]")),
        b =>
        {
            var cut = Cut.Parse(Text(b));
            var back = Cut.Parse(cut.ToString());
            Assert.True(float.IsFinite(back.start.x) && float.IsFinite(back.end.y));
            // The tolerance grows with the value but is never under 1e-6: a start of 1000 may come
            // back 0.001 off, a start of 0.5 only 0.000001.
            Assert.Equal(cut.start.x, back.start.x, MathF.Max(1e-6f, MathF.Abs(cut.start.x) * 1e-6f));
        });

    [Fact]
    public Task The_stored_map() => Fuzz<InvalidDataException>(
        "stored map",
        Mutations(MapsOfTheShippedPuzzles()),
        b =>
        {
            var map = StoredMapJson.Read(Text(b), StoredValueCodec.Vec3);

            // A map that was accepted can be searched and emptied key by key.
            var keys = map.Keys;
            foreach (var k in keys)
            {
                Assert.True(map.ContainsKey(k));
            }

            foreach (var k in keys)
            {
                // Checking after each removal also shows a key stored twice, as the second copy
                // would still be found.
                Assert.True(map.Remove(k));
                Assert.False(map.ContainsKey(k));
            }

            Assert.Empty(map.Keys);
        });

    /// <summary>
    /// A damaged sprite path gets null from SpriteOf, so the parser meets unknown sprites as well
    /// as broken JSON.
    /// </summary>
    [Fact]
    public Task The_puzzle_list() => Fuzz<InvalidDataException>(
        "puzzle list",
        Mutations(Shipped("resources/puzzles/letters.puzzles.json"), Shipped("resources/puzzles/snack.puzzles.json")),
        b => PuzzleListFile.Parse(Text(b), "fuzz.puzzles.json", SpriteOf, static _ => { }));

    /// <summary>
    /// The damaged recipe is set as a string value in an otherwise whole list, so the JSON around
    /// it stays valid and the mutations reach the recipe itself.
    /// </summary>
    [Fact]
    public Task The_recipe() => Fuzz<InvalidDataException>(
        "recipe",
        Mutations(RecipesOfTheShippedPuzzles()),
        b =>
        {
            // Parsed anew for each input, because inputs run side by side and a JsonNode can have
            // only one parent: the puzzle is cloned before it goes into the new array, which would
            // otherwise throw.
            var root = JsonNode.Parse(Shipped("resources/puzzles/letters.puzzles.json"))!;
            var first = new JsonObject { ["puzzles"] = new JsonArray(root["puzzles"]![0]!.DeepClone()) };
            first["puzzles"]![0]!["recipe"] = Text(b);
            PuzzleListFile.Parse(first.ToJsonString(), "fuzz.puzzles.json", SpriteOf);
        });

    [Fact]
    public Task The_preference_file() => Fuzz<InvalidDataException>(
        "preference file",
        Mutations(Encoding.UTF8.GetBytes("{\n  \"Director-Level\": 3,\n  \"Snack-Level\": 12\n}"), Encoding.UTF8.GetBytes("{\"a\": 1}")),
        b =>
        {
            // Never an error: a damaged file is set aside with at most one line, and the game starts.
            var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, b);
            var log = new PlatformLog { ToStandardError = false };
            var store = new PreferenceStore(log, path);
            Assert.True(log.Entries.Count <= 1);

            // Writing flushes to the disk; a sample of the inputs is enough to show a write after any of them.
            if (b.Length % 50 == 0)
            {
                store.SetInt("Director-Level", 1);
                // A second store on the same path shows that the value came from the disk and not
                // from the first store's memory.
                Assert.Equal(1, new PreferenceStore(log, path).GetInt("Director-Level"));
            }

            // The wildcard takes the file and whatever was put beside it under the same name with
            // more at the end.
            foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + "*"))
            {
                File.Delete(f);
            }
        });

    /// <summary>
    /// All inputs share the one library in Content; a single thread keeps them from using it at the
    /// same time.
    /// </summary>
    [Fact]
    public Task The_app_definition() => Fuzz<InvalidDataException>(
        "app definition",
        Mutations(ShippedAll("resources/apps", "*.app.json")),
        b =>
        {
            var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".app.json");
            File.WriteAllBytes(path, b);
            ApplicationDefinition.Parse(path, Content.Value);
        },
        threads: 1);

    [Fact]
    public Task The_sprite_metadata() => Fuzz<InvalidDataException>(
        "sprite metadata",
        Mutations(ShippedAll("sprites", "*.sprite.json")),
        b =>
        {
            // What is accepted can be drawn: a finite, positive scale and finite corners and outlines.
            var m = SpriteMetadata.Parse(Text(b), "fuzz.sprite.json");
            Assert.True(float.IsFinite(m.PixelsPerUnit) && m.PixelsPerUnit > 0f, "pixelsPerUnit " + m.PixelsPerUnit);
            Assert.True(Finite(m.BoundsMin) && Finite(m.BoundsMax), $"bounds {m.BoundsMin} {m.BoundsMax}");
            foreach (var shape in m.PhysicsShapes)
            {
                Assert.All(shape, p => Assert.True(Finite(p), "outline point " + p));
            }
        });

    [Fact]
    public Task The_sound_library() => Fuzz<InvalidDataException>(
        "sound library",
        Mutations(Shipped(SoundLibraryLoader.LibraryFile)),
        b =>
        {
            var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, b);
            SoundLibraryLoader.ReadList(path);
        });

    [Fact]
    public Task The_svg_path_data() => Fuzz<FormatException>(
        "SVG path data",
        Mutations(StrokesOfTheShippedCharacters()),
        b => Assert.All(SVGPathDrawer.SamplePoints(Text(b)), p => Assert.True(Within(p.XY, SVGPathDrawer.MaxCoordinate), "point " + p)));

    [Fact]
    public Task The_character_rigs() => Fuzz<InvalidDataException>(
        "character rigs",
        Mutations(Shipped("data/lion_rig.json"), Shipped("data/snack_friends.json")),
        b =>
        {
            // What is accepted can be placed and fed: finite places, a mouth of some size.
            foreach (var rig in Toybox.Scenery.CharacterRig.Read(Text(b), "fuzz_rig.json"))
            {
                // A rig without a mouth passes; a mouth that is given must be finite.
                Assert.True(rig.Mouth is not { } m || Finite(m), "mouth " + rig.Mouth);
                Assert.True(float.IsFinite(rig.MouthRadius) && rig.MouthRadius > 0f, "mouthRadius " + rig.MouthRadius);
                Assert.All(rig.Parts, p => Assert.True(Finite(p.Position) && float.IsFinite(p.Rotation), $"part {p.Name} at {p.Position} turned {p.Rotation}"));
            }
        });

    [Fact]
    public Task The_stroke_file() => Fuzz<InvalidDataException>(
        "stroke file",
        Mutations(Shipped(TracingStrokes.File)),
        b =>
        {
            // The reader never fails: a file or a stroke it cannot use is one line and is left out.
            var root = Path.Combine(dir, "strokes-" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Each sampling thread has its own folder and overwrites the same file with every
            // input, so threads do not read each other's text.
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllBytes(Path.Combine(root, TracingStrokes.File), b);
            var log = new PlatformLog { ToStandardError = false };
            foreach (var (character, strokes) in TracingStrokes.Load(new ContentLibrary(root, log), log))
            {
                for (var i = 0; i < strokes.Count; i++)
                {
                    if (TracingStrokes.Points(strokes[i], character, i, log) is { } points)
                    {
                        Assert.All(points, p => Assert.True(Within(p.XY, SVGPathDrawer.MaxCoordinate * TracingStrokes.Scale), "point " + p));
                    }
                }
            }

            if (log.Entries.Count > 0)
            {
                // Turns the first logged line into the documented exception, so that Fuzz counts
                // the input as refused although the reader did not throw.
                throw new InvalidDataException(log.Entries[0].Message);
            }
        });

    [Fact]
    public Task The_picture_decoder() => Fuzz<InvalidDataException>(
        "PNG picture",
        // Half with their checksums put right again, so that the damage reaches the unpacking and the pixels.
        Gen.Select(Mutations(SmallShippedPictures()), Gen.Bool, (b, fix) => fix ? WithChecksums(b) : b),
        b =>
        {
            // The check that stands before the native decoder says what is wrong and never fails
            // itself (a wrong row filter it leaves to that decoder, which refuses it); the game's
            // own decoder refuses with its one error, or gives the whole picture.
            _ = ContentChecks.PngProblem(b);
            var image = PngImage.Decode(b, "fuzz.png");
            // Four bytes a pixel. The cast keeps the product in long, as 32768 x 32768 x 4 would
            // wrap to 0 in int.
            Assert.Equal((long)image.Width * image.Height * 4, image.Rgba.Length);
        });

    /// <summary>
    /// Walks the chunks after the 8-byte signature and rewrites each checksum in place, in the
    /// array it was given. It stops at the first chunk whose length does not fit and leaves the
    /// rest alone.
    /// </summary>
    private static byte[] WithChecksums(byte[] png)
    {
        var pos = 8;
        // A chunk takes at least 12 bytes: 4 of length, 4 of type and 4 of checksum around its
        // data.
        while (pos + 12 <= png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            // 12L makes the sum long, so a damaged length near int.MaxValue cannot wrap round and
            // seem to fit.
            if (length > int.MaxValue || pos + 12L + length > png.Length)
            {
                break;
            }

            // The checksum covers type and data but not the length: at pos 8 with 13 bytes of data
            // it is taken over 17 bytes from 12 and stored at 29.
            var crc = PngImage.Crc(png.AsSpan(pos + 4, 4 + (int)length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }

        return png;
    }

    private static bool Finite(Vec2 p) => float.IsFinite(p.x) && float.IsFinite(p.y);

    /// <summary>
    /// NaN fails as well, since a comparison with it is false, so callers need no separate check
    /// for finite values.
    /// </summary>
    private static bool Within(Vec2 p, float limit) => MathF.Abs(p.x) <= limit && MathF.Abs(p.y) <= limit;

    /// <summary>
    /// GetFiles promises no order; without the sort, the same generated seed number could pick
    /// another picture on another machine.
    /// </summary>
    private static byte[][] SmallShippedPictures()
    {
        var files = Directory.GetFiles(ContentFiles.PathOf("sprites"), "*.png", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var small = new List<byte[]>();
        foreach (var f in files)
        {
            if (new FileInfo(f).Length < 6000 && small.Count < 8)
            {
                small.Add(File.ReadAllBytes(f));
            }
        }

        return small.ToArray();
    }

    private static readonly Lazy<ContentLibrary> Content = new(() => new ContentLibrary(ContentFiles.Dir, new PlatformLog { ToStandardError = false }));

    /// <summary>
    /// Loads all sprites on first use, so the sampling threads afterwards only read the dictionary,
    /// which may be done side by side.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Sprite?>> Sprites = new(() =>
    {
        var all = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(ContentFiles.PathOf("sprites"), "*.sprite.json", SearchOption.AllDirectories))
        {
            // Strips folder and ending: sprites/letters/letter_A.sprite.json becomes
            // letters/letter_A, the form LoadSprite and SpriteOf take.
            var rel = ContentFiles.Relative(f)["sprites/".Length..^".sprite.json".Length];
            all[rel] = Content.Value.LoadSprite(rel);
        }

        return all;
    });

    private static Sprite? SpriteOf(string path) => Sprites.Value.TryGetValue(path, out var s) ? s : null;

    private static byte[][] ShippedAll(string folder, string pattern)
    {
        var files = Directory.GetFiles(ContentFiles.PathOf(folder), pattern, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return Array.ConvertAll(files, File.ReadAllBytes);
    }

    /// <summary>
    /// Each puzzle's map becomes a seed of its own, so the changes hit the map and not the list
    /// around it.
    /// </summary>
    private static byte[][] MapsOfTheShippedPuzzles()
    {
        var maps = new List<byte[]>();
        foreach (var p in JsonNode.Parse(Shipped("resources/puzzles/letters.puzzles.json"))!["puzzles"]!.AsArray())
        {
            maps.Add(Encoding.UTF8.GetBytes(p!["namedPiecesPositions"]!.ToJsonString()));
        }

        return maps.ToArray();
    }

    private static byte[][] RecipesOfTheShippedPuzzles()
    {
        var recipes = new List<byte[]>();
        foreach (var p in JsonNode.Parse(Shipped("resources/puzzles/letters.puzzles.json"))!["puzzles"]!.AsArray())
        {
            // GetValue gives the string without JSON quotes and escapes, so the seed is the plain
            // recipe.
            recipes.Add(Encoding.UTF8.GetBytes(p!["recipe"]!.GetValue<string>()));
        }

        return recipes.ToArray();
    }

    /// <summary>
    /// Flattens the strokes of all characters into one list, each stroke a seed of plain path data.
    /// </summary>
    private static byte[][] StrokesOfTheShippedCharacters()
    {
        var strokes = new List<byte[]>();
        foreach (var (_, list) in JsonNode.Parse(Shipped("data/tracing_strokes.json"))!["characters"]!.AsObject())
        {
            foreach (var s in list!.AsArray())
            {
                strokes.Add(Encoding.UTF8.GetBytes(s!.GetValue<string>()));
            }
        }

        return strokes.ToArray();
    }
}
