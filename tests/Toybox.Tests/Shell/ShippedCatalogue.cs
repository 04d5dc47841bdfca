using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

/// <summary>
/// The games of the catalogue a world reads that the launcher shows (not hidden, and playable where
/// the game says when it is), in the launcher's order: what the launcher and autoplay must follow.
/// </summary>
internal static class ShippedCatalogue
{
    public static List<ApplicationDefinition> Visible(World world)
    {
        var visible = new List<ApplicationDefinition>();
        foreach (var d in MainUI.SortedByOrder(world.Content.LoadAll<ApplicationDefinition>().ToArray()))
        {
            if (LauncherEntries.Shows(world, d))
            {
                visible.Add(d);
            }
        }

        return visible;
    }

    public static List<string> IconNames(World world) => Visible(world).ConvertAll(d => "Icon " + d.name);
}
