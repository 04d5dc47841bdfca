using System;
using System.Buffers.Binary;
using System.IO;

namespace Toybox.Engine;

/// <summary>
/// A sound in memory: interleaved float samples in -1..1 at <see cref="frequency"/> samples per
/// second per channel. Made from WAV files or from generated samples.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? data;
    private readonly string? deferredPath;
    private readonly int sampleCount;

    private AudioClip(string name, float[] data, int channels, int frequency)
        : this(name, channels, frequency, data.Length, null) => this.data = data;

    private AudioClip(string name, int channels, int frequency, int sampleCount, string? deferredPath)
    {
        if (channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip needs at least one channel.");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip needs a positive sample rate.");
        }

        this.name = name;
        this.sampleCount = sampleCount;
        this.deferredPath = deferredPath;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name;

    /// <summary>Bytes of sound that the file's header promises and the file does not hold: it was cut short and plays short.</summary>
    public long MissingDataBytes { get; private init; }

    public readonly int channels;

    public readonly int frequency;

    /// <summary>
    /// Interleaved samples; do not change them after the clip was first played. A clip read with
    /// <see cref="FromWavFileDeferred"/> decodes its file the first time they are asked for.
    /// </summary>
    public float[] Data => data ??= DecodeDeferred();

    /// <summary>Whether the samples are in memory yet.</summary>
    public bool IsDecoded => data is not null;

    /// <summary>
    /// Lets go of the samples of a clip read from a file (a sound device that keeps its own copy
    /// calls this); they are read again if asked for. Generated clips keep theirs.
    /// </summary>
    public void ForgetSamples()
    {
        if (deferredPath is not null)
        {
            data = null;
        }
    }

    /// <summary>Samples per channel.</summary>
    public int samples => sampleCount / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The backend's own object for this clip (a loaded sound and the like).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip from generated samples (interleaved when there are several channels).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length % channels != 0)
        {
            throw new ArgumentException($"{data.Length} samples do not divide into {channels} channels.", nameof(data));
        }

        return new AudioClip(name, (float[])data.Clone(), channels, frequency);
    }

    /// <summary>Reads a WAV file (PCM 8/16/24/32-bit or 32-bit float); the clip is named after the file.</summary>
    public static AudioClip FromWavFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{path}: cannot read the sound file: {e.Message}", e);
        }

        try
        {
            return FromWav(Path.GetFileNameWithoutExtension(path), bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a WAV file's format and length now and its samples only when they are first needed,
    /// so a library of clips costs memory only for the ones that are played.
    /// </summary>
    public static AudioClip FromWavFileDeferred(string path)
    {
        WavHeader header;
        long missing;
        try
        {
            // A pipe would hold the open up for ever; a device has no end.
            if (ContentFile.Problem(path) is { } problem)
            {
                throw new IOException(problem);
            }

            // Only the chunk headers are read: a library of clips would otherwise read every file whole.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            header = ParseHeader(file, out missing);
        }
        catch (IOException e)
        {
            throw new InvalidDataException($"{path}: cannot read the sound file: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }

        try
        {
            var count = header.Frames * header.Channels;
            return new AudioClip(Path.GetFileNameWithoutExtension(path), header.Channels, header.Rate, count, path) { MissingDataBytes = missing };
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Reads the format and the data chunk's place from a WAV file without reading its samples.</summary>
    private static WavHeader ParseHeader(FileStream file, out long missing)
    {
        missing = 0;
        var length = file.Length;
        Span<byte> head = stackalloc byte[40];
        if (length < 12 || !ReadAt(file, 0, head[..12]) || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0, factFrames = -1;
        long pos = 12;
        var dataStart = 0;
        var dataLength = 0;
        var haveData = false;
        while (pos + 8 <= length)
        {
            ReadAt(file, pos, head[..8]);
            var size = (long)BinaryPrimitives.ReadInt32LittleEndian(head.Slice(4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > length)
            {
                // A size of its own that the file does not reach means the file was cut short;
                // an unset size (all bits set) is a streaming writer's and means "to the end".
                if (size > 0 && head[..4].SequenceEqual("data"u8))
                {
                    missing = body + size - length;
                }

                size = length - body;
            }

            if (head[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                var fmt = head[..(int)Math.Min(size, head.Length)];
                ReadAt(file, body, fmt);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[..2]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.Slice(4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(24, 2));
                }
            }
            else if (head[..4].SequenceEqual("fact"u8) && size >= 4)
            {
                ReadAt(file, body, head[..4]);
                factFrames = BinaryPrimitives.ReadInt32LittleEndian(head[..4]);
            }
            else if (head[..4].SequenceEqual("data"u8))
            {
                dataStart = (int)body;
                dataLength = (int)size;
                haveData = true;
            }

            pos = body + size + (size & 1);
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException("no usable format chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }

        return WavHeader.Checked(format, bits, channels, rate, dataStart, dataLength, blockAlign, factFrames);
    }

    private static bool ReadAt(FileStream file, long position, Span<byte> into)
    {
        file.Position = position;
        file.ReadExactly(into);
        return true;
    }

    private float[] DecodeDeferred()
    {
        if (deferredPath is null)
        {
            return Array.Empty<float>();
        }

        var decoded = FromWavFile(deferredPath).Data;
        if (decoded.Length != sampleCount)
        {
            Array.Resize(ref decoded, sampleCount);
        }

        return decoded;
    }

    /// <summary>Reads WAV file contents (PCM 8/16/24/32-bit, 32-bit float or 4-bit IMA ADPCM).</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        var header = Parse(wav);
        var samples = Decode(header, wav.Slice(header.DataStart, header.DataLength));
        var whole = header.Frames * header.Channels;
        if (whole != samples.Length)
        {
            Array.Resize(ref samples, whole);
        }

        return new AudioClip(name, samples, header.Channels, header.Rate);
    }

    /// <summary>
    /// The format and the sound's place in WAV file contents, as its chunks state them (the one WAV
    /// reader of the project: the game, the content generator and the tests read through it).
    /// </summary>
    public static WavFormat ReadWavFormat(ReadOnlySpan<byte> wav)
    {
        var h = Parse(wav);
        return new WavFormat(h.Format, h.Bits, h.Channels, h.Rate, h.DataStart, h.DataLength, h.Frames);
    }

    private static WavHeader Parse(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0, factFrames = -1;
        var pos = 12;
        ReadOnlySpan<byte> data = default;
        var dataStart = 0;
        var haveData = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size < 0 || body + size > wav.Length)
            {
                // Some writers leave the data size unset; take what is there.
                size = wav.Length - body;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
            {
                // A compressed file's own count of frames: its last block may hold fewer than it could.
                factFrames = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = wav.Slice(body, size);
                dataStart = body;
                haveData = true;
            }

            pos = body + size + (size & 1);
        }

        if (channels <= 0 || rate <= 0)
        {
            throw new InvalidDataException("no usable format chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }

        return WavHeader.Checked(format, bits, channels, rate, dataStart, data.Length, blockAlign, factFrames);
    }

    private static float[] Decode(in WavHeader header, ReadOnlySpan<byte> data)
    {
        switch (header.Format, header.Bits)
        {
            case (1, 8):
                {
                    var s = new float[data.Length];
                    for (var i = 0; i < s.Length; i++)
                    {
                        s[i] = (data[i] - 128) / 128f;
                    }

                    return s;
                }

            case (1, 16):
                {
                    var s = new float[data.Length / 2];
                    for (var i = 0; i < s.Length; i++)
                    {
                        s[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2, 2)) / 32768f;
                    }

                    return s;
                }

            case (1, 24):
                {
                    var s = new float[data.Length / 3];
                    for (var i = 0; i < s.Length; i++)
                    {
                        var v = data[i * 3] | (data[(i * 3) + 1] << 8) | ((sbyte)data[(i * 3) + 2] << 16);
                        s[i] = v / 8388608f;
                    }

                    return s;
                }

            case (1, 32):
                {
                    var s = new float[data.Length / 4];
                    for (var i = 0; i < s.Length; i++)
                    {
                        s[i] = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4)) / 2147483648f;
                    }

                    return s;
                }

            case (3, 32):
                {
                    var s = new float[data.Length / 4];
                    for (var i = 0; i < s.Length; i++)
                    {
                        s[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
                    }

                    return s;
                }

            case (ImaAdpcm.Format, ImaAdpcm.Bits):
                return ImaAdpcm.Decode(data, header.Channels, header.BlockAlign, header.Frames);

            default:
                throw new InvalidDataException(WavHeader.Unsupported(header.Format, header.Bits));
        }
    }

    /// <summary>A sine tone with short fades, for generated feedback sounds.</summary>
    public static AudioClip Tone(string name, float frequencyHz, float seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var data = new float[n];
        var fade = Math.Max(1, Math.Min(n / 4, sampleRate / 100));
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1f, Math.Min((float)i / fade, (float)(n - 1 - i) / fade));
            data[i] = amplitude * env * MathF.Sin(2f * MathF.PI * frequencyHz * i / sampleRate);
        }

        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>Marks the clip destroyed; the backend frees what it loaded.</summary>
    public void Release() => state = LifeState.Destroyed;

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s)";
}

/// <summary>
/// What a WAV file's header says: the sample format (1 integer PCM, 3 float, 0x11 IMA ADPCM), bits
/// per sample, channels, sample rate, where the sound's bytes lie and how many samples per channel
/// (<paramref name="Frames"/>) they hold.
/// </summary>
public readonly record struct WavFormat(int Format, int Bits, int Channels, int Rate, int DataStart, int DataLength, int Frames);
