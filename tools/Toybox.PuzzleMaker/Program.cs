/*
 * Command-line tool that builds puzzle lists as JSON and either writes them or compares them with
 * the files on disk. Main checks the options and calls Run for each chosen game; Run gets the
 * whole text from MakeAll or MakeSnacks before it touches the output. Both read their colours from
 * the content folder's data and hand each picture to a LetterPuzzleMaker. The exit code is 0 for
 * success, 1 for a failed run or a differing file, and 2 for a wrong command line.
 */
using System;
using System.Collections.Generic;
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
/// Writes content/resources/puzzles/letters.puzzles.json (the 26 letter puzzles) and
/// snack.puzzles.json (the snack puzzles), each cut with the game's sprite cutter, recorded as the
/// authoring tool records, and replayed before it is kept.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Relative to the content folder and written with forward slashes; Main swaps in the
    /// platform's separator before use.
    /// </summary>
    private const string OutputFile = "resources/puzzles/letters.puzzles.json";
    private const string SnackOutputFile = "resources/puzzles/snack.puzzles.json";

    private static int Main(string[] args)
    {
        var contentOption = new Option<string>("--content") { HelpName = "DIR", Description = "the content folder (default: the repository's content/)" };
        var gameOption = new Option<string>("--game") { HelpName = "letters|snack", Description = "make only that game's puzzles (default: both)" };
        // Any other value becomes a parse error, so Run can treat everything that is not "snack"
        // as letters.
        gameOption.AcceptOnlyFromAmong("letters", "snack");
        var outOption = new Option<string>("--out") { HelpName = "FILE", Description = "write there instead of content/" + OutputFile + " or " + SnackOutputFile + " (with --game)" };
        var previewOption = new Option<string>("--preview") { HelpName = "DIR", Description = "also draw every puzzle with its pieces waiting, one PNG per picture" };
        var checkOption = new Option<bool>("--check") { Description = "write nothing; fail when the file on disk differs from a fresh run" };
        var command = new RootCommand("Cuts the letter and snack pictures with the game's cutter and writes their puzzle lists.") { gameOption, contentOption, outOption, previewOption, checkOption };
        var parsed = command.Parse(args);
        // The root command has no action of its own, so an ordinary command line leaves Action
        // null and carries on below.
        if (parsed.Errors.Count > 0 || parsed.Action is not null)
        {
            // --help, or a mistake: the parser prints the help or the error (and exits 1 on one).
            return parsed.Invoke() == 0 ? 0 : 2;
        }

        var contentRoot = parsed.GetValue(contentOption);
        var output = parsed.GetValue(outOption);
        var preview = parsed.GetValue(previewOption);
        var check = parsed.GetValue(checkOption);
        var game = parsed.GetValue(gameOption);

        contentRoot ??= ContentLibrary.FindRoot();
        // Also catches a --content folder that does not exist, not just a failed search.
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine("cannot find the content folder; pass --content DIR");
            return 1;
        }

        contentRoot = Path.GetFullPath(contentRoot);
        // Without --game both lists would go to the same file, and the snacks would overwrite the
        // letters.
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
            // A failure in the first game does not stop the second. Max keeps the worse code:
            // letters 1 and snack 0 give 1.
            result = Math.Max(result, Run(name, contentRoot, target, preview is null ? null : Path.GetFullPath(preview), check));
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

        // GetBytes adds no byte order mark and the line ending is a bare "\n". The check compares
        // byte by byte, so a file whose line endings were converted counts as different.
        var bytes = Encoding.UTF8.GetBytes(json + "\n");
        if (check)
        {
            // A missing file also counts as different; the test for existence comes first so that
            // the read is not tried.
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
        // The array order matters, because the position i decides how many pieces a snack is cut
        // into.
        foreach (var snack in snacks.EnumerateArray())
        {
            // An absent "sprite" already throws in GetProperty; this throw handles a JSON null and
            // names the entry.
            var sprite = snack.GetProperty("sprite").GetString() ?? throw new InvalidDataException(path + ": snacks[" + i + "].sprite is missing.");
            var extras = new List<Rgba>();
            foreach (var e in snack.GetProperty("extraParticlesColors").EnumerateArray())
            {
                extras.Add(Color(e.GetString(), path));
            }

            // The division is whole-number: eight snacks get 3, 3, 4, 4, 5, 5, 6, 6 pieces. Six is
            // reached only from four snacks on; three snacks get 3, 4, 5.
            var pieces = SnackPiecesFor(i, n);
            // A null "name" falls back to the sprite, but the property itself must be present.
            list.puzzles.Add(maker.Make(sprite, snack.GetProperty("name").GetString() ?? sprite, pieces, Color(snack.GetProperty("particleColor").GetString(), path), [.. extras], Console.Out));
            i++;
        }

        return PuzzleListFile.Write(list, static sprite => "snacks/" + sprite.Name);
    }

    /// <summary>Pieces of snack <paramref name="index"/> of <paramref name="count"/>: three for the first ones, six for the last.</summary>
    internal static int SnackPiecesFor(int index, int count) => 3 + (count <= 1 ? 0 : index * 4 / count);

    /// <summary>
    /// Null, a missing '#' or a short form such as "#FFF" is refused here. Text of the right length
    /// with non-hex digits fails in Parse instead, and Run reports both. "#FF8000" gives 0xFF8000.
    /// </summary>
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
        // The whole palette is read before the first letter is cut, so a bad entry fails at once.
        // The array runs from A to Z, so 'C' finds its colour at index 2.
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
            // An absent letter, a JSON null and a wrong shape all end in the same message. A value
            // that is not a string, such as a number, makes GetString throw
            // InvalidOperationException, which Run also catches. Extra keys in the palette are
            // ignored.
            if (!letters.TryGetProperty(key, out var hex) || hex.GetString() is not { Length: 7 } text || text[0] != '#')
            {
                throw new InvalidDataException(palettePath + ": letters." + key + " must be a colour #RRGGBB.");
            }

            colors[i] = Rgba.FromHex(uint.Parse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }

        return colors;
    }
}
