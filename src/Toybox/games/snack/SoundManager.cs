using Toybox.Core;
using Toybox.Puzzle;
using Toybox.PuzzleGame;

namespace Toybox.Games.Snack;

/// <summary>The snack game's sounds, one effect for each event of a snack.</summary>
public sealed class SoundManager : PuzzleSoundManager
{
    public const string FriendDisappearKey = "sfx/friend_disappear";
    public const string SnackBiteKey = "sfx/snack_bite";

    public override void AddListeners()
    {
        Events.AddListener<PieceDropped>(OnPieceDropped);
        Events.AddListener<SlotFilled>(OnSlotFilled);
        Events.AddListener<PuzzleCompleted>(OnPuzzleCompleted);
        Events.AddListener<SnackDropped>(OnSnackDropped);
        Events.AddListener<FriendDisappearing>(OnFriendDisappearing);
        Events.AddListener<PieceAppeared>(OnPieceAppeared);
        Events.AddListener<SnackFirstBite>(OnSnackFirstBite);
        Events.AddListener<SnackSecondBite>(OnSnackSecondBite);
        Events.AddListener<SnackLastBite>(OnSnackLastBite);
    }

    public override void RemoveListeners()
    {
        Events.RemoveListener<PieceDropped>(OnPieceDropped);
        Events.RemoveListener<SlotFilled>(OnSlotFilled);
        Events.RemoveListener<PuzzleCompleted>(OnPuzzleCompleted);
        Events.RemoveListener<SnackDropped>(OnSnackDropped);
        Events.RemoveListener<FriendDisappearing>(OnFriendDisappearing);
        Events.RemoveListener<PieceAppeared>(OnPieceAppeared);
        Events.RemoveListener<SnackFirstBite>(OnSnackFirstBite);
        Events.RemoveListener<SnackSecondBite>(OnSnackSecondBite);
        Events.RemoveListener<SnackLastBite>(OnSnackLastBite);
    }

    public void OnSnackDropped(SnackDropped e)
    {
        if (!e.CorrectPosition)
        {
            Play(PieceDroppedWrongKey);
        }
    }

    public void OnFriendDisappearing(FriendDisappearing e) => Play(FriendDisappearKey);

    public void OnSnackFirstBite(SnackFirstBite e) => Play(SnackBiteKey);

    public void OnSnackSecondBite(SnackSecondBite e) => Play(SnackBiteKey);

    public void OnSnackLastBite(SnackLastBite e) => Play(SnackBiteKey);
}
