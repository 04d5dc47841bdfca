using System;
using System.Collections;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.SpriteCut;

namespace Toybox.Puzzle;

/// <summary>
/// Turns a <see cref="Puzzle"/> into a playable puzzle: creates the invisible picture object
/// "Snack", draws its outline as dashes, replays the recipe one line per frame (cutting with the
/// sprite cutter), then puts the named pieces at their waiting positions and raises
/// <see cref="PuzzleReady"/>. A puzzle that cannot be built (a recipe the reader accepted but
/// whose cuts make no pieces, a picture whose outline does not fit it) is taken away again with one
/// line, "Puzzle refused: …", and <see cref="PuzzleRefused"/> is raised a frame later, so the game
/// goes on to the next. One per puzzle scene.
/// </summary>
public sealed class PuzzlePlayer : Singleton<PuzzlePlayer>
{
    public const string PictureName = "Snack";

    /// <summary>Appended to the name of the side of a cut that is the object that was cut.</summary>
    public const string FirstSideSuffix = "_1";

    /// <summary>Appended to the name of the side of a cut that is the new copy.</summary>
    public const string SecondSideSuffix = "_2";
    public const string PieceTag = "Piece";
    public const int SelectedLayer = 8;

    private const string SelectKeyword = "SELECT";
    private const string CutKeyword = "CUT";

    public PuzzleList? puzzleList;

    /// <summary>The renderer of the picture object being cut; replaced at every load.</summary>
    public SpriteRenderer? target;

    /// <summary>Shows the whole picture while the child plays; gets the puzzle's sprite at every load.</summary>
    public SpriteRenderer? shadow;

    public DashedPath? dashedPath;

    /// <summary>The layers the cutting line cast looks at.</summary>
    public int layerMask;

    /// <summary>The piece chosen by the last "SELECT" line.</summary>
    public SceneObject? selected;

    /// <summary>The puzzle loaded last.</summary>
    public Puzzle? Current { get; private set; }

    public PiecesList PiecesList { get; private set; } = new();

    /// <summary>Starts loading puzzle <paramref name="puzzleIndex"/>; the recipe's first line is handled within this call.</summary>
    public void Load(int puzzleIndex) => StartRoutine(Refusing(LoadRoutine(puzzleIndex), puzzleIndex));

    /// <summary>Destroys every piece (at the end of the frame) and resets the counts.</summary>
    public void Unload()
    {
        foreach (var piece in SceneObject.FindAllWithTag(PieceTag))
        {
            SceneObject.Destroy(piece);
        }

        PiecesList.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        this.Listen<PieceDropped>(PiecesList.OnPieceDropped);
    }

    protected override void OnCloned(CloneContext context) => PiecesList = new PiecesList();

    // Runs the build step by step; a step that fails ends it, takes away what it made and says so.
    private IEnumerator Refusing(IEnumerator build, int puzzleIndex)
    {
        while (true)
        {
            string? problem = null;
            try
            {
                if (!build.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }

            if (problem is not null)
            {
                var name = (uint)puzzleIndex < (uint)(puzzleList?.puzzles.Count ?? 0) ? puzzleList!.puzzles[puzzleIndex].sprite?.Name : null;
                var line = "Puzzle refused: puzzle " + puzzleIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + (name is null ? string.Empty : " (" + name + ")") + " cannot be built: " + problem;
                World.Log.Error(line);
                TakeAway();

                // A frame later, so that a game moving on to the next puzzle starts it in a routine of its own.
                yield return null;
                Events.Raise(new PuzzleRefused(puzzleIndex, problem));
                yield break;
            }

            yield return build.Current;
        }
    }

    // Everything a build that failed left: its pieces, the picture it was cutting and the guide.
    private void TakeAway()
    {
        Unload();
        if (target.IsAlive() && target.SceneObject.Name == PictureName)
        {
            SceneObject.Destroy(target.SceneObject);
        }

        dashedPath?.Clear();
        selected = null;
        Current = null;
    }

    private IEnumerator LoadRoutine(int puzzleIndex)
    {
        var picture = new SceneObject(PictureName);
        target = picture.AddComponent<SpriteRenderer>();
        target.sortingLayerName = "Foreground";
        target.sortingOrder = 10;
        target.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        target.color = new Rgba(1f, 1f, 1f, 0f);
        foreach (var old in picture.GetComponents<PolygonCollider2D>())
        {
            SceneObject.Destroy(old);
        }

        var list = puzzleList ?? throw new InvalidOperationException("PuzzlePlayer on '" + Name + "' has no puzzle list.");
        if ((uint)puzzleIndex >= (uint)list.puzzles.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(puzzleIndex), puzzleIndex, "The puzzle list has " + list.puzzles.Count + " puzzles.");
        }

        var puzzle = list.puzzles[puzzleIndex];
        Current = puzzle;
        target.sprite = puzzle.sprite;
        if (shadow is not null)
        {
            shadow.sprite = puzzle.sprite;
        }

        dashedPath?.Clear();
        if (puzzle.sprite is { } sprite && dashedPath is not null)
        {
            for (var i = 0; i < sprite.PhysicsShapeCount; i++)
            {
                dashedPath.LoadPath(sprite.GetPhysicsShape(i), loop: true, mask: null);
            }
        }

        picture.AddComponent<PolygonCollider2D>();

        var lines = Recipe.SplitLines(puzzle.recipe);
        for (var lineIndex = 0; lineIndex < lines.Length; lineIndex++)
        {
            var line = lines[lineIndex];
            if (line.StartsWith(SelectKeyword, StringComparison.Ordinal))
            {
                Select(line, lineIndex);
            }
            else if (line.StartsWith(CutKeyword, StringComparison.Ordinal) && selected.IsAlive())
            {
                if (line.Length < 4)
                {
                    throw RecipeError(lineIndex, line, "a CUT line needs a cut after the keyword");
                }

                var cut = Cut.Parse(line.Substring(4));
                dashedPath?.LoadPath([cut.start, cut.end], loop: false, mask: selected.GetComponent<Collider2D>());
                LineCastCut(cut.start, cut.end, layerMask);
            }

            yield return null;
        }

        var count = 0;
        foreach (var name in puzzle.namedPiecesPositions.Keys)
        {
            var piece = SceneObject.Find(name)
                        ?? throw new InvalidOperationException("Puzzle " + puzzleIndex + ": no piece named '" + name + "' to place; check the recipe's names.");
            piece.Transform.Position = puzzle.namedPiecesPositions[name];
            PieceReady(piece);
            count++;
        }

        PiecesList.InitialCount = count;
        Events.Raise(new PuzzleReady());
    }

    private void Select(string line, int lineIndex)
    {
        var fields = line.Split(' ');
        if (fields.Length < 2)
        {
            throw RecipeError(lineIndex, line, "a SELECT line needs a piece name after one space");
        }

        foreach (var piece in SceneObject.FindAllWithTag(PieceTag))
        {
            piece.Layer = 0;
        }

        var name = fields[1];
        selected = SceneObject.Find(name) ?? throw RecipeError(lineIndex, line, "no piece is named '" + name + "'");
        selected.Layer = SelectedLayer;
    }

    private void LineCastCut(Vec2 lineStart, Vec2 lineEnd, int mask)
    {
        var hits = new List<RaycastHit2D>();
        World.Physics.Linecast(lineStart, lineEnd, hits, mask);
        var toCut = new List<SceneObject>();
        foreach (var hit in hits)
        {
            var obj = hit.collider.SceneObject;
            if (obj.GetComponent<SpriteRenderer>() is not null || obj.GetComponent<MeshRenderer>() is not null)
            {
                toCut.Add(obj);
            }
        }

        foreach (var obj in toCut)
        {
            var output = SpriteCutter.Cut(new SpriteCutterInput
            {
                lineStart = lineStart,
                lineEnd = lineEnd,
                sceneObject = obj,
                dontCutColliders = false,
                objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY,
            }, World.Log);
            if (output?.firstSideObject is not { } first || output.secondSideObject is not { } second)
            {
                continue;
            }

            first.Tag = PieceTag;
            second.Tag = PieceTag;
            first.Name += FirstSideSuffix;
            second.Name += SecondSideSuffix;
        }
    }

    private static void PieceReady(SceneObject piece)
    {
        piece.AddComponent<PieceController>();
        var renderer = piece.GetComponent<MeshRenderer>()
                       ?? throw new InvalidOperationException("Piece '" + piece.Name + "' is not a cut piece (it has no mesh renderer).");
        renderer.material.Color = Rgba.White;
        Events.Raise(new PieceReady(piece));
    }

    private static FormatException RecipeError(int lineIndex, string line, string problem) =>
        new("Recipe line " + (lineIndex + 1) + " \"" + line + "\": " + problem + ".");
}
