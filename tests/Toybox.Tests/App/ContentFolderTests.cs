/*
 * Checks how the content folder is chosen and what is printed when it cannot be found, at two
 * levels: ContentLibrary.Locate called directly on a small directory tree, and the built program
 * run as a process whose exit code and error text are compared. Each test instance makes a
 * temporary folder of its own in the constructor, and Dispose deletes it with all it holds. The
 * last test needs no folder: it passes blank paths to AppOptions.Parse and expects a refusal
 * naming the option.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.App;
using Toybox.Engine;
using Toybox.Tests.Content;

namespace Toybox.Tests.App;

/// <summary>Where the program looks for its content, what it says when it is not there, and paths given as empty texts.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolderTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_variable_comes_first_a_missing_folder_it_names_is_said_and_no_content_at_all_says_where_it_was_looked_for()
    {
        // The content will lie at app/content, beside app/bin, so Locate reaches it only by
        // climbing from the program's folder to its parent. The work folder is outside app, so
        // climbing from there does not pass it.
        var program = Path.Combine(dir, "app", "bin");
        var work = Path.Combine(dir, "work");
        Directory.CreateDirectory(program);
        Directory.CreateDirectory(work);
        var shipped = Path.Combine(dir, "app", "content");
        // An empty sprites folder is enough to make the folder count as content; without it the
        // search would pass the folder by.
        Directory.CreateDirectory(Path.Combine(shipped, "sprites"));

        // Whole results are compared: the folder found, the warning and the failure text. A valid
        // folder in the variable wins over the shipped one, null falls back in silence, and a bad
        // name falls back with a warning.
        Assert.Equal(new ContentSearch(ContentFiles.Dir, null, null), ContentLibrary.Locate(ContentFiles.Dir, program, work));
        Assert.Equal(new ContentSearch(shipped, null, null), ContentLibrary.Locate(null, program, work));
        Assert.Equal(
            new ContentSearch(shipped, "TOYBOX_CONTENT names '/no/such/folder', which is not a folder; the content in '" + shipped + "' is used instead", null),
            ContentLibrary.Locate("/no/such/folder", program, work));

        // With the only content folder gone, both upward searches come up empty and the answer
        // moves from Root to Missing. This needs the folders above the temporary one to hold no
        // content/sprites either.
        Directory.Delete(shipped, true);
        var none = ContentLibrary.Locate("/no/such/folder", program, work);
        Assert.Null(none.Root);
        Assert.Equal(
            $"no content folder: TOYBOX_CONTENT names '/no/such/folder', which is not a folder, and there is no folder named content with sprites/ in it in '{program}' (the program's folder) or above it, nor in '{work}' (the working folder) or above it; set TOYBOX_CONTENT to the game's content folder",
            none.Missing);
        // Only the opening depends on whether the variable is set; the rest of the sentence was
        // compared in full above.
        Assert.StartsWith("no content folder: TOYBOX_CONTENT is not set, and", ContentLibrary.Locate(null, program, work).Missing, StringComparison.Ordinal);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_program_with_no_content_anywhere_says_where_it_looked_and_exits_4()
    {
        // The built program copied where no content folder is above it.
        var copy = Path.Combine(dir, "program");
        // AppPath names the executable, so its whole folder is copied: the program needs the
        // libraries that lie beside it.
        Copy(Path.GetDirectoryName(ProgramProcess.AppPath())!, copy);
        var info = new System.Diagnostics.ProcessStartInfo(Path.Combine(copy, "Toybox.App"), ["--headless", "--frames", "3", "--mute"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        // A child process inherits the test run's environment, so a variable set there would end
        // the search this test is about.
        info.Environment.Remove(ContentLibrary.Variable);
        using var run = System.Diagnostics.Process.Start(info)!;
        // Both reads start before the wait. Otherwise a program that filled a pipe would block on
        // writing and never reach its exit.
        var errors = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(60_000), "the program did not end");
        Assert.Equal(4, run.ExitCode);
        Assert.Equal($"toybox: no content folder: TOYBOX_CONTENT is not set, and there is no folder named content with sprites/ in it in '{copy}/' (the program's folder) or above it, nor in '{dir}' (the working folder) or above it; set TOYBOX_CONTENT to the game's content folder", (await errors).Trim());
        Assert.Empty(await output);
    }

    [Fact]
    public void A_content_variable_naming_no_folder_is_said_and_the_content_beside_the_program_plays()
    {
        // ProgramProcess.Start sets the variable to the real content folder first and applies
        // these entries after it, so the bad name is what the program sees. It then climbs from
        // its build folder to the repository's content.
        using var run = ProgramProcess.Start(["--headless", "--frames", "3", "--mute"], new Dictionary<string, string?> { [ContentLibrary.Variable] = "/no/such/folder" });
        Assert.True(run.Ended(60), "the program did not end");
        Assert.Equal(0, run.Process.ExitCode);
        Assert.Contains($"toybox: TOYBOX_CONTENT names '/no/such/folder', which is not a folder; the content in '{ContentFiles.Dir}' is used instead", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("not found", run.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--prefs")]
    [InlineData("--screenshot")]
    [InlineData("--picture")]
    [InlineData("--puzzles")]
    public void A_path_given_as_an_empty_text_is_refused_naming_the_option(string option)
    {
        foreach (var empty in new[] { string.Empty, "  " })
        {
            var e = Assert.Throws<FormatException>(() => AppOptions.Parse([option, empty]));
            Assert.Equal(option + " needs a path, not an empty text", e.Message);
        }
    }

    /// <summary>
    /// Copies files first, then each subfolder by calling itself. File.Copy is used without
    /// overwriting, so a file already present in the target throws; give it a new folder.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }

        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
