using System;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.Tests.Puzzle;

namespace Toybox.Tests.Letters;

/// <summary>
/// Nothing a child must reach or see is cut off at any window shape: the pieces where they wait,
/// the finished letter and the lion at the reward, from tall and narrow windows to 21:9.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(640, 800, 500, 700)]
    [InlineData(800, 600, 600, 800)]
    [InlineData(1280, 800, 1024, 768)]
    [InlineData(1920, 1080, 2560, 1080)]
    [InlineData(1080, 1920, 700, 700)]
    public void The_pieces_the_letter_and_the_lion_are_on_screen(int width, int height, int resizedWidth, int resizedHeight)
    {
        var host = game.Launch(width, height, LettersScene.Name, mute: true);
        Assert.True(host.RunUntil(() => GameDirector.Instance?.CurrentGameState is PuzzleGameState, 300), "the puzzle was not built");
        host.RunSeconds(1.2f);

        var keys = PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys;
        foreach (var key in keys)
        {
            AssertOnScreen(host, SceneObject.Find(key)!.GetComponent<MeshRenderer>()!, key);
        }

        // The window changes shape while the pieces wait: they are still all in view.
        host.Platform.ScreenWidth = resizedWidth;
        host.Platform.ScreenHeight = resizedHeight;
        host.Step();
        foreach (var key in keys)
        {
            AssertOnScreen(host, SceneObject.Find(key)!.GetComponent<MeshRenderer>()!, key + " after the resize");
        }

        foreach (var key in keys)
        {
            host.DragHome(SceneObject.Find(key)!);
        }

        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is RewardGameState, 5));
        var letter = SceneObject.Find("Letter")!;
        Assert.True(host.RunUntil(() => letter.Transform.Position == LetterController.AsidePosition, 90), "the letter did not glide aside");
        host.RunSeconds(0.5f);
        AssertOnScreen(host, letter.GetComponent<SpriteRenderer>()!, "the letter");
        var lion = LionManager.Instance!.lion!;
        Assert.True(lion.ActiveSelf);
        foreach (var part in lion.GetComponentsInChildren<SpriteRenderer>())
        {
            AssertOnScreen(host, part, "the lion's " + part.SceneObject.Name);
        }
    }

    // The drawn bounds, through the camera, inside both the window and the part of it the scene is drawn in.
    private static void AssertOnScreen(HeadlessHost host, Renderer renderer, string what)
    {
        var camera = host.World.Cameras.Main!;
        var b = renderer.WorldBounds;
        var lo = camera.WorldToScreenPoint(b.Min);
        var hi = camera.WorldToScreenPoint(b.Max);
        var view = camera.PixelRect;
        var inside = lo.x >= -0.5f && lo.y >= -0.5f && hi.x <= host.Platform.ScreenWidth + 0.5f && hi.y <= host.Platform.ScreenHeight + 0.5f &&
                     lo.x >= view.x - 0.5f && lo.y >= view.y - 0.5f && hi.x <= view.xMax + 0.5f && hi.y <= view.yMax + 0.5f;
        Assert.True(inside, $"{what} is drawn at {lo}..{hi}, outside the view {view.x},{view.y} {view.width}x{view.height} of a {host.Platform.ScreenWidth}x{host.Platform.ScreenHeight} window");
    }
}
