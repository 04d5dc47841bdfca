/*
 * Walks PNG and TrueType bytes and stops at the first fault, returned as a phrase that a caller
 * can put after the file's name, as ContentLibrary.LoadSprite does in its log line. The path
 * overloads read through ContentFile and pass the bytes to the span overloads, which do the
 * checking. For a PNG that means stepping through the chunks, then unpacking the pixel data to
 * count it against the size in the header. For a font it means the table directory, then table
 * lengths, glyph counts, glyph offsets and the character map. The order matters, because later
 * steps read fields whose presence earlier steps have established.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Toybox.Engine;

/// <summary>
/// Checks of picture and font files before a native decoder sees them: those decoders trust the
/// offsets and sizes inside a file, so a cut-short or garbled one can crash the program instead
/// of failing. Each check returns null for a healthy file, or what is wrong with it.
/// </summary>
public static class ContentChecks
{
    /// <summary>
    /// Bounds the size arithmetic in PngProblem as well: at this side and 64 bits a pixel the rows
    /// come to 16384 * 131073 = 2,147,500,032 bytes, just past int, which is why that sum is kept
    /// in a long.
    /// </summary>
    private const int MaxPictureSide = 16384;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>What is wrong with the PNG file at <paramref name="path"/>, or null when it can be decoded.</summary>
    public static string? PngProblem(string path)
    {
        byte[] bytes;
        try
        {
            // A missing file, a folder, a pipe or one over the size cap arrives here as an
            // IOException and becomes a returned problem; a null path still throws to the caller.
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        return PngProblem(bytes);
    }

    /// <summary>What is wrong with PNG file contents, or null when they can be decoded.</summary>
    public static string? PngProblem(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // The length is tested first because slicing a shorter span would throw.
        if (png.Length < 8 || !png[..8].SequenceEqual(signature))
        {
            return "not a PNG file";
        }

        // These stay zero until the header chunk fills them. The loop can only be left by its
        // break after that has happened, since the first chunk is always taken as the header.
        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        var pos = 8;
        var sawHeader = false;
        // The pixel data is one zlib stream that may be split over several IDAT chunks at any
        // byte, so the bodies are joined before unpacking.
        using var idat = new MemoryStream();
        while (true)
        {
            // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. A file
            // whose end chunk is missing also lands here, once pos reaches its end.
            if (pos + 12 > png.Length)
            {
                return "cut short: it ends inside a chunk header or before its end chunk";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The sum is made in long so that a huge length cannot wrap. Passing also makes the
            // int casts of length below lossless. A 13-byte header chunk at position 8 needs 8 +
            // 12 + 13 = 33 bytes.
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length)
            {
                return "cut short: a chunk runs past the end of the file";
            }

            var type = png.Slice(pos + 4, 4);
            var body = png.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            if (Crc(png.Slice(pos + 4, 4 + (int)length)) != crc)
            {
                return "damaged: a chunk's checksum does not match";
            }

            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "damaged: it does not begin with its header chunk";
                }

                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
                // The sides are read as signed, so a stored value above int.MaxValue turns
                // negative and is refused here too.
                if (width <= 0 || height <= 0 || width > MaxPictureSide || height > MaxPictureSide)
                {
                    return $"its size {width} x {height} is outside 1 to {MaxPictureSide} pixels a side";
                }

                if (Channels(colour) == 0 || depth is not (1 or 2 or 4 or 8 or 16) || body[10] != 0 || body[11] != 0 || interlace > 1)
                {
                    return "its header names an unknown pixel format";
                }

                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            // Chunks of other types are stepped over, but only after their bounds and checksum
            // have passed.
            pos += 12 + (int)length;
        }

        // Filtered rows: one filter byte and the packed pixels of each row (of each pass when interlaced).
        long expected = 0;
        var bitsPerPixel = Channels(colour) * depth;
        if (interlace == 0)
        {
            // Each row is rounded up to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2
            // bytes, 3 with the filter byte.
            expected = height * (1 + (((long)width * bitsPerPixel) + 7) / 8);
        }
        else
        {
            // The seven Adam7 passes: each takes the pixels starting at (x0, y0) in steps of dx
            // and dy.
            ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0];
            ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1];
            ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1];
            ReadOnlySpan<int> dy = [8, 8, 8, 4, 4, 2, 2];
            for (var p = 0; p < 7; p++)
            {
                // Rounds up the count of columns the pass touches: in its second pass a picture 5
                // wide gives (5 - 4 + 7) / 8 = 1, one 4 wide gives 0.
                long w = (width - x0[p] + dx[p] - 1) / dx[p];
                long h = (height - y0[p] + dy[p] - 1) / dy[p];
                // A pass without pixels has no rows and so no filter bytes; counting them would
                // make small interlaced pictures look cut short.
                if (w > 0 && h > 0)
                {
                    expected += h * (1 + ((w * bitsPerPixel) + 7) / 8);
                }
            }
        }

        try
        {
            // Writing left the position at the end, where there would be nothing to unpack.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[16384];
            long total = 0;
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                // Surplus data is not a problem, and stopping here bounds the work when a small
                // file unpacks to far more than its header calls for.
                if (total > expected)
                {
                    break;
                }
            }

            return total < expected ? "cut short: its pixel data ends early" : null;
        }
        catch (InvalidDataException)
        {
            return "damaged: its pixel data cannot be unpacked";
        }
    }

    /// <summary>What is wrong with the TrueType or OpenType font at <paramref name="path"/>, or null when it can be read.</summary>
    public static string? FontProblem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }

        return FontProblem(bytes);
    }

    /// <summary>What is wrong with font file contents, or null when every table a rasteriser reads lies inside the file and agrees with the others.</summary>
    public static string? FontProblem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "not a font file (too short)";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565))
        {
            return version == 0x4F54544F ? "a font with PostScript outlines, which is not supported" : "not a TrueType font file";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        // The directory is 12 bytes and then 16 for each table, so 10 tables need 172 bytes.
        if (tables == 0 || 12 + (16 * tables) > font.Length)
        {
            return "cut short: its table directory runs past the end of the file";
        }

        // An offset of -1 marks a table not yet seen. If a tag occurs twice, the later entry wins.
        int head = -1, headLength = 0, maxp = -1, maxpLength = 0, loca = -1, locaLength = 0, glyf = -1, glyfLength = 0;
        int cmap = -1, cmapLength = 0, hhea = -1, hheaLength = 0, hmtx = -1, hmtxLength = 0;
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + (16 * i), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            // Added in 64 bits, as two 32-bit values could wrap to a small sum. Passing means both
            // fit in the file's length, so the int casts below lose nothing.
            if (offset + (ulong)length > (ulong)font.Length)
            {
                return "cut short: the table '" + System.Text.Encoding.ASCII.GetString(entry[..4]) + "' runs past the end of the file";
            }

            var tag = entry[..4];
            if (tag.SequenceEqual("head"u8))
            {
                (head, headLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("maxp"u8))
            {
                (maxp, maxpLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("loca"u8))
            {
                (loca, locaLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("glyf"u8))
            {
                (glyf, glyfLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("cmap"u8))
            {
                (cmap, cmapLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                (hhea, hheaLength) = ((int)offset, (int)length);
            }
            else if (tag.SequenceEqual("hmtx"u8))
            {
                (hmtx, hmtxLength) = ((int)offset, (int)length);
            }
        }

        if (head < 0 || maxp < 0 || loca < 0 || glyf < 0 || cmap < 0 || hhea < 0 || hmtx < 0)
        {
            return "damaged: a table every TrueType font has is missing";
        }

        // These lengths cover the fixed fields read below; the glyph count, for one, is the 2
        // bytes at maxp + 4, which needs 6.
        if (headLength < 54 || maxpLength < 6 || hheaLength < 36 || cmapLength < 4)
        {
            return "damaged: a table is too short";
        }

        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(font[(head + 50)..]) != 0;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(font[(maxp + 4)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(font[(hhea + 34)..]);
        // The first glyphs have a 4-byte advance and bearing, the rest only a 2-byte bearing: 100
        // glyphs with 10 metrics need 40 + 180 = 220 bytes.
        if (glyphs == 0 || metrics == 0 || metrics > glyphs || hmtxLength < (4 * metrics) + (2 * (glyphs - metrics)))
        {
            return "damaged: its glyph counts do not agree";
        }

        var entrySize = longOffsets ? 4 : 2;
        // There is one entry more than there are glyphs, because a glyph ends where the next one
        // starts.
        if (locaLength < (glyphs + 1) * entrySize)
        {
            return "damaged: its glyph index is too short";
        }

        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(font[(loca + (4 * g))..])
                : 2L * BinaryPrimitives.ReadUInt16BigEndian(font[(loca + (2 * g))..]);
            // Equal neighbours are allowed and mean an empty glyph; a falling offset would give a
            // negative length. Short entries hold half the offset, so they were doubled above.
            if (at < previous || at > glyfLength)
            {
                return "damaged: a glyph lies outside its glyph table";
            }

            previous = at;
        }

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        if (4 + (8 * subtables) > cmapLength)
        {
            return "damaged: its character map is cut short";
        }

        for (var i = 0; i < subtables; i++)
        {
            // Each 8-byte record follows the 4-byte table header and keeps its offset in its last
            // 4 bytes, counted from the start of cmap and not of the file.
            var offset = BinaryPrimitives.ReadUInt32BigEndian(font[(cmap + 4 + (8 * i) + 4)..]);
            if (offset + 4 > (uint)cmapLength)
            {
                return "damaged: its character map points outside itself";
            }

            // Formats 4, 6, 12 and 13 carry their length; the rasteriser walks that many bytes.
            var sub = cmap + (int)offset;
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[sub..]);
            // Formats 0, 2, 4 and 6 hold a 16-bit length at byte 2, while 12 and 13 hold a 32-bit
            // one at byte 4. Any other format counts as 4 bytes.
            long subLength = format switch
            {
                4 or 6 or 0 or 2 => BinaryPrimitives.ReadUInt16BigEndian(font[(sub + 2)..]),
                12 or 13 when offset + 8 <= (uint)cmapLength => BinaryPrimitives.ReadUInt32BigEndian(font[(sub + 4)..]),
                _ => 4,
            };
            if (offset + subLength > (uint)cmapLength)
            {
                return "damaged: a part of its character map runs past its end";
            }
        }

        return null;
    }

    /// <summary>
    /// Samples per pixel for a PNG colour type; a palette picture (3) stores one index. Zero marks
    /// an undefined type, and the header check relies on it to refuse the file.
    /// </summary>
    private static int Channels(int colour) => colour switch
    {
        0 => 1,
        2 => 3,
        3 => 1,
        4 => 2,
        6 => 4,
        _ => 0,
    };

    /// <summary>
    /// The CRC-32 that PNG uses, taken a byte at a time: the low byte of the running value, mixed
    /// with the data byte, picks the table entry. The starting value and the final inversion are
    /// both part of the standard.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of polynomial division, lowest bit first, to match the right shift in
                // Crc. For n = 128 seven plain shifts leave 1, and the eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
