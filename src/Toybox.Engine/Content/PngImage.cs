/*
 * Turns PNG bytes into an RGBA8 pixel array and writes such an array back out as a PNG. Decode
 * walks the chunks, verifying each checksum, and gathers header, palette, transparency and the
 * joined IDAT bytes; once the end chunk is reached it inflates them into a buffer whose size
 * follows from the header alone. Unfilter then restores the rows of that buffer in place, and must
 * run before Expand, which has PixelReader turn samples into RGBA. Interlaced pictures repeat
 * those two steps per pass at a moving offset. Encode writes a plain subset: RGBA, no row filters,
 * no interlacing.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Toybox.Engine;

/// <summary>
/// A PNG picture decoded into RGBA8 pixels (rows from the top), for pictures that come from
/// outside the content folder. Every standard kind of PNG is read (grey, grey with alpha,
/// palette, RGB, RGBA, 1 to 16 bits, interlaced); anything else, a damaged file or a picture
/// too large to hold is refused with an <see cref="InvalidDataException"/> that says why.
/// </summary>
public sealed class PngImage
{
    /// <summary>The most pixels a picture may have (a 5000 by 5000 photo).</summary>
    public const long MaxPixels = 25_000_000;

    /// <summary>The longest side a picture may have.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>
    /// One entry per byte value, so that Crc folds in a byte with one lookup instead of eight
    /// shifts. Field initialisers run in the order they are written; MakeCrcTable uses no other
    /// static field, so it can run here.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Keeps the given array without copying it, so a later change to the array changes the
    /// picture. MaxSide and MaxPixels are not applied here but in CheckHeader: PictureFile builds
    /// photos of up to 64 million pixels through this constructor.
    /// </summary>
    public PngImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // The product is taken as a long: in 32 bits, 65536x65536x4 would wrap round to 0 and
        // match an empty array.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {(long)width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, 8 bits per channel, rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>Reads a PNG file; <see cref="InvalidDataException"/> names the file and the problem.</summary>
    public static PngImage Load(string path)
    {
        // Stays outside the try: ArgumentNullException is an ArgumentException, so the filter
        // below would turn a caller's mistake into a report of an unreadable file.
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            // A compressed picture within the pixel limit is far smaller than the cap.
            bytes = ContentFile.ReadAllBytes(path, ContentFile.MaxBinaryBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException(path + ": cannot be read: " + e.Message, e);
        }

        return Decode(bytes, path);
    }

    /// <summary>Decodes PNG bytes; <paramref name="source"/> names them in error messages.</summary>
    public static PngImage Decode(byte[] data, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw Bad(source, "it is not a PNG picture");
        }

        var pos = Signature.Length;
        // A colorType of -1 means that no header has been read yet; the loop tests for it.
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        // The zlib stream may be cut between IDAT chunks at any byte, so the pieces are joined
        // here and inflated only after the loop.
        using var compressed = new MemoryStream();
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > data.Length)
            {
                throw Bad(source, "the file ends before the picture does");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // Refusing lengths above int.MaxValue first makes the casts to int below exact. The 12
            // is the length, type and checksum fields of 4 bytes each, as a long so that the sum
            // cannot wrap. The header chunk at position 8 with 13 bytes of body needs a file of at
            // least 8 + 12 + 13 = 33 bytes.
            if (length > int.MaxValue || pos + 12L + length > data.Length)
            {
                throw Bad(source, "the file ends before the picture does");
            }

            var type = Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            // The checksum covers the type and the body but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            if (Crc(data.AsSpan(pos + 4, (int)length + 4)) != crc)
            {
                throw Bad(source, "the file is damaged (a checksum does not match in its " + type + " part)");
            }

            // With the header forced to come first, even an early IEND cannot leave the loop with
            // the sizes still zero.
            if (colorType < 0 && type != "IHDR")
            {
                throw Bad(source, "it does not begin with a picture header");
            }

            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                    {
                        throw Bad(source, "its picture header is damaged");
                    }

                    // Read as signed, so a side above int.MaxValue arrives negative and
                    // CheckHeader refuses it along with zero.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    CheckHeader(source, width, height, depth, colorType, body[10], body[11], interlace);
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                // What these bytes mean depends on the colour type (one grey, one RGB colour, or
                // an alpha per palette entry), so they are kept raw for PixelReader.
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                // Other chunks are skipped, though their checksums have already had to match.
                default:
                    break;
            }

            pos += 12 + (int)length;
        }

        // Entries are three bytes each. Only colour type 3 looks colours up, so for the other
        // types a palette is neither needed nor checked.
        if (colorType == 3 && (palette is null || palette.Length % 3 != 0 || palette.Length == 0))
        {
            throw Bad(source, "its colour palette is missing or damaged");
        }

        // Samples per pixel, a palette index counting as one: RGB at 16 bits gives 3 * 16 = 48
        // bits per pixel.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * depth;
        var raw = Inflate(compressed, RawSize(width, height, bitsPerPixel, interlace), source);
        var rgba = new byte[(long)width * height * 4];
        var reader = new PixelReader(colorType, depth, palette, transparency);
        if (interlace == 0)
        {
            Unfilter(raw, 0, width, height, bitsPerPixel, source);
            Expand(raw, 0, width, height, bitsPerPixel, reader, rgba, width, 0, 0, 1, 1);
        }
        else
        {
            var offset = 0;
            for (var pass = 0; pass < 7; pass++)
            {
                var (x0, y0, dx, dy) = Adam7[pass];
                // Columns of this pass that fall inside the picture, rounded up. For the second
                // pass (x0 4, dx 8) a width of 5 gives (5 - 4 + 7) / 8 = 1, and a width of 4 gives
                // 0.
                var pw = (width - x0 + dx - 1) / dx;
                var ph = (height - y0 + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes, so offset must
                // stay where it is. RawSize leaves out the same passes.
                if (pw <= 0 || ph <= 0)
                {
                    continue;
                }

                // Each pass is filtered as a small picture of its own: its first row has no row
                // above, whatever the pass before it held.
                Unfilter(raw, offset, pw, ph, bitsPerPixel, source);
                Expand(raw, offset, pw, ph, bitsPerPixel, reader, rgba, width, x0, y0, dx, dy);
                offset += ph * (1 + RowBytes(pw, bitsPerPixel));
            }
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>A PNG file of RGBA8 pixels (rows from the top).</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {(long)width * height * 4} bytes of RGBA.", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // 8 bits per channel and colour type 6, RGBA, which Decode reads through PixelReader's
        // default case.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);
        using (var idat = new MemoryStream())
        {
            // Must be disposed before idat is read, since closing it writes the last compressed
            // data and the zlib checksum; leaveOpen keeps idat usable afterwards.
            using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = width * 4;
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter number; 0 means the bytes follow unchanged.
                    z.WriteByte(0);
                    z.Write(rgba, y * stride, stride);
                }
            }

            // GetBuffer gives the whole backing array, which can be longer than what was written,
            // so it is cut to Length.
            WriteChunk(output, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }

        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// First column and row, then the steps, of each interlace pass, in the order the file stores
    /// them. Together they cover each pixel exactly once: column 5 of row 0 belongs to the sixth
    /// pass, which takes columns 1, 3, 5 and so on.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    private static void CheckHeader(string source, int width, int height, int depth, int colorType, int compression, int filter, int interlace)
    {
        if (width <= 0 || height <= 0)
        {
            throw Bad(source, "its picture header gives no size");
        }

        // Both limits apply: 16384x1525 is 24,985,600 pixels and passes, while 16384x1526 is
        // 25,001,984 and is refused although neither side is too long.
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw Bad(source, $"the picture is too large ({width}x{height}); at most {MaxPixels / 1_000_000} million pixels and {MaxSide} on a side");
        }

        var valid = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid || compression != 0 || filter != 0 || interlace > 1)
        {
            throw Bad(source, "it uses a kind of PNG that is not known (colour type " + colorType + ", " + depth + " bits)");
        }
    }

    /// <summary>
    /// Rows are padded to whole bytes, so the bits are rounded up: 9 pixels of 1 bit take (9 + 7) /
    /// 8 = 2 bytes.
    /// </summary>
    private static int RowBytes(int pixels, int bitsPerPixel) => (int)(((long)pixels * bitsPerPixel + 7) / 8);

    /// <summary>
    /// Size of the inflated data, with one filter byte per row: 10x2 RGBA at 8 bits is 2 * (1 + 40)
    /// = 82. The pass arithmetic must stay the same as in Decode, or its offsets would run past
    /// this buffer or miss data.
    /// </summary>
    private static long RawSize(int width, int height, int bitsPerPixel, int interlace)
    {
        if (interlace == 0)
        {
            return (long)height * (1 + RowBytes(width, bitsPerPixel));
        }

        long total = 0;
        foreach (var (x0, y0, dx, dy) in Adam7)
        {
            var pw = (width - x0 + dx - 1) / dx;
            var ph = (height - y0 + dy - 1) / dy;
            if (pw > 0 && ph > 0)
            {
                total += (long)ph * (1 + RowBytes(pw, bitsPerPixel));
            }
        }

        return total;
    }

    private static byte[] Inflate(MemoryStream compressed, long size, string source)
    {
        var raw = new byte[size];
        // Writing left the position at the end; without this the decompressor would find nothing
        // to read.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                // Never more than the picture needs: a file cannot make this grow.
                var n = z.Read(raw, read, raw.Length - read);
                // Read may give fewer bytes than asked for, hence the loop; only 0 means that the
                // stream has ended.
                if (n == 0)
                {
                    throw Bad(source, "the picture data is cut short");
                }

                read += n;
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(source, StringComparison.Ordinal))
        {
            // Reached for the decompressor's own errors. The "cut short" failure thrown above
            // already begins with the source, so the filter lets it through unwrapped.
            throw Bad(source, "the picture data is damaged", e);
        }

        return raw;
    }

    /// <summary>
    /// Works in place, top to bottom and left to right, because each byte is rebuilt from
    /// neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int offset, int width, int height, int bitsPerPixel, string source)
    {
        var stride = RowBytes(width, bitsPerPixel);
        // Distance back to the same channel of the pixel to the left: 6 for 16-bit RGB. Below 8
        // bits per pixel the division gives 0, and the byte before is used instead.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        for (var y = 0; y < height; y++)
        {
            var row = offset + (y * (stride + 1));
            var filter = raw[row];
            var cur = row + 1;
            var prev = y == 0 ? -1 : cur - (stride + 1);
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above left; a neighbour outside the picture or pass counts as 0.
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = prev >= 0 ? raw[prev + i] : 0;
                int c = i >= bpp && prev >= 0 ? raw[prev + i - bpp] : 0;
                // Sums wrap modulo 256, as the format requires: 200 + 100 gives 44. The average is
                // taken in int, so a + b does not lose its top bit.
                raw[cur + i] = filter switch
                {
                    0 => raw[cur + i],
                    1 => (byte)(raw[cur + i] + a),
                    2 => (byte)(raw[cur + i] + b),
                    3 => (byte)(raw[cur + i] + ((a + b) >> 1)),
                    4 => (byte)(raw[cur + i] + Paeth(a, b, c)),
                    _ => throw Bad(source, "the picture data is damaged (row filter " + filter + ")"),
                };
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, above and above left is nearest to a + b - c. With 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is chosen. Ties go to a, then b;
    /// another order would decode wrong colours.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Here width and height are those of the pass, and fullWidth is that of the finished picture.
    /// With x0 4 and dx 8, the pass's pixel 1 lands in column 12.
    /// </summary>
    private static void Expand(byte[] raw, int offset, int width, int height, int bitsPerPixel, PixelReader reader, byte[] rgba, int fullWidth, int x0, int y0, int dx, int dy)
    {
        var stride = RowBytes(width, bitsPerPixel);
        for (var y = 0; y < height; y++)
        {
            // The last 1 steps over the row's filter byte.
            var row = offset + (y * (stride + 1)) + 1;
            for (var x = 0; x < width; x++)
            {
                var o = (((long)(y0 + (y * dy)) * fullWidth) + x0 + (x * dx)) * 4;
                reader.Read(raw, row, x, rgba, o);
            }
        }
    }

    private readonly struct PixelReader(int colorType, int depth, byte[]? palette, byte[]? transparency)
    {
        public void Read(byte[] raw, int row, int x, byte[] rgba, long o)
        {
            switch (colorType)
            {
                case 0:
                    {
                        var g = Sample(raw, row, x, 0, 1);
                        var v = Scale(g);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        // Compared before scaling: 16-bit greys 0x1200 and 0x1201 both become
                        // 0x12, yet only an exact match is clear.
                        rgba[o + 3] = transparency is { Length: >= 2 } && g == BinaryPrimitives.ReadUInt16BigEndian(transparency) ? (byte)0 : (byte)255;
                        break;
                    }

                case 2:
                    {
                        int r = Sample(raw, row, x, 0, 3), g = Sample(raw, row, x, 1, 3), b = Sample(raw, row, x, 2, 3);
                        rgba[o] = Scale(r);
                        rgba[o + 1] = Scale(g);
                        rgba[o + 2] = Scale(b);
                        rgba[o + 3] = transparency is { Length: >= 6 } &&
                                      r == BinaryPrimitives.ReadUInt16BigEndian(transparency) &&
                                      g == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)) &&
                                      b == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4))
                            ? (byte)0
                            : (byte)255;
                        break;
                    }

                case 3:
                    {
                        var i = Sample(raw, row, x, 0, 1);
                        var p = palette!;
                        // An index beyond the palette leaves the colour at the new array's zeros,
                        // black, instead of reading out of range.
                        if (i * 3 + 2 < p.Length)
                        {
                            rgba[o] = p[i * 3];
                            rgba[o + 1] = p[(i * 3) + 1];
                            rgba[o + 2] = p[(i * 3) + 2];
                        }

                        // The alpha list may be shorter than the palette; the entries it does not
                        // reach are opaque.
                        rgba[o + 3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    }

                case 4:
                    {
                        var v = Scale(Sample(raw, row, x, 0, 2));
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        rgba[o + 3] = Scale(Sample(raw, row, x, 1, 2));
                        break;
                    }

                default:
                    for (var c = 0; c < 4; c++)
                    {
                        rgba[o + c] = Scale(Sample(raw, row, x, c, 4));
                    }

                    break;
            }
        }

        /// <summary>
        /// Gives the stored value unscaled, from 0 to 2^depth - 1, since palette lookup and the
        /// transparent colour both need it that way.
        /// </summary>
        private int Sample(byte[] raw, int row, int x, int channel, int channels)
        {
            switch (depth)
            {
                case 8:
                    return raw[row + (x * channels) + channel];
                case 16:
                    {
                        var at = row + (((x * channels) + channel) * 2);
                        return (raw[at] << 8) | raw[at + 1];
                    }

                default:
                    {
                        // Samples below 8 bits are packed from the high bits down. At depth 2, x =
                        // 5 starts at bit 10: byte 1, shift 8 - 2 - 2 = 4. CheckHeader allows
                        // these depths only for one-channel kinds, so channel plays no part here.
                        var bit = x * depth;
                        var shift = 8 - depth - (bit & 7);
                        return (raw[row + (bit >> 3)] >> shift) & ((1 << depth) - 1);
                    }
            }
        }

        /// <summary>
        /// Stretches small depths over the full range, so that the largest sample becomes 255:
        /// depth 2 gives 0, 85, 170 and 255. For 16 bits the high byte is kept.
        /// </summary>
        private byte Scale(int v) => depth switch
        {
            16 => (byte)(v >> 8),
            8 => (byte)v,
            _ => (byte)(v * 255 / ((1 << depth) - 1)),
        };
    }

    /// <summary>
    /// The type must be four ASCII characters to fill the second half of head. The length counts
    /// the body alone, while the checksum takes in the type as well.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        output.Write(head);
        output.Write(body);
        var crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }

    /// <summary>
    /// Runs on from a into b as if they were joined, which spares WriteChunk from copying type and
    /// body into one array.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        foreach (var x in b)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Each entry is its index after eight shifts, low bit first, with the CRC-32 polynomial mixed
    /// in when a 1 drops out. Index 128 shifts down to 1 in seven steps, and the eighth gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }

    /// <summary>
    /// Each message must begin with source, because the filter in Inflate recognises this class's
    /// own failures by that. The full stop is added here, so problem comes without one.
    /// </summary>
    private static InvalidDataException Bad(string source, string problem, Exception? inner = null) =>
        new(source + ": " + problem + ".", inner);
}
