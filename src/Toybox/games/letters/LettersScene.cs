using System;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Scenery;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Games.Letters;

/// <summary>
/// The letters game: the letter's silhouette at the middle, its pieces waiting around it, the
/// dashed guide while it is cut, and at the reward the letter aside, confetti and the lion.
/// The shell (sound, transitions, buttons) comes from the launcher, or from the shell scene added
/// beside this one when it is opened directly.
/// </summary>
public static class LettersScene
{
    public const string Name = "Letters";

    /// <summary>The director's object name; it names the stored level key "Director-Level".</summary>
    public const string DirectorName = PuzzleGameScene.DirectorName;

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = PuzzleGameScene.HintName;

    /// <summary>The letters puzzle list in the resource area.</summary>
    public const string PuzzleListPath = "puzzles/letters.puzzles.json";

    public const string LionRigFile = "data/lion_rig.json";

    public const string FriendName = "lion";

    /// <summary>Where the lion stands during the reward: right of the letter, feet near the bottom of a 16:9 view.</summary>
    public static readonly Vec3 LionPosition = new(3.9f, -4.6f, 0f);

    public const float LionScale = 0.9f;

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(world);
        var content = world.Content;
        var palette = Palette.Load(content, world.Log);

        PuzzleGameScene.Backdrop(content, palette);
        PuzzleGameScene.Effects(LetterController.ConfettiKey, () => EffectTemplates.ConfettiTemplate(content.LoadSprite("fx/fx_confetti"), palette));
        var list = LoadPuzzleList(content, world.Log);

        // The letter is its own silhouette: the puzzle player gives this renderer each puzzle's picture.
        var shadow = PuzzleGameScene.Silhouette("Letter");
        SolidSilhouette.Add(shadow, SolidSilhouette.DefaultGround);
        shadow.SceneObject.AddComponent<LetterController>(l =>
        {
            l.friendName = FriendName;
            l.voiceType = LetterController.LettersVoiceType;
        });

        var player = PuzzleGameScene.Cutting(list, shadow, palette);
        new SceneObject(DirectorName).AddComponent<GameDirector>(d =>
        {
            d.puzzleList = list;
            d.puzzlePlayer = player;
            d.randomPuzzle = false;
        });

        var lion = BuildLion(content, world.Log);
        new SceneObject("LionManager").AddComponent<LionManager>(m => m.lion = lion);
        new SceneObject(HintName).AddComponent<LettersHint>();
    }

    /// <summary>
    /// The shipped letters list, or while there is none (or it cannot be read, which is logged) a
    /// small stand-in cut from the letter pictures, so that the game can always be played.
    /// </summary>
    public static PuzzleList LoadPuzzleList(ContentLibrary content, PlatformLog log) =>
        PuzzleGameScene.LoadPuzzleList(content, log, PuzzleListPath, "Letters", "letters", () => StandInPuzzleList(content));

    /// <summary>Every letter picture cut in three: across, then its lower half down the middle.</summary>
    public static PuzzleList StandInPuzzleList(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var recipe =
            "SELECT Snack;CUT " + new Cut(new Vec2(-3f, 0.2f), new Vec2(3f, -0.2f)) + ";" +
            "SELECT Snack_1;CUT " + new Cut(new Vec2(0.2f, -3f), new Vec2(-0.2f, 3f)) + ";";
        var list = new PuzzleList();
        for (var c = 'A'; c <= 'Z'; c++)
        {
            var sprite = content.LoadSprite("letters/letter_" + c);
            if (sprite is null)
            {
                continue;
            }

            var puzzle = new PuzzleRecord { sprite = sprite, recipe = recipe };

            // The upper part waits top left, the two lower quarters at the sides below.
            puzzle.namedPiecesPositions.Add("Snack_secondSide_2", new Vec3(-4.8f, 1.2f, 0f));
            puzzle.namedPiecesPositions.Add("Snack_1_1", new Vec3(-3.4f, -1.4f, 0f));
            puzzle.namedPiecesPositions.Add("Snack_1_secondSide_2", new Vec3(4.2f, -0.4f, 0f));
            list.puzzles.Add(puzzle);
        }

        return list;
    }

    /// <summary>
    /// The lion from its rig: a root placed beside the letter, and under it the animated rig with
    /// one object per part at the joint the rig names. Null when the rig cannot be read (logged).
    /// </summary>
    public static SceneObject? BuildLion(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var rigs = CharacterRig.Load(content, LionRigFile, log, "Lion rig");
        if (rigs.Count == 0 || rigs[0].Parts.Count == 0)
        {
            return null;
        }

        var lionRig = rigs[0];
        var lion = new SceneObject("Lion");
        lion.Transform.Position = LionPosition;
        lion.Transform.LocalScale = new Vec3(LionScale, LionScale, 1f);

        var rig = new SceneObject("Rig");
        rig.Transform.SetParent(lion.Transform, false);
        rig.Transform.LocalScale = Vec3.Zero;
        lionRig.BuildParts(content, rig.Transform, LionRigDriver.BaseSortingOrder);

        rig.AddComponent<Animator>(a => a.runtimeAnimatorController = LionAnimations.Controller(RigPose.From(lionRig)));
        rig.AddComponent<LionAnimationEventsListener>();
        rig.AddComponent<LionRigDriver>();
        return lion;
    }
}
