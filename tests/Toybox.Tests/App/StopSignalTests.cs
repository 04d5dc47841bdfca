using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;

namespace Toybox.Tests.App;

/// <summary>A test that starts an X server of its own; skipped, with the reason, where Xvfb is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!File.Exists(StopSignalTests.Xvfb))
        {
            Skip = "needs Xvfb (Debian's xvfb) to start an X server of its own";
        }
    }
}

/// <summary>The program runs that start X servers or look for free display numbers take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProgramRuns
{
    public const string Name = "Program runs";
}

/// <summary>
/// The window program asked to stop while its frame is held up: the X server it draws on is
/// frozen, so the frame never comes back to read the request. It still ends, with the preferences
/// whole.
/// </summary>
[Collection(ProgramRuns.Name)]
public sealed class StopSignalTests : IDisposable
{
    public const string Xvfb = "/usr/bin/Xvfb";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-stop-" + Guid.NewGuid().ToString("N"));
    private Process? server;

    public StopSignalTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (server is not null)
        {
            Signal(server, "CONT");
            Signal(server, "TERM");
            if (!server.WaitForExit(10_000))
            {
                server.Kill();
                server.WaitForExit();
            }

            server.Dispose();
        }

        Directory.Delete(dir, true);
    }

    [XvfbTheory]
    [InlineData(1, "toybox: stopped at once (it had not stopped 4 s after it was asked to)")]
    [InlineData(2, "toybox: stopped at once (asked a second time)")]
    public void A_program_held_up_in_its_frame_ends_after_a_signal(int signals, string line)
    {
        var display = StartServer();
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, "{\"Kept-Through-The-Stop\": 7}");
        using var run = ProgramProcess.Start(
            ["--autoplay", "--mute", "--seed", "3", "--prefs", prefs],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        // Playing by itself, every frame changes and is sent to the server; once the server stops
        // answering, the next one waits on it.
        Thread.Sleep(4000);
        Assert.False(run.Process.HasExited, $"the program ended before the server was frozen (exit {(run.Process.HasExited ? run.Process.ExitCode : 0)}): {run.Errors}{run.Output}");
        Signal(server!, "STOP");
        Thread.Sleep(1500);
        for (var i = 0; i < signals; i++)
        {
            Signal(run.Process, "TERM");
            Thread.Sleep(300);
        }

        Assert.True(run.Ended(60), "the program did not end after " + signals + " SIGTERM");
        Assert.Equal(143, run.Process.ExitCode);
        Assert.Contains(line, run.Errors, StringComparison.Ordinal);
        Assert.Equal(7, new Toybox.Engine.PreferenceStore(new Toybox.Engine.PlatformLog { ToStandardError = false }, prefs).GetInt("Kept-Through-The-Stop"));
    }

    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private string StartServer()
    {
        // -displayfd: the server takes a free display number itself and says which.
        server = Process.Start(new ProcessStartInfo(Xvfb, ["-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(number.Result, CultureInfo.InvariantCulture, out _), "Xvfb did not start");
        return ":" + number.Result!.Trim();
    }
}
