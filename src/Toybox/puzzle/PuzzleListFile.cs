using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// The stored form of a <see cref="PuzzleList"/>: a JSON file (<c>resources/**/&lt;name&gt;.puzzles.json</c>).
/// </summary>
/// <remarks>
/// <para>The file is one object with one member, <c>"puzzles"</c>, an array of puzzle objects with these members:</para>
/// <list type="table">
/// <item><term><c>"sprite"</c></term><description>the picture: its content path under sprites/ without extension, e.g. "puzzles/apple" (required).</description></item>
/// <item><term><c>"namedPiecesPositions"</c></term><description>piece name → waiting position, as the stored fields of the map with positions written [x, y, z] (see <see cref="StoredMapJson"/>), so the pieces keep their stored key order (required).</description></item>
/// <item><term><c>"particleColor"</c></term><description>[r, g, b, a], each 0..1 (optional, white).</description></item>
/// <item><term><c>"extraParticlesColors"</c></term><description>array of [r, g, b, a] (optional, none).</description></item>
/// <item><term><c>"recipe"</c></term><description>the cut recipe text (required; may be empty). Its CUT lines after the first SELECT must parse.</description></item>
/// </list>
/// <para>A bad file is rejected with an <see cref="InvalidDataException"/> whose message begins with the file and the field, e.g. "letters.puzzles.json: puzzles[2].recipe: ...".</para>
/// </remarks>
public static class PuzzleListFile
{
    /// <summary>The data asset kind: files named *.puzzles.json.</summary>
    public const string Suffix = "puzzles";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>
    /// Largest coordinate, in world units, of a waiting position or a cut: every puzzle is built
    /// around the origin and played on a view a few tens of units wide.
    /// </summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>
    /// Declares puzzle lists as a data asset kind of <paramref name="library"/>, their sprites read
    /// from it. A broken puzzle is refused with one log line and the rest of its list still plays.
    /// </summary>
    public static void Register(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        library.RegisterAssetKind(Suffix, static (file, lib) => Load(file, path => lib.LoadSprite(path), lib.Log.Error));
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/>; <paramref name="resolveSprite"/> turns a sprite
    /// reference into the sprite (null: missing). With <paramref name="refuse"/>, a broken puzzle
    /// is told to it and left out instead of failing the whole list.
    /// </summary>
    public static PuzzleList Load(string path, Func<string, Sprite?> resolveSprite, Action<string>? refuse = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string json;
        try
        {
            json = ContentFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(path + ": cannot be read: " + e.Message, e);
        }

        return Parse(json, path, resolveSprite, refuse);
    }

    /// <summary>
    /// Reads puzzle list JSON; <paramref name="source"/> names it in error messages. With
    /// <paramref name="refuse"/>, a broken puzzle is told to it (one line naming the file, the
    /// puzzle and the problem) and left out; without, it fails the whole list.
    /// </summary>
    public static PuzzleList Parse(string json, string source, Func<string, Sprite?> resolveSprite, Action<string>? refuse = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(resolveSprite);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            var error = new InvalidDataException(source + ": not valid JSON: " + e.Message, e);
            return refuse is not null && Salvage(json, source, resolveSprite, refuse, e) is { } kept ? kept : throw error;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Bad(source, "(file)", "must be a JSON object with \"puzzles\"");
            }

            if (!root.TryGetProperty("puzzles", out var puzzles) || puzzles.ValueKind != JsonValueKind.Array)
            {
                throw Bad(source, "puzzles", "must be an array of puzzles");
            }

            var list = new PuzzleList();
            var i = 0;
            foreach (var item in puzzles.EnumerateArray())
            {
                var at = Text($"puzzles[{i}]");
                i++;
                if (refuse is null)
                {
                    list.puzzles.Add(ReadTextOf(item, source, at, resolveSprite));
                    continue;
                }

                try
                {
                    list.puzzles.Add(ReadTextOf(item, source, at, resolveSprite));
                }
                catch (InvalidDataException e)
                {
                    refuse("Puzzle refused: " + e.Message);
                }
            }

            return list;
        }
    }

    /// <summary>
    /// The puzzles of a list that stops being JSON part-way (a flipped bit, a cut-short file): every
    /// whole puzzle before the break is read on its own, and the break is told in one line. Null
    /// when not one puzzle comes before it.
    /// </summary>
    private static PuzzleList? Salvage(string json, string source, Func<string, Sprite?> resolveSprite, Action<string> refuse, JsonException error)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var whole = new List<(int Start, int Length)>();
        try
        {
            var reader = new Utf8JsonReader(bytes);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isPuzzles = reader.ValueTextEquals("puzzles"u8);
                reader.Read();
                if (!isPuzzles)
                {
                    reader.Skip();
                    continue;
                }

                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    return null;
                }

                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    whole.Add((start, (int)reader.BytesConsumed - start));
                }

                break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The break (or a name that is no text): what was whole before it is kept.
        }

        if (whole.Count == 0)
        {
            return null;
        }

        var list = new PuzzleList();
        for (var i = 0; i < whole.Count; i++)
        {
            try
            {
                using var item = JsonDocument.Parse(bytes.AsMemory(whole[i].Start, whole[i].Length));
                list.puzzles.Add(ReadTextOf(item.RootElement, source, Text($"puzzles[{i}]"), resolveSprite));
            }
            catch (Exception e) when (e is InvalidDataException or JsonException)
            {
                refuse("Puzzle refused: " + e.Message);
            }
        }

        refuse(Text($"Puzzle list {source} stops being valid JSON after its first {whole.Count} puzzles ({error.Message}); the rest are lost and {list.puzzles.Count} play."));
        return list;
    }

    /// <summary>The stored form of <paramref name="list"/>; <paramref name="spriteReference"/> gives each sprite's content path.</summary>
    public static string Write(PuzzleList list, Func<Sprite, string> spriteReference)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(spriteReference);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("puzzles");
            foreach (var p in list.puzzles)
            {
                writer.WriteStartObject();
                writer.WriteString("sprite", p.sprite is null ? null : spriteReference(p.sprite));
                writer.WritePropertyName("namedPiecesPositions");
                using (var map = JsonDocument.Parse(StoredMapJson.Write(p.namedPiecesPositions, StoredValueCodec.Vec3)))
                {
                    map.RootElement.WriteTo(writer);
                }

                writer.WritePropertyName("particleColor");
                WriteColor(writer, p.particleColor);
                writer.WriteStartArray("extraParticlesColors");
                foreach (var c in p.extraParticlesColors)
                {
                    WriteColor(writer, c);
                }

                writer.WriteEndArray();
                writer.WriteString("recipe", p.recipe);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    private static Puzzle ReadTextOf(JsonElement element, string source, string at, Func<string, Sprite?> resolveSprite)
    {
        try
        {
            return ReadPuzzle(element, source, at, resolveSprite);
        }
        catch (InvalidOperationException e)
        {
            // A name or text with an escaped lone surrogate: valid JSON, but no text.
            throw Bad(source, at, "holds text that is not valid (" + e.Message + ")", e);
        }
    }

    private static Puzzle ReadPuzzle(JsonElement element, string source, string at, Func<string, Sprite?> resolveSprite)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Bad(source, at, "must be an object");
        }

        var puzzle = new Puzzle();

        var spriteField = at + ".sprite";
        if (!element.TryGetProperty("sprite", out var sprite) || sprite.ValueKind != JsonValueKind.String || sprite.GetString() is not { Length: > 0 } reference)
        {
            throw Bad(source, spriteField, "must be the content path of a sprite");
        }

        Sprite? resolved;
        try
        {
            resolved = resolveSprite(reference);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or KeyNotFoundException or ArgumentException)
        {
            throw Bad(source, spriteField, "sprite '" + reference + "' cannot be loaded: " + e.Message, e);
        }

        puzzle.sprite = resolved ?? throw Bad(source, spriteField, "no sprite '" + reference + "' in the content");

        var mapField = at + ".namedPiecesPositions";
        if (!element.TryGetProperty("namedPiecesPositions", out var map))
        {
            throw Bad(source, mapField, "is missing");
        }

        try
        {
            StoredMapJson.Load(puzzle.namedPiecesPositions, map.GetRawText(), StoredValueCodec.Vec3);
        }
        catch (InvalidDataException e)
        {
            throw Bad(source, mapField, e.Message, e);
        }

        if (element.TryGetProperty("particleColor", out var color))
        {
            puzzle.particleColor = ReadColor(color, source, at + ".particleColor");
        }

        if (element.TryGetProperty("extraParticlesColors", out var extra))
        {
            var field = at + ".extraParticlesColors";
            if (extra.ValueKind != JsonValueKind.Array)
            {
                throw Bad(source, field, "must be an array of [r, g, b, a] colours");
            }

            var colors = new Rgba[extra.GetArrayLength()];
            var n = 0;
            foreach (var c in extra.EnumerateArray())
            {
                colors[n] = ReadColor(c, source, Text($"{field}[{n}]"));
                n++;
            }

            puzzle.extraParticlesColors = colors;
        }

        var recipeField = at + ".recipe";
        if (!element.TryGetProperty("recipe", out var recipe) || recipe.ValueKind != JsonValueKind.String)
        {
            throw Bad(source, recipeField, "must be the recipe text");
        }

        try
        {
            puzzle.recipe = recipe.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw Bad(source, recipeField, "is not valid text", e);
        }

        var pieces = CheckRecipe(puzzle.recipe, source, recipeField);
        CheckPositions(puzzle.namedPiecesPositions, pieces, source, mapField);
        return puzzle;
    }

    // The player would stop at the first line it cannot follow and the letter could never be
    // finished; saying so when the file is read points at the line. The pieces are followed by
    // name as the player names them, each cut assumed to go through its piece.
    private static HashSet<string> CheckRecipe(string recipe, string source, string field)
    {
        var lines = Recipe.SplitLines(recipe);
        var pieces = new HashSet<string>(StringComparer.Ordinal) { PuzzlePlayer.PictureName };
        string? selected = null;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith("SELECT", StringComparison.Ordinal))
            {
                var fields = line.Split(' ');
                if (fields.Length < 2)
                {
                    throw Bad(source, field, Text($"line {i + 1} \"{line}\": a SELECT line needs a piece name after one space"));
                }

                if (!pieces.Contains(fields[1]))
                {
                    throw Bad(source, field, Text($"line {i + 1} \"{line}\": no piece '{fields[1]}' is made by the lines before it"));
                }

                selected = fields[1];
            }
            else if (selected is not null && line.StartsWith("CUT", StringComparison.Ordinal))
            {
                Cut cut;
                try
                {
                    cut = Cut.Parse(line.Length < 4 ? string.Empty : line.Substring(4));
                }
                catch (FormatException e)
                {
                    throw Bad(source, field, Text($"line {i + 1} \"{line}\": {e.Message}"), e);
                }

                if (!Sane(cut.start) || !Sane(cut.end))
                {
                    throw Bad(source, field, Text($"line {i + 1} \"{line}\": the cut reaches beyond {MaxCoordinate} world units"));
                }

                pieces.Remove(selected);
                pieces.Add(selected + PuzzlePlayer.FirstSideSuffix);
                pieces.Add(selected + SpriteCut.SpriteCutterObject.SecondSideSuffix + PuzzlePlayer.SecondSideSuffix);
                selected += PuzzlePlayer.FirstSideSuffix;
            }
        }

        return pieces;
    }

    private static void CheckPositions(PuzzlePiecesPositions positions, HashSet<string> pieces, string source, string field)
    {
        foreach (var kv in positions)
        {
            if (!pieces.Contains(kv.Key))
            {
                throw Bad(source, field, pieces.Count == 1
                    ? "the recipe cuts nothing, so it makes no piece '" + kv.Key + "'"
                    : "the recipe makes no piece '" + kv.Key + "'");
            }

            var v = kv.Value;
            if (!Sane(new Vec2(v.x, v.y)) || !(MathF.Abs(v.z) <= MaxCoordinate))
            {
                throw Bad(source, field, Text($"the waiting position of '{kv.Key}' is not a finite point within {MaxCoordinate} world units"));
            }
        }
    }

    private static bool Sane(Vec2 p) => MathF.Abs(p.x) <= MaxCoordinate && MathF.Abs(p.y) <= MaxCoordinate;

    private static Rgba ReadColor(JsonElement element, string source, string field)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 4)
        {
            throw Bad(source, field, "must be [r, g, b, a]");
        }

        Span<float> v = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var e = element[i];
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out v[i]) || !(v[i] >= 0f && v[i] <= 1f))
            {
                throw Bad(source, field, "must be [r, g, b, a] with every channel from 0 to 1, found " + e.GetRawText() + " at " + i.ToString(CultureInfo.InvariantCulture));
            }
        }

        return new Rgba(v[0], v[1], v[2], v[3]);
    }

    private static void WriteColor(Utf8JsonWriter writer, Rgba c)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(c.r);
        writer.WriteNumberValue(c.g);
        writer.WriteNumberValue(c.b);
        writer.WriteNumberValue(c.a);
        writer.WriteEndArray();
    }

    private static InvalidDataException Bad(string source, string field, string problem, Exception? inner = null) =>
        new(source + ": " + field + ": " + problem.TrimEnd('.') + ".", inner);

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
