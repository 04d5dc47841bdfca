using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Tests.Content;

namespace Toybox.Tests.App;

/// <summary>What the layout promises about the game's own code (src/Toybox).</summary>
public sealed class GameCodeTests
{
    [Fact]
    public void Game_code_reaches_its_world_through_what_it_is_given_never_by_asking_for_the_current_one()
    {
        var src = Path.Combine(Path.GetDirectoryName(ContentFiles.Dir)!, "src", "Toybox");
        var found = new List<string>();
        var scanned = 0;
        foreach (var file in Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }

            scanned++;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                // A component has its World, a scene builder is handed its world; the static facades
                // keep their per-world state through World.State.
                if (lines[i].Contains("RequireCurrent()", StringComparison.Ordinal) || lines[i].Contains(".World!", StringComparison.Ordinal))
                {
                    found.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {lines[i].Trim()}");
                }
            }
        }

        Assert.True(scanned > 50, $"only {scanned} files found under {src}");
        Assert.True(found.Count == 0, "use the component's World or the builder's world instead:\n" + string.Join("\n", found));
    }
}
