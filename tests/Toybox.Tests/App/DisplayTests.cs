/*
 * Starts the program without --headless under changed display variables and expects exit code 3
 * with exactly one line of errors. The class shares a collection with the tests that start X
 * servers, so none of them can take the display number found free here.
 */
using System.Collections.Generic;

namespace Toybox.Tests.App;

/// <summary>The window program on a machine whose display is missing or does not answer.</summary>
[Collection(ProgramRuns.Name)]
public sealed class DisplayTests
{
    [Fact]
    public void A_display_that_does_not_answer_is_named_in_one_line_and_the_program_exits_3()
    {
        // If 731 is the first free number, this gives ":731", which the error must repeat.
        var display = ":" + ProgramProcess.UnusedDisplay().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var run = ProgramProcess.Start(["--frames", "5", "--mute"], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.Ended(60), "the program did not end");
        Assert.Equal(3, run.Process.ExitCode);
        Assert.Equal($"cannot open the display DISPLAY={display}; run with --headless, or under xvfb-run", run.Errors.Trim());
    }

    [Fact]
    public void No_display_at_all_says_so_and_the_program_exits_3()
    {
        // Null entries are removed from the inherited environment, so a desktop session running
        // the tests does not lend its display.
        using var run = ProgramProcess.Start(["--frames", "5", "--mute"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.Ended(60), "the program did not end");
        Assert.Equal(3, run.Process.ExitCode);
        Assert.Equal("no display: run with --headless, or under xvfb-run", run.Errors.Trim());
    }
}
