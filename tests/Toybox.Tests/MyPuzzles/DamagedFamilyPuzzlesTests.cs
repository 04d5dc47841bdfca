/*
 * Harms one stored file of a family's puzzles and checks that the game or the launcher carries on.
 * The constructor saves two puzzles, square0 and octagon1, and xUnit makes a new instance for each
 * case, so every case starts from whole files. Each test does its damage before it opens the game,
 * because the files have to be bad when they are first read. Damage changes the file, and Watched
 * puts a time limit on the runs that could block.
 */
using System;
using System.IO;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using Toybox.Engine;
using Toybox.Games.MyPuzzles;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Reliability;

namespace Toybox.Tests.MyPuzzles;

/// <summary>
/// A family's saved puzzles damaged on disk (a picture deleted or cut short by a full disk, the list
/// overwritten or replaced by something that is no file): one line names what is wrong, what can
/// still be played is played, and the launcher never stops at it.
/// </summary>
[Collection(ReliabilityRuns.Name)]
public sealed class DamagedFamilyPuzzlesTests : IDisposable
{
    private readonly TestGame game = new();

    public DamagedFamilyPuzzlesTests() => FamilyPuzzles.Seed(game, 2);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("square0.png", "missing")]
    [InlineData("square0.png", "truncated")]
    [InlineData("square0.png", "garbage")]
    [InlineData("square0.sprite.json", "garbage")]
    [InlineData("square0.png", "pipe")]
    public async Task A_damaged_picture_is_named_and_the_other_puzzle_is_played(string file, string kind)
    {
        Damage(file, kind);
        await Watched(() =>
        {
            var host = game.Open(MyPuzzlesGame.GameName);
            Assert.True(host.RunUntil(() => GameDirector.Instance?.CurrentGameState is PuzzleGameState, 200), "no puzzle was built");
            // Puzzle square0 is first in the list, so reaching octagon1 shows that the damaged one
            // was passed over.
            Assert.Equal("octagon1", PuzzlePlayer.Instance!.Current!.sprite!.Name);
            Assert.Contains(host.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("square0", StringComparison.Ordinal));
            // The damage may be logged as a warning, but must not surface as an error of the
            // world.
            Assert.Empty(host.World.Errors);
        });
    }

    [Fact]
    public void A_puzzle_from_an_older_list_with_its_pieces_at_home_is_refused_and_the_other_is_played()
    {
        // Lists saved before Save refused them can hold a puzzle whose pieces wait where they belong.
        var list = JsonNode.Parse(File.ReadAllText(game.PuzzlesPath))!;
        // Index 0 is square0, the first puzzle saved. A piece belongs at the origin, so writing 0,
        // 0, 0 for each one puts them all at home.
        var values = list["puzzles"]![0]!["namedPiecesPositions"]!["_Values"]!.AsArray();
        for (var i = 0; i < values.Count; i++)
        {
            values[i] = new JsonArray(0, 0, 0);
        }

        File.WriteAllText(game.PuzzlesPath, list.ToJsonString());
        var host = game.Open(MyPuzzlesGame.GameName);
        Assert.True(host.RunUntil(() => GameDirector.Instance?.CurrentGameState is PuzzleGameState, 200), "no puzzle was built");
        Assert.Equal("octagon1", PuzzlePlayer.Instance!.Current!.sprite!.Name);
        // The refused puzzle is taken out of the list, not just skipped when the first one is
        // chosen.
        Assert.Single(PuzzlePlayer.Instance.puzzleList!.puzzles);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Puzzle refused: the puzzle of 'square0'", StringComparison.Ordinal) && e.Message.Contains("waiting where it belongs", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("pipe")]
    public async Task A_damaged_list_is_named_and_the_launcher_goes_on_without_the_family_icon(string kind)
    {
        Damage(AuthoredPuzzles.DefaultFileName, kind);
        await Watched(() =>
        {
            var host = game.Launch();
            host.RunSeconds(TestGame.LauncherSettle);
            Assert.Equal(LauncherScene.Name, host.World.Scenes.ActiveScene.Name);
            // A destroyed icon may still be among the children, so only living ones count.
            Assert.DoesNotContain(MainUI.Instance!.iconRoot!.Children, c => c.SceneObject.IsAlive() && c.SceneObject.Name == "Icon " + MyPuzzlesGame.GameName);
            Assert.Contains(host.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(AuthoredPuzzles.DefaultFileName, StringComparison.Ordinal));
            Assert.Empty(host.World.Errors);
        });
    }

    private void Damage(string file, string kind)
    {
        var path = Path.Combine(Path.GetDirectoryName(game.PuzzlesPath)!, file);
        // Without this check a mistyped file name could leave the puzzles whole and the test
        // proving nothing.
        Assert.True(File.Exists(path), path);
        var bytes = File.ReadAllBytes(path);
        switch (kind)
        {
            case "missing":
                File.Delete(path);
                break;
            case "truncated":
                // Keeps the first third: 900 bytes become 300, so the start of the file is still
                // genuine.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
                break;
            case "garbage":
                var noise = new byte[bytes.Length];
                // The seed is the length of the file's name, not of its content: "square0.png"
                // gives 11. The noise is therefore the same in each run.
                new Random(file.Length).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            // Reached by "pipe". The file goes first, because the pipe takes over its path.
            default:
                File.Delete(path);
                HostileContent.MakeFifo(path);
                break;
        }
    }

    // A watchdog, not a speed check: a pipe opened for reading waits for a writer that never comes.
    private static async Task Watched(Action play)
    {
        // The play runs on a pool thread, so a blocked read there cannot stop this method from
        // reaching its limit.
        var run = Task.Run(play);
        Assert.True(run == await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))), "the game hung on the damaged file");
        // WhenAny does not throw when the play fails; awaiting the finished task brings its failed
        // assert out to the test.
        await run;
    }
}
