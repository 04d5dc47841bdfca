using System.Collections;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Scenery;
using Toybox.Shell;

namespace Toybox.Games.MyPuzzles;

/// <summary>
/// The family picture: a dark silhouette behind the pieces while the child plays, and once every
/// piece is home the whole picture in full colour for a moment, with confetti, cheering and
/// applause, before the next one.
/// </summary>
public sealed class PictureController : Component
{
    public const string ConfettiKey = EffectTemplates.Confetti;
    public const string CheeringKey = "sfx/cheering";
    public const string ClappingKey = "sfx/clapping";
    public const float CheeringVolume = 0.15f;
    public const float ClappingVolume = 0.7f;
    public const float ClappingDelay = 0.1f;

    /// <summary>How long the finished picture is shown before the next puzzle is built.</summary>
    public const float ShowSeconds = 3f;

    public const float CrossfadeDuration = 1f;

    public const int RewardOrder = 20;

    public static readonly Vec3 ConfettiPosition = new(0f, 2f, 0f);

    /// <summary>The confetti of the running reward.</summary>
    public SceneObject? confetti;

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e)
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = PuzzleGameScene.SilhouetteColor;
            renderer.sortingOrder = PuzzleGameScene.SilhouetteOrder;
        }
    }

    public void OnRewardStarted(EnterGameStateEvent<RewardGameState> e)
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.color = Rgba.White;
            renderer.sortingOrder = RewardOrder;
        }

        if (VFX.Library is { } effects && effects.TryGetValue(ConfettiKey, out var template) && template is not null)
        {
            confetti = SceneObject.Instantiate(template, ConfettiPosition, Quat.Identity);
        }

        if (Sound.Exists)
        {
            var sfx = Sound.Players.SFX;
            sfx.Play(CheeringKey, CheeringVolume);
            sfx.PlayWithDelay(ClappingKey, ClappingDelay, ClappingVolume);
        }

        StartRoutine(ShowThenMoveOn());
    }

    public void OnRewardCompleted(ExitGameStateEvent<RewardGameState> e)
    {
        if (confetti.IsAlive())
        {
            SceneObject.Destroy(confetti);
        }

        confetti = null;
    }

    protected override void Awake()
    {
        this.Listen<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        this.Listen<EnterGameStateEvent<RewardGameState>>(OnRewardStarted);
        this.Listen<ExitGameStateEvent<RewardGameState>>(OnRewardCompleted);
    }

    private static IEnumerator ShowThenMoveOn()
    {
        yield return new WaitForSeconds(ShowSeconds);

        // A short crossfade covers the change to the next picture; without one the game still goes on.
        if (SceneObject.FindFirst<Crossfade>() is not { } crossfade || !crossfade.Execute(CrossfadeDuration, RaisePuzzleOver, loadingNewScene: false))
        {
            RaisePuzzleOver();
        }
    }

    private static void RaisePuzzleOver() => Events.Raise(new PuzzleOver());
}
