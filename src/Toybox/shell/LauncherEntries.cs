using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// Catalogue entries whose icon shows only while something holds: a game whose puzzles come from
/// the family (nothing to play until a grown-up has made one) says so when it registers. Asked each
/// time the launcher lays out its icons.
/// </summary>
public static class LauncherEntries
{
    /// <summary>Shows the entry named <paramref name="name"/> only while <paramref name="playable"/> says it can be played.</summary>
    public static void ShowOnlyWhen(World world, string name, Func<World, bool> playable)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(playable);
        world.State(Conditions.Make).ByName[name] = playable;
    }

    /// <summary>Whether the launcher shows <paramref name="definition"/>: not hidden, and playable when its game says when it is.</summary>
    public static bool Shows(World world, ApplicationDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(definition);
        return !definition.hidden && (!world.State(Conditions.Make).ByName.TryGetValue(definition.name, out var playable) || playable(world));
    }

    private sealed class Conditions
    {
        public static readonly Func<Conditions> Make = static () => new Conditions();

        public readonly Dictionary<string, Func<World, bool>> ByName = new(StringComparer.Ordinal);
    }
}
