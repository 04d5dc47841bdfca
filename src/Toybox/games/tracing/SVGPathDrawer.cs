using System;
using System.Collections.Generic;
using System.Globalization;
using Toybox.Engine;

namespace Toybox.Games.Tracing;

/// <summary>Something the path parser draws: a straight line or a cubic curve.</summary>
public interface IDrawable
{
    /// <summary>Takes its points (already scaled) and returns the end point of what it drew.</summary>
    Vec3 Draw(SVGPathDrawer svgPathDrawer, List<Vec3> points, bool absolute = true, bool following = false);
}

/// <summary>
/// Draws one path written in SVG path data (move, line and cubic-curve commands, absolute and
/// relative, with implicit repetition) as polylines: a "Line" object per straight segment and a
/// "Curve" object per cubic curve, at the top level of the scene. Path data grows downward and the
/// scene upward, so y is flipped; every coordinate is multiplied by <see cref="scale"/>.
/// </summary>
public sealed class SVGPathDrawer : Component
{
    /// <summary>The outline of a capital letter, so a fresh drawer shows something.</summary>
    public const string DefaultPath =
        "m 22,-12 0,21 m 0,-21 9,0 c 0,0 4.796574,0.462572 4.922684,4.2351801 C 36.083104,-2.9658392 31.591578,-2.2183843 31,-2 m -9,0 9,0 c 3.279032,0.999475 5.357431,2.69208422 5.01658,6.2202587 C 35.479752,7.368791 33.38453,8.5101148 30.626648,8.9602954 28.602969,9.0631537 26.575417,8.9681626 24.549714,9 L 22,9";

    /// <summary>The message of the error a move command without coordinates raises.</summary>
    public const string ParseError = "Cannot parse the definition";

    /// <summary>
    /// The largest coordinate a path may give or reach, in path units (the characters stand 100
    /// tall): beyond it a path is refused rather than drawn, as numbers that large or endless
    /// would make every later step of drawing and tracing too large or endless as well.
    /// </summary>
    public const float MaxCoordinate = 1000f;

    /// <summary>The path data to draw.</summary>
    public string path = DefaultPath;

    /// <summary>Factor applied to every coordinate read from <see cref="path"/>.</summary>
    public float scale = 1f;

    private List<Vec3> scaled = new(3);

    /// <summary>The pen: the end of the last element drawn, or the last move.</summary>
    public Vec3 CurrentPoint { get; private set; }

    /// <summary>
    /// The coordinate pairs of a text, as (x, −y, 0): every "x,y" with no blank around the comma,
    /// where x and y are runs of minus signs, digits and points (the non-overlapping matches, left
    /// to right, of ([-\d.]+),([-\d.]+)). A run that is not a number, or a number beyond
    /// <see cref="MaxCoordinate"/>, raises a <see cref="FormatException"/>.
    /// </summary>
    public static List<Vec3> ExtractPoints(string definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var points = new List<Vec3>();

        // One pass: a run that is not followed by a comma and a second run cannot end a pair
        // anywhere inside it either, so the scan goes on after it rather than from its next
        // character, as a backtracking search does (which took seconds for a long run of digits).
        var i = 0;
        while (i < definition.Length)
        {
            if (!InRun(definition[i]))
            {
                i++;
                continue;
            }

            var start = i;
            var comma = RunEnd(definition, start);
            if (comma + 1 < definition.Length && definition[comma] == ',' && InRun(definition[comma + 1]))
            {
                var end = RunEnd(definition, comma + 1);
                var x = ParseNumber(definition.AsSpan(start, comma - start));
                var y = ParseNumber(definition.AsSpan(comma + 1, end - comma - 1));
                points.Add(new Vec3(x, -y, 0f));
                i = end;
            }
            else
            {
                i = comma;
            }
        }

        return points;
    }

    /// <summary>
    /// The points of a path as one polyline, drawn with the same lines and curves the component
    /// draws (each curve in <see cref="CubicBezier.DefaultSamples"/> intervals), without creating
    /// anything: how stroke definitions become the points of a stroke. A point where one element
    /// ends and the next begins is listed once.
    /// </summary>
    public static List<Vec3> SamplePoints(string definition, float scale = 1f)
    {
        var drawer = new SVGPathDrawer { path = definition, scale = scale };
        var sampler = new Sampler();
        drawer.Parse(sampler);
        return sampler.Finish();
    }

    protected override void Start() => Parse(new SceneElements());

    protected override void OnCloned(CloneContext context) => scaled = new List<Vec3>(3);

    // \d of the pattern: any decimal digit, as the number reader then judges.
    private static bool InRun(char c) => c == '-' || c == '.' || char.IsDigit(c);

    private static int RunEnd(string text, int from)
    {
        var i = from;
        while (i < text.Length && InRun(text[i]))
        {
            i++;
        }

        return i;
    }

    private static float ParseNumber(ReadOnlySpan<char> run)
    {
        var v = float.Parse(run, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        if (!(MathF.Abs(v) <= MaxCoordinate))
        {
            throw new FormatException($"the number {run.ToString()} lies beyond {MaxCoordinate} units");
        }

        return v;
    }

    private void Parse(IElementFactory factory)
    {
        var text = path + " ";
        var begin = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && !char.IsLetter(text[i]))
            {
                continue;
            }

            Handle(text[begin..i], factory);
            begin = i;
        }
    }

    private void Handle(string command, IElementFactory factory)
    {
        HandleCommand(command, factory);

        // Relative steps add up: the pen must stay within the bound the numbers keep to.
        var limit = MaxCoordinate * MathF.Abs(scale);
        if (!(MathF.Abs(CurrentPoint.x) <= limit && MathF.Abs(CurrentPoint.y) <= limit))
        {
            throw new FormatException($"the path reaches ({CurrentPoint.x / scale}, {-CurrentPoint.y / scale}), beyond {MaxCoordinate} units");
        }
    }

    private void HandleCommand(string command, IElementFactory factory)
    {
        var letter = command[0];
        var absolute = char.IsUpper(letter);
        var p = ExtractPoints(command);
        switch (letter)
        {
            case 'M':
            case 'm':
                if (p.Count == 0)
                {
                    throw new FormatException(ParseError);
                }

                if (p.Count == 1)
                {
                    CurrentPoint = absolute ? p[0] * scale : CurrentPoint + (p[0] * scale);
                    return;
                }

                for (var i = 0; i < p.Count - 1; i++)
                {
                    DrawLine(factory, p[i] * scale, p[i + 1] * scale, absolute, following: i > 0);
                }

                break;
            case 'L':
            case 'l':
                if (p.Count == 0)
                {
                    throw new FormatException(ParseError);
                }

                for (var k = 0; k < p.Count; k++)
                {
                    var from = k == 0 ? CurrentPoint : p[k - 1] * scale;
                    DrawLine(factory, from, p[k] * scale, absolute, following: true);
                }

                break;
            case 'C':
            case 'c':
                for (var j = 0; j + 2 < p.Count; j += 3)
                {
                    scaled.Clear();
                    scaled.Add(p[j] * scale);
                    scaled.Add(p[j + 1] * scale);
                    scaled.Add(p[j + 2] * scale);
                    CurrentPoint = factory.Curve().Draw(this, scaled, absolute);
                }

                break;

            // Close, horizontal, vertical, smooth, quadratic and arc commands are not drawn.
            default:
                break;
        }
    }

    private void DrawLine(IElementFactory factory, Vec3 a, Vec3 b, bool absolute, bool following)
    {
        scaled.Clear();
        scaled.Add(a);
        scaled.Add(b);
        CurrentPoint = factory.Line().Draw(this, scaled, absolute, following);
    }

    private interface IElementFactory
    {
        IDrawable Line();

        IDrawable Curve();
    }

    // The component's way: every element is an object of its own that draws itself each frame.
    private sealed class SceneElements : IElementFactory
    {
        public IDrawable Line()
        {
            var o = new SceneObject("Line");
            o.AddComponent<LineRenderer>();
            return o.AddComponent<Line>();
        }

        public IDrawable Curve()
        {
            var o = new SceneObject("Curve");
            o.AddComponent<LineRenderer>();
            return o.AddComponent<CubicBezier>();
        }
    }

    // The same elements, detached from any scene, gathered into one list of points.
    private sealed class Sampler : IElementFactory
    {
        private Line? line;
        private CubicBezier? curve;

        public List<Vec3> Points { get; } = [];

        public IDrawable Line()
        {
            Flush();
            line = new Line();
            return line;
        }

        public IDrawable Curve()
        {
            Flush();
            curve = new CubicBezier();
            return curve;
        }

        private void Add(Vec3 p)
        {
            if (Points.Count == 0 || Points[^1] != p)
            {
                Points.Add(p);
            }
        }

        private void Flush()
        {
            if (line is not null)
            {
                Add(line.positions[0]);
                Add(line.positions[1]);
                line = null;
            }

            if (curve is not null)
            {
                foreach (var p in curve.Sample())
                {
                    Add(p);
                }

                curve = null;
            }
        }

        public List<Vec3> Finish()
        {
            Flush();
            return Points;
        }
    }
}
