/*
 * Turns the animation events that FriendManager adds to the chew and leaving clips, by method
 * name, into game events.
 */
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>Sits on each friend; the friend's animations call its methods by name.</summary>
public sealed class FriendAnimationEventsListener : Component
{
    public void FirstBite() => Events.Raise(new SnackFirstBite());

    public void SecondBite() => Events.Raise(new SnackSecondBite());

    public void LastBite() => Events.Raise(new SnackLastBite());

    public void Disappear() => Events.Raise(new FriendDisappearing());

    public void Bye()
    {
        // A Chew left true would send the friend from appearing or idling straight into chewing
        // again.
        GetComponent<Animator>()?.SetBool(FriendManager.ChewParameter, false);
        Events.Raise(new PuzzleOver());
    }
}
