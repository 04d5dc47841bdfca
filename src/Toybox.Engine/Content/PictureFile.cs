using System;
using System.Buffers.Binary;
using System.IO;
using StbImageSharp;

namespace Toybox.Engine;

/// <summary>
/// A grown-up's own picture from disk as RGBA: a PNG (the engine's reader) or a JPEG photo (a
/// decoder package), a photo turned upright as its camera recorded (EXIF orientation), and any
/// picture scaled down so that its longer side fits what the game draws.
/// </summary>
public static class PictureFile
{
    /// <summary>The largest file taken for a picture.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The most pixels a photo may have before it is scaled down (a 48-megapixel camera's, and a little more).</summary>
    public const long MaxPhotoPixels = 64_000_000;

    /// <summary>
    /// Reads the picture at <paramref name="path"/>, upright and at most <paramref name="maxSide"/>
    /// pixels on its longer side. <see cref="InvalidDataException"/> names the file and the problem.
    /// </summary>
    public static PngImage Load(string path, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        var bytes = ReadBounded(path);
        PngImage image;
        if (IsJpeg(bytes))
        {
            image = DecodeJpeg(bytes, path);
            image = Orient(image, ExifOrientation(bytes));
        }
        else
        {
            image = PngImage.Decode(bytes, path);
        }

        return ScaleDown(image, maxSide);
    }

    /// <summary>Whether the bytes start like a JPEG file.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// The EXIF orientation (1 to 8) a JPEG's camera recorded, 1 (as stored) when there is none or
    /// it cannot be read: the first APP1 "Exif" segment's TIFF header, its first directory, tag 0x0112.
    /// </summary>
    public static int ExifOrientation(ReadOnlySpan<byte> jpeg)
    {
        if (!IsJpeg(jpeg))
        {
            return 1;
        }

        var at = 2;
        while (at + 4 <= jpeg.Length && jpeg[at] == 0xFF)
        {
            var marker = jpeg[at + 1];
            if (marker is 0xD9 or 0xDA)
            {
                // End of image, or the pictures' data: no metadata comes after it.
                break;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.Slice(at + 2));
            if (length < 2 || at + 2 + length > jpeg.Length)
            {
                break;
            }

            var segment = jpeg.Slice(at + 4, length - 2);
            if (marker == 0xE1 && segment.Length >= 6 && segment.StartsWith("Exif\0\0"u8))
            {
                return TiffOrientation(segment.Slice(6));
            }

            at += 2 + length;
        }

        return 1;
    }

    /// <summary>The picture turned and mirrored as EXIF orientation <paramref name="orientation"/> asks, to show it upright.</summary>
    public static PngImage Orient(PngImage image, int orientation)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (orientation is < 2 or > 8)
        {
            return image;
        }

        int w = image.Width, h = image.Height;
        var swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = image.Rgba;
        var dst = new byte[src.Length];
        for (var y = 0; y < oh; y++)
        {
            for (var x = 0; x < ow; x++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                Buffer.BlockCopy(src, ((sy * w) + sx) * 4, dst, ((y * ow) + x) * 4, 4);
            }
        }

        return new PngImage(ow, oh, dst);
    }

    /// <summary>
    /// The picture with its longer side at most <paramref name="maxSide"/> pixels, each new pixel the
    /// average of the ones it covers (weighted by their opacity, so clear pixels leave no dark fringe).
    /// </summary>
    public static PngImage ScaleDown(PngImage image, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(image);
        var longer = Math.Max(image.Width, image.Height);
        if (longer <= maxSide)
        {
            return image;
        }

        var scale = (double)maxSide / longer;
        var ow = Math.Max(1, (int)Math.Round(image.Width * scale));
        var oh = Math.Max(1, (int)Math.Round(image.Height * scale));
        var src = image.Rgba;
        var dst = new byte[ow * oh * 4];
        var sums = new double[5];
        for (var y = 0; y < oh; y++)
        {
            var y0 = (int)((long)y * image.Height / oh);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * image.Height / oh));
            for (var x = 0; x < ow; x++)
            {
                var x0 = (int)((long)x * image.Width / ow);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * image.Width / ow));
                Array.Clear(sums);
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * image.Width;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (row + sx) * 4;
                        var a = src[i + 3];
                        sums[0] += src[i] * a;
                        sums[1] += src[i + 1] * a;
                        sums[2] += src[i + 2] * a;
                        sums[3] += a;
                        sums[4]++;
                    }
                }

                var o = ((y * ow) + x) * 4;
                if (sums[3] > 0)
                {
                    dst[o] = (byte)Math.Round(sums[0] / sums[3]);
                    dst[o + 1] = (byte)Math.Round(sums[1] / sums[3]);
                    dst[o + 2] = (byte)Math.Round(sums[2] / sums[3]);
                }

                dst[o + 3] = (byte)Math.Round(sums[3] / sums[4]);
            }
        }

        return new PngImage(ow, oh, dst);
    }

    private static PngImage DecodeJpeg(byte[] bytes, string source)
    {
        try
        {
            // The size from the header first, so that a photo too large is refused before it is decoded.
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException(source + ": it is not a JPEG picture the game can read.");
                if (info.Width <= 0 || info.Height <= 0 || info.Width > PngImage.MaxSide || info.Height > PngImage.MaxSide ||
                    (long)info.Width * info.Height > MaxPhotoPixels)
                {
                    throw new InvalidDataException($"{source}: the photo is too large ({info.Width}x{info.Height}); at most {MaxPhotoPixels / 1_000_000} million pixels and {PngImage.MaxSide} on a side.");
                }
            }

            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new PngImage(decoded.Width, decoded.Height, decoded.Data);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException(source + ": it is not a JPEG picture the game can read (" + e.Message + ").", e);
        }
    }

    private static int TiffOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8)
        {
            return 1;
        }

        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I')
        {
            little = true;
        }
        else if (tiff[0] == 'M' && tiff[1] == 'M')
        {
            little = false;
        }
        else
        {
            return 1;
        }

        var ifd = U32(tiff, 4, little);
        if (ifd > (uint)tiff.Length - 2)
        {
            return 1;
        }

        var count = U16(tiff, (int)ifd, little);
        for (var e = 0; e < count; e++)
        {
            var entry = (int)ifd + 2 + (e * 12);
            if (entry + 12 > tiff.Length)
            {
                break;
            }

            if (U16(tiff, entry, little) == 0x0112)
            {
                var value = U16(tiff, entry + 8, little);
                return value is >= 1 and <= 8 ? value : 1;
            }
        }

        return 1;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(at)) : BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at));

    private static uint U32(ReadOnlySpan<byte> data, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at)) : BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at));

    // A regular file only, and no more bytes than a picture may have, whatever size it reports.
    private static byte[] ReadBounded(string path)
    {
        try
        {
            return ContentFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException(path + ": cannot be read: " + e.Message, e);
        }
    }
}
