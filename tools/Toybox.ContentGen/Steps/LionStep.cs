/*
 * Draws a lion as five sprites and writes a rig that places them on the body. Run writes the
 * parts, works out the joints in the body's units and collects them in a list, which WriteRig
 * turns into JSON and Preview uses to paint a cheering pose. The pivots in Run repeat pixel
 * positions that the drawing methods also use, so the two have to change together. Preview loads
 * the parts back from the context and therefore runs after they have been written.
 */
using System;
using System.Collections.Generic;
using SkiaSharp;
using Toybox.ContentGen.Drawing;
using Toybox.ContentGen.Pipeline;

namespace Toybox.ContentGen.Steps;

/// <summary>The lion who cheers in the letters game's reward, drawn in parts whose pivots sit at
/// their joints (neck, shoulders, tail root) so that the game can animate it, plus
/// data/lion_rig.json saying where each part sits on the body.</summary>
internal sealed class LionStep : IContentStep
{
    private const float Outline = 12f;
    private const double Ppu = 100;

    public string Name => "lion";

    /// <summary>
    /// Plan is kept so that Preview can work back to the pivot in pixels. X and Y are in the body's
    /// units, a lower Order lies further back, and Rotation is the resting angle in degrees,
    /// positive anticlockwise.
    /// </summary>
    private sealed record Part(string Name, SpritePlan Plan, double X, double Y, int Order, double Rotation);

    public void Run(ContentContext context)
    {
        var parts = new List<Part>();

        // The pivot is at pixel (160, 322): 322 is measured from the top, so it is taken from the
        // height to give a fraction from the bottom. The other plans follow the same pattern, with
        // the head's neck at y 345 and the arms' shoulders at y 42.
        var body = new SpritePlan("lion", "lion_body", 320, 340) { PixelsPerUnit = Ppu, PivotX = 0.5, PivotY = (340.0 - 322) / 340 };
        SpriteWriter.Write(context, body, Body);

        var head = new SpritePlan("lion", "lion_head", 440, 420) { PixelsPerUnit = Ppu, PivotX = 0.5, PivotY = (420.0 - 345) / 420 };
        SpriteWriter.Write(context, head, Head);

        var armLeft = new SpritePlan("lion", "lion_arm_left", 130, 280) { PixelsPerUnit = Ppu, PivotX = 0.5, PivotY = (280.0 - 42) / 280 };
        SpriteWriter.Write(context, armLeft, c => Arm(c, false));
        var armRight = new SpritePlan("lion", "lion_arm_right", 130, 280) { PixelsPerUnit = Ppu, PivotX = 0.5, PivotY = (280.0 - 42) / 280 };
        SpriteWriter.Write(context, armRight, c => Arm(c, true));

        var tail = new SpritePlan("lion", "lion_tail", 240, 240) { PixelsPerUnit = Ppu, PivotX = 24.0 / 240, PivotY = (240.0 - 196) / 240 };
        SpriteWriter.Write(context, tail, Tail);

        // Joint positions in the body's local units (body pivot = between the feet, y up).
        var neck = body.ToLocal(160, 70);
        var shoulderL = body.ToLocal(84, 112);
        var shoulderR = body.ToLocal(236, 112);
        var tailRoot = body.ToLocal(262, 250);
        parts.Add(new Part("lion_tail", tail, tailRoot.X, tailRoot.Y, -1, 0));
        parts.Add(new Part("lion_body", body, 0, 0, 0, 0));
        parts.Add(new Part("lion_head", head, neck.X, neck.Y, 2, 0));
        // At rest -15 swings the left hand outwards, and +15 does the same for the right.
        parts.Add(new Part("lion_arm_left", armLeft, shoulderL.X, shoulderL.Y, 3, -15));
        parts.Add(new Part("lion_arm_right", armRight, shoulderR.X, shoulderR.Y, 3, 15));

        WriteRig(context, parts);
        Preview(context, parts);
    }

    private static void WriteRig(ContentContext context, List<Part> parts)
    {
        var rig = new List<RigFile.Part>();
        foreach (var p in parts)
        {
            // The object of part "lion_head" is "head": the animations name the parts so.
            rig.Add(new RigFile.Part(p.Name["lion_".Length..], "lion/" + p.Name, string.Empty, p.X, p.Y, p.Order, p.Rotation));
        }

        context.WriteText("data/lion_rig.json", RigFile.Write([new RigFile.Character("Lion", rig)]));
    }

    /// <summary>The parts put together in a cheering pose, as the rig places them.</summary>
    private static void Preview(ContentContext context, List<Part> parts)
    {
        var plan = new SpritePlan("lion", "lion_preview", 640, 660) { PixelsPerUnit = Ppu, PivotX = 0.45, PivotY = 36.0 / 660, Shadow = false };
        var images = new Dictionary<string, SKImage>(StringComparer.Ordinal);
        foreach (var s in context.Sprites)
        {
            // The group test matters because another group also holds sprites named lion_head and
            // lion_body, which would otherwise replace these.
            if (s.Group == "lion")
            {
                images[s.Name] = SKImage.FromEncodedData(s.Png);
            }
        }

        // Sorts a copy, leaving the caller's list in its own order. List.Sort does not keep the
        // order of equal items, so the two arms, both 3, may be painted either way round.
        var sorted = new List<Part>(parts);
        sorted.Sort((a, b) => a.Order.CompareTo(b.Order));
        SpriteWriter.Write(context, plan, canvas =>
        {
            // Turns the plan's pivot back into y-down pixels: 0.45 * 640 = 288 and 660 - 36 = 624,
            // the point between the lion's feet.
            var originX = (float)(plan.PivotX * plan.Width);
            var originY = (float)(plan.Height - (plan.PivotY * plan.Height));
            foreach (var p in sorted)
            {
                var img = images[p.Name];
                var px = originX + (float)(p.X * Ppu);
                var py = originY - (float)(p.Y * Ppu);
                // Cheering: arms raised high.
                var rotation = p.Name switch
                {
                    "lion_arm_left" => 135f,
                    "lion_arm_right" => -135f,
                    _ => (float)-p.Rotation,
                };
                canvas.Save();
                // Moving to the joint, turning, and then drawing the image shifted back by its
                // pivot makes the part swing about that joint. For the head the joint is at (288,
                // 372) and the pivot at (220, 345), so its top left corner lands at (68, 27).
                canvas.Translate(px, py);
                canvas.RotateDegrees(rotation);
                var pivotPx = (float)(p.Plan.PivotX * p.Plan.Width);
                var pivotPy = (float)(p.Plan.Height - (p.Plan.PivotY * p.Plan.Height));
                canvas.DrawImage(img, -pivotPx, -pivotPy, new SKSamplingOptions(SKFilterMode.Linear));
                canvas.Restore();
            }
        });

        // Released only after the sprite is written, because the drawing callback uses them.
        foreach (var img in images.Values)
        {
            img.Dispose();
        }
    }

    private static void Body(SKCanvas c)
    {
        // Feet first, so the body overlaps their tops.
        Foot(c, 104, 294);
        Foot(c, 216, 294);
        // Mirrored about x = 160, with the sides at 268 and 52. The top at y 52 lies above the
        // neck joint at y 70, so head and torso overlap when the head turns.
        using var torso = new SKPath();
        torso.MoveTo(160, 52);
        torso.CubicTo(228, 52, 262, 120, 268, 190);
        torso.CubicTo(276, 262, 232, 292, 160, 292);
        torso.CubicTo(88, 292, 44, 262, 52, 190);
        torso.CubicTo(58, 120, 92, 52, 160, 52);
        torso.Close();
        Ink.Shape(c, torso, Palette.LionFur, Outline);
        using var belly = Ink.Oval(160, 196, 70, 80);
        Ink.Fill(c, belly, Palette.LionMuzzle, 6);
    }

    private static void Foot(SKCanvas c, float x, float y)
    {
        using var foot = Ink.Oval(x, y, 56, 28);
        Ink.Shape(c, foot, Palette.LionFur, Outline);
        // The step of 2 skips zero, giving two toe lines, 16 pixels either side of the middle.
        for (var i = -1; i <= 1; i += 2)
        {
            using var toe = new SKPath();
            toe.MoveTo(x + (i * 16), y + 4);
            toe.LineTo(x + (i * 16), y + 18);
            Ink.Stroke(c, toe, Palette.Outline, 6);
        }
    }

    private static void Head(SKCanvas c)
    {
        const float cx = 220;
        const float cy = 205;
        // Mane: a ring of round tufts in two shades.
        var tufts = new List<SKPath>();
        for (var i = 0; i < 14; i++)
        {
            // Tufts sit about 25.7 degrees apart, with centres at most 66 pixels from their
            // neighbours, so circles of radius 56 overlap into a closed ring. The large circle
            // added after the loop fills its middle, and the union leaves one outline around the
            // whole mane.
            var a = (i * MathF.PI * 2 / 14) + 0.1f;
            tufts.Add(Ink.Circle(cx + (MathF.Cos(a) * 148), cy + (MathF.Sin(a) * 142), 56));
        }

        tufts.Add(Ink.Circle(cx, cy, 160));
        using var mane = Shapes.Union([.. tufts]);
        Ink.Shape(c, mane, Palette.LionMane, Outline);
        // A darker disc without an outline gives the second shade, leaving the lighter tufts
        // showing around it.
        using var inner = Ink.Circle(cx, cy, 150);
        Ink.Fill(c, inner, Palette.LionManeDark, 0, false);

        // Ears sit on the mane, behind the face.
        foreach (var side in new[] { -1f, 1f })
        {
            using var ear = Ink.Circle(cx + (side * 92), cy - 92, 38);
            Ink.Shape(c, ear, Palette.LionFur, Outline);
            using var earInside = Ink.Circle(cx + (side * 92), cy - 90, 20);
            Ink.Fill(c, earInside, Palette.Cheek, 0, false);
        }

        using var face = Ink.Oval(cx, cy + 8, 124, 116);
        Ink.Shape(c, face, Palette.LionFur, Outline);

        // Muzzle, then eyes, brows, cheeks, nose and a wide open smile.
        using var muzzle = Shapes.Union(Ink.Oval(cx - 36, cy + 62, 46, 36), Ink.Oval(cx + 36, cy + 62, 46, 36));
        Ink.Shape(c, muzzle, Palette.LionMuzzle, 7, false);
        Ink.Eye(c, cx - 50, cy - 14, 21);
        Ink.Eye(c, cx + 50, cy - 14, 21);
        foreach (var side in new[] { -1f, 1f })
        {
            using var brow = new SKPath();
            brow.MoveTo(cx + (side * 34), cy - 56);
            brow.QuadTo(cx + (side * 50), cy - 68, cx + (side * 66), cy - 58);
            Ink.Stroke(c, brow, Palette.Outline, 7);
        }

        Ink.Dot(c, cx - 88, cy + 34, 19, Palette.Cheek.WithAlpha(210));
        Ink.Dot(c, cx + 88, cy + 34, 19, Palette.Cheek.WithAlpha(210));

        using var mouth = new SKPath();
        mouth.MoveTo(cx - 34, cy + 74);
        mouth.QuadTo(cx, cy + 80, cx + 34, cy + 74);
        mouth.QuadTo(cx + 30, cy + 122, cx, cy + 122);
        mouth.QuadTo(cx - 30, cy + 122, cx - 34, cy + 74);
        mouth.Close();
        Ink.Shape(c, mouth, new SKColor(0x8A, 0x2B, 0x3E), 6, false);
        using (var tongue = Ink.Oval(cx, cy + 110, 18, 11))
        {
            c.Save();
            // Keeps the tongue inside the curved lower lip. The clip has to end with Restore, or
            // the nose and the whisker dots drawn next, which lie outside the mouth, would be cut
            // away.
            c.ClipPath(mouth, SKClipOperation.Intersect, true);
            Ink.Fill(c, tongue, Palette.Cheek, 0, false);
            c.Restore();
        }

        using var nose = Ink.RoundedPolygon([new SKPoint(cx - 26, cy + 38), new SKPoint(cx + 26, cy + 38), new SKPoint(cx, cy + 66)], 0.3f);
        Ink.Shape(c, nose, new SKColor(0x6B, 0x3A, 0x2E), 5, false);
        Ink.Dot(c, cx - 8, cy + 44, 5, SKColors.White.WithAlpha(200));

        foreach (var (x, y) in new[] { (-58f, 62f), (-70f, 76f), (-52f, 82f), (58f, 62f), (70f, 76f), (52f, 82f) })
        {
            Ink.Dot(c, cx + x, cy + y, 3.5f, Palette.Outline);
        }
    }

    /// <summary>
    /// The two arms differ only in their bend: the curve's control point is 8 pixels to the left or
    /// right of the centre line, so each bows away from the body. The limb starts at (65, 42), the
    /// shoulder pivot set in Run.
    /// </summary>
    private static void Arm(SKCanvas c, bool right)
    {
        const float x = 65;
        using var limb = new SKPath();
        limb.MoveTo(x, 42);
        limb.QuadTo(x + (right ? 8 : -8), 130, x, 206);
        Ink.Tube(c, limb, Palette.LionFur, 64, Outline);
        using var paw = Ink.Circle(x, 220, 42);
        Ink.Shape(c, paw, Palette.LionFur, Outline);
        using var pad = Ink.Oval(x, 230, 18, 14);
        Ink.Fill(c, pad, Palette.Cheek, 0, false);
        for (var i = -1; i <= 1; i++)
        {
            Ink.Dot(c, x + (i * 16), 204, 7, Palette.Cheek);
        }
    }

    private static void Tail(SKCanvas c)
    {
        using var tail = new SKPath();
        // The same point as the tail's pivot in Run, so the tail swings from its root.
        tail.MoveTo(24, 196);
        tail.CubicTo(110, 200, 120, 110, 170, 80);
        Ink.Tube(c, tail, Palette.LionFur, 26, Outline);
        var tufts = new List<SKPath>();
        for (var i = 0; i < 6; i++)
        {
            // Six circles at 60 degree steps around (182, 66). The tuft is drawn after the tube
            // and hides its end at (170, 80).
            var a = i * MathF.PI * 2 / 6;
            tufts.Add(Ink.Circle(182 + (MathF.Cos(a) * 22), 66 + (MathF.Sin(a) * 22), 22));
        }

        tufts.Add(Ink.Circle(182, 66, 26));
        using var tuft = Shapes.Union([.. tufts]);
        Ink.Shape(c, tuft, Palette.LionMane, Outline);
    }
}
