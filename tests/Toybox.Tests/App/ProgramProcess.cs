using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using Toybox.Tests.Content;

namespace Toybox.Tests.App;

/// <summary>The built program run as a process of its own, with what it prints gathered as it comes.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    private ProgramProcess(Process process) => Process = process;

    public Process Process { get; }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>The program built beside the tests (Debug or Release alike).</summary>
    public static string AppPath()
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var app = Path.Combine(ContentFiles.Dir, "..", "src", "Toybox.App", "bin", config, "net10.0", "Toybox.App");
        Assert.True(File.Exists(app), "build the program first (dotnet build Toybox.slnx): " + app);
        return Path.GetFullPath(app);
    }

    /// <summary>Starts the program with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static ProgramProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(AppPath())
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["TOYBOX_CONTENT"] = ContentFiles.Dir;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        var run = new ProgramProcess(Process.Start(info)!);

        // Both streams are read as they come, so a full pipe never holds the program up.
        run.Process.OutputDataReceived += (_, e) => Append(run.output, e.Data);
        run.Process.ErrorDataReceived += (_, e) => Append(run.errors, e.Data);
        run.Process.BeginOutputReadLine();
        run.Process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits up to <paramref name="seconds"/> for the end; false (and the process killed) when it has not ended.</summary>
    public bool Ended(double seconds)
    {
        if (Process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Process.WaitForExit();
            return true;
        }

        Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        return false;
    }

    /// <summary>An X display number with no server behind it (no socket, no lock file).</summary>
    public static int UnusedDisplay()
    {
        for (var n = 731; n < 800; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return n;
            }
        }

        throw new InvalidOperationException("no free X display number between 731 and 799");
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        Process.Dispose();
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }
}
