using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Scenery;

namespace Toybox.Games.Tracing;

/// <summary>
/// The tracing game's scenes: two starting scenes (letters, digits), each a backdrop, a camera and
/// its character loader, and one scene per character, added beside it: the character drawn large
/// and pale, its strokes with their traced lines and start hints, the cursor and the director.
/// </summary>
public static class TracingScenes
{
    public const string LettersName = "TracingLetters";
    public const string NumbersName = "TracingNumbers";

    public const string PictureOrder = "Foreground";

    /// <summary>Width of the thin guide along each stroke and of the traced line over it.</summary>
    public const float GuideWidth = 0.14f;
    public const float TracedWidth = 0.72f;

    /// <summary>Radius of the cursor's touch area: bigger than the star, for small fingers.</summary>
    public const float CursorRadius = 1.1f;

    /// <summary>How far along the stroke from its start the direction arrow sits (beyond the cursor).</summary>
    public const float ArrowDistance = 1.55f;

    // The traced colour of the n-th letter or digit, as the letter pictures take theirs.
    private static readonly string[] Colours = ["red", "orange", "yellow", "green", "sky", "purple", "pink", "teal", "blue", "lime"];

    /// <summary>The scene name of a character: "Letter" or "Number" followed by it.</summary>
    public static string SceneName(char c) => (char.IsAsciiDigit(c) ? AsyncLoadNumber.Prefix : AsyncLoadLetter.Prefix) + c;

    public static void BuildLetters(Scene scene, World world) => BuildStart(world, true);

    public static void BuildNumbers(Scene scene, World world) => BuildStart(world, false);

    /// <summary>The builder of one character's scene.</summary>
    public static SceneBuilder Character(char c) => (scene, world) => BuildCharacter(world, c);

    private static void BuildStart(World world, bool letters)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = Palette.Load(world.Content, world.Log);
        ShellContent.Camera(palette);
        var background = ShellContent.Background(world.Content, palette);
        ShellContent.Wash(world.Content, background, 0.5f);
        var loader = new SceneObject(letters ? "Letters Loader" : "Numbers Loader");
        if (letters)
        {
            loader.AddComponent<AsyncLoadLetter>();
        }
        else
        {
            loader.AddComponent<AsyncLoadNumber>();
        }
    }

    private static void BuildCharacter(World world, char c)
    {
        ArgumentNullException.ThrowIfNull(world);

        // Opened alone (--scene LetterQ), a character starts its game at it: the starting scene is
        // loaded in its place, and its loader adds this character beside it.
        if (SceneObject.FindFirst<AsyncLoadCharacter>() is null)
        {
            world.State(RequestedCharacter.Make).At = c;
            world.Scenes.Load(char.IsAsciiDigit(c) ? NumbersName : LettersName);
            return;
        }

        var content = world.Content;
        var palette = Palette.Load(content, world.Log);
        var index = char.IsAsciiDigit(c) ? c - '0' : c - 'A';
        var colour = palette.Get(Colours[index % Colours.Length], Rgba.FromHex(0xFF4F5E));

        var picture = new SceneObject("Picture " + c);
        picture.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = content.LoadSprite("tracing/trace_" + c);
            r.color = new Rgba(1f, 1f, 1f, 0.9f);
            r.sortingLayerName = PictureOrder;
            r.sortingOrder = 0;
        });

        var dot = content.LoadSprite("tracing/start_dot");
        var arrow = content.LoadSprite("tracing/arrow");
        var strokes = TracingStrokes.Load(content, world.Log);
        var paths = new List<TracePath>();
        if (!strokes.TryGetValue(c, out var definitions))
        {
            world.Log.Error($"Tracing: '{c}' has no strokes in {TracingStrokes.File}.");
            definitions = [];
        }

        for (var i = 0; i < definitions.Count; i++)
        {
            var points = TracingStrokes.Points(definitions[i], c, i, world.Log);
            if (points is not null)
            {
                paths.Add(Stroke(paths.Count + 1, points, colour, dot, arrow));
            }
        }

        var template = SceneObject.CreateTemplate("Cursor");
        template.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = content.LoadSprite("tracing/cursor");
            r.sortingLayerName = PictureOrder;
            r.sortingOrder = 10;
        });
        template.AddComponent<CircleCollider2D>(col => col.radius = CursorRadius);
        template.AddComponent<Cursor>();

        new SceneObject("Director").AddComponent<GameDirector>(d =>
        {
            d.cursorTemplate = template;
            d.paths = [.. paths];
        });
        new SceneObject("Hint").AddComponent<TracingHint>();
    }

    // One stroke: its points on a thin white guide, the traced line as its first child, and the
    // start dot with the direction arrow, shown while it is the stroke to trace.
    private static TracePath Stroke(int number, List<Vec3> points, Rgba colour, Sprite? dot, Sprite? arrow)
    {
        var o = new SceneObject("Stroke " + number);
        o.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = points.Count;
            for (var i = 0; i < points.Count; i++)
            {
                l.SetPosition(i, points[i]);
            }

            l.startWidth = l.endWidth = GuideWidth;
            l.startColor = l.endColor = new Rgba(1f, 1f, 1f, 0.9f);
            l.sortingLayerName = PictureOrder;
            l.sortingOrder = 1;
        });

        var traced = new SceneObject("Traced");
        traced.Transform.SetParent(o.Transform, false);
        traced.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 2;
            l.SetPosition(0, points[0]);
            l.SetPosition(1, points[0]);
            l.startWidth = l.endWidth = TracedWidth;
            l.startColor = l.endColor = colour;
            l.sortingLayerName = PictureOrder;
            l.sortingOrder = 2;
        });

        var hint = new SceneObject("Start");
        hint.Transform.SetParent(o.Transform, false);
        hint.Transform.Position = points[0];
        hint.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = dot;
            r.sortingLayerName = PictureOrder;
            r.sortingOrder = 3;
        });
        var (at, direction) = Along(points, ArrowDistance);
        var pointer = new SceneObject("Direction");
        pointer.Transform.SetParent(hint.Transform, false);
        pointer.Transform.Position = at;
        pointer.Transform.LocalRotation = Quat.AboutZ(MathF.Atan2(direction.y, direction.x) * 180f / MathF.PI);
        pointer.Transform.LocalScale = new Vec3(0.8f, 0.8f, 1f);
        pointer.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = arrow;
            r.sortingLayerName = PictureOrder;
            r.sortingOrder = 4;
        });
        hint.SetActive(false);

        if (points.Count == 2)
        {
            return o.AddComponent<TraceLine>(t => t.hint = hint);
        }

        return o.AddComponent<TraceCurve>(t => t.hint = hint);
    }

    /// <summary>The point <paramref name="distance"/> along the polyline (at most half of it) and the direction there.</summary>
    internal static (Vec3 At, Vec3 Direction) Along(List<Vec3> points, float distance)
    {
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += (points[i] - points[i - 1]).Magnitude;
        }

        var left = MathF.Min(distance, total * 0.5f);
        for (var i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            var length = d.Magnitude;
            if (length <= 0f)
            {
                continue;
            }

            if (left <= length || i == points.Count - 1)
            {
                return (points[i - 1] + (d * (MathF.Min(left, length) / length)), d / length);
            }

            left -= length;
        }

        return (points[0], new Vec3(1f, 0f, 0f));
    }
}
