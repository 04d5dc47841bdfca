/*
 * Checks the message DisplayProbe gives for a display nobody serves, the skip reason built from
 * it, and that the display in use reports no problem.
 */
using System;
using System.IO;
using Toybox.RaylibBackend;

namespace Toybox.WindowTests;

/// <summary>The question asked of the X server before the window library is started.</summary>
public sealed class DisplayProbeTests
{
    [Fact]
    public void A_display_with_no_server_behind_it_is_named_and_a_skipped_window_test_gives_that_reason()
    {
        var n = 731;
        // A local X server for display :n listens on the socket Xn; if X731 exists, 732 is tried
        // next, until a number is free.
        while (File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            n++;
        }

        var problem = DisplayProbe.Problem(":" + n);
        Assert.Equal($"cannot open the display DISPLAY=:{n}", problem);
        Assert.Equal($"the window tests need a display: cannot open the display DISPLAY=:{n}", WindowFactAttribute.SkipReason(problem!));
    }

    [WindowFact]
    public void The_display_the_window_tests_run_on_answers() =>
        Assert.Null(DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY")!));
}
