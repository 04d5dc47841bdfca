using System;
using System.Collections;
using System.IO;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Scenery;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Dev;

/// <summary>
/// A puzzle scene that needs no content files: a procedural picture, a small puzzle list, the
/// shadow, the dashed guide, the puzzle controller and the effects. With an author's puzzle list
/// (<see cref="AuthoringOptions.PuzzlesPath"/>, from --puzzles) it plays those puzzles instead. <see cref="Build"/> also plays
/// the puzzles one after the other; <see cref="BuildWithoutDirector"/> leaves loading to the caller.
/// </summary>
public static class TestPuzzleScene
{
    public const string SceneName = "TestPuzzle";

    /// <summary>The layer the puzzle player's cutting line cast looks at: the selected piece's.</summary>
    public const int CutLayerMask = 1 << PuzzlePlayer.SelectedLayer;

    /// <summary>The octagon puzzle: cut in four, recorded as the authoring tool writes recipes.</summary>
    public static readonly string OctagonRecipe =
        "SELECT Snack;" + "CUT " + new Cut(new Vec2(0f, -3f), new Vec2(0f, 3f)) + ";" +
        "SELECT Snack_1;" + "CUT " + new Cut(new Vec2(-3f, 0.25f), new Vec2(3f, 0.25f)) + ";" +
        "SELECT Snack_secondSide_2;" + "CUT " + new Cut(new Vec2(-3f, -0.25f), new Vec2(3f, -0.25f)) + ";";

    /// <summary>The square puzzle: one diagonal cut.</summary>
    public static readonly string SquareRecipe =
        "SELECT Snack;" + "CUT " + new Cut(new Vec2(-3f, -3f), new Vec2(3f, 3f)) + ";";

    /// <summary>The full demo scene: the puzzles load and follow each other by themselves.</summary>
    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(world);
        Create(world, withDirector: true, AuthoredList(world), AuthoringOptions.For(world).FirstPuzzle);
    }

    /// <summary>The scene without anything that loads or starts a puzzle.</summary>
    public static void BuildWithoutDirector(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(world);
        Create(world, withDirector: false, AuthoredList(world), 0);
    }

    /// <summary>The test puzzle list: an octagon in four pieces and a square in two.</summary>
    public static PuzzleList CreatePuzzleList()
    {
        var list = new PuzzleList();
        var octagon = new PuzzleRecord
        {
            sprite = TestPicture.Create("test_octagon", TestPicture.Octagon(1.9f, 0.8f), Rgba.FromHex(0xFFB347), Rgba.FromHex(0xFF6F59)),
            recipe = OctagonRecipe,
            particleColor = Rgba.FromHex(0xFFB347),
            extraParticlesColors = [Rgba.FromHex(0xFF6F59), Rgba.FromHex(0xFFE066)],
        };
        octagon.namedPiecesPositions.Add("Snack_1_1", new Vec3(-5f, -2.5f, 0f));
        octagon.namedPiecesPositions.Add("Snack_1_secondSide_2", new Vec3(-5f, 2.5f, 0f));
        octagon.namedPiecesPositions.Add("Snack_secondSide_2_1", new Vec3(5f, -2.5f, 0f));
        octagon.namedPiecesPositions.Add("Snack_secondSide_2_secondSide_2", new Vec3(5f, 2.5f, 0f));
        list.puzzles.Add(octagon);

        var square = new PuzzleRecord
        {
            sprite = TestPicture.Create("test_square", TestPicture.Square(1.8f), Rgba.FromHex(0x7BDFF2), Rgba.FromHex(0x4D9DE0)),
            recipe = SquareRecipe,
            particleColor = Rgba.FromHex(0x7BDFF2),
        };
        square.namedPiecesPositions.Add("Snack_1", new Vec3(-4.5f, 0f, 0f));
        square.namedPiecesPositions.Add("Snack_secondSide_2", new Vec3(4.5f, 0f, 0f));
        list.puzzles.Add(square);
        return list;
    }

    // The author's saved puzzles (--puzzles PATH), or null for the built-in ones.
    private static PuzzleList? AuthoredList(World world)
    {
        if (AuthoringOptions.For(world).PuzzlesPath is not { } path)
        {
            return null;
        }

        if (!File.Exists(path))
        {
            world.Log.Warning("No puzzle is saved in '" + path + "' yet; playing the built-in test puzzles.");
            return null;
        }

        try
        {
            var list = AuthoredPuzzles.Load(path, world.Log.Error);
            if (list.puzzles.Count > 0)
            {
                return list;
            }

            world.Log.Error("The puzzle list '" + path + "' holds no puzzle; playing the built-in test puzzles.");
        }
        catch (InvalidDataException e)
        {
            world.Log.Error("The puzzle list cannot be played: " + e.Message + " Playing the built-in test puzzles.");
        }

        return null;
    }

    private static void Create(World world, bool withDirector, PuzzleList? authored, int firstPuzzle)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        camera.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = Rgba.FromHex(0xFFF8E7);
        });

        var effects = new SceneObject("VFX");
        effects.AddComponent<VFX>(v => EffectTemplates.Fill(v.library));

        // The whole picture, faint, where the pieces go.
        var shadowObject = new SceneObject("Shadow");
        var shadow = shadowObject.AddComponent<SpriteRenderer>(r =>
        {
            r.color = new Rgba(0.35f, 0.3f, 0.45f, 0.25f);
            r.sortingLayerName = "Default";
        });

        var controller = new SceneObject("PuzzleController");
        controller.AddComponent<PolygonCollider2D>(c =>
        {
            c.pathCount = 1;
            c.SetPath(0, TestPicture.Square(2f));
        });
        controller.AddComponent<PuzzleController>();

        var dashTemplate = SceneObject.CreateTemplate("lineDash");
        dashTemplate.AddComponent<LineRenderer>(l => l.sortingLayerName = "Foreground");
        var guide = new SceneObject("DashedPath");
        guide.Transform.SetParent(controller.Transform);
        var dashed = guide.AddComponent<DashedPath>(d =>
        {
            d.lineDash = dashTemplate;
            d.lineColor = Rgba.FromHex(0x5B4B8A);
        });

        var player = new SceneObject("PuzzlePlayer");
        player.AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = authored ?? CreatePuzzleList();
            p.shadow = shadow;
            p.dashedPath = dashed;
            p.layerMask = CutLayerMask;
        });

        if (withDirector)
        {
            var first = authored is null ? 0 : Math.Clamp(firstPuzzle, 0, authored.puzzles.Count - 1);
            new SceneObject("TestPuzzleDirector").AddComponent<TestPuzzleDirector>(d => d.firstPuzzle = first);
        }

        // Opened by "Try": a way back to the recording.
        if (AuthoringOptions.For(world).Kept is not null)
        {
            new SceneObject("BackToTool").AddComponent<BackToTool>();
        }
    }
}

/// <summary>
/// Plays the test puzzles in turn: load, start when ready, complete when no piece is left, and
/// after the celebration the next one.
/// </summary>
public sealed class TestPuzzleDirector : Component
{
    private const float CelebrationSeconds = 3f;

    /// <summary>The puzzle played first.</summary>
    public int firstPuzzle;

    private int current;
    private bool playing;
    private int refusedInARow;

    public void OnPuzzleReady(PuzzleReady e)
    {
        refusedInARow = 0;
        playing = true;
        Events.Raise(new PuzzleStarted());
    }

    /// <summary>A puzzle that cannot be built (its line is logged) is skipped for the next one.</summary>
    public void OnPuzzleRefused(PuzzleRefused e)
    {
        var player = PuzzlePlayer.Instance;
        var count = player?.puzzleList?.puzzles.Count ?? 0;
        if (player is null || ++refusedInARow >= count)
        {
            return;
        }

        current = (current + 1) % count;
        player.Load(current);
    }

    protected override void Awake()
    {
        this.Listen<PuzzleReady>(OnPuzzleReady);
        this.Listen<PuzzleRefused>(OnPuzzleRefused);
    }

    protected override void Start()
    {
        current = firstPuzzle;
        PuzzlePlayer.Instance?.Load(current);
    }

    protected override void Update()
    {
        var player = PuzzlePlayer.Instance;
        if (!playing || player is null || player.PiecesList.Count > 0)
        {
            return;
        }

        playing = false;
        Events.Raise(new PuzzleCompleted(current, player.Current?.sprite?.Name ?? string.Empty));
        StartRoutine(Next(player));
    }

    private IEnumerator Next(PuzzlePlayer player)
    {
        yield return new WaitForSeconds(CelebrationSeconds);
        Events.Raise(new PuzzleOver());
        var count = player.puzzleList?.puzzles.Count ?? 0;
        current = count == 0 ? 0 : (current + 1) % count;
        player.Load(current);
    }
}

/// <summary>
/// The way back from trying a puzzle to the authoring tool, with the recording as it was: a button
/// in the upper-right corner, or Escape.
/// </summary>
public sealed class BackToTool : Component
{
    public const string Label = "Back to the tool";

    /// <summary>The button, in screen pixels from the top-left corner.</summary>
    public static Rect Button(float screenWidth) => new(screenWidth - 210f, 10f, 200f, PuzzleCreatorTool.ButtonHeight);

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.Escape))
        {
            GoBack();
        }
    }

    protected override void OnGui()
    {
        if (World.Gui.Button(Button(World.ScreenWidth), Label))
        {
            GoBack();
        }
    }

    private void GoBack()
    {
        if (AuthoringOptions.For(World).Kept is not null)
        {
            World.Scenes.Load(PuzzleCreatorScene.Name);
        }
    }
}

/// <summary>Pictures drawn in code: a flat shape with a thick rounded outline and soft stripes.</summary>
public static class TestPicture
{
    public const int Size = 400;
    public const float PixelsPerUnit = 100f;

    /// <summary>A regular-looking octagon: corners at (±flat, ±half) and (±half, ±flat), anticlockwise.</summary>
    public static Vec2[] Octagon(float half, float flat) =>
    [
        new(flat, -half), new(half, -flat), new(half, flat), new(flat, half),
        new(-flat, half), new(-half, flat), new(-half, -flat), new(-flat, -half),
    ];

    /// <summary>A square of half side <paramref name="half"/>, anticlockwise.</summary>
    public static Vec2[] Square(float half) => [new(-half, -half), new(half, -half), new(half, half), new(-half, half)];

    /// <summary>A 400x400 sprite (100 px per unit, pivot in the middle) filled inside <paramref name="shape"/>, which is also its physics shape.</summary>
    public static Sprite Create(string name, Vec2[] shape, Rgba fill, Rgba stripe)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var outline = Rgba.FromHex(0x3D2C5E);
        var px = new byte[Size * Size * 4];
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                // Pixel centre in sprite units; rows run from the top.
                var p = new Vec2(((col + 0.5f) / PixelsPerUnit) - 2f, 2f - ((row + 0.5f) / PixelsPerUnit));
                var inside = EdgeDistance(shape, p);
                if (inside < 0f)
                {
                    continue;
                }

                var band = MathF.Sin((p.x + p.y) * 5f) > 0.55f;
                var c = inside < 0.09f ? outline : band ? stripe : fill;
                var edgeAlpha = Math.Clamp(inside * PixelsPerUnit, 0f, 1f);
                var i = ((row * Size) + col) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(edgeAlpha);
            }
        }

        var texture = new Texture2D(Size, Size, name);
        texture.SetPixels(px);
        var sprite = new Sprite(texture, name, PixelsPerUnit);
        sprite.SetPhysicsShapes([shape]);
        return sprite;
    }

    // Distance to the nearest edge of a convex anticlockwise polygon, negative outside.
    private static float EdgeDistance(Vec2[] shape, Vec2 p)
    {
        var d = float.MaxValue;
        for (var i = 0; i < shape.Length; i++)
        {
            var a = shape[i];
            var b = shape[(i + 1) % shape.Length];
            var e = b - a;
            var len = e.Magnitude;
            var cross = ((e.x * (p.y - a.y)) - (e.y * (p.x - a.x))) / len;
            d = MathF.Min(d, cross);
        }

        return d;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
