using System;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;

namespace Toybox.Tests.Reliability;

/// <summary>
/// Seeded random play by up to three fingers at once: the pointer as finger 0 and two more
/// touches, pressing, dragging, resting and lifting anywhere on the screen.
/// </summary>
internal sealed class Monkey
{
    private const int ExtraFingers = 2;
    private readonly Random random;
    private readonly bool[] down = new bool[ExtraFingers];
    private readonly Vec2[] at = new Vec2[ExtraFingers];
    private Vec2 pointer;
    private bool pointerHeld;

    public Monkey(int seed) => random = new Random(seed);

    /// <summary>The input of the next frame on a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public ScriptedFrame Next(int width, int height)
    {
        if (pointerHeld)
        {
            pointerHeld = random.NextDouble() > 0.06;
            pointer = Wander(pointer, width, height);
        }
        else if (random.NextDouble() < 0.12)
        {
            pointerHeld = true;
            pointer = Anywhere(width, height);
        }

        List<Touch>? touches = null;
        for (var f = 0; f < ExtraFingers; f++)
        {
            var id = f + 1;
            if (down[f])
            {
                touches ??= new List<Touch>(ExtraFingers);
                if (random.NextDouble() < 0.08)
                {
                    down[f] = false;
                    touches.Add(new Touch(id, random.NextDouble() < 0.1 ? TouchPhase.Canceled : TouchPhase.Ended, at[f]));
                }
                else if (random.NextDouble() < 0.3)
                {
                    touches.Add(new Touch(id, TouchPhase.Stationary, at[f]));
                }
                else
                {
                    at[f] = Wander(at[f], width, height);
                    touches.Add(new Touch(id, TouchPhase.Moved, at[f]));
                }
            }
            else if (random.NextDouble() < 0.03)
            {
                touches ??= new List<Touch>(ExtraFingers);
                down[f] = true;
                at[f] = Anywhere(width, height);
                touches.Add(new Touch(id, TouchPhase.Began, at[f]));
            }
        }

        return new ScriptedFrame { PointerPosition = pointer, PointerHeld = pointerHeld, Touches = touches };
    }

    private Vec2 Anywhere(int width, int height) => new((float)(random.NextDouble() * width), (float)(random.NextDouble() * height));

    private Vec2 Wander(Vec2 p, int width, int height) => new(
        Math.Clamp(p.x + (float)((random.NextDouble() - 0.5) * 80), 0f, width - 1),
        Math.Clamp(p.y + (float)((random.NextDouble() - 0.5) * 80), 0f, height - 1));
}

/// <summary>What is alive in a world: the counts that must come back after a scene is left.</summary>
internal readonly record struct WorldCensus(int Objects, int Components, int Listeners, int Routines)
{
    public static WorldCensus Of(World world) => new(
        world.Objects.Objects.Count,
        world.Objects.ComponentCount,
        Events.ListenerCountIn(world),
        world.Routines.Count);

    /// <summary>The names of the live objects, to say which were left behind.</summary>
    public static List<string> Names(World world)
    {
        var names = new List<string>();
        foreach (var o in world.Objects.Objects)
        {
            names.Add(o.Name);
            foreach (var c in o.Components)
            {
                names.Add(o.Name + "/" + c.GetType().Name);
            }
        }

        return names;
    }

    /// <summary>The names in <paramref name="a"/> that <paramref name="b"/> does not hold as often.</summary>
    public static string Difference(List<string> a, List<string> b)
    {
        var rest = new List<string>(b);
        var extra = new List<string>();
        foreach (var n in a)
        {
            if (!rest.Remove(n))
            {
                extra.Add(n);
            }
        }

        return string.Join(", ", extra);
    }
}

/// <summary>A whole game on the headless platform, for the long random runs.</summary>
internal static class ReliabilityHosts
{
    /// <summary>The game with its shell, opened on the launcher of <paramref name="game"/>, muted, carrying on after errors.</summary>
    public static HeadlessHost Game(TestGame game, int seed, string? contentRoot = null)
    {
        var host = game.Configure(seed: seed, throwOnError: false, contentRoot: contentRoot);
        host.Log.MinimumLevel = LogLevel.Info;
        ToyboxGame.Start(host.World, mute: true);
        host.Step(30);

        // Made by the first cut and kept for the whole run by design; made here so that every
        // baseline holds it, whichever scene cuts first.
        _ = Toybox.SpriteCut.SafeSpriteRendererRemoverBehaviour.get;
        return host;
    }

    /// <summary>Leaves whatever is playing for the launcher, as the home button does, and lets it settle (past the music's crossfade).</summary>
    public static void Home(HeadlessHost host)
    {
        host.World.Scenes.Load(LauncherScene.BuildIndex);
        host.Step(240);
    }

    /// <summary>Opens a scene the way --scene does (the shell beside it unless it is a shell screen) and lets it settle.</summary>
    public static void Open(HeadlessHost host, string scene)
    {
        host.World.Scenes.Load(scene);
        if (scene != LauncherScene.Name && scene != SettingsScene.Name && scene != ShellScene.Name)
        {
            host.World.Scenes.LoadAdditiveAsync(ShellScene.Name);
        }

        host.Step(90);
    }

    /// <summary>Every scene registered by the game's setup: shell, games and developer scenes alike.</summary>
    public static IReadOnlyList<string> Scenes()
    {
        using var game = new TestGame();
        return game.Configure().World.Scenes.RegisteredNames();
    }

    /// <summary>Lines at error level, and errors reported by components.</summary>
    public static List<string> Failures(HeadlessHost host)
    {
        var list = new List<string>();
        foreach (var e in host.Log.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                list.Add(e.Message);
            }
        }

        foreach (var e in host.World.Errors)
        {
            list.Add(e.ToString());
        }

        return list;
    }
}
