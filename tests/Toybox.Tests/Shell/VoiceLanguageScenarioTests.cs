/*
 * Plays the letters and snack games from the launcher with a French locale requested, and checks
 * that the clip being heard holds the French recording. Each test opens its game through
 * OpenInFrench, drags every piece home, waits for the game state that speaks and hands the
 * expected key to AssertPlaysInFrench. That check compares sample data, because the key is the
 * same in every language and so proves nothing about the words spoken.
 */
using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.Tests.Content;
using Toybox.Tests.Puzzle;
using LettersGame = Toybox.Games.Letters;
using SnackGame = Toybox.Games.Snack;

namespace Toybox.Tests.Shell;

/// <summary>A child on a French desktop: the letters and snack games, played with taps and drags, speak French under the same keys.</summary>
public sealed class VoiceLanguageScenarioTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_lion_names_the_finished_letter_A_in_French()
    {
        var host = OpenInFrench("Letters");
        Assert.True(host.RunUntil(() => LettersGame.GameDirector.Instance!.CurrentGameState is LettersGame.PuzzleGameState, 120), "puzzle A was not built");
        host.RunSeconds(1.2f);
        foreach (var piece in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            host.DragHome(SceneObject.Find(piece)!);
        }

        Assert.True(host.RunUntil(() => LettersGame.GameDirector.Instance!.CurrentGameState is LettersGame.RewardGameState, 5), "the reward did not start");
        AssertPlaysInFrench("voices/lion/letters/A");
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void The_pony_greets_the_first_snack_in_French()
    {
        var host = OpenInFrench("Snack");
        var director = SnackGame.GameDirector.Instance!;
        Assert.True(host.RunUntil(() => director.CurrentGameState is SnackGame.PuzzleGameState, 120), "the snack was not built");
        host.RunSeconds(1.2f);
        foreach (var piece in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            host.DragHome(SceneObject.Find(piece)!);
        }

        Assert.True(host.RunUntil(() => director.CurrentGameState is SnackGame.FeedingGameState, 5), "the feeding did not start");
        // The friend speaks a tenth of a second after it appears, so 0.15 s is late enough for the
        // voice to have started and early enough to catch it playing.
        host.RunSeconds(0.15f);
        AssertPlaysInFrench("voices/pony/snacks/" + director.CurrentPuzzleName);
        Assert.Empty(host.World.Errors);
    }

    // The launcher started as on a desktop whose LANG is fr_FR.UTF-8, then the game's icon tapped.
    private HeadlessHost OpenInFrench(string icon)
    {
        var host = game.Configure(1920, 1080);
        // The request has to be in place before the launcher starts, since the sound library is
        // built, and the language chosen, while it loads.
        VoiceLanguage.For(host.World).Requested = "fr_FR.UTF-8";
        ToyboxGame.Start(host.World);
        host.RunSeconds(TestGame.LauncherSettle);
        var scene = game.TapIcon(icon);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == scene, 60), $"the {scene} scene did not load");
        Assert.Equal("fr", VoiceLanguage.For(host.World).Chosen);
        return host;
    }

    private static void AssertPlaysInFrench(string key)
    {
        var sources = new List<AudioSource>();
        Sound.Players.SFX.SceneObject.GetComponents(sources);
        var clip = Sound.Library!.Get(key);
        // The voice may be on whichever of the effect player's sources was free, so one playing
        // source with this clip is enough.
        Assert.True(sources.Exists(s => s.clip == clip && s.isPlaying), $"'{key}' is not playing");

        var french = AudioClip.FromWavFile(ContentFiles.PathOf(SoundLibraryLoader.LanguageFolder + "fr/" + key + ".wav"));
        var english = AudioClip.FromWavFile(ContentFiles.PathOf("audio/" + key + ".wav"));
        Assert.Equal(french.Data, clip.Data);
        // This keeps the check above meaningful: a French file that was only a copy of the English
        // one would pass it.
        Assert.NotEqual(english.Data, clip.Data);
    }
}
