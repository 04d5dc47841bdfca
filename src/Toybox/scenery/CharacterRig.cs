using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json.Serialization;
using Toybox.Engine;

namespace Toybox.Scenery;

/// <summary>One part of a character drawn in parts: its object name, sprite, parent part ("" for the rig), place on the parent, drawing order and resting angle in degrees.</summary>
public sealed record RigPart(string Name, string Sprite, string Parent, Vec2 Position, int Order, float Rotation = 0f);

/// <summary>
/// A character drawn in parts (the letters' lion, the snack friends) as its rig file gives it: its
/// name, its parts and, for a character that eats, where its mouth is. Every rig file has the same
/// shape: <c>{"characters": [{"name", "mouth"?, "mouthRadius"?, "parts": [{"name", "sprite",
/// "parent"?, "position", "order", "rotation"?}]}]}</c>; unknown fields are refused and a problem
/// names its file and field.
/// </summary>
public sealed record CharacterRig(string Name, IReadOnlyList<RigPart> Parts, Vec2? Mouth = null, float MouthRadius = CharacterRig.DefaultMouthRadius)
{
    /// <summary>The mouth's radius when the file gives a mouth without one.</summary>
    public const float DefaultMouthRadius = 0.6f;

    /// <summary>The largest mouth: wider than the screen would take every drop anywhere.</summary>
    public const float MaxMouthRadius = 10f;

    /// <summary>How far a place in a rig may lie from the character, in world units.</summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>
    /// The characters of <paramref name="file"/> in the content folder; empty when there is no
    /// content folder, and empty with an error line naming <paramref name="label"/> when the file is
    /// missing or cannot be read.
    /// </summary>
    public static List<CharacterRig> Load(ContentLibrary content, string file, PlatformLog log, string label, bool needMouths = false)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(log);
        var path = content.PathOf(file);
        if (path is null)
        {
            return [];
        }

        try
        {
            var characters = ReadFile(path, needMouths);
            if (characters.Count == 0)
            {
                log.Error(label + " '" + path + "' has no characters in it.");
            }

            return characters;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            log.Error(label + " '" + path + "' could not be read: " + e.Message);
            return [];
        }
    }

    /// <summary>The characters of the rig file at <paramref name="path"/>.</summary>
    public static List<CharacterRig> ReadFile(string path, bool needMouths = false) => Read(ContentFile.ReadAllText(path), path, needMouths);

    /// <summary>The characters of rig text <paramref name="json"/>; a problem names <paramref name="source"/> and the field.</summary>
    public static List<CharacterRig> Read(string json, string source, bool needMouths = false)
    {
        var file = JsonFile.Read(json, CharacterRigJson.Default.StoredCharacterRigs, source);
        var characters = file.Characters ?? throw JsonFile.Bad(source, "characters", "array is missing");
        var result = new List<CharacterRig>();
        for (var i = 0; i < characters.Length; i++)
        {
            var at = "characters[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            var c = characters[i] ?? throw JsonFile.Bad(source, at, "must be an object");
            if (string.IsNullOrEmpty(c.Name))
            {
                throw JsonFile.Bad(source, at + ".name", "must be the character's name");
            }

            Vec2? mouth = c.Mouth is null && !needMouths ? null : Pair(c.Mouth, source, at + ".mouth");
            var radius = c.MouthRadius ?? DefaultMouthRadius;
            if (!(radius > 0f && radius <= MaxMouthRadius))
            {
                throw JsonFile.Bad(source, at + ".mouthRadius", $"must be a number above 0 and at most {MaxMouthRadius}");
            }

            var stored = c.Parts ?? throw JsonFile.Bad(source, at + ".parts", "must be an array");
            var parts = new List<RigPart>();
            for (var j = 0; j < stored.Length; j++)
            {
                var pat = at + ".parts[" + j.ToString(CultureInfo.InvariantCulture) + "]";
                var p = stored[j] ?? throw JsonFile.Bad(source, pat, "must be an object");
                if (string.IsNullOrEmpty(p.Name))
                {
                    throw JsonFile.Bad(source, pat + ".name", "must be the part's name");
                }

                if (string.IsNullOrEmpty(p.Sprite))
                {
                    throw JsonFile.Bad(source, pat + ".sprite", "must be the sprite's content path");
                }

                if (!float.IsFinite(p.Rotation))
                {
                    throw JsonFile.Bad(source, pat + ".rotation", "must be a number of degrees");
                }

                parts.Add(new RigPart(p.Name, p.Sprite, p.Parent ?? string.Empty, Pair(p.Position, source, pat + ".position"), p.Order, p.Rotation));
            }

            result.Add(new CharacterRig(c.Name, parts, mouth, radius));
        }

        return result;
    }

    /// <summary>
    /// One object per part under <paramref name="root"/> (or under the part it names as its parent,
    /// made before it), at its place and angle, drawn in the foreground at <paramref name="baseOrder"/>
    /// plus its own order.
    /// </summary>
    public void BuildParts(ContentLibrary content, Transform root, int baseOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(root);
        var made = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var part in Parts)
        {
            var o = new SceneObject(part.Name);
            var parent = part.Parent.Length > 0 && made.TryGetValue(part.Parent, out var p) ? p.Transform : root;
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vec3(part.Position.x, part.Position.y, 0f);
            if (part.Rotation != 0f)
            {
                o.Transform.LocalRotation = Quat.AboutZ(part.Rotation);
            }

            var sprite = content.LoadSprite(part.Sprite);
            o.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = sprite;
                r.sortingLayerName = "Foreground";
                r.sortingOrder = baseOrder + part.Order;
            });
            made[part.Name] = o;
        }
    }

    // A number too large for a float is read as infinite: places are bounded as the puzzles' are.
    private static Vec2 Pair(float[]? xy, string source, string field) =>
        xy is { Length: 2 } && MathF.Abs(xy[0]) <= MaxCoordinate && MathF.Abs(xy[1]) <= MaxCoordinate
            ? new Vec2(xy[0], xy[1])
            : throw JsonFile.Bad(source, field, $"must be [x, y] with numbers between -{MaxCoordinate} and {MaxCoordinate}");
}

/// <summary>Where a character's parts rest, by part name (local to their parent part), as its rig places them; its animations move them from there.</summary>
public sealed class RigPose
{
    private readonly Dictionary<string, (Vec2 Position, float Rotation)> parts = new(StringComparer.Ordinal);

    public static RigPose From(CharacterRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var pose = new RigPose();
        foreach (var p in rig.Parts)
        {
            pose.Set(p.Name, p.Position, p.Rotation);
        }

        return pose;
    }

    public RigPose Set(string part, Vec2 position, float rotation = 0f)
    {
        parts[part] = (position, rotation);
        return this;
    }

    public Vec2 Position(string part) => parts.TryGetValue(part, out var p) ? p.Position : Vec2.Zero;

    public float Rotation(string part) => parts.TryGetValue(part, out var p) ? p.Rotation : 0f;
}

/// <summary>The stored shape of a rig file.</summary>
internal sealed class StoredCharacterRigs
{
    public StoredCharacter?[]? Characters { get; set; }
}

/// <summary>One character of a stored rig file.</summary>
internal sealed class StoredCharacter
{
    public string? Name { get; set; }

    public float[]? Mouth { get; set; }

    public float? MouthRadius { get; set; }

    public StoredRigPart?[]? Parts { get; set; }
}

/// <summary>One part of a stored character.</summary>
internal sealed class StoredRigPart
{
    public string? Name { get; set; }

    public string? Sprite { get; set; }

    public string? Parent { get; set; }

    public float[]? Position { get; set; }

    public int Order { get; set; }

    public float Rotation { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(StoredCharacterRigs))]
internal sealed partial class CharacterRigJson : JsonSerializerContext
{
}
