/*
 * Plays the snack game on a headless host at 1920 by 1080, moving time on by stepping frames and
 * touching the scene with queued presses, moves and releases. PlayPuzzle takes a round from the
 * silhouette to the start of the feeding, and the two feeding tests go on from there with drags
 * toward the friend's mouth. The third test leaves the pieces alone and calls MainUI directly to
 * change the snack and to go home. Each test must assign host before it calls PlayPuzzle, and
 * IsPlaying turns a sound key into a check on the effects player.
 */
using System;
using System.Collections.Generic;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Shell;
using Toybox.Tests.Puzzle;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>The snack game played from the launcher the way a child plays it: taps and drags only.</summary>
public sealed class SnackScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test starts with its own game
    /// and Dispose ends it even when an assertion fails.
    /// </summary>
    private readonly TestGame game = new();
    /// <summary>
    /// Null until a test opens the game; PlayPuzzle reads it without a check.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Follows one full round and the start of the next. The order matters: the feeding needs a
    /// finished puzzle, the bites need the snack at the mouth, and the next puzzle is read only
    /// after PuzzleOver has been heard.
    /// </summary>
    [Fact]
    public void A_child_builds_a_snack_feeds_it_to_the_friend_and_the_next_snack_comes_with_the_next_friend()
    {
        host = game.Open("Snack", 1920, 1080);
        Assert.Equal(SnackScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(PlayMusic.MusicKey, Sound.Players.Music.CurrentlyPlaying);

        var director = GameDirector.Instance!;
        var player = PuzzlePlayer.Instance!;
        var friends = FriendManager.Instance!;
        var snack = SceneObject.Find(SnackScene.WholeSnackName)!;
        var look = snack.GetComponent<SpriteRenderer>()!;
        var first = player.Current!;
        Assert.StartsWith("snack_", first.sprite!.Name, StringComparison.Ordinal);
        // The range drops the six characters of "snack_", so a sprite named "snack_x" belongs to
        // the puzzle "x". The same name later completes the key of the pony's voice clip.
        Assert.Equal(first.sprite.Name["snack_".Length..], director.CurrentPuzzleName);

        PlayPuzzle(first);
        // PlayPuzzle returns once the feeding has begun, so the renderer that held the silhouette
        // colour must by now show the sprite in full colour and in its feeding order.
        Assert.Equal(Rgba.White, look.color);
        Assert.Equal(SnackGameTests.FedOrder, look.sortingOrder);
        Assert.Same(first.sprite, look.sprite);
        var friend = friends.friends[friends.CurrentFriend];
        Assert.Equal("Pony", friend.Name);
        Assert.True(friend.ActiveSelf);
        // The voice is looked for a few frames into the feeding, not on its first frame.
        host.RunSeconds(0.15f);
        Assert.True(IsPlaying("voices/pony/snacks/" + director.CurrentPuzzleName), "the pony did not name the snack");

        // Let the friend grow in, then drop the snack beside it first: it glides back.
        host.RunSeconds(0.6f);
        host.Drag(new Vec2(0f, 0f), new Vec2(0.5f, -3.5f), 10);
        Assert.True(IsPlaying(SoundManager.PieceDroppedWrongKey));
        // Still away from the origin right after the drop, then back within 60 frames: together
        // the two checks tell a glide from a jump.
        Assert.NotEqual(Vec3.Zero, snack.Transform.Position);
        Assert.True(host.RunUntil(() => snack.Transform.Position == Vec3.Zero, 60), "the snack did not glide back");

        // On the mouth: it flies in and shrinks; the friend chews it in three bites.
        var mouth = friends.GetMouthPosition();
        // Each listener notes the bite and the animator's clock at the moment of the event; order
        // and timing are checked after all three have come.
        var bites = new List<(string Bite, float At)>();
        var animator = friend.GetComponent<Animator>()!;
        // The delegates are kept in variables because the finally block has to remove the same
        // ones that were added, also when an assertion throws halfway.
        Events.EventDelegate<SnackFirstBite> one = _ => bites.Add(("first", animator.StateTime));
        Events.EventDelegate<SnackSecondBite> two = _ => bites.Add(("second", animator.StateTime));
        Events.EventDelegate<SnackLastBite> three = _ => bites.Add(("last", animator.StateTime));
        var over = 0;
        Events.EventDelegate<PuzzleOver> done = _ => over++;
        Events.AddListener(one);
        Events.AddListener(two);
        Events.AddListener(three);
        Events.AddListener(done);
        try
        {
            host.Drag(new Vec2(0f, 0f), new Vec2(mouth.x, mouth.y), 12);
            Assert.True(animator.GetBool(FriendManager.ChewParameter));
            // The flight has no event here; the disappearance of FeedingBehaviour from the snack
            // is what marks its end, and the scale is read only then.
            Assert.True(host.RunUntil(() => snack.GetComponent<FeedingBehaviour>() is null, 120), "the snack did not fly to the mouth");
            Assert.Equal(new Vec3(0.4f, 0.4f, 0.4f), snack.Transform.LocalScale);

            Assert.True(host.RunUntil(() => bites.Count == 1, 300), "no first bite");
            // The first child, with its mask, appears at the first bite and the second child at
            // the second. The last bite shrinks the snack to nothing and hides the first child
            // again.
            Assert.True(snack.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.NotNull(snack.Transform.GetChild(0).SceneObject.GetComponent<SpriteMask>()!.sprite);
            // Matched by the start of the name, so an object whose name continues after the key is
            // found too.
            var crumbs = SceneObject.FindAll<ParticleSystem>().Find(p => p.Name.StartsWith(SnackController.BiteEffectKey, StringComparison.Ordinal))!;
            Assert.Equal(first.particleColor, crumbs.startColor);
            // The crumbs may already be there; if not, they get two more frames to appear.
            Assert.True(crumbs.ParticleCount > 0 || host.RunUntil(() => crumbs.ParticleCount > 0, 2));
            Assert.True(IsPlaying(SoundManager.SnackBiteKey));
            Assert.True(host.RunUntil(() => bites.Count == 2, 120), "no second bite");
            Assert.True(snack.Transform.GetChild(1).SceneObject.ActiveSelf);
            Assert.True(host.RunUntil(() => bites.Count == 3, 120), "no last bite");
            Assert.Equal(Vec3.Zero, snack.Transform.LocalScale);
            Assert.False(snack.Transform.GetChild(0).SceneObject.ActiveSelf);

            // The friend leaves in a puff of smoke and the next snack is built.
            var smoke = SceneObject.Find("Smoke")!;
            Assert.True(host.RunUntil(() => smoke.Transform.LocalScale.x > 0.5f, 120), "no smoke");
            Assert.True(IsPlaying(SoundManager.FriendDisappearKey));
            // Waiting for PuzzleOver matters for the checks after the finally block, which read
            // the scene as it stands once the next puzzle has been chosen.
            Assert.True(host.RunUntil(() => over == 1, 120), "the friend did not say goodbye");
        }
        finally
        {
            Events.RemoveListener(one);
            Events.RemoveListener(two);
            Events.RemoveListener(three);
            Events.RemoveListener(done);
        }

        Assert.Equal(["first", "second", "last"], bites.ConvertAll(b => b.Bite));
        float[] at = [0.7f, 1.5f, 2.5f];
        for (var i = 0; i < 3; i++)
        {
            // The clock reads the frame before the one that reaches the bite.
            Assert.InRange(bites[i].At, at[i] - (1.5f / 60f), at[i]);
        }

        Assert.False(friend.ActiveSelf);
        // The same scene object serves the next round, so its colour and position must be back to
        // their starting values.
        Assert.Equal(SnackGameTests.Silhouette, look.color);
        Assert.Equal(Vec3.Zero, snack.Transform.Position);
        var second = player.Current!;
        Assert.NotSame(first, second);
        var list = player.puzzleList!.puzzles;
        // The remainder wraps the end of the list: with five puzzles, the one after index 4 is
        // index 0.
        Assert.Equal((list.IndexOf(first) + 1) % list.Count, list.IndexOf(second));

        // A second round on the same scene shows that the reset was complete and that the friend
        // moves on along with the snack.
        PlayPuzzle(second);
        Assert.Equal("Panda", friends.CurrentFriendName);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void Next_and_previous_start_the_scene_again_at_the_neighbouring_snack_and_home_goes_back_to_the_launcher()
    {
        host = game.Launch(1920, 1080, SnackScene.Name, mute: true);
        host.Step(3);
        var list = PuzzlePlayer.Instance!.puzzleList!.puzzles;
        var n = list.Count;
        var start = list.IndexOf(PuzzlePlayer.Instance.Current!);

        // Twice during one fade is one step; the last comes before the first.
        foreach (var (next, expected) in new[] { (true, (start + 1) % n), (false, start), (false, (start + n - 1) % n) })
        {
            // Taken before the request, because a different, living director is the sign that the
            // scene has been started again.
            var before = GameDirector.Instance;
            if (next)
            {
                MainUI.Instance!.LoadNext();
                MainUI.Instance.LoadNext();
            }
            else
            {
                MainUI.Instance!.LoadPrevious();
                MainUI.Instance.LoadPrevious();
            }

            Assert.True(host.RunUntil(() => GameDirector.Instance != before && GameDirector.Instance.IsAlive(), 60), "the scene was not started again");
            host.Step();
            // Sprites are compared, not puzzle records, so the check does not depend on the
            // restarted scene using the same record objects.
            Assert.Same(list[expected].sprite, PuzzlePlayer.Instance!.Current!.sprite);
            // The fade must be over before the next pass, or its request would fall into this fade
            // and not count as a step of its own.
            Assert.True(host.RunUntil(() => !FadeToBlack.Instance!.Executing, 60));
        }

        MainUI.Instance!.LoadMainLauncher();
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == LauncherScene.Name, 60), "home did not go back to the launcher");
        host.Step(2);
        Assert.False(GameDirector.Instance.IsAlive());
    }

    [Fact]
    public void A_snack_caught_again_while_it_glides_back_follows_the_finger_and_once_on_its_way_to_the_mouth_cannot_be_taken_away()
    {
        host = game.Open("Snack", 1920, 1080);
        Assert.Equal(SnackScene.Name, host.World.Scenes.ActiveScene.Name);
        PlayPuzzle(PuzzlePlayer.Instance!.Current!);
        host.RunSeconds(0.6f);
        var snack = SceneObject.Find(SnackScene.WholeSnackName)!;
        var mouth = FriendManager.Instance!.GetMouthPosition();

        // Dropped beside the friend, then caught again at once, before it is back.
        host.Drag(new Vec2(0f, 0f), new Vec2(0.5f, -3.5f), 10);
        host.Step(3);
        // Three frames after the drop the snack is somewhere on its way back; this point is both
        // where the finger lands and where the snack has to stay.
        var caught = snack.Transform.Position;
        Assert.NotEqual(Vec3.Zero, caught);
        host.QueuePress(new Vec2(caught.x, caught.y));
        host.Step();
        for (var i = 0; i < 10; i++)
        {
            // Ten moves to the same point hold the finger still for ten frames. A glide still
            // running underneath would carry the snack off, which the distance check below would
            // catch.
            host.QueueMove(new Vec2(caught.x, caught.y));
        }

        host.Step(10);
        Assert.True(Vec3.Distance(caught, snack.Transform.Position) < 0.01f, $"the held snack slid away from the finger to {snack.Transform.Position}");

        // Let go with only its edge on the mouth, so that it has some way to fly.
        var from = new Vec2(caught.x, caught.y);
        var edge = new Vec2(mouth.x - 1.5f, mouth.y - 0.5f);
        // Twelve moves, from one twelfth of the way to the whole of it, and one release make
        // thirteen queued inputs, hence the thirteen steps.
        for (var i = 1; i <= 12; i++)
        {
            host.QueueMove(Vec2.Lerp(from, edge, i / 12f));
        }

        host.QueueRelease(edge);
        host.Step(13);
        var friends = FriendManager.Instance!;
        Assert.True(friends.friends[friends.CurrentFriend].GetComponent<Animator>()!.GetBool(FriendManager.ChewParameter), "the edge on the mouth did not count");

        // On its way into the mouth it can no longer be taken away.
        host.Step(1);
        var flying = snack.Transform.Position;
        // Tries to pull the flying snack to the far side. It must still finish the flight at its
        // feeding scale, and it has lost its Draggable by then.
        host.Drag(new Vec2(flying.x, flying.y), new Vec2(4f, -3f), 6);
        Assert.True(host.RunUntil(() => snack.GetComponent<FeedingBehaviour>() is null, 120), $"the snack did not reach the mouth (it is at {snack.Transform.Position})");
        Assert.Null(snack.GetComponent<Draggable>());
        Assert.Equal(new Vec3(0.4f, 0.4f, 0.4f), snack.Transform.LocalScale);
    }

    // Waits for the puzzle to be built and every piece to grow in, puts each piece home and
    // waits for the feeding to begin.
    private void PlayPuzzle(PuzzleRecord puzzle)
    {
        Assert.True(host!.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120), "the puzzle was not built");
        Assert.Equal(SnackGameTests.Silhouette, SceneObject.Find(SnackScene.WholeSnackName)!.GetComponent<SpriteRenderer>()!.color);
        // Positions are measured and dragged from only after this wait, since a piece still
        // growing has smaller bounds than the finished one.
        host.RunSeconds(1.2f);
        // The keys double as the names of the pieces' scene objects.
        foreach (var key in puzzle.namedPiecesPositions.Keys)
        {
            var piece = SceneObject.Find(key)!;
            var b = piece.GetComponent<MeshRenderer>()!.WorldBounds;
            // Both ends of the bounds are checked on both axes, so the whole piece, not just its
            // centre, has to lie within the area before it is dragged.
            Assert.InRange(b.Min.x, -7.6f, 7.6f);
            Assert.InRange(b.Max.x, -7.6f, 7.6f);
            Assert.InRange(b.Min.y, -4.6f, 4.6f);
            Assert.InRange(b.Max.y, -4.6f, 4.6f);
            host.DragHome(piece);
            // Home is the origin for every piece; where it sits in the picture comes from its
            // mesh, not from its transform.
            Assert.Equal(Vec3.Zero, piece.Transform.Position);
        }

        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is FeedingGameState, 5), "the feeding did not start");
        Assert.True(IsPlaying(SoundManager.PuzzleCompleteKey));
        Assert.True(IsPlaying(SoundManager.FriendAppearKey));
    }

    /// <summary>
    /// Looks for an audio source on the effects player's object that holds the clip of the key. It
    /// compares clips only and does not ask how far a source has played.
    /// </summary>
    private static bool IsPlaying(string key)
    {
        var clip = Sound.Library!.Get(key);
        var sources = new List<AudioSource>();
        Sound.Players.SFX.SceneObject.GetComponents(sources);
        return sources.Exists(s => s.clip == clip);
    }
}
