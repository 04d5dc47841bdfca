/*
 * Fixes the inner layout of SerializableDictionary as well as its visible behaviour, because that
 * layout is what gets stored. Entries fill numbered slots, removed slots go on a free list that is
 * used before new ones, and capacities are taken from PrimeHelper. Changes raise a version number
 * that enumerators compare with their own. Many tests start from Filled, where slot, value and
 * insertion index are the same number, so slot order can be read from Keys or from
 * GetStoredFields.
 */
using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;

namespace Toybox.Tests.Core;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Grows_through_three_seven_seventeen()
    {
        var map = new SerializableDictionary<string, int>();
        // The capacity is 3 before anything is added. The table grows when an insert finds it
        // full: the 4th goes to 7, the 8th to 17 and the 18th to 37.
        var capacities = new List<int> { map.Capacity };
        for (var i = 0; i < 18; i++)
        {
            map.Add("k" + i, i);
            capacities.Add(map.Capacity);
        }

        // Capacity after 0..18 inserts.
        Assert.Equal([3, 3, 3, 3, 7, 7, 7, 7, 17, 17, 17, 17, 17, 17, 17, 17, 17, 17, 37], capacities);
        // Growing changes the bucket count, so each key must still be found after three resizes.
        for (var i = 0; i < 18; i++)
        {
            Assert.Equal(i, map["k" + i]);
        }
    }

    /// <summary>
    /// A size that is itself a listed capacity is returned as it is. 920 gives 1103 although the
    /// prime 929 is nearer, so capacities are spaced out; just past 7199369 the answer is the close
    /// 7199371 instead.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(920, 1103)]
    [InlineData(7199369, 7199369)]
    [InlineData(7199370, 7199371)]
    public void Get_prime_gives_the_first_capacity_that_holds(int min, int expected) =>
        Assert.Equal(expected, SerializableDictionary<string, int>.PrimeHelper.GetPrime(min));

    /// <summary>
    /// The size is doubled and raised to a capacity: 3 gives 6, then 7, and 1931 gives 3862, then
    /// 4049. Doubling 1073217535 gives 2146435070, one above the ceiling of 2146435069, so the
    /// ceiling is returned.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 17)]
    [InlineData(17, 37)]
    [InlineData(1931, 4049)]
    [InlineData(1073217535, 2146435069)]
    [InlineData(1073741823, 2146435069)]
    public void Expand_prime_roughly_doubles(int oldSize, int expected) =>
        Assert.Equal(expected, SerializableDictionary<string, int>.PrimeHelper.ExpandPrime(oldSize));

    /// <summary>
    /// 2 is the even prime and 9 an odd number that is not prime, so testing for evenness alone
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(7199369, true)]
    public void Is_prime_counts_one_as_prime(int candidate, bool expected) =>
        Assert.Equal(expected, SerializableDictionary<string, int>.PrimeHelper.IsPrime(candidate));

    [Theory]
    [InlineData(-1)]
    [InlineData(1073741824)]
    public void Sizes_that_cannot_be_met_fail_with_min_below_zero(int size)
    {
        // A negative size goes to GetPrime. 1073741824 goes to ExpandPrime, where doubling
        // overflows int to -2147483648, so both end in the same error.
        var error = Assert.Throws<ArgumentException>(() =>
            size < 0
                ? SerializableDictionary<string, int>.PrimeHelper.GetPrime(size)
                : SerializableDictionary<string, int>.PrimeHelper.ExpandPrime(size));
        Assert.Equal("min < 0", error.Message);
    }

    [Fact]
    public void Freed_slots_are_reused_last_freed_first()
    {
        var map = Filled("a", "b", "c", "d");
        map.Remove("b");
        // Freed after b, so c's slot heads the free list.
        map.Remove("c");

        map.Add("x", 0);
        map.Add("y", 0);

        // Slot order: c's slot 2 went to x, then b's slot 1 to y.
        Assert.Equal(["a", "y", "x", "d"], map.Keys);
        // Reusing slots must not make the table grow.
        Assert.Equal(7, map.Capacity);
        Assert.Equal(4, map.Count);
    }

    [Fact]
    public void Keys_skips_freed_slots()
    {
        var map = Filled("a", "b", "c");
        Assert.True(map.Remove("a"));
        // A second removal reports false and must not lower the count again, which stays at 3 - 1
        // = 2.
        Assert.False(map.Remove("a"));

        Assert.Equal(["b", "c"], map.Keys);
        Assert.Equal(2, map.Count);
        Assert.False(map.ContainsKey("a"));
        Assert.True(map.TryGetValue("c", out var c));
        Assert.Equal(2, c);
    }

    [Fact]
    public void Keys_on_one_chain_stay_findable_after_removals()
    {
        // 1, 4 and 7 share bucket 1 of 3 with the default integer hash.
        var map = new SerializableDictionary<int, string> { [1] = "one", [4] = "four", [7] = "seven" };
        // 4 was added between the other two, so it sits in the middle of the chain. Removing it
        // has to join its neighbours, or one of them would be lost to lookups.
        Assert.True(map.Remove(4));

        Assert.Equal("one", map[1]);
        Assert.Equal("seven", map[7]);
        Assert.False(map.ContainsKey(4));
    }

    [Fact]
    public void Enumeration_runs_in_slot_order_and_fails_once_the_map_changed()
    {
        var map = Filled("a", "b", "c");
        map.Remove("b");
        var seen = new List<string>();
        foreach (var pair in map)
        {
            seen.Add(pair.Key + "=" + pair.Value);
        }

        Assert.Equal(["a=0", "c=2"], seen);

        var cursor = map.GetEnumerator();
        Assert.True(cursor.MoveNext());
        // Overwriting the value of an existing key counts as a change too. Three adds and one
        // removal made version 4, which the cursor holds, and this makes 5.
        map["a"] = 9;
        var error = Assert.Throws<InvalidOperationException>(() => cursor.MoveNext());
        Assert.Equal("Enumerator version 4 != Dictionary version 5", error.Message);
    }

    [Fact]
    public void Clear_empties_but_keeps_the_capacity_and_counts_as_a_change()
    {
        var map = Filled("a", "b", "c", "d");
        var cursor = map.GetEnumerator();

        map.Clear();

        Assert.Empty(map);
        Assert.Equal(7, map.Capacity);
        Assert.Empty(map.Keys);
        Assert.False(map.ContainsKey("a"));
        Assert.Throws<InvalidOperationException>(() => cursor.MoveNext());
        // The cleared table must accept a key it held before without finding a leftover of it.
        map.Add("a", 1);
        Assert.Equal(["a"], map.Keys);
    }

    [Fact]
    public void Clear_of_a_map_that_never_held_an_entry_changes_nothing()
    {
        var map = new SerializableDictionary<string, int>();
        var cursor = map.GetEnumerator();

        map.Clear();

        // Returning false instead of throwing shows that the version did not move.
        Assert.False(cursor.MoveNext());
    }

    /// <summary>
    /// A stored table contains its hash codes, and StoredMapJson refuses one whose code does not
    /// fit the key. Changing any of these results would make existing tables unreadable.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    [InlineData("key", -1273338697)]
    [InlineData("a\0bc", 372029373)]
    public void Text_keys_hash_like_the_stored_tables(string text, int expected) =>
        Assert.Equal(expected, TextKeyComparer.Hash(text));

    [Fact]
    public void Text_keys_are_stored_with_the_sign_bit_cleared_and_compare_ordinally()
    {
        var map = new SerializableDictionary<string, int> { ["key"] = 1, ["a"] = 2, ["a\0bc"] = 3, ["A"] = 4 };

        var stored = map.GetStoredFields();
        // "key" hashes to -1273338697; clearing the sign bit adds 2147483648 and gives 874144951.
        // A negative code would give a negative remainder, which is no bucket index.
        Assert.Equal(874144951, stored.HashCodes[0]);
        // The embedded null character does not end the key, so this one and "a" remain separate
        // entries.
        Assert.Equal(3, map["a\0bc"]);
        Assert.Equal(2, map["a"]);
        Assert.Equal(4, map["A"]);
    }

    [Fact]
    public void A_given_comparer_is_used()
    {
        var map = new SerializableDictionary<string, int>(10, StringComparer.OrdinalIgnoreCase) { ["Lion"] = 1 };
        // The requested 10 is raised to the next capacity, 11. The lookup below succeeds only if
        // the given comparer supplies both hashing and equality.
        Assert.Equal(11, map.Capacity);
        Assert.True(map.ContainsKey("LION"));
    }

    [Fact]
    public void Pair_operations_follow_the_key_and_compare_values_exactly()
    {
        var map = new SerializableDictionary<string, Vec3>();
        map.Add(KeyValuePair.Create("a", new Vec3(1, 2, 3)));
        map.Add("b", new Vec3(4, 5, 6));

        var exact = map.Contains(KeyValuePair.Create("a", new Vec3(1, 2, 3)));
        // A difference of 0.0001 in one component already makes the pair a different one.
        var nearly = map.Contains(KeyValuePair.Create("a", new Vec3(1, 2, 3.0001f)));
        Assert.True(exact);
        Assert.False(nearly);
        Assert.False(map.IsReadOnly);

        // The value does not have to match for the pair's key to be removed.
        Assert.True(map.Remove(KeyValuePair.Create("a", Vec3.Zero)));
        Assert.False(map.ContainsKey("a"));
        // Removal resets the slot's value to its default as well, so no old data is written when
        // the table is stored.
        Assert.Equal(Vec3.Zero, map.GetStoredFields().Values[0]);

        // One live entry fits exactly into the last place. It comes from slot 1 but lands at the
        // given index, so freed slots leave no gap in the copy.
        var target = new KeyValuePair<string, Vec3>[3];
        map.CopyTo(target, 2);
        Assert.Equal(new KeyValuePair<string, Vec3>("b", new Vec3(4, 5, 6)), target[2]);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("set")]
    [InlineData("Add")]
    [InlineData("ContainsKey")]
    [InlineData("TryGetValue")]
    [InlineData("Remove")]
    public void Null_keys_are_refused(string operation)
    {
        var map = Filled("a");
        string key = null!;
        // Picks the call by name; "Remove" is the fallback arm.
        Action act = operation switch
        {
            "get" => () => _ = map[key],
            "set" => () => map[key] = 1,
            "Add" => () => map.Add(key, 1),
            "ContainsKey" => () => map.ContainsKey(key),
            "TryGetValue" => () => map.TryGetValue(key, out _),
            _ => () => map.Remove(key),
        };

        Assert.Equal("key", Assert.Throws<ArgumentNullException>(act).ParamName);
        // A refused set or Add must leave the single entry alone.
        Assert.Single(map);
    }

    [Fact]
    public void Errors_carry_their_fixed_texts()
    {
        var map = Filled("a", "b");

        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new SerializableDictionary<string, int>(-1, null)).ParamName);
        Assert.Equal("Key already exists: a", Assert.Throws<ArgumentException>(() => map.Add("a", 5)).Message);
        // Unlike the indexer, which overwrites, Add keeps the old value when the key exists.
        Assert.Equal(0, map["a"]);
        Assert.Equal("nope", Assert.Throws<KeyNotFoundException>(() => map["nope"]).Message);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => map.CopyTo(null!, 0)).ParamName);
        // From index 2 a three-element array has one place left for two entries. The number
        // closing the message is the array's length, not the space left.
        Assert.Equal(
            "The number of elements in the dictionary (2) is greater than the available space from index to the end of the destination array 3.",
            Assert.Throws<ArgumentException>(() => map.CopyTo(new KeyValuePair<string, int>[3], 2)).Message);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Copy_to_refuses_an_index_outside_the_array(int index)
    {
        var map = Filled("a");
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => map.CopyTo(new KeyValuePair<string, int>[3], index));
        // The whole text, with both numbers, is carried as the exception's ParamName.
        Assert.Equal($"index = {index} array.Length = 3", error.ParamName);
    }

    /// <summary>
    /// Puts keys[i] in slot i with value i, provided the keys differ. Each add raises the version
    /// by one, so three keys leave version 3.
    /// </summary>
    private static SerializableDictionary<string, int> Filled(params string[] keys)
    {
        var map = new SerializableDictionary<string, int>();
        for (var i = 0; i < keys.Length; i++)
        {
            map.Add(keys[i], i);
        }

        return map;
    }
}
