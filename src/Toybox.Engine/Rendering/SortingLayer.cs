using System;

namespace Toybox.Engine;

/// <summary>
/// Named sorting layers, drawn in this order: "Background", "Default", "Foreground", "UI".
/// A layer's id is its position in that list.
/// </summary>
public static class SortingLayer
{
    private static readonly string[] Names = { "Background", "Default", "Foreground", "UI" };

    public const int DefaultId = 1;

    public static int Count => Names.Length;

    /// <summary>The id of a layer name; unknown names fall back to "Default".</summary>
    public static int NameToId(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return DefaultId;
    }

    public static string IdToName(int id) => (uint)id < (uint)Names.Length ? Names[id] : Names[DefaultId];

    /// <summary>Drawing rank of a layer id (lower is drawn first).</summary>
    public static int GetLayerValueFromId(int id) => (uint)id < (uint)Names.Length ? id : DefaultId;
}

/// <summary>How a sprite renderer reacts to sprite masks.</summary>
public enum SpriteMaskInteraction
{
    None,
    VisibleInsideMask,
    VisibleOutsideMask,
}
