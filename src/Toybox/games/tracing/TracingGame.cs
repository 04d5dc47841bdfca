using System;
using Toybox.Autoplay;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>The tracing game: two starting scenes (letters, digits) and one scene per character, added beside them.</summary>
public sealed class TracingGame : IGameModule
{
    /// <summary>The build index of the letters starting scene.</summary>
    public const int LettersSceneIndex = 6;

    /// <summary>The build index of the digits starting scene.</summary>
    public const int NumbersSceneIndex = 7;

    /// <summary>The build index of "LetterA"; "LetterB" … "LetterZ" follow.</summary>
    public const int FirstLetterSceneIndex = 10;

    /// <summary>The build index of "Number0"; "Number1" … "Number9" follow.</summary>
    public const int FirstNumberSceneIndex = FirstLetterSceneIndex + 26;

    public string Name => "Tracing";

    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var scenes = world.Scenes;
        scenes.Register(LettersSceneIndex, TracingScenes.LettersName, TracingScenes.BuildLetters);
        scenes.Register(NumbersSceneIndex, TracingScenes.NumbersName, TracingScenes.BuildNumbers);
        for (var c = 'A'; c <= 'Z'; c++)
        {
            scenes.Register(FirstLetterSceneIndex + (c - 'A'), TracingScenes.SceneName(c), TracingScenes.Character(c));
        }

        for (var c = '0'; c <= '9'; c++)
        {
            scenes.Register(FirstNumberSceneIndex + (c - '0'), TracingScenes.SceneName(c), TracingScenes.Character(c));
        }
    }

    public IAutoplayPlan? CreateAutoplay() => new TracingAutoplay();
}
