using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>
/// The tracing game's pictures. Each letter and digit is drawn from its own strokes, as a wide
/// pale tube along them, so the strokes the child traces lie on the picture by construction. The
/// strokes are read from the hand-written <c>data/tracing_strokes.json</c>, which this step also
/// checks: only move, line and cubic-curve commands with "x,y" pairs, each stroke one move first.
/// Besides them: the cursor (a smiling star), the start dot and the direction arrow.
/// </summary>
internal sealed partial class TracingStep : IContentStep
{
    public const string StrokesFile = "data/tracing_strokes.json";

    /// <summary>Pixels per stroke unit; the game shows a stroke unit as 0.07 world units.</summary>
    private const float PixelsPerStrokeUnit = 5f;
    private const float WorldPerStrokeUnit = 0.07f;
    private const float HalfWidth = 50f;
    private const float HalfHeight = 64f;
    private const float TubeUnits = 16f;
    private const float OutlinePx = 9f;

    public string Name => "tracing";

    public void Run(ContentContext context)
    {
        var source = Path.Combine(context.RepoRoot, "content", StrokesFile.Replace('/', Path.DirectorySeparatorChar));
        var characters = Read(source);
        for (var i = 0; i < characters.Count; i++)
        {
            var (c, strokes) = characters[i];
            var index = char.IsDigit(c) ? c - '0' : c - 'A';
            Character(context, c, strokes, LettersStep.ColourOf(index));
        }

        Cursor(context);
        StartDot(context);
        Arrow(context);
        ShellArtStep.Icon(context, "icon_tracing_numbers", Palette.Teal, NumbersIcon, "tracing");
    }

    // The numbers tracing icon: a big 2 being traced, as the letters one traces an S.
    private static void NumbersIcon(SKCanvas canvas)
    {
        using var two = new SKPath();
        two.MoveTo(176, 176);
        two.CubicTo(186, 96, 340, 92, 338, 180);
        two.CubicTo(336, 246, 236, 292, 170, 384);
        two.LineTo(346, 384);
        ShellArtStep.TracedWithPencil(canvas, two);
    }

    /// <summary>The characters of the strokes file in their order, each with its checked strokes.</summary>
    private static List<(char, List<string>)> Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("characters", out var all) || all.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException($"{path}: expected an object with \"characters\"");
        }

        var result = new List<(char, List<string>)>();
        foreach (var p in all.EnumerateObject())
        {
            if (p.Name.Length != 1 || !(char.IsAsciiLetterUpper(p.Name[0]) || char.IsAsciiDigit(p.Name[0])))
            {
                throw new InvalidOperationException($"{path}: '{p.Name}' is not a capital letter or a digit");
            }

            var strokes = new List<string>();
            foreach (var s in p.Value.EnumerateArray())
            {
                var d = s.GetString() ?? string.Empty;
                Check(path, p.Name, strokes.Count, d);
                strokes.Add(d);
            }

            if (strokes.Count == 0)
            {
                throw new InvalidOperationException($"{path}: '{p.Name}' has no stroke");
            }

            result.Add((p.Name[0], strokes));
        }

        if (result.Count != 36)
        {
            throw new InvalidOperationException($"{path}: expected A to Z and 0 to 9, found {result.Count} characters");
        }

        return result;
    }

    // The game reads pairs as "x,y" with no blank at the comma and no exponent, and draws only
    // move, line and cubic curves: anything else here would be lost without a word.
    private static void Check(string path, string character, int index, string d)
    {
        var at = $"{path}: '{character}' stroke {index}";
        var tokens = d.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length < 2 || tokens[0] != "M")
        {
            throw new InvalidOperationException($"{at}: must begin with \"M x,y\"");
        }

        var letter = 'M';
        var pairs = 0;
        for (var i = 1; i <= tokens.Length; i++)
        {
            var end = i == tokens.Length;
            if (end || tokens[i].Length == 1 && char.IsLetter(tokens[i][0]))
            {
                var ok = letter switch
                {
                    'M' => pairs == 1 && i == 2,
                    'L' => pairs >= 1,
                    'C' => pairs >= 3 && pairs % 3 == 0,
                    _ => false,
                };
                if (!ok)
                {
                    throw new InvalidOperationException($"{at}: command '{letter}' with {pairs} pairs (moves only first, with one pair; lines need pairs, curves three per curve)");
                }

                if (end)
                {
                    break;
                }

                letter = tokens[i][0];
                pairs = 0;
                continue;
            }

            if (!Pair().IsMatch(tokens[i]))
            {
                throw new InvalidOperationException($"{at}: '{tokens[i]}' is not an \"x,y\" pair");
            }

            pairs++;
        }
    }

    [GeneratedRegex(@"^-?\d+(\.\d+)?,-?\d+(\.\d+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex Pair();

    private static void Character(ContentContext context, char c, List<string> strokes, SKColor colour)
    {
        var width = (int)(2 * HalfWidth * PixelsPerStrokeUnit);
        var height = (int)(2 * HalfHeight * PixelsPerStrokeUnit);
        var plan = new SpritePlan("tracing", "trace_" + c, width, height)
        {
            PixelsPerUnit = PixelsPerStrokeUnit / WorldPerStrokeUnit,
            Shadow = false,
        };
        using var all = new SKPath();
        foreach (var d in strokes)
        {
            using var stroke = SKPath.ParseSvgPathData(d) ?? throw new InvalidOperationException($"'{c}': cannot draw '{d}'");
            stroke.Transform(SKMatrix.CreateScaleTranslation(PixelsPerStrokeUnit, PixelsPerStrokeUnit, HalfWidth * PixelsPerStrokeUnit, HalfHeight * PixelsPerStrokeUnit));
            all.AddPath(stroke);
        }

        var tube = TubeUnits * PixelsPerStrokeUnit;
        plan.Shapes.Add(LettersStep.ConvexShape(plan, all, (tube / 2) + OutlinePx));
        SpriteWriter.Write(context, plan, canvas => Ink.Tube(canvas, all, Palette.Lighter(colour, 0.62f), tube, OutlinePx));
    }

    // A plump yellow star with a smile: big enough to find, soft enough to want to touch.
    private static void Cursor(ContentContext context)
    {
        const int size = 200;
        var plan = new SpritePlan("tracing", "cursor", size, size) { PixelsPerUnit = 125 };
        plan.Shapes.Add(Geometry.Circle(plan.ToLocal(100, 100), 92 / plan.PixelsPerUnit, 20));
        SpriteWriter.Write(context, plan, canvas =>
        {
            using var star = Ink.Star(100, 104, 88, 52, 5, rounding: 0.3f);
            Ink.Shape(canvas, star, Palette.Yellow, 9);
            Ink.Eye(canvas, 84, 96, 8);
            Ink.Eye(canvas, 116, 96, 8);
            Ink.Smile(canvas, 100, 114, 26, 10, 6);
            Ink.Dot(canvas, 72, 114, 7, Palette.Cheek.WithAlpha(170));
            Ink.Dot(canvas, 128, 114, 7, Palette.Cheek.WithAlpha(170));
        });
    }

    // Where a stroke begins: a green button with a white heart of light.
    private static void StartDot(ContentContext context)
    {
        const int size = 96;
        var plan = new SpritePlan("tracing", "start_dot", size, size) { PixelsPerUnit = 100 };
        SpriteWriter.Write(context, plan, canvas =>
        {
            using var disc = Ink.Circle(48, 46, 36);
            Ink.Shape(canvas, disc, Palette.Green, 7);
            Ink.Dot(canvas, 48, 46, 13, Palette.White);
        });
    }

    // Which way the stroke goes: a fat rounded arrow pointing right (turned in the game).
    private static void Arrow(ContentContext context)
    {
        const int w = 128;
        const int h = 96;
        var plan = new SpritePlan("tracing", "arrow", w, h) { PixelsPerUnit = 100 };
        SpriteWriter.Write(context, plan, canvas =>
        {
            using var arrow = Ink.RoundedPolygon(
                [
                    new SKPoint(14, 34), new SKPoint(62, 34), new SKPoint(62, 12), new SKPoint(116, 46),
                    new SKPoint(62, 80), new SKPoint(62, 58), new SKPoint(14, 58),
                ],
                0.12f);
            Ink.Shape(canvas, arrow, Palette.Orange, 7);
        });
    }
}
