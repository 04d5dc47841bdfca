/*
 * Builds the JSON tokens that RigFile appends to its output: Num for numbers, Str for quoted
 * strings. Both return finished text, so the caller adds only keys, commas and brackets.
 */
using System;
using System.Globalization;

namespace Toybox.ContentGen.Pipeline;

/// <summary>Invariant, rounded number text for the JSON files, so that a float's last bits
/// never show up as a diff.</summary>
internal static class Fmt
{
    public static string Num(double v)
    {
        var r = Math.Round(v, 4, MidpointRounding.AwayFromZero);
        // -0.00001 rounds to negative zero, which equals 0, so this assignment drops the sign
        // before formatting; 1.23456 passes through and prints as 1.2346.
        if (r == 0)
        {
            r = 0; // no "-0"
        }

        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static string Str(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
        return sb.ToString();
    }
}
