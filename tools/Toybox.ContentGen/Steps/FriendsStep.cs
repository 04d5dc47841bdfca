/*
 * Draws the snack characters as separate body, head, jaw and tail sprites and records how the
 * parts join. Run walks a table of looks: for each it writes the four sprites, turns the pixel
 * joints into y-up units, adds a rig entry and calls Preview, and after the loop it writes the
 * JSON once. Pivots, rig positions and preview share the same joint points, so moving one point
 * affects them together. The drawing methods pick their shapes by the look's name. Preview reads
 * finished sprites back from the context, so it has to come after the four part writes.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The snack game's four friends (lion, pony, panda, chicken), each drawn in parts whose
/// pivots sit at their joints (the head at the neck, the jaw at its hinge, the tail at its root),
/// plus data/snack_friends.json: where each part sits and where the mouth is.</summary>
internal sealed class FriendsStep : IContentStep
{
    /// <summary>
    /// Used as the sprites' group, as the folder part of the sprite paths in the rig, and as the
    /// filter by which Preview finds its images.
    /// </summary>
    public const string Group = "friends";
    private const float Outline = 11f;
    /// <summary>
    /// Pixels to one rig unit. Plan gives it to the sprites while Local and Preview convert with
    /// it, so joints and artwork stay at one scale.
    /// </summary>
    private const double Ppu = 100;

    // Canvas sizes and joints, in pixels of each part's canvas (y down).
    private const int BodyW = 300;
    private const int BodyH = 300;
    private const int HeadW = 380;
    private const int HeadH = 360;
    private const int JawW = 170;
    private const int JawH = 100;
    private const int TailW = 200;
    private const int TailH = 200;

    /// <summary>
    /// The origin of a whole character: body, head and tail are placed relative to this point. The
    /// flat bottom edge of the chicken's feet is drawn at the same y, 288.
    /// </summary>
    private static readonly SKPoint BodyFeet = new(150, 288);
    private static readonly SKPoint BodyNeck = new(150, 46);
    private static readonly SKPoint BodyTail = new(246, 214);
    private static readonly SKPoint HeadNeck = new(190, 336);
    private static readonly SKPoint HeadFace = new(190, 180);
    private static readonly SKPoint HeadJaw = new(190, 262);
    /// <summary>
    /// Lies on HeadJaw once the parts are joined, so the two points describe one joint on two
    /// canvases.
    /// </summary>
    private static readonly SKPoint JawHinge = new(85, 14);
    /// <summary>
    /// The lion's tail starts from this point, but the other tails are drawn at fixed canvas
    /// positions, so moving it shifts their pivot and not their artwork.
    /// </summary>
    private static readonly SKPoint TailRoot = new(24, 176);

    private static readonly SKColor MouthInside = new(0x8A, 0x2B, 0x3E);
    private static readonly SKColor Tongue = new(0xFF, 0x8F, 0xA8);

    public string Name => "friends";

    /// <summary>
    /// Name is more than a label: it prefixes the sprite names, gives the display name and selects
    /// the branches in the drawing methods, so a renamed look falls through to other shapes. Accent
    /// colours whatever marks the animal out, such as the mane, the pony's hair, the panda's ears
    /// and eye patches, or the comb.
    /// </summary>
    private sealed record Look(string Name, SKColor Fur, SKColor Belly, SKColor Muzzle, SKColor Accent, SKColor Limbs);

    public void Run(ContentContext context)
    {
        // The order here is also the order in which the characters are handed to the rig file.
        Look[] looks =
        [
            new("lion", Palette.LionFur, Palette.LionMuzzle, Palette.LionMuzzle, Palette.LionMane, Palette.LionFur),
            new("pony", new SKColor(0xC9, 0xA6, 0xFF), new SKColor(0xE8, 0xDA, 0xFF), new SKColor(0xF2, 0xE8, 0xFF), Palette.Pink, new SKColor(0xC9, 0xA6, 0xFF)),
            new("panda", Palette.White, Palette.White, Palette.White, new SKColor(0x3A, 0x35, 0x4A), new SKColor(0x3A, 0x35, 0x4A)),
            new("chicken", Palette.White, new SKColor(0xFF, 0xF7, 0xE6), Palette.Orange, Palette.Red, Palette.Orange),
        ];

        var characters = new List<RigFile.Character>();
        for (var i = 0; i < looks.Length; i++)
        {
            var look = looks[i];
            var prefix = look.Name + "_";
            var body = Plan(prefix + "body", BodyW, BodyH, BodyFeet);
            SpriteWriter.Write(context, body, c => Body(c, look));
            var head = Plan(prefix + "head", HeadW, HeadH, HeadNeck);
            SpriteWriter.Write(context, head, c => Head(c, look));
            var jaw = Plan(prefix + "jaw", JawW, JawH, JawHinge);
            SpriteWriter.Write(context, jaw, c => Jaw(c, look));
            var tail = Plan(prefix + "tail", TailW, TailH, TailRoot);
            SpriteWriter.Write(context, tail, c => Tail(c, look));

            // With the present joints the neck comes to (0, 2.42), the jaw to (0, 0.74) and the
            // tail to (0.96, 0.74). Neck and tail are measured from the feet, but the jaw is
            // measured from the head's own pivot, because the rig makes it a child of the head.
            var neck = Local(BodyNeck, BodyFeet);
            var jawAt = Local(HeadJaw, HeadNeck);
            var tailAt = Local(BodyTail, BodyFeet);
            // The jaw's offset is relative to the head, so the neck is added to measure the mouth
            // from the feet: 2.42 + 0.74 - 0.08 = 3.08 units up. Subtracting 0.08 puts the point 8
            // pixels below the hinge.
            var mouth = (neck.X + jawAt.X, neck.Y + jawAt.Y - 0.08);
            var display = char.ToUpperInvariant(look.Name[0]) + look.Name[1..];
            characters.Add(new RigFile.Character(
                display,
                [
                    Part("Tail", prefix + "tail", string.Empty, tailAt, 10),
                    Part("Body", prefix + "body", string.Empty, (0, 0), 12),
                    Part("Head", prefix + "head", string.Empty, neck, 14),
                    Part("Jaw", prefix + "jaw", "Head", jawAt, 22),
                ],
                mouth,
                0.75));
            // Has to follow the four writes above, since a part missing from the context would
            // make the image lookup in Preview throw.
            Preview(context, look, neck, jawAt, tailAt);
        }

        context.WriteText("data/snack_friends.json", RigFile.Write(characters));
    }

    /// <summary>
    /// Turns a joint given in y-down pixels into a pivot given as fractions with y up. The feet at
    /// (150, 288) on the 300 by 300 body become (0.5, 0.04), because (300 - 288) / 300 = 0.04.
    /// SKPoint holds floats, so dividing by the int sizes loses no fraction.
    /// </summary>
    private static SpritePlan Plan(string name, int w, int h, SKPoint pivot) =>
        new(Group, name, w, h) { PixelsPerUnit = Ppu, PivotX = pivot.X / w, PivotY = (h - pivot.Y) / h };

    /// <summary>
    /// Offset of p from origin in units. The y subtraction is reversed because pixels count
    /// downwards and the rig upwards: the neck at y 46 with the feet at y 288 gives +2.42. Both
    /// points must lie on the same canvas.
    /// </summary>
    private static (double X, double Y) Local(SKPoint p, SKPoint origin) => ((p.X - origin.X) / Ppu, (origin.Y - p.Y) / Ppu);

    /// <summary>
    /// An empty parent places the part relative to the character's origin, and a named parent
    /// relative to that part's pivot. The order values rise from tail to body, head and jaw, the
    /// same back-to-front order in which Preview paints them.
    /// </summary>
    private static RigFile.Part Part(string name, string sprite, string parent, (double X, double Y) at, int order) =>
        new(name, Group + "/" + sprite, parent, at.X, at.Y, order);

    // The parts put together, for the contact sheet.
    private static void Preview(ContentContext context, Look look, (double X, double Y) neck, (double X, double Y) jaw, (double X, double Y) tail)
    {
        var images = new Dictionary<string, SKImage>(StringComparer.Ordinal);
        foreach (var s in context.Sprites)
        {
            // The group test keeps out sprites of the same name from another group, such as the
            // other lion's lion_head, and the underscore ends the prefix so that only this look's
            // own parts match.
            if (s.Group == Group && s.Name.StartsWith(look.Name + "_", StringComparison.Ordinal))
            {
                // Keys the image by what follows the prefix, so lion_head is stored as head, the
                // short name that Put asks for.
                images[s.Name[(look.Name.Length + 1)..]] = SKImage.FromEncodedData(s.Png);
            }
        }

        // The pivot, half of 480 across and 20 pixels up from the bottom of 640, is the same point
        // as the origin (240, 620) used for drawing. Change the two together.
        var plan = new SpritePlan(Group, look.Name + "_preview", 480, 640) { PixelsPerUnit = Ppu, PivotX = 0.5, PivotY = 20.0 / 640, Shadow = false };
        SpriteWriter.Write(context, plan, c =>
        {
            var origin = new SKPoint(240, 620);
            void Put(string part, SKPoint pivot, double x, double y)
            {
                // Finds the joint on the preview canvas, then steps back by the pivot to get the
                // image's top left corner. For the head that is x = 240 - 190 = 50 and y = 620 -
                // 242 - 336 = 42.
                c.DrawImage(images[part], origin.X + (float)(x * Ppu) - pivot.X, origin.Y - (float)(y * Ppu) - pivot.Y, new SKSamplingOptions(SKFilterMode.Linear));
            }

            Put("tail", TailRoot, tail.X, tail.Y);
            Put("body", BodyFeet, 0, 0);
            Put("head", HeadNeck, neck.X, neck.Y);
            // The neck is added because the jaw's offset starts at the head's pivot. The hinge
            // lands at y = 620 - 316 = 304, which is where HeadJaw falls on the placed head: 42 +
            // 262.
            Put("jaw", JawHinge, neck.X + jaw.X, neck.Y + jaw.Y);
        });

        // The drawing callback reads these images, so they can be released only after the sprite
        // has been written.
        foreach (var img in images.Values)
        {
            img.Dispose();
        }
    }

    private static void Body(SKCanvas c, Look look)
    {
        var chicken = look.Name == "chicken";
        // Feet first, so the body overlaps their tops.
        foreach (var x in new[] { 104f, 196f })
        {
            if (chicken)
            {
                using var leg = new SKPath();
                leg.MoveTo(x, 230);
                leg.LineTo(x, 278);
                Ink.Tube(c, leg, look.Limbs, 14, Outline);
                using var foot = Ink.RoundedPolygon([new SKPoint(x - 30, 288), new SKPoint(x + 30, 288), new SKPoint(x, 262)], 0.3f);
                Ink.Shape(c, foot, look.Limbs, Outline);
            }
            else
            {
                using var foot = Ink.Oval(x, 266, 46, 26);
                Ink.Shape(c, foot, look.Limbs, Outline);
            }
        }

        // One closed curve, mirrored about x = 150: the sides reach 256 and 44, each 106 from the
        // middle. Its top at y 40 is a little above BodyNeck at y 46, so the neck joint lies
        // inside the torso and no gap shows when the head turns.
        using var torso = new SKPath();
        torso.MoveTo(150, 40);
        torso.CubicTo(214, 40, 250, 110, 256, 170);
        torso.CubicTo(264, 238, 222, 268, 150, 268);
        torso.CubicTo(78, 268, 36, 238, 44, 170);
        torso.CubicTo(50, 110, 86, 40, 150, 40);
        torso.Close();
        Ink.Shape(c, torso, look.Fur, Outline);
        using var belly = Ink.Oval(150, 184, 62, 70);
        Ink.Fill(c, belly, look.Belly, 6);

        // Arms (wings for the chicken) hang at the sides.
        foreach (var side in new[] { -1f, 1f })
        {
            if (chicken)
            {
                using var wing = new SKPath();
                wing.MoveTo(150 + (side * 70), 110);
                wing.QuadTo(150 + (side * 128), 150, 150 + (side * 104), 222);
                wing.QuadTo(150 + (side * 72), 190, 150 + (side * 70), 110);
                wing.Close();
                // Slightly darker than the body, so that a wing of the same fur colour still
                // stands out against it.
                Ink.Shape(c, wing, Palette.Darker(look.Fur, 0.06f), Outline);
            }
            else
            {
                using var arm = new SKPath();
                arm.MoveTo(150 + (side * 78), 104);
                arm.QuadTo(150 + (side * 104), 150, 150 + (side * 92), 196);
                Ink.Tube(c, arm, look.Limbs, 42, Outline);
                using var paw = Ink.Circle(150 + (side * 92), 204, 26);
                Ink.Shape(c, paw, look.Limbs, Outline);
            }
        }
    }

    private static void Head(SKCanvas c, Look look)
    {
        var f = HeadFace;
        // Things behind the face are drawn first, because the face drawn after the switch covers
        // their lower parts. A name without a case gets nothing here.
        switch (look.Name)
        {
            case "lion":
                {
                    var tufts = new List<SKPath>();
                    for (var i = 0; i < 14; i++)
                    {
                        // Spreads 14 tufts evenly, about 25.7 degrees apart, on an ellipse a
                        // little wider than it is tall. Neighbouring centres are under 60 pixels
                        // apart, so circles of radius 48 overlap and leave no gaps in the ring.
                        var a = (i * MathF.PI * 2 / 14) + 0.1f;
                        tufts.Add(Ink.Circle(f.X + (MathF.Cos(a) * 132), f.Y + (MathF.Sin(a) * 124), 48));
                    }

                    // Fills the hole in the ring, so that the union is one solid mane with an
                    // outline around the outside only.
                    tufts.Add(Ink.Circle(f.X, f.Y, 140));
                    using var mane = Shapes.Union([.. tufts]);
                    Ink.Shape(c, mane, look.Accent, Outline);
                    Ears(c, f, look.Fur, Palette.Cheek, 92, 86, 34, round: true);
                    break;
                }

            case "pony":
                Ears(c, f, look.Fur, Palette.Cheek, 70, 112, 30, round: false);
                break;
            case "panda":
                Ears(c, f, look.Accent, look.Accent, 98, 96, 40, round: true);
                break;
            case "chicken":
                {
                    using var comb = Shapes.Union(Ink.Circle(f.X - 34, f.Y - 118, 30), Ink.Circle(f.X, f.Y - 134, 34), Ink.Circle(f.X + 34, f.Y - 118, 30));
                    Ink.Shape(c, comb, look.Accent, Outline);
                    break;
                }
        }

        using var face = look.Name == "pony" ? Ink.Oval(f.X, f.Y + 6, 112, 126) : Ink.Oval(f.X, f.Y + 6, 124, 116);
        Ink.Shape(c, face, look.Fur, Outline);

        if (look.Name == "pony")
        {
            // A forelock falling over the brow.
            using var forelock = Shapes.Union(Ink.Oval(f.X - 26, f.Y - 100, 44, 34), Ink.Oval(f.X + 22, f.Y - 108, 40, 30), Ink.Oval(f.X + 56, f.Y - 86, 30, 26));
            Ink.Shape(c, forelock, look.Accent, Outline);
        }

        if (look.Name == "panda")
        {
            foreach (var side in new[] { -1f, 1f })
            {
                c.Save();
                // Moving the origin to the patch before turning makes the oval rotate about its
                // own centre. The angle is +24 degrees on the left and -24 on the right, so the
                // patches lean together at the top and droop outwards. Restore undoes both steps
                // before the next side is drawn.
                c.Translate(f.X + (side * 50), f.Y - 8);
                c.RotateDegrees(side * -24);
                using var patch = Ink.Oval(0, 0, 34, 44);
                Ink.Fill(c, patch, look.Accent, 0, false);
                c.Restore();
            }
        }

        // The muzzle with the open mouth that the jaw closes.
        if (look.Name == "chicken")
        {
            // The mouth goes down before the beak, whose base at HeadJaw.Y - 8 then covers the top
            // of the opening.
            using var mouth = Ink.Oval(HeadJaw.X, HeadJaw.Y + 6, 40, 24);
            Ink.Shape(c, mouth, MouthInside, 6, false);
            using var beak = Ink.RoundedPolygon([new SKPoint(f.X - 44, HeadJaw.Y - 8), new SKPoint(f.X + 44, HeadJaw.Y - 8), new SKPoint(f.X, HeadJaw.Y - 70)], 0.25f);
            Ink.Shape(c, beak, look.Muzzle, Outline);
            using var wattle = Ink.Oval(f.X + 46, HeadJaw.Y + 24, 16, 24);
            Ink.Shape(c, wattle, look.Accent, 7);
        }
        else
        {
            // Layers build up from muzzle to mouth to tongue, and then the nostrils or nose.
            // Positions hang on HeadJaw.Y, so the open mouth moves with the hinge, while the eyes
            // and cheeks follow HeadFace.
            using var muzzle = Ink.Oval(f.X, HeadJaw.Y - 16, look.Name == "pony" ? 84 : 72, 56);
            Ink.Shape(c, muzzle, look.Muzzle, 7, false);
            using var mouth = Ink.Oval(HeadJaw.X, HeadJaw.Y + 6, 42, 26);
            Ink.Shape(c, mouth, MouthInside, 6, false);
            using (var tongue = Ink.Oval(HeadJaw.X, HeadJaw.Y + 18, 22, 12))
            {
                Ink.Fill(c, tongue, Tongue, 0, false);
            }

            if (look.Name == "pony")
            {
                Ink.Dot(c, f.X - 26, HeadJaw.Y - 34, 8, Palette.Outline);
                Ink.Dot(c, f.X + 26, HeadJaw.Y - 34, 8, Palette.Outline);
            }
            else
            {
                using var nose = Ink.RoundedPolygon([new SKPoint(f.X - 24, HeadJaw.Y - 52), new SKPoint(f.X + 24, HeadJaw.Y - 52), new SKPoint(f.X, HeadJaw.Y - 26)], 0.3f);
                Ink.Shape(c, nose, new SKColor(0x4A, 0x2E, 0x3A), 5, false);
            }
        }

        // Drawn after the panda's patches, which would otherwise hide the eyes.
        Ink.Eye(c, f.X - 50, f.Y - 12, 19);
        Ink.Eye(c, f.X + 50, f.Y - 12, 19);
        Ink.Dot(c, f.X - 88, f.Y + 36, 17, Palette.Cheek.WithAlpha(200));
        Ink.Dot(c, f.X + 88, f.Y + 36, 17, Palette.Cheek.WithAlpha(200));
    }

    /// <summary>
    /// Draws a mirrored pair: side is -1 or 1 and flips the whole horizontal offset from f, while
    /// dy counts upwards. For the pony, dx 70 and dy 112 around (190, 180) give a right ear with
    /// base corners (226, 108) and (290, 98) and its tip at (270, 16), before the corners are
    /// rounded.
    /// </summary>
    private static void Ears(SKCanvas c, SKPoint f, SKColor outer, SKColor inner, float dx, float dy, float r, bool round)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            if (round)
            {
                using var ear = Ink.Circle(f.X + (side * dx), f.Y - dy, r);
                Ink.Shape(c, ear, outer, Outline);
                using var inside = Ink.Circle(f.X + (side * dx), f.Y - dy + 2, r * 0.5f);
                Ink.Fill(c, inside, inner, 0, false);
            }
            else
            {
                using var ear = Ink.RoundedPolygon([new SKPoint(f.X + (side * (dx - 34)), f.Y - dy + 40), new SKPoint(f.X + (side * (dx + 30)), f.Y - dy + 30), new SKPoint(f.X + (side * (dx + 10)), f.Y - dy - 52)], 0.22f);
                Ink.Shape(c, ear, outer, Outline);
            }
        }
    }

    // The lower jaw: a chin (a lower beak for the chicken) that covers the mouth when closed.
    private static void Jaw(SKCanvas c, Look look)
    {
        // Shapes are laid out from the hinge, so the artwork follows the pivot if JawHinge moves.
        // The lowest chin point is 66 below it, at y 80 of the 100 pixel canvas.
        var h = JawHinge;
        if (look.Name == "chicken")
        {
            using var beak = Ink.RoundedPolygon([new SKPoint(h.X - 40, h.Y + 4), new SKPoint(h.X + 40, h.Y + 4), new SKPoint(h.X, h.Y + 46)], 0.25f);
            Ink.Shape(c, beak, Palette.Darker(look.Muzzle, 0.08f), Outline);
            return;
        }

        using var chin = new SKPath();
        chin.MoveTo(h.X - 54, h.Y + 8);
        chin.QuadTo(h.X, h.Y + 20, h.X + 54, h.Y + 8);
        chin.QuadTo(h.X + 50, h.Y + 62, h.X, h.Y + 66);
        chin.QuadTo(h.X - 50, h.Y + 62, h.X - 54, h.Y + 8);
        chin.Close();
        // Uses the same colour as the muzzle on the head, so the chin reads as part of it.
        Ink.Shape(c, chin, look.Muzzle, 8, false);
        using var smile = new SKPath();
        smile.MoveTo(h.X - 30, h.Y + 16);
        smile.QuadTo(h.X, h.Y + 30, h.X + 30, h.Y + 16);
        Ink.Stroke(c, smile, Palette.Outline, 6);
    }

    private static void Tail(SKCanvas c, Look look)
    {
        var r = TailRoot;
        switch (look.Name)
        {
            case "lion":
                {
                    using var tail = new SKPath();
                    tail.MoveTo(r.X, r.Y);
                    tail.CubicTo(100, 180, 110, 100, 150, 72);
                    Ink.Tube(c, tail, look.Fur, 24, Outline);
                    // Covers the end of the tail at (150, 72), so it has to be drawn after the
                    // tube.
                    using var tuft = Shapes.Union(Ink.Circle(160, 58, 28), Ink.Circle(178, 40, 20), Ink.Circle(140, 42, 20));
                    Ink.Shape(c, tuft, look.Accent, Outline);
                    break;
                }

            case "pony":
                {
                    using var hair = Shapes.Union(Ink.Oval(80, 120, 56, 40), Ink.Oval(120, 86, 50, 36), Ink.Oval(150, 130, 42, 48));
                    Ink.Shape(c, hair, look.Accent, Outline);
                    break;
                }

            case "panda":
                {
                    using var tuft = Ink.Circle(60, 150, 30);
                    Ink.Shape(c, tuft, Palette.White, Outline);
                    break;
                }

            // Reached by the chicken, and by whatever look has no case of its own.
            default:
                {
                    var feathers = new List<SKPath>();
                    for (var i = 0; i < 3; i++)
                    {
                        // Three feathers fanning up and out from the root.
                        var a = -1.25f + (i * 0.5f);
                        feathers.Add(Ink.Oval(40 + (MathF.Cos(a) * 46), 150 + (MathF.Sin(a) * 46), 26, 42));
                    }

                    using var fan = Shapes.Union([.. feathers]);
                    Ink.Shape(c, fan, Palette.White, Outline);
                    break;
                }
        }
    }
}
