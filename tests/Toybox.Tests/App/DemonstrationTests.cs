using System;
using System.Diagnostics;
using System.IO;
using Toybox.Tests.Content;

namespace Toybox.Tests.App;

/// <summary>
/// The program run as a parent runs a demonstration (<c>--autoplay</c>): it plays through several
/// letters and changes a setting on its command line, and the child's stored progress and every
/// stored choice are left exactly as they were.
/// </summary>
public sealed class DemonstrationTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "toybox-demo-" + Guid.NewGuid().ToString("N"));

    public DemonstrationTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_demonstration_leaves_the_stored_progress_and_choices_as_they_were()
    {
        var prefs = Path.Combine(dir, "prefs.json");
        const string stored = "{\n  \"Director-Level\": 1,\n  \"GrownUpGate\": 1\n}";
        File.WriteAllText(prefs, stored);

        // 3000 frames finish several letters (each one stored as the current one when not a demo).
        var output = Run("--headless", "--autoplay", "--mute", "--seed", "5", "--fixed-step", "0.0166667", "--frames", "3000", "--grown-up-gate", "off", "--prefs", prefs);

        Assert.Equal(stored, File.ReadAllText(prefs));
        Assert.Equal([prefs], Directory.GetFiles(dir));
        Assert.Contains("Autoplay: a demonstration", output, StringComparison.Ordinal);
    }

    // What the program printed and logged.
    private static string Run(params string[] args)
    {
        var info = new ProcessStartInfo(AppPath()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["TOYBOX_CONTENT"] = ContentFiles.Dir;
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the program ended with {p.ExitCode}: {error.Result}");
        return output + error.Result;
    }

    private static string AppPath()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var app = Path.Combine(ContentFiles.Dir, "..", "src", "Toybox.App", "bin", config, "net10.0", "Toybox.App");
        Assert.True(File.Exists(app), "build the program first (dotnet build Toybox.slnx): " + app);
        return app;
    }
}
