using System.Collections.Generic;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>The two bite marks of one snack picture: what each bite takes away (a mask) and the edge it leaves.</summary>
public sealed record BiteMarkSet(Sprite? FirstMask, Sprite? FirstEdge, Sprite? SecondMask, Sprite? SecondEdge);

/// <summary>
/// Gives the snack's two mark children the marks of the snack being played, when its puzzle is
/// ready. Each mark hides the part of the snack it covers and draws the bitten edge.
/// </summary>
public sealed class BiteMarks : Component
{
    /// <summary>Marks by snack sprite name.</summary>
    public Dictionary<string, BiteMarkSet> marks = new(System.StringComparer.Ordinal);

    public void OnPuzzleReady(PuzzleReady e)
    {
        var name = PuzzlePlayer.Instance?.Current?.sprite?.Name;
        marks.TryGetValue(name ?? string.Empty, out var set);
        Apply(0, set?.FirstMask, set?.FirstEdge);
        Apply(1, set?.SecondMask, set?.SecondEdge);
    }

    protected override void Awake() => this.Listen<PuzzleReady>(OnPuzzleReady);

    protected override void OnCloned(CloneContext context) => marks = new Dictionary<string, BiteMarkSet>(marks, System.StringComparer.Ordinal);

    private void Apply(int child, Sprite? mask, Sprite? edge)
    {
        if (Transform.ChildCount <= child)
        {
            return;
        }

        var mark = Transform.GetChild(child).SceneObject;
        if (mark.GetComponent<SpriteMask>() is { } m)
        {
            m.sprite = mask;
        }

        if (mark.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sprite = edge;
        }
    }
}
