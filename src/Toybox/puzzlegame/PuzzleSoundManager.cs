using System.Globalization;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.PuzzleGame;

/// <summary>
/// The sounds every puzzle game plays in answer to the puzzle events; each game adds its own.
/// Its director subscribes the handlers, after its own, in the order of <see cref="ListenFor"/>.
/// </summary>
public abstract class PuzzleSoundManager
{
    public const string PieceAppearKey = "sfx/piece_appear";
    public const string PieceDroppedWrongKey = "sfx/piece_dropped_wrong";
    public const string DropKeyPrefix = "sfx/drop_";
    public const string PuzzleCompleteKey = "sfx/puzzle_complete";
    public const string FriendAppearKey = "sfx/friend_appear";

    // The drop keys of the usual slot counts, made once so that placing a piece builds no text.
    private static readonly string[] DropKeys = MakeDropKeys(16);

    /// <summary>The key of the sound of slot <paramref name="order"/>: "sfx/drop_" and the order in decimal.</summary>
    public static string DropKey(int order) =>
        (uint)order < (uint)DropKeys.Length ? DropKeys[order] : DropKeyPrefix + order.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Subscribes the handlers to the bus for as long as <paramref name="director"/> lives; a game
    /// with sounds of its own lists them all here, in its order.
    /// </summary>
    public virtual void ListenFor(Component director)
    {
        director.Listen<PieceDropped>(OnPieceDropped);
        director.Listen<SlotFilled>(OnSlotFilled);
        director.Listen<PuzzleCompleted>(OnPuzzleCompleted);
        director.Listen<PieceAppeared>(OnPieceAppeared);
    }

    public void OnPieceAppeared(PieceAppeared e) => Play(PieceAppearKey);

    public void OnPieceDropped(PieceDropped e)
    {
        if (!e.CorrectPosition)
        {
            Play(PieceDroppedWrongKey);
        }
    }

    public void OnSlotFilled(SlotFilled e)
    {
        // The last slot is greeted by the completion sounds instead.
        if (!e.LastOne)
        {
            Play(DropKey(e.Order));
        }
    }

    public void OnPuzzleCompleted(PuzzleCompleted e)
    {
        Play(PuzzleCompleteKey);
        Play(FriendAppearKey);
    }

    protected static void Play(string key)
    {
        // A scene started without the shell has nothing to play through; the game goes on silently.
        if (Sound.Exists)
        {
            Sound.Players.SFX.Play(key);
        }
    }

    private static string[] MakeDropKeys(int count)
    {
        var keys = new string[count + 1];
        for (var i = 0; i <= count; i++)
        {
            keys[i] = DropKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
