/*
 * Turns events of the snack game into sound effects: ListenFor subscribes the handlers through the
 * director it is given, and a handler passes its key to Play. The handlers for pieces and the
 * completed puzzle are inherited from PuzzleSoundManager.
 */
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;

namespace Toybox.Games.Snack;

/// <summary>The snack game's sounds, one effect for each event of a snack.</summary>
public sealed class SoundManager : PuzzleSoundManager
{
    public const string FriendDisappearKey = "sfx/friend_disappear";
    public const string SnackBiteKey = "sfx/snack_bite";

    /// <summary>
    /// Does not call a base version, so the piece and puzzle events are subscribed here beside the
    /// snack's own.
    /// </summary>
    public override void ListenFor(Component director)
    {
        director.Listen<PieceDropped>(OnPieceDropped);
        director.Listen<SlotFilled>(OnSlotFilled);
        director.Listen<PuzzleCompleted>(OnPuzzleCompleted);
        director.Listen<SnackDropped>(OnSnackDropped);
        director.Listen<FriendDisappearing>(OnFriendDisappearing);
        director.Listen<PieceAppeared>(OnPieceAppeared);
        director.Listen<SnackFirstBite>(OnSnackFirstBite);
        director.Listen<SnackSecondBite>(OnSnackSecondBite);
        director.Listen<SnackLastBite>(OnSnackLastBite);
    }

    public void OnSnackDropped(SnackDropped e)
    {
        // Only a miss sounds here, with an inherited key; a snack dropped on the mouth is heard
        // through its bites.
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
