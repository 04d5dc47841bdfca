/*
 * Runs the real install script against throwaway homes and then starts what it installed. The
 * published program comes from the shared PublishedProgram, while each test has its own root
 * folder, removed in Dispose. The main test goes in order: the child's files are written, the
 * program is installed, the menu entry is read back through DesktopEntry, both start paths are
 * run, and the uninstall must leave those files as they were.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Toybox.Tests.Packaging;

/// <summary>
/// build/install.sh into homes whose paths hold the characters a shell, sed or a desktop entry
/// would read as their own: the menu entry and the command start the installed program, and
/// removing it keeps the child's progress and the grown-up's puzzles.
/// </summary>
[Collection(PackagingRuns.Name)]
public sealed class InstallTests(PublishedProgram program) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "toybox-home-" + Guid.NewGuid().ToString("N"));

    [ToolTheory("bash")]
    [InlineData("Jo Smith")]
    [InlineData("Tom & Jerry 100%")]
    [InlineData("it's mine")]
    [InlineData("a\"b$HOME`id`\\c %f")]
    public void The_menu_entry_and_the_command_start_the_program_and_removing_it_keeps_progress(string name)
    {
        var home = Path.Combine(root, name);
        var progress = Path.Combine(home, ".config", "toybox", "prefs.json");
        var puzzles = Path.Combine(home, ".local", "share", "toybox", "puzzles", "my.puzzles.json");
        Write(progress, "{\"Director-Level\":4}");
        Write(puzzles, "{\"puzzles\":[]}");
        // The paths checked below are the defaults under HOME, which a tester's own XDG settings
        // would move, so those variables are given as null.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["TOYBOX_CONTENT"] = null };

        var (exit, output) = Tools.Run("bash", [Tools.RepoPath("build/install.sh"), "--from", program.Dir], env);
        Assert.True(exit == 0, output);

        var app = Path.Combine(home, ".local", "share", "toybox", "app", "Toybox.App");
        var entryPath = Path.Combine(home, ".local", "share", "applications", "toybox.desktop");
        var entry = DesktopEntry.Read(entryPath);
        // Exactly one argument must come back, equal to the path: a space left unquoted would
        // split it, and a lost escape would change it. TryExec is no command line, so it is
        // compared without splitting.
        Assert.Equal([app], DesktopEntry.Arguments(entry["Exec"]));
        Assert.Equal(app, entry["TryExec"]);
        Assert.True(File.Exists(entry["Icon"]), entry["Icon"]);
        // The validator is optional here; without it the rest of the test still runs.
        if (Tools.Find("desktop-file-validate") is not null)
        {
            var (valid, said) = Tools.Run("desktop-file-validate", [entryPath]);
            Assert.True(valid == 0 && said.Length == 0, said);
        }

        // What the menu starts, and what the command starts.
        var prefs = Path.Combine(root, "run.json");
        // These runs get their own preferences file, because the child's progress is compared to
        // the letter at the end.
        foreach (var start in new[] { app, Path.Combine(home, ".local", "bin", "toybox") })
        {
            var (ran, log) = Tools.Run(start, ["--headless", "--frames", "3", "--mute", "--prefs", prefs], env);
            Assert.True(ran == 0 && log.Contains("Toybox ran 3 frames headless.", StringComparison.Ordinal), start + ": " + log);
        }

        (exit, output) = Tools.Run("bash", [Tools.RepoPath("build/install.sh"), "--uninstall"], env);
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(Path.GetDirectoryName(app)), output);
        Assert.False(File.Exists(entryPath), output);
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "toybox")), output);
        Assert.Equal("{\"Director-Level\":4}", File.ReadAllText(progress));
        Assert.Equal("{\"puzzles\":[]}", File.ReadAllText(puzzles));
    }

    [ToolFact("bash")]
    public void A_folder_that_is_no_published_program_is_refused_and_nothing_is_installed()
    {
        var home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };
        // The root holds nothing but the empty home, so it has neither the program nor its
        // content. The missing .local folder afterwards shows that the refusal came before
        // anything was written.
        var (exit, output) = Tools.Run("bash", [Tools.RepoPath("build/install.sh"), "--from", root], env);
        Assert.Equal(2, exit);
        Assert.Contains("--from needs a published Toybox folder (Toybox.App and content/ in it)", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }

    public void Dispose()
    {
        // Deleting a folder that does not exist throws, and a test may end before it has created
        // one.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
