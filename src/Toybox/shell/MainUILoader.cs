/*
 * Turns the chosen source into an array of game definitions: the public method passes the
 * component's field to the private overload, which loads or throws and keeps no result between
 * calls.
 */
using System;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>Where the catalogue comes from.</summary>
public enum DataSource
{
    ResourceFolder = 0,
    AssetBundle = 1,
}

/// <summary>Reads the catalogue of games for <see cref="MainUI"/>.</summary>
public sealed class MainUILoader : Component
{
    public DataSource dataSource = DataSource.ResourceFolder;

    /// <summary>The catalogue for this loader's <see cref="dataSource"/>.</summary>
    public ApplicationDefinition[] GetDefinitions() => GetDefinitions(dataSource);

    /// <summary>
    /// A call without arguments binds to the public overload, since C# prefers the one needing no
    /// default filled in; the field therefore decides, not this default.
    /// </summary>
    private ApplicationDefinition[] GetDefinitions(DataSource dataSource = DataSource.ResourceFolder)
    {
        switch (dataSource)
        {
            case DataSource.ResourceFolder:
                var found = World.Content.LoadAll<ApplicationDefinition>(string.Empty);
                // An empty catalogue is logged and returned as an empty array, never null.
                if (found.Count == 0)
                {
                    World.Log.Warning("Warning: find 0 games.");
                    return [];
                }

                return found.ToArray();
            case DataSource.AssetBundle:
                throw new NotImplementedException("Loading the catalogue from asset bundles is not available.");
            // Reached by undefined enum values, such as (DataSource)2.
            default:
                throw new ArgumentOutOfRangeException(nameof(dataSource), dataSource, "Unknown catalogue source.");
        }
    }
}
