using System;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Scenery;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>
/// A small snack game built straight into a headless world: letter pictures as snacks whose
/// recipes cut nothing (so each puzzle is finished as soon as it is ready), friends without
/// parts whose mouths sit at <see cref="MouthAt"/>, and the whole snack with its two marks.
/// </summary>
internal sealed class SnackFixture
{
    public static readonly Vec3 MouthAt = new(5f, 1f, 0f);

    public SnackFixture(HeadlessHost host, int puzzles, int friends, bool randomPuzzle = false, bool randomFriend = false, int? start = null, Action<SceneObject[]>? alterFriends = null)
    {
        Host = host;
        var content = host.World.Content;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.orthographicSize = 5f);
        List = new PuzzleList();
        for (var i = 0; i < puzzles; i++)
        {
            var puzzle = new PuzzleRecord { sprite = content.LoadSprite("letters/letter_" + (char)('A' + i)) };
            List.puzzles.Add(puzzle);
        }

        Snack = new SceneObject(SnackScene.WholeSnackName);
        var shadow = Snack.AddComponent<SpriteRenderer>();
        Snack.AddComponent<PolygonCollider2D>();
        for (var i = 0; i < 2; i++)
        {
            var mark = new SceneObject("Bite " + (i + 1));
            mark.Transform.SetParent(Snack.Transform, false);
        }

        Controller = Snack.AddComponent<SnackController>();
        Player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = List;
            p.shadow = shadow;
        });
        Director = new SceneObject("Director").AddComponent<GameDirector>(d =>
        {
            d.puzzleList = List;
            d.puzzlePlayer = Player;
            d.randomPuzzle = randomPuzzle;
            d.randomFriend = randomFriend;
        });
        if (start is { } s)
        {
            Director.CurrentPuzzle = s;
        }

        Friends = new SceneObject[friends];
        for (var i = 0; i < friends; i++)
        {
            Friends[i] = Friend(content, SnackScene.FriendNames[i % SnackScene.FriendNames.Length]);
        }

        alterFriends?.Invoke(Friends);
        Manager = new SceneObject("FriendManager").AddComponent<FriendManager>(m => m.friends = Friends);
        host.Step();
    }

    public HeadlessHost Host { get; }

    public PuzzleList List { get; }

    public SceneObject Snack { get; }

    public SnackController Controller { get; }

    public PuzzlePlayer Player { get; }

    public GameDirector Director { get; }

    public SceneObject[] Friends { get; }

    public FriendManager Manager { get; }

    public string? Playing => Player.Current?.sprite?.Name;

    /// <summary>A friend without parts: its animator, listener and a mouth trigger at <see cref="MouthAt"/>.</summary>
    public static SceneObject Friend(ContentLibrary content, string name)
    {
        var friend = SnackScene.BuildFriend(content, new CharacterRig(name, [], new Vec2(0f, 0f), 0.6f));
        friend.Transform.Position = MouthAt;
        return friend;
    }

    /// <summary>Gives <paramref name="friend"/> animations without the clip named <paramref name="missing"/> (its others as shipped).</summary>
    public static void LackClip(SceneObject friend, string missing)
    {
        var animator = friend.GetComponent<Animator>()!;
        var shipped = animator.runtimeAnimatorController!;
        var controller = new AnimatorController(friend.Name).AddParameter(FriendManager.ChewParameter);
        foreach (var state in shipped.States)
        {
            if (state.Name != missing)
            {
                controller.AddState(state.Name, state.Clip);
            }
        }

        foreach (var t in shipped.Transitions)
        {
            if (t.From != missing && t.To != missing)
            {
                controller.AddTransition(t.From, t.To, t.Parameter, t.Value);
            }
        }

        animator.runtimeAnimatorController = controller;
    }

    /// <summary>Runs until the feeding state has begun.</summary>
    public void RunToFeeding() => Assert.True(Host.RunUntil(() => Director.CurrentGameState is FeedingGameState, 30), "the feeding did not start");

    /// <summary>One cycle without playing: the initialization state loads the next puzzle and it is ready a frame later.</summary>
    public void NextCycle()
    {
        Director.ChangeState<InitializationGameState>();
        Host.Step();
    }
}
