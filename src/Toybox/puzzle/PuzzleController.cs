using System.Collections.Generic;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// The puzzle scene's frame: switches its own polygon colliders off while the child plays, and when
/// the puzzle is completed clears the guide dashes, unloads the pieces and shows the completion effect.
/// </summary>
public sealed class PuzzleController : Component
{
    public const string CompleteEffectKey = "puzzle_complete";

    private const float EffectLifetime = 3f;

    public void OnPuzzleStarted(PuzzleStarted e)
    {
        var colliders = new List<PolygonCollider2D>();
        SceneObject.GetComponents(colliders);
        foreach (var c in colliders)
        {
            c.Enabled = false;
        }
    }

    public void OnPuzzleCompleted(PuzzleCompleted e)
    {
        var first = GetComponent<PolygonCollider2D>();
        if (first is not null)
        {
            first.Enabled = true;
        }

        GetComponentInChildren<DashedPath>()?.Clear();
        PuzzlePlayer.Instance?.Unload();

        var library = VFX.Library;
        if (library is not null && library.TryGetValue(CompleteEffectKey, out var template))
        {
            var effect = SceneObject.Instantiate(template, Transform.Position, Quat.Identity);
            SceneObject.Destroy(effect, EffectLifetime);
        }
    }

    protected override void Awake()
    {
        this.Listen<PuzzleStarted>(OnPuzzleStarted);
        this.Listen<PuzzleCompleted>(OnPuzzleCompleted);
    }
}
