/*
 * Gives the world's scene registry a name and builder for both starting scenes and each character,
 * and supplies the plan that traces them.
 */
using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>The tracing game: two starting scenes (letters, digits) and one scene per character, added beside them.</summary>
public sealed class TracingGame : IGameModule
{
    public string Name => "Tracing";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scenes = world.Scenes;
        scenes.Register(TracingScenes.LettersName, TracingScenes.BuildLetters);
        scenes.Register(TracingScenes.NumbersName, TracingScenes.BuildNumbers);
        for (var c = 'A'; c <= 'Z'; c++)
        {
            // Passing c as an argument gives each builder its own letter; a lambda capturing the
            // loop variable would share its final value.
            scenes.Register(TracingScenes.SceneName(c), TracingScenes.Character(c));
        }

        for (var c = '0'; c <= '9'; c++)
        {
            scenes.Register(TracingScenes.SceneName(c), TracingScenes.Character(c));
        }
    }

    /// <summary>
    /// A new plan each time, since it keeps the state of its current drag.
    /// </summary>
    public IAutoplayPlan? CreateAutoplay() => new TracingAutoplay();
}
