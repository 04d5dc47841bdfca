using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Shell;

namespace Toybox.Games.Snack;

/// <summary>
/// The whole snack: a dark silhouette behind the pieces while the child plays, the snack itself
/// above everything once it is finished and can be fed, then bitten twice and eaten, each bite
/// with a burst of crumbs in the snack's colours. Child 0 and child 1 are the two bite marks.
/// </summary>
public sealed class SnackController : Component
{
    public const string BiteEffectKey = "snack_bite";
    public const int SilhouetteOrder = PuzzleGameScene.SilhouetteOrder;
    public const int FeedingOrder = 20;
    public const float EffectLifetime = 2f;

    public static readonly Rgba SilhouetteColor = PuzzleGameScene.SilhouetteColor;

    /// <summary>The colour of the crumbs of bite <paramref name="index"/> (1 to 3) of <paramref name="puzzle"/>.</summary>
    public static Rgba BiteColor(Puzzle.Puzzle puzzle, int index)
    {
        System.ArgumentNullException.ThrowIfNull(puzzle);
        var extra = puzzle.extraParticlesColors;
        return index >= 2 && extra is { Length: >= 2 } ? extra[index - 2] : puzzle.particleColor;
    }

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e)
    {
        // A snack nobody ate (no friend could) is no longer draggable once it is a silhouette again.
        if (GetComponent<FeedingBehaviour>() is { } feeding)
        {
            SceneObject.Destroy(feeding);
        }

        PuzzleGameScene.BackToSilhouette(this);
    }

    public void OnExitPuzzleGameState(ExitGameStateEvent<PuzzleGameState> e)
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = Rgba.White;
            renderer.sortingOrder = FeedingOrder;
            FitCollider(renderer.sprite);
        }

        SceneObject.AddComponent<FeedingBehaviour>();
    }

    public void OnFirstBite(SnackFirstBite e)
    {
        ShowMark(0, true);
        DropVFX(1);
    }

    public void OnSecondBite(SnackSecondBite e)
    {
        ShowMark(1, true);
        DropVFX(2);
    }

    public void OnLastBite(SnackLastBite e)
    {
        ShowMark(0, false);
        ShowMark(1, false);
        Transform.LocalScale = Vec3.Zero;
        DropVFX(3);
    }

    /// <summary>Crumbs of bite <paramref name="index"/> (1, 2 or 3) at the snack, in the puzzle's colour for that bite.</summary>
    public void DropVFX(int index)
    {
        var library = VFX.Library;
        if (library is null)
        {
            return;
        }

        // A scene whose library lacks the crumbs is told in the log; the bite goes on without them.
        if (!library.TryGetValue(BiteEffectKey, out var template))
        {
            World.Log.Warning("SnackController: the effects library has no '" + BiteEffectKey + "'.");
            return;
        }

        if (template is null)
        {
            return;
        }

        var crumbs = SceneObject.Instantiate(template, Transform.Position, Quat.Identity);
        if (PuzzlePlayer.Instance is { Current: { } puzzle })
        {
            if (crumbs.GetComponent<ParticleSystem>() is { } particles)
            {
                particles.startColor = BiteColor(puzzle, index);
                particles.startColors = null;
            }

            if (SettingsUI.vibrate)
            {
                Handheld.Vibrate(World);
            }
        }

        SceneObject.Destroy(crumbs, EffectLifetime);
    }

    protected override void Awake()
    {
        this.Listen<SnackFirstBite>(OnFirstBite);
        this.Listen<SnackSecondBite>(OnSecondBite);
        this.Listen<SnackLastBite>(OnLastBite);
        this.Listen<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        this.Listen<ExitGameStateEvent<PuzzleGameState>>(OnExitPuzzleGameState);
        ShowMark(0, false);
        ShowMark(1, false);
    }

    private void ShowMark(int child, bool shown)
    {
        if (Transform.ChildCount > child)
        {
            Transform.GetChild(child).SceneObject.SetActive(shown);
        }
    }

    // The picture changes with every puzzle; the touch and overlap area follows its outline.
    private void FitCollider(Sprite? sprite)
    {
        if (sprite is null || sprite.PhysicsShapeCount == 0 || GetComponent<PolygonCollider2D>() is not { } collider)
        {
            return;
        }

        collider.pathCount = sprite.PhysicsShapeCount;
        for (var i = 0; i < sprite.PhysicsShapeCount; i++)
        {
            collider.SetPath(i, sprite.GetPhysicsShape(i));
        }
    }
}
