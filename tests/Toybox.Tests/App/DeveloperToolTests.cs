/*
 * Runs the built content generator and benchmark programs with a name they do not know. Each must
 * exit with 2 and print a single line listing the valid names, and the generator must not have
 * created its output folder.
 */
using System;
using System.IO;
using Toybox.Tests.Packaging;

namespace Toybox.Tests.App;

/// <summary>The developer programs beside the game refuse names they do not know instead of doing nothing.</summary>
public sealed class DeveloperToolTests
{
    /// <summary>
    /// In the first case two valid steps precede the bad one, so the whole list has to be checked
    /// before any step runs. 'Fonts' shows that case matters. Expected texts stop at a comma
    /// because only the start of the list is compared.
    /// </summary>
    [Theory]
    [InlineData("tools/Toybox.ContentGen", "--only fonts,palette,bogus", "--only: no step named 'bogus'; the steps are: fonts, palette, shell,")]
    [InlineData("tools/Toybox.ContentGen", "--only Fonts", "--only: no step named 'Fonts'; the steps are: fonts,")]
    [InlineData("bench/Toybox.Bench", "nope frame", "no benchmark named 'nope'; the benchmarks are: frame, core, cutter,")]
    public void An_unknown_name_is_refused_with_the_valid_ones_listed(string project, string line, string message)
    {
        // Only a path is made here, not the folder, so finding it afterwards would mean the
        // generator had created it.
        var outDir = Path.Combine(Path.GetTempPath(), "toybox-tool-" + Guid.NewGuid().ToString("N"));
        var args = line.Split(' ');
        if (project.EndsWith("ContentGen", StringComparison.Ordinal))
        {
            args = [.. args, "--out", outDir];
        }

        var (exit, output) = Tools.Run(Built(project), args);
        Assert.Equal(2, exit);
        Assert.Contains(message, output, StringComparison.Ordinal);

        // Refused before any work: nothing was written, no benchmark ran.
        Assert.False(Directory.Exists(outDir), "the generator wrote before refusing");
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Takes the configuration the tests themselves run from. In Debug, tools/Toybox.ContentGen
    /// becomes tools/Toybox.ContentGen/bin/Debug/net10.0/Toybox.ContentGen.
    /// </summary>
    private static string Built(string project)
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var program = Tools.RepoPath($"{project}/bin/{config}/net10.0/{Path.GetFileName(project)}");
        Assert.True(File.Exists(program), "build the solution first (dotnet build Toybox.slnx): " + program);
        return program;
    }
}
