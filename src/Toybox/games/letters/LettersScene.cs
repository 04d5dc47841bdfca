using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;
using Toybox.Puzzle;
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
    public const int BuildIndex = LettersGame.SceneIndex;
    public const string Name = "Letters";

    /// <summary>The director's object name; it names the stored level key "Director-Level".</summary>
    public const string DirectorName = "Director";

    /// <summary>The object showing a waiting child what to do.</summary>
    public const string HintName = "Hint";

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

        PuzzleScenePieces.Backdrop(content, palette);

        PuzzleScenePieces.Effects(LetterController.ConfettiKey, () => Confetti(content.LoadSprite("fx/fx_confetti"), palette));

        // The letter is its own silhouette: the puzzle player gives this renderer each puzzle's picture.
        var letter = new SceneObject("Letter");
        var shadow = letter.AddComponent<SpriteRenderer>(r =>
        {
            r.color = LetterController.SilhouetteColor;
            r.sortingLayerName = "Foreground";
            r.sortingOrder = LetterController.SilhouetteOrder;
        });
        SolidSilhouette.Add(shadow, SolidSilhouette.DefaultGround);
        letter.AddComponent<LetterController>(l =>
        {
            l.friendName = FriendName;
            l.voiceType = LetterController.LettersVoiceType;
        });

        var dashed = PuzzleScenePieces.CuttingArea(palette);

        var list = LoadPuzzleList(content, world.Log);
        var player = PuzzleScenePieces.Player(list, shadow, dashed);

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
    public static PuzzleList LoadPuzzleList(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var path = content.PathOf("resources/" + PuzzleListPath);
        if (path is not null && File.Exists(path) && content.Load<PuzzleList>(PuzzleListPath) is { puzzles.Count: > 0 } shipped)
        {
            return shipped;
        }

        log.Warning("Letters: no puzzle list at '" + PuzzleListPath + "'; playing the stand-in letters.");
        return StandInPuzzleList(content);
    }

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

    /// <summary>Colourful paper strips thrown up over the picture, fluttering down and spinning.</summary>
    public static SceneObject Confetti(Sprite? strip, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(palette);
        var template = SceneObject.CreateTemplate(LetterController.ConfettiKey);
        string[] names = ["red", "orange", "yellow", "lime", "teal", "blue", "purple", "pink"];
        var colors = new Rgba[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            colors[i] = palette.Get(names[i], Rgba.White);
        }

        template.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = strip;
            p.playOnAwake = true;
            p.loop = false;
            p.sortingLayerName = "UI";
            p.maxParticles = 220;
            p.burstCount = 110;
            p.emissionRate = 45f;
            p.duration = 1.5f;
            p.lifetime = 3.2f;
            p.lifetimeVariance = 0.25f;
            p.startColors = colors;
            p.startSpeedMin = 4f;
            p.startSpeedMax = 9f;
            p.direction = 90f;
            p.spread = 150f;
            p.shapeRadius = 1.2f;
            p.gravity = new Vec2(0f, -5.5f);
            p.drag = 1.4f;
            p.startSizeMin = 0.22f;
            p.startSizeMax = 0.38f;
            p.endSizeFactor = 0.9f;
            p.endAlphaFactor = 0.2f;
            p.maxStartRotation = 360f;
            p.maxAngularSpeed = 540f;
        });
        return template;
    }

    /// <summary>
    /// The lion from its rig: a root placed beside the letter, and under it the animated rig with
    /// one object per part at the joint the rig names. Null when the rig cannot be read (logged).
    /// </summary>
    public static SceneObject? BuildLion(ContentLibrary content, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        List<LionPart> parts;
        var path = content.PathOf(LionRigFile);
        try
        {
            parts = path is null ? [] : ReadRig(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error("Lion rig '" + path + "' could not be read: " + e.Message);
            return null;
        }

        if (parts.Count == 0)
        {
            return null;
        }

        var lion = new SceneObject("Lion");
        lion.Transform.Position = LionPosition;
        lion.Transform.LocalScale = new Vec3(LionScale, LionScale, 1f);

        var rig = new SceneObject("Rig");
        rig.Transform.SetParent(lion.Transform, false);
        rig.Transform.LocalScale = Vec3.Zero;
        foreach (var part in parts)
        {
            var o = new SceneObject(part.Name);
            o.Transform.SetParent(rig.Transform, false);
            o.Transform.LocalPosition = new Vec3(part.Position.x, part.Position.y, 0f);
            o.Transform.LocalRotation = Quat.AboutZ(part.Rotation);
            var sprite = content.LoadSprite(part.Sprite);
            o.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = sprite;
                r.sortingLayerName = "Foreground";
                r.sortingOrder = LionRigDriver.BaseSortingOrder + part.Order;
            });
        }

        var pose = LionPose.From(parts);
        rig.AddComponent<Animator>(a => a.runtimeAnimatorController = LionAnimations.Controller(pose));
        rig.AddComponent<LionAnimationEventsListener>();
        rig.AddComponent<LionRigDriver>();
        return lion;
    }

    /// <summary>The parts of <c>data/lion_rig.json</c>, each named after its sprite ("lion/lion_head" is "head").</summary>
    public static List<LionPart> ReadRig(string path)
    {
        var file = JsonFile.Read(File.ReadAllText(path), LionRigJson.Default.LionRigFile, path);
        var parts = file.Parts ?? throw JsonFile.Bad(path, "parts", "is missing");
        var result = new List<LionPart>();
        for (var i = 0; i < parts.Length; i++)
        {
            var at = "parts[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var p = parts[i] ?? throw JsonFile.Bad(path, at, "must be an object");
            if (p.Sprite is not { Length: > 0 } spriteName)
            {
                throw JsonFile.Bad(path, at + ".sprite", "must be the sprite's content path");
            }

            if (p.Position is not { Length: 2 } position)
            {
                throw JsonFile.Bad(path, at + ".position", "must be [x, y]");
            }

            var order = p.Order;
            var rotation = p.Rotation;
            var slash = spriteName.LastIndexOf('/');
            var name = spriteName[(slash + 1)..];
            if (name.StartsWith("lion_", StringComparison.Ordinal))
            {
                name = name["lion_".Length..];
            }

            result.Add(new LionPart(name, spriteName, new Vec2(position[0], position[1]), order, rotation));
        }

        return result;
    }
}

/// <summary>One part of the lion: its object name, sprite, joint on the body, drawing order and resting angle.</summary>
public sealed record LionPart(string Name, string Sprite, Vec2 Position, int Order, float Rotation);

/// <summary>The stored shape of <c>data/lion_rig.json</c>.</summary>
internal sealed class LionRigFile
{
    /// <summary>The part the others hang from (the body).</summary>
    public string? Root { get; set; }

    public LionRigPart?[]? Parts { get; set; }
}

/// <summary>One part of the stored rig.</summary>
internal sealed class LionRigPart
{
    public string? Sprite { get; set; }

    public float[]? Position { get; set; }

    public int Order { get; set; }

    public float Rotation { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LionRigFile))]
internal sealed partial class LionRigJson : JsonSerializerContext
{
}
