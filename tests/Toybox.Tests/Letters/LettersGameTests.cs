/*
 * Runs the letters game on a headless host, frame by frame, and checks the order of puzzles, the
 * stored index, scene reloads, sounds, the reward and the loading of the puzzle list. Most tests
 * open a scene through DirectorHost, move on with NextCycle or the shell's buttons, and read the
 * outcome from Director and PlayingNow. Those two helpers look at static instances, so they
 * describe whichever scene is loaded at that moment. The tests of sounds and of the bare reward
 * build a smaller scene by hand, and the content test needs no host, only a temporary folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Audio;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Games.Letters;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Shell;
using Toybox.Tests.Shell;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Tests.Letters;

public sealed class LettersGameTests : IDisposable
{
    private const string TestScene = "LettersTest";
    private readonly TestGame game = new();
    /// <summary>
    /// Each test that runs the engine assigns this before it calls NextCycle, which dereferences
    /// it. It stays null in the voice key test, where only a static method is called.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The index counts from zero. Type "letters" turns 2 into C, while "numbers" turns 8 into 9
    /// and wraps 9 to 0, as on a row of digit keys. The match is case-sensitive: "Letters" with a
    /// capital falls to the digit branch, so 2 gives 3, and the type is still copied into the path
    /// as written.
    /// </summary>
    [Theory]
    [InlineData("letters", 0, "voices/F/letters/A")]
    [InlineData("letters", 2, "voices/F/letters/C")]
    [InlineData("letters", 25, "voices/F/letters/Z")]
    [InlineData("numbers", 0, "voices/F/numbers/1")]
    [InlineData("numbers", 8, "voices/F/numbers/9")]
    [InlineData("numbers", 9, "voices/F/numbers/0")]
    [InlineData("Letters", 2, "voices/F/Letters/3")]
    public void The_voice_names_the_letter_or_the_digit(string voiceType, int index, string key) =>
        Assert.Equal(key, LetterController.VoiceKey("F", voiceType, index));

    /// <summary>
    /// The expected size falls linearly with width / height, from 6 at 4:3 to 5 at 16:9, and is
    /// held at those ends outside that range. For 1620 x 1080 the ratio is 1.5, which lies 0.375 of
    /// the way from 1.333 to 1.778, so the size is 6 - 0.375 = 5.625.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 6f)]
    [InlineData(1920, 1080, 5f)]
    [InlineData(2340, 1080, 5f)]
    [InlineData(1620, 1080, 5.625f)]
    [InlineData(1080, 1920, 6f)]
    public void The_camera_zoom_follows_the_screen_shape(int width, int height, float size)
    {
        host = game.NewHost(width, height);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // No row expects 1, so the assertion can pass only if AdaptToScreen has overwritten this
        // size.
        var c = camera.AddComponent<Camera>(k => k.orthographicSize = 1f);
        camera.AddComponent<AdaptToScreen>();
        host.Step();
        Assert.Equal(size, c.orthographicSize, 1e-4f);
    }

    [Fact]
    public void The_first_launch_plays_the_first_puzzle_then_the_next_in_order()
    {
        host = DirectorHost(5);
        Assert.Equal(0, Director.CurrentPuzzleIndex);
        Assert.Equal("letter_A", PlayingNow());
        var started = 0;
        Events.EventDelegate<PuzzleStarted> count = _ => started++;
        // Added once the first puzzle is already playing, so the count covers only the cycle
        // below. Events is static, hence the matching removal.
        Events.AddListener(count);
        NextCycle();
        Events.RemoveListener(count);
        Assert.Equal("letter_B", PlayingNow());
        Assert.Equal(1, host.World.Prefs.GetInt("Director-Level"));

        // Each puzzle that is ready starts once.
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_stored_index_is_resumed_and_the_last_is_followed_by_the_first()
    {
        // Index 4 is the last of five, so the next one wraps to 0.
        host = DirectorHost(5, stored: 4);
        Assert.Equal("letter_E", PlayingNow());
        NextCycle();
        Assert.Equal("letter_A", PlayingNow());
        Assert.Equal(0, Director.CurrentPuzzleIndex);
    }

    /// <summary>
    /// An index outside the list is clamped to the nearer end, not wrapped: 7 in a list of five
    /// becomes 4, where a remainder would give 2, and -3 becomes 0. The correction is logged but
    /// does not count as an error.
    /// </summary>
    [Theory]
    [InlineData(7, 4, "letter_E")]
    [InlineData(-3, 0, "letter_A")]
    public void A_stored_index_outside_the_list_is_brought_back_into_it(int stored, int played, string sprite)
    {
        host = DirectorHost(5, stored: stored);
        Assert.Equal(sprite, PlayingNow());
        Assert.Equal(played, Director.CurrentPuzzleIndex);
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("outside the list of 5 puzzles", StringComparison.Ordinal));
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void A_random_next_puzzle_is_never_the_one_just_played()
    {
        host = DirectorHost(4, random: true);
        var seen = new HashSet<int>();
        var last = Director.CurrentPuzzleIndex;
        // With four puzzles, each draw has three candidates left. If these are equally likely, the
        // chance that 40 draws miss one of the four is below one in a million, so the count of
        // seen indices is a stable check.
        for (var i = 0; i < 40; i++)
        {
            NextCycle();
            var now = Director.CurrentPuzzleIndex;
            Assert.NotEqual(last, now);
            seen.Add(now);
            last = now;
        }

        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// Excluding the puzzle just played would leave no candidate in a list of one, so here the rule
    /// gives way and index 0 repeats.
    /// </summary>
    [Fact]
    public void A_random_choice_from_a_single_puzzle_plays_it_again()
    {
        host = DirectorHost(1, random: true);
        NextCycle();
        NextCycle();
        Assert.Equal(0, Director.CurrentPuzzleIndex);
        Assert.Equal("letter_A", PlayingNow());
    }

    /// <summary>
    /// The first two rows cross the ends of the list, 4 to 0 forwards and 0 to 4 backwards; the
    /// other two move to a plain neighbour.
    /// </summary>
    [Theory]
    [InlineData(4, true, 0, "letter_A")]
    [InlineData(0, false, 4, "letter_E")]
    [InlineData(2, true, 3, "letter_D")]
    [InlineData(1, false, 0, "letter_A")]
    public void Next_and_previous_fade_to_black_and_reload_the_scene_at_the_neighbour(int stored, bool next, int expected, string sprite)
    {
        host = DirectorHost(5, stored: stored);
        // The reload creates a new director, so a reference that differs from this one, and is
        // alive, proves that the scene was really loaded again.
        var before = Director;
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

        Assert.True(FadeToBlack.Instance!.Executing);
        Assert.True(host.RunUntil(() => GameDirector.Instance != before && GameDirector.Instance.IsAlive(), 60), "the scene was not reloaded");
        host.Step();

        // Pressing twice during one fade moves by one puzzle.
        Assert.Equal(expected, Director.CurrentPuzzleIndex);
        Assert.Equal(sprite, PlayingNow());
        Assert.True(host.RunUntil(() => !FadeToBlack.Instance.Executing, 60));
    }

    [Fact]
    public void Next_after_several_completed_letters_moves_by_exactly_one_and_reloads_once()
    {
        // Three cycles go from A to D without loading a scene. The two presses then go to E and,
        // past the end, to A.
        host = DirectorHost(5);
        NextCycle();
        NextCycle();
        NextCycle();
        Assert.Equal("letter_D", PlayingNow());
        var loads = new List<string>();
        // Subscribed after the opening loads, so the list holds only the reloads caused by the
        // presses.
        host.World.Scenes.SceneLoaded += (scene, _) => loads.Add(scene.Name);

        for (var press = 1; press <= 2; press++)
        {
            var before = Director;
            MainUI.Instance!.LoadNext();
            Assert.True(host.RunUntil(() => GameDirector.Instance != before && GameDirector.Instance.IsAlive() && !FadeToBlack.Instance!.Executing, 90), "the scene was not reloaded");
            // Thirty further frames after the fade give a surplus reload time to show up in the
            // count.
            host.Step(30);
            Assert.Equal(press, loads.Count);
        }

        Assert.Equal(["LettersTest", "LettersTest"], loads);
        Assert.Equal(0, Director.CurrentPuzzleIndex);
        Assert.Equal("letter_A", PlayingNow());
    }

    [Fact]
    public void Next_on_Z_goes_to_A_and_previous_on_A_goes_to_Z_in_the_shipped_game()
    {
        // The count of 0 has no effect here, because the shipped scene is loaded and the test
        // scene is merely registered. Index 25 is Z, the last of 26 letters.
        host = DirectorHost(0, stored: 25, realScene: true);
        Assert.Equal("letter_Z", PlayingNow());
        MainUI.Instance!.LoadNext();
        Assert.True(host.RunUntil(() => PlayingNow() == "letter_A", 90));
        Assert.Equal(0, Director.CurrentPuzzleIndex);
        // The new letter can appear while the screen is still fading back in. The pause lets that
        // fade finish, since a second press during a fade does not move the puzzle.
        host.RunSeconds(0.5f);
        MainUI.Instance.LoadPrevious();
        Assert.True(host.RunUntil(() => PlayingNow() == "letter_Z", 90));
        Assert.Equal(25, Director.CurrentPuzzleIndex);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_puzzle_comes_back_to_it()
    {
        // Random order makes the check strict: a newly drawn puzzle would differ from the one just
        // played, so seeing C again means that the stored index was used.
        host = DirectorHost(5, random: true, stored: 2);
        Assert.Equal("letter_C", PlayingNow());
        host.World.Scenes.Load(TestScene);
        host.Step(2);
        Assert.Equal("letter_C", PlayingNow());
        Assert.Equal(2, Director.CurrentPuzzleIndex);
    }

    /// <summary>
    /// With no puzzle to play, the director stays in its initialization state, and a press on next
    /// does not even start the fade.
    /// </summary>
    [Fact]
    public void An_empty_list_builds_nothing_and_leaves_the_buttons_alone()
    {
        host = DirectorHost(0);
        Assert.Null(PuzzlePlayer.Instance!.Current);
        Assert.IsType<InitializationGameState>(Director.CurrentGameState);
        MainUI.Instance!.LoadNext();
        Assert.False(FadeToBlack.Instance!.Executing);
    }

    /// <summary>
    /// A piece dropped in the right place is silent by itself; the slot it fills makes the sound,
    /// drop_1 for the first and drop_2 for the second. The slot flagged as last plays no drop
    /// sound, although drop_3 is available, because the completion brings two sounds of its own. No
    /// frame runs between the events, so the clips are still there to be listed in order.
    /// </summary>
    [Fact]
    public void Puzzle_sounds_follow_the_pieces()
    {
        host = game.NewHost();
        var hub = ShellHosts.SoundHub(("sfx/piece_appear", 1f), ("sfx/piece_dropped_wrong", 1f), ("sfx/drop_1", 1f), ("sfx/drop_2", 1f), ("sfx/drop_3", 1f), ("sfx/puzzle_complete", 1f), ("sfx/friend_appear", 1f));
        new SceneObject("Director").AddComponent<GameDirector>();
        host.Step();

        Events.Raise(new PieceAppeared());
        Events.Raise(new PieceDropped(null!, false));
        Events.Raise(new PieceDropped(null!, true));
        Events.Raise(new SlotFilled(1, false));
        Events.Raise(new SlotFilled(2, false));
        Events.Raise(new SlotFilled(3, true));
        Events.Raise(new PuzzleCompleted(-1, string.Empty));
        Assert.Equal(
            ["piece_appear", "piece_dropped_wrong", "drop_1", "drop_2", "puzzle_complete", "friend_appear"],
            ClipsPlayed(hub));
    }

    [Fact]
    public void The_reward_without_confetti_or_sounds_still_moves_the_letter_and_ends_without_the_shell()
    {
        host = game.NewHost();
        var letter = new SceneObject("Letter");
        letter.AddComponent<SpriteRenderer>();
        var controller = letter.AddComponent<LetterController>(l => l.friendName = "lion");
        var manager = new SceneObject("Lion Manager").AddComponent<LionManager>(m => m.lion = new SceneObject("Lion"));
        new SceneObject("Director").AddComponent<GameDirector>();
        host.Step();
        Assert.False(manager.lion!.ActiveSelf);

        GameDirector.Instance!.ChangeState<RewardGameState>();
        Assert.Null(controller.confetti);
        Assert.True(manager.lion.ActiveSelf);

        // It glides there over several frames, up and to the left, and ends at 1.2 times its size.
        host.Step();
        // The target lies sqrt(3.8² + 1²), about 3.93, from the start. A distance between 0.01 and
        // 3.5 after one frame therefore means that the letter has left but not arrived.
        Assert.InRange(Vec3.Distance(letter.Transform.Position, Vec3.Zero), 0.01f, 3.5f);
        Assert.True(host.RunUntil(() => letter.Transform.Position == new Vec3(-3.8f, 1f, 0f), 60));
        Assert.Equal(new Vec3(1.2f, 1.2f, 1.2f), letter.Transform.LocalScale);

        // With no crossfade in the scene the reward cannot end by itself; leaving the state resets the letter.
        host.RunSeconds(3.5f);
        Assert.IsType<RewardGameState>(GameDirector.Instance.CurrentGameState);
        Assert.Contains(new LogEntry(LogLevel.Warning, "No Crossfade is loaded: the reward does not end."), host.Log.Entries);
        GameDirector.Instance.ChangeState<InitializationGameState>();
        Assert.Equal(Vec3.Zero, letter.Transform.Position);
        Assert.Equal(Vec3.One, letter.Transform.LocalScale);
        Assert.Equal(LetterController.SilhouetteColor, letter.GetComponent<SpriteRenderer>()!.color);
        Assert.Equal(-1, letter.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.False(manager.lion.ActiveSelf);
    }

    [Fact]
    public void The_reward_cheers_softly_at_once_names_the_letter_at_full_volume_and_claps_a_tenth_of_a_second_later()
    {
        host = game.NewHost();
        var hub = ShellHosts.SoundHub(("sfx/cheering", 2f), ("sfx/clapping", 2f), ("voices/lion/letters/A", 2f));
        var letter = new SceneObject("Letter");
        letter.AddComponent<SpriteRenderer>();
        letter.AddComponent<LetterController>(l => l.friendName = "lion");
        new SceneObject("Director").AddComponent<GameDirector>();
        host.Step();

        GameDirector.Instance!.ChangeState<RewardGameState>();
        Assert.Equal([("cheering", 0.15f), ("A", 1f)], Playing(hub));
        // The two steps bracket the delay of 0.1 seconds: at 0.05 the clapping is absent, and at
        // 0.11 it has joined the other two.
        host.RunSeconds(0.05f);
        Assert.Equal([("cheering", 0.15f), ("A", 1f)], Playing(hub));
        host.RunSeconds(0.06f);
        Assert.Equal([("cheering", 0.15f), ("A", 1f), ("clapping", 0.7f)], Playing(hub));
    }

    [Fact]
    public void The_lions_goodbye_ends_the_reward_when_the_applause_does_not()
    {
        host = DirectorHost(2, realLion: true);
        var lion = LionManager.Instance!.lion!;
        var crossfade = SceneObject.FindFirst<Crossfade>()!;

        // Nothing to place: the reward follows at once.
        Assert.True(host.RunUntil(() => Director.CurrentGameState is RewardGameState, 5));
        Assert.True(lion.ActiveSelf);
        Assert.True(host.RunUntil(() => lion.Transform.GetChild(0).LocalScale.x > 1.05f, 40), "the lion did not grow in");

        // Keep the crossfade busy through the applause, so that only the goodbye can end this reward.
        host.RunSeconds(2.2f);
        Assert.True(crossfade.Execute(1f));
        // The crossfade of one second finishes within these 1.1 seconds. Finding the reward still
        // active with the crossfade idle shows that the applause had its turn in vain, which
        // leaves the goodbye to end it.
        host.RunSeconds(1.1f);
        Assert.IsType<RewardGameState>(Director.CurrentGameState);
        Assert.False(crossfade.Executing);
        Assert.True(host.RunUntil(() => Director.CurrentGameState is not RewardGameState, 120), "the goodbye did not end the reward");
        Assert.False(lion.ActiveSelf);
        Assert.Equal("letter_B", PlayingNow());
    }

    /// <summary>
    /// Looked up at each use, so after a reload it yields the new director; keep a local copy to
    /// compare the two.
    /// </summary>
    private static GameDirector Director => GameDirector.Instance!;

    /// <summary>
    /// Gives null when a link in the chain is missing, so it can be polled in RunUntil while a
    /// scene is being replaced.
    /// </summary>
    private static string? PlayingNow() => PuzzlePlayer.Instance?.Current?.sprite?.Name;

    private static List<(string, float)> Playing(Sound hub)
    {
        var playing = new List<(string, float)>();
        foreach (var s in hub.SFX.SceneObject.GetComponents<AudioSource>())
        {
            // Keeps what follows the last slash: "voices/lion/letters/A" becomes "A". For a name
            // without a slash LastIndexOf gives -1, the range starts at 0 and the whole name is
            // kept.
            playing.Add((s.clip!.name[(s.clip.name.LastIndexOf('/') + 1)..], s.volume));
        }

        return playing;
    }

    /// <summary>The short names of the effect clips on the effect player now.</summary>
    internal static List<string> ClipsPlayed(Sound hub)
    {
        var names = new List<string>();
        var sources = new List<AudioSource>();
        hub.SFX.SceneObject.GetComponents(sources);
        // Each AudioSource on the object is listed, without asking whether it still sounds, and a
        // source without a clip would throw.
        foreach (var s in sources)
        {
            names.Add(s.clip!.name[(s.clip.name.LastIndexOf('/') + 1)..]);
        }

        return names;
    }

    // A cycle without building: entering the initialization state plays the chosen next puzzle.
    private void NextCycle()
    {
        Director.ChangeState<InitializationGameState>();
        host!.Step();
    }

    /// <summary>
    /// The game with the shell beside it. The test scene holds <paramref name="count"/> letters whose
    /// recipes cut nothing, so each is ready one frame after it is loaded; <paramref name="realScene"/>
    /// opens the shipped letters scene instead.
    /// </summary>
    private HeadlessHost DirectorHost(int count, bool random = false, int? stored = null, bool realScene = false, bool realLion = false)
    {
        var h = game.Configure();
        // The preference has to be written before the scene loads, because the director takes its
        // first puzzle from it. Null leaves it absent, as on a first launch, whereas 0 is stored
        // like any other index.
        if (stored is { } s)
        {
            h.World.Prefs.SetInt("Director-Level", s);
        }

        // The builder runs at each load of the scene, so a reload gets new objects and a new list
        // of the same length.
        h.World.Scenes.Register(TestScene, (_, _) => BuildTestScene(count, random, realLion));
        h.World.Scenes.Load(realScene ? LettersScene.Name : TestScene);
        h.World.Scenes.LoadAdditiveAsync(ShellScene.Name);
        h.Step(2);
        return h;
    }

    private static void BuildTestScene(int count, bool random, bool realLion)
    {
        var content = World.RequireCurrent().Content;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var list = new PuzzleList();
        for (var i = 0; i < count; i++)
        {
            // Only the sprite is set, so the puzzle has no pieces to place. Index 4 gives 'A' + 4,
            // the sprite letter_E.
            list.puzzles.Add(new PuzzleRecord { sprite = content.LoadSprite("letters/letter_" + (char)('A' + i)) });
        }

        var letter = new SceneObject("Letter");
        // This one renderer serves both the letter controller beside it and the puzzle player,
        // which receives it as its shadow.
        var shadow = letter.AddComponent<SpriteRenderer>();
        letter.AddComponent<LetterController>(l => l.friendName = "lion");
        var player = new SceneObject("PuzzlePlayer").AddComponent<PuzzlePlayer>(p =>
        {
            p.puzzleList = list;
            p.shadow = shadow;
        });
        new SceneObject("Director").AddComponent<GameDirector>(d =>
        {
            // Director and player share one list, so an index chosen by the first means the same
            // puzzle to the second.
            d.puzzleList = list;
            d.puzzlePlayer = player;
            d.randomPuzzle = random;
        });
        // The plain object is enough for tests that only look at whether the lion is active; the
        // goodbye test needs the built one.
        var lion = realLion ? LettersScene.BuildLion(content, World.RequireCurrent().Log) : new SceneObject("Lion");
        new SceneObject("LionManager").AddComponent<LionManager>(m => m.lion = lion);
    }
}

public sealed class LettersContentTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel runs do not collide. Dispose
    /// deletes it and would throw if the test had not created it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "toybox-letters-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_scene_takes_the_shipped_list_when_there_is_one_and_the_stand_in_otherwise()
    {
        var shipped = ContentLibrary.FindRoot()!;
        Directory.CreateDirectory(Path.Combine(root, "sprites", "letters"));
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "sprites", "letters"), "letter_*"))
        {
            File.Copy(f, Path.Combine(root, "sprites", "letters", Path.GetFileName(f)));
        }

        using var log = new PlatformLog { ToStandardError = false };
        var content = new ContentLibrary(root, log);
        PuzzleListFile.Register(content);
        var standIn = LettersScene.LoadPuzzleList(content, log);
        Assert.Equal(26, standIn.puzzles.Count);
        Assert.Equal("letter_Z", standIn.puzzles[25].sprite!.Name);
        Assert.Contains(log.Entries, e => e.Message.Contains("playing the stand-in letters", StringComparison.Ordinal));

        var list = new PuzzleList();
        var one = new PuzzleRecord { sprite = content.LoadSprite("letters/letter_Q"), recipe = "SELECT Snack;CUT [(-3, 0), (3, 0)];" };
        one.namedPiecesPositions.Add("Snack_1", new Vec3(4f, -2f, 0f));
        one.namedPiecesPositions.Add("Snack_secondSide_2", new Vec3(-4f, 2f, 0f));
        list.puzzles.Add(one);
        Directory.CreateDirectory(Path.Combine(root, "resources", "puzzles"));
        // A sprite's Name is only its last part, letter_Q, so the callback puts the folder back to
        // form the key under which the sprite can be loaded again.
        File.WriteAllText(Path.Combine(root, "resources", "puzzles", "letters.puzzles.json"), PuzzleListFile.Write(list, s => "letters/" + s.Name));

        // A second library reads the folder with the list now in it and carries nothing over from
        // the first.
        var fresh = new ContentLibrary(root, log);
        PuzzleListFile.Register(fresh);
        var loaded = LettersScene.LoadPuzzleList(fresh, log);
        Assert.Single(loaded.puzzles);
        Assert.Equal("letter_Q", loaded.puzzles[0].sprite!.Name);
        Assert.Equal(one.recipe, loaded.puzzles[0].recipe);
        // The comparison is ordered, so the piece names must survive writing and reading in the
        // sequence in which they were added.
        Assert.Equal(["Snack_1", "Snack_secondSide_2"], loaded.puzzles[0].namedPiecesPositions.Keys);
    }
}
