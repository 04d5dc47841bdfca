using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>Where the authoring tool takes its picture from and where its puzzles go, for one world (from the command line).</summary>
public sealed class AuthoringOptions
{
    private static readonly ConditionalWeakTable<World, AuthoringOptions> ByWorld = new();

    /// <summary>A PNG of the author's own to cut; null for a shipped picture.</summary>
    public string? PicturePath { get; set; }

    /// <summary>The puzzle list file that "Save" appends to and the test puzzle scene plays; null for the default.</summary>
    public string? PuzzlesPath { get; set; }

    /// <summary>The puzzle the test puzzle scene starts with.</summary>
    public int FirstPuzzle { get; set; }

    /// <summary>
    /// The recording the author was making when "Try" opened it in the player: the authoring tool
    /// takes it up again on the way back. Null when the player was not opened from the tool.
    /// </summary>
    public KeptRecording? Kept { get; set; }

    public static AuthoringOptions For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return ByWorld.GetValue(world, static _ => new AuthoringOptions());
    }
}

/// <summary>An authoring session set aside: the picture, what was recorded, and where each piece lay.</summary>
public sealed record KeptRecording(Sprite Picture, string Recipe, IReadOnlyDictionary<string, Vec3> Places);

/// <summary>What a save did: whether the puzzle is stored, and the line to show the author.</summary>
public readonly record struct SaveResult(bool Saved, string Message, int PuzzleIndex);

/// <summary>
/// The author's puzzles on disk: a puzzle list file (see <see cref="PuzzleListFile"/>) whose
/// pictures lie beside it, each as <c>name.png</c> with <c>name.sprite.json</c>, the list naming
/// them by <c>name</c>. Saving appends one puzzle and never leaves the list half written.
/// </summary>
public static class AuthoredPuzzles
{
    /// <summary>Corners an outline of an author's picture may have, as for the shipped pictures.</summary>
    public const int MaxOutlineCorners = 16;

    /// <summary>World size of the longer side of an author's picture.</summary>
    public const float PictureWorldSize = 5f;

    public const string DefaultFileName = "my.puzzles.json";

    /// <summary>
    /// Pixels on the longer side of an author's picture: sharp on a large screen (the picture is
    /// drawn 5 of the camera's 10 units high), small enough for any photo to load at once.
    /// </summary>
    public const int MaxPictureSide = 1024;

    /// <summary>Characters of a stored picture's name, before its endings.</summary>
    public const int MaxPictureNameLength = 64;

    /// <summary>$XDG_DATA_HOME/toybox/puzzles/my.puzzles.json, else ~/.local/share/toybox/puzzles/my.puzzles.json.</summary>
    public static string DefaultListPath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(data, "toybox", "puzzles", DefaultFileName);
    }

    /// <summary>
    /// An author's picture (PNG, or a JPEG photo turned upright) as a sprite: at most
    /// <see cref="MaxPictureSide"/> pixels on its longer side, pivot in the middle, its longer side
    /// <see cref="PictureWorldSize"/> units, its outline the convex hull of its opaque pixels in at
    /// most <see cref="MaxOutlineCorners"/> corners (a photo's whole rectangle).
    /// </summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not a picture, or has no opaque pixel.</exception>
    public static Sprite LoadPicture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var image = PictureFile.Load(full, MaxPictureSide);
        var ppu = Math.Max(image.Width, image.Height) / PictureWorldSize;
        var pivot = new Vec2(0.5f, 0.5f);
        var outline = ConvexOutline.FromOpaquePixels(image.Rgba, image.Width, image.Height, ppu, pivot, MaxOutlineCorners)
                      ?? throw new InvalidDataException(full + ": the picture is fully transparent; there is nothing to cut.");
        var name = SafeName(Path.GetFileNameWithoutExtension(full));
        var texture = new Texture2D(image.Width, image.Height, name);
        texture.SetPixels(image.Rgba);
        var sprite = new Sprite(texture, name, ppu, pivot);
        sprite.SetPhysicsShapes([outline]);
        return sprite;
    }

    /// <summary>
    /// Reads an author's puzzle list; its pictures are found beside it. A puzzle that cannot be
    /// played (its picture missing, or named outside the list's folder) is told to
    /// <paramref name="refuse"/> in one line and left out; without it, it fails the whole list.
    /// </summary>
    /// <exception cref="InvalidDataException">The file cannot be read, or (without <paramref name="refuse"/>) one of its puzzles.</exception>
    public static PuzzleList Load(string listPath, Action<string>? refuse = null)
    {
        ArgumentNullException.ThrowIfNull(listPath);
        var full = FinalTarget(Path.GetFullPath(listPath));
        var dir = Path.GetDirectoryName(full)!;
        var list = PuzzleListFile.Load(full, reference => LoadBeside(dir, reference), refuse);

        // Save no longer stores one, but a list written before may hold a puzzle with a piece
        // waiting where it belongs: the picture looks finished and a child cannot tell what to do.
        for (var i = 0; i < list.puzzles.Count; i++)
        {
            if (PieceAtHome(list.puzzles[i]) is { } piece)
            {
                var line = "Puzzle refused: the puzzle of '" + list.puzzles[i].sprite?.Name + "' in " + full + " has its piece '" + piece +
                    "' waiting where it belongs, so the picture looks finished; record it again with every piece moved aside.";
                if (refuse is null)
                {
                    throw new InvalidDataException(line);
                }

                refuse(line);
                list.puzzles.RemoveAt(i--);
            }
        }

        return list;
    }

    private static string? PieceAtHome(Puzzle puzzle)
    {
        foreach (var (name, at) in puzzle.namedPiecesPositions)
        {
            if (at.Magnitude < PieceController.SnapDistance)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends the tool's recording to the list at <paramref name="listPath"/>: the recipe, the picture
    /// (copied beside the list) and every piece at the place the author left it. Refuses, and changes
    /// nothing on disk, when the recording would not replay to the pieces on screen, a piece still
    /// sits in the picture, or the list there cannot be read or written. Saves to one list from
    /// several programs take turns, and each re-reads the list first, so none is lost.
    /// </summary>
    public static SaveResult Save(PuzzleCreatorTool tool, string listPath) => Save(tool, listPath, null);

    internal static SaveResult Save(PuzzleCreatorTool tool, string listPath, Action<string>? beforeReplace)
    {
        ArgumentNullException.ThrowIfNull(tool);
        ArgumentNullException.ThrowIfNull(listPath);
        var sprite = tool.sprite;
        if (sprite is null)
        {
            return Refused("Not saved: there is no picture.");
        }

        var pieces = LivePieces();
        var names = new string[pieces.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = pieces[i].Name;
        }

        if (WouldNotReplay(tool.recipe, names) is { } problem)
        {
            return Refused("Not saved: " + problem);
        }

        if (StillHome(pieces) is { } home)
        {
            return Refused("Not saved: " + home);
        }

        var puzzle = new Puzzle { sprite = sprite, recipe = tool.recipe, particleColor = MeanColor(sprite.Texture) };
        var onScreen = new Dictionary<string, Vec2[]>(StringComparer.Ordinal);
        foreach (var piece in pieces)
        {
            puzzle.namedPiecesPositions.Add(piece.Name, piece.Transform.Position);
            onScreen[piece.Name] = piece.GetComponent<PolygonCollider2D>()?.GetPath(0) ?? [];
        }

        // What the child will get is what the player builds from the file, so build it before writing.
        var replayed = PuzzleReplay.Pieces(puzzle, out var failure);
        if (replayed is null)
        {
            return Refused("Not saved: the puzzle player cannot build this recording (" + failure + "). Restart to record again.");
        }

        if (PuzzleReplay.Difference(onScreen, replayed) is { } difference)
        {
            return Refused("Not saved: " + difference + " (cut one selected part at a time). Restart to record again.");
        }

        var full = Path.GetFullPath(listPath);
        try
        {
            // A list that is a link stays a link: the file it leads to is the one that grows.
            full = FinalTarget(full);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            using var turn = ListLock.Take(full);
            if (turn is null)
            {
                return Refused("Not saved: another program is saving to " + full + " right now; try again in a moment.");
            }

            // A pipe would hold the write up for ever and a device would be replaced by a file.
            if (ContentFile.SpecialKind(full) is { } kind)
            {
                return Refused("Not saved: " + full + " is " + kind + ", not a puzzle list; use --puzzles with another file.");
            }

            RefuseReadOnly(full);
            var existing = ReadExisting(full);
            var created = new List<string>();
            try
            {
                var pictureName = StorePicture(sprite, dir, full, created, beforeReplace);
                var one = new PuzzleList();
                one.puzzles.Add(puzzle);
                var added = PuzzleListFile.Write(one, _ => pictureName);
                if (IndexOf(existing, added) is { } already)
                {
                    var again = "Already saved as puzzle " + (already + 1).ToString(CultureInfo.InvariantCulture) + " in " + full;
                    return new SaveResult(true, again, already);
                }

                // The new puzzle is read back the way the player will read it before anything is replaced.
                PuzzleListFile.Parse(added, full, reference => LoadBeside(dir, reference));
                WriteAtomically(full, Encoding.UTF8.GetBytes(Combine(existing, added)), beforeReplace);
                created.Clear();
            }
            finally
            {
                // A save that failed part-way takes back the picture files it wrote.
                foreach (var file in created)
                {
                    TryDelete(file);
                }
            }

            var index = existing?.Count ?? 0;
            var message = "Saved puzzle " + (index + 1).ToString(CultureInfo.InvariantCulture) + " (" + pieces.Count.ToString(CultureInfo.InvariantCulture) + " pieces) in " + full;
            tool.World.Log.Info(message + "; play it with --scene TestPuzzle --puzzles \"" + full + "\"");
            return new SaveResult(true, message, index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            tool.World.Log.Error("Puzzle not saved to '" + full + "': " + e.Message);
            return Refused("Not saved: " + e.Message);
        }
    }

    /// <summary>The cut pieces of the recording in the current world.</summary>
    internal static List<SceneObject> LivePieces()
    {
        var pieces = new List<SceneObject>();
        foreach (var o in SceneObject.FindAllWithTag(PuzzleCreatorTool.PieceTag))
        {
            if (o.GetComponent<MeshRenderer>() is not null)
            {
                pieces.Add(o);
            }
        }

        return pieces;
    }

    // A piece left where it was cut would wait in its own slot: the picture looks finished and the
    // child has nothing to find, and the first touch snaps it home.
    private static string? StillHome(List<SceneObject> pieces)
    {
        StringBuilder? names = null;
        var count = 0;
        foreach (var piece in pieces)
        {
            if (piece.Transform.Position.Magnitude < PieceController.SnapDistance)
            {
                names = names is null ? new StringBuilder(piece.Name) : names.Append(", ").Append(piece.Name);
                count++;
            }
        }

        if (names is null)
        {
            return null;
        }

        return (count == 1 ? "the piece " + names + " still sits in the picture" : "the pieces " + names + " still sit in the picture") +
               ", so the puzzle would look finished. Press X (Drag) and move each piece aside, where the child should find it, then Save.";
    }

    /// <summary>
    /// Why the recording would not give the same pieces when the player replays it, or null. The
    /// player cuts only the selected part on each CUT line and names its halves _1 and _secondSide_2.
    /// </summary>
    internal static string? WouldNotReplay(string recipe, IReadOnlyList<string> pieces)
    {
        var made = new HashSet<string>(StringComparer.Ordinal) { PuzzlePlayer.PictureName };
        string? selected = null;
        var cuts = 0;
        foreach (var line in Recipe.SplitLines(recipe))
        {
            if (line.StartsWith("SELECT", StringComparison.Ordinal))
            {
                var fields = line.Split(' ');
                if (fields.Length < 2 || !made.Contains(fields[1]))
                {
                    return "the recording selects '" + (fields.Length < 2 ? string.Empty : fields[1]) + "', which replaying would not make. Restart and select the picture first.";
                }

                selected = fields[1];
            }
            else if (line.StartsWith("CUT", StringComparison.Ordinal) && selected is not null)
            {
                made.Remove(selected);
                made.Add(selected + "_1");
                made.Add(selected + "_secondSide_2");
                selected += "_1";
                cuts++;
            }
        }

        if (cuts == 0)
        {
            return "nothing is cut yet. Click the picture, press C and drag a line across it.";
        }

        foreach (var piece in pieces)
        {
            if (!made.Remove(piece))
            {
                return "replaying would not make the piece '" + piece + "' (cut one selected part at a time). Restart to record again.";
            }
        }

        return made.Count == 0 ? null : "replaying would make pieces this recording does not have (cut one selected part at a time). Restart to record again.";
    }

    private static Sprite? LoadBeside(string dir, string reference)
    {
        // A list names pictures in its own folder only.
        if (!IsPlainName(reference))
        {
            return null;
        }

        var meta = Path.Combine(dir, reference + ".sprite.json");
        if (!File.Exists(meta))
        {
            return null;
        }

        var m = SpriteMetadata.Load(meta);
        var png = Path.Combine(dir, Path.GetFileName(m.Texture));

        // The picture is drawn only later, by the window; a picture deleted or cut short on disk
        // must refuse its puzzle now, not leave the child an invisible one.
        if (ContentChecks.PngProblem(png) is { } problem)
        {
            throw new InvalidDataException("its picture '" + png + "' " + problem);
        }

        var texture = new Texture2D(m.Width, m.Height, m.Name) { SourcePath = png };
        var sprite = new Sprite(texture, m.Name, m.PixelsPerUnit, m.Pivot);
        sprite.SetPhysicsShapes(m.PhysicsShapes);
        return sprite;
    }

    // The puzzles already in the file, kept exactly as they are (an unplayable one too: the player
    // leaves it out with a line, and the author may still mend it); null when there is no file yet.
    private static List<string>? ReadExisting(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = ContentFile.ReadAllText(path);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("puzzles", out var puzzles) || puzzles.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException(path + " is not a puzzle list; it was left as it is. Use --puzzles with another file.");
            }

            var result = new List<string>();
            foreach (var p in puzzles.EnumerateArray())
            {
                result.Add(p.GetRawText());
            }

            return result;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + " cannot be read (" + e.Message + "); it was left as it is. Use --puzzles with another file.", e);
        }
    }

    // Where the puzzle is in the list already (the same picture, recipe and places), or null.
    private static int? IndexOf(List<string>? existing, string added)
    {
        if (existing is null)
        {
            return null;
        }

        using var one = JsonDocument.Parse(added);
        var puzzle = one.RootElement.GetProperty("puzzles")[0];
        for (var i = 0; i < existing.Count; i++)
        {
            using var stored = JsonDocument.Parse(existing[i]);
            if (JsonElement.DeepEquals(stored.RootElement, puzzle))
            {
                return i;
            }
        }

        return null;
    }

    private static string Combine(List<string>? existing, string added)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("puzzles");
            if (existing is not null)
            {
                foreach (var p in existing)
                {
                    using var d = JsonDocument.Parse(p);
                    d.RootElement.WriteTo(writer);
                }
            }

            using (var one = JsonDocument.Parse(added))
            {
                foreach (var p in one.RootElement.GetProperty("puzzles").EnumerateArray())
                {
                    p.WriteTo(writer);
                }
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    // The picture and its outline beside the list, under a name of its own: the same picture saved
    // again is shared, a different one with the same name gets a number, and no name is the list's own.
    private static string StorePicture(Sprite sprite, string dir, string listPath, List<string> created, Action<string>? beforeReplace)
    {
        var png = PictureBytes(sprite.Texture);
        var baseName = SafeName(sprite.Name);
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? baseName : baseName + "_" + n.ToString(CultureInfo.InvariantCulture);
            var pngPath = Path.Combine(dir, name + ".png");
            var metaPath = Path.Combine(dir, name + ".sprite.json");
            if (string.Equals(pngPath, listPath, StringComparison.Ordinal) || string.Equals(metaPath, listPath, StringComparison.Ordinal))
            {
                continue;
            }

            if (File.Exists(pngPath) || File.Exists(metaPath))
            {
                if (File.Exists(pngPath) && File.Exists(metaPath) && ContentFile.ReadAllBytes(pngPath).AsSpan().SequenceEqual(png) && ContentFile.ReadAllText(metaPath) == Metadata(sprite, name))
                {
                    return name;
                }

                continue;
            }

            created.Add(pngPath);
            WriteAtomically(pngPath, png, beforeReplace);
            created.Add(metaPath);
            WriteAtomically(metaPath, Encoding.UTF8.GetBytes(Metadata(sprite, name)), beforeReplace);
            return name;
        }
    }

    private static byte[] PictureBytes(Texture2D texture)
    {
        if (texture.SourcePath is { } source && File.Exists(source))
        {
            return ContentFile.ReadAllBytes(source);
        }

        if (texture.Pixels is { } px)
        {
            return PngImage.Encode(texture.Width, texture.Height, px);
        }

        throw new InvalidDataException("the picture '" + texture.Name + "' is neither on disk nor in memory");
    }

    private static string Metadata(Sprite sprite, string name)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("texture", name + ".png");
            w.WriteNumber("width", sprite.Rect.Width);
            w.WriteNumber("height", sprite.Rect.Height);
            w.WriteNumber("pixelsPerUnit", sprite.PixelsPerUnit);
            w.WriteStartArray("pivot");
            w.WriteNumberValue(sprite.Pivot.x);
            w.WriteNumberValue(sprite.Pivot.y);
            w.WriteEndArray();
            w.WriteStartArray("physicsShapes");
            for (var s = 0; s < sprite.PhysicsShapeCount; s++)
            {
                w.WriteStartArray();
                foreach (var p in sprite.GetPhysicsShape(s))
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(p.x);
                    w.WriteNumberValue(p.y);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    // The snack game colours its crumbs after the picture; the mean of its visible pixels fits any picture.
    private static Rgba MeanColor(Texture2D texture)
    {
        if (texture.Pixels is not { } px)
        {
            return Rgba.White;
        }

        double r = 0, g = 0, b = 0, weight = 0;
        for (var i = 0; i + 3 < px.Length; i += 4)
        {
            var a = px[i + 3] / 255.0;
            r += px[i] * a;
            g += px[i + 1] * a;
            b += px[i + 2] * a;
            weight += a;
        }

        return weight <= 0 ? Rgba.White : new Rgba((float)(r / weight / 255.0), (float)(g / weight / 255.0), (float)(b / weight / 255.0), 1f);
    }

    /// <summary>
    /// Writes a file whole or not at all: a temporary file beside it, flushed, given the old file's
    /// permissions, then moved over it. A failed write (a full disk) leaves the old file as it was.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes, Action<string>? beforeReplace)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows() && File.Exists(path))
            {
                File.SetUnixFileMode(temp, File.GetUnixFileMode(path));
            }

            beforeReplace?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    // The file a chain of links ends at (the path itself when it is no link).
    private static string FinalTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is null)
        {
            return path;
        }

        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? path : Path.GetFullPath(target.FullName);
    }

    // Replacing a file needs only the folder's permission; a list its owner made read-only stays unwritten.
    private static void RefuseReadOnly(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        var readOnly = OperatingSystem.IsWindows()
            ? File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly)
            : (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        if (readOnly)
        {
            throw new UnauthorizedAccessException(path + " is read-only; it was left as it is. Make it writable, or use --puzzles with another file.");
        }

        // The permission itself, for a list of another owner.
        using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save writes over it.
        }
    }

    private static bool IsPlainName(string reference) =>
        reference.Length > 0 && !reference.Contains('/', StringComparison.Ordinal) && !reference.Contains('\\', StringComparison.Ordinal) && !reference.Contains("..", StringComparison.Ordinal);

    // File names of the ASCII letters, digits, '_' and '-', short enough for any file system with
    // the endings and a number added.
    private static string SafeName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxPictureNameLength));
        foreach (var c in name)
        {
            if (sb.Length == MaxPictureNameLength)
            {
                break;
            }

            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        }

        return sb.Length == 0 ? "picture" : sb.ToString();
    }

    private static SaveResult Refused(string message) => new(false, message, -1);
}
