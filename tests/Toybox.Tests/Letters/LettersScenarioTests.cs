using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Puzzle;
using Xunit.Abstractions;

namespace Toybox.Tests.Letters;

/// <summary>The letters game played from the launcher the way a child plays it: taps and drags only.</summary>
public sealed class LettersScenarioTests : IDisposable
{
    private readonly TestGame game = new();
    private readonly ITestOutputHelper output;

    public LettersScenarioTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_child_plays_letter_A_from_the_launcher_and_comes_back_to_B()
    {
        var host = OpenLetters(game);

        var player = PuzzlePlayer.Instance!;
        Assert.Equal("letter_A", player.Current!.sprite!.Name);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120), "puzzle A was not built");
        var letter = SceneObject.Find("Letter")!.GetComponent<LetterController>()!;
        var shadow = letter.GetComponent<SpriteRenderer>()!;
        Assert.Same(player.Current.sprite, shadow.sprite);
        Assert.Equal(LetterController.SilhouetteColor, shadow.color);
        Assert.False(LionManager.Instance!.lion!.ActiveSelf);

        // Let every piece grow in, then put each one home.
        host.RunSeconds(1.2f);
        var keys = player.Current.namedPiecesPositions.Keys;
        foreach (var key in keys)
        {
            var piece = SceneObject.Find(key)!;
            AssertReachable(piece);
            host.DragHome(piece);
            Assert.Equal(Vec3.Zero, piece.Transform.Position);
        }

        // The reward starts in the frame after the last piece is home.
        Assert.Equal(0, player.PiecesList.Count);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is RewardGameState, 5));
        Assert.Equal(Rgba.White, shadow.color);
        Assert.Equal(LetterController.RewardOrder, shadow.sortingOrder);
        Assert.True(LionManager.Instance!.lion!.ActiveSelf);
        Assert.True(letter.confetti.IsAlive());
        Assert.Equal(new Vec3(0f, 2f, 0f), letter.confetti.Transform.Position);
        Assert.True(IsPlaying("voices/lion/letters/A"), "the voice of A was not requested");
        Assert.True(IsPlaying(LetterController.CheeringKey));

        Assert.True(host.RunUntil(() => letter.Transform.Position == LetterController.AsidePosition, 60), "the letter did not glide aside");
        Assert.Equal(LetterController.AsideScale, letter.Transform.LocalScale);
        host.RunSeconds(0.2f);
        Assert.True(IsPlaying(LetterController.ClappingKey));
        var strips = letter.confetti.GetComponent<ParticleSystem>()!;
        Assert.True(strips.ParticleCount > 0);
        Assert.True(IsDrawn(host, strips), "the confetti is not drawn");

        // Three seconds after the last piece the crossfade covers the change to the next letter.
        var crossfade = SceneObject.FindFirst<Crossfade>()!;
        Assert.True(host.RunUntil(() => crossfade.Executing, 200), "no crossfade ended the reward");
        var confetti = letter.confetti;
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is InitializationGameState, 5));
        Assert.NotNull(crossfade.Capture);
        Assert.Equal("letter_B", player.Current!.sprite!.Name);
        Assert.Equal(1, host.World.Prefs.GetInt("Director-Level"));
        Assert.Equal(Vec3.Zero, letter.Transform.Position);
        Assert.Equal(LetterController.SilhouetteColor, shadow.color);
        Assert.False(LionManager.Instance!.lion!.ActiveSelf);
        host.Step();
        Assert.False(confetti.IsAlive());
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120), "puzzle B was not built");
        Assert.True(host.RunUntil(() => !crossfade.Executing, 90));

        // A restart of the app with the same preference file resumes at B.
        host.Dispose();
        host = OpenLetters(game);
        Assert.Equal("letter_B", PuzzlePlayer.Instance!.Current!.sprite!.Name);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120));
    }

    /// <summary>The letters game opened from its icon on a 1920 x 1080 launcher, with its music, once the shrink transition has brought it in.</summary>
    internal static HeadlessHost OpenLetters(TestGame game)
    {
        var h = game.Open("Letters", 1920, 1080);
        Assert.Equal(LettersScene.Name, h.World.Scenes.ActiveScene.Name);
        Assert.Equal("musics/letters_bgm", Sound.Players.Music.CurrentlyPlaying);
        Assert.NotNull(GameDirector.Instance);
        Assert.True(h.RunUntil(() => !ShrinkInOut.Instance!.Executing, 60));
        return h;
    }

    private static bool IsDrawn(HeadlessHost h, Component source)
    {
        foreach (ref readonly var c in h.World.Drawing.Last.Scene.Items)
        {
            if (c.Source == source && c.Kind == DrawKind.Particles)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPlaying(string key)
    {
        var clip = Sound.Library!.Get(key);
        var sources = new List<AudioSource>();
        Sound.Players.SFX.SceneObject.GetComponents(sources);
        return sources.Exists(s => s.clip == clip);
    }

    // Pieces wait where a finger reaches them on a 4:3 screen too: inside the 16 x 10 band that
    // 4:3 (16 x 12) and 16:9 and wider (at least 17.8 x 10) all show, clear of the shell's corner buttons.
    private void AssertReachable(SceneObject piece)
    {
        var b = piece.GetComponent<MeshRenderer>()!.WorldBounds;
        output.WriteLine($"{piece.Name}: {b.Min} .. {b.Max}");
        Assert.InRange(b.Min.x, -7.6f, 7.6f);
        Assert.InRange(b.Max.x, -7.6f, 7.6f);
        Assert.InRange(b.Min.y, -4.6f, 4.6f);
        Assert.InRange(b.Max.y, -4.6f, 4.6f);
    }
}
