/*
 * Checks how AuthoredPuzzles.LoadPicture turns JPEG files into sprites, using photos made in
 * memory so that no image files are needed. Photo draws coloured corner blocks and encodes them,
 * WithOrientation adds a camera's rotation tag, and Hue reads a decoded pixel back as a colour
 * name. Each test writes its file into a temporary folder of its own and loads it from there. The
 * uneven corners make a wrong turn or mirroring visible, and the last test covers files that must
 * be refused.
 */
using System;
using System.Collections.Generic;
using System.IO;
using StbImageWriteSharp;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

/// <summary>A grown-up's photo as a puzzle picture: JPEG read, turned upright, scaled down, its whole rectangle.</summary>
public sealed class AuthorPhotoTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-photo-" + Guid.NewGuid().ToString("N"));

    public AuthorPhotoTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Needs no existence check, since the constructor has created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A 60 x 40 photo, blue, with a red block in its top-left corner (as stored) and a green one top-right.
    internal static byte[] Photo(int width = 60, int height = 40, int orientation = 1)
    {
        // Three bytes per pixel, rows from the top down, with no padding between rows.
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 3;
                // The blocks take a quarter of each side: at 60 x 40, red covers x 0 to 14 and y 0
                // to 9, and green covers x 45 to 59 in the same rows.
                var (r, g, b) = y < height / 4 && x < width / 4 ? (230, 20, 20) : y < height / 4 && x >= width * 3 / 4 ? (20, 200, 40) : (30, 60, 220);
                (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)r, (byte)g, (byte)b);
            }
        }

        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 95);
        var jpeg = stream.ToArray();
        // Orientation 1 leaves the file without an Exif segment, so that case also shows that an
        // untagged photo is read as upright.
        return orientation == 1 ? jpeg : WithOrientation(jpeg, orientation);
    }

    // The JPEG with an APP1 Exif segment (big-endian TIFF, one directory entry: orientation) after its start.
    private static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        var tiff = new byte[]
        {
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // header, first directory at 8
            0, 1, // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, // orientation, SHORT, 1 value
            0, 0, 0, 0, // no next directory
        };
        var payload = new List<byte>("Exif\0\0"u8.ToArray());
        payload.AddRange(tiff);
        // The segment length counts its own two bytes but not the marker: 6 for the Exif name, 26
        // for the TIFF block and 2 more give 34, written high byte first.
        var length = payload.Count + 2;
        var result = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length };
        result.AddRange(payload);
        // Skips the two start-of-image bytes of the encoded file, as the new header already begins
        // with them.
        result.AddRange(jpeg.AsSpan(2).ToArray());
        return result.ToArray();
    }

    /// <summary>
    /// Sizes and colours are those after turning. Orientation 6 needs a quarter turn clockwise, so
    /// 60 x 40 becomes 40 x 60, the stored top-left red moves to the top right and the blue
    /// bottom-left corner moves to the top left.
    /// </summary>
    [Theory]
    [InlineData(1, 60, 40, "red", "green")]
    [InlineData(3, 60, 40, "blue", "blue")]
    [InlineData(6, 40, 60, "blue", "red")]
    [InlineData(8, 40, 60, "green", "blue")]
    [InlineData(2, 60, 40, "green", "red")]
    public void A_photo_is_turned_upright_as_its_camera_recorded(int orientation, int width, int height, string topLeft, string topRight)
    {
        var path = Path.Combine(dir, "teddy.jpg");
        File.WriteAllBytes(path, Photo(orientation: orientation));
        Assert.Equal(orientation, PictureFile.ExifOrientation(File.ReadAllBytes(path)));

        var sprite = AuthoredPuzzles.LoadPicture(path);
        var texture = sprite.Texture;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Samples lie two pixels in from each corner, well inside a block whichever way the
        // picture is turned; width - 3 is the mirror of x = 2.
        Assert.Equal(topLeft, Hue(texture.Pixels!, texture.Width, 2, 2));
        Assert.Equal(topRight, Hue(texture.Pixels!, texture.Width, texture.Width - 3, 2));
        Assert.Equal("teddy", sprite.Name);
    }

    [Fact]
    public void A_large_photo_is_scaled_down_and_its_outline_is_its_whole_rectangle()
    {
        var path = Path.Combine(dir, "garden.jpeg");
        File.WriteAllBytes(path, Photo(3000, 2000));
        var sprite = AuthoredPuzzles.LoadPicture(path);
        // The longer side shrinks from 3000 to 1024, and the other follows: 2000 * 1024 / 3000 =
        // 682.67, rounded to 683.
        Assert.Equal((AuthoredPuzzles.MaxPictureSide, 683), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(AuthoredPuzzles.PictureWorldSize, sprite.WorldSize.x, 1e-3f);

        var outline = sprite.GetPhysicsShape(0);
        Assert.Equal(4, outline.Length);
        // The corners lie symmetrically about the centre, so absolute values suffice: half the
        // width is 2.5, and half the height is 2.5 * 683 / 1024, about 1.67.
        foreach (var corner in outline)
        {
            Assert.Equal(2.5f, MathF.Abs(corner.x), 1e-2f);
            Assert.Equal(2.5f * 683 / 1024, MathF.Abs(corner.y), 1e-2f);
        }

        // The colours survive the averaging: the red corner is still red, the middle blue.
        Assert.Equal("red", Hue(sprite.Texture.Pixels!, sprite.Texture.Width, 10, 10));
        Assert.Equal("blue", Hue(sprite.Texture.Pixels!, sprite.Texture.Width, 512, 340));
    }

    [Fact]
    public void Broken_or_oversized_photos_are_refused_with_the_file_named()
    {
        var garbage = Path.Combine(dir, "garbage.jpg");
        // Starts like a JPEG and has one complete short segment, then junk where the next marker
        // should be, so a check of the first bytes alone would not catch it.
        File.WriteAllBytes(garbage, [0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1, 2, 9, 9, 9]);
        var broken = Assert.Throws<InvalidDataException>(() => AuthoredPuzzles.LoadPicture(garbage));
        Assert.StartsWith(garbage + ": it is not a JPEG picture the game can read", broken.Message, StringComparison.Ordinal);

        // A header that claims 60000 x 60000 pixels: refused before anything is decoded.
        var photo = Photo();
        // Finds the baseline frame header. After the marker come two length bytes and one
        // precision byte, so height is at offset 5 and width at offset 7, each high byte first;
        // 0xEA60 is 60000.
        var sof = photo.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
        Assert.True(sof > 0);
        photo[sof + 5] = 0xEA;
        photo[sof + 6] = 0x60;
        photo[sof + 7] = 0xEA;
        photo[sof + 8] = 0x60;
        var huge = Path.Combine(dir, "huge.jpg");
        File.WriteAllBytes(huge, photo);
        var tooLarge = Assert.Throws<InvalidDataException>(() => AuthoredPuzzles.LoadPicture(huge));
        Assert.Contains("the photo is too large (60000x60000)", tooLarge.Message, StringComparison.Ordinal);
    }

    private static string Hue(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        var (r, g, b) = (rgba[i], rgba[i + 1], rgba[i + 2]);
        // The wide thresholds allow for JPEG loss and averaging. A colour that fits none is
        // returned as its numbers, so a failed comparison shows what was read.
        return r > 150 && g < 100 ? "red" : g > 150 && r < 100 ? "green" : b > 150 ? "blue" : $"({r},{g},{b})";
    }
}
