using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading;

namespace Toybox.Engine;

/// <summary>
/// Integers by text key, kept in a JSON object file (<c>{"Director-Level": 3}</c>). Every write goes
/// to the file at once and atomically: a temporary file beside it is written, flushed to disk and
/// renamed over the old one, so an interrupted write leaves the old values. Each write has a
/// temporary name of its own, so two instances on one file never write through the same one. A
/// hand-written true or false reads as 1 or 0. A file with entries that are not whole numbers
/// keeps every valid entry; one that cannot be read at all is moved aside. Either way the
/// original bytes are kept under the first free <c>.corrupt</c> name and one warning says so.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    private static int temporaryCounter;
    private readonly PlatformLog log;
    private readonly string instanceTag = Guid.NewGuid().ToString("N")[..8];
    private readonly bool readOnly;
    private bool writeFailureLogged;
    private bool memoryOnly;
    private readonly Lock writing = new();

    /// <summary>A store without a file (values live in memory only).</summary>
    public PreferenceStore(PlatformLog log)
    {
        this.log = log;
    }

    /// <summary>A store backed by <paramref name="path"/>; reads it now.</summary>
    public PreferenceStore(PlatformLog log, string path)
        : this(log, path, readOnly: false)
    {
    }

    private PreferenceStore(PlatformLog log, string path, bool readOnly)
        : this(log)
    {
        Path = path;
        this.readOnly = readOnly;
        Load();
    }

    /// <summary>
    /// A store that reads <paramref name="path"/> now and never touches the file again: what is set
    /// lives in memory for this run. A demonstration plays on it, so the child's progress and the
    /// parent's choices stay as they were (a damaged file is not set aside either).
    /// </summary>
    public static PreferenceStore ReadOnly(PlatformLog log, string path) => new(log, path, readOnly: true);

    /// <summary>True when writes stay in memory and the file is only read.</summary>
    public bool IsReadOnly => readOnly;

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

    /// <summary>
    /// True when the file had an entry under <paramref name="key"/> that is no whole number (nor
    /// true or false): it was dropped, and a setting that guards something should not take that
    /// as "never set".
    /// </summary>
    public bool WasUnreadable(string key) => unreadable.Contains(key) && !values.ContainsKey(key);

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
        if (Path is null)
        {
            return;
        }

        // A pipe or a device (--prefs /dev/null) is neither read, which could block or never end,
        // nor replaced by a write, which would put a file where the system had its own.
        if (ContentFile.SpecialKind(Path) is { } kind)
        {
            memoryOnly = true;
            log.Warning($"Preferences file '{Path}' is {kind}, not a regular file; progress is kept for this run only.");
            return;
        }

        if (!readOnly)
        {
            RemoveStaleTemporaryFiles();
        }

        if (!File.Exists(Path))
        {
            WarnIfUnwritable();
            return;
        }

        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(Path, ContentFile.MaxTextBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Preferences file '{Path}' could not be read ({e.Message}); started with empty preferences.");
            return;
        }

        var dropped = new List<string>();
        string? unreadable = null;
        try
        {
            ReadEntries(bytes, dropped);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            unreadable = e.Message;
        }

        if (unreadable is null && dropped.Count == 0)
        {
            WarnIfUnwritable();
            return;
        }

        // The original bytes are kept beside the file under a name of their own, so a second bad
        // file never replaces the first one's copy.
        var aside = readOnly ? null : SetAside(unreadable is not null && values.Count == 0);
        var kept = values.Count;
        var what = unreadable is not null
            ? $"could not be read past entry {kept + dropped.Count} ({unreadable})"
            : "has entries that are not whole numbers";
        var droppedText = dropped.Count == 0 ? string.Empty : $"; dropped {string.Join(", ", dropped)}";
        var keptText = kept == 0 ? "started with empty preferences" : $"kept {kept} valid entr{(kept == 1 ? "y" : "ies")}";
        var asideText = aside is null ? string.Empty : $"; the original is in '{aside}'";
        log.Warning($"Preferences file '{Path}' {what}{droppedText}; {keptText}{asideText}.");
        WarnIfUnwritable();
    }

    /// <summary>Reads the top-level integers; entries of another kind are dropped and named in <paramref name="dropped"/>.</summary>
    private void ReadEntries(byte[] bytes, List<string> dropped)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
            MaxDepth = 64,
        });
        if (!reader.Read())
        {
            throw new JsonException("the file is empty");
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("the top level is not an object");
        }

        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                if (reader.Read())
                {
                    throw new JsonException("text follows the end of the object");
                }

                return;
            }

            string? key;
            try
            {
                key = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                // An escaped lone surrogate: the key is no text this store can hold.
                key = null;
            }

            if (!reader.Read())
            {
                throw new JsonException("the file ends after a key");
            }

            if (key is not null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
            {
                values[key] = v;
                continue;
            }

            // A hand-written switch: true and false are read as the 1 and 0 the game writes.
            if (key is not null && reader.TokenType is JsonTokenType.True or JsonTokenType.False)
            {
                values[key] = reader.TokenType == JsonTokenType.True ? 1 : 0;
                continue;
            }

            if (key is not null)
            {
                unreadable.Add(key);
            }

            dropped.Add(key is null ? "an entry whose key is not valid text" : $"'{key}'");
            if (!reader.TrySkip())
            {
                throw new JsonException("the file ends inside a value");
            }
        }

        throw new JsonException("the file ends before the object is closed");
    }

    /// <summary>Copies the file to the first free <c>.corrupt</c> name (moves it when nothing of it is kept); null when that fails.</summary>
    private string? SetAside(bool move)
    {
        var path = Path!;
        for (var n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? path + ".corrupt" : path + ".corrupt." + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside))
            {
                continue;
            }

            try
            {
                if (move)
                {
                    File.Move(path, aside, overwrite: false);
                }
                else
                {
                    File.Copy(path, aside, overwrite: false);
                }

                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another instance took this name a moment ago: try the next.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>Says once, at start, that progress will not be kept, rather than at every later write.</summary>
    private void WarnIfUnwritable()
    {
        if (readOnly)
        {
            return;
        }

        var path = Path!;
        string? problem = null;
        try
        {
            var dir = DirectoryOf(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // A write makes a file beside the old one and renames it over; the folder is what must take it.
            var temp = NewTemporaryName();
            using (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        if (problem is not null)
        {
            writeFailureLogged = true;
            log.Warning($"Preferences cannot be written to '{path}' ({problem}); progress is kept for this run only.");
        }
    }

    private static string DirectoryOf(string path) => System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? string.Empty;

    /// <summary>A temporary name no other writer uses, so two instances never write through one file.</summary>
    private string NewTemporaryName() =>
        string.Create(CultureInfo.InvariantCulture, $"{Path}.{Environment.ProcessId}-{Interlocked.Increment(ref temporaryCounter)}-{instanceTag}.tmp");

    /// <summary>
    /// Temporary files of writers that were killed mid-write. One much older than the file itself
    /// was overtaken by later writes; younger ones may belong to an instance still running.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            var dir = DirectoryOf(Path!);
            if (!Directory.Exists(dir))
            {
                return;
            }

            if (!File.Exists(Path!))
            {
                return;
            }

            var written = File.GetLastWriteTimeUtc(Path!);
            var prefix = System.IO.Path.GetFileName(Path!) + ".";
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (written - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(1))
                {
                    File.Delete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }

    /// <summary>
    /// Waits for a write in progress to finish and lets no other begin, for a process about to end
    /// at once; false when the write did not finish within <paramref name="timeout"/> (its old file
    /// is then still whole: a write only replaces it when it is complete).
    /// </summary>
    public bool StopWrites(TimeSpan timeout) => writing.TryEnter(timeout);

    private void Save()
    {
        if (Path is null || readOnly || memoryOnly)
        {
            return;
        }

        lock (writing)
        {
            SaveNow();
        }
    }

    private void SaveNow()
    {
        Exception? last = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (TryWrite(out last))
            {
                writeFailureLogged = false;
                return;
            }

            if (last is UnauthorizedAccessException)
            {
                break;
            }
        }

        // The value stays in memory for this run; the old file stays as it was. Said once: a
        // parent learns it at the first failure, not at every finished game.
        if (!writeFailureLogged)
        {
            writeFailureLogged = true;
            log.Error($"Preferences could not be written to '{Path}': {last!.Message}");
        }
    }

    private bool TryWrite(out Exception? error)
    {
        error = null;
        string? temp = null;
        try
        {
            var dir = DirectoryOf(Path!);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            temp = NewTemporaryName();
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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

            File.Move(temp, Path!, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    // The next start removes it once it is old.
                }
            }

            return false;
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
