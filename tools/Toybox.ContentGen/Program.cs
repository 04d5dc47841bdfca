/*
 * Runs the content pipeline from the command line. Main parses the options, finds the repository
 * root, empties the owned outputs on a full run, then runs the steps one after another with a
 * single shared ContentContext. Steps hand results on only through that context, so a step that
 * reads recorded sprites or sounds must stand after those that record them. The first step that
 * fails ends the run and leaves the files already written in place. The exit code is 0 on success,
 * 1 for a missing root or a failed step, and 2 for a bad command line.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Diagnostics;
using System.IO;
using Toybox.ContentGen.Pipeline;
using Toybox.ContentGen.Steps;

namespace Toybox.ContentGen;

internal static class Program
{
    /// <summary>Folders and files under content/ that this generator owns and rewrites from
    /// scratch; anything else there (hand-written data, the README) is left alone.</summary>
    private static readonly string[] OwnedFolders = ["fonts", "sprites", "audio", "icons"];

    /// <summary>
    /// Paths relative to the output folder, listed singly because data/ also holds files that must
    /// survive. A step that writes outside the owned folders needs an entry here, or its old output
    /// outlives a full run.
    /// </summary>
    private static readonly string[] OwnedFiles =
    [
        "contact-sheet.png",
        "data/palette.json",
        "data/sound_library.json",
        "data/lion_rig.json",
        "data/snacks.json",
        "data/snack_friends.json",
    ];

    private static int Main(string[] args)
    {
        var outOption = new Option<string>("--out") { HelpName = "DIR", Description = "write there instead of the repository's content/ folder" };
        var onlyOption = new Option<string>("--only") { HelpName = "STEP[,STEP...]", Description = "run only the named steps (for quick looks; the output is then partial)" };
        var notesOption = new Option<bool>("--notes") { Description = "print each song's melody as it is rendered" };
        var command = new RootCommand("Draws, synthesises and speaks the game's content into content/.") { outOption, onlyOption, notesOption };
        var parsed = command.Parse(args);
        // The root command has no action of its own, so a non-null Action without errors means a
        // built-in option such as --help was given. Any non-zero result is turned into 2, keeping
        // 1 for failures of the run itself.
        if (parsed.Errors.Count > 0 || parsed.Action is not null)
        {
            // --help, or a mistake: the parser prints the help or the error (and exits 1 on one).
            return parsed.Invoke() == 0 ? 0 : 2;
        }

        var outDir = parsed.GetValue(outOption);
        var only = parsed.GetValue(onlyOption);
        var printNotes = parsed.GetValue(notesOption);
        var steps = AllSteps();
        // Null stands for every step. Names match by exact case and are not trimmed, so "fx, sfx"
        // is refused because of the space before sfx.
        var selected = only == null ? null : new HashSet<string>(only.Split(','), StringComparer.Ordinal);
        if (selected != null && Unknown(selected, steps) is { } unknown)
        {
            // A misspelt step would otherwise run nothing and report success.
            Console.Error.WriteLine(unknown);
            return 2;
        }

        // The tool's own folder is tried first, so the result does not depend on where the command
        // is started; the current folder serves only when the build output lies outside the
        // repository.
        var repoRoot = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Directory.GetCurrentDirectory());
        if (repoRoot == null)
        {
            Console.Error.WriteLine("cannot find Toybox.slnx above the tool or the current folder");
            return 1;
        }

        // A relative --out is resolved against the current folder, not the repository root.
        outDir = Path.GetFullPath(outDir ?? Path.Combine(repoRoot, "content"));
        Directory.CreateDirectory(outDir);

        // A partial run must keep what the other steps made earlier, so only a full run empties
        // the owned outputs; this applies to an --out folder as well.
        if (selected == null)
        {
            Clean(outDir);
        }

        var context = new ContentContext(outDir, repoRoot) { PrintNotes = printNotes };
        var total = Stopwatch.StartNew();
        // The pipeline's order holds whatever the order in --only: "fx,fonts" still runs fonts
        // first.
        foreach (var step in steps)
        {
            if (selected != null && !selected.Contains(step.Name))
            {
                continue;
            }

            var watch = Stopwatch.StartNew();
            // FileNotFoundException is an IOException, so a font missing in FontsStep is reported
            // here. Exception types outside the filter end the program with their stack trace.
            try
            {
                step.Run(context);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // A missing tool or font is the usual cause; the message says what to run.
                Console.Error.WriteLine($"step '{step.Name}' failed: {e.Message}");
                return 1;
            }

            Console.WriteLine($"{step.Name,-14} {watch.Elapsed.TotalSeconds,6:0.0} s");
        }

        Console.WriteLine($"{context.Written.Count} files written to {outDir} in {total.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>The pipeline, in order. Later games add their steps here.</summary>
    private static List<IContentStep> AllSteps() =>
    [
        new FontsStep(),
        new PaletteStep(),
        new ShellArtStep(),
        new LettersStep(),
        new LionStep(),
        new SnacksStep(),
        new FriendsStep(),
        new MemoryStep(),
        new EffectsStep(),
        new TracingStep(),
        new MyPuzzlesStep(),
        new HintStep(),
        new SfxStep(),
        new MusicStep(),
        new VoicesStep(),
        new SnackVoicesStep(),
        new SoundLibraryStep(),
        new ContactSheetStep(),
    ];

    /// <summary>The line refusing names in --only that are no step's, with the steps listed; null when every name is known.</summary>
    private static string? Unknown(IEnumerable<string> names, List<IContentStep> steps)
    {
        // Kept as a list so that the error message names the steps in pipeline order.
        var known = new List<string>(steps.Count);
        foreach (var step in steps)
        {
            known.Add(step.Name);
        }

        var unknown = new List<string>();
        foreach (var name in names)
        {
            if (!known.Contains(name))
            {
                unknown.Add($"'{name}'");
            }
        }

        return unknown.Count == 0 ? null : $"--only: no step named {string.Join(", ", unknown)}; the steps are: {string.Join(", ", known)}";
    }

    /// <summary>
    /// Deletes the owned folders with everything in them, then the owned files. Missing ones are
    /// skipped, so a first run into an empty folder works.
    /// </summary>
    private static void Clean(string outDir)
    {
        foreach (var folder in OwnedFolders)
        {
            var full = Path.Combine(outDir, folder);
            if (Directory.Exists(full))
            {
                Directory.Delete(full, true);
            }
        }

        foreach (var file in OwnedFiles)
        {
            var full = Path.Combine(outDir, file);
            if (File.Exists(full))
            {
                File.Delete(full);
            }
        }
    }

    /// <summary>
    /// Climbs from the start folder, itself included, to the nearest one holding Toybox.slnx;
    /// returns null once the top of the drive is passed.
    /// </summary>
    private static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Toybox.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
