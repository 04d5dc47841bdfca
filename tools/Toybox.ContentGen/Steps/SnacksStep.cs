/*
 * Paints the snack sprites with SkiaSharp, cuts two bite marks for each and writes the JSON table
 * that describes them. The table built by Snacks() drives the run: each row pairs a silhouette
 * method with a drawing method, and Write turns the row into one picture and two marks. The
 * silhouette, grown by the outline width, decides where a bite lands and where its edge may be
 * painted, so silhouette and drawing have to agree. Both use fixed pixel coordinates on a Size by
 * Size canvas with y pointing down. Nothing is kept between snacks, and the smoke sprite is
 * independent of them.
 */
using System;
using System.Collections.Generic;
using System.Text;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The snack game's snacks: each picture with one convex physics shape around it, two
/// bite marks (what each bite takes away, as a mask, and the bitten edge it leaves), and
/// data/snacks.json with every snack's crumb colours for the puzzle maker. Also the smoke puff
/// of a leaving friend.</summary>
internal sealed class SnacksStep : IContentStep
{
    /// <summary>
    /// Serves both as the sprite group and as the prefix of the "sprite" values in the JSON, so the
    /// two stay equal when it changes.
    /// </summary>
    public const string Group = "snacks";
    /// <summary>
    /// The coordinates in the shape and drawing methods are literals chosen for 440 pixels. Another
    /// value would move only the canvas, the default bite centre and the limit of the search in
    /// Bite, not the pictures.
    /// </summary>
    public const int Size = 440;
    /// <summary>
    /// Shared by the painted bodies, the physics shape and the grown path that bites are measured
    /// on. Changing it in one of these places alone would put the bite edge off the painted edge.
    /// </summary>
    public const float Outline = 12f;
    /// <summary>
    /// Base measure of a bite: the middle tooth has 1.1 times this radius (44 px), the side teeth
    /// 0.85 times (34 px), and they sit 0.95 times (38 px) to either side.
    /// </summary>
    private const float BiteRadius = 40f;
    /// <summary>
    /// Width of the flesh colour that stays visible beyond the dark line along a bite.
    /// </summary>
    private const float EdgeBand = 9f;

    public string Name => "snacks";

    /// <summary>Every snack's name (its sprite is "snack_" and the name; each language's lines name it in their own words).</summary>
    public static readonly string[] Names = ["apple", "banana", "carrot", "cookie", "cheese", "sandwich", "pizza", "watermelon", "pear", "cupcake"];

    /// <summary>One snack: its name, how to draw it, its outer shape, the colour inside a bite,
    /// the crumbs' colours (first bite, then the second and last) and where the two bites go
    /// (angles in degrees from the bites' centre, 0 is right, counter-clockwise on screen).</summary>
    private sealed record Snack(string Name, Func<SKPath> Silhouette, Action<SKCanvas> Draw, SKColor Flesh, SKColor[] Crumbs, float FirstBite, float SecondBite)
    {
        /// <summary>Where the bites are aimed from, in pixels: the middle of the snack's body.</summary>
        public SKPoint BiteCentre { get; init; } = new(Size / 2f, Size / 2f);
    }

    /// <summary>
    /// These colours are used for painting and for the crumbs in data/snacks.json, so a new shade
    /// changes both. Some are shared between snacks: Leaf colours the apple, pear and carrot leaves
    /// and one cupcake sprinkle.
    /// </summary>
    private static readonly SKColor AppleRed = new(0xF2, 0x3B, 0x4A);
    private static readonly SKColor Leaf = new(0x4C, 0xC2, 0x4E);
    private static readonly SKColor Stem = new(0x8A, 0x55, 0x2E);
    private static readonly SKColor BananaYellow = new(0xFF, 0xDA, 0x3A);
    private static readonly SKColor CarrotOrange = new(0xFF, 0x8A, 0x1E);
    private static readonly SKColor CookieGold = new(0xE0, 0xA4, 0x52);
    private static readonly SKColor Chocolate = new(0x6B, 0x3A, 0x22);
    private static readonly SKColor CheeseYellow = new(0xFF, 0xC9, 0x2E);
    private static readonly SKColor Bread = new(0xF4, 0xC2, 0x7A);
    private static readonly SKColor Crust = new(0xC9, 0x85, 0x3F);
    private static readonly SKColor Tomato = new(0xEE, 0x45, 0x3B);
    private static readonly SKColor Lettuce = new(0x7E, 0xD9, 0x4A);
    /// <summary>
    /// Used three times for the pizza: as the slice's body, as the flesh along a bite and as the
    /// first crumb colour.
    /// </summary>
    private static readonly SKColor PizzaCheese = new(0xFF, 0xD8, 0x5A);
    private static readonly SKColor Pepperoni = new(0xC8, 0x33, 0x2E);
    private static readonly SKColor MelonRed = new(0xFF, 0x4F, 0x6A);
    private static readonly SKColor Rind = new(0x2F, 0xA8, 0x4F);
    private static readonly SKColor PearGreen = new(0xB5, 0xDC, 0x4A);
    private static readonly SKColor Frosting = new(0xFF, 0x9E, 0xCB);
    private static readonly SKColor Wrapper = new(0x5C, 0xB8, 0xF0);
    private static readonly SKColor Cherry = new(0xE8, 0x1E, 0x4A);

    public void Run(ContentContext context)
    {
        // The JSON is put together by hand while the pictures are written, and saved only after
        // the loop, so an exception in a snack leaves data/snacks.json unwritten by this run.
        var json = new StringBuilder();
        json.Append("{\n  \"snacks\": [\n");
        var snacks = Snacks();
        for (var i = 0; i < snacks.Count; i++)
        {
            var s = snacks[i];
            Write(context, s);
            // Crumbs is read at indexes 0, 1 and 2, so a row needs at least three colours; a
            // shorter array throws here. For the apple the sprite value is "snacks/snack_apple",
            // and its colours are the red, then the cream and the leaf green. The comma is left
            // out after the last row, as JSON allows no trailing one.
            json.Append("    {\"name\": ").Append(Fmt.Str(s.Name))
                .Append(", \"sprite\": ").Append(Fmt.Str(Group + "/snack_" + s.Name))
                .Append(", \"particleColor\": ").Append(Fmt.Str(Palette.Hex(s.Crumbs[0])))
                .Append(", \"extraParticlesColors\": [").Append(Fmt.Str(Palette.Hex(s.Crumbs[1]))).Append(", ").Append(Fmt.Str(Palette.Hex(s.Crumbs[2])))
                .Append("]}").Append(i < snacks.Count - 1 ? ",\n" : "\n");
        }

        json.Append("  ]\n}\n");
        context.WriteText("data/snacks.json", json.ToString());
        WriteSmoke(context);
    }

    /// <summary>
    /// Writes three things for a snack: its picture, then a mask and edge pair for either bite. The
    /// silhouette is made once here for the geometry, while the drawing methods build their own
    /// paths.
    /// </summary>
    private static void Write(ContentContext context, Snack snack)
    {
        var stem = "snack_" + snack.Name;
        using var silhouette = snack.Silhouette();
        var plan = new SpritePlan(Group, stem, Size, Size) { PixelsPerUnit = 100 };
        plan.Shapes.Add(LettersStep.ConvexShape(plan, silhouette, Outline));
        SpriteWriter.Write(context, plan, snack.Draw);

        // Both bites are worked out before either mark is written, because the edge of one has to
        // leave out the area of the other. The second call therefore swaps the two paths.
        using var outer = Grown(silhouette, Outline);
        using var first = Bite(outer, snack.BiteCentre, snack.FirstBite);
        using var second = Bite(outer, snack.BiteCentre, snack.SecondBite);
        WriteBite(context, stem + "_bite1", outer, first, second, snack.Flesh);
        WriteBite(context, stem + "_bite2", outer, second, first, snack.Flesh);
    }

    // A mark is drawn on the snack's own canvas, so it sits on the snack at the snack's origin:
    // the mask is the bite itself; the edge is a band of the snack's inside with an outline
    // along the bite, on what is left of the snack (never inside the other bite either).
    private static void WriteBite(ContentContext context, string name, SKPath outer, SKPath bite, SKPath other, SKColor flesh)
    {
        var mask = new SpritePlan(Group, name + "_mask", Size, Size) { PixelsPerUnit = 100, Shadow = false, LightOnDark = true };
        SpriteWriter.Write(context, mask, c =>
        {
            using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
            // The bite is not trimmed to the snack: its middle tooth is centred 6 px beyond the
            // edge, so the mask runs past the outline and leaves no sliver of it standing.
            c.DrawPath(bite, white);
        });

        var edge = new SpritePlan(Group, name, Size, Size) { PixelsPerUnit = 100, Shadow = false };
        SpriteWriter.Write(context, edge, c =>
        {
            using var left = outer.Op(bite, SKPathOp.Difference);
            // Bites can overlap. The pizza's, at 75 and 105 degrees, have middle teeth about 68 px
            // apart with a radius of 44 px each, so without this step one bite's edge would be
            // painted across the other's hole.
            using var kept = left.Op(other, SKPathOp.Difference);
            c.Save();
            c.ClipPath(kept, SKClipOperation.Intersect, true);
            // A stroke lies half on each side of its path, and the clip hides the half inside the
            // bite. This one is 42 px wide, so 21 px show; the 24 px outline then covers the
            // nearest 12, leaving 9 px of flesh. The order matters, since the wider flesh stroke
            // would hide the outline if it came last.
            Ink.Stroke(c, bite, flesh, 2 * (Outline + EdgeBand));
            Ink.Stroke(c, bite, Palette.Outline, 2 * Outline);
            c.Restore();
        });
    }

    // Three round tooth marks side by side, centred where the direction leaves the snack.
    private static SKPath Bite(SKPath outer, SKPoint centre, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        // The sine is negated because canvas y grows downwards, so positive angles point up. The
        // carrot's -80 aims almost straight down at its tip.
        var dir = new SKPoint(MathF.Cos(a), -MathF.Sin(a));
        var r = 0f;
        // Walks outwards a pixel at a time to the first point outside the snack. For the cookie at
        // 45 degrees, from (220, 220), it stops at about r = 184, near (350, 90). A centre that is
        // already outside stops at r = 0 and puts the bite on the centre itself; Size bounds the
        // walk.
        while (r < Size && outer.Contains(centre.X + (dir.X * r), centre.Y + (dir.Y * r)))
        {
            r += 1f;
        }

        var edge = new SKPoint(centre.X + (dir.X * r), centre.Y + (dir.Y * r));
        // The direction turned by a quarter, so the side teeth lie along the edge: at 0 degrees it
        // is (0, 1), which puts them below and above the middle one.
        var along = new SKPoint(-dir.Y, dir.X);
        var middle = new SKPoint(edge.X + (dir.X * BiteRadius * 0.15f), edge.Y + (dir.Y * BiteRadius * 0.15f));
        // The teeth overlap, and the union makes them one path, so a stroke follows only the
        // scalloped rim. The dir.Y term moves the side teeth up to 8 px further up or down, away
        // from the centre; it is zero for a sideways bite.
        return Shapes.Union(
            Ink.Circle(middle.X, middle.Y, BiteRadius * 1.1f),
            Ink.Circle(middle.X + (along.X * BiteRadius * 0.95f), middle.Y + (along.Y * BiteRadius * 0.95f) + (dir.Y * 8f), BiteRadius * 0.85f),
            Ink.Circle(middle.X - (along.X * BiteRadius * 0.95f), middle.Y - (along.Y * BiteRadius * 0.95f) + (dir.Y * 8f), BiteRadius * 0.85f));
    }

    /// <summary>
    /// Widens a path by the given distance: a stroke of twice that width reaches that far outside
    /// the path, is turned into a filled path and joined to the original. The caller owns the
    /// result and disposes it.
    /// </summary>
    private static SKPath Grown(SKPath path, float by)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = by * 2, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        using var stroke = new SKPath();
        paint.GetFillPath(path, stroke);
        return path.Op(stroke, SKPathOp.Union);
    }

    private static void WriteSmoke(ContentContext context)
    {
        var plan = new SpritePlan(Group, "smoke_puff", 420, 360) { PixelsPerUnit = 100, Shadow = false };
        SpriteWriter.Write(context, plan, c =>
        {
            var puffs = new List<SKPath>();
            (float X, float Y, float R)[] circles = [(210, 200, 105), (120, 220, 72), (300, 222, 78), (160, 130, 70), (268, 128, 74), (214, 96, 64), (90, 270, 46), (330, 280, 50), (210, 290, 70)];
            foreach (var (x, y, r) in circles)
            {
                puffs.Add(Ink.Circle(x, y, r));
            }

            // Joined before painting so that the outline runs round the whole cloud and not round
            // each puff.
            using var cloud = Shapes.Union([.. puffs]);
            Ink.Shape(c, cloud, new SKColor(0xF4, 0xF1, 0xFF), 10f);
            Ink.Dot(c, 150, 150, 16, SKColors.White.WithAlpha(220));
            Ink.Dot(c, 250, 110, 11, SKColors.White.WithAlpha(220));
        });
    }

    /// <summary>
    /// The rows repeat SnacksStep.Names, which the voices step loops over, so a new snack belongs
    /// in both. A bite centre has to lie inside the grown silhouette: the banana's hollow leaves
    /// the default (220, 220) outside its body, hence its own centre at (250, 306).
    /// </summary>
    private static List<Snack> Snacks() =>
    [
        new("apple", AppleShape, DrawApple, new SKColor(0xFF, 0xF4, 0xD2), [AppleRed, new SKColor(0xFF, 0xF4, 0xD2), Leaf], 25, 165) { BiteCentre = new(220, 280) },
        new("banana", BananaShape, DrawBanana, new SKColor(0xFF, 0xF5, 0xC8), [BananaYellow, new SKColor(0xFF, 0xF5, 0xC8), new SKColor(0x8A, 0x6A, 0x2E)], 22, 150) { BiteCentre = new(250, 306) },
        new("carrot", CarrotShape, DrawCarrot, new SKColor(0xFF, 0xB8, 0x5C), [CarrotOrange, new SKColor(0xFF, 0xB8, 0x5C), Leaf], -80, 185) { BiteCentre = new(220, 250) },
        new("cookie", CookieShape, DrawCookie, new SKColor(0xF2, 0xC8, 0x84), [CookieGold, Chocolate, new SKColor(0xF2, 0xC8, 0x84)], 45, 200),
        new("cheese", CheeseShape, DrawCheese, new SKColor(0xFF, 0xE3, 0x7A), [CheeseYellow, new SKColor(0xFF, 0xE3, 0x7A), new SKColor(0xF0, 0xA8, 0x1C)], 60, 0),
        new("sandwich", SandwichShape, DrawSandwich, new SKColor(0xFF, 0xEC, 0xC4), [Bread, Lettuce, Tomato], 30, 150),
        new("pizza", PizzaShape, DrawPizza, PizzaCheese, [PizzaCheese, Pepperoni, Crust], 75, 105),
        new("watermelon", MelonShape, DrawMelon, new SKColor(0xFF, 0x9A, 0xA8), [MelonRed, Rind, new SKColor(0x2B, 0x24, 0x4D)], 60, 120),
        new("pear", PearShape, DrawPear, new SKColor(0xF6, 0xF8, 0xD8), [PearGreen, new SKColor(0xF6, 0xF8, 0xD8), Stem], 15, 165) { BiteCentre = new(220, 290) },
        new("cupcake", CupcakeShape, DrawCupcake, new SKColor(0xFF, 0xD6, 0xE9), [Frosting, Cherry, Wrapper], 20, 160) { BiteCentre = new(220, 230) },
    ];

    /// <summary>
    /// Body only: the stem and leaf that DrawApple adds count neither for the physics shape nor for
    /// the bites. The pear does the same, whereas the carrot's leaves and the cupcake's cherry are
    /// part of their silhouettes.
    /// </summary>
    private static SKPath AppleShape() => Shapes.Union(Ink.Circle(170, 255, 128), Ink.Circle(270, 255, 128), Ink.Oval(220, 300, 150, 118));

    private static void DrawApple(SKCanvas c)
    {
        DrawStemAndLeaf(c, new(220, 150), new(214, 100), new(236, 62), 18, new(236, 96), new(280, 40), new(338, 70), new(296, 124));
        using var body = AppleShape();
        Ink.Shape(c, body, AppleRed, Outline);
        Ink.Dot(c, 150, 210, 22, SKColors.White.WithAlpha(170));
        Ink.Dot(c, 128, 250, 10, SKColors.White.WithAlpha(150));
    }

    /// <summary>
    /// A curved stem from <paramref name="stemBase"/> to <paramref name="stemTop"/>, then a leaf
    /// that leaves the stem at <paramref name="leafBase"/>, bulges out to its tip and comes back on
    /// the other side; the body is drawn after, over the stem's foot.
    /// </summary>
    private static void DrawStemAndLeaf(
        SKCanvas c,
        SKPoint stemBase,
        SKPoint stemBend,
        SKPoint stemTop,
        float stemWidth,
        SKPoint leafBase,
        SKPoint leafOut,
        SKPoint leafTip,
        SKPoint leafBack)
    {
        using var stem = new SKPath();
        stem.MoveTo(stemBase);
        stem.QuadTo(stemBend, stemTop);
        Ink.Tube(c, stem, Stem, stemWidth, Outline);
        using var leaf = new SKPath();
        leaf.MoveTo(leafBase);
        leaf.QuadTo(leafOut, leafTip);
        leaf.QuadTo(leafBack, leafBase);
        leaf.Close();
        // Painted after the stem, so the leaf lies on top where the two meet.
        Ink.Shape(c, leaf, Leaf, Outline);
    }

    /// <summary>
    /// A crescent traced from the left end along the lower side, round the right end and back along
    /// the hollow upper side.
    /// </summary>
    private static SKPath BananaShape()
    {
        var p = new SKPath();
        p.MoveTo(70, 150);
        p.CubicTo(90, 330, 300, 400, 385, 250);
        p.CubicTo(392, 236, 378, 226, 366, 238);
        p.CubicTo(280, 320, 150, 290, 116, 138);
        p.CubicTo(112, 118, 74, 124, 70, 150);
        p.Close();
        return p;
    }

    private static void DrawBanana(SKCanvas c)
    {
        using var body = BananaShape();
        Ink.Shape(c, body, BananaYellow, Outline);
        using var line = new SKPath();
        line.MoveTo(100, 170);
        line.CubicTo(130, 290, 270, 330, 360, 262);
        Ink.Stroke(c, line, Palette.Darker(BananaYellow, 0.25f), 6);
        using var tip = Ink.Oval(92, 134, 16, 14);
        Ink.Shape(c, tip, new SKColor(0x6B, 0x4A, 0x2A), 6, false);
        using var end = Ink.Oval(378, 244, 11, 10);
        Ink.Shape(c, end, new SKColor(0x6B, 0x4A, 0x2A), 6, false);
    }

    /// <summary>
    /// The leaf ovals reach 6 to 9 px below the body's top edge, so the union is one piece. The
    /// tallest leaf ends at y = 12, exactly one outline width below the top of the canvas.
    /// </summary>
    private static SKPath CarrotShape()
    {
        var p = new SKPath();
        p.MoveTo(140, 150);
        p.QuadTo(220, 110, 300, 150);
        p.QuadTo(270, 290, 228, 398);
        p.QuadTo(220, 414, 212, 398);
        p.QuadTo(170, 290, 140, 150);
        p.Close();
        return Shapes.Union(p, Leaves(220, 140));
    }

    private static SKPath Leaves(float x, float y) => Shapes.Union(
        Ink.Oval(x - 40, y - 50, 24, 54),
        Ink.Oval(x, y - 66, 24, 62),
        Ink.Oval(x + 40, y - 50, 24, 54));

    private static void DrawCarrot(SKCanvas c)
    {
        using var leaves = Leaves(220, 140);
        Ink.Shape(c, leaves, Leaf, Outline);
        // The same curve as in CarrotShape, repeated because the body needs its own colour and the
        // union has already merged it with the leaves. Change both together. It is painted after
        // the leaves to hide their feet.
        var p = new SKPath();
        p.MoveTo(140, 150);
        p.QuadTo(220, 110, 300, 150);
        p.QuadTo(270, 290, 228, 398);
        p.QuadTo(220, 414, 212, 398);
        p.QuadTo(170, 290, 140, 150);
        p.Close();
        Ink.Shape(c, p, CarrotOrange, Outline);
        // Each crease starts w left of the middle line and stops at a fifth of w, so for w = 40 it
        // runs from x = 180 to 212. The widths shrink downwards as the carrot narrows.
        foreach (var (y, w) in new[] { (200f, 40f), (260f, 30f), (320f, 20f) })
        {
            using var line = new SKPath();
            line.MoveTo(220 - w, y);
            line.LineTo(220 - (w * 0.2f), y + 6);
            Ink.Stroke(c, line, Palette.Darker(CarrotOrange, 0.3f), 6);
        }

        p.Dispose();
    }

    private static SKPath CookieShape() => Ink.Circle(220, 226, 176);

    private static void DrawCookie(SKCanvas c)
    {
        using var body = CookieShape();
        Ink.Shape(c, body, CookieGold, Outline);
        foreach (var (x, y, r) in new[] { (160f, 160f, 22f), (270f, 140f, 18f), (300f, 240f, 24f), (200f, 250f, 20f), (140f, 300f, 18f), (250f, 320f, 22f), (330f, 320f, 14f), (110f, 220f, 14f) })
        {
            using var chip = Ink.RoundedPolygon([new SKPoint(x - r, y + (r * 0.6f)), new SKPoint(x, y - r), new SKPoint(x + r, y + (r * 0.7f))], 0.3f);
            Ink.Shape(c, chip, Chocolate, 5, false);
        }
    }

    private static SKPath CheeseShape() => Ink.RoundedPolygon([new SKPoint(50, 360), new SKPoint(396, 356), new SKPoint(378, 206), new SKPoint(110, 110)], 0.12f);

    private static void DrawCheese(SKCanvas c)
    {
        using var body = CheeseShape();
        Ink.Shape(c, body, CheeseYellow, Outline);
        using var top = new SKPath();
        top.MoveTo(80, 300);
        top.LineTo(385, 252);
        Ink.Stroke(c, top, Palette.Darker(CheeseYellow, 0.2f), 6);
        foreach (var (x, y, r) in new[] { (170f, 220f, 26f), (290f, 215f, 18f), (240f, 310f, 22f), (340f, 320f, 14f), (120f, 320f, 16f) })
        {
            using var hole = Ink.Circle(x, y, r);
            Ink.Shape(c, hole, Palette.Darker(CheeseYellow, 0.22f), 5, false);
        }
    }

    private static SKPath SandwichShape() => Ink.RoundedPolygon([new SKPoint(40, 360), new SKPoint(400, 360), new SKPoint(220, 70)], 0.14f);

    private static void DrawSandwich(SKCanvas c)
    {
        using var bread = SandwichShape();
        Ink.Shape(c, bread, Bread, Outline);
        // A smaller triangle inside the bread; the strip left around it reads as the crust, 24 px
        // high along the bottom.
        using var inner = Ink.RoundedPolygon([new SKPoint(92, 336), new SKPoint(348, 336), new SKPoint(220, 124)], 0.12f);
        Ink.Fill(c, inner, new SKColor(0xFF, 0xEC, 0xC4), 0, false);
        using var lettuce = new SKPath();
        lettuce.MoveTo(70, 300);
        for (var x = 70f; x <= 370; x += 30)
        {
            lettuce.QuadTo(x + 15, 320, x + 30, 300);
        }

        Ink.Tube(c, lettuce, Lettuce, 16, 6);
        using var tomato = new SKPath();
        tomato.MoveTo(100, 268);
        tomato.LineTo(340, 268);
        Ink.Tube(c, tomato, Tomato, 16, 6);
    }

    private static SKPath PizzaShape() => Ink.RoundedPolygon([new SKPoint(50, 110), new SKPoint(390, 110), new SKPoint(220, 400)], 0.1f);

    private static void DrawPizza(SKCanvas c)
    {
        using var slice = PizzaShape();
        Ink.Shape(c, slice, PizzaCheese, Outline);
        using var crust = new SKPath();
        crust.MoveTo(70, 120);
        crust.QuadTo(220, 70, 370, 120);
        // Painted over the slice to cover its straight top edge with a curved rim.
        Ink.Tube(c, crust, Crust, 42, Outline);
        foreach (var (x, y, r) in new[] { (160f, 180f, 28f), (275f, 175f, 26f), (220f, 270f, 26f), (235f, 350f, 14f) })
        {
            using var slice2 = Ink.Circle(x, y, r);
            Ink.Shape(c, slice2, Pepperoni, 6, false);
            Ink.Dot(c, x - (r * 0.3f), y - (r * 0.3f), r * 0.22f, Palette.Lighter(Pepperoni, 0.3f));
        }
    }

    private static SKPath MelonShape()
    {
        var p = new SKPath();
        p.MoveTo(40, 150);
        p.LineTo(400, 150);
        // The oval's middle is at y = 170, so the arc starts at (400, 170) and sweeps through the
        // bottom at (220, 370) to (40, 170). Passing false joins it to the line before, which adds
        // a 20 px straight side; Close adds the matching one on the left.
        p.ArcTo(new SKRect(40, -30, 400, 370), 0, 180, false);
        p.Close();
        return p;
    }

    private static void DrawMelon(SKCanvas c)
    {
        using var rind = MelonShape();
        Ink.Shape(c, rind, Rind, Outline);
        using var white = new SKPath();
        white.MoveTo(62, 150);
        white.LineTo(378, 150);
        // Drawn inside the rind's arc with radii 22 px smaller, so green stays visible at the
        // sides and bottom. The top stays at y = 150 in all three layers, which leaves the cut
        // face without a rind.
        white.ArcTo(new SKRect(62, -8, 378, 348), 0, 180, false);
        white.Close();
        Ink.Fill(c, white, new SKColor(0xE9, 0xFF, 0xD8), 0, false);
        using var red = new SKPath();
        red.MoveTo(78, 150);
        red.LineTo(362, 150);
        red.ArcTo(new SKRect(78, 8, 362, 330), 0, 180, false);
        red.Close();
        Ink.Fill(c, red, MelonRed, 6);
        foreach (var (x, y) in new[] { (150f, 190f), (220f, 200f), (290f, 190f), (185f, 245f), (255f, 245f), (220f, 285f) })
        {
            using var seed = Ink.Oval(x, y, 7, 11);
            Ink.Fill(c, seed, Palette.Outline, 0, false);
        }
    }

    /// <summary>
    /// The oval fills the waist between the two circles: where they cross, near y = 203, it widens
    /// the pear from about 71 to 87 px on either side of the middle.
    /// </summary>
    private static SKPath PearShape() => Shapes.Union(Ink.Circle(220, 300, 120), Ink.Circle(220, 170, 78), Ink.Oval(220, 240, 95, 90));

    private static void DrawPear(SKCanvas c)
    {
        DrawStemAndLeaf(c, new(220, 100), new(216, 60), new(236, 36), 16, new(230, 72), new(260, 24), new(310, 44), new(280, 92));
        using var body = PearShape();
        Ink.Shape(c, body, PearGreen, Outline);
        Ink.Dot(c, 180, 200, 16, SKColors.White.WithAlpha(160));
        Ink.Dot(c, 290, 330, 9, Palette.Darker(PearGreen, 0.25f));
    }

    private static SKPath CupcakeShape() => Shapes.Union(
        Ink.RoundedPolygon([new SKPoint(100, 230), new SKPoint(340, 230), new SKPoint(300, 400), new SKPoint(140, 400)], 0.08f),
        Frost(),
        Ink.Circle(220, 76, 30));

    /// <summary>
    /// Three overlapping ovals that get narrower upwards. Silhouette and drawing both call this, so
    /// the frosting cannot differ between them; the cup and the cherry are written out in both
    /// places and need the same edit twice.
    /// </summary>
    private static SKPath Frost() => Shapes.Union(
        Ink.Oval(220, 220, 140, 50),
        Ink.Oval(220, 168, 110, 50),
        Ink.Oval(220, 120, 74, 44));

    private static void DrawCupcake(SKCanvas c)
    {
        using var cup = Ink.RoundedPolygon([new SKPoint(100, 230), new SKPoint(340, 230), new SKPoint(300, 400), new SKPoint(140, 400)], 0.08f);
        Ink.Shape(c, cup, Wrapper, Outline);
        for (var i = 1; i < 6; i++)
        {
            using var line = new SKPath();
            // Five pleats split the cup into six equal parts: 240 / 6 = 40 px at the top and 160 /
            // 6, about 26.7 px, at the bottom. The third runs straight down at x = 220, and the
            // others lean with the cup's sides.
            var top = 100 + (i * 40);
            var bottom = 140 + (i * 26.7f);
            line.MoveTo(top, 240);
            line.LineTo(bottom, 392);
            Ink.Stroke(c, line, Palette.Darker(Wrapper, 0.25f), 6);
        }

        // Painted after the cup, so the frosting hides the rim and the upper ends of the pleats;
        // the cherry comes last because its lower half sits in the frosting.
        using var frost = Frost();
        Ink.Shape(c, frost, Frosting, Outline);
        foreach (var (x, y, col) in new[] { (160f, 200f, BananaYellow), (250f, 160f, Leaf), (290f, 210f, Wrapper), (200f, 130f, SKColors.White), (120f, 226f, Cherry) })
        {
            // The listed point is the sprinkle's middle; a corner radius of half the 8 px height
            // rounds its ends fully.
            using var sprinkle = Ink.RoundRect(x - 10, y - 4, 20, 8, 4);
            Ink.Fill(c, sprinkle, col, 0, false);
        }

        using var cherry = Ink.Circle(220, 76, 30);
        Ink.Shape(c, cherry, Cherry, Outline);
        Ink.Dot(c, 210, 66, 8, SKColors.White.WithAlpha(200));
    }
}
