using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Toybox.Engine;

/// <summary>
/// Reads a whole file that someone else made (content, a picture given on the command line, the
/// preferences) without trusting what the file system says about it. Only a regular file is
/// opened: a pipe holds the open up until something writes to it, and a device reports no length
/// and may never end (<c>/dev/zero</c>), so both are refused before they are opened. The read is
/// bounded by the bytes actually read, never more than the reported length nor the cap given.
/// Problems are <see cref="IOException"/>s whose message says what is wrong (the caller names the
/// file), so the callers' handling of unreadable files covers them.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest data file (JSON) read: every shipped one is far below it.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

    /// <summary>The largest picture, sound or font file read.</summary>
    public const long MaxBinaryBytes = 256L * 1024 * 1024;

    /// <summary>The file's bytes; an <see cref="IOException"/> when it is missing, not a regular file, or larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = MaxBinaryBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var length = LengthOf(path, maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        var bytes = new byte[length];
        var total = 0;
        while (total < bytes.Length)
        {
            var n = stream.Read(bytes, total, bytes.Length - total);
            if (n == 0)
            {
                // The file got shorter since it was measured: what is there is what the reader judges.
                Array.Resize(ref bytes, total);
                break;
            }

            total += n;
        }

        return bytes;
    }

    /// <summary>The file as text (UTF-8 unless a byte order mark says otherwise), with the checks of <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes = MaxTextBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>What is wrong with reading <paramref name="path"/> (null when it can be read): the checks of <see cref="ReadAllBytes"/> without the read.</summary>
    public static string? Problem(string path, long maxBytes = MaxBinaryBytes)
    {
        try
        {
            _ = LengthOf(path, maxBytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// What the thing at <paramref name="path"/> is when it is there and is not a regular file ("a
    /// pipe", "a device", "a folder"…); null for a regular file, a link to one, or nothing at all.
    /// </summary>
    public static string? SpecialKind(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            return "a folder";
        }

        return File.Exists(path) ? KindOf(path) : null;
    }

    private static int LengthOf(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new IOException("it is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            throw new FileNotFoundException("there is no such file", path);
        }

        if (KindOf(path) is { } kind)
        {
            throw new IOException($"it is {kind}, not a regular file, so it is not read");
        }

        // A link's own length is that of the path it holds; the file it leads to is what is read.
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }

        var length = info is FileInfo { Exists: true } file ? file.Length : 0;
        if (length == 0 && !Kinds.Known)
        {
            // Where the kind of a file cannot be asked, a pipe or a device shows as an empty file.
            throw new IOException("it is empty, or not a regular file (a device or a pipe), so it is not read");
        }

        if (length > maxBytes || length > Array.MaxLength)
        {
            throw new IOException($"it is too large ({length} bytes; at most {maxBytes} are read)");
        }

        return (int)length;
    }

    /// <summary>What an existing path that is not a regular file is; null for a regular file or where that cannot be told.</summary>
    private static string? KindOf(string path)
    {
        if (!Kinds.Known)
        {
            return null;
        }

        var mode = Kinds.Mode(path);
        if (mode < 0)
        {
            return null;
        }

        return (mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "not a file",
        };
    }

    /// <summary>
    /// The kind of a file from the C library: statx fills a buffer laid out alike on every Linux
    /// architecture, where stat's layout differs between them. Elsewhere the kind is not asked.
    /// </summary>
    private static class Kinds
    {
        private const int AtCurrentFolder = -100;
        private const uint StatxType = 1;

        public static bool Known { get; } = OperatingSystem.IsLinux() && Probe();

        /// <summary>The file's st_mode (following links), or -1 when it cannot be asked.</summary>
        public static int Mode(string path)
        {
            var buffer = new byte[256];
            try
            {
                return Statx(AtCurrentFolder, path, 0, StatxType, buffer) == 0 ? BitConverter.ToUInt16(buffer, 28) : -1;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return -1;
            }
        }

        private static bool Probe() => Mode("/") is var m && m >= 0 && (m & 0xF000) == 0x4000;

        [DllImport("libc.so.6", EntryPoint = "statx", ExactSpelling = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
