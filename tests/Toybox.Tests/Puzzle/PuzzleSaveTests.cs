/*
 * Covers the way from an author's PNG to a stored puzzle: decoding, outlining, saving, and playing
 * the result with Try. The picture tests call PngImage and AuthoredPuzzles.LoadPicture on embedded
 * or generated bytes, with small helpers to build PNGs and measure outlines. The saving tests work
 * the creator tool through a headless host, where pieces must be cut and then laid aside before
 * Save accepts them. MoveAllAside and AsideOf do that laying aside, here and in
 * PuzzleSaveFaultTests. Files go into a temporary folder that Dispose deletes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>An author's own picture read from disk, and "Save": what it refuses, what it writes, and that it never half-writes.</summary>
public sealed class PuzzleSaveTests : IDisposable
{
    // 13x9 pictures of one colour ramp whose three left columns are clear, in the kinds of PNG a
    // paint program writes: RGBA 8 and 16 bits, interlaced, palettes of 8 and 2 bits, grey 16 bits interlaced, RGB.
    private static readonly (string Kind, string Base64)[] Pictures =
    [
        ("rgba8", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJCAYAAADpeqZqAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwYAjoS/sJ7agAAACVJREFUGNNj/N/AgAz+MxABWJ78UCBG3UBpekqeTfKD2U/kaAIAZkUSgATuVUkAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjRUMDI6NTg6MTgrMDA6MDCSKsqBAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTI0VDAyOjU4OjE4KzAwOjAw43dyPQAAAABJRU5ErkJggg=="),
        ("rgba8-interlaced", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJCAYAAAGefZb8AAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwYAjoS/sJ7agAAAHpJREFUGNOtjrENgDAMBM9SBskmZARKSkagpMwIMBElYQskFmADU0SJgkQQBV/ZPr/9oh4AFes0FupRALFOYzH1HohTAEkmADPvnkzSFQBZB5dA9ubNrl3qsHxQyoTT8SSz1UA4m0dwi3oDx2jLXvmgarBX01bJ9vunC9YeKx+OT6HlAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTI0VDAyOjU4OjE4KzAwOjAwkirKgQAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yNFQwMjo1ODoxOCswMDowMON3cj0AAAAASUVORK5CYII="),
        ("rgba16", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJEAYAAAC56nopAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0T///////8JWPfcAAAAB3RJTUUH6gwYAjoS/sJ7agAAADFJREFUKM9j/P+/oYEBJ/j/n4FKgOXJkx8/FBSoZdyIsujpUzr6SF6eThYNrziil0UAq/4k3s4qsTYAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjRUMDI6NTg6MTgrMDA6MDCSKsqBAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTI0VDAyOjU4OjE4KzAwOjAw43dyPQAAAABJRU5ErkJggg=="),
        ("palette", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJCAMAAADepFZYAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAAHlBMVEX/////gADjeCDHcECraGCQYIB0WJ9YUL88SN8gQP/vmQElAAAAAXRSTlMAQObYZgAAAAFiS0dEAIgFHUgAAAAHdElNRQfqDBgCOhL+wntqAAAAKElEQVQI1z3HuQEAIAzEsOMN7L8wuLE6JUnTT7rYEJtiS2yLldgRu3pLyQHDcf7TbAAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNFQwMjo1ODoxOCswMDowMJIqyoEAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjRUMDI6NTg6MTgrMDA6MDDjd3I9AAAAAElFTkSuQmCC"),
        ("palette2-opaque", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJAgMAAACUFE75AAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAADFBMVEUAAADHcEBKTM////8cRPn+AAAAAWJLR0QDEQxM8gAAAAd0SU1FB+oMGAI6G4cew84AAAAiSURBVAjXY2AMDXVgQCYiHRiYImc2MDCuSmtgYFq1CokAAOFdDDgHVYuHAAAAJXRFWHRkYXRlOmNyZWF0ZQAyMDI2LTEyLTI0VDAyOjU4OjI3KzAwOjAw6u29iwAAACV0RVh0ZGF0ZTptb2RpZnkAMjAyNi0xMi0yNFQwMjo1ODoyNyswMDowMJuwBTcAAAAASUVORK5CYII="),
        ("gray16-interlaced", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJEAQAAAFk5II0AAAABGdBTUEAALGPC/xhBQAAAAJiS0dE//8UqzHNAAAAB3RJTUUH6gwYAjoS/sJ7agAAAHBJREFUGNNjnBTGwMDA8P8/y9a3DAwMDAwMjJPC/v9nYGBgQIjkfISoYWCAK0EIoMiy3A5igAPG+g4YE6EXLhklgEcS2QJkwPLWiAErYHmbiUPinTwuHcbYJRg73iNzMR2B3RojYpShOyGMHE1k2AQAvcIn966vdqIAAAAldEVYdGRhdGU6Y3JlYXRlADIwMjYtMTItMjRUMDI6NTg6MTgrMDA6MDCSKsqBAAAAJXRFWHRkYXRlOm1vZGlmeQAyMDI2LTEyLTI0VDAyOjU4OjE4KzAwOjAw43dyPQAAAABJRU5ErkJggg=="),
        ("rgb8", "iVBORw0KGgoAAAANSUhEUgAAAA0AAAAJCAIAAABmGDE9AAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAABmJLR0QA/wD/AP+gvaeTAAAAB3RJTUUH6gwYAjoS/sJ7agAAACRJREFUGNNj/P//PwMENDIy4AYscNaTHwoDou4p0ebJD0J/AAB6YhOBdeCCOQAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNFQwMjo1ODoxOCswMDowMJIqyoEAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjRUMDI6NTg6MTgrMDA6MDDjd3I9AAAAAElFTkSuQmCC"),
    ];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-save-" + Guid.NewGuid().ToString("N"));

    public PuzzleSaveTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Feeds the theory below one row per picture, with the kind first so that a failing case is
    /// easy to tell from its name.
    /// </summary>
    public static IEnumerable<object[]> Kinds()
    {
        foreach (var (kind, base64) in Pictures)
        {
            yield return [kind, base64];
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_PNG_decodes_to_the_same_picture_and_outline(string kind, string base64)
    {
        // The first picture serves as the reference, and the others are compared with it, so the
        // order of the table matters.
        var reference = PngImage.Decode(Convert.FromBase64String(Pictures[0].Base64), "rgba8");
        var image = PngImage.Decode(Convert.FromBase64String(base64), kind);
        Assert.Equal((13, 9), (image.Width, image.Height));
        // These two kinds have no transparency, so the columns that are clear in the others come
        // out opaque.
        var flattened = kind is "rgb8" or "palette2-opaque";
        var grey = kind.StartsWith("gray", StringComparison.Ordinal);
        var quantised = kind == "palette2-opaque";
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            // i / 4 is the pixel number and its remainder by 13 the column. At i = 56 that is
            // pixel 14, column 1, which is among the three clear columns.
            var clear = (i / 4 % 13) < 3;
            Assert.Equal(clear && !flattened ? 0 : 255, image.Rgba[i + 3]);
            // Colours are compared only where they should match: not under clear pixels, not in
            // grey, and not in the small palette, which has too few colours.
            if (!clear && !grey && !quantised)
            {
                for (var c = 0; c < 3; c++)
                {
                    // One step of difference is allowed, since converting between pixel formats
                    // may round a channel up or down.
                    Assert.InRange(image.Rgba[i + c] - reference.Rgba[i + c], -1, 1);
                }
            }
        }

        var path = Path.Combine(dir, kind + ".png");
        File.WriteAllBytes(path, Convert.FromBase64String(base64));
        var sprite = AuthoredPuzzles.LoadPicture(path);
        Assert.Equal(AuthoredPuzzles.PictureWorldSize, sprite.WorldSize.x, 1e-4f);
        var outline = sprite.GetPhysicsShape(0);
        // 13 columns cover 5 units, from -2.5 to 2.5. Leaving out three clear columns moves the
        // left edge to -2.5 + 15/13, about -1.35; a flattened picture keeps the full width.
        var left = flattened ? -2.5f : -2.5f + (3 * 5f / 13);
        Assert.Equal(left, Min(outline, p => p.x), 1e-3f);
        Assert.Equal(2.5f, Max(outline, p => p.x), 1e-3f);
    }

    [Fact]
    public void An_author_picture_gets_a_convex_outline_of_at_most_16_corners_around_every_opaque_pixel()
    {
        // A disc off centre on a clear background.
        const int w = 300, h = 200;
        // A new array is all zeros, so each pixel starts fully transparent and only the disc needs
        // painting.
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The disc has its centre at (180, 90) and a radius of 70 pixels, so it spans
                // columns 110 to 250 and rows 20 to 160.
                if (((x - 180) * (x - 180)) + ((y - 90) * (y - 90)) <= 70 * 70)
                {
                    px[(((y * w) + x) * 4) + 3] = 255;
                    px[((y * w) + x) * 4] = 200;
                }
            }
        }

        var path = Path.Combine(dir, "disc.png");
        File.WriteAllBytes(path, PngImage.Encode(w, h, px));
        var sprite = AuthoredPuzzles.LoadPicture(path);
        var outline = sprite.GetPhysicsShape(0);
        Assert.InRange(outline.Length, 3, AuthoredPuzzles.MaxOutlineCorners);
        // The longer side sets the scale: 300 pixels over 5 units give 60 pixels per unit.
        Assert.Equal(w / AuthoredPuzzles.PictureWorldSize, sprite.PixelsPerUnit);
        var collider = new List<Point2D>();
        foreach (var p in outline)
        {
            collider.Add(new Point2D(p.x, p.y));
        }

        // Inside, used below, relies on this: it takes the outline to be convex and
        // counter-clockwise.
        Assert.True(ConvexOutline.IsConvexCcw(collider));
        var ppu = sprite.PixelsPerUnit;
        // Testing each third pixel in both directions keeps the loop short and still samples the
        // whole disc.
        for (var y = 0; y < h; y += 3)
        {
            for (var x = 0; x < w; x += 3)
            {
                if (px[(((y * w) + x) * 4) + 3] != 0)
                {
                    // Goes from the pixel's centre to sprite units, with the origin in the middle
                    // of the picture and y turned upwards. Pixel (180, 90) becomes (30.5 / 60, 9.5
                    // / 60), about (0.51, 0.16).
                    var local = new Vec2((x + 0.5f - (w / 2f)) / ppu, ((h / 2f) - y - 0.5f) / ppu);
                    Assert.True(Inside(outline, local), $"pixel ({x}, {y}) is outside the outline");
                }
            }
        }

        // The outline hugs the disc rather than the picture's rectangle.
        Assert.True(Min(outline, p => p.x) > (100 - 150) / ppu);
    }

    [Fact]
    public void Broken_or_unusable_pictures_are_refused_with_a_message_that_names_the_file_and_the_problem()
    {
        // 64 zero bytes are 4x4 pixels with alpha 0: a valid PNG that decodes well and is refused
        // only for having nothing to outline.
        var good = PngImage.Encode(4, 4, new byte[64]);
        var opaque = new byte[64];
        Array.Fill(opaque, (byte)255);
        var damaged = PngImage.Encode(4, 4, opaque);
        // Byte 40 lies after the 33 bytes of signature and header chunk, so the size still reads
        // correctly. The bits are flipped without updating any checksum.
        damaged[40] ^= 0x55;
        // Null bytes mean that no file is written. The short case keeps 30 bytes, which ends
        // inside the header chunk.
        var cases = new (string Name, byte[]? Bytes, string Problem)[]
        {
            ("missing.png", null, "there is no such file"),
            ("text.png", "hello"u8.ToArray(), "it is not a PNG picture"),
            ("short.png", good[..30], "the file ends before the picture does"),
            ("damaged.png", damaged, "the file is damaged"),
            ("clear.png", good, "the picture is fully transparent"),
        };
        foreach (var (name, bytes, problem) in cases)
        {
            var path = Path.Combine(dir, name);
            if (bytes is not null)
            {
                File.WriteAllBytes(path, bytes);
            }

            var e = Assert.Throws<InvalidDataException>(() => AuthoredPuzzles.LoadPicture(path));
            // The full path comes first in the message, so the author can tell which file is
            // meant.
            Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
            Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        }

        // A header that asks for more pixels than a picture may have is refused before anything is held.
        var e2 = Assert.Throws<InvalidDataException>(() => PngImage.Decode(WithSize(good, 20000, 20000), "big"));
        Assert.Contains("too large (20000x20000)", e2.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_one_pixel_picture_is_cut_and_pixel_data_that_unpacks_to_far_more_costs_only_the_picture()
    {
        var dot = Path.Combine(dir, "dot.png");
        File.WriteAllBytes(dot, PngImage.Encode(1, 1, [200, 40, 40, 255]));
        var sprite = AuthoredPuzzles.LoadPicture(dot);
        // The single pixel is stretched over the same world width as any wide picture.
        Assert.Equal(AuthoredPuzzles.PictureWorldSize, sprite.Texture.Width / sprite.PixelsPerUnit, 3);
        Assert.True(sprite.PhysicsShapeCount == 1 && sprite.GetPhysicsShape(0).Length >= 3);

        // Four rows of a 4x4 picture, then 64 MB of zeros packed into a few dozen kilobytes.
        using var packed = new MemoryStream();
        // The compressing stream has to be closed before packed is read, because closing it writes
        // out the last of the data; leaveOpen keeps the memory stream usable.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // A row is one filter byte plus 4 pixels of 4 bytes, 17 in all. The filter byte is set
            // to 0, meaning unfiltered, and the rest is opaque white.
            var row = new byte[17];
            Array.Fill(row, (byte)255);
            row[0] = 0;
            for (var y = 0; y < 4; y++)
            {
                z.Write(row);
            }

            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
            {
                z.Write(zeros);
            }
        }

        var bomb = Path.Combine(dir, "bomb.png");
        File.WriteAllBytes(bomb, Png(4, 4, packed.ToArray()));
        // Confirms that the file is small, so its own size cannot account for large allocations
        // during loading.
        Assert.True(new FileInfo(bomb).Length < 1_000_000);
        // Counts only this thread's allocations, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var image = PngImage.Load(bomb);
        Assert.Equal((4, 4), (image.Width, image.Height));
        // The picture needs 4 rows of 17 bytes, 68 in total, while unpacking everything would take
        // about 67 million. The limit of 8 million lies far from both.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8_000_000, "the decoder unpacked more than the picture needs");
    }

    // A PNG of 8-bit RGBA with the given packed pixel data, its checksums right.
    private static byte[] Png(int width, int height, byte[] idat)
    {
        using var png = new MemoryStream();
        // The fixed eight-byte signature that opens a PNG.
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width and height take bytes 0 to 7, then come the bit depth 8 and the colour type 6 for
        // RGBA. The last three bytes stay zero: standard compression and filtering, no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        foreach (var (type, body) in new[] { ("IHDR", header), ("IDAT", idat), ("IEND", Array.Empty<byte>()) })
        {
            // The 12 extra bytes are the length, the type and the checksum, 4 each, around the
            // body.
            var chunk = new byte[12 + body.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
            body.CopyTo(chunk, 8);
            // The checksum covers the type and the body but not the length, so it starts at byte
            // 4.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), PngImage.Crc(chunk.AsSpan(4, 4 + body.Length)));
            png.Write(chunk);
        }

        return png.ToArray();
    }

    [Fact]
    public void A_broken_picture_on_the_command_line_is_reported_on_screen_and_a_shipped_picture_is_cut_instead()
    {
        var path = Path.Combine(dir, "broken.png");
        File.WriteAllText(path, "not a picture");
        using var game = new TestGame();
        var host = game.Configure(throwOnError: false);
        // The path is set before the scene loads, so the tool finds it when it starts.
        AuthoringOptions.For(host.World).PicturePath = path;
        host.World.Scenes.Load(PuzzleCreatorScene.Name);
        host.Step(3);

        var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        // The text on screen carries both the path and the reason, so an author need not read the
        // log.
        Assert.StartsWith("Cannot use that picture: " + path + ": it is not a PNG picture.", tool.Status, StringComparison.Ordinal);
        Assert.Equal("letter_A", tool.sprite!.Name);
        // The bad picture is logged as an error but is not a failure of the world: the tool goes
        // on with the shipped picture.
        Assert.Empty(host.World.Errors);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Cutting X makes X_1 and X_secondSide_2, and X itself is gone. A row passes when those rules,
    /// applied to the recipe, give exactly the listed names. In the last row the second cut has no
    /// SELECT of its own and still splits Snack_1, so the first half stays selected after a cut.
    /// </summary>
    [Theory]
    [InlineData("", "", "nothing is cut yet")]
    [InlineData("SELECT Snack;", "", "nothing is cut yet")]
    [InlineData("CUT [(0, 1), (1, 0)];", "", "nothing is cut yet")]
    [InlineData("SELECT Snack_1;CUT [(0, 1), (1, 0)];", "Snack_1_1 Snack_1_secondSide_2", "selects 'Snack_1', which replaying would not make")]
    [InlineData("SELECT Snack;SELECT Other;CUT [(0, 1), (1, 0)];", "Snack_1 Snack_secondSide_2", "selects 'Other'")]
    [InlineData("SELECT Snack;CUT [(0, 1), (1, 0)];", "Snack_1 Snack_secondSide_2 Other_1", "would not make the piece 'Other_1'")]
    [InlineData("SELECT Snack;CUT [(0, 1), (1, 0)];SELECT Snack_1;CUT [(0, 1), (1, 0)];", "Snack_1_1 Snack_1_secondSide_2", "would make pieces this recording does not have")]
    [InlineData("SELECT Snack;CUT [(0, 1), (1, 0)];SELECT Snack_1;CUT [(0, 1), (1, 0)];", "Snack_1_1 Snack_1_secondSide_2 Snack_secondSide_2", null)]
    [InlineData("SELECT Snack;CUT [(0, 1), (1, 0)];CUT [(0, 2), (1, 0)];", "Snack_1_1 Snack_1_secondSide_2 Snack_secondSide_2", null)]
    public void Save_refuses_recordings_that_would_not_replay_to_the_same_pieces(string recipe, string pieces, string? problem)
    {
        // Splitting an empty string would give one empty name instead of none, so that case is
        // handled apart.
        var names = pieces.Length == 0 ? [] : pieces.Split(' ');
        var found = AuthoredPuzzles.WouldNotReplay(recipe, names);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Save_appends_atomically_shares_the_picture_and_an_interrupted_write_leaves_the_previous_file_whole()
    {
        // The "nested" folder does not exist yet; the first successful save has to create it.
        var list = Path.Combine(dir, "nested", "mine.puzzles.json");
        PuzzleCreatorTool tool = null!;
        using var host = PuzzleCreatorToolTests.NewHost(PuzzleCreatorToolTests.Square(2f), t => tool = t);

        // Nothing cut: refused, nothing written.
        host.Tap(Vec2.Zero);
        var refused = AuthoredPuzzles.Save(tool, list);
        Assert.False(refused.Saved);
        Assert.StartsWith("Not saved: nothing is cut yet", refused.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(list));

        host.PressKeys(Key.C);
        host.Drag(new Vec2(-3f, 0.5f), new Vec2(3f, 0.5f));
        host.Step();

        // Pieces left where they were cut would wait in their slots: refused, naming them.
        var home = AuthoredPuzzles.Save(tool, list);
        Assert.False(home.Saved);
        Assert.StartsWith("Not saved: the pieces Snack_1, Snack_secondSide_2 still sit in the picture", home.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(list));

        MoveAllAside(host);
        var first = AuthoredPuzzles.Save(tool, list);
        Assert.True(first.Saved, first.Message);
        // The index counts from 0, while the number in the message counts from 1.
        Assert.Equal(0, first.PuzzleIndex);
        Assert.Equal("Saved puzzle 1 (2 pieces) in " + list, first.Message);
        // The exact bytes are kept to show later that the failed write did not touch the list.
        var before = File.ReadAllBytes(list);

        // The write stops after the temporary file is complete, before it replaces the list.
        SceneObject.Find("Snack_1")!.Transform.Position += new Vec3(0.5f, 0f, 0f);
        var failed = AuthoredPuzzles.Save(tool, list, path =>
        {
            if (path == list)
            {
                throw new IOException("the disk went away");
            }
        });
        Assert.False(failed.Saved);
        Assert.Equal("Not saved: the disk went away", failed.Message);
        Assert.Equal(before, File.ReadAllBytes(list));
        Assert.Single(AuthoredPuzzles.Load(list).puzzles);

        // The same layout is saved again without the fault, so the failed attempt must have left
        // nothing behind that blocks or duplicates it.
        var second = AuthoredPuzzles.Save(tool, list);
        Assert.True(second.Saved, second.Message);
        Assert.Equal("Saved puzzle 2 (2 pieces) in " + list, second.Message);
        var read = AuthoredPuzzles.Load(list);
        Assert.Equal(2, read.puzzles.Count);
        Assert.Equal(tool.recipe, read.puzzles[1].recipe);
        // Two puzzles share one picture and one outline file, and no temporary file is left. The
        // lock file stays in the folder.
        Assert.Equal([".mine.puzzles.json.lock", "mine.puzzles.json", "square.png", "square.sprite.json"], Files(Path.GetDirectoryName(list)!));
        // The channels are fractions of 255: 0x66 is 102, which gives 0.4.
        Assert.Equal(new Rgba(0x66 / 255f, 0xBB / 255f, 0x6A / 255f, 1f), read.puzzles[0].particleColor);

        // A list there that cannot be read is never replaced.
        const string broken = "{ \"puzzles\": [ broken";
        // Takes the place of the good list, so the next save meets a file that it cannot parse.
        File.WriteAllText(list, broken);
        var kept = AuthoredPuzzles.Save(tool, list);
        Assert.False(kept.Saved);
        Assert.Contains("cannot be read", kept.Message, StringComparison.Ordinal);
        // Text that cannot be read may still matter to its owner, so it must come through
        // unchanged.
        Assert.Equal(broken, File.ReadAllText(list));
    }

    /// <summary>
    /// Every cut piece dragged aside with the tool, the way an author lays them out (Z, click, X,
    /// drag), to places around the picture.
    /// </summary>
    internal static void MoveAllAside(HeadlessHost host)
    {
        var pieces = AuthoredPuzzles.LivePieces();
        // The index picks the place: even left, odd right, at heights -3, 0 and 3, and half a unit
        // further out after each six. Piece 0 goes to (-5, -3) and piece 7 to (5.5, -3).
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // Found anew for each piece just before it is used, so the tap and the drag both start
            // on that piece.
            var grab = PuzzleScenarioTests.GrabPoint(piece);
            host.PressKeys(Key.Z);
            host.Tap(grab);
            host.PressKeys(Key.X);
            host.Step();
            var p = piece.Transform.Position.XY;
            // Moves by the distance from the piece's position to its place, so the position lands
            // there whatever point was grabbed. A piece at (0, 0) held at (0.3, 1) and bound for
            // (-5, -3) is dragged to (-4.7, -2).
            host.Drag(grab, grab + (AsideOf(i) - p));
        }
    }

    /// <summary>The i-th place around the picture where an author lays a piece.</summary>
    internal static Vec2 AsideOf(int i) => new((i % 2 == 0 ? -1f : 1f) * (5f + (i / 6 * 0.5f)), ((i / 2 % 3) - 1) * 3f);

    [Fact]
    public void The_save_button_says_on_screen_where_the_puzzle_went_and_try_plays_it()
    {
        var list = Path.Combine(dir, "try.puzzles.json");
        using var game = new TestGame();
        var host = game.Configure();
        // Set before the scene is loaded, so that both Save and Try use this list.
        AuthoringOptions.For(host.World).PuzzlesPath = list;
        host.World.Scenes.Load(PuzzleCreatorScene.Name);
        host.Step(2);
        var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;

        PuzzleAuthoringRoundTripTests.ClickSave(host);
        Assert.StartsWith("Not saved: nothing is cut yet", tool.Status, StringComparison.Ordinal);

        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-3f, 0.3f), new Vec2(3f, 0.3f));
        host.Step();
        MoveAllAside(host);
        PuzzleAuthoringRoundTripTests.ClickSave(host);
        Assert.Equal("Saved puzzle 1 (2 pieces) in " + list, tool.Status);
        var gui = host.Platform.Recorder.Gui;
        // Looks through the recorded GUI texts, because a status held in the tool alone would not
        // prove that the author can see it.
        var shown = false;
        for (var i = 0; i < gui.Count; i++)
        {
            shown |= gui[i].Text == tool.Status;
        }

        Assert.True(shown, "the save line is not on screen");

        // Saving again unchanged adds nothing; Try then plays the puzzle already saved.
        PuzzleAuthoringRoundTripTests.ClickSave(host);
        Assert.Equal("Already saved as puzzle 1 in " + list, tool.Status);

        // Try opens the puzzle in the player.
        var w = host.World.ScreenWidth;
        var h = host.World.ScreenHeight;
        // One frame with the pointer down and one with it up make a click. Pointer y counts from
        // the bottom of the screen, so h - 20 is 20 pixels below the top.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(w - 230, h - 20), PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(w - 230, h - 20), PointerHeld = false });
        host.Step(2);
        // Waits until the player has a puzzle with both pieces; the null check covers the frames
        // before it exists.
        Assert.True(host.RunUntil(() => PuzzlePlayer.Instance?.PiecesList.InitialCount == 2, 30));
        Assert.Equal(TestPuzzleScene.SceneName, host.World.Scenes.ActiveScene.Name);
        Assert.Equal("letter_A", PuzzlePlayer.Instance!.Current!.sprite!.Name);
        // Try must not store a second copy of a puzzle that is already in the list.
        Assert.Single(AuthoredPuzzles.Load(list).puzzles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_try_the_button_or_escape_goes_back_to_the_tool_with_the_recording_and_the_pieces_where_they_were(bool byButton)
    {
        var list = Path.Combine(dir, "back.puzzles.json");
        using var game = new TestGame();
        var host = game.Configure();
        AuthoringOptions.For(host.World).PuzzlesPath = list;
        host.World.Scenes.Load(PuzzleCreatorScene.Name);
        host.Step(2);
        var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        host.Tap(Vec2.Zero);
        host.PressKeys(Key.C);
        host.Drag(new Vec2(-3f, 0.3f), new Vec2(3f, 0.3f));
        host.Step();
        MoveAllAside(host);
        // Recipe and places are noted before leaving, because the tool and its pieces do not
        // outlive the change of scene.
        var recipe = tool.recipe;
        var places = new Dictionary<string, Vec3>();
        foreach (var piece in AuthoredPuzzles.LivePieces())
        {
            places[piece.Name] = piece.Transform.Position;
        }

        var w = host.World.ScreenWidth;
        var h = host.World.ScreenHeight;
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(w - 230, h - 20), PointerHeld = true });
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(w - 230, h - 20), PointerHeld = false });
        // The queued click is used up by the frames that RunUntil runs, so no separate step is
        // needed here.
        Assert.True(host.RunUntil(() => PuzzlePlayer.Instance?.PiecesList.InitialCount == 2, 30));
        var gui = host.Platform.Recorder.Gui;
        var offered = false;
        for (var i = 0; i < gui.Count; i++)
        {
            // The label must be shown in both cases, also when the test then goes back with
            // Escape.
            offered |= gui[i].Text == BackToTool.Label;
        }

        Assert.True(offered, "no way back to the tool is shown");

        if (byButton)
        {
            var b = BackToTool.Button(w);
            // Aims at the button's middle. The rectangle measures y from the top and the pointer
            // from the bottom, so y is turned over: on a screen 600 high, a button at 10 with
            // height 30 is clicked at 575.
            var at = new Vec2(b.x + (b.width / 2), h - (b.y + (b.height / 2)));
            host.Platform.Enqueue(new ScriptedFrame { PointerPosition = at, PointerHeld = true });
            host.Platform.Enqueue(new ScriptedFrame { PointerPosition = at, PointerHeld = false });
            host.Step(2);
        }
        else
        {
            host.PressKeys(Key.Escape);
        }

        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == PuzzleCreatorScene.Name, 10));
        // The scene was loaded again, so the tool is looked up afresh; the earlier reference
        // belongs to the scene that was left.
        tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        // The tool repeats the recorded cuts by itself after coming back, and the pieces are
        // complete only once it has finished.
        Assert.True(host.RunUntil(() => !tool.AutoCutting, 30));
        Assert.Equal(recipe, tool.recipe);
        var back = AuthoredPuzzles.LivePieces();
        Assert.Equal(places.Count, back.Count);
        foreach (var piece in back)
        {
            // Places are matched by piece name, so the order in which the pieces were made again
            // does not matter.
            Assert.Equal(places[piece.Name], piece.Transform.Position);
        }

        // Nothing new to store: the same puzzle is in the list already.
        PuzzleAuthoringRoundTripTests.ClickSave(host);
        // Save was not clicked before this, so Try itself must have stored the puzzle. Finding it
        // again also shows that recipe and places came back unchanged.
        Assert.Equal("Already saved as puzzle 1 in " + list, tool.Status);
    }

    /// <summary>
    /// GetFiles promises no order, so the names are sorted by character code; a name starting with
    /// a dot then comes before the letters.
    /// </summary>
    private static string[] Files(string folder)
    {
        var names = Directory.GetFiles(folder);
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = Path.GetFileName(names[i]);
        }

        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Returns a copy with another size in its header and leaves the given bytes alone. The
    /// checksum is worked out again, so the decoder refuses the size and not a damaged header.
    /// </summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        // The checksum covers 17 bytes from offset 12, the 4 of the type and the 13 of the header,
        // and is stored right after them at 29.
        var crc = PngImage.Crc(copy.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), crc);
        return copy;
    }

    /// <summary>
    /// Starts from the largest float, so the first point replaces it; an empty array would give
    /// that start value back.
    /// </summary>
    private static float Min(Vec2[] points, Func<Vec2, float> f)
    {
        var m = float.MaxValue;
        foreach (var p in points)
        {
            m = MathF.Min(m, f(p));
        }

        return m;
    }

    /// <summary>
    /// The counterpart of Min: float.MinValue is the most negative float, so negative coordinates
    /// are handled too.
    /// </summary>
    private static float Max(Vec2[] points, Func<Vec2, float> f)
    {
        var m = float.MinValue;
        foreach (var p in points)
        {
            m = MathF.Max(m, f(p));
        }

        return m;
    }

    /// <summary>
    /// Tells whether p lies within a convex outline whose corners run counter-clockwise, by
    /// checking that it is on the left of each edge.
    /// </summary>
    private static bool Inside(Vec2[] convex, Vec2 p)
    {
        for (var i = 0; i < convex.Length; i++)
        {
            var a = convex[i];
            // The remainder joins the last corner back to the first, which closes the outline.
            var b = convex[(i + 1) % convex.Length];
            // The cross product is negative when p is right of the edge. For the edge (0, 0) to
            // (2, 0) and p at (1, -1) it is -2, so p is outside. The small margin lets points on
            // the edge pass despite rounding.
            if (((b.x - a.x) * (p.y - a.y)) - ((b.y - a.y) * (p.x - a.x)) < -1e-5f)
            {
                return false;
            }
        }

        return true;
    }
}
