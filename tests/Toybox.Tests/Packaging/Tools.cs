using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;

namespace Toybox.Tests.Packaging;

/// <summary>
/// A test that needs programs from outside the SDK (a validator, the package tools). Where one is not
/// installed it is reported as skipped, naming what is missing and its Debian package.
/// </summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools) => Skip = Tools.Missing(tools);
}

/// <summary>A table of cases that needs programs from outside the SDK; see <see cref="ToolFactAttribute"/>.</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools) => Skip = Tools.Missing(tools);
}

/// <summary>Finds and runs outside programs, and the repository's own scripts.</summary>
internal static class Tools
{
    /// <summary>Why a test that needs <paramref name="tools"/> cannot run here, or null when it can.</summary>
    public static string? Missing(string[] tools)
    {
        var missing = new List<string>();
        foreach (var tool in tools)
        {
            if (Tools.Find(tool) is null)
            {
                missing.Add($"{tool} (package {Tools.PackageOf(tool)})");
            }
        }

        if (!OperatingSystem.IsLinux())
        {
            return "Linux only: the desktop entry, the installer and the package are for Linux desktops";
        }

        return missing.Count > 0 ? "not installed here: " + string.Join(", ", missing) : null;
    }

    public static string RepoRoot => Path.GetDirectoryName(Content.ContentFiles.Dir)!;

    public static string RepoPath(string relative) => Path.Combine(RepoRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    public static string PackageOf(string tool) => tool switch
    {
        "desktop-file-validate" => "desktop-file-utils",
        "appstreamcli" => "appstream",
        "dpkg-deb" => "dpkg",
        _ => tool,
    };

    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Runs a program to its end (or kills it after <paramref name="timeout"/>) and returns its exit code and all it printed.</summary>
    public static (int Exit, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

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

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Append(output, "(killed: it did not end in time)");
            return (-1, Text(output));
        }

        process.WaitForExit();
        return (process.ExitCode, Text(output));
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
