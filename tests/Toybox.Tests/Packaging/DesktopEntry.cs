/*
 * Parses a desktop entry strictly, failing the calling test through Assert where the text is
 * malformed. Read turns the lines into keys and undoes the string escapes with Unescape. Arguments
 * then splits an Exec value by its own quoting rules, so it must be given the value from Read: the
 * two layers of escapes come off in that order.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Toybox.Tests.Packaging;

/// <summary>Reads a desktop entry as a menu does: its keys, string values unescaped, and Exec split into arguments.</summary>
internal static class DesktopEntry
{
    public static Dictionary<string, string> Read(string path)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = File.ReadAllLines(path);
        Assert.Equal("[Desktop Entry]", lines[0]);
        foreach (var line in lines[1..])
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            // Rejects a line without '=' (-1) and one with an empty key (0). Only the first '='
            // splits, so a value may contain more of them.
            Assert.True(eq > 0, $"not a key=value line: '{line}'");
            Assert.True(keys.TryAdd(line[..eq], Unescape(line[(eq + 1)..])), $"key given twice: '{line}'");
        }

        return keys;
    }

    /// <summary>The arguments of an Exec value (already unescaped as a string): quoted arguments
    /// lose their quotes and the escapes inside them, %% is a percent sign, and a field code is
    /// kept as it is.</summary>
    public static List<string> Arguments(string exec)
    {
        var args = new List<string>();
        var current = new StringBuilder();
        // Tracks whether an argument has begun, apart from the text gathered so far, so that a
        // pair of quotes with nothing between them still yields an empty argument.
        var inWord = false;
        var quoted = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (quoted)
            {
                if (c == '"')
                {
                    quoted = false;
                }
                else if (c == '\\')
                {
                    // Inside quotes a backslash may stand only before a double quote, backtick,
                    // dollar sign or backslash. The increment below takes that character as it is,
                    // so an escaped quote does not end the argument.
                    Assert.True(i + 1 < exec.Length && "\"`$\\".Contains(exec[i + 1], StringComparison.Ordinal), $"a backslash before nothing it may escape in '{exec}'");
                    current.Append(exec[++i]);
                }
                else if (c == '%')
                {
                    Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code inside quotes in '{exec}'");
                    current.Append(exec[++i]);
                }
                else
                {
                    current.Append(c);
                }

                continue;
            }

            if (c == ' ')
            {
                if (inWord)
                {
                    args.Add(current.ToString());
                    current.Clear();
                    inWord = false;
                }

                continue;
            }

            // Quotes do not split a word: a"b c"d comes out as the single argument ab cd.
            inWord = true;
            if (c == '"')
            {
                quoted = true;
            }
            else if (c == '%' && i + 1 < exec.Length && exec[i + 1] == '%')
            {
                current.Append(exec[++i]);
            }
            else
            {
                // A lone percent sign is let through, so %f stays %f; the other characters listed
                // must be quoted.
                Assert.True(c == '%' || !"\t\n'\\><~|&;$*?#()`".Contains(c, StringComparison.Ordinal), $"'{c}' outside quotes in '{exec}'");
                current.Append(c);
            }
        }

        Assert.False(quoted, $"an open quote in '{exec}'");
        if (inWord)
        {
            args.Add(current.ToString());
        }

        return args;
    }

    /// <summary>
    /// A backslash at the very end is kept. Before a letter not listed the backslash is dropped,
    /// and a doubled one becomes one; the index has already moved on, so the last arm returns the
    /// escaped character.
    /// </summary>
    private static string Unescape(string value)
    {
        var text = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length)
            {
                text.Append(value[i]);
                continue;
            }

            text.Append(value[++i] switch
            {
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                _ => value[i],
            });
        }

        return text.ToString();
    }
}
