/*
 * Tests StoredMapJson, which writes the raw table of a SerializableDictionary as JSON and rebuilds
 * it without inserting the keys again. Because the arrays are taken over as stored, a bad file
 * could break lookups, so loading must check them and name the faulty field. Sample supplies a
 * small table with one freed slot, and Damage spoils one aspect of its JSON for each case of the
 * main theory. The value format comes from a codec, given to both writing and reading.
 */
using System;
using System.IO;
using System.Text.Json.Nodes;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Tests.Core;

public sealed class StoredMapJsonTests
{
    [Fact]
    public void A_round_trip_restores_the_table_as_stored_and_it_can_be_searched()
    {
        var map = new SerializableDictionary<string, Vec3>();
        for (var i = 0; i < 9; i++)
        {
            map.Add("piece" + i, new Vec3(i, -i * 0.1f, 0.5f));
        }

        // Leaves two free slots, with 6 ahead of 3 on the free list, so the round trip covers a
        // list with a link in it.
        map.Remove("piece3");
        map.Remove("piece6");

        var json = StoredMapJson.Write(map, StoredValueCodec.Vec3);
        var loaded = StoredMapJson.Read(json, StoredValueCodec.Vec3);

        var before = map.GetStoredFields();
        var after = loaded.GetStoredFields();
        // Raw arrays are compared, unused slots included, since a rebuilt table could hold the
        // same pairs in another layout.
        Assert.Equal(before.Buckets, after.Buckets);
        Assert.Equal(before.HashCodes, after.HashCodes);
        Assert.Equal(before.Next, after.Next);
        Assert.Equal(before.Keys, after.Keys);
        Assert.Equal(before.Values, after.Values);
        Assert.Equal(
            (before.Count, before.Version, before.FreeList, before.FreeCount),
            (after.Count, after.Version, after.FreeList, after.FreeCount));

        Assert.Equal(new Vec3(8, -0.8f, 0.5f), loaded["piece8"]);
        Assert.False(loaded.ContainsKey("piece3"));
        Assert.Equal(map.Keys, loaded.Keys);

        // The free list came back too: the next insert takes the slot freed last.
        loaded.Add("new", Vec3.One);
        Assert.Equal("new", loaded.GetStoredFields().Keys[6]);
    }

    [Fact]
    public void The_file_holds_the_nine_fields_in_order_and_empty_slots_as_null()
    {
        var map = new SerializableDictionary<string, string> { ["UI/Tap"] = "tap", ["UI/Pop"] = "pop" };
        // Slot 0 is now freed and slot 2 was never used, so both kinds of empty slot appear as
        // null in _Keys.
        map.Remove("UI/Tap");

        var json = StoredMapJson.Write(map, StoredValueCodec.Text);

        var root = JsonNode.Parse(json)!.AsObject();
        var names = new string[root.Count];
        var i = 0;
        // JsonObject keeps its members in the order of the text, so this captures the written
        // order.
        foreach (var member in root)
        {
            names[i++] = member.Key;
        }

        Assert.Equal(["_Buckets", "_HashCodes", "_Next", "_Count", "_Version", "_FreeList", "_FreeCount", "_Keys", "_Values"], names);
        Assert.Equal("[null,\"UI/Pop\",null]", root["_Keys"]!.ToJsonString());
        Assert.Equal("pop", StoredMapJson.Read(json, StoredValueCodec.Text)["UI/Pop"]);
    }

    [Fact]
    public void A_codec_can_be_made_from_two_functions()
    {
        var codec = StoredValueCodec.Create<int>((w, v) => w.WriteNumberValue(v), e => e.GetInt32());
        var map = new SerializableDictionary<string, int> { ["x"] = 42 };

        var loaded = StoredMapJson.Read(StoredMapJson.Write(map, codec), codec);

        Assert.Equal(42, loaded["x"]);
    }

    /// <summary>
    /// The first text selects the edit made by Damage, the second is the field the error must name.
    /// </summary>
    [Theory]
    [InlineData("drop _Next", "_Next")]
    [InlineData("drop _Values", "_Values")]
    [InlineData("shorten _Keys", "_Keys")]
    [InlineData("shorten _HashCodes", "_HashCodes")]
    [InlineData("empty table", "_Buckets")]
    [InlineData("_Count beyond capacity", "_Count")]
    [InlineData("_FreeCount too high", "_FreeCount")]
    [InlineData("_FreeCount too low", "_FreeCount")]
    [InlineData("_FreeList off the list", "_FreeList")]
    [InlineData("stale hash", "_HashCodes")]
    [InlineData("live slot without key", "_Keys")]
    [InlineData("chain cycle", "_Next")]
    [InlineData("bucket to a free slot", "_Buckets")]
    [InlineData("text in _Version", "_Version")]
    [InlineData("value of two components", "_Values")]
    public void A_bad_file_is_refused_naming_the_field(string damage, string field)
    {
        var root = JsonNode.Parse(StoredMapJson.Write(Sample(), StoredValueCodec.Vec3))!.AsObject();
        Damage(root, damage);
        var target = Sample();
        // Marks the target, so that a load which fails after changing anything can be noticed.
        target.Add("kept", Vec3.One);

        var error = Assert.Throws<InvalidDataException>(() => StoredMapJson.Load(target, root.ToJsonString(), StoredValueCodec.Vec3));

        Assert.Contains("'" + field + "'", error.Message, StringComparison.Ordinal);
        // A refused load leaves the target's earlier content in place.
        Assert.True(target.ContainsKey("kept"));
    }

    [Fact]
    public void A_file_error_names_the_file()
    {
        // The random name keeps parallel test runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "toybox-stored-map-" + Guid.NewGuid().ToString("N") + ".json");
        // Valid JSON with the first field only, so _HashCodes is the first one found missing.
        File.WriteAllText(path, "{ \"_Buckets\": [-1, -1, -1] }");
        try
        {
            var error = Assert.Throws<InvalidDataException>(() =>
                StoredMapJson.LoadFile(new SerializableDictionary<string, Vec3>(), path, StoredValueCodec.Vec3));
            Assert.StartsWith(path + ": Stored map field '_HashCodes' is missing", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A parse failure has to surface as the same exception type as a bad table, so callers need to
    /// catch just one.
    /// </summary>
    [Fact]
    public void Text_that_is_not_json_is_refused() =>
        Assert.Throws<InvalidDataException>(() => StoredMapJson.Read("{ nope", StoredValueCodec.Vec3));

    // Slots: 0 "a", 1 free, 2 "c", 3 "d"; capacity 7.
    private static SerializableDictionary<string, Vec3> Sample()
    {
        // The fourth key makes the table grow from 3 to 7, which leaves three slots that were
        // never used.
        var map = new SerializableDictionary<string, Vec3>
        {
            ["a"] = new(1, 0, 0),
            ["b"] = new(2, 0, 0),
            ["c"] = new(3, 0, 0),
            ["d"] = new(4, 0, 0),
        };
        // Puts slot 1 alone on the free list, so the right _FreeCount is 1 and the right _FreeList
        // is 1.
        map.Remove("b");
        return map;
    }

    /// <summary>
    /// Edits the parsed JSON in place. Most cases break one rule and leave the rest intact, so that
    /// the error can be tied to a single field.
    /// </summary>
    private static void Damage(JsonObject root, string damage)
    {
        var hashes = root["_HashCodes"]!.AsArray();
        switch (damage)
        {
            case "drop _Next":
                root.Remove("_Next");
                break;
            case "drop _Values":
                root.Remove("_Values");
                break;
            case "shorten _Keys":
                // Index 6 is the last of seven, so this array ends up one shorter than the others.
                root["_Keys"]!.AsArray().RemoveAt(6);
                break;
            case "shorten _HashCodes":
                hashes.RemoveAt(6);
                break;
            case "empty table":
                // All five arrays and the counters agree with each other here; what is wrong is a
                // table without any bucket, which leaves nothing to take a remainder by.
                foreach (var name in new[] { "_Buckets", "_HashCodes", "_Next", "_Keys", "_Values" })
                {
                    root[name] = new JsonArray();
                }

                root["_Count"] = 0;
                root["_FreeCount"] = 0;
                root["_FreeList"] = -1;
                break;
            case "_Count beyond capacity":
                // One more than the capacity of 7.
                root["_Count"] = 8;
                break;
            case "_FreeCount too high":
                // One slot is free, so 2 is one too many and the 0 of the next case one too few.
                root["_FreeCount"] = 2;
                break;
            case "_FreeCount too low":
                root["_FreeCount"] = 0;
                break;
            case "_FreeList off the list":
                // Slot 2 holds the live key "c".
                root["_FreeList"] = 2;
                break;
            case "stale hash":
                // The code in slot 0 no longer matches the key "a".
                hashes[0] = (int)hashes[0]! + 1;
                break;
            case "live slot without key":
                // Slot 2 is in use, so null is not allowed there as it is in an empty slot.
                root["_Keys"]![2] = null;
                break;
            case "chain cycle":
                LinkToItself(root);
                break;
            case "bucket to a free slot":
                // Slot 1 was freed, and the chain that held "a" now starts there.
                root["_Buckets"]![BucketOf(root, 0)] = 1;
                break;
            case "text in _Version":
                root["_Version"] = "five";
                break;
            case "value of two components":
                root["_Values"]![0] = new JsonArray(1, 2);
                break;
            default:
                // A misspelt case name fails the test at once instead of running with undamaged
                // JSON.
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    /// <summary>
    /// Stored codes have the sign bit cleared, so the remainder is a valid bucket index.
    /// </summary>
    private static int BucketOf(JsonObject root, int slot) => (int)root["_HashCodes"]![slot]! % root["_Buckets"]!.AsArray().Count;

    // Makes the first slot of some chain point back at itself.
    private static void LinkToItself(JsonObject root)
    {
        // Slot 0 is live, so its bucket has a chain and the head is a real slot, not the -1 of an
        // empty bucket.
        var head = (int)root["_Buckets"]![BucketOf(root, 0)]!;
        // Following the chain would now never end, so the check has to notice the loop itself.
        root["_Next"]![head] = head;
    }
}
