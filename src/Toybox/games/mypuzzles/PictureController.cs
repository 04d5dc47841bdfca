using System.Collections;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Shell;

namespace Toybox.Games.MyPuzzles;

/// <summary>
/// The family picture: a dark silhouette behind the pieces while the child plays, and once every
/// piece is home the whole picture in full colour for a moment, with confetti, cheering and
/// applause, before the next one.
/// </summary>
public sealed class PictureController : Component
{
    /// <summary>How long the finished picture is shown before the next puzzle is built.</summary>
    public const float ShowSeconds = 3f;

    public const float CrossfadeDuration = 1f;

    public const int RewardOrder = 20;

    /// <summary>The confetti of the running reward.</summary>
    public SceneObject? confetti;

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e) => PuzzleGameScene.BackToSilhouette(this);

    public void OnRewardStarted(EnterGameStateEvent<RewardGameState> e)
    {
        Celebration.InFullColour(this, RewardOrder);
        confetti = Celebration.Confetti();
        Celebration.Cheer();
        StartRoutine(ShowThenMoveOn());
    }

    public void OnRewardCompleted(ExitGameStateEvent<RewardGameState> e) => Celebration.ClearConfetti(ref confetti);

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
