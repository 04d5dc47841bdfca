/*
 * Tests the snack game's rules in small headless worlds: the order of snacks and friends, the
 * feeding with its three bites, sounds, crumbs, bite marks and screen scaling. Most tests build a
 * SnackFixture, whose puzzles are finished as soon as they are ready, then either change the
 * director's state directly or let frames run until the feeding begins. From there they drag the
 * snack, call a component or raise an event, and read the result from the scene, the log or the
 * sound hub.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Scenery;
using Toybox.Shell;
using Toybox.Tests.Letters;
using Toybox.Tests.Shell;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>
/// Events and SettingsUI.vibrate are static and reach beyond a single test. Tests that listen
/// therefore remove their delegates again, and Dispose resets the vibration setting.
/// </summary>
public sealed class SnackGameTests : IDisposable
{
    // While the child builds it, the whole snack is a dark silhouette behind the pieces; once
    // finished it is drawn in its own colours above them.
    internal static readonly Rgba Silhouette = new(0f, 0f, 0f, 0.75f);
    internal const int SilhouetteBehind = -1;
    internal const int FedOrder = 20;

    private readonly TestGame testGame = new();
    private HeadlessHost? host;

    public void Dispose()
    {
        // One test leaves this at either value and another leaves it on; without the reset, later
        // tests would start with vibration enabled.
        SettingsUI.vibrate = false;
        testGame.Dispose();
    }

    [Fact]
    public void In_list_order_the_snacks_follow_on_from_the_start_and_wrap_around()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 3, friends: 1, start: 2);
        var played = new List<string?> { game.Playing };
        // The listeners join after the fixture has run its first frame, so the counts cover the
        // cycles that follow. What matters is that both counts are equal, not their exact size.
        var (ready, started) = (0, 0);
        Events.EventDelegate<PuzzleReady> readies = _ => ready++;
        Events.EventDelegate<PuzzleStarted> starts = _ => started++;
        Events.AddListener(readies);
        Events.AddListener(starts);
        for (var i = 0; i < 3; i++)
        {
            game.NextCycle();
            played.Add(game.Playing);
        }

        // Removed before the assertions, so a failing one cannot leave them behind.
        Events.RemoveListener(readies);
        Events.RemoveListener(starts);
        Assert.Equal(["letter_C", "letter_A", "letter_B", "letter_C"], played);

        // Each puzzle that is ready starts once.
        Assert.True(ready >= 3);
        Assert.Equal(ready, started);

        // The voice line's name is the sprite name's last "_" part.
        Assert.Equal("C", game.Director.CurrentPuzzleName);
    }

    /// <summary>
    /// Forty rounds are enough for chance to play no part: with even draws among the three other
    /// snacks, a given one stays away with a likelihood of about (2/3)^40, less than one in a
    /// million. With a single snack a repeat is unavoidable, so only the count is checked.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void At_random_the_same_snack_never_comes_twice_in_a_row_unless_there_is_only_one(int puzzles, int distinct)
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles, friends: 1, randomPuzzle: true);
        var seen = new HashSet<string?> { game.Playing };
        for (var i = 0; i < 40; i++)
        {
            var last = game.Playing;
            game.NextCycle();
            if (puzzles > 1)
            {
                Assert.NotEqual(last, game.Playing);
            }

            seen.Add(game.Playing);
        }

        Assert.Equal(distinct, seen.Count);
    }

    /// <summary>
    /// A name without an underscore is used whole, and one that ends in an underscore gives an
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("snack_apple", "apple")]
    [InlineData("my_snack_pear", "pear")]
    [InlineData("cookie", "cookie")]
    [InlineData("snack_", "")]
    [InlineData("_pear", "pear")]
    public void The_snacks_short_name_is_the_text_after_the_last_underscore(string sprite, string name) =>
        Assert.Equal(name, GameDirector.ShortName(sprite));

    [Fact]
    public void An_empty_list_loads_nothing_and_stays_initialising()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 0, friends: 1);
        // A few more frames pass, to show that the director keeps waiting and does not load or
        // fail later on.
        host.Step(3);
        Assert.Null(game.Player.Current);
        Assert.IsType<InitializationGameState>(game.Director.CurrentGameState);
    }

    [Fact]
    public void The_director_makes_fifteen_subscriptions_and_leaving_the_scene_removes_them_all()
    {
        host = testGame.NewHost();
        // The count is taken relative to what is already subscribed, because setting up the host
        // may have added listeners of its own.
        var before = Events.ListenerCount;
        var director = new SceneObject("Director").AddComponent<GameDirector>();

        // The puzzle game's fourteen, and the refusal of a puzzle that cannot be built.
        Assert.Equal(before + 15, Events.ListenerCount);
        SceneObject.Destroy(director.SceneObject);
        // Destroying an object is only carried out as the world steps on, so the listeners are
        // counted after a frame.
        host.Step();
        Assert.Equal(before, Events.ListenerCount);
    }

    [Fact]
    public void Without_the_shell_next_and_previous_say_so_and_the_snack_goes_on()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 3, friends: 1, start: 1);
        // The fixture builds no shell, and the director already reports this while it starts.
        Assert.Contains(host.Log.Entries, e => e.Message == "No MainUI is loaded: the next and previous buttons do not reach the snacks.");

        game.Director.OnNext();
        game.Director.OnPrevious();
        host.Step(3);

        Assert.Contains(host.Log.Entries, e => e.Message == "No FadeToBlack is loaded: the next snack is not shown.");
        Assert.Contains(host.Log.Entries, e => e.Message == "No FadeToBlack is loaded: the previous snack is not shown.");
        // If next or previous had reloaded the scene, this director would have been destroyed, so
        // its survival shows that nothing was loaded.
        Assert.True(game.Director.IsAlive(), "the scene was loaded again");
        Assert.Equal("letter_B", game.Player.Current!.sprite!.Name);
    }

    [Fact]
    public void Every_visit_builds_a_new_director_that_draws_its_own_start()
    {
        host = testGame.NewHost();
        // The scene's builder passes no start index, so each new director has to draw one itself.
        host.World.Scenes.Register("SnackTest", (_, _) => new SnackFixture(host, puzzles: 5, friends: 1));
        var starts = new HashSet<string?>();
        GameDirector? last = null;
        for (var visit = 0; visit < 8; visit++)
        {
            host.World.Scenes.Load("SnackTest");
            host.Step(2);
            Assert.NotSame(last, GameDirector.Instance);
            last = GameDirector.Instance;
            starts.Add(PuzzlePlayer.Instance!.Current!.sprite!.Name);
        }

        // With five snacks drawn evenly, eight visits would all start alike about once in 5^7 =
        // 78125 runs, so a failure here points to the draw and not to bad luck.
        Assert.True(starts.Count > 1, "every visit started at the same snack");
    }

    [Fact]
    public void The_snack_sounds_follow_the_events()
    {
        host = testGame.NewHost();
        var hub = ShellHosts.SoundHub(
            ("sfx/piece_appear", 1f), ("sfx/piece_dropped_wrong", 1f), ("sfx/drop_1", 1f), ("sfx/drop_2", 1f), ("sfx/puzzle_complete", 1f),
            ("sfx/friend_appear", 1f), ("sfx/friend_disappear", 1f), ("sfx/snack_bite", 1f));
        // The director stands alone, without puzzles or friends, so every sound below has to come
        // from an event and not from play.
        new SceneObject("Director").AddComponent<GameDirector>();
        host.Step();

        // Twelve events give ten sounds. A piece or a snack dropped in the right place is silent,
        // and so is drop_2: the slot that completes the puzzle does not play its own drop sound,
        // although the hub has the clip.
        Events.Raise(new PieceDropped(null!, true));
        Events.Raise(new PieceAppeared());
        Events.Raise(new PieceDropped(null!, false));
        Events.Raise(new SlotFilled(1, false));
        Events.Raise(new SlotFilled(2, true));
        Events.Raise(new PuzzleCompleted(0, "apple"));
        Events.Raise(new SnackDropped(false));
        Events.Raise(new SnackDropped(true));
        Events.Raise(new SnackFirstBite());
        Events.Raise(new SnackSecondBite());
        Events.Raise(new SnackLastBite());
        Events.Raise(new FriendDisappearing());
        Assert.Equal(
            ["piece_appear", "piece_dropped_wrong", "drop_1", "puzzle_complete", "friend_appear", "piece_dropped_wrong", "snack_bite", "snack_bite", "snack_bite", "friend_disappear"],
            LettersGameTests.ClipsPlayed(hub));
    }

    [Fact]
    public void In_turn_the_friends_come_one_two_three_nought_and_the_voice_names_the_snack()
    {
        // No time passes inside the loop, so all five turns happen before a voice can start. The
        // fifth friend is number 1, the pony, which is why only the pony's clip is needed.
        host = testGame.NewHost();
        var hub = ShellHosts.SoundHub(("voices/pony/snacks/A", 1f));
        var game = new SnackFixture(host, puzzles: 3, friends: 4, start: 0);
        var order = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // Entering the feeding state is what moves on to the next friend. The manager stands
            // at 0 to begin with, so the first to come is 1, and after 3 the count returns to 0.
            game.Director.ChangeState<FeedingGameState>();
            order.Add(game.Manager.CurrentFriend);
            Assert.Single(game.Friends, f => f.ActiveSelf);
            Assert.True(game.Friends[game.Manager.CurrentFriend].ActiveSelf);
        }

        Assert.Equal([1, 2, 3, 0, 1], order);
        // The friend's name is lowered to "pony" in the key, while the snack's name keeps its
        // capital.
        Assert.Equal("voices/pony/snacks/A", FriendManager.VoiceKey("Pony", "A"));
        host.RunSeconds(0.15f);
        Assert.Contains("A", LettersGameTests.ClipsPlayed(hub));

        // Leaving the feeding has to hide the last friend as well, or it would stand beside the
        // next puzzle.
        game.Director.ChangeState<InitializationGameState>();
        Assert.DoesNotContain(game.Friends, f => f.ActiveSelf);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void At_random_the_same_friend_never_comes_twice_in_a_row_unless_there_is_only_one(int friends)
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 1, friends, randomFriend: true);
        var seen = new HashSet<int>();
        // Read before the first feeding, so the first draw too is checked against the friend the
        // manager started with.
        var last = game.Manager.CurrentFriend;
        for (var i = 0; i < 40; i++)
        {
            game.Director.ChangeState<FeedingGameState>();
            var now = game.Manager.CurrentFriend;
            if (friends > 1)
            {
                Assert.NotEqual(last, now);
            }

            Assert.True(game.Friends[now].ActiveSelf);
            seen.Add(now);
            last = now;
        }

        Assert.Equal(friends, seen.Count);
    }

    /// <summary>
    /// The name only has to contain "Mouth" or "mouth", so "BigMouthTrigger" counts but "MOUTH"
    /// does not. With two candidates the earlier child wins, and a mouth below another part, as in
    /// "Head/Mouth", is not found.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Head", "BigMouthTrigger" }, "BigMouthTrigger")]
    [InlineData(new[] { "mouth", "Mouth" }, "mouth")]
    [InlineData(new[] { "MOUTH" }, null)]
    [InlineData(new[] { "Head/Mouth" }, null)]
    [InlineData(new string[0], null)]
    public void The_mouth_is_the_first_direct_child_named_like_it(string[] children, string? mouth)
    {
        host = testGame.NewHost();
        var friend = new SceneObject("Lion");
        friend.Transform.Position = new Vec3(3f, -2f, 0f);
        var k = 0;
        foreach (var path in children)
        {
            var parent = friend.Transform;
            // A slash makes a chain of objects, each the child of the one before; k gives every
            // one a position of its own.
            foreach (var name in path.Split('/'))
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(parent, false);
                o.Transform.LocalPosition = new Vec3(++k, 1f, 0f);
                parent = o.Transform;
            }
        }

        Assert.Equal(mouth, FriendManager.FindMouth(friend)?.SceneObject.Name);
    }

    [Fact]
    public void A_drop_on_the_mouth_flies_in_shrinks_and_is_eaten_in_three_bites()
    {
        host = testGame.NewHost(1920, 1080);
        var hub = ShellHosts.SoundHub(("sfx/snack_bite", 30f), ("sfx/piece_dropped_wrong", 30f), ("sfx/friend_disappear", 30f));
        new SceneObject("VFX").AddComponent<VFX>(v => v.library["snack_bite"] = SnackScene.Crumbs(null));
        var game = new SnackFixture(host, puzzles: 2, friends: 2, start: 0);
        // Three clearly different colours, so that each burst of crumbs can be matched to its bite
        // further down.
        game.List.puzzles[0].particleColor = Rgba.FromHex(0xFF0000);
        game.List.puzzles[0].extraParticlesColors = [Rgba.FromHex(0x00FF00), Rgba.FromHex(0x0000FF)];
        game.RunToFeeding();
        Assert.False(game.Snack.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(game.Snack.Transform.GetChild(1).SceneObject.ActiveSelf);
        var renderer = game.Snack.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Rgba.White, renderer.color);
        Assert.Equal(FedOrder, renderer.sortingOrder);
        Assert.NotNull(game.Snack.GetComponent<DraggableSprite>());
        // The start is friend 0, so the first feeding brings number 1.
        var friend = game.Friends[1];
        Assert.True(friend.ActiveSelf);

        // Beside the mouth first: it slides back.
        host.Drag(new Vec2(0f, 0f), new Vec2(2f, -3f), 8);
        Assert.NotEqual(Vec3.Zero, game.Snack.Transform.Position);
        Assert.True(host.RunUntil(() => game.Snack.Transform.Position == Vec3.Zero, 60), "the snack did not slide back");
        Assert.Contains("piece_dropped_wrong", LettersGameTests.ClipsPlayed(hub));

        // On the mouth: it flies in, shrinks to 0.4 and can no longer be dragged.
        var mouth = (Vec2)SnackFixture.MouthAt;
        host.Drag(new Vec2(0f, 0f), mouth, 8);
        var animator = friend.GetComponent<Animator>()!;
        Assert.True(animator.GetBool(FriendManager.ChewParameter));
        // The centre of the picture lands a little past the mouth: 1.5 times the offset at the final size 0.4.
        var offset = renderer.sprite!.Bounds.Center;
        var target = SnackFixture.MouthAt - (offset * (0.4f * 1.5f));
        // The behaviour removes itself on arrival, which makes its absence the signal that the
        // flight is over.
        Assert.True(host.RunUntil(() => game.Snack.GetComponent<FeedingBehaviour>() is null, 120), "the snack did not arrive");
        Assert.Equal(target, game.Snack.Transform.Position);
        Assert.Equal(new Vec3(0.4f, 0.4f, 0.4f), game.Snack.Transform.LocalScale);
        // The draggable part is looked for a frame later, because its removal takes effect as the
        // world steps.
        host.Step();
        Assert.Null(game.Snack.GetComponent<DraggableSprite>());

        // The bites come from the chewing animation, 0.7, 1.5 and 2.5 s into it (the clock shows the frame before).
        Assert.True(host.RunUntil(() => animator.CurrentState?.Name == FriendAnimations.Chew, 60));
        var bites = new List<(float, Rgba)>();
        var seen = new HashSet<ParticleSystem>();
        void Bite(GameEvent e)
        {
            // The crumbs of this bite: the earlier ones may still be flying.
            var clone = SceneObject.FindAll<ParticleSystem>().Single(p => seen.Add(p));
            bites.Add((animator.StateTime, clone.startColor));
        }

        Events.EventDelegate<SnackFirstBite> first = e => Bite(e);
        Events.EventDelegate<SnackSecondBite> secondBite = e => Bite(e);
        Events.EventDelegate<SnackLastBite> lastBite = e => Bite(e);
        Events.AddListener(first);
        Events.AddListener(secondBite);
        Events.AddListener(lastBite);
        try
        {
            // The marks appear one after the other, and the last bite shrinks the snack to nothing
            // and hides both. Waiting for them in this order fails if a bite is skipped or comes
            // out of turn.
            Assert.True(host.RunUntil(() => game.Snack.Transform.GetChild(0).SceneObject.ActiveSelf, 120));
            Assert.False(game.Snack.Transform.GetChild(1).SceneObject.ActiveSelf);
            Assert.True(host.RunUntil(() => game.Snack.Transform.GetChild(1).SceneObject.ActiveSelf, 120));
            Assert.True(host.RunUntil(() => game.Snack.Transform.LocalScale == Vec3.Zero, 120));
            Assert.False(game.Snack.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.False(game.Snack.Transform.GetChild(1).SceneObject.ActiveSelf);
        }
        finally
        {
            Events.RemoveListener(first);
            Events.RemoveListener(secondBite);
            Events.RemoveListener(lastBite);
        }

        // Each bite bursts its own crumbs: the particle colour, then the two extra colours.
        Assert.Equal(3, bites.Count);
        // The ranges reach 0.02 s back from the time of the event, room for the one frame by which
        // the clock lags behind.
        Assert.InRange(bites[0].Item1, 0.68f, 0.7f);
        Assert.InRange(bites[1].Item1, 1.48f, 1.5f);
        Assert.InRange(bites[2].Item1, 2.48f, 2.5f);
        Assert.Equal([Rgba.FromHex(0xFF0000), Rgba.FromHex(0x00FF00), Rgba.FromHex(0x0000FF)], bites.ConvertAll(b => b.Item2));
        Assert.Equal(3, CountOf(LettersGameTests.ClipsPlayed(hub), "snack_bite"));

        // Then the friend leaves and the next snack is built.
        Assert.True(host.RunUntil(() => game.Director.CurrentGameState is InitializationGameState, 120), "the friend did not say goodbye");
        Assert.Contains("friend_disappear", LettersGameTests.ClipsPlayed(hub));
        Assert.False(animator.GetBool(FriendManager.ChewParameter));
        Assert.False(friend.ActiveSelf);
        Assert.Equal("letter_B", game.Playing);
        // The same scene object serves every snack, so position, scale, colour and sorting order
        // all have to return to the building state before the next puzzle.
        Assert.Equal(Vec3.Zero, game.Snack.Transform.Position);
        Assert.Equal(Vec3.One, game.Snack.Transform.LocalScale);
        Assert.Equal(Silhouette, renderer.color);
        Assert.Equal(SilhouetteBehind, renderer.sortingOrder);
    }

    [Fact]
    public void A_wrong_release_within_a_tenth_of_the_start_is_put_back_at_once()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        game.RunToFeeding();
        var behaviour = game.Snack.GetComponent<FeedingBehaviour>()!;
        // The distance is the root of 0.06² + 0.05², about 0.078, so just below a tenth. No frame
        // runs between the drop and the check: the snack has to be back inside the call itself.
        game.Snack.Transform.Position = new Vec3(0.06f, 0.05f, 0f);
        behaviour.OnDrop(Vec3.Zero);
        Assert.Equal(Vec3.Zero, game.Snack.Transform.Position);
        // The behaviour stays after a miss, so the child can try again.
        Assert.NotNull(game.Snack.GetComponent<FeedingBehaviour>());
    }

    [Fact]
    public void When_one_of_two_overlapping_triggers_leaves_the_snack_is_not_feeding()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        game.RunToFeeding();
        var behaviour = game.Snack.GetComponent<FeedingBehaviour>()!;
        // Both circles have a radius of 0.3 and lie 0.2 to either side of the middle, so they
        // overlap each other and the snack.
        var near = Trigger(new Vec3(0.2f, 0f, 0f));
        var far = Trigger(new Vec3(-0.2f, 0f, 0f));
        host.Step();
        Assert.True(behaviour.Feeding);
        far.Transform.Position = new Vec3(40f, 0f, 0f);
        host.Step();
        // The near trigger still touches the snack, yet Feeding is false: one trigger leaving
        // clears it, and those that remain are not counted.
        Assert.True(near.GetComponent<Collider2D>()!.Overlaps(game.Snack.GetComponent<Collider2D>()!));
        Assert.False(behaviour.Feeding);
    }

    /// <summary>
    /// The extras are used only when there are at least two. With one, all three bites keep the
    /// particle colour; with three, the third is ignored.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    [InlineData(2, new[] { 0, 1, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void The_first_bite_takes_the_particle_colour_and_the_others_the_extras_when_there_are_two(int extras, int[] expected)
    {
        Rgba[] colours = [Rgba.FromHex(0x111111), Rgba.FromHex(0x222222), Rgba.FromHex(0x333333), Rgba.FromHex(0x444444)];
        // The slice takes as many extras as the case asks for: for extras = 2 it is colours[1..3],
        // the second and third colour.
        var puzzle = new PuzzleRecord { particleColor = colours[0], extraParticlesColors = colours[1..(1 + extras)] };
        for (var bite = 1; bite <= 3; bite++)
        {
            Assert.Equal(colours[expected[bite - 1]], SnackController.BiteColor(puzzle, bite));
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_bite_vibrates_only_when_vibration_is_on_and_always_leaves_its_crumbs(bool vibrate, int vibrations)
    {
        host = testGame.NewHost();
        // Vibration can only be seen here as log entries that start with "vibrate", so the log has
        // to keep even its debug level.
        host.Log.MinimumLevel = LogLevel.Debug;
        new SceneObject("VFX").AddComponent<VFX>(v => v.library["snack_bite"] = SnackScene.Crumbs(null));
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        // Set after the fixture is built and just before the bite, so only the call below can make
        // use of it.
        SettingsUI.vibrate = vibrate;
        game.Controller.DropVFX(1);
        Assert.Equal(vibrations, host.Log.Entries.Count(e => e.Message.StartsWith("vibrate", StringComparison.Ordinal)));
        Assert.NotNull(SceneObject.FindFirst<ParticleSystem>());
    }

    [Fact]
    public void A_library_without_crumbs_is_reported_and_the_bite_still_takes_its_mark()
    {
        host = testGame.NewHost();
        // This effects library has no entry at all, unlike the one in a later test whose entry
        // exists but is null. Only the missing entry is expected to be reported here.
        new SceneObject("VFX").AddComponent<VFX>();
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        // Raising the event directly skips the chewing; the second bite owns the mark at child
        // index 1.
        Events.Raise(new SnackSecondBite());
        Assert.True(game.Snack.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("has no 'snack_bite'", StringComparison.Ordinal));
        Assert.Null(SceneObject.FindFirst<ParticleSystem>());
    }

    /// <summary>
    /// Each new FriendManager adds the bite events to its friends' clips, and these clips are
    /// shared. Were they added again for every friend or visit, the chew clip would hold a multiple
    /// of three events and one chew would bite several times.
    /// </summary>
    [Fact]
    public void The_bites_reach_the_listener_once_per_chew_however_often_the_shared_clips_are_prepared()
    {
        host = testGame.NewHost();
        var controller = FriendAnimations.Controller("Shared", new RigPose());
        var friends = new List<SceneObject>();
        for (var visit = 0; visit < 3; visit++)
        {
            // Two friends on one controller, and a new manager on every visit.
            var a = new SceneObject("Lion");
            a.AddComponent<Animator>(x => x.runtimeAnimatorController = controller);
            a.AddComponent<FriendAnimationEventsListener>();
            var b = new SceneObject("Pony");
            b.AddComponent<Animator>(x => x.runtimeAnimatorController = controller);
            b.AddComponent<FriendAnimationEventsListener>();
            var manager = new SceneObject("FriendManager").AddComponent<FriendManager>(m => m.friends = [a, b]);
            host.Step();
            SceneObject.Destroy(manager.SceneObject);
            friends.Add(a);
        }

        host.Step();
        var chew = controller.FindState(FriendAnimations.Chew)!.Clip;
        Assert.Equal(3, chew.Events.Count);
        // The goodbye clip has two events of its own, which must not multiply either.
        Assert.Equal(2, controller.FindState(FriendAnimations.Disappear)!.Clip.Events.Count);

        var firstBites = 0;
        Events.EventDelegate<SnackFirstBite> count = _ => firstBites++;
        Events.AddListener(count);
        try
        {
            var friend = friends[2];
            // The manager hides its friends when it takes them over, so this one has to be shown
            // before its animator can play.
            friend.SetActive(true);
            friend.GetComponent<Animator>()!.Play(FriendAnimations.Chew);
            // One second takes in the first bite at 0.7 s but not the second at 1.5 s.
            host.RunSeconds(1f);
        }
        finally
        {
            Events.RemoveListener(count);
        }

        Assert.Equal(1, firstBites);
    }

    [Fact]
    public void A_friend_without_the_chew_clip_is_reported_and_the_others_are_still_prepared()
    {
        // The missing clip is logged as an error, and the host would otherwise turn that into a
        // failure of the test.
        host = testGame.NewHost(throwOnError: false);
        var broken = new SceneObject("Panda");
        // This controller knows only the goodbye, so looking for the chew clip has to fail.
        broken.AddComponent<Animator>(a => a.runtimeAnimatorController = new AnimatorController("Panda").AddState("anim_disappear", FriendAnimations.DisappearClip()));
        var fine = SnackFixture.Friend(host.World.Content, "Pony");
        new SceneObject("FriendManager").AddComponent<FriendManager>(m => m.friends = [broken, fine]);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("no clip named 'anim_chew'", StringComparison.Ordinal));
        Assert.False(broken.ActiveSelf);
        Assert.False(fine.ActiveSelf);
        // The broken friend comes first in the array, so the three bite events on the second one
        // show that the preparation went on after the failure.
        Assert.Equal(3, fine.GetComponent<Animator>()!.runtimeAnimatorController!.FindState(FriendAnimations.Chew)!.Clip.Events.Count);
    }

    [Theory]
    [InlineData(FriendManager.ChewClip)]
    [InlineData(FriendManager.DisappearClip)]
    public void A_friend_whose_animations_lack_a_clip_is_left_out_and_every_snack_is_eaten(string missing)
    {
        host = testGame.NewHost(throwOnError: false);
        // Friend 1, the pony, loses the clip before the manager is created, since the manager
        // checks the clips when it starts.
        var game = new SnackFixture(host, puzzles: 3, friends: 3, start: 0, alterFriends: f => SnackFixture.LackClip(f[1], missing));
        var over = 0;
        Events.EventDelegate<PuzzleOver> done = _ => over++;
        Events.AddListener(done);
        var fed = new List<string>();
        try
        {
            for (var snack = 1; snack <= 3; snack++)
            {
                game.RunToFeeding();
                fed.Add(game.Manager.CurrentFriendName);
                Assert.False(game.Friends[1].ActiveSelf);
                host.RunSeconds(0.6f);
                host.Drag(new Vec2(0f, 0f), (Vec2)SnackFixture.MouthAt, 8);
                // The count has to go up by one for each snack; a broken friend left in the round
                // would stop the game here, with nobody to finish the feeding.
                Assert.True(host.RunUntil(() => over == snack, 600), $"snack {snack} was never eaten");
            }
        }
        finally
        {
            Events.RemoveListener(done);
        }

        // Lion, Pony, Panda in turn from the first: the pony is passed over.
        Assert.Equal(["Panda", "Lion", "Panda"], fed);
        // The pony's turn comes up twice in three snacks, but the fault is reported once.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("'Pony' has no clip named '" + missing + "'", StringComparison.Ordinal));
    }

    /// <summary>
    /// No friends at all and two friends who all lack the chew clip have to end the same way: the
    /// game goes on by itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_a_friend_who_can_eat_the_finished_snack_is_shown_and_the_next_one_follows(int brokenFriends)
    {
        host = testGame.NewHost(throwOnError: false);
        var game = new SnackFixture(host, puzzles: 2, friends: brokenFriends, start: 0, alterFriends: f => Array.ForEach(f, x => SnackFixture.LackClip(x, FriendManager.ChewClip)));
        game.RunToFeeding();
        Assert.DoesNotContain(game.Friends, f => f.ActiveSelf);
        Assert.NotNull(game.Snack.GetComponent<FeedingBehaviour>());

        // Nobody drags the snack, so only the game itself can bring the next one.
        Assert.True(host.RunUntil(() => game.Playing == "letter_B", 300), "the next snack did not come");
        // A further frame lets the removal of the feeding and dragging components take effect.
        host.Step();
        Assert.Null(game.Snack.GetComponent<FeedingBehaviour>());
        Assert.Null(game.Snack.GetComponent<DraggableSprite>());
        game.RunToFeeding();
        Assert.True(host.RunUntil(() => game.Playing == "letter_A", 300), "the snacks stopped after the second");
        // Two snacks went by without an eater, but the log says so only once.
        Assert.Single(host.Log.Entries, e => e.Message.Contains("no friend can eat", StringComparison.Ordinal));
    }

    /// <summary>
    /// The factor is the screen's width over height divided by 16 / 9: for 2160 x 1440 that is 1.5
    /// / 1.7778 = 0.84375. The smoke runs in a straight line from 635 at 4:3 to 605 at 16:9; 3:2
    /// lies 0.625 of the way back towards 4:3, so 605 + 0.625 x 30 = 623.75.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 635f, 0.75f)]
    [InlineData(1920, 1080, 605f, 1f)]
    [InlineData(2160, 1440, 623.75f, 0.84375f)]
    public void The_smoke_and_the_friends_follow_the_screen_shape(int width, int height, float smokeY, float factor)
    {
        host = testGame.NewHost(width, height);
        var canvas = new SceneObject("Canvas");
        var smoke = canvas.AddComponent<RectTransform>(r => r.anchoredPosition = new Vec2(500f, 0f));
        canvas.AddComponent<UpdateSmokePosition>(u => u.smoke = smoke);
        float[] xs = [4f, -2f, 6f, -5f];
        var friends = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var friend = new SceneObject(SnackScene.FriendNames[i]);
            friend.Transform.Position = new Vec3(xs[i], -3f, 0f);
            friends[i] = friend.Transform;
        }

        new SceneObject("ScaleFriends").AddComponent<ScaleFriends>(s => (s.lion, s.pony, s.panda, s.chicken) = (friends[0], friends[1], friends[2], friends[3]));
        host.Step(2);
        Assert.Equal(smokeY, smoke.anchoredPosition.y, 1e-3f);
        Assert.Equal(500f, smoke.anchoredPosition.x);
        for (var i = 0; i < 4; i++)
        {
            // Only x moves in with the narrower screen; y stays, so the friends keep their height
            // in the scene while they shrink.
            Assert.Equal(xs[i] * factor, friends[i].Position.x, 1e-4f);
            Assert.Equal(-3f, friends[i].Position.y);
            Assert.Equal(new Vec3(factor, factor, factor), friends[i].LocalScale);
        }
    }

    [Fact]
    public void Each_snack_gets_its_own_two_bite_marks_and_a_snack_without_marks_gets_none()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 2, friends: 1, start: 0);
        var sprites = new Sprite[4];
        for (var i = 0; i < 4; i++)
        {
            sprites[i] = new Sprite(new Texture2D(4, 4, "mark" + i), "mark" + i, 4);
        }

        for (var i = 0; i < 2; i++)
        {
            var mark = game.Snack.Transform.GetChild(i).SceneObject;
            mark.AddComponent<SpriteMask>();
            mark.AddComponent<SpriteRenderer>();
        }

        // The four sprites are mask and picture of the first bite, then mask and picture of the
        // second. Hence index 2 * i for a mask and 2 * i + 1 for a picture below. Only letter_A
        // gets an entry.
        game.Snack.AddComponent<BiteMarks>(b => b.marks["letter_A"] = new BiteMarkSet(sprites[0], sprites[1], sprites[2], sprites[3]));
        // The marks are added while letter_A is already loaded, so the list has to go round once,
        // by way of letter_B, for it to be loaded again with them.
        game.NextCycle();
        game.NextCycle();
        Assert.Equal("letter_A", game.Playing);
        for (var i = 0; i < 2; i++)
        {
            var mark = game.Snack.Transform.GetChild(i).SceneObject;
            Assert.Same(sprites[2 * i], mark.GetComponent<SpriteMask>()!.sprite);
            Assert.Same(sprites[(2 * i) + 1], mark.GetComponent<SpriteRenderer>()!.sprite);
        }

        game.NextCycle();
        Assert.Equal("letter_B", game.Playing);
        // The mark objects are shared by all snacks, so they have to be emptied here, or letter_B
        // would show the bites of letter_A.
        Assert.Null(game.Snack.Transform.GetChild(1).SceneObject.GetComponent<SpriteMask>()!.sprite);
        Assert.Null(game.Snack.Transform.GetChild(1).SceneObject.GetComponent<SpriteRenderer>()!.sprite);
    }

    /// <summary>
    /// The key exists but holds no template, which has to be taken as "no crumbs" without stopping
    /// the rest of the bite.
    /// </summary>
    [Fact]
    public void An_empty_crumbs_entry_gives_no_crumbs_and_the_bite_still_takes_its_mark()
    {
        host = testGame.NewHost();
        new SceneObject("VFX").AddComponent<VFX>(v => v.library["snack_bite"] = null!);
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        Events.Raise(new SnackFirstBite());
        Assert.True(game.Snack.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Null(SceneObject.FindFirst<ParticleSystem>());
    }

    /// <summary>
    /// The number goes into the key as it is, without an upper limit or a padding zero.
    /// </summary>
    [Theory]
    [InlineData(1, "sfx/drop_1")]
    [InlineData(16, "sfx/drop_16")]
    [InlineData(17, "sfx/drop_17")]
    [InlineData(40, "sfx/drop_40")]
    public void The_drop_sound_of_a_slot_is_named_after_its_order(int order, string key) =>
        Assert.Equal(key, Toybox.PuzzleGame.PuzzleSoundManager.DropKey(order));

    [Fact]
    public void The_snack_scene_asks_for_its_own_music()
    {
        host = testGame.NewHost();
        ShellHosts.SoundHub(("musics/snack_bgm", 30f));
        // The component gets no settings here, so the key it plays is its own default.
        new SceneObject("Music").AddComponent<PlayMusic>();
        host.Step();
        Assert.Equal("musics/snack_bgm", Sound.Players.Music.CurrentlyPlaying);
    }

    [Fact]
    public void The_friend_names_the_snack_a_tenth_of_a_second_after_it_appears_at_three_quarters_volume()
    {
        host = testGame.NewHost();
        var hub = ShellHosts.SoundHub(("voices/pony/snacks/A", 1f));
        var game = new SnackFixture(host, puzzles: 1, friends: 2, start: 0);
        // Two friends starting from 0 bring the pony, whose clip is the one in the hub.
        game.Director.ChangeState<FeedingGameState>();
        host.RunSeconds(0.05f);
        Assert.Empty(LettersGameTests.ClipsPlayed(hub));
        // Together with the first wait this makes 0.12 s, just past the tenth of a second at which
        // the voice starts.
        host.RunSeconds(0.07f);
        var voice = Assert.Single(EffectSources(hub));
        Assert.Equal("voices/pony/snacks/A", voice.clip!.name);
        Assert.Equal(0.75f, voice.volume);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.2f)]
    public void A_wrong_release_glides_back_over_a_tenth_of_a_second_and_a_right_one_flies_over_a_fifth(bool onTheMouth, float smoothTime)
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        game.RunToFeeding();
        var behaviour = game.Snack.GetComponent<FeedingBehaviour>()!;
        var start = new Vec3(-3f, 2f, 0f);
        game.Snack.Transform.Position = start;
        if (onTheMouth)
        {
            // A trigger under the snack makes it count as being at the mouth; the physics needs a
            // frame to notice the contact.
            Trigger(start);
            host.Step();
            Assert.True(behaviour.Feeding);
        }

        // The distance from the snack's own position to the middle of its picture. It has to be
        // measured before the drop, while the snack still has its full size.
        var offset = OffCentre(game.Snack) - start;
        // The factor 0.6 is the final scale 0.4 times the overshoot 1.5, so a picture whose middle
        // lies 0.5 to the right of its pivot sends the snack 0.3 to the left of the mouth. A miss
        // heads back to the origin, without any offset.
        var target = onTheMouth ? game.Manager.GetMouthPosition() - (offset * 0.6f) : Vec3.Zero;
        var dt = host.FixedStep;
        // The loop works out the same curve on its own. Position and scale each need a velocity
        // that is carried from one step to the next.
        var velocity = Vec3.Zero;
        var scaleVelocity = Vec3.Zero;
        var expected = start;
        var scale = Vec3.One;
        behaviour.OnDrop(Vec3.Zero);
        for (var frame = 0; frame < 4; frame++)
        {
            // The expected value moves before the first frame has run, because OnDrop already
            // makes the first step of the glide itself.
            expected = SmoothDamp.Step(expected, target, ref velocity, smoothTime, dt);
            scale = onTheMouth ? SmoothDamp.Step(scale, new Vec3(0.4f, 0.4f, 0.4f), ref scaleVelocity, smoothTime, dt) : scale;
            AssertNear(expected, game.Snack.Transform.Position);
            AssertNear(scale, game.Snack.Transform.LocalScale);
            host.Step();
        }
    }

    [Fact]
    public void Without_a_mouth_the_snack_flies_to_the_middle_of_the_world_with_its_offset()
    {
        host = testGame.NewHost();
        var game = new SnackFixture(host, puzzles: 1, friends: 2, start: 0);
        game.RunToFeeding();
        var friend = game.Friends[game.Manager.CurrentFriend];
        // Renamed, the trigger no longer counts as a mouth, so the manager has no place to give
        // and the flight falls back to the origin.
        FriendManager.FindMouth(friend)!.SceneObject.Name = "Cheek";
        var start = new Vec3(2f, -1f, 0f);
        game.Snack.Transform.Position = start;
        // The snack still has to touch a trigger, or the release would count as a miss.
        Trigger(start);
        host.Step();
        var offset = OffCentre(game.Snack) - start;
        game.Snack.GetComponent<FeedingBehaviour>()!.OnDrop(start);
        Assert.True(host.RunUntil(() => game.Snack.GetComponent<FeedingBehaviour>() is null, 120), "the snack did not arrive");
        AssertNear(Vec3.Zero - (offset * 0.6f), game.Snack.Transform.Position);
    }

    [Fact]
    public void Bite_crumbs_are_cleared_two_seconds_after_the_bite()
    {
        host = testGame.NewHost();
        new SceneObject("VFX").AddComponent<VFX>(v => v.library["snack_bite"] = SnackScene.Crumbs(null));
        var game = new SnackFixture(host, puzzles: 1, friends: 1);
        game.Controller.DropVFX(1);
        // The two waits lie on either side of the limit: the crumbs are still there at 1.9 s and
        // gone at 2.1 s.
        host.RunSeconds(1.9f);
        Assert.NotNull(SceneObject.FindFirst<ParticleSystem>());
        host.RunSeconds(0.2f);
        Assert.Null(SceneObject.FindFirst<ParticleSystem>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_puzzle_being_played_the_crumbs_keep_their_own_colour_and_nothing_vibrates(bool withPlayer)
    {
        host = testGame.NewHost();
        host.Log.MinimumLevel = LogLevel.Debug;
        var template = SnackScene.Crumbs(null);
        // An odd colour that no puzzle sets, so finding it on the crumbs shows that the template's
        // own was kept.
        var authored = Rgba.FromHex(0x123456);
        template.GetComponent<ParticleSystem>()!.startColor = authored;
        new SceneObject("VFX").AddComponent<VFX>(v => v.library["snack_bite"] = template);
        if (withPlayer)
        {
            // A player that has not loaded anything yet.
            new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>();
        }

        var snack = new SceneObject(SnackScene.WholeSnackName);
        snack.AddComponent<SpriteRenderer>();
        var controller = snack.AddComponent<SnackController>();
        host.Step();
        // Vibration is switched on here, so the silence checked below is due to the missing puzzle
        // and not to the setting.
        SettingsUI.vibrate = true;
        controller.DropVFX(2);
        Assert.Equal(authored, SceneObject.FindFirst<ParticleSystem>()!.startColor);
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("vibrate", StringComparison.Ordinal));
    }

    // Gives the snack a picture whose centre lies off its pivot, and returns that centre.
    private static Vec3 OffCentre(SceneObject snack)
    {
        // The tests of the flight need such a picture: with its centre on the pivot the offset
        // would be zero, and a wrong factor or sign would go unnoticed. The assertion makes sure
        // of that.
        var renderer = snack.GetComponent<SpriteRenderer>()!;
        renderer.sprite = new Sprite(new Texture2D(200, 100, "snack"), "snack", 100f, new Vec2(0.2f, 0.3f));
        var centre = renderer.WorldBounds.Center;
        Assert.NotEqual(snack.Transform.Position, centre);
        return centre;
    }

    private static List<AudioSource> EffectSources(Sound hub)
    {
        // Gathers every source on the effects player's object, so a test can look at volume and
        // clip and not only at the names played.
        var sources = new List<AudioSource>();
        hub.SFX.SceneObject.GetComponents(sources);
        return sources;
    }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        // Positions come out of repeated float steps, so they are compared by distance with a
        // small tolerance and not for equality.
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static SceneObject Trigger(Vec3 at)
    {
        // The contact is only noticed when the world steps, so callers run a frame before they
        // rely on it.
        var o = new SceneObject("Trigger");
        o.Transform.Position = at;
        o.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.3f;
        });
        return o;
    }

    private static int CountOf(List<string> names, string name) => names.FindAll(n => n == name).Count;
}
