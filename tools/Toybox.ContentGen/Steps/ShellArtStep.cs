/*
 * Draws the launcher's pictures as vector paths with SkiaSharp and writes them out as sprites,
 * plus PNG files of the program's icon in several sizes. Run drives it: the background and its two
 * overlay strips first, then the icons, the round buttons and the hold bead, and last the
 * transition pictures. Each sprite gets a SpritePlan with its size and scale, and SpriteWriter
 * gets a callback that paints the canvas. Icon and Button supply the common frame and call a glyph
 * or content method in the middle. The callbacks capture paths and a typeface that are disposed
 * when their method ends, so they have to run before the writer returns.
 */
using System;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The launcher's world: background, game icons, round buttons and the pictures of the
/// shrink transition.</summary>
internal sealed class ShellArtStep : IContentStep
{
    /// <summary>
    /// The icon art uses literal coordinates for a canvas of 512, for example the tile at 40 to 472
    /// across, so changing this number alone does not resize the drawings.
    /// </summary>
    private const int IconSize = 512;

    /// <summary>Heights, in the background's pixels, of the strip of sky along its top and of grass along its bottom.</summary>
    private const int SkyStrip = 450;
    /// <summary>
    /// Covers y 860 to 1080 of the background. A flower centred above 860 would fall outside the
    /// strip.
    /// </summary>
    private const int FlowerStrip = 220;
    /// <summary>
    /// The disc in Button, centred at (128, 124) with radius 106 and an outline of 11, is placed by
    /// hand for this size.
    /// </summary>
    private const int ButtonSize = 256;

    /// <summary>The sizes, in pixels, of the icon theme's pictures of the program.</summary>
    internal static readonly int[] DesktopIconSizes = [48, 64, 128, 256, 512];

    public string Name => "shell";

    /// <summary>
    /// The typeface is opened once and lent to the pictures that contain letters. It is disposed
    /// when Run ends, and the font file must already exist at the path FontsStep gives.
    /// </summary>
    public void Run(ContentContext context)
    {
        Background(context);
        // FromFile gives null when it cannot load the font. Stopping here names the missing file
        // instead of failing later inside a glyph drawing.
        using var andika = SKTypeface.FromFile(FontsStep.AndikaBold)
            ?? throw new InvalidOperationException($"cannot load {FontsStep.AndikaBold}");
        Icon(context, "icon_letters", Palette.Orange, c => LettersIcon(c, andika));
        Icon(context, "icon_snack", Palette.Green, SnackIcon);
        Icon(context, "icon_memory", Palette.Purple, MemoryIcon);
        Icon(context, "icon_tracing", Palette.Sky, TracingIcon);
        // The same drawing as the desktop icons below, here as a sprite. AppIcon and the tile
        // colour feed both, but the yellow is written in two places.
        Icon(context, "app_icon", Palette.Yellow, c => AppIcon(c, andika));
        DesktopIcons(context, andika);

        Button(context, "button_home", Palette.Orange, false, HomeGlyph);
        Button(context, "button_back", Palette.Orange, false, BackGlyph);
        Button(context, "button_settings", Palette.Purple, false, GearGlyph);
        Button(context, "button_next", Palette.Green, false, c => ArrowGlyph(c, 1));
        Button(context, "button_previous", Palette.Green, false, c => ArrowGlyph(c, -1));
        Button(context, "button_music_on", Palette.Blue, false, NoteGlyph);
        // An "off" button reuses the glyph of its "on" partner on grey, with a red slash over it.
        // The speaker also loses its sound waves.
        Button(context, "button_music_off", Palette.Grey, true, NoteGlyph);
        Button(context, "button_effects_on", Palette.Teal, false, c => SpeakerGlyph(c, true));
        Button(context, "button_effects_off", Palette.Grey, true, c => SpeakerGlyph(c, false));
        Button(context, "button_close", Palette.Red, false, CloseGlyph);
        Bead(context);

        Transition(context);
    }

    // The background is one world unit wide at scale 1, so the screen-filling stretch can scale
    // it by the visible width in world units.
    private static void Background(ContentContext context)
    {
        const int w = 1920;
        const int h = 1080;
        // With 1920 pixels to a unit the picture is 1 unit wide and 1080 / 1920 = 0.5625 units
        // high.
        var plan = new SpritePlan("shell", "launcher_background", w, h) { PixelsPerUnit = w, Shadow = false };
        SpriteWriter.Write(context, plan, canvas =>
        {
            using (var sky = new SKPaint())
            {
                // The gradient ends at y 810. Below that, Clamp continues the bottom colour, so
                // there is no seam where the hills leave sky showing.
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.75f), [Palette.SkyTop, Palette.SkyBottom], SKShaderTileMode.Clamp);
                canvas.DrawRect(0, 0, w, h, sky);
            }

            // The layers are painted from far to near, and each nearer range covers the lower part
            // of what stands behind it. Reordering them would put distant hills in front.
            using (var far = Shapes.Hills(w, h, (200, 700), (620, 760), (1050, 660), (1500, 740), (1880, 680)))
            {
                Ink.Shape(canvas, far, Palette.HillFar, 7);
            }

            // Painted between the far and the middle hills, so whatever reaches below the middle
            // hills' edge is hidden and the tree seems to stand behind them.
            Shapes.Tree(canvas, 1830, 742, 150, 7);

            using (var mid = Shapes.Hills(w, h, (120, 840), (560, 780), (980, 860), (1400, 800), (1860, 850)))
            {
                Ink.Shape(canvas, mid, Palette.HillMid, 7);
            }

            Shapes.Tree(canvas, 95, 842, 170, 7);

            using (var near = Shapes.Hills(w, h, (300, 960), (760, 1000), (1240, 950), (1700, 990)))
            {
                Ink.Shape(canvas, near, Palette.HillNear, 7);
            }
        });

        // The sun and the clouds, and the flowers, are pictures of their own laid over it, each
        // across the whole width: the game keeps them whole on screens wider than 16:9, where the
        // stretched background loses its top and bottom. Drawn where they sit on the background.
        var sky = new SpritePlan("shell", "launcher_sky", w, SkyStrip) { PixelsPerUnit = w, PivotY = 1, Shadow = false };
        // The strip shares its top left corner with the background, so background coordinates work
        // here unshifted. The lowest cloud is centred at y 360, and the strip ends at 450.
        SpriteWriter.Write(context, sky, canvas =>
        {
            // The middle stays calm: the games' pictures, pieces and icons sit there, so the sun
            // keeps to its corner and the trees to the edges.
            Shapes.Sun(canvas, 1730, 150, 88, 8);
            Shapes.DrawCloud(canvas, 330, 170, 300, 7);
            Shapes.DrawCloud(canvas, 1010, 120, 230, 7);
            Shapes.DrawCloud(canvas, 1330, 330, 180, 6);
            Shapes.DrawCloud(canvas, 640, 360, 150, 6);
        });

        var flowers = new SpritePlan("shell", "launcher_flowers", w, FlowerStrip) { PixelsPerUnit = w, PivotY = 0, Shadow = false };
        SpriteWriter.Write(context, flowers, canvas =>
        {
            // Shifts background coordinates into the strip: 220 - 1080 = -860, so a flower at y
            // 900 lands at 40 and one at 1040 lands at 180.
            canvas.Translate(0, FlowerStrip - h);
            SKColor[] petals = [Palette.Red, Palette.Pink, Palette.Yellow, Palette.Purple, Palette.White, Palette.Orange];
            (float X, float Y)[] spots = [(120, 930), (520, 900), (700, 960), (980, 905), (1180, 975), (1480, 930), (1800, 960), (860, 1030), (1620, 1040), (330, 1030)];
            for (var i = 0; i < spots.Length; i++)
            {
                // There are more spots than colours, so the modulo starts the list again: the
                // seventh flower is red like the first.
                Shapes.Flower(canvas, spots[i].X, spots[i].Y, 17, petals[i % petals.Length], 5);
            }
        });
    }

    /// <summary>A launcher icon: a rounded tile of <paramref name="colour"/> with a glow behind the content.</summary>
    internal static void Icon(ContentContext context, string name, SKColor colour, Action<SKCanvas> content, string group = "shell")
    {
        var plan = new SpritePlan(group, name, IconSize, IconSize) { PixelsPerUnit = 100 };
        const float outline = 14;
        using var tile = Ink.RoundRect(40, 34, 432, 432, 96);
        // The plan's shape is built from the same tile path and outline width that IconArt draws
        // with, so the shape follows the picture when either changes.
        plan.Shapes.Add(LettersStep.ConvexShape(plan, tile, outline));
        SpriteWriter.Write(context, plan, canvas => IconArt(canvas, tile, colour, outline, content));
    }

    /// <summary>
    /// Shared by the sprite icons and the desktop icons. It draws in the 512 pixel space, and a
    /// caller that wants another size scales the canvas first.
    /// </summary>
    private static void IconArt(SKCanvas canvas, SKPath tile, SKColor colour, float outline, Action<SKCanvas> content)
    {
        Ink.Shape(canvas, tile, colour, outline);
        // A soft lighter disc behind the content gives the tile depth and focus.
        using (var glow = new SKPaint { IsAntialias = true })
        {
            // The outer stop is the tile's own colour with alpha 0, so the glow melts into the
            // tile without a visible rim.
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(256, 240), 220, [Palette.Lighter(colour, 0.45f), colour.WithAlpha(0)], SKShaderTileMode.Clamp);
            // The glow spans y 20 to 460 while the tile starts at 34, so without this clip it
            // could spill over the tile's edge. The numbers must match the tile the callers pass
            // in.
            using var clip = Ink.RoundRect(40, 34, 432, 432, 96);
            canvas.Save();
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            canvas.DrawCircle(256, 240, 220, glow);
            canvas.Restore();
        }

        // Runs after the clip is lifted, so the content may reach past the tile's edge.
        content(canvas);
    }

    /// <summary>The program's own picture at the sizes of a desktop's icon theme (for the Debian
    /// package), drawn at each size rather than shrunk from the large one, so the small ones stay sharp.</summary>
    private static void DesktopIcons(ContentContext context, SKTypeface andika)
    {
        const float outline = 14;
        using var tile = Ink.RoundRect(40, 34, 432, 432, 96);
        foreach (var size in DesktopIconSizes)
        {
            var scale = size / (float)IconSize;
            // The width argument shrinks with the picture: 512 / 60 is about 8.53, which gives 0.8
            // at size 48 and 8.53 at size 512. The floor of 3 is applied before scaling and would
            // only count for an IconSize below 180.
            var png = SpriteWriter.Render(size, size, true, Math.Max(3f, IconSize / 60f) * scale, canvas =>
            {
                canvas.Scale(scale);
                IconArt(canvas, tile, Palette.Yellow, outline, c => AppIcon(c, andika));
            });
            context.WriteBytes($"icons/hicolor/{size}x{size}/apps/toybox.png", png);
        }
    }

    private static void LettersIcon(SKCanvas canvas, SKTypeface andika)
    {
        // Three toy blocks with letters: two side by side and one on top.
        Block(canvas, andika, "A", 168, 338, 130, Palette.Red, -4);
        Block(canvas, andika, "B", 340, 338, 130, Palette.Blue, 5);
        Block(canvas, andika, "C", 256, 180, 130, Palette.Yellow, -3);
    }

    /// <summary>
    /// Draws a toy block centred on (cx, cy) and turned about that point. The face, the cream panel
    /// and the letter are fractions of size, but the outline widths are fixed and do not shrink
    /// with a smaller block.
    /// </summary>
    private static void Block(SKCanvas canvas, SKTypeface andika, string letter, float cx, float cy, float size, SKColor colour, float degrees)
    {
        canvas.Save();
        canvas.RotateDegrees(degrees, cx, cy);
        using var face = Ink.RoundRect(cx - (size / 2), cy - (size / 2), size, size, size * 0.2f);
        Ink.Shape(canvas, face, colour, 10);
        using var inner = Ink.RoundRect(cx - (size * 0.38f), cy - (size * 0.38f), size * 0.76f, size * 0.76f, size * 0.14f);
        Ink.Fill(canvas, inner, Palette.Cream, 6);
        using var glyph = LettersStep.GlyphPath(andika, letter, size * 0.5f, size * 0.56f);
        var b = glyph.Bounds;
        // Centres the letter by the bounds of its drawn shape, not by its baseline or advance, so
        // letters of different widths sit in the middle of the panel.
        glyph.Transform(SKMatrix.CreateTranslation(cx - b.MidX, cy - b.MidY));
        Ink.Shape(canvas, glyph, colour, 5, false);
        canvas.Restore();
    }

    /// <summary>The program's own picture (window, desktop menu): a toy box with a ball, a block and a star peeking out.</summary>
    private static void AppIcon(SKCanvas canvas, SKTypeface andika)
    {
        using var ball = Ink.Circle(176, 214, 70);
        Ink.Shape(canvas, ball, Palette.Blue, 10);
        using var stripe = new SKPath();
        // The rectangle is the ball's bounding square (176 and 214, each plus or minus 70), so the
        // stripe follows the ball's rim. In Skia's downward y axis, 200 to 340 degrees runs over
        // the top.
        stripe.AddArc(new SKRect(106, 144, 246, 284), 200, 140);
        Ink.Stroke(canvas, stripe, Palette.White, 16);
        Block(canvas, andika, "A", 330, 200, 112, Palette.Green, 10);
        using var star = Ink.Star(262, 130, 62, 28, 5);
        Ink.Shape(canvas, star, Palette.Yellow, 9);

        // The box, in front of its toys, with a lid edge and a round handle hole.
        using var box = Ink.RoundRect(92, 254, 328, 186, 30);
        Ink.Shape(canvas, box, Palette.Red, 12);
        // Sticks out 16 pixels past the box on each side and spans y 236 to 292, hiding the
        // underside of the ball, which reaches down to 284.
        using var rim = Ink.RoundRect(76, 236, 360, 56, 24);
        Ink.Shape(canvas, rim, Palette.Orange, 11);
        using var handle = Ink.RoundRect(206, 330, 100, 36, 18);
        Ink.Fill(canvas, handle, Palette.Darker(Palette.Red, 0.45f), 7, false);
    }

    private static void SnackIcon(SKCanvas canvas)
    {
        // A chocolate-chip cookie with a bite out of it, and crumbs.
        using var disc = Ink.Circle(250, 262, 160);
        using var bite = Shapes.Union(Ink.Circle(400, 150, 62), Ink.Circle(430, 230, 50), Ink.Circle(345, 105, 50));
        // The bite is cut from the path, not painted over, so the outline follows the bitten edge
        // and the tile shows through.
        using var cookie = disc.Op(bite, SKPathOp.Difference)!;
        Ink.Shape(canvas, cookie, new SKColor(0xE8, 0xA8, 0x58), 14);
        (float X, float Y, float R)[] chips = [(180, 200, 20), (270, 180, 16), (200, 300, 22), (300, 280, 19), (250, 370, 17), (150, 260, 14), (340, 350, 15), (310, 210, 12)];
        foreach (var (x, y, r) in chips)
        {
            // A slightly lopsided triangle with rounded corners. Chips are not clipped to the
            // cookie, so a new one has to keep clear of the bite and the rim.
            using var chip = Ink.RoundedPolygon([new SKPoint(x - r, y + (r * 0.6f)), new SKPoint(x, y - r), new SKPoint(x + r, y + (r * 0.5f))], 0.3f);
            Ink.Shape(canvas, chip, new SKColor(0x6B, 0x3A, 0x1E), 3, false);
        }

        Ink.Dot(canvas, 420, 330, 12, new SKColor(0xE8, 0xA8, 0x58));
        Ink.Dot(canvas, 445, 380, 8, new SKColor(0xE8, 0xA8, 0x58));
        using var c1 = Ink.Circle(420, 330, 12);
        Ink.Shape(canvas, c1, new SKColor(0xE8, 0xA8, 0x58), 4, false);
        using var c2 = Ink.Circle(448, 382, 8);
        Ink.Shape(canvas, c2, new SKColor(0xE8, 0xA8, 0x58), 4, false);
        using var c3 = Ink.Circle(388, 398, 6);
        Ink.Shape(canvas, c3, new SKColor(0xE8, 0xA8, 0x58), 3, false);
    }

    private static void MemoryIcon(SKCanvas canvas)
    {
        // Two face-up cards with the same star and one face-down card: find the pair.
        Card(canvas, 256, 196, 0, false, Palette.Yellow);
        Card(canvas, 152, 300, -12, true, Palette.Yellow);
        Card(canvas, 360, 300, 12, true, Palette.Yellow);
    }

    private static void Card(SKCanvas canvas, float cx, float cy, float degrees, bool faceUp, SKColor star)
    {
        const float w = 150;
        const float h = 200;
        canvas.Save();
        canvas.RotateDegrees(degrees, cx, cy);
        using var card = Ink.RoundRect(cx - (w / 2), cy - (h / 2), w, h, 26);
        if (faceUp)
        {
            Ink.Shape(canvas, card, Palette.White, 10);
            using var s = Ink.Star(cx, cy + 4, 56, 25, 5);
            Ink.Shape(canvas, s, star, 8);
        }
        else
        {
            Ink.Shape(canvas, card, Palette.Pink, 10);
            using var inner = Ink.RoundRect(cx - (w / 2) + 18, cy - (h / 2) + 18, w - 36, h - 36, 16);
            Ink.Stroke(canvas, inner, Palette.White.WithAlpha(200), 6);
            Ink.Dot(canvas, cx, cy, 16, Palette.White.WithAlpha(220));
            Ink.Dot(canvas, cx, cy - 50, 9, Palette.White.WithAlpha(200));
            Ink.Dot(canvas, cx, cy + 50, 9, Palette.White.WithAlpha(200));
        }

        canvas.Restore();
    }

    private static void TracingIcon(SKCanvas canvas)
    {
        // A big S: the part already traced is solid, the rest waits as dashes; a pencil traces it.
        using var s = new SKPath();
        // The direction matters: the path starts at the top right and ends at the bottom left, and
        // the tracing is measured from its start.
        s.MoveTo(344, 132);
        s.CubicTo(318, 92, 176, 84, 170, 166);
        s.CubicTo(164, 240, 348, 236, 350, 330);
        s.CubicTo(352, 420, 196, 430, 156, 368);
        TracedWithPencil(canvas, s);
    }

    /// <summary>A shape to trace on an icon: a pale guide with dashes, most of it traced in red, a pencil at the tip.</summary>
    internal static void TracedWithPencil(SKCanvas canvas, SKPath s)
    {
        using var dashes = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 16,
            StrokeCap = SKStrokeCap.Round,
            Color = Palette.White,
            PathEffect = SKPathEffect.CreateDash([2, 34], 0),
        };
        using var guide = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 52, StrokeCap = SKStrokeCap.Round, Color = Palette.Lighter(Palette.Sky, 0.3f) };
        canvas.DrawPath(s, guide);
        // Round caps add 8 pixels to each end of a 2 pixel dash, so it shows as a bead about 18
        // long with a gap of about 18 before the next one.
        canvas.DrawPath(s, dashes);

        using var measure = new SKPathMeasure(s, false);
        var traced = new SKPath();
        // The same 0.7 of the length is used for the tip's position below. Change both together,
        // or the pencil will leave the end of the red line.
        measure.GetSegment(0, measure.Length * 0.7f, traced, true);
        Ink.Tube(canvas, traced, Palette.Red, 38, 10);
        measure.GetPosition(measure.Length * 0.7f, out var tip);
        traced.Dispose();

        // The pencil leans up and to the right from the tip.
        canvas.Save();
        // Makes the tip the origin, so the pencil can be drawn lying along the x axis with its
        // point at (0, 0) and then swung into place.
        canvas.Translate(tip.X, tip.Y);
        canvas.RotateDegrees(-35);
        using var body = Ink.RoundRect(40, -24, 96, 48, 12);
        Ink.Shape(canvas, body, Palette.Yellow, 9);
        using var eraser = Ink.RoundRect(118, -24, 38, 48, 14);
        Ink.Shape(canvas, eraser, Palette.Pink, 9);
        // Painted over the near end of the body, with its base at x 44 just inside the body's
        // start at 40, so the join is covered.
        using var cone = Ink.RoundedPolygon([new SKPoint(44, -24), new SKPoint(44, 24), new SKPoint(0, 0)], 0.12f);
        Ink.Shape(canvas, cone, Palette.Cream, 9, false);
        using var lead = Ink.RoundedPolygon([new SKPoint(16, -10), new SKPoint(16, 10), new SKPoint(0, 0)], 0.2f);
        Ink.Shape(canvas, lead, Palette.Red, 4, false);
        canvas.Restore();
    }

    private static void Button(ContentContext context, string name, SKColor colour, bool crossed, Action<SKCanvas> glyph)
    {
        var plan = new SpritePlan("shell", name, ButtonSize, ButtonSize) { PixelsPerUnit = 100 };
        const float outline = 11;
        const float cx = 128;
        const float cy = 124;
        const float r = 106;
        // A polygon of 20 sides drawn through the circle's radius would cut inside it between
        // corners. Dividing by cos(π / 20) pushes the corners out until the sides touch the
        // circle: 117 pixels is 1.17 units, and the corners lie at about 1.185.
        plan.Shapes.Add(Geometry.Circle(plan.ToLocal(cx, cy), (r + outline) / plan.PixelsPerUnit / Math.Cos(Math.PI / 20), 20));
        SpriteWriter.Write(context, plan, canvas =>
        {
            using var disc = Ink.Circle(cx, cy, r);
            Ink.Shape(canvas, disc, colour, outline);
            canvas.Save();
            // Glyphs expect the disc's centre at (0, 0). The restore afterwards lets the slash use
            // plain canvas coordinates again.
            canvas.Translate(cx, cy);
            glyph(canvas);
            canvas.Restore();
            if (crossed)
            {
                using var slash = new SKPath();
                slash.MoveTo(cx - 62, cy - 62);
                slash.LineTo(cx + 62, cy + 62);
                Ink.Tube(canvas, slash, Palette.Red, 22, 8);
            }
        });
    }

    // Button glyphs are drawn around (0, 0), white with a dark outline, within a radius of ~70.
    private const float GlyphOutline = 8;

    private static void HomeGlyph(SKCanvas c)
    {
        using var roof = Ink.RoundedPolygon([new SKPoint(0, -68), new SKPoint(70, -6), new SKPoint(-70, -6)], 0.12f);
        // Joining roof and walls into one path gives a single outline with no line across the
        // join. A copy of the roof is handed over, so the original stays with its own using.
        using var house = Shapes.Union(new SKPath(roof), Ink.RoundRect(-48, -20, 96, 82, 12));
        Ink.Shape(c, house, Palette.White, GlyphOutline);
        // Orange like the home button's disc, so the door looks like an opening. It has to follow
        // if that button changes colour.
        using var door = Ink.RoundRect(-16, 16, 32, 46, 12);
        Ink.Shape(c, door, Palette.Orange, 5, false);
    }

    private static void BackGlyph(SKCanvas c)
    {
        using var curve = new SKPath();
        curve.MoveTo(-30, -22);
        curve.LineTo(20, -22);
        curve.CubicTo(75, -22, 75, 52, 20, 52);
        curve.LineTo(-20, 52);
        Ink.Tube(c, curve, Palette.White, 26, GlyphOutline);
        // Drawn after the curve to hide its blunt start: the line begins at x -30, and the
        // arrowhead reaches back to -20.
        using var head = Ink.RoundedPolygon([new SKPoint(-70, -22), new SKPoint(-20, -66), new SKPoint(-20, 22)], 0.15f);
        Ink.Shape(c, head, Palette.White, GlyphOutline, false);
    }

    private static void GearGlyph(SKCanvas c)
    {
        // No using here, because the variable is replaced on each turn of the loop. Every old path
        // is disposed by hand, and the union is copied because next is disposed at the end of the
        // turn.
        var gear = Ink.Circle(0, 0, 50);
        for (var i = 0; i < 8; i++)
        {
            // Each tooth reaches from 32 to 72 out from the centre, so it overlaps the disc of
            // radius 50 and the union leaves no gap. Turning by i * 45 degrees spreads eight of
            // them evenly.
            using var tooth = Ink.RoundRect(-15, -72, 30, 40, 8);
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45));
            using var next = gear.Op(tooth, SKPathOp.Union)!;
            gear.Dispose();
            gear = new SKPath(next);
        }

        using var hole = Ink.Circle(0, 0, 20);
        using var ring = gear.Op(hole, SKPathOp.Difference)!;
        gear.Dispose();
        Ink.Shape(c, ring, Palette.White, GlyphOutline);
    }

    private static void CloseGlyph(SKCanvas c)
    {
        using var a = Ink.RoundRect(-68, -16, 136, 32, 16);
        using var b = Ink.RoundRect(-68, -16, 136, 32, 16);
        a.Transform(SKMatrix.CreateRotationDegrees(45));
        b.Transform(SKMatrix.CreateRotationDegrees(-45));
        // The two bars are merged before drawing, otherwise the outline of one would run across
        // the other at the crossing.
        using var cross = a.Op(b, SKPathOp.Union)!;
        Ink.Shape(c, cross, Palette.White, GlyphOutline);
    }

    /// <summary>One bead of the ring that fills while a grown-up holds a button: white, so it can be tinted.</summary>
    private static void Bead(ContentContext context)
    {
        var plan = new SpritePlan("shell", "hold_bead", 64, 64) { PixelsPerUnit = 100 };
        SpriteWriter.Write(context, plan, canvas =>
        {
            // Radius 22 plus an outline of 7 reaches 29 from the centre, which leaves a margin of
            // 2 to 4 pixels inside the 64 pixel canvas.
            using var bead = Ink.Circle(32, 31, 22);
            Ink.Shape(canvas, bead, Palette.White, 7);
        });
    }

    private static void ArrowGlyph(SKCanvas c, int direction)
    {
        c.Save();
        // Direction must be 1 or -1: -1 mirrors the arrow so that its tip moves from x 66 to -66.
        // Another value would stretch it, and 0 would flatten it to nothing.
        c.Scale(direction, 1);
        using var arrow = Ink.RoundedPolygon(
        [
            new SKPoint(-58, -20), new SKPoint(4, -20), new SKPoint(4, -58), new SKPoint(66, 0),
            new SKPoint(4, 58), new SKPoint(4, 20), new SKPoint(-58, 20),
        ], 0.12f);
        Ink.Shape(c, arrow, Palette.White, GlyphOutline);
        c.Restore();
    }

    private static void NoteGlyph(SKCanvas c)
    {
        using var beam = Ink.RoundedPolygon([new SKPoint(-28, -62), new SKPoint(52, -80), new SKPoint(52, -52), new SKPoint(-28, -34)], 0.08f);
        // The beam, both stems and both heads become one path and share one outline. The parts
        // must overlap to join: the left head ends at x -10, past the right edge of its stem at
        // -12.
        using var note = Shapes.Union(
            new SKPath(beam),
            Ink.RoundRect(-28, -60, 16, 104, 6),
            Ink.RoundRect(36, -78, 16, 102, 6),
            Ink.Oval(-40, 44, 30, 22),
            Ink.Oval(24, 26, 30, 22));
        Ink.Shape(c, note, Palette.White, GlyphOutline);
    }

    private static void SpeakerGlyph(SKCanvas c, bool waves)
    {
        using var box = Ink.RoundedPolygon(
        [
            new SKPoint(-64, -24), new SKPoint(-30, -24), new SKPoint(8, -60), new SKPoint(8, 60), new SKPoint(-30, 24), new SKPoint(-64, 24),
        ], 0.1f);
        Ink.Shape(c, box, Palette.White, GlyphOutline);
        // The muted picture is the bare speaker. Its slash comes from Button, not from here.
        if (!waves)
        {
            return;
        }

        for (var i = 0; i < 2; i++)
        {
            // Radii 34 and 62 around (8, 0), so the centre line of the outer wave ends at x 70,
            // the edge of the glyph area. The arcs run from -45 to 45 degrees and open away from
            // the speaker.
            var r = 34 + (i * 28);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(8 - r, -r, 8 + r, r), -45, 90);
            Ink.Tube(c, arc, Palette.White, 13, GlyphOutline * 0.8f);
        }
    }

    private static void Transition(ContentContext context)
    {
        // A plain white square: the game tints and stretches it over the whole screen.
        var overlay = new SpritePlan("shell", "transition_overlay", 4, 4) { PixelsPerUnit = 4, Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, overlay, canvas => canvas.Clear(SKColors.White));

        var circle = new SpritePlan("shell", "transition_mask_circle", 512, 512) { PixelsPerUnit = 100, Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, circle, canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            // The radius of 228 leaves 28 pixels to the canvas edge, 3.5 times the blur's sigma of
            // 8, so the soft rim fades out before it could be cut off.
            canvas.DrawCircle(256, 256, 228, paint);
        });

        var star = new SpritePlan("shell", "transition_mask_star", 512, 512) { PixelsPerUnit = 100, Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, star, canvas =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            // The centre sits below the middle because a star with one point up reaches further up
            // than down: before rounding, the tip is at y 34 and the lower points are near 461.
            using var path = Ink.Star(256, 270, 236, 118, 5, -MathF.PI / 2, 0.22f);
            canvas.DrawPath(path, paint);
        });
    }
}
