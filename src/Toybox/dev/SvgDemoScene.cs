using System;
using System.Globalization;
using System.Text.RegularExpressions;
using Toybox.Engine;
using Toybox.Games.Tracing;
using Toybox.Scenery;

namespace Toybox.Dev;

/// <summary>
/// The path drawer on its own: its default path (a capital letter's outline) and a few of the
/// tracing game's stroke definitions, each drawn as lines and sampled curves.
/// </summary>
public static partial class SvgDemoScene
{
    public const string Name = "SvgDemo";

    /// <summary>The characters shown, with where each stands (world x).</summary>
    private static readonly (char Character, float X)[] Shown = [('A', -6.5f), ('S', -3.5f), ('8', -0.5f), ('2', 2.5f)];

    private const float CharacterScale = 0.035f;

    public static void Build(Scene scene, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var palette = Palette.Load(world.Content, world.Log);
        ShellContent.Camera(palette);

        // The default path spans about x 22..36 and y -12..9: a fifth of that sits at the right.
        new SceneObject("Default Path").AddComponent<SVGPathDrawer>(d => d.scale = 0.2f);

        var strokes = TracingStrokes.Load(world.Content, world.Log);
        foreach (var (c, x) in Shown)
        {
            if (!strokes.TryGetValue(c, out var definitions))
            {
                continue;
            }

            var dx = x / CharacterScale;
            foreach (var d in definitions)
            {
                var shifted = Shift(d, dx, 0f);
                new SceneObject("Strokes " + c).AddComponent<SVGPathDrawer>(s => (s.path, s.scale) = (shifted, CharacterScale));
            }
        }
    }

    // The stroke definitions are absolute throughout (capital commands), so moving every pair moves the drawing.
    private static string Shift(string definition, float dx, float dy) =>
        Pair().Replace(definition, m => string.Create(
            CultureInfo.InvariantCulture,
            $"{float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + dx},{float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) + dy}"));

    [GeneratedRegex(@"(-?[\d.]+),(-?[\d.]+)", RegexOptions.CultureInvariant)]
    private static partial Regex Pair();
}
