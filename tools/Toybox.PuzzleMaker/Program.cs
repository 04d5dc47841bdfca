using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.PuzzleMaker;

/// <summary>
/// Writes content/resources/puzzles/letters.puzzles.json (the 26 letter puzzles) and
/// snack.puzzles.json (the snack puzzles), each cut with the game's sprite cutter, recorded as the
/// authoring tool records, and replayed before it is kept.
/// </summary>
internal static class Program
{
    private const string OutputFile = "resources/puzzles/letters.puzzles.json";
    private const string SnackOutputFile = "resources/puzzles/snack.puzzles.json";

    private static int Main(string[] args)
    {
        string? contentRoot = null;
        string? output = null;
        string? preview = null;
        string? game = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    contentRoot = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--preview" when i + 1 < args.Length:
                    preview = args[++i];
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                case "-h":
                case "--help":
                    Console.WriteLine("usage: Toybox.PuzzleMaker [--game letters|snack] [--content DIR] [--out FILE] [--preview DIR] [--check]");
                    Console.WriteLine("  --game NAME    make only that game's puzzles (default: both)");
                    Console.WriteLine("  --content DIR  the content folder (default: the repository's content/)");
                    Console.WriteLine("  --out FILE     write there instead of content/" + OutputFile + " (with --game)");
                    Console.WriteLine("  --preview DIR  also draw every puzzle with its pieces waiting, one PNG per picture");
                    Console.WriteLine("  --check        write nothing; fail when the file on disk differs from a fresh run");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return 2;
            }
        }

        contentRoot ??= ContentLibrary.FindRoot();
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine("cannot find the content folder; pass --content DIR");
            return 1;
        }

        contentRoot = Path.GetFullPath(contentRoot);
        if (game is not null and not "letters" and not "snack")
        {
            Console.Error.WriteLine("unknown game: " + game + " (letters or snack)");
            return 2;
        }

        if (output is not null && game is null)
        {
            Console.Error.WriteLine("--out needs --game: it names one file");
            return 2;
        }

        var result = 0;
        foreach (var (name, file) in new[] { ("letters", OutputFile), ("snack", SnackOutputFile) })
        {
            if (game is not null && game != name)
            {
                continue;
            }

            var target = Path.GetFullPath(output ?? Path.Combine(contentRoot, file.Replace('/', Path.DirectorySeparatorChar)));
            var code = Run(name, contentRoot, target, preview is null ? null : Path.GetFullPath(preview), check);
            result = Math.Max(result, code);
        }

        return result;
    }

    private static int Run(string game, string contentRoot, string output, string? preview, bool check)
    {
        var clock = Stopwatch.StartNew();
        string json;
        try
        {
            json = game == "snack" ? MakeSnacks(contentRoot, preview) : MakeAll(contentRoot, preview);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or FormatException or JsonException or KeyNotFoundException)
        {
            Console.Error.WriteLine("PuzzleMaker failed: " + e.Message);
            return 1;
        }

        var bytes = Encoding.UTF8.GetBytes(json + "\n");
        if (check)
        {
            var same = File.Exists(output) && File.ReadAllBytes(output).AsSpan().SequenceEqual(bytes);
            Console.WriteLine(same ? "up to date: " + output : "differs from a fresh run: " + output);
            return same ? 0 : 1;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllBytes(output, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {output} ({bytes.Length} bytes) in {clock.Elapsed.TotalSeconds:F1} s"));
        return 0;
    }

    // The snacks of data/snacks.json, in its order: three pieces for the first, up to six for the last.
    private static string MakeSnacks(string contentRoot, string? preview)
    {
        var path = Path.Combine(contentRoot, "data", "snacks.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var snacks = doc.RootElement.GetProperty("snacks");
        var maker = new LetterPuzzleMaker(contentRoot) { PreviewFolder = preview };
        var list = new PuzzleList();
        var n = snacks.GetArrayLength();
        var i = 0;
        foreach (var snack in snacks.EnumerateArray())
        {
            var sprite = snack.GetProperty("sprite").GetString() ?? throw new InvalidDataException(path + ": snacks[" + i + "].sprite is missing.");
            var extras = new List<Rgba>();
            foreach (var e in snack.GetProperty("extraParticlesColors").EnumerateArray())
            {
                extras.Add(Color(e.GetString(), path));
            }

            var pieces = SnackPiecesFor(i, n);
            list.puzzles.Add(maker.Make(sprite, snack.GetProperty("name").GetString() ?? sprite, pieces, Color(snack.GetProperty("particleColor").GetString(), path), [.. extras], Console.Out));
            i++;
        }

        return PuzzleListFile.Write(list, static sprite => "snacks/" + sprite.Name);
    }

    /// <summary>Pieces of snack <paramref name="index"/> of <paramref name="count"/>: three for the first ones, six for the last.</summary>
    internal static int SnackPiecesFor(int index, int count) => 3 + (count <= 1 ? 0 : index * 4 / count);

    private static Rgba Color(string? text, string path)
    {
        if (text is not { Length: 7 } || text[0] != '#')
        {
            throw new InvalidDataException(path + ": '" + text + "' is not a colour #RRGGBB.");
        }

        return Rgba.FromHex(uint.Parse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    private static string MakeAll(string contentRoot, string? preview)
    {
        var colors = LetterColors(Path.Combine(contentRoot, "data", "palette.json"));
        var maker = new LetterPuzzleMaker(contentRoot) { PreviewFolder = preview };
        var list = new PuzzleList();
        for (var letter = 'A'; letter <= 'Z'; letter++)
        {
            list.puzzles.Add(maker.Make(letter, colors[letter - 'A'], Console.Out));
        }

        return PuzzleListFile.Write(list, static sprite => "letters/" + sprite.Name);
    }

    // Each letter is drawn in its own palette colour; its particles take the same one.
    private static Rgba[] LetterColors(string palettePath)
    {
        using var palette = JsonDocument.Parse(File.ReadAllText(palettePath));
        var letters = palette.RootElement.GetProperty("letters");
        var colors = new Rgba[26];
        for (var i = 0; i < 26; i++)
        {
            var key = ((char)('A' + i)).ToString();
            if (!letters.TryGetProperty(key, out var hex) || hex.GetString() is not { Length: 7 } text || text[0] != '#')
            {
                throw new InvalidDataException(palettePath + ": letters." + key + " must be a colour #RRGGBB.");
            }

            colors[i] = Rgba.FromHex(uint.Parse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }

        return colors;
    }
}
