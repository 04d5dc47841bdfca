using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Toybox.Engine;

/// <summary>
/// Integers by text key, kept in a JSON object file (<c>{"Director-Level": 3}</c>). Every write goes
/// to the file at once and atomically: a temporary file beside it is written, flushed to disk and
/// renamed over the old one, so an interrupted write leaves the old values. A file that cannot be
/// read is moved aside (to <c>.corrupt</c>) with one log line, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly PlatformLog log;

    /// <summary>A store without a file (values live in memory only).</summary>
    public PreferenceStore(PlatformLog log)
    {
        this.log = log;
    }

    /// <summary>A store backed by <paramref name="path"/>; reads it now.</summary>
    public PreferenceStore(PlatformLog log, string path)
        : this(log)
    {
        Path = path;
        Load();
    }

    /// <summary>The file, or null for a store in memory.</summary>
    public string? Path { get; }

    /// <summary>For tests: fail after the temporary file has been written, before it replaces the old one.</summary>
    internal bool FailBeforeRenameForTests { get; set; }

    /// <summary>The default location: $XDG_CONFIG_HOME/toybox/prefs.json, else ~/.config/toybox/prefs.json.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return System.IO.Path.Combine(config, "toybox", "prefs.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key was never written.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores the integer and writes the file at once.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Load()
    {
        if (Path is null || !File.Exists(Path))
        {
            return;
        }

        try
        {
            using var stream = File.OpenRead(Path);
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    throw new JsonException($"the value of '{p.Name}' is not an integer");
                }

                values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = Path + ".corrupt";
            try
            {
                File.Move(Path, aside, overwrite: true);
                log.Warning($"Preferences file '{Path}' could not be read ({e.Message}); moved it to '{aside}' and started with empty preferences.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Preferences file '{Path}' could not be read ({e.Message}); started with empty preferences.");
            }
        }
    }

    private void Save()
    {
        if (Path is null)
        {
            return;
        }

        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var temp = Path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var kv in values)
                    {
                        writer.WriteNumber(kv.Key, kv.Value);
                    }

                    writer.WriteEndObject();
                }

                stream.Flush(flushToDisk: true);
            }

            if (FailBeforeRenameForTests)
            {
                throw new IOException("simulated failure before the rename");
            }

            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the old file stays as it was.
            log.Error($"Preferences could not be written to '{Path}': {e.Message}");
        }
    }
}

/// <summary>The running world's preference store.</summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => World.RequireCurrent().Prefs.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => World.RequireCurrent().Prefs.SetInt(key, value);

    public static bool HasKey(string key) => World.RequireCurrent().Prefs.HasKey(key);
}
