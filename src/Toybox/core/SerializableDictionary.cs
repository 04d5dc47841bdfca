/*
 * Chains colliding keys through index arrays: a bucket names the first slot of its chain, _Next
 * leads from slot to slot, and -1 ends the chain. Lookups go through FindIndex; Add and the
 * indexer's setter share Insert, which takes a freed slot before an unused one and calls Resize
 * when neither is left. Remove unlinks a slot and puts it on a free list that runs through the
 * same _Next array. Insert, Remove and Clear raise _Version when they change something, which is
 * how an open Enumerator notices. PrimeHelper picks the table sizes, and GetStoredFields and
 * SetStoredFields pass the whole table by reference.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Toybox.Core;

/// <summary>
/// A hash map whose whole table (buckets, per-slot hash codes, chain links, keys, values and
/// counters) lives in plain fields, so that a map filled by the authoring tools is stored with its
/// table and searched after loading exactly as stored, without being rebuilt
/// (see <see cref="StoredMapJson"/>). Text keys hash with <see cref="TextKeyComparer"/>, the hash
/// with which stored tables were made.
/// </summary>
public class SerializableDictionary<TKey, TValue> : IDictionary<TKey, TValue>
    where TKey : notnull
{
    // The nine stored fields, in their stored order. Never null and never empty: the
    // constructor sizes them and the reader refuses an empty table.
    private int[] _Buckets = null!;
    /// <summary>
    /// The masked hash of the entry in each slot, or -1 once that entry is removed. Loops over
    /// slots rely on this: below _Count, a value of 0 or more means live.
    /// </summary>
    private int[] _HashCodes = null!;
    /// <summary>
    /// Serves two lists at once: for a live slot the next slot of its bucket chain, for a removed
    /// slot the next free one. A slot is on one list or the other, and -1 ends both.
    /// </summary>
    private int[] _Next = null!;
    /// <summary>
    /// Slots handed out since the table was last empty, removed ones included, so it bounds every
    /// slot loop. After three adds and one removal it is still 3, while Count gives 3 - 1 = 2.
    /// </summary>
    private int _Count;
    private int _Version;
    /// <summary>
    /// The slot removed last, which Insert reuses first; -1 when no slot is free.
    /// </summary>
    private int _FreeList;
    private int _FreeCount;
    private TKey[] _Keys = null!;
    private TValue[] _Values = null!;

    /// <summary>
    /// Not one of the stored fields. A loaded table can only be searched if this comparer gives the
    /// same hashes as the one that filled it, because lookups compare against the stored hash
    /// codes.
    /// </summary>
    private readonly IEqualityComparer<TKey> _Comparer;

    public SerializableDictionary()
        : this(0, null)
    {
    }

    public SerializableDictionary(int capacity, IEqualityComparer<TKey>? comparer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        // A capacity of 0 still gives three slots, so the remainder by _Buckets.Length never
        // divides by zero.
        Initialize(capacity);
        _Comparer = comparer ?? DefaultComparer();
    }

    /// <summary>Number of live entries.</summary>
    public int Count => _Count - _FreeCount;

    public bool IsReadOnly => false;

    /// <summary>The keys of the live entries in slot order, as a new array.</summary>
    public TKey[] Keys
    {
        // Sized by Count but walked up to _Count, since removed slots lie between live ones. The
        // result is a snapshot: the map may be changed while a caller loops over it.
        get
        {
            var keys = new TKey[Count];
            var n = 0;
            for (var i = 0; i < _Count; i++)
            {
                if (_HashCodes[i] >= 0)
                {
                    keys[n++] = _Keys[i];
                }
            }

            return keys;
        }
    }

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;

    /// <summary>
    /// Walks the slots as Keys does, so with no change between the two calls, position k in one
    /// array belongs to position k in the other.
    /// </summary>
    ICollection<TValue> IDictionary<TKey, TValue>.Values
    {
        get
        {
            var values = new TValue[Count];
            var n = 0;
            for (var i = 0; i < _Count; i++)
            {
                if (_HashCodes[i] >= 0)
                {
                    values[n++] = _Values[i];
                }
            }

            return values;
        }
    }

    /// <summary>Slot count of the table.</summary>
    internal int Capacity => _Buckets.Length;

    public TValue this[TKey key]
    {
        get
        {
            var slot = FindIndex(key);
            if (slot < 0)
            {
                throw new KeyNotFoundException(key.ToString());
            }

            return _Values[slot];
        }
        set => Insert(key, value, add: false);
    }

    public void Add(TKey key, TValue value) => Insert(key, value, add: true);

    public bool ContainsKey(TKey key) => FindIndex(key) >= 0;

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        var slot = FindIndex(key);
        if (slot < 0)
        {
            value = default;
            return false;
        }

        value = _Values[slot];
        return true;
    }

    public bool Remove(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Clearing the sign bit keeps the remainder below from being negative and leaves -1 free
        // as the mark of a removed slot. Insert and FindIndex must mask in the same way, or they
        // would look in another bucket.
        var hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        var bucket = hash % _Buckets.Length;
        var previous = -1;
        for (var i = _Buckets[bucket]; i >= 0; previous = i, i = _Next[i])
        {
            if (_HashCodes[i] == hash && _Comparer.Equals(_Keys[i], key))
            {
                // No previous slot means the entry heads its chain, so the bucket itself must be
                // pointed past it; otherwise the slot before it is. This has to happen before
                // _Next[i] is reused for the free list below.
                if (previous < 0)
                {
                    _Buckets[bucket] = _Next[i];
                }
                else
                {
                    _Next[previous] = _Next[i];
                }

                // From here the slot belongs to the free list. Removing slot 1 and then slot 0
                // gives _FreeList = 0, _Next[0] = 1 and _Next[1] = -1, so the next two inserts
                // take slot 0, then slot 1. Key and value are reset so that the table no longer
                // holds on to the objects.
                _HashCodes[i] = -1;
                _Next[i] = _FreeList;
                _Keys[i] = default!;
                _Values[i] = default!;
                _FreeList = i;
                _FreeCount++;
                _Version++;
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        // Tests _Count and not Count: a map whose entries were all removed one by one still has
        // slots and a free list to reset. With no slot in use, nothing changes and open
        // enumerators stay valid.
        if (_Count <= 0)
        {
            return;
        }

        Array.Fill(_Buckets, -1);
        Array.Clear(_Keys, 0, _Count);
        Array.Clear(_Values, 0, _Count);
        // Zero would read as a live hash, but _Count drops to 0 below and Insert writes a slot's
        // hash anew when it hands the slot out.
        Array.Clear(_HashCodes, 0, _Count);
        Array.Clear(_Next, 0, _Count);
        _FreeList = -1;
        _FreeCount = 0;
        _Count = 0;
        _Version++;
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>Whether the key is present with a value equal to the pair's by the value type's default equality.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item)
    {
        var slot = FindIndex(item.Key);
        return slot >= 0 && EqualityComparer<TValue>.Default.Equals(_Values[slot], item.Value);
    }

    /// <summary>Removes the pair's key whatever value it holds.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        // An index equal to the array's length passes here, which lets an empty map be copied to
        // the very end of an array. Both checks come before the first write, so a refused call
        // leaves the array untouched.
        if (index < 0 || index > array.Length)
        {
            throw new ArgumentOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "index = {0} array.Length = {1}", index, array.Length));
        }

        if (array.Length - index < Count)
        {
            throw new ArgumentException(string.Format(
                CultureInfo.InvariantCulture,
                "The number of elements in the dictionary ({0}) is greater than the available space from index to the end of the destination array {1}.",
                Count,
                array.Length));
        }

        for (var i = 0; i < _Count; i++)
        {
            if (_HashCodes[i] >= 0)
            {
                array[index++] = new KeyValuePair<TKey, TValue>(_Keys[i], _Values[i]);
            }
        }
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Hands the stored fields to the writer without copying.</summary>
    internal StoredFields GetStoredFields() => new(_Buckets, _HashCodes, _Next, _Count, _Version, _FreeList, _FreeCount, _Keys, _Values);

    /// <summary>Takes over stored fields that the reader has checked; the table is used as it is.</summary>
    internal void SetStoredFields(StoredFields stored)
    {
        // The arrays are shared with the caller from now on, not copied, so whoever passed them in
        // must stop writing to them. The comparer stays the one chosen by the constructor.
        _Buckets = stored.Buckets;
        _HashCodes = stored.HashCodes;
        _Next = stored.Next;
        _Count = stored.Count;
        _Version = stored.Version;
        _FreeList = stored.FreeList;
        _FreeCount = stored.FreeCount;
        _Keys = stored.Keys;
        _Values = stored.Values;
    }

    /// <summary>The hash a key is stored under: the comparer's hash with the sign bit cleared.</summary>
    internal int StoredHash(TKey key) => _Comparer.GetHashCode(key) & 0x7FFFFFFF;

    private static IEqualityComparer<TKey> DefaultComparer() =>
        typeof(TKey) == typeof(string)
            ? (IEqualityComparer<TKey>)(object)TextKeyComparer.Instance
            : EqualityComparer<TKey>.Default;

    private void Initialize(int capacity)
    {
        var size = PrimeHelper.GetPrime(capacity);
        _Buckets = new int[size];
        // 0 is a valid slot number, so an empty bucket has to be -1; with zeros, searches in an
        // unused table would start at slot 0 instead of ending at once.
        Array.Fill(_Buckets, -1);
        _Keys = new TKey[size];
        _Values = new TValue[size];
        _HashCodes = new int[size];
        _Next = new int[size];
        _FreeList = -1;
    }

    /// <summary>
    /// Returns the slot of the key, or -1 if it is absent; a null key throws. Removed slots are
    /// never met, because Remove takes them off their chain.
    /// </summary>
    private int FindIndex(TKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var buckets = _Buckets;
        var hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        var hashCodes = _HashCodes;
        var next = _Next;
        var keys = _Keys;
        for (var i = buckets[hash % buckets.Length]; i >= 0; i = next[i])
        {
            // The cheap hash comparison comes first, so the comparer's Equals runs only for keys
            // whose full hash matches, not for all that share the bucket.
            if (hashCodes[i] == hash && _Comparer.Equals(keys[i], key))
            {
                return i;
            }
        }

        return -1;
    }

    private void Insert(TKey key, TValue value, bool add)
    {
        ArgumentNullException.ThrowIfNull(key);
        var hash = _Comparer.GetHashCode(key) & 0x7FFFFFFF;
        var bucket = hash % _Buckets.Length;
        for (var i = _Buckets[bucket]; i >= 0; i = _Next[i])
        {
            if (_HashCodes[i] == hash && _Comparer.Equals(_Keys[i], key))
            {
                if (add)
                {
                    throw new ArgumentException("Key already exists: " + key);
                }

                // Only the value is replaced; the key object stored first stays. This counts as a
                // change too, so assigning to an existing key during a foreach over the map makes
                // the next step throw.
                _Values[i] = value;
                _Version++;
                return;
            }
        }

        // Reusing freed slots means that slot order is not always insertion order: add A, B, C,
        // remove B, add D, and D lands in slot 1, so enumeration gives A, D, C.
        int slot;
        if (_FreeCount > 0)
        {
            slot = _FreeList;
            _FreeList = _Next[slot];
            _FreeCount--;
        }
        else
        {
            if (_Count == _Keys.Length)
            {
                Resize();
                // The table length has just changed, so the bucket worked out above no longer
                // fits.
                bucket = hash % _Buckets.Length;
            }

            slot = _Count;
            _Count++;
        }

        _HashCodes[slot] = hash;
        // New entries go to the head of the chain. With three buckets, hashes 4 and 7 both fall in
        // bucket 1: the first takes slot 0, the second slot 1, leaving _Buckets[1] = 1, _Next[1] =
        // 0 and _Next[0] = -1. The old head must be read before the bucket is overwritten.
        _Next[slot] = _Buckets[bucket];
        _Keys[slot] = key;
        _Values[slot] = value;
        _Buckets[bucket] = slot;
        _Version++;
    }

    private void Resize()
    {
        // Sized before anything is touched, so a failing growth leaves the map as it was.
        var size = PrimeHelper.ExpandPrime(_Count);
        var buckets = new int[size];
        Array.Fill(buckets, -1);
        var keys = new TKey[size];
        var values = new TValue[size];
        var hashCodes = new int[size];
        var next = new int[size];
        Array.Copy(_Keys, keys, _Count);
        Array.Copy(_Values, values, _Count);
        Array.Copy(_HashCodes, hashCodes, _Count);
        Array.Copy(_Next, next, _Count);

        // Entries keep their slots and only the chains are rebuilt. Insert gets here only with no
        // free slot, so no hash is -1 and the remainder is a valid bucket. Growing from 3 to 7
        // with hashes 4, 7 and 11 in slots 0 to 2 puts slots 0 and 2 in bucket 4 (buckets[4] = 2,
        // next[2] = 0) and slot 1 in bucket 0.
        for (var i = 0; i < _Count; i++)
        {
            var bucket = hashCodes[i] % size;
            next[i] = buckets[bucket];
            buckets[bucket] = i;
        }

        _Buckets = buckets;
        _Keys = keys;
        _Values = values;
        _HashCodes = hashCodes;
        _Next = next;
    }

    /// <summary>The nine stored fields, as the stored form holds them.</summary>
    internal readonly record struct StoredFields(
        int[] Buckets,
        int[] HashCodes,
        int[] Next,
        int Count,
        int Version,
        int FreeList,
        int FreeCount,
        TKey[] Keys,
        TValue[] Values);

    /// <summary>Cursor over the live entries in slot order; fails once the map has changed.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>
    {
        private readonly SerializableDictionary<TKey, TValue> _Dictionary;
        /// <summary>
        /// The map's version when the enumerator was made; any difference later makes MoveNext and
        /// Reset throw.
        /// </summary>
        private readonly int _Version;
        private int _Index;
        private KeyValuePair<TKey, TValue> _Current;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
        {
            _Dictionary = dictionary;
            _Version = dictionary._Version;
            _Index = 0;
            _Current = default;
        }

        /// <summary>
        /// Does not throw outside the walk: before the first MoveNext and after the last one it is
        /// the default pair.
        /// </summary>
        public readonly KeyValuePair<TKey, TValue> Current => _Current;

        readonly object IEnumerator.Current => _Current;

        public bool MoveNext()
        {
            CheckVersion();
            var map = _Dictionary;
            while (_Index < map._Count)
            {
                var i = _Index++;
                if (map._HashCodes[i] >= 0)
                {
                    _Current = new KeyValuePair<TKey, TValue>(map._Keys[i], map._Values[i]);
                    return true;
                }
            }

            // Parks the index past the end, so further calls skip the loop and return false again.
            _Index = map._Count + 1;
            _Current = default;
            return false;
        }

        public void Reset()
        {
            CheckVersion();
            _Index = 0;
            _Current = default;
        }

        public readonly void Dispose()
        {
        }

        private readonly void CheckVersion()
        {
            if (_Version != _Dictionary._Version)
            {
                throw new InvalidOperationException(string.Format(
                    CultureInfo.InvariantCulture,
                    "Enumerator version {0} != Dictionary version {1}",
                    _Version,
                    _Dictionary._Version));
            }
        }
    }

    /// <summary>The capacities a map may have, and how it grows.</summary>
    public static class PrimeHelper
    {
        private const int MaxPrimeArrayLength = 2146435069;

        /// <summary>Primes p with p - 1 not divisible by 101, each about 1.2 times the one before.</summary>
        public static ReadOnlySpan<int> Primes =>
        [
            3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521, 631, 761, 919,
            1103, 1327, 1597, 1931, 2333, 2801, 3371, 4049, 4861, 5839, 7013, 8419, 10103, 12143, 14591,
            17519, 21023, 25229, 30293, 36353, 43627, 52361, 62851, 75431, 90523, 108631, 130363, 156437,
            187751, 225307, 270371, 324449, 389357, 467237, 560689, 672827, 807403, 968897, 1162687, 1395263,
            1674319, 2009191, 2411033, 2893249, 3471899, 4166287, 4999559, 5999471, 7199369,
        ];

        /// <summary>An odd candidate counts as prime when no odd d in 3..floor(sqrt) divides it (so 1 does).</summary>
        public static bool IsPrime(int candidate)
        {
            if ((candidate & 1) != 0)
            {
                // A composite number has a divisor no larger than its square root, so the search
                // can stop there: for 9 the limit is 3, and 3 divides it.
                var limit = (int)Math.Sqrt(candidate);
                for (var divisor = 3; divisor <= limit; divisor += 2)
                {
                    if (candidate % divisor == 0)
                    {
                        return false;
                    }
                }

                return true;
            }

            return candidate == 2;
        }

        /// <summary>The smallest capacity that holds <paramref name="min"/> slots.</summary>
        public static int GetPrime(int min)
        {
            if (min < 0)
            {
                throw new ArgumentException("min < 0");
            }

            // The list ascends, so the first match is the smallest: 0 gives 3, and 100 gives 107.
            foreach (var prime in Primes)
            {
                if (prime >= min)
                {
                    return prime;
                }
            }

            // Above the largest listed prime, odd numbers are tried one by one from min up, under
            // the same rule about 101 as the list. If none is found below int.MaxValue, min itself
            // is returned.
            for (var candidate = min | 1; candidate < int.MaxValue; candidate += 2)
            {
                if (IsPrime(candidate) && (candidate - 1) % 101 != 0)
                {
                    return candidate;
                }
            }

            return min;
        }

        /// <summary>The next capacity when <paramref name="oldSize"/> slots are full: about double.</summary>
        public static int ExpandPrime(int oldSize)
        {
            // 3 doubles to 6 and gives 7; 7 doubles to 14 and gives 17. A doubled size that passes
            // the maximum without overflowing is cut to it. From 1073741824 up the doubling wraps
            // to a negative number, which GetPrime refuses with an exception.
            var newSize = unchecked(2 * oldSize);
            if (oldSize <= MaxPrimeArrayLength - 1 && newSize >= MaxPrimeArrayLength + 1)
            {
                return MaxPrimeArrayLength;
            }

            return GetPrime(newSize);
        }
    }
}
