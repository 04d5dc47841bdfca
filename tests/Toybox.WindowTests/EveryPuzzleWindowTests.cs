using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Dev;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;
using Toybox.RaylibBackend;
using Toybox.Shell;
using FamilyDirector = Toybox.Games.MyPuzzles.GameDirector;
using LettersDirector = Toybox.Games.Letters.GameDirector;
using LettersScene = Toybox.Games.Letters.LettersScene;
using MyPuzzlesScene = Toybox.Games.MyPuzzles.MyPuzzlesScene;
using SnackDirector = Toybox.Games.Snack.GameDirector;
using SnackScene = Toybox.Games.Snack.SnackScene;

namespace Toybox.WindowTests;

/// <summary>
/// Every shipped puzzle, letters and snacks, and a family puzzle cut from a photo, opened in the real window one after the other with the
/// shell's next arrow, at 4:3 and at 16:9: each waiting piece must show its own part of its
/// picture. A piece whose pixels are the scene's without it is one a child cannot see, though
/// autoplay (which knows where it is) still finishes the puzzle.
/// </summary>
[Collection("window")]
public sealed class EveryPuzzleWindowTests : IDisposable
{
    // Fixed steps longer than a frame: only the look once the pieces have grown matters here.
    private const float Step = 1f / 30f;

    // Of the pixels where a piece's picture is opaque, at least this share must change when the
    // piece is taken away (the shipped pieces show 96 % and more; a piece showing its picture
    // shifted by a tenth of its size shows under 80 %, an invisible one nothing).
    private const float ShownShare = 0.9f;

    private readonly RaylibPlatform platform;
    private readonly (int X, int Y, int Width, int Height) before;
    private readonly Dictionary<string, byte[]> alphaOf = new(StringComparer.Ordinal);
    private readonly WindowGame game;
    private World? world;

    public EveryPuzzleWindowTests(WindowFixture fixture)
    {
        platform = fixture.Platform;
        platform.InjectPointer(new Vec2(-100, -100));
        before = platform.WindowBounds;
        game = new WindowGame(platform);
    }

    public void Dispose()
    {
        platform.PlaceWindow(before.X, before.Y, before.Width, before.Height);
        world?.RunFrame(Step);
        game.Dispose();
    }

    [WindowFact]
    public void Every_waiting_piece_shows_its_picture_at_4_3() => EveryPuzzle(960, 720, "4x3");

    [WindowFact]
    public void Every_waiting_piece_shows_its_picture_at_16_9() => EveryPuzzle(1280, 720, "16x9");

    private void EveryPuzzle(int width, int height, string shape)
    {
        platform.PlaceWindow(before.X, before.Y, width, height);
        var problems = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        SaveFamilyPuzzle();
        foreach (var scene in new[] { LettersScene.Name, SnackScene.Name, MyPuzzlesScene.Name })
        {
            world = game.Launch(seed: 1, scene);
            Assert.True(RunUntil(() => PuzzlePlayer.Instance?.puzzleList is not null, 5f), scene + " opened");
            var count = PuzzlePlayer.Instance!.puzzleList!.puzzles.Count;
            Assert.True(count > 0, scene + " has puzzles");
            for (var i = 0; i < count; i++)
            {
                if (i > 0)
                {
                    var leaving = PuzzlePlayer.Instance;
                    MainUI.Instance!.LoadNext();
                    Assert.True(RunUntil(() => PuzzlePlayer.Instance is { } p && !ReferenceEquals(p, leaving), 5f), $"{scene}: the next arrow opened another puzzle after {i}");
                }

                Assert.True(RunUntil(PiecesWaiting, 10f), $"{scene}: puzzle {i + 1} of {count} was built and its pieces grew");
                var current = PuzzlePlayer.Instance!.Current!;
                seen.Add(current.sprite!.Name);
                CheckPieces(current, shape, problems);
                if (scene == MyPuzzlesScene.Name)
                {
                    WindowRun.Shot(platform, $"mypuzzles-{shape}-waiting");
                }
            }
        }

        Assert.Equal(37, seen.Count);
        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
        Assert.Empty(world!.Errors);
    }

    // A family puzzle as a grown-up makes one: a photo-like picture (the memory game's night, a
    // 1920 x 1080 rectangle scaled down) cut for them into four and saved, the pieces where the tool laid them.
    private void SaveFamilyPuzzle()
    {
        using var author = new HeadlessHost();
        var picture = AuthoredPuzzles.LoadPicture(Path.Combine(ContentLibrary.FindRoot()!, "sprites", "memory", "backdrop_night.png"));
        var tool = PuzzleCreatorScene.Create(author.World, picture);
        author.Step(2);
        tool.CutForMe(4);
        Assert.True(author.RunUntil(() => !tool.AutoCutting, 120), "Cut for me did not finish");
        var saved = AuthoredPuzzles.Save(tool, game.PuzzlesPath);
        Assert.True(saved.Saved, saved.Message);
    }

    // In the puzzle state, the fade over, with every named piece started (placed pieces are at
    // full size until they start and shrink to grow into view) and grown.
    private static bool PiecesWaiting()
    {
        var inPuzzle = LettersDirector.Instance?.CurrentGameState is Toybox.Games.Letters.PuzzleGameState ||
                       SnackDirector.Instance?.CurrentGameState is Toybox.Games.Snack.PuzzleGameState ||
                       FamilyDirector.Instance?.CurrentGameState is Toybox.Games.MyPuzzles.PuzzleGameState;
        if (!inPuzzle || FadeToBlack.Instance is { Executing: true } || PuzzlePlayer.Instance is not { Current: { } current } player ||
            player.PiecesList.Count != player.PiecesList.InitialCount)
        {
            return false;
        }

        foreach (var name in current.namedPiecesPositions.Keys)
        {
            if (SceneObject.Find(name) is not { } piece || piece.Transform.LocalScale.x < 1f)
            {
                return false;
            }
        }

        return true;
    }

    private void CheckPieces(Toybox.Puzzle.Puzzle current, string shape, List<string> problems)
    {
        var sprite = current.sprite!;

        // The last growth step sets full size after that frame was drawn: draw one at full size.
        world!.RunFrame(0f);
        var shown = Read();
        foreach (var name in current.namedPiecesPositions.Keys)
        {
            var piece = SceneObject.Find(name)!;
            var renderer = piece.GetComponent<MeshRenderer>()!;
            renderer.Enabled = false;

            // No time passes: the sun and the clouds keep still, and only the piece is gone.
            world!.RunFrame(0f);
            var without = Read();
            renderer.Enabled = true;
            var (ink, changed, elsewhere) = Compare(shown, without, sprite, piece);
            var share = ink == 0 ? 0f : (float)changed / ink;
            if (share < ShownShare || elsewhere > 0)
            {
                problems.Add($"{sprite.Name} {name} at {piece.Transform.Position}: {changed} of {ink} sampled pixels of its picture show ({share:P0}); {elsewhere} changed away from it");
                WindowRun.Shot(platform, $"puzzle-{shape}-{sprite.Name}-{name}-missing");
            }
        }

        world!.RunFrame(Step);
    }

    // Where the piece's own part of its picture is opaque on screen, how many of those pixels
    // differ between the frame with the piece and the frame without it, and how many pixels away
    // from the piece differ (none may: the two frames must differ by the piece alone).
    private (int Ink, int Changed, int Elsewhere) Compare(Pixels shown, Pixels without, Sprite sprite, SceneObject piece)
    {
        var cam = Camera.Main!;
        var outline = piece.GetComponent<MeshFilter>()!.mesh!.Vertices;
        var at = piece.Transform.Position;
        var screen = new Vec2[outline.Length];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < outline.Length; i++)
        {
            var s = cam.WorldToScreenPoint(outline[i] + at);
            screen[i] = new Vec2(s.x, s.y);
            x0 = MathF.Min(x0, s.x);
            y0 = MathF.Min(y0, s.y);
            x1 = MathF.Max(x1, s.x);
            y1 = MathF.Max(y1, s.y);
        }

        var alpha = Alpha(sprite);
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        var b = sprite.Bounds;
        int ink = 0, changed = 0;
        for (var sy = (int)y0; sy <= (int)y1; sy += 2)
        {
            for (var sx = (int)x0; sx <= (int)x1; sx += 2)
            {
                var row = shown.Height - 1 - sy;
                if (sx < 0 || sx >= shown.Width || row < 0 || row >= shown.Height || !Inside(screen, new Vec2(sx + 0.5f, sy + 0.5f)))
                {
                    continue;
                }

                var local = cam.ScreenToWorldPoint(new Vec3(sx + 0.5f, sy + 0.5f, 0f)) - at;
                var tx = (int)((local.x - b.Min.x) / (b.Max.x - b.Min.x) * tw);
                var ty = (int)((b.Max.y - local.y) / (b.Max.y - b.Min.y) * th);
                if (tx < 0 || tx >= tw || ty < 0 || ty >= th || alpha[(ty * tw) + tx] < 200)
                {
                    continue;
                }

                ink++;
                var (r0, g0, b0, _) = shown.At(sx, row);
                var (r1, g1, b1, _) = without.At(sx, row);
                if (Differs(shown, without, sx, row))
                {
                    changed++;
                }
            }
        }

        var elsewhere = 0;
        for (var row = 0; row < shown.Height; row += 4)
        {
            var sy = shown.Height - 1 - row;
            for (var sx = 0; sx < shown.Width; sx += 4)
            {
                var near = sx >= x0 - 4 && sx <= x1 + 4 && sy >= y0 - 4 && sy <= y1 + 4;
                if (!near && Differs(shown, without, sx, row))
                {
                    elsewhere++;
                }
            }
        }

        return (ink, changed, elsewhere);
    }


    private static bool Differs(Pixels a, Pixels b, int x, int row)
    {
        var (r0, g0, b0, _) = a.At(x, row);
        var (r1, g1, b1, _) = b.At(x, row);
        return Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 30;
    }

    // A convex outline of either turning.
    private static bool Inside(Vec2[] polygon, Vec2 p)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var c = polygon[(i + 1) % polygon.Length];
            var cross = ((c.x - a.x) * (p.y - a.y)) - ((c.y - a.y) * (p.x - a.x));
            if (MathF.Abs(cross) < 1e-6f)
            {
                continue;
            }

            var s = cross > 0 ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }

            sign = s;
        }

        return sign != 0;
    }

    private byte[] Alpha(Sprite sprite)
    {
        if (!alphaOf.TryGetValue(sprite.Name, out var alpha))
        {
            var png = PngImage.Load(sprite.Texture.SourcePath!);
            alpha = new byte[png.Width * png.Height];
            for (var i = 0; i < alpha.Length; i++)
            {
                alpha[i] = png.Rgba[(i * 4) + 3];
            }

            alphaOf[sprite.Name] = alpha;
        }

        return alpha;
    }

    private Pixels Read()
    {
        var data = platform.ReadPixels(out var w, out var h);
        return new Pixels(data, w, h);
    }

    private bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds / Step; i++)
        {
            world!.RunFrame(Step);
            if (condition())
            {
                return true;
            }
        }

        return false;
    }
}
