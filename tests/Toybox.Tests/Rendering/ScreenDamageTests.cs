/*
 * Checks the damage rectangles the world works out after each step, and the ScreenDamage
 * collection that merges them. Scene tests start from Settled, which steps until nothing is
 * damaged, then make one change, step, and probe points given in world units or pixels. Probing
 * points rather than exact rectangles leaves room for margins and merging. The last two tests fill
 * a ScreenDamage directly, where Clear with the screen size has to come before any Add.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;

namespace Toybox.Tests.Rendering;

/// <summary>Where a frame can differ from the one shown: what changed, where it was and where it is, and nothing else.</summary>
public sealed class ScreenDamageTests
{
    // 1280 x 800 headless; the default camera shows 10 units in 800 pixels: 80 pixels a unit, (0, 0) in the middle.
    private const float Unit = 80f;

    /// <summary>
    /// Flips y, as world y goes up and pixels count down from the top: (-3, 0) becomes (400, 400),
    /// and (2, -2) becomes (800, 560).
    /// </summary>
    private static (float X, float Y) Pixel(float wx, float wy) => (640f + (wx * Unit), 400f - (wy * Unit));

    /// <summary>
    /// Left and top edges count as inside, right and bottom ones don't, so a rectangle of width 80
    /// covers exactly 80 pixel columns.
    /// </summary>
    private static bool Covers(ScreenDamage d, float x, float y)
    {
        for (var i = 0; i < d.Count; i++)
        {
            var r = d[i];
            if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height)
            {
                return true;
            }
        }

        return false;
    }

    private static bool CoversWorld(ScreenDamage d, float wx, float wy)
    {
        var (x, y) = Pixel(wx, wy);
        return Covers(d, x, y);
    }

    /// <summary>
    /// Gives a scene with two still squares and no damage left over from their appearance, so
    /// whatever a test sees next comes from its own change. "other", at (4, 3), never moves and
    /// serves as the place that must stay clean. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Settled(out SpriteRenderer piece)
    {
        var host = TestGame.Bare();
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        piece = Square("piece", new Vec2(-3f, 0f));
        Square("other", new Vec2(4f, 3f));
        host.Step(3);
        Assert.Equal(0, host.World.Changes.Damage.Count);
        return host;
    }

    private static SpriteRenderer Square(string name, Vec2 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        // Four pixels at four pixels a unit make a square one unit wide, 80 pixels on screen.
        return o.AddComponent<SpriteRenderer>(r => r.sprite = new Sprite(Texture2D.Solid(4, 4, Rgba.White), "white", 4f));
    }

    [Fact]
    public void A_moved_piece_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        using var host = Settled(out var piece);
        piece.Transform.Position = new Vec3(2f, -2f, 0f);
        host.Step();

        var d = host.World.Changes.Damage;
        Assert.False(d.IsWholeScreen);
        Assert.True(CoversWorld(d, -3f, 0f), "where it was");
        // The square reached from -3.5 to -2.5 and up to 0.5, so this point lies just inside its
        // old corner. Damage around the centre alone would miss it.
        Assert.True(CoversWorld(d, -3.45f, 0.45f), "the corner of where it was");
        Assert.True(CoversWorld(d, 2f, -2f), "where it is");
        Assert.False(CoversWorld(d, 4f, 3f), "the piece that stayed");
        // One box around both places would contain this point, so the check fails if the two are
        // merged.
        Assert.False(CoversWorld(d, -0.5f, -1f), "between the two places");
        // Two squares of 80 by 80 are 12800 pixels, well under the limit of 102400, which leaves
        // room for margins.
        Assert.True(d.Area < 0.1 * 1280 * 800, $"{d.Area} pixels");

        host.Step();
        Assert.Equal(0, host.World.Changes.Damage.Count);
    }

    [Theory]
    [InlineData("slides")]
    [InlineData("turns")]
    public void A_piece_that_creeps_is_drawn_where_it_was_until_it_has_moved_half_a_pixel(string how)
    {
        using var host = Settled(out var piece);
        var drawnAt = piece.Transform.LocalToWorld;

        // 0.11 pixel a frame: the corners of the one-unit square pass half a pixel at the fifth frame.
        var still = 0;
        for (var frame = 1; frame <= 5; frame++)
        {
            if (how == "slides")
            {
                // Set from the starting place and not added up, so frame 4 stands at 0.44 pixel
                // and frame 5 at 0.55. The comparison has to be with the place last drawn: against
                // the previous frame each move would be 0.11 and the piece would never be redrawn.
                piece.Transform.Position = new Vec3(-3f + (frame * 0.11f / Unit), 0f, 0f);
            }
            else
            {
                // 0.11 px at the corners, 0.707 units from the pivot.
                piece.Transform.LocalRotation = Quat.AboutZ(frame * 0.11f / Unit / 0.7071f * (180f / MathF.PI));
            }

            host.Step();
            var drawn = Drawn(host, "piece");
            if (frame < 5)
            {
                Assert.False(host.World.Changes.Changed, $"frame {frame}");
                // The transform has moved by now, but the command still carries the old matrix, so
                // picture and damage agree that nothing changed.
                Assert.Equal(drawnAt, drawn.LocalToWorld);
                still++;
            }
            else
            {
                Assert.True(host.World.Changes.Changed);
                Assert.Equal(piece.Transform.LocalToWorld, drawn.LocalToWorld);
                Assert.True(CoversWorld(host.World.Changes.Damage, -3f, 0f));
                Assert.False(CoversWorld(host.World.Changes.Damage, 4f, 3f), "the piece that stayed");
            }
        }

        Assert.Equal(4, still);

        // A move of a whole pixel is drawn at once.
        piece.Transform.Position += new Vec3(1f / Unit, 0f, 0f);
        host.Step();
        Assert.True(host.World.Changes.Changed);
        Assert.Equal(piece.Transform.LocalToWorld, Drawn(host, "piece").LocalToWorld);
    }

    /// <summary>
    /// Finds the first command of the last drawn frame whose source has this name, so names must be
    /// unique in a scene. A missing one throws, so that a vanished piece can't pass for an unmoved
    /// one.
    /// </summary>
    private static DrawCommand Drawn(HeadlessHost host, string name)
    {
        foreach (ref readonly var c in host.World.Drawing.Last.Scene.Items)
        {
            if (c.Source?.Name == name)
            {
                return c;
            }
        }

        throw new InvalidOperationException(name + " is not drawn");
    }

    [Fact]
    public void A_piece_that_comes_or_goes_damages_its_place_and_input_alone_damages_nothing()
    {
        using var host = Settled(out var piece);
        SceneObject.Destroy(piece.SceneObject);
        host.Step();
        Assert.True(CoversWorld(host.World.Changes.Damage, -3f, 0f), "where it was");
        Assert.False(CoversWorld(host.World.Changes.Damage, 4f, 3f));

        Square("new", new Vec2(0f, -3f));
        host.Step();
        Assert.True(CoversWorld(host.World.Changes.Damage, 0f, -3f), "where it came");
        Assert.False(CoversWorld(host.World.Changes.Damage, 4f, 3f));

        // A finger that draws nothing new is news for the frame, not for its pixels.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = new Vec2(50, 50), PointerHeld = true });
        host.Step();
        // Changed and Damage answer different questions: the input makes the frame count as
        // changed while no rectangle needs repainting.
        Assert.True(host.World.Changes.Changed);
        Assert.Equal(0, host.World.Changes.Damage.Count);
    }

    /// <summary>
    /// Changes after which no part of the old picture can be kept. The keys double as test case
    /// names, and the theory passes only the key and looks the action up here. The camera entries
    /// rely on the camera Settled creates with the MainCamera tag.
    /// </summary>
    private static readonly Dictionary<string, Action<HeadlessHost>> WholeScreenChanges = new()
    {
        ["the camera moves"] = _ => Camera.Main!.Transform.Position = new Vec3(0.1f, 0f, -10f),
        ["the camera zooms"] = _ => Camera.Main!.orthographicSize = 4.5f,
        ["the background colour changes"] = _ => Camera.Main!.backgroundColor = new Rgba(1f, 0f, 0f, 1f),
        ["the screen is resized"] = h => h.Platform.ScreenWidth = 1000,
        ["the window is uncovered"] = h => h.World.Changes.Invalidate(),
    };

    public static TheoryData<string> WholeScreen => new(WholeScreenChanges.Keys);

    [Theory]
    [MemberData(nameof(WholeScreen))]
    public void A_changed_view_damages_the_whole_screen(string change)
    {
        using var host = Settled(out _);
        WholeScreenChanges[change](host);
        host.Step();

        var d = host.World.Changes.Damage;
        Assert.True(d.IsWholeScreen, change);
        // The expected size is read after the step, so the resized case compares with a width of
        // 1000 and not 1280.
        Assert.Equal(new RectInt(0, 0, host.World.ScreenWidth, host.World.ScreenHeight), d[0]);
    }

    [Fact]
    public void A_thick_line_damages_its_width_beyond_its_points()
    {
        using var host = Settled(out _);
        var line = new SceneObject("line").AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 2;
            l.SetPosition(0, new Vec3(-2f, -3f, 0f));
            l.SetPosition(1, new Vec3(2f, -3f, 0f));
            l.startWidth = l.endWidth = 1f;
        });
        // Lets the line's first appearance pass, so the damage below comes from moving its end
        // point.
        host.Step(2);
        line.SetPosition(1, new Vec3(2f, -2.9f, 0f));
        host.Step();

        var d = host.World.Changes.Damage;
        // The points lie at y = -3 and the line is 1 unit wide, so it reaches down to -3.5. A box
        // around the points alone would stop at -3 and leave the lower half of the old line on
        // screen.
        Assert.True(CoversWorld(d, 0f, -3.45f), "half its width below its points");
        Assert.True(CoversWorld(d, 0f, -2.5f), "half its width above them");
    }

    [Fact]
    public void Particles_damage_wherever_they_fly_even_past_what_their_settings_promise()
    {
        using var host = Settled(out _);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>(p =>
        {
            // Variance is 0 and each minimum equals its maximum, so lifetime, speed and size are
            // the same for all particles.
            p.burstCount = 12;
            p.lifetime = 2f;
            p.lifetimeVariance = 0f;
            p.startSpeedMin = p.startSpeedMax = 0.5f;
            p.gravity = new Vec2(0f, -6f);
            p.startSizeMin = p.startSizeMax = 0.4f;
        });
        host.Step(40);
        // Without a living particle the loop below would check nothing and still pass.
        Assert.True(ps.ParticleCount > 0);

        // Gravity took them well below the box the settings describe.
        var guess = ps.WorldBounds;
        var lowest = float.MaxValue;
        foreach (var p in ps.Particles)
        {
            var at = ps.WorldPositionOf(in p);
            lowest = MathF.Min(lowest, at.y);
            Assert.True(CoversWorld(host.World.Changes.Damage, at.x, at.y), $"a particle at {at}");
        }

        // Makes sure the scene really tests its case: at least one particle has to be below the
        // box predicted from the settings, or damage taken from that box would have been enough.
        Assert.True(lowest < guess.Min.y, $"a particle at {lowest}, the settings' box down to {guess.Min.y}");
    }

    private sealed class Label : Component
    {
        public string text = "one";

        protected override void OnGui() => Gui.Label(new Rect(100, 100, 300, 40), text);
    }

    private sealed class Measure : ITextMeasure
    {
        /// <summary>
        /// Half the font size for each character and one line high, a simple rule that makes the
        /// width predictable.
        /// </summary>
        public Vec2 MeasureText(string text, string? fontName, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    }

    [Fact]
    public void A_changed_label_damages_its_text_with_a_measure_and_the_whole_screen_without()
    {
        using var host = Settled(out _);
        var label = new SceneObject("label").AddComponent<Label>();
        host.Step(2);

        label.text = "two";
        host.Step();
        Assert.True(host.World.Changes.Damage.IsWholeScreen, "nobody can say where the new text ends");

        // The 52-character text measures 26 times the font size. The label's rectangle ends at x =
        // 400, so the probe at 500 is covered only if the damage follows the measured text.
        host.World.Changes.TextMeasure = new Measure();
        label.text = "a much longer label that runs far past its rectangle";
        host.Step();
        var d = host.World.Changes.Damage;
        Assert.False(d.IsWholeScreen);
        Assert.True(Covers(d, 105f, 110f), "the start of the text");
        Assert.True(Covers(d, 500f, 110f), "text past the label's rectangle");
        Assert.False(Covers(d, 105f, 300f), "below it");
    }

    [Fact]
    public void Near_boxes_are_drawn_as_one_far_ones_apart_and_many_or_large_ones_as_fewer()
    {
        var d = new ScreenDamage();
        d.Clear(1280, 800);
        d.Add(new Rect(100, 100, 50, 50));
        d.Add(new Rect(160, 100, 50, 50));
        Assert.Equal(1, d.Count);
        // The two boxes together span 100 to 210 across and 100 to 150 down. Two pixels of margin
        // on each side make that 98 to 212 and 98 to 152, hence 114 by 54.
        Assert.Equal(new RectInt(98, 98, 114, 54), d[0]);

        d.Add(new Rect(1000, 600, 40, 40));
        Assert.Equal(2, d.Count);

        // Scattered boxes: never more than the most kept apart, every one still covered.
        d.Clear(1280, 800);
        var boxes = new List<Rect>();
        for (var i = 0; i < 10; i++)
        {
            // Five columns 250 pixels apart in two rows 600 apart, so no two boxes are near each
            // other and any merging comes from the limit on their number.
            var box = new Rect(20 + ((i % 5) * 250), 30 + ((i / 5) * 600), 30, 30);
            boxes.Add(box);
            d.Add(box);
        }

        Assert.InRange(d.Count, 1, ScreenDamage.MaxRects);
        foreach (var box in boxes)
        {
            // Looks at the first and the last pixel of each box; the last is at xMax - 1 and yMax
            // - 1 because the far edges are outside.
            Assert.True(Covers(d, box.x, box.y) && Covers(d, box.xMax - 1, box.yMax - 1), $"{box}");
        }

        // Most of the screen: the whole of it.
        d.Clear(1280, 800);
        // 1100 * 650 is 715000 of 1024000 pixels, about 70 percent, which is already enough to
        // count as the whole screen.
        d.Add(new Rect(0, 0, 1100, 650));
        Assert.True(d.IsWholeScreen);
    }

    [Fact]
    public void Boxes_are_cut_to_the_screen_and_a_box_that_is_not_a_number_damages_all_of_it()
    {
        var d = new ScreenDamage();
        d.Clear(1280, 800);
        d.Add(new Rect(-50, 780, 100, 100));
        // With its margin the box runs from -52 to 52 and from 778 to 882; cut to the screen, 52
        // by 22 pixels are left. The next box lies wholly outside and adds nothing.
        Assert.Equal(new RectInt(0, 778, 52, 22), d[0]);
        d.Add(new Rect(2000, 2000, 10, 10));
        Assert.Equal(1, d.Count);

        // NaN fails every ordered comparison, so such a box can't be placed or cut; repainting
        // everything is the answer that can't leave old pixels behind.
        d.Add(new Rect(float.NaN, 0, 10, 10));
        Assert.True(d.IsWholeScreen);
    }
}
