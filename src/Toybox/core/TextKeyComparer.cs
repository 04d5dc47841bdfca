using System;
using System.Collections.Generic;

namespace Toybox.Core;

/// <summary>
/// Hash and ordinal equality of text keys in <see cref="SerializableDictionary{TKey, TValue}"/>.
/// Stored tables were made with this exact hash, so it must never change: two 32-bit multiply-by-33
/// accumulators over alternating UTF-16 units, ending at the text's end or a 0 unit.
/// </summary>
public sealed class TextKeyComparer : IEqualityComparer<string>
{
    public static readonly TextKeyComparer Instance = new();

    private TextKeyComparer()
    {
    }

    /// <summary>The stored-table hash of <paramref name="text"/> ("" gives 371857150, "abc" 1099313834).</summary>
    public static int Hash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            var units = text.AsSpan();
            var i = 0;
            while (i < units.Length)
            {
                int c = units[i];
                if (c == 0)
                {
                    break;
                }

                h1 = ((h1 << 5) + h1) ^ c;
                if (++i >= units.Length)
                {
                    break;
                }

                c = units[i];
                if (c == 0)
                {
                    break;
                }

                h2 = ((h2 << 5) + h2) ^ c;
                i++;
            }

            return h1 + (h2 * 1566083941);
        }
    }

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    public int GetHashCode(string obj) => Hash(obj);
}
