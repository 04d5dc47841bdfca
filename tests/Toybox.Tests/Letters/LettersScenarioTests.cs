using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Shell;
using Xunit.Abstractions;

namespace Toybox.Tests.Letters;

/// <summary>The letters game played from the launcher the way a child plays it: taps and drags only.</summary>
public sealed class LettersScenarioTests : IDisposable
{
    private readonly string prefsPath = Path.Combine(Path.GetTempPath(), "toybox-letters-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly ITestOutputHelper output;
    private HeadlessHost? host;

    public LettersScenarioTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        host?.Dispose();
        File.Delete(prefsPath);
        File.Delete(prefsPath + ".tmp");
        if (host is not null)
        {
            Assert.Equal(0, Events.ListenerCountIn(host.World));
        }
    }

    [Fact]
    public void A_child_plays_letter_A_from_the_launcher_and_comes_back_to_B()
    {
        host = LaunchApp(prefsPath);
        OpenLettersFromLauncher(host);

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
            DragHome(host, piece);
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
        host = LaunchApp(prefsPath);
        OpenLettersFromLauncher(host);
        Assert.Equal("letter_B", PuzzlePlayer.Instance!.Current!.sprite!.Name);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120));
    }

    /// <summary>The app as it starts: the launcher, with the preferences in <paramref name="prefs"/>.</summary>
    internal static HeadlessHost LaunchApp(string prefs)
    {
        var h = new HeadlessHost(new HeadlessOptions { Width = 1920, Height = 1080, PrefsPath = prefs });
        ToyboxGame.Configure(h.World);
        ToyboxGame.Start(h.World);
        h.RunSeconds(0.5f);
        return h;
    }

    /// <summary>Taps the letters icon where it is on screen and waits for the shrink transition to bring in the game.</summary>
    internal static void OpenLettersFromLauncher(HeadlessHost h)
    {
        var icon = IconOf("Letters");
        h.TapUi(icon);
        var shrink = ShrinkInOut.Instance!;
        Assert.True(shrink.Executing, "the tap did not start the shrink transition");
        Assert.True(h.RunUntil(() => h.World.Scenes.ActiveScene.Name == LettersScene.Name, 60), "the letters scene did not load");
        Assert.Equal("musics/letters_bgm", Sound.Players.Music.CurrentlyPlaying);
        Assert.NotNull(GameDirector.Instance);
        Assert.True(h.RunUntil(() => !shrink.Executing, 60));
    }

    /// <summary>Drags the piece from a point on it to that point shifted by minus the piece's position: home.</summary>
    internal static void DragHome(HeadlessHost h, SceneObject piece)
    {
        var grab = PointOn(piece);
        var p = piece.Transform.Position;
        h.Drag(grab, grab - new Vec2(p.x, p.y), 12);
    }

    /// <summary>A world point inside the piece's touch area: the centre of its outline.</summary>
    internal static Vec2 PointOn(SceneObject piece)
    {
        var collider = piece.GetComponent<PolygonCollider2D>()!;
        var outline = collider.GetPath(0);
        var c = Utils.GetCentroid(outline);
        var world = piece.Transform.TransformPoint(new Vec3(c.x, c.y, 0f));
        return new Vec2(world.x, world.y);
    }

    private static SceneObject IconOf(string game)
    {
        foreach (var child in MainUI.Instance!.iconRoot!.Children)
        {
            if (child.SceneObject.Name == "Icon " + game)
            {
                return child.SceneObject;
            }
        }

        throw new InvalidOperationException("no icon for " + game);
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
