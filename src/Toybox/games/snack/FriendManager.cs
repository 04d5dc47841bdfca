using System;
using System.Collections;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>
/// The animal friends who eat the snacks: hides them while a puzzle is played, shows the next
/// one (in turn or at random) when the snack is finished, lets it say which snack it gets, and
/// starts its chewing when the snack is dropped on its mouth.
/// </summary>
public sealed class FriendManager : Singleton<FriendManager>
{
    public const string ChewClip = "anim_chew";
    public const string DisappearClip = "anim_disappear";
    public const string ChewParameter = "Chew";

    public const float FirstBiteTime = 0.7f;
    public const float SecondBiteTime = 1.5f;
    public const float LastBiteTime = 2.5f;
    public const float DisappearTime = 0f;
    public const float ByeTime = 0.8f;

    public const float VoiceDelay = 0.1f;
    public const float VoiceVolume = 0.75f;

    /// <summary>How long the finished snack is shown when no friend can eat it, before the next one is built.</summary>
    public const float NoFriendSeconds = 1.5f;

    /// <summary>The friends; each carries an animator and a <see cref="FriendAnimationEventsListener"/> and has a direct child named like "Mouth".</summary>
    public SceneObject[] friends = [];

    private int currentFriend;

    private Animator? currentFriendAnimator;

    // Friends whose animations can play a whole feeding (both clips were found). One that cannot
    // would be shown and fed and never chew or leave, and the game would wait for it for ever.
    private bool[] playable = [];

    private bool toldNoFriend;

    /// <summary>The scene-object name of the friend of the current snack.</summary>
    public string CurrentFriendName => friends[currentFriend].Name;

    /// <summary>The index of the friend of the current snack.</summary>
    public int CurrentFriend => currentFriend;

    /// <summary>"voices/", the friend's name in lower case, "/snacks/" and the snack's short name.</summary>
    public static string VoiceKey(string friendName, string snackName)
    {
        ArgumentNullException.ThrowIfNull(friendName);
        return "voices/" + friendName.ToLowerInvariant() + "/snacks/" + snackName;
    }

    /// <summary>
    /// The first direct child of <paramref name="friend"/> whose name holds "mouth" or "Mouth"
    /// (deeper descendants are not searched), or null.
    /// </summary>
    public static Transform? FindMouth(SceneObject friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        var children = friend.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var name = children[i].SceneObject.Name;
            if (name.Contains("mouth", StringComparison.Ordinal) || name.Contains("Mouth", StringComparison.Ordinal))
            {
                return children[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Adds the bite events to one friend's chew clip and the leaving events to its leaving clip.
    /// Clips are shared content that outlives a visit to the scene, so an event the clip already
    /// holds is not added again: each bite reaches the listener once per chew, however many
    /// managers have prepared the clip.
    /// </summary>
    public static void PrepareFriendAnimationEvents(Animator friendAnimator)
    {
        ArgumentNullException.ThrowIfNull(friendAnimator);
        var controller = friendAnimator.runtimeAnimatorController
                         ?? throw new InvalidOperationException("The animator on '" + friendAnimator.Name + "' has no controller.");
        AnimationClip? chew = null;
        AnimationClip? disappear = null;
        foreach (var clip in controller.animationClips)
        {
            if (clip.name == ChewClip)
            {
                chew = clip;
            }
            else if (clip.name == DisappearClip)
            {
                disappear = clip;
            }
        }

        if (chew is null || disappear is null)
        {
            throw new InvalidOperationException("The animator on '" + friendAnimator.Name + "' has no clip named '" + (chew is null ? ChewClip : DisappearClip) + "'.");
        }

        AddOnce(chew, FirstBiteTime, nameof(FriendAnimationEventsListener.FirstBite));
        AddOnce(chew, SecondBiteTime, nameof(FriendAnimationEventsListener.SecondBite));
        AddOnce(chew, LastBiteTime, nameof(FriendAnimationEventsListener.LastBite));
        AddOnce(disappear, DisappearTime, nameof(FriendAnimationEventsListener.Disappear));
        AddOnce(disappear, ByeTime, nameof(FriendAnimationEventsListener.Bye));
    }

    /// <summary>The world position of the current friend's mouth; the origin when it has none.</summary>
    public Vec3 GetMouthPosition() =>
        currentFriend < friends.Length && friends[currentFriend] is { } friend && FindMouth(friend) is { } mouth ? mouth.Position : Vec3.Zero;

    public void OnEnterInitializationGameState(EnterGameStateEvent<InitializationGameState> e) => HideAll();

    public void OnFeedingStarted(EnterGameStateEvent<FeedingGameState> e)
    {
        var n = friends.Length;
        if (n > 0)
        {
            friends[currentFriend].SetActive(false);
        }

        var next = NextFriend();
        if (next < 0)
        {
            if (!toldNoFriend)
            {
                toldNoFriend = true;
                World.Log.Error("FriendManager: no friend can eat the snacks; each finished snack is shown and the next one follows.");
            }

            StartRoutine(NextSnackWithoutFriend());
            return;
        }

        currentFriend = next;
        var friend = friends[currentFriend];
        friend.SetActive(true);
        currentFriendAnimator = friend.GetComponent<Animator>();

        if (Sound.Exists)
        {
            var snack = GameDirector.Instance?.CurrentPuzzleName ?? string.Empty;
            Sound.Players.SFX.PlayWithDelay(VoiceKey(CurrentFriendName, snack), VoiceDelay, VoiceVolume);
        }
    }

    public void OnDrop(SnackDropped e)
    {
        if (e.CorrectPosition)
        {
            currentFriendAnimator?.SetBool(ChewParameter, true);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        this.Listen<SnackDropped>(OnDrop);
        this.Listen<EnterGameStateEvent<InitializationGameState>>(OnEnterInitializationGameState);
        this.Listen<EnterGameStateEvent<FeedingGameState>>(OnFeedingStarted);
        playable = new bool[friends.Length];
        for (var i = 0; i < friends.Length; i++)
        {
            // A friend whose animations lack a clip is reported once, hidden like the others and
            // left out of the turns.
            var friend = friends[i];
            if (friend.GetComponent<Animator>() is { } animator)
            {
                try
                {
                    PrepareFriendAnimationEvents(animator);
                    playable[i] = true;
                }
                catch (InvalidOperationException problem)
                {
                    World.Log.Error("FriendManager: " + problem.Message + " The friend is left out of the turns.");
                }
            }
            else
            {
                World.Log.Error("FriendManager: friend '" + friend.Name + "' has no animator. The friend is left out of the turns.");
            }

            friend.SetActive(false);
        }
    }

    private static void AddOnce(AnimationClip clip, float time, string functionName)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].time == time && events[i].functionName == functionName)
            {
                return;
            }
        }

        clip.AddEvent(new AnimationEvent(time, functionName));
    }

    // The next friend in turn (or drawn at random) among those that can play a feeding; -1 when none can.
    private int NextFriend()
    {
        var n = friends.Length;
        var others = 0;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            any |= playable[i];
            others += playable[i] && i != currentFriend ? 1 : 0;
        }

        if (!any)
        {
            return -1;
        }

        if (GameDirector.Instance is { randomFriend: true })
        {
            // A single friend is the only one to draw: it comes again.
            if (others == 0)
            {
                return currentFriend;
            }

            var drawn = currentFriend;
            while (drawn == currentFriend || !playable[drawn])
            {
                drawn = World.Random.Range(0, n);
            }

            return drawn;
        }

        var next = currentFriend;
        do
        {
            next = next + 1 > n - 1 ? 0 : next + 1;
        }
        while (!playable[next]);
        return next;
    }

    // The snack has been shown finished; with nobody to eat it, the next one is built.
    private IEnumerator NextSnackWithoutFriend()
    {
        yield return new WaitForSeconds(NoFriendSeconds);
        Events.Raise(new PuzzleOver());
    }

    private void HideAll()
    {
        foreach (var friend in friends)
        {
            friend.SetActive(false);
        }
    }
}
