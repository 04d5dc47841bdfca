using System;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.PuzzleMaker;

/// <summary>
/// Writes content/resources/puzzles/letters.puzzles.json: the 26 letter puzzles, each cut with the
/// game's sprite cutter, recorded as the authoring tool records, and replayed before it is kept.
/// </summary>
internal static class Program
{
    private const string OutputFile = "resources/puzzles/letters.puzzles.json";

    private static int Main(string[] args)
    {
        var contentOption = new Option<string>("--content") { HelpName = "DIR", Description = "the content folder (default: the repository's content/)" };
        var outOption = new Option<string>("--out") { HelpName = "FILE", Description = "write there instead of content/" + OutputFile };
        var previewOption = new Option<string>("--preview") { HelpName = "DIR", Description = "also draw every puzzle with its pieces waiting, one PNG per letter" };
        var checkOption = new Option<bool>("--check") { Description = "write nothing; fail when the file on disk differs from a fresh run" };
        var command = new RootCommand("Cuts the letter pictures with the game's cutter and writes the letters puzzle list.") { contentOption, outOption, previewOption, checkOption };
        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0 || parsed.Action is not null)
        {
            // --help, or a mistake: the parser prints the help or the error (and exits 1 on one).
            return parsed.Invoke() == 0 ? 0 : 2;
        }

        var contentRoot = parsed.GetValue(contentOption);
        var output = parsed.GetValue(outOption);
        var preview = parsed.GetValue(previewOption);
        var check = parsed.GetValue(checkOption);

        contentRoot ??= ContentLibrary.FindRoot();
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine("cannot find the content folder; pass --content DIR");
            return 1;
        }

        contentRoot = Path.GetFullPath(contentRoot);
        output = Path.GetFullPath(output ?? Path.Combine(contentRoot, OutputFile.Replace('/', Path.DirectorySeparatorChar)));

        var clock = Stopwatch.StartNew();
        string json;
        try
        {
            json = MakeAll(contentRoot, preview is null ? null : Path.GetFullPath(preview));
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or FormatException)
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
