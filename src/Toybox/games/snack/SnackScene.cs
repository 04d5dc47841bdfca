using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Toybox.Engine;
using Toybox.Puzzle;
using Toybox.PuzzleGame;
using Toybox.Scenery;
using PuzzleRecord = Toybox.Puzzle.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>
/// The snack game: the snack's silhouette at the middle with its pieces waiting around it, the
/// dashed guide while it is cut, and once it is finished one of four friends on the right who
/// eats it. The shell comes from the launcher, or from the shell scene added beside this one
/// when it is opened directly.
/// </summary>
public static class SnackScene
{
    public const string Name = "Snack";

    public const string DirectorName = PuzzleGameScene.DirectorName;

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = PuzzleGameScene.HintName;

    /// <summary>The object that shows the whole snack (the puzzle player's own picture object is "Snack").</summary>
    public const string WholeSnackName = "Whole Snack";

    public const string PuzzleListPath = "puzzles/snack.puzzles.json";
    public const string FriendsRigFile = "data/snack_friends.json";
    public const string SnackSpriteFolder = "snacks/";
    public const string CrumbSprite = "fx/fx_crumb";
    public const string SmokeSprite = "snacks/smoke_puff";

    /// <summary>Where the friends stand at 16:9: right of the snack, feet near the bottom.</summary>
    public static readonly Vec3 FriendPosition = new(4.6f, -4.5f, 0f);

    /// <summary>The smoke's place on its canvas at 16:9 (the height follows the screen's shape).</summary>
    public static readonly Vec2 SmokePosition = new(500f, 605f);

    public static readonly string[] FriendNames = ["Lion", "Pony", "Panda", "Chicken"];

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(world);
        var content = world.Content;
        var palette = Palette.Load(content, world.Log);

        PuzzleGameScene.Backdrop(content, palette);
        PuzzleGameScene.Effects(SnackController.BiteEffectKey, () => Crumbs(content.LoadSprite(CrumbSprite)));
        var list = LoadPuzzleList(content, world.Log);

        var shadow = WholeSnack(content, list);

        var player = PuzzleGameScene.Cutting(list, shadow, palette);
        new SceneObject(DirectorName).AddComponent<GameDirector>(d =>
        {
            d.puzzleList = list;
            d.puzzlePlayer = player;
            d.randomPuzzle = false;
            d.randomFriend = false;
        });
        new SceneObject("Music").AddComponent<PlayMusic>();

        var friends = BuildFriends(content, world.Log);
        new SceneObject("FriendManager").AddComponent<FriendManager>(m => m.friends = [.. friends]);
        new SceneObject("ScaleFriends").AddComponent<ScaleFriends>(s =>
        {
            s.lion = Named(friends, "Lion");
            s.pony = Named(friends, "Pony");
            s.panda = Named(friends, "Panda");
            s.chicken = Named(friends, "Chicken");
        });

        Smoke(LoadIfShipped(content, SmokeSprite));
        new SceneObject(HintName).AddComponent<SnackHint>(h => h.snack = shadow.SceneObject);
    }

    /// <summary>
    /// The shipped snack list, or while there is none (or it cannot be read, which is logged) a
    /// small stand-in made of the snack pictures cut once across, so the game can always be played.
    /// </summary>
    public static PuzzleList LoadPuzzleList(ContentLibrary content, PlatformLog log) =>
        PuzzleGameScene.LoadPuzzleList(content, log, PuzzleListPath, "Snack", "snacks", () => StandInPuzzleList(content));

    /// <summary>The snack pictures that are shipped, each cut once across.</summary>
    public static PuzzleList StandInPuzzleList(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var list = new PuzzleList();
        foreach (var name in StandInSnacks)
        {
            if (content.PathOf("sprites/" + SnackSpriteFolder + name + ".sprite.json") is not { } meta || !File.Exists(meta))
            {
                continue;
            }

            var puzzle = new PuzzleRecord
            {
                sprite = content.LoadSprite(SnackSpriteFolder + name),
                recipe = "SELECT Snack;CUT " + new Cut(new Vec2(-3f, 0.1f), new Vec2(3f, -0.1f)) + ";",
                particleColor = Rgba.FromHex(0xFFD23F),
            };
            puzzle.namedPiecesPositions.Add("Snack_1", new Vec3(-4.6f, -1.2f, 0f));
            puzzle.namedPiecesPositions.Add("Snack_secondSide_2", new Vec3(4.6f, 1.2f, 0f));
            list.puzzles.Add(puzzle);
        }

        return list;
    }

    /// <summary>Crumbs flying off a bite, tinted by the snack's colour for that bite.</summary>
    public static SceneObject Crumbs(Sprite? crumb) =>
        EffectTemplates.Burst(SnackController.BiteEffectKey, crumb, p =>
        {
            p.maxParticles = 28;
            p.burstCount = 28;
            p.duration = 0.1f;
            p.lifetime = 1.1f;
            p.lifetimeVariance = 0.3f;
            p.startSpeedMin = 2f;
            p.startSpeedMax = 5f;
            p.direction = 80f;
            p.spread = 160f;
            p.shapeRadius = 0.3f;
            p.gravity = new Vec2(0f, -9f);
            p.drag = 0.4f;
            p.startSizeMin = 0.12f;
            p.startSizeMax = 0.26f;
            p.endSizeFactor = 0.6f;
            p.endAlphaFactor = 0f;
            p.maxAngularSpeed = 360f;
        });

    /// <summary>
    /// The friends from their rig file: each a root at the friend's place with its animator, its
    /// mouth (a trigger where the snack is dropped) and the animated rig of parts. Empty when the
    /// file cannot be read (logged).
    /// </summary>
    public static List<SceneObject> BuildFriends(ContentLibrary content, PlatformLog log)
    {
        var friends = new List<SceneObject>();
        foreach (var rig in CharacterRig.Load(content, FriendsRigFile, log, "Friends rig", needMouths: true))
        {
            friends.Add(BuildFriend(content, rig));
        }

        return friends;
    }

    /// <summary>One friend from its rig.</summary>
    public static SceneObject BuildFriend(ContentLibrary content, CharacterRig rig)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(rig);
        var friend = new SceneObject(rig.Name);
        friend.Transform.Position = FriendPosition;

        var at = rig.Mouth ?? Vec2.Zero;
        var mouth = new SceneObject("Mouth");
        mouth.Transform.SetParent(friend.Transform, false);
        mouth.Transform.LocalPosition = new Vec3(at.x, at.y, 0f);
        mouth.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = rig.MouthRadius;
        });

        var root = new SceneObject(FriendAnimations.Rig);
        root.Transform.SetParent(friend.Transform, false);
        rig.BuildParts(content, root.Transform);

        friend.AddComponent<Animator>(a => a.runtimeAnimatorController = FriendAnimations.Controller(rig.Name, RigPose.From(rig)));
        friend.AddComponent<FriendAnimationEventsListener>();
        friend.AddComponent<FriendAppear>();
        return friend;
    }

    /// <summary>The friends of rig text <paramref name="json"/>: every one needs a mouth, where the snack is dropped.</summary>
    public static List<CharacterRig> ReadRigs(string json) => CharacterRig.Read(json, FriendsRigFile, needMouths: true);

    private static readonly string[] StandInSnacks = ["snack_apple", "snack_banana", "snack_cookie"];

    // A picture of this game's own that a content folder without it simply goes without.
    private static Sprite? LoadIfShipped(ContentLibrary content, string path) =>
        content.PathOf("sprites/" + path + ".sprite.json") is { } meta && File.Exists(meta) ? content.LoadSprite(path) : null;

    private static Transform? Named(List<SceneObject> friends, string name)
    {
        foreach (var f in friends)
        {
            if (f.Name == name)
            {
                return f.Transform;
            }
        }

        return null;
    }

    // The whole snack: the puzzle player gives its renderer each puzzle's picture; its two
    // children are the bite marks, each hiding what the bite took and drawing the bitten edge.
    private static SpriteRenderer WholeSnack(ContentLibrary content, PuzzleList list)
    {
        var renderer = PuzzleGameScene.Silhouette(WholeSnackName, SpriteMaskInteraction.VisibleOutsideMask);
        var snack = renderer.SceneObject;
        snack.AddComponent<PolygonCollider2D>();
        for (var i = 1; i <= 2; i++)
        {
            var mark = new SceneObject("Bite " + i.ToString(CultureInfo.InvariantCulture));
            mark.Transform.SetParent(snack.Transform, false);
            mark.AddComponent<SpriteMask>();
            mark.AddComponent<SpriteRenderer>(r =>
            {
                r.sortingLayerName = "Foreground";
                r.sortingOrder = SnackController.FeedingOrder + 1;
                r.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            });
            mark.SetActive(false);
        }

        // After the bite marks, which are found by their place among the children.
        SolidSilhouette.Add(renderer, SolidSilhouette.DefaultGround);
        snack.AddComponent<SnackController>();
        snack.AddComponent<BiteMarks>(b =>
        {
            foreach (var puzzle in list.puzzles)
            {
                if (puzzle.sprite is not { } sprite || b.marks.ContainsKey(sprite.Name))
                {
                    continue;
                }

                var stem = SnackSpriteFolder + sprite.Name;
                if (content.PathOf("sprites/" + stem + "_bite1.sprite.json") is { } meta && File.Exists(meta))
                {
                    b.marks[sprite.Name] = new BiteMarkSet(
                        content.LoadSprite(stem + "_bite1_mask"),
                        content.LoadSprite(stem + "_bite1"),
                        content.LoadSprite(stem + "_bite2_mask"),
                        content.LoadSprite(stem + "_bite2"));
                }
            }
        });
        return renderer;
    }

    // The smoke of a leaving friend, on a canvas of its own that never takes a touch.
    private static void Smoke(Sprite? puff)
    {
        var canvas = new SceneObject("Smoke Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>(c =>
        {
            c.referenceResolution = UiBuild.Reference;
            c.matchWidthOrHeight = 0.5f;
            c.sortingOrder = 5;
        });
        var smoke = UiBuild.Element("Smoke", canvas, new Vec2(0.5f, 0f), SmokePosition, new Vec2(460f, 400f));
        // Hangs down from its height over the friend's head and body.
        smoke.GetComponent<RectTransform>()!.pivot = new Vec2(0.5f, 1f);
        smoke.AddComponent<Image>(i =>
        {
            i.sprite = puff;
            i.raycastTarget = false;
            i.preserveAspect = true;
        });
        smoke.AddComponent<SmokePuff>();
        canvas.AddComponent<UpdateSmokePosition>(u => u.smoke = smoke.GetComponent<RectTransform>());
    }
}
