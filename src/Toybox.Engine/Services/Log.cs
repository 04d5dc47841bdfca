using System;
using System.Collections.Generic;
using System.IO;

namespace Toybox.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the platform log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The platform log: plain text lines to standard error and, when set, to a file. The most recent
/// lines are also kept in memory so tests can read what was said.
/// </summary>
public sealed class PlatformLog : IDisposable
{
    private readonly List<LogEntry> recent = new();
    private TextWriter? file;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error.</summary>
    public bool ToStandardError { get; set; } = true;

    /// <summary>How many lines are kept in memory; older ones are dropped.</summary>
    public int KeepInMemory { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => recent;

    /// <summary>Also write every line to a file (appending).</summary>
    public void SetFile(string path)
    {
        file?.Dispose();
        file = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        if (recent.Count >= KeepInMemory && recent.Count > 0)
        {
            recent.RemoveRange(0, Math.Max(1, recent.Count / 2));
        }

        recent.Add(new LogEntry(level, message));
        var line = level switch
        {
            LogLevel.Debug => "debug: " + message,
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        if (ToStandardError)
        {
            Console.Error.WriteLine(line);
        }

        file?.WriteLine(line);
    }

    /// <summary>True when some kept line equals <paramref name="message"/>.</summary>
    public bool Contains(string message)
    {
        foreach (var e in recent)
        {
            if (string.Equals(e.Message, message, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void ClearMemory() => recent.Clear();

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The running world's log (falls back to standard error when no world runs).</summary>
public static class Log
{
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var w = World.Current;
        if (w is null)
        {
            Console.Error.WriteLine(message);
            return;
        }

        w.Log.Write(level, message);
    }
}
