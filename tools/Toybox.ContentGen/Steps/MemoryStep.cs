/*
 * Draws the memory game's sprites as vector art and writes them under the group "memory". Run
 * pairs a sprite name with a drawing method and hands both to Picture, Sprite or Backdrop, which
 * differ in canvas size and scale and end in SpriteWriter.Write. Snowman builds its own plans
 * because its parts need pivots, and the launcher icon goes through ShellArtStep.Icon instead. The
 * drawing methods share no state; they paint back to front in pixel coordinates, so both the order
 * of calls and the canvas size matter to them.
 */
using System;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The memory game's pictures: the card frames and back, twelve front pictures a small
/// child tells apart at a glance (each its own shape and colour), the day, night and winter
/// backdrops, the sun and moon, the tree and gifts of the seasonal deck, the snowman in parts
/// (pivots at the joints) and the seasonal game's launcher icon.</summary>
internal sealed class MemoryStep : IContentStep
{
    public const int CardSize = 300;
    /// <summary>
    /// The front pictures use literal coordinates for a 256 px square, laid out around 128, so a
    /// new value here resizes their canvas but not the drawings.
    /// </summary>
    public const int PictureSize = 256;
    private const float Outline = 10f;

    public string Name => "memory";

    public void Run(ContentContext context)
    {
        Frames(context);
        Picture(context, "front_apple", Apple);
        Picture(context, "front_banana", Banana);
        Picture(context, "front_fish", Fish);
        Picture(context, "front_grapes", Grapes);
        Picture(context, "front_car", Car);
        Picture(context, "front_frog", Frog);
        Picture(context, "front_bear", Bear);
        Picture(context, "front_heart", Heart);
        Picture(context, "front_ball", Ball);
        Picture(context, "front_boat", Boat);
        Picture(context, "front_icecream", IceCream);
        Picture(context, "front_rainbow", Rainbow);

        Backdrop(context, "backdrop_day", Day);
        Backdrop(context, "backdrop_night", Night);
        Backdrop(context, "backdrop_winter", Winter);
        Sprite(context, "sun", 340, 340, c => Shapes.Sun(c, 170, 170, 100, 9));
        Sprite(context, "moon", 300, 300, Moon);

        Sprite(context, "tree", 300, 300, c => Tree(c, 150, 150, 1f));
        Sprite(context, "gift_red", 300, 300, c => Gift(c, Palette.Red, Palette.Yellow));
        Sprite(context, "gift_blue", 300, 300, c => Gift(c, Palette.Blue, Palette.Pink));
        Sprite(context, "gift_green", 300, 300, c => Gift(c, Palette.Green, Palette.Red));
        Sprite(context, "gift_purple", 300, 300, c => Gift(c, Palette.Purple, Palette.Lime));
        Sprite(context, "gift_orange", 300, 300, c => Gift(c, Palette.Orange, Palette.Teal));

        Snowman(context);
        ShellArtStep.Icon(context, "icon_memory_christmas", Palette.Red, ChristmasIcon);
    }

    /// <summary>
    /// Makes a plan at 100 pixels per unit and has SpriteWriter run the drawing on it. The common
    /// scale keeps sizes comparable: a 300 px card is 3 units wide and a 256 px picture 2.56, so
    /// the picture fits inside the card.
    /// </summary>
    private static void Sprite(ContentContext context, string name, int w, int h, Action<SKCanvas> draw)
    {
        var plan = new SpritePlan("memory", name, w, h) { PixelsPerUnit = 100 };
        SpriteWriter.Write(context, plan, draw);
    }

    private static void Picture(ContentContext context, string name, Action<SKCanvas> draw) =>
        Sprite(context, name, PictureSize, PictureSize, draw);

    // The frames fill their card cell; the picture sits inside them.
    private static void Frames(ContentContext context)
    {
        Sprite(context, "card_front", CardSize, CardSize, c =>
        {
            // The margins are 14 px left and right, 12 above and 18 below, so the card is 272 px
            // by 270. The inner line is inset by 16 px on each side, so both rectangles must
            // change together.
            using var card = Ink.RoundRect(14, 12, CardSize - 28, CardSize - 30, 40);
            Ink.Shape(c, card, Palette.White, Outline);
            using var inner = Ink.RoundRect(30, 28, CardSize - 60, CardSize - 62, 28);
            Ink.Stroke(c, inner, Palette.Lighter(Palette.Sky, 0.6f), 5);
        });
        Sprite(context, "card_back", CardSize, CardSize, c =>
        {
            using var card = Ink.RoundRect(14, 12, CardSize - 28, CardSize - 30, 40);
            Ink.Shape(c, card, Palette.Pink, Outline);
            using var inner = Ink.RoundRect(32, 30, CardSize - 64, CardSize - 66, 26);
            Ink.Stroke(c, inner, Palette.White.WithAlpha(200), 7);
            for (var i = 0; i < 4; i++)
            {
                // The parity of i picks the column and i < 2 the row, which gives the corners (62,
                // 60), (238, 60), (62, 234) and (238, 234).
                var x = i % 2 == 0 ? 62f : CardSize - 62f;
                var y = i < 2 ? 60f : CardSize - 66f;
                Ink.Dot(c, x, y, 9, Palette.White.WithAlpha(210));
            }
        });
        Picture(context, "back_star", c =>
        {
            using var star = Ink.Star(128, 132, 92, 42, 5);
            Ink.Shape(c, star, Palette.Yellow, Outline);
            Ink.Dot(c, 110, 112, 12, Palette.White.WithAlpha(180));
        });
    }

    private static void Apple(SKCanvas c)
    {
        // Merging the two lobes and the base into one path gives a single outline; drawn one by
        // one, each would show its edge inside the apple.
        using var body = Shapes.Union(Ink.Circle(96, 146, 72), Ink.Circle(160, 146, 72), Ink.Oval(128, 170, 96, 58));
        Ink.Shape(c, body, Palette.Red, Outline);
        using var stem = new SKPath();
        stem.MoveTo(128, 84);
        stem.QuadTo(124, 50, 138, 30);
        Ink.Tube(c, stem, Palette.Brown, 12, 5);
        using var leaf = new SKPath();
        leaf.MoveTo(138, 58);
        leaf.QuadTo(170, 20, 206, 44);
        leaf.QuadTo(176, 80, 138, 58);
        leaf.Close();
        Ink.Shape(c, leaf, Palette.Green, 6, false);
        Ink.Dot(c, 86, 118, 14, Palette.White.WithAlpha(170));
    }

    private static void Banana(SKCanvas c)
    {
        using var banana = new SKPath();
        banana.MoveTo(40, 70);
        banana.CubicTo(40, 190, 150, 236, 224, 170);
        banana.CubicTo(236, 160, 230, 148, 216, 152);
        banana.CubicTo(150, 178, 86, 150, 74, 66);
        banana.Close();
        Ink.Shape(c, banana, Palette.Yellow, Outline);
        using var tip = Ink.RoundRect(44, 40, 30, 36, 8);
        Ink.Shape(c, tip, Palette.Brown, 6, false);
    }

    private static void Fish(SKCanvas c)
    {
        // The tail goes first: its tip at x = 70 reaches 26 px past the body's left edge, 140 - 96
        // = 44, and the body then hides the joint.
        using var tail = Ink.RoundedPolygon([new SKPoint(70, 128), new SKPoint(16, 70), new SKPoint(16, 186)], 0.2f);
        Ink.Shape(c, tail, Palette.Orange, Outline);
        using var body = Ink.Oval(140, 128, 96, 70);
        Ink.Shape(c, body, Palette.Orange, Outline);
        using var stripe = Ink.RoundRect(118, 64, 26, 128, 13);
        Ink.Shape(c, stripe, Palette.White, 5, false);
        Ink.Eye(c, 196, 112, 14);
        Ink.Smile(c, 206, 150, 26, 6, 5);
    }

    private static void Grapes(SKCanvas c)
    {
        (float X, float Y)[] berries = [(80, 100), (128, 100), (176, 100), (104, 144), (152, 144), (128, 188)];
        // Berries in a row are 48 px apart with a radius of 32, so they overlap and the union is
        // one bunch with one outline. A berry moved more than 64 px from its neighbours would
        // split off.
        using var all = Shapes.Union(Array.ConvertAll(berries, b => Ink.Circle(b.X, b.Y, 32)));
        Ink.Shape(c, all, Palette.Purple, Outline);
        foreach (var (x, y) in berries)
        {
            Ink.Dot(c, x - 10, y - 10, 7, Palette.White.WithAlpha(160));
        }

        using var leaf = Ink.Oval(150, 54, 40, 20);
        Ink.Shape(c, leaf, Palette.Green, 6, false);
        using var stem = new SKPath();
        stem.MoveTo(128, 70);
        stem.LineTo(120, 34);
        Ink.Tube(c, stem, Palette.Brown, 10, 4);
    }

    private static void Car(SKCanvas c)
    {
        using var roof = Ink.RoundRect(70, 62, 116, 80, 30);
        Ink.Shape(c, roof, Palette.Blue, Outline);
        using var window = Ink.RoundRect(90, 80, 76, 46, 14);
        Ink.Shape(c, window, Palette.Lighter(Palette.Sky, 0.4f), 5, false);
        using var body = Ink.RoundRect(24, 120, 208, 74, 30);
        Ink.Shape(c, body, Palette.Blue, Outline);
        Ink.Dot(c, 212, 146, 11, Palette.Yellow);
        foreach (var x in (ReadOnlySpan<float>)[74f, 182f])
        {
            using var wheel = Ink.Circle(x, 196, 30);
            Ink.Shape(c, wheel, Palette.Outline, 0, false);
            Ink.Dot(c, x, 196, 12, Palette.Grey);
        }
    }

    private static void Frog(SKCanvas c)
    {
        using var head = Shapes.Union(Ink.Oval(128, 150, 104, 74), Ink.Circle(80, 88, 36), Ink.Circle(176, 88, 36));
        Ink.Shape(c, head, Palette.Green, Outline);
        Ink.Dot(c, 80, 88, 24, Palette.White);
        Ink.Dot(c, 176, 88, 24, Palette.White);
        Ink.Eye(c, 82, 90, 14);
        Ink.Eye(c, 178, 90, 14);
        Ink.Smile(c, 128, 160, 110, 20, 7);
        Ink.Dot(c, 62, 168, 12, Palette.Cheek.WithAlpha(200));
        Ink.Dot(c, 194, 168, 12, Palette.Cheek.WithAlpha(200));
    }

    private static void Bear(SKCanvas c)
    {
        using var ears = Shapes.Union(Ink.Circle(66, 66, 36), Ink.Circle(190, 66, 36));
        Ink.Shape(c, ears, Palette.Brown, Outline);
        Ink.Dot(c, 66, 66, 16, Palette.Lighter(Palette.Brown, 0.45f));
        Ink.Dot(c, 190, 66, 16, Palette.Lighter(Palette.Brown, 0.45f));
        using var head = Ink.Circle(128, 140, 92);
        Ink.Shape(c, head, Palette.Brown, Outline);
        using var muzzle = Ink.Oval(128, 172, 46, 34);
        Ink.Shape(c, muzzle, Palette.Lighter(Palette.Brown, 0.55f), 5, false);
        Ink.Dot(c, 128, 158, 12, Palette.Outline);
        Ink.Smile(c, 128, 178, 30, 7, 5);
        Ink.Eye(c, 94, 124, 12);
        Ink.Eye(c, 162, 124, 12);
    }

    private static void Heart(SKCanvas c)
    {
        using var heart = new SKPath();
        heart.MoveTo(128, 224);
        // The right half mirrors the left about x = 128, each x becoming 256 - x (10 and 246, 34
        // and 222), so a change on one side needs its twin on the other.
        heart.CubicTo(40, 160, 10, 110, 34, 70);
        heart.CubicTo(60, 28, 112, 36, 128, 82);
        heart.CubicTo(144, 36, 196, 28, 222, 70);
        heart.CubicTo(246, 110, 216, 160, 128, 224);
        heart.Close();
        Ink.Shape(c, heart, Palette.Pink, Outline);
        Ink.Dot(c, 76, 84, 14, Palette.White.WithAlpha(180));
    }

    private static void Ball(SKCanvas c)
    {
        using var ball = Ink.Circle(128, 128, 100);
        Ink.Shape(c, ball, Palette.White, Outline);
        SKColor[] slices = [Palette.Red, Palette.Yellow, Palette.Blue];
        // The slices are cut with a radius of 108 and the clip trims them to the ball's 100, so
        // their outer edges do not show. Save and Restore keep the clip off what is drawn later.
        c.Save();
        using var clip = Ink.Circle(128, 128, 100);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        for (var i = 0; i < 3; i++)
        {
            using var slice = new SKPath();
            slice.MoveTo(128, 128);
            // The arcs start at -90, 30 and 150 degrees and sweep 60, so three coloured slices
            // alternate with three white gaps. Without a forced move, ArcTo first draws a line
            // from the centre to the start of the arc, and Close leads back.
            slice.ArcTo(new SKRect(20, 20, 236, 236), -90 + (i * 120), 60, false);
            slice.Close();
            Ink.Fill(c, slice, slices[i], 4);
        }

        c.Restore();
        using var rim = Ink.Circle(128, 128, 100);
        // The rim is stroked again after Restore, since the slices have painted over the inner
        // part of the first outline and the clip would cut off the outer part of this one.
        Ink.Stroke(c, rim, Palette.Outline, 8);
        Ink.Dot(c, 128, 128, 18, Palette.White);
        Ink.Dot(c, 92, 82, 12, Palette.White.WithAlpha(190));
    }

    private static void Boat(SKCanvas c)
    {
        using var mast = new SKPath();
        mast.MoveTo(126, 30);
        mast.LineTo(126, 170);
        Ink.Tube(c, mast, Palette.Brown, 10, 4);
        using var sail = Ink.RoundedPolygon([new SKPoint(136, 34), new SKPoint(216, 150), new SKPoint(136, 150)], 0.1f);
        Ink.Shape(c, sail, Palette.White, Outline);
        using var flag = Ink.RoundedPolygon([new SKPoint(116, 40), new SKPoint(70, 64), new SKPoint(116, 86)], 0.15f);
        Ink.Shape(c, flag, Palette.Red, 6, false);
        using var hull = new SKPath();
        hull.MoveTo(24, 164);
        hull.LineTo(232, 164);
        hull.QuadTo(214, 224, 182, 226);
        hull.LineTo(74, 226);
        hull.QuadTo(42, 224, 24, 164);
        hull.Close();
        Ink.Shape(c, hull, Palette.Red, Outline);
        Ink.Dot(c, 96, 194, 10, Palette.White);
        Ink.Dot(c, 128, 194, 10, Palette.White);
        Ink.Dot(c, 160, 194, 10, Palette.White);
    }

    private static void IceCream(SKCanvas c)
    {
        using var cone = Ink.RoundedPolygon([new SKPoint(70, 120), new SKPoint(186, 120), new SKPoint(128, 240)], 0.08f);
        Ink.Shape(c, cone, new SKColor(0xF2, 0xB8, 0x6B), Outline);
        using var scoop = Shapes.Union(Ink.Circle(128, 86, 62), Ink.Circle(84, 118, 30), Ink.Circle(128, 124, 30), Ink.Circle(172, 118, 30));
        Ink.Shape(c, scoop, Palette.Lighter(Palette.Pink, 0.25f), Outline);
        Ink.Dot(c, 128, 30, 16, Palette.Red);
        Ink.Dot(c, 104, 74, 5, Palette.Yellow);
        Ink.Dot(c, 150, 92, 5, Palette.Blue);
        Ink.Dot(c, 120, 104, 5, Palette.Green);
    }

    private static void Rainbow(SKCanvas c)
    {
        SKColor[] bands = [Palette.Red, Palette.Orange, Palette.Yellow, Palette.Green, Palette.Blue, Palette.Purple];
        // The dark bands all go down before any colour. Radii fall by 14 px from 104 to 34 while a
        // dark stroke is 18 wide, so in a single loop the dark band at 90 would reach out to 99
        // and cut into the red one, which starts at 98.
        for (var i = 0; i < bands.Length; i++)
        {
            var r = 104 - (i * 14);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(128 - r, 176 - r, 128 + r, 176 + r), 180, 180);
            Ink.Stroke(c, arc, Palette.Outline, 18);
        }

        for (var i = 0; i < bands.Length; i++)
        {
            var r = 104 - (i * 14);
            using var arc = new SKPath();
            arc.AddArc(new SKRect(128 - r, 176 - r, 128 + r, 176 + r), 180, 180);
            Ink.Stroke(c, arc, bands[i], 12);
        }

        Shapes.DrawCloud(c, 40, 190, 92, 6);
        Shapes.DrawCloud(c, 214, 190, 92, 6);
    }

    private static void Backdrop(ContentContext context, string name, Action<SKCanvas, float, float> draw)
    {
        const int w = 1920;
        const int h = 1080;
        // At 1920 pixels per unit the backdrop is 1 unit wide and 0.5625 high, whatever scale the
        // other sprites use. It fills its whole canvas, so there is no silhouette to cast a
        // shadow.
        var plan = new SpritePlan("memory", name, w, h) { PixelsPerUnit = w, Shadow = false };
        SpriteWriter.Write(context, plan, c => draw(c, w, h));
    }

    private static void Sky(SKCanvas c, float w, float h, SKColor top, SKColor bottom)
    {
        using var sky = new SKPaint();
        // The gradient ends at 80% of the height, y = 864 on a 1080 canvas; Clamp holds the bottom
        // colour from there down, where the hills are painted later.
        sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.8f), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, sky);
    }

    private static void Day(SKCanvas c, float w, float h)
    {
        Sky(c, w, h, Palette.SkyTop, Palette.SkyBottom);
        Shapes.DrawCloud(c, 980, 110, 240, 7);
        Shapes.DrawCloud(c, 1540, 300, 200, 7);
        Shapes.DrawCloud(c, 420, 330, 170, 6);
        Hills(c, w, h, Palette.HillFar, Palette.HillMid, Palette.HillNear);
        Shapes.Tree(c, 170, 842, 220, 7);
        Shapes.Tree(c, 1760, 850, 200, 7);
        SKColor[] petals = [Palette.Red, Palette.Pink, Palette.Yellow, Palette.Purple, Palette.White];
        (float X, float Y)[] spots = [(90, 960), (420, 1000), (760, 960), (1120, 1010), (1480, 960), (1830, 1000)];
        for (var i = 0; i < spots.Length; i++)
        {
            Shapes.Flower(c, spots[i].X, spots[i].Y, 16, petals[i % petals.Length], 5);
        }
    }

    private static void Night(SKCanvas c, float w, float h)
    {
        Sky(c, w, h, new SKColor(0x1D, 0x1B, 0x4F), new SKColor(0x4A, 0x3F, 0x9A));
        // The fixed seed gives the same sky on each run. Stars and fireflies draw from one
        // sequence, three numbers per star and two per firefly, so another star count also moves
        // the fireflies.
        var random = new Prng(17);
        for (var i = 0; i < 70; i++)
        {
            var x = (float)(random.NextDouble() * w);
            // Stars stay in the top 62%, above y = 670, and are painted before the hills, whose
            // crest points start at 690.
            var y = (float)(random.NextDouble() * h * 0.62);
            var r = 3f + (float)(random.NextDouble() * 5);
            using var star = Ink.Star(x, y, r * 2.2f, r, 4);
            Ink.Fill(c, star, Palette.Lighter(Palette.Yellow, 0.5f), 0, false);
        }

        Hills(c, w, h, new SKColor(0x3B, 0x6E, 0x7A), new SKColor(0x2E, 0x5C, 0x6B), new SKColor(0x24, 0x4B, 0x59));
        for (var i = 0; i < 14; i++)
        {
            // Fireflies over the grass.
            var x = (float)(random.NextDouble() * w);
            var y = 800 + (float)(random.NextDouble() * 240);
            Ink.Dot(c, x, y, 10, Palette.Lime.WithAlpha(90));
            Ink.Dot(c, x, y, 5, Palette.Lighter(Palette.Lime, 0.5f));
        }
    }

    private static void Winter(SKCanvas c, float w, float h)
    {
        Sky(c, w, h, new SKColor(0x7F, 0xB8, 0xF0), new SKColor(0xE4, 0xF3, 0xFF));
        var snowFar = new SKColor(0xDD, 0xEC, 0xFA);
        var snowMid = new SKColor(0xEE, 0xF6, 0xFF);
        Hills(c, w, h, snowFar, snowMid, Palette.White);
        // The step of 2 visits only 0 and 2, which puts the trees at x = 140 and x = 140 + 1640 =
        // 1780, both 140 px from a side.
        for (var i = 0; i < 3; i += 2)
        {
            // Trees at the edges only: the middle of the backdrop is behind the cards.
            var x = 140 + (i * 1640 / 2f);
            Tree(c, x, 760 + (i % 2 * 40), 0.9f);
        }

        var random = new Prng(23);
        for (var i = 0; i < 90; i++)
        {
            var x = (float)(random.NextDouble() * w);
            var y = (float)(random.NextDouble() * h * 0.9);
            var r = 4f + (float)(random.NextDouble() * 6);
            // The blue disc, 2 px larger in radius, gives each flake an edge; a plain white one
            // would vanish against the white near hill.
            Ink.Dot(c, x, y, r + 2, Palette.Sky.WithAlpha(90));
            Ink.Dot(c, x, y, r, Palette.White);
        }
    }

    /// <summary>
    /// Paints three ridges from far to near, each hiding the lower part of the one behind. The
    /// points are literals that fit a 1920 by 1080 canvas, and w and h do not scale them, so a new
    /// backdrop size needs new points.
    /// </summary>
    private static void Hills(SKCanvas c, float w, float h, SKColor far, SKColor mid, SKColor near)
    {
        using (var f = Shapes.Hills(w, h, (200, 720), (620, 780), (1050, 690), (1500, 760), (1880, 700)))
        {
            Ink.Shape(c, f, far, 7);
        }

        using (var m = Shapes.Hills(w, h, (120, 850), (560, 800), (980, 870), (1400, 810), (1860, 860)))
        {
            Ink.Shape(c, m, mid, 7);
        }

        using var n = Shapes.Hills(w, h, (300, 960), (760, 1000), (1240, 950), (1700, 990));
        Ink.Shape(c, n, near, 7);
    }

    private static void Moon(SKCanvas c)
    {
        using var disc = Ink.Circle(150, 150, 96);
        // Subtracting this circle, set up and to the right, leaves a crescent that is thickest at
        // the lower left. The face goes there: the eye at (92, 150) lies about 109 px from this
        // circle's centre, outside its radius of 84.
        using var bite = Ink.Circle(196, 118, 84);
        using var crescent = disc.Op(bite, SKPathOp.Difference);
        Ink.Shape(c, crescent!, Palette.Lighter(Palette.Yellow, 0.35f), 9);
        Ink.Eye(c, 92, 150, 11);
        Ink.Smile(c, 100, 188, 30, 6, 5);
        Ink.Dot(c, 78, 176, 9, Palette.Cheek.WithAlpha(200));
    }

    /// <summary>A fir tree of three tiers with baubles and a star, centred on (cx, cy) at scale s (300 px at 1).</summary>
    private static void Tree(SKCanvas c, float cx, float cy, float s)
    {
        // At scale 1 the trunk spans cy + 86 to cy + 130, and the lowest tier, which ends at cy +
        // 116, covers its upper part. Lengths and outline widths are all multiplied by s, so a
        // small tree keeps its proportions.
        using var trunk = Ink.RoundRect(cx - (18 * s), cy + (86 * s), 36 * s, 44 * s, 8 * s);
        Ink.Shape(c, trunk, Palette.Brown, Outline * s);
        // Counting down paints the lowest and widest tier first, so each higher one overlaps the
        // one below. At scale 1 the tops lie at cy + 16, cy - 42 and cy - 100, with half widths of
        // 114, 88 and 62; tiers are 100 tall but 58 apart, an overlap of 42.
        for (var i = 2; i >= 0; i--)
        {
            var top = cy - (100 * s) + (i * 58 * s);
            var half = (62 + (i * 26)) * s;
            using var tier = Ink.RoundedPolygon([new SKPoint(cx, top), new SKPoint(cx + half, top + (100 * s)), new SKPoint(cx - half, top + (100 * s))], 0.12f);
            Ink.Shape(c, tier, Palette.Green, Outline * s);
        }

        SKColor[] baubles = [Palette.Red, Palette.Yellow, Palette.Blue, Palette.Pink, Palette.Orange];
        (float X, float Y)[] spots = [(-20, -20), (26, 14), (-40, 50), (14, 70), (54, 104), (-62, 108), (-6, 116)];
        // Spots are offsets from the centre at scale 1. With seven spots and five colours, the
        // last two baubles go back to red and yellow.
        for (var i = 0; i < spots.Length; i++)
        {
            using var bauble = Ink.Circle(cx + (spots[i].X * s), cy + (spots[i].Y * s), 11 * s);
            Ink.Shape(c, bauble, baubles[i % baubles.Length], 4 * s, false);
        }

        using var star = Ink.Star(cx, cy - (112 * s), 30 * s, 13 * s, 5);
        Ink.Shape(c, star, Palette.Yellow, 7 * s);
    }

    /// <summary>
    /// Drawn in fixed coordinates on a 300 px square with its middle at x = 150, so a caller that
    /// wants it elsewhere must transform the canvas first, as ChristmasIcon does.
    /// </summary>
    private static void Gift(SKCanvas c, SKColor box, SKColor ribbon)
    {
        using var body = Ink.RoundRect(50, 118, 200, 150, 14);
        Ink.Shape(c, body, box, Outline);
        using var lid = Ink.RoundRect(36, 90, 228, 50, 14);
        Ink.Shape(c, lid, Palette.Lighter(box, 0.15f), Outline);
        using var band = Ink.RoundRect(134, 92, 32, 174, 6);
        Ink.Shape(c, band, ribbon, 5, false);
        using var bowLeft = Ink.RoundedPolygon([new SKPoint(150, 90), new SKPoint(86, 40), new SKPoint(82, 96)], 0.3f);
        using var bowRight = Ink.RoundedPolygon([new SKPoint(150, 90), new SKPoint(214, 40), new SKPoint(218, 96)], 0.3f);
        Ink.Shape(c, bowLeft, ribbon, 7);
        Ink.Shape(c, bowRight, ribbon, 7);
        Ink.Dot(c, 150, 88, 16, Palette.Darker(ribbon, 0.1f));
    }

    // The snowman: body (two balls and a scarf), head (hat, carrot nose, face) and two stick arms,
    // each with its pivot at the joint: the neck for the head, the shoulder for the arms.
    private static void Snowman(ContentContext context)
    {
        // The pivot is measured from the bottom edge: 10 px up is y = 370, where the lower ball
        // ends (262 + 108). Writing 10.0 keeps the division in floating point, as 10 / 380 would
        // be 0.
        var body = new SpritePlan("memory", "snowman_body", 340, 380) { PixelsPerUnit = 100, PivotX = 0.5, PivotY = 10.0 / 380 };
        SpriteWriter.Write(context, body, c =>
        {
            using var low = Ink.Circle(170, 262, 108);
            Ink.Shape(c, low, Palette.White, Outline);
            using var mid = Ink.Circle(170, 102, 80);
            Ink.Shape(c, mid, Palette.White, Outline);
            foreach (var y in (ReadOnlySpan<float>)[86f, 130f, 230f])
            {
                Ink.Dot(c, 170, y, 10, Palette.Outline);
            }

            using var scarf = Ink.RoundRect(92, 18, 156, 38, 18);
            Ink.Shape(c, scarf, Palette.Red, 8);
            using var tail = Ink.RoundRect(196, 40, 34, 84, 12);
            Ink.Shape(c, tail, Palette.Red, 8);
        });

        // 14 px up from the bottom is y = 246, just under the ball's lowest point at 170 + 74 =
        // 244, so the head turns about the neck.
        var head = new SpritePlan("memory", "snowman_head", 240, 260) { PixelsPerUnit = 100, PivotX = 0.5, PivotY = 14.0 / 260 };
        SpriteWriter.Write(context, head, c =>
        {
            using var ball = Ink.Circle(120, 170, 74);
            Ink.Shape(c, ball, Palette.White, Outline);
            using var brim = Ink.RoundRect(40, 88, 160, 26, 10);
            Ink.Shape(c, brim, Palette.Blue, 8);
            using var crown = Ink.RoundRect(66, 18, 108, 80, 14);
            Ink.Shape(c, crown, Palette.Blue, 8);
            using var band = Ink.RoundRect(68, 70, 104, 16, 4);
            Ink.Fill(c, band, Palette.Yellow, 0, false);
            Ink.Eye(c, 94, 156, 11);
            Ink.Eye(c, 146, 156, 11);
            using var nose = Ink.RoundedPolygon([new SKPoint(118, 170), new SKPoint(178, 186), new SKPoint(118, 194)], 0.15f);
            Ink.Shape(c, nose, Palette.Orange, 6, false);
            Ink.Dot(c, 78, 190, 10, Palette.Cheek.WithAlpha(200));
            Ink.Dot(c, 162, 200, 10, Palette.Cheek.WithAlpha(200));
            Ink.Smile(c, 120, 206, 50, 10, 6);
        });

        foreach (var right in (ReadOnlySpan<bool>)[false, true])
        {
            // Drawn pointing out to the side; the pivot is the end that meets the body.
            var arm = new SpritePlan("memory", right ? "snowman_arm_right" : "snowman_arm_left", 200, 120)
            {
                PixelsPerUnit = 100,
                PivotX = right ? 12.0 / 200 : 188.0 / 200,
                PivotY = 0.5,
            };
            SpriteWriter.Write(context, arm, c =>
            {
                c.Save();
                if (right)
                {
                    // Mirrors about x = 100, half the canvas width: the body end goes from 188 to
                    // 12 and the hand from 30 to 170. This matches the right arm's PivotX of 12 /
                    // 200, so the stick's end, this axis and both pivots must change together.
                    c.Scale(-1, 1, 100, 60);
                }

                using var stick = new SKPath();
                // One path holds the arm and its two twigs, which start close to the main line, so
                // a single Tube call draws them all. The arm begins at the left pivot: 188 of 200
                // across and half of 120 down.
                stick.MoveTo(188, 60);
                stick.LineTo(30, 40);
                stick.MoveTo(70, 46);
                stick.LineTo(40, 84);
                stick.MoveTo(64, 45);
                stick.LineTo(34, 16);
                Ink.Tube(c, stick, Palette.Brown, 12, 5);
                using var mitten = Ink.Circle(30, 40, 18);
                Ink.Shape(c, mitten, Palette.Red, 6, false);
                c.Restore();
            });
        }
    }

    /// <summary>
    /// The two tilted cards lie at x = 150 and 362, evenly about 256, and the face-down card is
    /// drawn after them so that it overlaps both.
    /// </summary>
    private static void ChristmasIcon(SKCanvas c)
    {
        // A tree card and a gift card face up, and one face down: the seasonal pairs.
        DrawCard(c, 150, 300, -12, cc => Tree(cc, 150, 300, 0.42f));
        DrawCard(c, 362, 300, 12, cc =>
        {
            cc.Save();
            // At a scale of 0.42 the gift's middle, x = 150, falls 63 px from its origin, so
            // moving the origin to 362 - 63 centres it on the card.
            cc.Translate(362 - 63, 300 - 72);
            cc.Scale(0.42f);
            Gift(cc, Palette.Blue, Palette.Yellow);
            cc.Restore();
        });
        using var card = Ink.RoundRect(256 - 75, 196 - 100, 150, 200, 26);
        Ink.Shape(c, card, Palette.Pink, 10);
        using var star = Ink.Star(256, 196, 48, 22, 5);
        Ink.Shape(c, star, Palette.White, 6, false);
    }

    /// <summary>
    /// Rotates the canvas about the card's centre and runs content before Restore, so the content
    /// tilts with the card yet can use upright coordinates around (cx, cy). Content that saves the
    /// canvas must restore it as often, or the last Restore here would undo the wrong state.
    /// </summary>
    private static void DrawCard(SKCanvas c, float cx, float cy, float degrees, Action<SKCanvas> content)
    {
        c.Save();
        c.RotateDegrees(degrees, cx, cy);
        using var card = Ink.RoundRect(cx - 75, cy - 100, 150, 200, 26);
        Ink.Shape(c, card, Palette.White, 10);
        content(c);
        c.Restore();
    }
}
