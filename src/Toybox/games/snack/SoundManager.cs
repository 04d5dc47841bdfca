using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>The snack game's sounds, one effect for each event of a snack.</summary>
public sealed class SoundManager : PuzzleSoundManager
{
    public const string FriendDisappearKey = "sfx/friend_disappear";
    public const string SnackBiteKey = "sfx/snack_bite";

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
