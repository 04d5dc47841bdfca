/*
 * Resolves the folder once and remembers it: an existing folder named by the environment variable
 * wins, then a walk up from the program's folder, then one from the working folder. A failed
 * search is not remembered, so the next call tries again.
 */
using System;
using System.IO;

namespace Toybox.RaylibBackend;

/// <summary>Finds the content folder: TOYBOX_CONTENT, else the nearest "content" folder above the program or the working folder.</summary>
public static class ContentFolder
{
    private static string? cached;

    public static string? Find()
    {
        if (cached is not null)
        {
            return cached;
        }

        var env = Environment.GetEnvironmentVariable("TOYBOX_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return cached = env;
        }

        return cached = Search(AppContext.BaseDirectory) ?? Search(Environment.CurrentDirectory);
    }

    private static string? Search(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The name alone is not enough: the folder must hold fonts or sit beside Toybox.slnx,
            // else the walk goes on to the parent.
            if (Directory.Exists(candidate) && (Directory.Exists(Path.Combine(candidate, "fonts")) || File.Exists(Path.Combine(dir.FullName, "Toybox.slnx"))))
            {
                return candidate;
            }
        }

        return null;
    }
}
