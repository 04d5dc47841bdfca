using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Toybox.Core;

/// <summary>
/// The stored form of a text-keyed <see cref="SerializableDictionary{TKey, TValue}"/>: a JSON file
/// that holds the map's table as it is in memory, so a loaded map is searched as stored.
/// </summary>
/// <remarks>
/// <para>
/// The file is one JSON object with exactly these nine members (written in this order; the reader
/// takes any order and ignores other members):
/// </para>
/// <list type="table">
/// <item><term><c>"_Buckets"</c></term><description>array of integers, one per bucket: the first slot of the bucket's chain, or -1.</description></item>
/// <item><term><c>"_HashCodes"</c></term><description>array of integers, one per slot: the key's text-key hash with the sign bit cleared for a live slot, -1 for a free one.</description></item>
/// <item><term><c>"_Next"</c></term><description>array of integers, one per slot: the next slot of the chain or of the free list, -1 at the end.</description></item>
/// <item><term><c>"_Count"</c></term><description>integer: slots ever used; slots from here on are unused.</description></item>
/// <item><term><c>"_Version"</c></term><description>integer: the map's change counter.</description></item>
/// <item><term><c>"_FreeList"</c></term><description>integer: the first free slot, or -1.</description></item>
/// <item><term><c>"_FreeCount"</c></term><description>integer: number of free slots.</description></item>
/// <item><term><c>"_Keys"</c></term><description>array, one per slot: the key text, or null for a free or unused slot.</description></item>
/// <item><term><c>"_Values"</c></term><description>array, one per slot: the value as its codec writes it (a vector as [x, y, z], a reference as its name), or null for an empty slot.</description></item>
/// </list>
/// <para>
/// The five arrays have one length, the capacity (at least 1). The reader checks the whole table
/// before taking it (every live slot's hash matches its key under the map's comparer, every chain
/// starts in its own bucket and holds only live slots, the free list holds exactly
/// <c>"_FreeCount"</c> free slots, the counts agree) and rejects a bad file with an
/// <see cref="InvalidDataException"/> naming the field at fault. Nothing is rehashed or relinked.
/// </para>
/// </remarks>
public static class StoredMapJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private static readonly string[] FieldNames =
        ["_Buckets", "_HashCodes", "_Next", "_Count", "_Version", "_FreeList", "_FreeCount", "_Keys", "_Values"];

    /// <summary>The stored form of <paramref name="map"/> as JSON text.</summary>
    public static string Write<TValue>(SerializableDictionary<string, TValue> map, IStoredValueCodec<TValue> codec)
    {
        using var stream = new MemoryStream();
        Write(stream, map, codec);
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>Writes the stored form of <paramref name="map"/> to <paramref name="stream"/> as UTF-8 JSON.</summary>
    public static void Write<TValue>(Stream stream, SerializableDictionary<string, TValue> map, IStoredValueCodec<TValue> codec)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(codec);
        var stored = map.GetStoredFields();
        using var writer = new Utf8JsonWriter(stream, WriterOptions);
        writer.WriteStartObject();
        WriteInts(writer, "_Buckets", stored.Buckets);
        WriteInts(writer, "_HashCodes", stored.HashCodes);
        WriteInts(writer, "_Next", stored.Next);
        writer.WriteNumber("_Count", stored.Count);
        writer.WriteNumber("_Version", stored.Version);
        writer.WriteNumber("_FreeList", stored.FreeList);
        writer.WriteNumber("_FreeCount", stored.FreeCount);
        writer.WriteStartArray("_Keys");
        foreach (var key in stored.Keys)
        {
            if (key is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStringValue(key);
            }
        }

        writer.WriteEndArray();
        writer.WriteStartArray("_Values");
        foreach (var value in stored.Values)
        {
            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                codec.Write(writer, value);
            }
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Writes the stored form of <paramref name="map"/> to the file at <paramref name="path"/>.</summary>
    public static void WriteFile<TValue>(string path, SerializableDictionary<string, TValue> map, IStoredValueCodec<TValue> codec)
    {
        using var stream = File.Create(path);
        Write(stream, map, codec);
    }

    /// <summary>A new map holding the stored table in <paramref name="json"/>.</summary>
    public static SerializableDictionary<string, TValue> Read<TValue>(string json, IStoredValueCodec<TValue> codec)
    {
        var map = new SerializableDictionary<string, TValue>();
        Load(map, json, codec);
        return map;
    }

    /// <summary>
    /// Replaces the table of <paramref name="target"/> (a map or one of the libraries derived from
    /// it) with the one stored in <paramref name="json"/>. On failure the target is unchanged.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a valid stored map; the message names the field.</exception>
    public static void Load<TValue>(SerializableDictionary<string, TValue> target, string json, IStoredValueCodec<TValue> codec)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(codec);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("Stored map is not valid JSON: " + ex.Message, ex);
        }

        using (document)
        {
            try
            {
                target.SetStoredFields(Parse(target, document.RootElement, codec));
            }
            catch (InvalidOperationException ex)
            {
                // A name or text with an escaped lone surrogate: valid JSON, but no text.
                throw new InvalidDataException("Stored map holds text that is not valid: " + ex.Message, ex);
            }
        }
    }

    /// <summary>As <see cref="Load{TValue}(SerializableDictionary{string, TValue}, string, IStoredValueCodec{TValue})"/>, from a file; errors name the file.</summary>
    public static void LoadFile<TValue>(SerializableDictionary<string, TValue> target, string path, IStoredValueCodec<TValue> codec)
    {
        var json = Toybox.Engine.ContentFile.ReadAllText(path);
        try
        {
            Load(target, json, codec);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(path + ": " + ex.Message, ex);
        }
    }

    private static void WriteInts(Utf8JsonWriter writer, string name, int[] values)
    {
        writer.WriteStartArray(name);
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }

    private static SerializableDictionary<string, TValue>.StoredFields Parse<TValue>(
        SerializableDictionary<string, TValue> target,
        JsonElement root,
        IStoredValueCodec<TValue> codec)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("Stored map must be a JSON object, found " + StoredValueCodec.Describe(root) + ".");
        }

        var members = new JsonElement[FieldNames.Length];
        var seen = new bool[FieldNames.Length];
        foreach (var property in root.EnumerateObject())
        {
            var at = Array.IndexOf(FieldNames, property.Name);
            if (at < 0)
            {
                continue;
            }

            if (seen[at])
            {
                throw Bad(property.Name, "appears twice");
            }

            seen[at] = true;
            members[at] = property.Value;
        }

        for (var i = 0; i < FieldNames.Length; i++)
        {
            if (!seen[i])
            {
                throw Bad(FieldNames[i], "is missing");
            }
        }

        var buckets = ReadInts(members[0], "_Buckets");
        var hashCodes = ReadInts(members[1], "_HashCodes");
        var next = ReadInts(members[2], "_Next");
        var count = ReadInt(members[3], "_Count");
        var version = ReadInt(members[4], "_Version");
        var freeList = ReadInt(members[5], "_FreeList");
        var freeCount = ReadInt(members[6], "_FreeCount");
        var keys = ReadKeys(members[7]);
        var values = ReadValues(members[8], codec);

        var capacity = buckets.Length;
        if (capacity == 0)
        {
            throw Bad("_Buckets", "is empty; a map has at least one bucket");
        }

        SameLength("_HashCodes", hashCodes.Length, capacity);
        SameLength("_Next", next.Length, capacity);
        SameLength("_Keys", keys.Length, capacity);
        SameLength("_Values", values.Length, capacity);

        if (count < 0 || count > capacity)
        {
            throw Bad("_Count", Text($"is {count}, outside 0 to the capacity {capacity}"));
        }

        if (freeCount < 0 || freeCount > count)
        {
            throw Bad("_FreeCount", Text($"is {freeCount}, outside 0 to _Count ({count})"));
        }

        var live = 0;
        for (var i = 0; i < count; i++)
        {
            var hash = hashCodes[i];
            if (hash >= 0)
            {
                var key = keys[i] ?? throw Bad("_Keys", Text($"slot {i} is live but has no key"));
                var expected = target.StoredHash(key);
                if (hash != expected)
                {
                    throw Bad("_HashCodes", Text($"slot {i} holds {hash} but its key \"{key}\" hashes to {expected}"));
                }

                live++;
            }
            else if (hash != -1)
            {
                throw Bad("_HashCodes", Text($"slot {i} holds {hash}; a free slot holds -1"));
            }
        }

        // Two live slots with one key would make the map report the key twice and still find it
        // after a Remove; a puzzle's piece could then never be finished.
        var liveKeys = new System.Collections.Generic.Dictionary<string, int>(live, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            if (hashCodes[i] >= 0 && !liveKeys.TryAdd(keys[i], i))
            {
                throw Bad("_Keys", Text($"the key \"{keys[i]}\" is in two live slots, {liveKeys[keys[i]]} and {i}"));
            }
        }

        if (live != count - freeCount)
        {
            throw Bad("_FreeCount", Text($"is {freeCount} but {count - live} of the {count} used slots are free"));
        }

        // Walking every chain and the free list here is what lets lookups trust the table:
        // a cycle or a stray link would otherwise hang or misdirect a search.
        var visited = new bool[count];
        var free = freeList;
        for (var n = 0; n < freeCount; n++)
        {
            if (free < 0 || free >= count || hashCodes[free] != -1 || visited[free])
            {
                throw Bad(n == 0 ? "_FreeList" : "_Next", Text($"the free list reaches {free} after {n} of {freeCount} free slots"));
            }

            visited[free] = true;
            free = next[free];
        }

        if (free != -1)
        {
            throw Bad(freeCount == 0 ? "_FreeList" : "_Next", Text($"the free list goes on to {free} after its {freeCount} free slots"));
        }

        var chained = 0;
        for (var b = 0; b < capacity; b++)
        {
            var field = "_Buckets";
            for (var i = buckets[b]; i != -1; i = next[i])
            {
                if (i < 0 || i >= count || hashCodes[i] < 0 || visited[i] || hashCodes[i] % capacity != b)
                {
                    throw Bad(field, Text($"the chain of bucket {b} reaches slot {i}, which does not belong to it"));
                }

                field = "_Next";
                visited[i] = true;
                chained++;
            }
        }

        if (chained != live)
        {
            throw Bad("_Buckets", Text($"the chains hold {chained} of the {live} live slots"));
        }

        return new(buckets, hashCodes, next, count, version, freeList, freeCount, keys, values);
    }

    private static int[] ReadInts(JsonElement element, string field)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Bad(field, "must be an array of integers, found " + StoredValueCodec.Describe(element));
        }

        var result = new int[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out result[i]))
            {
                throw Bad(field, Text($"item {i} must be a 32-bit integer, found {StoredValueCodec.Describe(item)}"));
            }

            i++;
        }

        return result;
    }

    private static int ReadInt(JsonElement element, string field) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value)
            ? value
            : throw Bad(field, "must be a 32-bit integer, found " + StoredValueCodec.Describe(element));

    private static string[] ReadKeys(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Bad("_Keys", "must be an array of strings, found " + StoredValueCodec.Describe(element));
        }

        // Free and unused slots hold no key, as in the map itself.
        var result = new string[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            result[i] = item.ValueKind switch
            {
                JsonValueKind.String => KeyText(item, i),
                JsonValueKind.Null => null!,
                _ => throw Bad("_Keys", Text($"item {i} must be a string or null, found {StoredValueCodec.Describe(item)}")),
            };
            i++;
        }

        return result;
    }

    private static string KeyText(JsonElement item, int i)
    {
        try
        {
            return item.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Bad("_Keys", Text($"item {i} is not valid text (an escaped lone surrogate)"));
        }
    }

    private static TValue[] ReadValues<TValue>(JsonElement element, IStoredValueCodec<TValue> codec)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Bad("_Values", "must be an array, found " + StoredValueCodec.Describe(element));
        }

        var result = new TValue[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Null)
            {
                try
                {
                    result[i] = codec.Read(item);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or InvalidDataException or JsonException)
                {
                    throw new InvalidDataException(Text($"Stored map field '_Values': item {i}: {ex.Message}."), ex);
                }
            }

            i++;
        }

        return result;
    }

    private static void SameLength(string field, int length, int capacity)
    {
        if (length != capacity)
        {
            throw Bad(field, Text($"has {length} items but _Buckets has {capacity}; the table's arrays have one length"));
        }
    }

    private static InvalidDataException Bad(string field, string problem) =>
        new("Stored map field '" + field + "' " + problem + ".");

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
