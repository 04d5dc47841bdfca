using System;
using System.Collections.Generic;
using System.IO;

namespace Toybox.Engine;

/// <summary>
/// The game's content folder: sprites (<c>sprites/&lt;path&gt;.sprite.json</c> beside their PNG),
/// sounds (<c>audio/&lt;key&gt;.wav</c>), fonts (<c>fonts/</c>), and data assets in the resource area
/// (<c>resources/**/&lt;name&gt;.&lt;kind&gt;.json</c>). Loaded things are cached. A broken file is
/// reported with one log line naming it and skipped, so the game goes on without it.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, AssetKind> kinds = new();
    private readonly Dictionary<string, object?> assets = new(StringComparer.Ordinal);
    private readonly PlatformLog log;

    public ContentLibrary(string? root, PlatformLog log)
    {
        Root = root;
        this.log = log;
    }

    /// <summary>Where broken content is reported.</summary>
    public PlatformLog Log => log;

    /// <summary>The content folder, or null when none was found (headless tests without content).</summary>
    public string? Root { get; }

    /// <summary>The variable that names the content folder, ahead of every other place.</summary>
    public const string Variable = "TOYBOX_CONTENT";

    /// <summary>
    /// Finds the content folder: $TOYBOX_CONTENT, else the nearest folder named "content" holding
    /// "sprites" above the program or the working directory.
    /// </summary>
    public static string? FindRoot() => Locate().Root;

    /// <summary>
    /// Where the content folder is (see <see cref="FindRoot"/>), with a line saying what is wrong
    /// when $TOYBOX_CONTENT names no folder, and one saying where it was looked for when there is
    /// none at all.
    /// </summary>
    public static ContentSearch Locate() =>
        Locate(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary><see cref="Locate()"/> from the given variable, program folder and working folder.</summary>
    public static ContentSearch Locate(string? variable, string programFolder, string workingFolder)
    {
        ArgumentNullException.ThrowIfNull(programFolder);
        ArgumentNullException.ThrowIfNull(workingFolder);
        string? warning = null;
        if (!string.IsNullOrEmpty(variable))
        {
            if (Directory.Exists(variable))
            {
                return new ContentSearch(Path.GetFullPath(variable), null, null);
            }

            warning = $"{Variable} names '{variable}', which is not a folder";
        }

        var found = SearchUp(programFolder) ?? SearchUp(workingFolder);
        if (found is not null)
        {
            return new ContentSearch(found, warning is null ? null : warning + $"; the content in '{found}' is used instead", null);
        }

        var env = warning ?? $"{Variable} is not set";
        var missing = $"no content folder: {env}, and there is no folder named content with sprites/ in it in '{programFolder}' (the program's folder) or above it, nor in '{workingFolder}' (the working folder) or above it; set {Variable} to the game's content folder";
        return new ContentSearch(null, null, missing);
    }

    private static string? SearchUp(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "sprites")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Full path of a file in the content folder, or null without a content folder.</summary>
    public string? PathOf(string relative) => Root is null ? null : Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>A sprite by its path under sprites/ without extension, e.g. "shell/icon_letters"; null (logged) when missing or broken.</summary>
    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached))
        {
            return cached;
        }

        Sprite? sprite = null;
        var meta = PathOf("sprites/" + path + ".sprite.json");
        if (meta is null || !File.Exists(meta))
        {
            log.Error($"Sprite '{path}' not found{(meta is null ? " (no content folder)" : $" at '{meta}'")}.");
        }
        else
        {
            try
            {
                var m = SpriteMetadata.Load(meta);
                var png = Path.Combine(Path.GetDirectoryName(meta)!, m.Texture);
                var problem = ContentChecks.PngProblem(png);
                if (problem is not null)
                {
                    // The sprite keeps its shape and size; only its picture is left to the plain stand-in.
                    log.Error($"Sprite '{path}': its picture '{png}' {problem}; drawn plain.");
                }

                var texture = new Texture2D(m.Width, m.Height, m.Name) { SourcePath = problem is null ? png : null };

                sprite = new Sprite(texture, m.Name, m.PixelsPerUnit, m.Pivot);
                sprite.SetPhysicsShapes(m.PhysicsShapes);
            }
            catch (InvalidDataException e)
            {
                log.Error($"Sprite '{path}' could not be read: {e.Message}");
            }
        }

        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>
    /// Declares a kind of data asset: files named <c>*.&lt;suffix&gt;.json</c> in the resource area are
    /// read with <paramref name="parse"/> (given the file's path and this library).
    /// </summary>
    public void RegisterAssetKind<T>(string suffix, Func<string, ContentLibrary, T> parse)
        where T : class => kinds[typeof(T)] = new AssetKind("." + suffix + ".json", (file, lib) => parse(file, lib));

    /// <summary>
    /// Every asset of type T under the resource path ("" is the whole resource area), in path order.
    /// Files that cannot be read are logged and left out.
    /// </summary>
    public List<T> LoadAll<T>(string resourcePath = "")
        where T : class
    {
        var result = new List<T>();
        if (!kinds.TryGetValue(typeof(T), out var kind) || Root is null)
        {
            return result;
        }

        var dir = Path.Combine(Root, "resources", resourcePath.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir))
        {
            return result;
        }

        var files = Directory.GetFiles(dir, "*" + kind.Suffix, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!assets.TryGetValue(f, out var asset))
            {
                try
                {
                    asset = kind.Parse(f, this);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or FormatException or System.Text.Json.JsonException or KeyNotFoundException)
                {
                    log.Error($"Asset '{f}' could not be read: {e.Message}");
                    asset = null;
                }

                assets[f] = asset;
            }

            if (asset is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>One asset by its file path under the resource area (e.g. "puzzles/letters.puzzles.json"), or null (logged).</summary>
    public T? Load<T>(string file)
        where T : class
    {
        if (!kinds.TryGetValue(typeof(T), out var kind) || Root is null)
        {
            log.Error($"Asset '{file}' of type {typeof(T).Name} cannot be loaded (no content folder or unknown kind).");
            return null;
        }

        var full = Path.Combine(Root, "resources", file.Replace('/', Path.DirectorySeparatorChar));
        if (assets.TryGetValue(full, out var cached))
        {
            return cached as T;
        }

        T? result = null;
        try
        {
            result = kind.Parse(full, this) as T;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            log.Error($"Asset '{full}' could not be read: {e.Message}");
        }

        assets[full] = result;
        return result;
    }

    private sealed record AssetKind(string Suffix, Func<string, ContentLibrary, object> Parse);
}

/// <summary>Where the content folder was found (<see cref="Root"/>, null when nowhere), what was wrong on the way, and where it was looked for when it was not found.</summary>
public sealed record ContentSearch(string? Root, string? Warning, string? Missing);

/// <summary>The running world's content.</summary>
public static class Resources
{
    public static ContentLibrary Library => World.RequireCurrent().Content;

    public static Sprite? LoadSprite(string path) => Library.LoadSprite(path);

    /// <summary>Every data asset of type T in the resource area (or below <paramref name="path"/>).</summary>
    public static List<T> LoadAll<T>(string path = "")
        where T : class => Library.LoadAll<T>(path);
}
