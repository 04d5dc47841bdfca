using System.Collections;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.Shell;

namespace Toybox.Games.Letters;

/// <summary>
/// Shows the lion only while a letter is celebrated, and ends the celebration after the applause
/// with a short crossfade into the next letter.
/// </summary>
public sealed class LionManager : Singleton<LionManager>
{
    public const float ApplauseSeconds = 3f;
    public const float CrossfadeDuration = 1f;

    /// <summary>The lion character.</summary>
    public SceneObject? lion;

    /// <summary>Crossfades into the next letter; the crossfade's callback ends the reward. False when a crossfade already runs (or none exists).</summary>
    internal static bool EndReward(World world)
    {
        if (SceneObject.FindFirst<Crossfade>() is { } crossfade)
        {
            return crossfade.Execute(CrossfadeDuration, RaisePuzzleOver, loadingNewScene: false);
        }

        MissingShellObject.Report(world.Log, nameof(Crossfade), "the reward does not end");
        return false;
    }

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e) => lion?.SetActive(false);

    public void OnRewardStarted(EnterGameStateEvent<RewardGameState> e)
    {
        lion?.SetActive(true);
        StartRoutine(Applause(World, ApplauseSeconds));
    }

    protected override void Awake()
    {
        base.Awake();
        this.Listen<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        this.Listen<EnterGameStateEvent<RewardGameState>>(OnRewardStarted);
        lion?.SetActive(false);
    }

    private static void RaisePuzzleOver() => Events.Raise(new PuzzleOver());

    private static IEnumerator Applause(World world, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EndReward(world);
    }
}
