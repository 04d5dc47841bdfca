/*
 * Pins down the polygon helpers, the effect library, the counting of filled slots, and the sparkle
 * and vibration of a snapped piece. The polygon tests only call Utils, while the others open a
 * bare host and drive components or events on it. The effect library, the vibrate setting, the
 * latest input position and the event listeners are reached through static members, so a test sets
 * the values it depends on and removes the listener it added.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

public sealed class UtilsAndEffectsTests
{
    /// <summary>
    /// Corners run counter-clockwise from the origin. The expected numbers rely on the centre (1,
    /// 1) and on index 2 being (2, 2).
    /// </summary>
    private static readonly Vec2[] Square = [new(0f, 0f), new(2f, 0f), new(2f, 2f), new(0f, 2f)];

    [Fact]
    public void The_centroid_does_not_depend_on_the_outlines_orientation()
    {
        // Array.Reverse works in place, so without the clone it would turn the shared square round
        // for the other tests.
        var reversed = (Vec2[])Square.Clone();
        Array.Reverse(reversed);
        Assert.Equal(new Vec2(1f, 1f), Utils.GetCentroid(Square));
        Assert.Equal(new Vec2(1f, 1f), Utils.GetCentroid(reversed));

        // A triangle's centroid is the mean of its corners, not of its bounding box.
        var c = Utils.GetCentroid([new Vec2(0f, 0f), new Vec2(3f, 0f), new Vec2(0f, 6f)]);
        // The corners average to (3 / 3, 6 / 3) = (1, 2); the middle of the bounding box would be
        // (1.5, 3).
        Assert.Equal(1f, c.x, 1e-5f);
        Assert.Equal(2f, c.y, 1e-5f);
    }

    [Fact]
    public void Scaling_about_a_centre_leaves_the_input_alone()
    {
        var copy = (Vec2[])Square.Clone();
        var scaled = Utils.ScalePolygon(copy, 1.35f, new Vec2(1f, 1f));
        Assert.Equal(Square, copy);
        // Each coordinate moves to centre + (value - centre) * factor: 1 + (0 - 1) * 1.35 = -0.35,
        // and 1 + (2 - 1) * 1.35 = 2.35.
        Assert.Equal(-0.35f, scaled[0].x, 1e-5f);
        Assert.Equal(-0.35f, scaled[0].y, 1e-5f);
        Assert.Equal(2.35f, scaled[2].x, 1e-5f);
        Assert.Equal(2.35f, scaled[2].y, 1e-5f);
        // With no centre given, scaling is about the origin, so (2, 2) doubles to (4, 4).
        Assert.Equal(new Vec2(4f, 4f), Utils.ScalePolygon(Square, 2f)[2]);
    }

    [Fact]
    public void Effects_are_cloned_by_key_and_missing_keys_or_libraries_give_nothing()
    {
        using var host = TestGame.Bare();
        Assert.Null(VFX.Library);
        Assert.Null(VFX.Instantiate("sparkle"));

        var template = SceneObject.CreateTemplate("sparkle");
        template.Transform.LocalPosition = new Vec3(1f, 2f, 0f);
        var vfx = new SceneObject("VFX").AddComponent<VFX>(v => v.library["sparkle"] = template);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vec3(10f, 0f, 0f);

        Assert.Same(vfx.library, VFX.Library);
        // Without a position the clone keeps the template's (1, 2, 0), which under a parent at x =
        // 10 counts as local and gives (11, 2, 0). Passing true keeps it as a world position
        // instead, and an explicit position is a world position with or without a parent.
        Assert.Equal(new Vec3(1f, 2f, 0f), VFX.Instantiate("sparkle")!.Transform.Position);
        Assert.Equal(new Vec3(11f, 2f, 0f), VFX.Instantiate("sparkle", parent.Transform)!.Transform.Position);
        Assert.Equal(new Vec3(1f, 2f, 0f), VFX.Instantiate("sparkle", parent.Transform, true)!.Transform.Position);
        Assert.Equal(new Vec3(5f, 5f, 0f), VFX.Instantiate("sparkle", new Vec3(5f, 5f, 0f), Quat.Identity)!.Transform.Position);
        var child = VFX.Instantiate("sparkle", new Vec3(5f, 5f, 0f), Quat.Identity, parent.Transform)!;
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vec3(5f, 5f, 0f), child.Transform.Position);

        // Keys are case-sensitive, so "Sparkle" misses "sparkle", and a miss must not add a log
        // entry.
        var errorsBefore = host.Log.Entries.Count;
        Assert.Null(VFX.Instantiate("Sparkle"));
        Assert.Null(VFX.Instantiate("confetti", Vec3.Zero, Quat.Identity));
        Assert.Equal(errorsBefore, host.Log.Entries.Count);

        // A second one removes itself; the first library stays in use.
        var second = new SceneObject("VFX 2").AddComponent<VFX>();
        host.Step();
        Assert.False(second.IsAlive());
        Assert.Same(vfx.library, VFX.Library);

        // The static library is let go once its owner is destroyed and a step has run; the next
        // VFX then takes over as soon as it is added, with no step between.
        SceneObject.Destroy(vfx.SceneObject);
        host.Step();
        Assert.Null(VFX.Library);
        var next = new SceneObject("next scene's VFX").AddComponent<VFX>();
        Assert.Same(next.library, VFX.Library);
    }

    [Fact]
    public void Correct_drops_fill_slots_in_order_and_only_the_last_is_the_last_one()
    {
        var list = new PiecesList { InitialCount = 3 };
        for (var i = 0; i < 3; i++)
        {
            // Reaching InitialCount must start the count over: these calls return 1, 2 and 3, and
            // the drops below begin again at 1 on the same list.
            Assert.Equal(i + 1, list.Increment());
        }

        using var host = TestGame.Bare();
        var filled = new List<(int, bool)>();
        var ear = new SlotEar(filled);
        Events.AddListener<SlotFilled>(ear.OnSlotFilled);
        try
        {
            list.OnPieceDropped(new PieceDropped(null!, true));
            // A wrong drop fills nothing, so four drops give three events.
            list.OnPieceDropped(new PieceDropped(null!, false));
            list.OnPieceDropped(new PieceDropped(null!, true));
            list.OnPieceDropped(new PieceDropped(null!, true));
        }
        finally
        {
            // Listeners outlive the host's scene objects, so one left behind would go on receiving
            // the events of later tests.
            Events.RemoveListener<SlotFilled>(ear.OnSlotFilled);
        }

        Assert.Equal(new[] { (1, false), (2, false), (3, true) }, filled);
        Assert.Equal(0, list.Count);
        list.Clear();
        Assert.Equal(0, list.InitialCount);
    }

    /// <summary>
    /// The rows add one condition at a time: no library, a library without the effect, the effect
    /// with vibration off, and both on. The second row shows that the setting alone does not
    /// vibrate.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 0, 0)]
    [InlineData(true, false, true, 0, 0)]
    [InlineData(true, true, false, 1, 0)]
    [InlineData(true, true, true, 1, 1)]
    public void A_snapped_piece_sparkles_only_with_the_effect_and_vibrates_only_then_when_switched_on(bool library, bool withEffect, bool vibrate, int effects, int vibrations)
    {
        using var host = TestGame.Bare();
        if (library)
        {
            var vfx = new SceneObject("VFX").AddComponent<VFX>();
            if (withEffect)
            {
                vfx.library[PieceController.DropEffectKey] = SceneObject.CreateTemplate("Sparkle");
            }
        }

        Toybox.Shell.SettingsUI.vibrate = vibrate;
        // The effect must appear at this input point, which differs from both the piece's position
        // and the argument of OnDrop, so a mix-up would show.
        Draggable.latestWorldInputPosition = new Vec3(0.5f, -0.5f, 0f);
        var piece = new SceneObject("piece").AddComponent<PieceController>();
        piece.Transform.Position = new Vec3(1f, 1f, 0f);
        piece.OnDrop(new Vec3(4f, 0f, 0f));

        Assert.Equal(Vec3.Zero, piece.Transform.Position);
        var clones = new List<SceneObject>();
        foreach (var o in host.World.Objects.Objects)
        {
            // The template's name has the same prefix, so it is left out by its flag and only
            // clones are counted.
            if (o.Name.StartsWith("Sparkle", StringComparison.Ordinal) && !o.IsTemplate)
            {
                clones.Add(o);
                Assert.Equal(new Vec3(0.5f, -0.5f, 0f), o.Transform.Position);
            }
        }

        Assert.Equal(effects, clones.Count);
        Assert.Equal(vibrations, host.Log.Entries.Count(e => e.Message.StartsWith("vibrate", StringComparison.Ordinal)));
    }

    private sealed class SlotEar(List<(int, bool)> filled)
    {
        public void OnSlotFilled(SlotFilled e) => filled.Add((e.Order, e.LastOne));
    }
}
