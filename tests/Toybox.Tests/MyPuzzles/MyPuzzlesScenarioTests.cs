/*
 * Plays the family puzzles through both roles: an author host cuts and saves a photo, then a
 * second host opens the saved list as the child would. The two share the TestGame, whose
 * PuzzlesPath holds the list, so saving must come before opening. PlayToTheEnd drags each piece
 * home and checks the reward, while ClickScreen and IconNames work the tool's buttons and read the
 * launcher. Game state is reached through static instances such as GameDirector.Instance and
 * MainUI.Instance, which speak for the host in play.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Core;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.MyPuzzles;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Puzzle;
using Toybox.Tests.Shell;

namespace Toybox.Tests.MyPuzzles;

/// <summary>
/// The family puzzles from end to end: a grown-up turns a photo into puzzles with the mouse, and the
/// child finds them in the launcher and plays them by dragging the pieces.
/// </summary>
public sealed class MyPuzzlesScenarioTests : IDisposable
{
    private readonly TestGame game = new();
    /// <summary>
    /// A fresh GUID in the name keeps runs side by side out of each other's folder.
    /// </summary>
    private readonly string photos = Path.Combine(Path.GetTempPath(), "toybox-photos-" + Guid.NewGuid().ToString("N"));

    public MyPuzzlesScenarioTests() => Directory.CreateDirectory(photos);

    public void Dispose()
    {
        game.Dispose();
        Directory.Delete(photos, recursive: true);
    }

    [Fact]
    public void A_photo_cut_by_hand_and_by_the_tool_is_saved_and_the_child_plays_both_from_the_launcher()
    {
        var photo = Path.Combine(photos, "teddy.jpg");
        File.WriteAllBytes(photo, AuthorPhotoTests.Photo(800, 600));

        // The grown-up: the photo opened in the tool, cut in two by hand, the halves dragged aside, Save.
        var author = game.Configure();
        // The path has to be set before the scene is loaded, since the tool takes its picture from
        // it.
        AuthoringOptions.For(author.World).PicturePath = photo;
        author.World.Scenes.Load(PuzzleCreatorScene.Name);
        author.Step(2);
        var tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        Assert.Equal("teddy", tool.sprite!.Name);
        author.Tap(Vec2.Zero);
        author.PressKeys(Key.C);
        // The stroke starts below the photo and ends above it, so one cut gives two halves.
        author.Drag(new Vec2(0.2f, -3f), new Vec2(-0.2f, 3f));
        author.Step();
        // Save refuses a puzzle whose pieces wait where they belong, so they have to be moved
        // first.
        PuzzleSaveTests.MoveAllAside(author);
        PuzzleAuthoringRoundTripTests.ClickSave(author);
        Assert.StartsWith("Saved puzzle 1 (2 pieces)", tool.Status, StringComparison.Ordinal);

        // Restart, and the same photo cut for the author into four.
        ClickScreen(author, PuzzleCreatorTool.TopButton(author.World.ScreenWidth, 1));
        author.Step(2);
        // The restart calls for a fresh lookup of the tool; its empty recipe shows that the first
        // cut is gone.
        tool = SceneObject.FindFirst<PuzzleCreatorTool>()!;
        Assert.Equal(string.Empty, tool.recipe);
        ClickScreen(author, PuzzleCreatorTool.CutForMeButton(author.World.ScreenHeight, 1));
        Assert.True(author.RunUntil(() => !tool.AutoCutting, 120));
        // Nothing is dragged aside this time, so the tool's own cutting must leave the pieces
        // where Save accepts them.
        PuzzleAuthoringRoundTripTests.ClickSave(author);
        Assert.StartsWith("Saved puzzle 2 (4 pieces)", tool.Status, StringComparison.Ordinal);
        author.Dispose();

        // The child: the launcher shows the family's icon; a tap opens the first picture.
        var host = game.Open(MyPuzzlesGame.GameName, 1920, 1080);
        Assert.Equal(MyPuzzlesScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.True(host.RunUntil(() => !ShrinkInOut.Instance!.Executing, 60));
        PlayToTheEnd(host, "teddy", 2);

        // After the whole picture, the next one, and it can be finished too.
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is InitializationGameState, 400), "the next picture did not come");
        // Both puzzles come from the same photo and carry the same name, so only the count of four
        // tells the second from the first.
        PlayToTheEnd(host, "teddy", 4);
    }

    [Fact]
    public void Without_a_saved_puzzle_the_launcher_has_no_family_icon_and_the_scene_goes_home()
    {
        var host = game.Launch();
        host.RunSeconds(TestGame.LauncherSettle);
        Assert.DoesNotContain(IconNames(), n => n == "Icon " + MyPuzzlesGame.GameName);
        // The six other icons must still be there, so the missing one is not just an empty
        // launcher.
        Assert.Equal(6, IconNames().Count);

        // Loads the scene directly, past the launcher that offers no icon for it, to see it find
        // its own way back.
        var direct = game.Launch(scene: MyPuzzlesScene.Name);
        Assert.True(direct.RunUntil(() => direct.World.Scenes.ActiveScene.Name == LauncherScene.Name, 30));
        Assert.Contains(direct.Log.Entries, e => e.Message.StartsWith("My puzzles: no puzzle is saved yet in " + game.PuzzlesPath, StringComparison.Ordinal));

        // Once one is saved, the icon is there the next time the launcher lays out its icons.
        FamilyPuzzles.Seed(game, 1);
        game.Launch().RunSeconds(TestGame.LauncherSettle);
        Assert.Contains(IconNames(), n => n == "Icon " + MyPuzzlesGame.GameName);
    }

    [Fact]
    public void Next_and_previous_go_round_the_family_puzzles_without_storing_anything()
    {
        FamilyPuzzles.Seed(game, 3);
        var host = game.Open(MyPuzzlesGame.GameName);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120));
        Assert.Equal("square0", PuzzlePlayer.Instance!.Current!.sprite!.Name);

        // The saved order is square0, octagon1, square2. Previous from the first wraps to the
        // last, Next from there wraps to the first, and one more Next is an ordinary step.
        foreach (var (button, expected) in new[] { ("Previous Button", "square2"), ("Next Button", "square0"), ("Next Button", "octagon1") })
        {
            host.TapUi(ShellHosts.Ui(MainUI.ApplicationsRoot, button));
            // Both conditions are needed: the new picture may be current before its puzzle is
            // built. The null checks allow for moments in the change when no player or puzzle
            // exists.
            Assert.True(host.RunUntil(() => PuzzlePlayer.Instance?.Current?.sprite?.Name == expected && GameDirector.Instance!.CurrentGameState is PuzzleGameState, 200), "not at " + expected);
            // The fade must be over before the next button is tapped.
            Assert.True(host.RunUntil(() => !FadeToBlack.Instance!.Executing, 120));
        }

        // Passes when there is no preferences file, or when the file does not mention the game.
        Assert.False(File.Exists(game.PrefsPath) && File.ReadAllText(game.PrefsPath).Contains("MyPuzzles", StringComparison.Ordinal));
    }

    private static void PlayToTheEnd(HeadlessHost host, string picture, int pieces)
    {
        var player = PuzzlePlayer.Instance!;
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120), "the puzzle was not built");
        Assert.Equal(picture, player.Current!.sprite!.Name);
        Assert.Equal(pieces, player.PiecesList.InitialCount);
        // One renderer serves both stages: it shows the silhouette during play and turns white,
        // its true colours, when the puzzle is done.
        var shadow = SceneObject.Find("Picture")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(PuzzleGame.PuzzleGameScene.SilhouetteColor, shadow.color);

        host.RunSeconds(1.5f);
        var completed = 0;
        void OnCompleted(PuzzleCompleted e) => completed++;
        // Events is static, so the listener is removed in the finally block; otherwise a failed
        // assert would leave it counting in later tests.
        Events.AddListener<PuzzleCompleted>(OnCompleted);
        try
        {
            // The keys are the names of the pieces' scene objects, which is how each piece is
            // found. Each one's home is the origin, whatever its shape.
            foreach (var key in player.Current.namedPiecesPositions.Keys)
            {
                var piece = SceneObject.Find(key)!;
                host.DragHome(piece);
                Assert.Equal(Vec3.Zero, piece.Transform.Position);
            }

            // The whole picture in colour, with confetti.
            Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is RewardGameState, 5));
            // The event must come once for the whole puzzle, not once for each piece.
            Assert.Equal(1, completed);
            Assert.Equal(Rgba.White, shadow.color);
            Assert.True(shadow.GetComponent<PictureController>()!.confetti.IsAlive());
        }
        finally
        {
            Events.RemoveListener<PuzzleCompleted>(OnCompleted);
        }
    }

    private static List<string> IconNames()
    {
        var names = new List<string>();
        foreach (var child in MainUI.Instance!.iconRoot!.Children)
        {
            if (child.SceneObject.IsAlive())
            {
                names.Add(child.SceneObject.Name);
            }
        }

        return names;
    }

    private static void ClickScreen(HeadlessHost host, Rect guiRect)
    {
        // A GUI rectangle counts y down from the top, the pointer up from the bottom. On a screen
        // 1080 high, a button at y 20 with height 40 has its middle at 1080 - 40 = 1040.
        var at = new Vec2(guiRect.x + (guiRect.width / 2), host.World.ScreenHeight - (guiRect.y + (guiRect.height / 2)));
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = at, PointerHeld = true });
        // Press and release go in separate frames, and the two steps below consume both.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = at, PointerHeld = false });
        host.Step(2);
    }
}
