/*
 * Starts each registered scene through the same setup as the program and runs it for a while, then
 * looks for errors in the world and in the log. The scene list comes from the registry itself, so
 * a newly registered scene gets a test case without a change here. A second theory covers looking
 * up a scene by a typed name.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Games.Tracing;

namespace Toybox.Tests.App;

/// <summary>The setup the program uses: every scene it registers starts and runs without a failure.</summary>
public sealed class GameSetupTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Uses a game of its own, because the cases are listed before any test instance exists; it is
    /// disposed when the listing ends.
    /// </summary>
    public static IEnumerable<object[]> SceneNames()
    {
        using var game = new TestGame();
        foreach (var name in game.Configure().World.Scenes.RegisteredNames())
        {
            yield return new object[] { name };
        }
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_registered_scene_starts_and_runs_with_the_shell(string scene)
    {
        // The family's puzzles have something to play.
        MyPuzzles.FamilyPuzzles.Seed(game);
        var host = game.Launch(1920, 1080, scene, mute: true);
        host.Step(120);

        // A tracing character opened alone starts its game at it, beside the game's starting scene.
        var starting = IsCharacter(scene, AsyncLoadLetter.Prefix, char.IsAsciiLetterUpper) ? TracingScenes.LettersName
            : IsCharacter(scene, AsyncLoadNumber.Prefix, char.IsAsciiDigit) ? TracingScenes.NumbersName
            : scene;
        Assert.Equal(starting, host.World.Scenes.ActiveScene.Name);
        // For a lone character the active scene is the tracing game's, so this line is what proves
        // that the requested scene was loaded too.
        Assert.NotNull(host.World.Scenes.GetLoaded(scene));
        Assert.Empty(host.World.Errors);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Letters", "Letters")]
    [InlineData("letters", "Letters")]
    [InlineData("LAUNCHER", "Launcher")]
    [InlineData("cutdemo", "CutDemo")]
    [InlineData("letter", null)]
    [InlineData("", null)]
    public void A_scene_is_found_by_its_name_in_any_case(string typed, string? expected)
    {
        var host = game.Configure();

        // The result has the registered spelling whatever was typed. 'letter' gives null, so part
        // of a name is not enough.
        Assert.Equal(expected, ToyboxGame.FindSceneName(host.World, typed));
    }

    /// <summary>
    /// True for the prefix plus exactly one fitting character. The length is tested first, so the
    /// last character exists when it is read.
    /// </summary>
    private static bool IsCharacter(string scene, string prefix, Func<char, bool> character) =>
        scene.Length == prefix.Length + 1 && scene.StartsWith(prefix, StringComparison.Ordinal) && character(scene[^1]);
}
