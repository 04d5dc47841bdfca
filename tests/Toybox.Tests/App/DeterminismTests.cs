/*
 * Plays the game three times by autoplay, twice from seed 11 and once from seed 12, and compares
 * what was drawn and logged. Run builds a fresh game, steps it and reduces the recorder's draw
 * lists to one number after each step through Fingerprint. Those numbers can be compared only
 * within one process, because HashCode mixes in a random value chosen per process; they cannot be
 * stored as expected results.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.Tests.App;

/// <summary>A whole run repeats exactly under a fixed step and a seed: every frame's drawing and the log.</summary>
public sealed class DeterminismTests
{
    /// <summary>
    /// Must stay long enough for autoplay to place three pieces, which Run asserts.
    /// </summary>
    private const int Frames = 1500;

    [Fact]
    public void The_same_seed_twice_gives_the_same_draw_lists_and_log_and_another_seed_does_not()
    {
        var first = Run(seed: 11);
        var second = Run(seed: 11);
        var other = Run(seed: 12);

        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Frames.Count, second.Frames.Count);
        // Compared one by one so that a failure names the first frame that differs.
        for (var i = 0; i < first.Frames.Count; i++)
        {
            Assert.True(first.Frames[i] == second.Frames[i], $"frame {i} drew differently");
        }

        // The fingerprint is fine enough to tell two seeds apart (the effects and the finger's path differ).
        Assert.NotEqual(first.Frames, other.Frames);
    }

    // Launcher to letters and through them, played by autoplay as --autoplay --seed does.
    private static (List<long> Frames, List<LogEntry> Log) Run(int seed)
    {
        using var game = new TestGame();
        // The seed goes to both the world and the autoplay, since the game's own chance and the
        // finger's path both shape the drawing.
        var host = game.Configure(1280, 800, seed: seed);
        var autoplay = new Toybox.Autoplay.Autoplay(seed);
        host.World.InputFeed = autoplay;
        ToyboxGame.Start(host.World, sceneName: null, mute: false);
        var frames = new List<long>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            host.Step();
            frames.Add(Fingerprint(host.Platform.Recorder));
        }

        // Two runs stuck in the launcher would also be equal, so each run has to prove that it got
        // into play without errors.
        Assert.Empty(host.World.Errors);
        Assert.True(autoplay.PiecesPlaced >= 3, "the run did not reach the puzzle");
        Assert.Contains("Letters", host.World.Scenes.ActiveScene.Name, StringComparison.Ordinal);
        return (frames, [.. host.Log.Entries]);
    }

    private static long Fingerprint(RecordingRenderer r)
    {
        var hash = default(HashCode);
        hash.Add(r.ClearColor);
        foreach (var list in (ReadOnlySpan<DrawList>)[r.Masks, r.Scene, r.Ui, r.Gui])
        {
            // The count marks where a list ends: one command in Masks and two in Scene hash
            // differently from two and one.
            hash.Add(list.Count);
            foreach (ref readonly var c in list.Items)
            {
                hash.Add(c.Kind);
                // Names are hashed instead of the objects, because each run may load its own
                // instances and their default hash codes would differ.
                hash.Add(c.Source?.Name);
                hash.Add(c.Texture?.Name);
                hash.Add(c.Sprite?.Name);
                hash.Add(c.LocalToWorld);
                hash.Add(c.Color);
                hash.Add(c.ScreenRect);
                hash.Add(c.Text);
                hash.Add(c.SortingLayer);
                hash.Add(c.SortingOrder);
                if (c.Particles is { } particles)
                {
                    foreach (ref readonly var p in particles.Particles)
                    {
                        hash.Add(p.Position);
                        hash.Add(p.StartColor);
                    }
                }
            }
        }

        return hash.ToHashCode();
    }
}
