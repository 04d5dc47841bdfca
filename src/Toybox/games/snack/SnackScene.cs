using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;
using Toybox.Puzzle;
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
    public const int BuildIndex = SnackGame.SceneIndex;
    public const string Name = "Snack";

    public const string DirectorName = "Director";

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = "Hint";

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

        PuzzleScenePieces.Backdrop(content, palette);

        PuzzleScenePieces.Effects(SnackController.BiteEffectKey, () => Crumbs(content.LoadSprite(CrumbSprite)));

        var list = LoadPuzzleList(content, world.Log);
        var shadow = WholeSnack(content, list);

        var dashed = PuzzleScenePieces.CuttingArea(palette);

        var player = PuzzleScenePieces.Player(list, shadow, dashed);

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
    public static PuzzleList LoadPuzzleList(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var path = content.PathOf("resources/" + PuzzleListPath);
        if (path is not null && File.Exists(path) && content.Load<PuzzleList>(PuzzleListPath) is { puzzles.Count: > 0 } shipped)
        {
            return shipped;
        }

        log.Warning("Snack: no puzzle list at '" + PuzzleListPath + "'; playing the stand-in snacks.");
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
    public static SceneObject Crumbs(Sprite? crumb)
    {
        var template = SceneObject.CreateTemplate(SnackController.BiteEffectKey);
        template.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = crumb;
            p.playOnAwake = true;
            p.loop = false;
            p.sortingLayerName = "UI";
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
        return template;
    }

    /// <summary>
    /// The friends from their rig file: each a root at the friend's place with its animator, its
    /// mouth (a trigger where the snack is dropped) and the animated rig of parts. Empty when the
    /// file cannot be read (logged).
    /// </summary>
    public static List<SceneObject> BuildFriends(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var path = content.PathOf(FriendsRigFile);
        List<FriendRig> rigs;
        try
        {
            rigs = path is null || !File.Exists(path) ? [] : ReadRigs(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            log.Error("Friends rig '" + path + "' could not be read: " + e.Message);
            rigs = [];
        }

        var friends = new List<SceneObject>();
        foreach (var rig in rigs)
        {
            friends.Add(BuildFriend(content, rig));
        }

        return friends;
    }

    /// <summary>One friend from its rig.</summary>
    public static SceneObject BuildFriend(ContentLibrary content, FriendRig rig)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(rig);
        var friend = new SceneObject(rig.Name);
        friend.Transform.Position = FriendPosition;

        var mouth = new SceneObject("Mouth");
        mouth.Transform.SetParent(friend.Transform, false);
        mouth.Transform.LocalPosition = new Vec3(rig.Mouth.x, rig.Mouth.y, 0f);
        mouth.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = rig.MouthRadius;
        });

        var root = new SceneObject(FriendAnimations.Rig);
        root.Transform.SetParent(friend.Transform, false);
        var pose = new FriendPose();
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in rig.Parts)
        {
            var o = new SceneObject(part.Name);
            var parent = part.Parent.Length > 0 && made.TryGetValue(part.Parent, out var p) ? p.Transform : root.Transform;
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vec3(part.Position.x, part.Position.y, 0f);
            var sprite = content.LoadSprite(part.Sprite);
            o.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = sprite;
                r.sortingLayerName = "Foreground";
                r.sortingOrder = part.Order;
            });
            made[part.Name] = o;
            pose.Set(part.Name, part.Position);
        }

        friend.AddComponent<Animator>(a => a.runtimeAnimatorController = FriendAnimations.Controller(rig.Name, pose));
        friend.AddComponent<FriendAnimationEventsListener>();
        friend.AddComponent<FriendAppear>();
        return friend;
    }

    /// <summary>The rigs of <c>data/snack_friends.json</c>; unknown fields are refused and a problem names its field.</summary>
    public static List<FriendRig> ReadRigs(string json)
    {
        var file = JsonFile.Read(json, FriendsRigJson.Default.StoredFriendsRig, FriendsRigFile);
        var friends = file.Friends ?? throw JsonFile.Bad(FriendsRigFile, "friends", "array is missing");
        var result = new List<FriendRig>();
        for (var i = 0; i < friends.Length; i++)
        {
            var at = "friends[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var f = friends[i] ?? throw JsonFile.Bad(FriendsRigFile, at, "must be an object");
            if (string.IsNullOrEmpty(f.Name))
            {
                throw JsonFile.Bad(FriendsRigFile, at + ".name", "must be the friend's name");
            }

            var mouth = Pair(f.Mouth, at + ".mouth");
            var ps = f.Parts ?? throw JsonFile.Bad(FriendsRigFile, at + ".parts", "must be an array");
            var parts = new List<FriendPart>();
            for (var j = 0; j < ps.Length; j++)
            {
                var pat = at + ".parts[" + j.ToString(CultureInfo.InvariantCulture) + "]";
                var p = ps[j];
                if (p is null || string.IsNullOrEmpty(p.Name) || string.IsNullOrEmpty(p.Sprite))
                {
                    throw JsonFile.Bad(FriendsRigFile, pat, "needs a name and a sprite");
                }

                parts.Add(new FriendPart(p.Name, p.Sprite, p.Parent ?? string.Empty, Pair(p.Position, pat + ".position"), p.Order));
            }

            result.Add(new FriendRig(f.Name, mouth, f.MouthRadius ?? 0.6f, parts));
        }

        return result;
    }

    private static readonly string[] StandInSnacks = ["snack_apple", "snack_banana", "snack_cookie"];

    private static Vec2 Pair(float[]? xy, string field) =>
        xy is { Length: 2 } ? new Vec2(xy[0], xy[1]) : throw JsonFile.Bad(FriendsRigFile, field, "must be [x, y]");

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
        var snack = new SceneObject(WholeSnackName);
        var renderer = snack.AddComponent<SpriteRenderer>(r =>
        {
            r.color = SnackController.SilhouetteColor;
            r.sortingLayerName = "Foreground";
            r.sortingOrder = SnackController.SilhouetteOrder;
            r.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        });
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

/// <summary>One part of a friend: its object name, sprite, parent part ("" for the rig), place on the parent and drawing order.</summary>
public sealed record FriendPart(string Name, string Sprite, string Parent, Vec2 Position, int Order);

/// <summary>A friend as its rig file gives it: name, mouth place and size on the friend, and its parts.</summary>
public sealed record FriendRig(string Name, Vec2 Mouth, float MouthRadius, IReadOnlyList<FriendPart> Parts);

/// <summary>The stored shape of <c>data/snack_friends.json</c>.</summary>
internal sealed class StoredFriendsRig
{
    public FriendRigEntry?[]? Friends { get; set; }
}

/// <summary>One friend of the stored rig file.</summary>
internal sealed class FriendRigEntry
{
    public string? Name { get; set; }

    public float[]? Mouth { get; set; }

    public float? MouthRadius { get; set; }

    public FriendPartEntry?[]? Parts { get; set; }
}

/// <summary>One part of a stored friend.</summary>
internal sealed class FriendPartEntry
{
    public string? Name { get; set; }

    public string? Sprite { get; set; }

    public string? Parent { get; set; }

    public float[]? Position { get; set; }

    public int Order { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(StoredFriendsRig))]
internal sealed partial class FriendsRigJson : JsonSerializerContext
{
}
