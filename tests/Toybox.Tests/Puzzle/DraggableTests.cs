/*
 * Exercises dragging by pointer and by several fingers at once, and the hover tint, on a headless
 * host with a hand-made camera. Tests build their objects with Square, feed input through Touches,
 * Hover or the host's own queue methods, step the host, and then read positions, fingerId and the
 * journal. Square gives its objects a recorder that writes OnDrop calls into one shared journal,
 * so the journal shows the order of drops across objects as well as their arguments. Input is
 * given in world units and turned into screen points by the helpers.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Puzzle;

namespace Toybox.Tests.Puzzle;

public sealed class DraggableTests : IDisposable
{
    private readonly HeadlessHost host = TestGame.Bare();
    private readonly List<string> journal = new();

    public DraggableTests()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        // The field is static and outlives a host, so a drop from an earlier test would still be
        // readable here without this reset.
        Draggable.latestWorldInputPosition = null;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_object_follows_the_finger_with_its_grab_offset_and_hears_where_the_drag_began()
    {
        var obj = Square<DraggableSprite>("box", new Vec3(1f, 1f, 0f));
        var sprite = obj.GetComponent<SpriteRenderer>()!;
        sprite.sortingOrder = 7;
        host.Step();

        // The press lands (0.25, -0.25) from the centre at (1, 1). The pointer then goes to (2.25,
        // -0.25), so with that offset kept the centre must come to (2, 0).
        host.QueuePress(new Vec2(1.25f, 0.75f));
        host.QueueMove(new Vec2(2.25f, -0.25f));
        host.Step(2);
        Near(new Vec3(2f, 0f, 0f), obj.Transform.Position);
        // While held, the sprite sorts above everything; the 7 set before the grab has to come
        // back on release.
        Assert.Equal(int.MaxValue, sprite.sortingOrder);
        Assert.Equal(0, obj.GetComponent<DraggableSprite>()!.fingerId);

        host.QueueRelease(new Vec2(2.25f, -0.25f));
        host.Step();
        // OnDrop receives the position from before the drag, (1, 1, 0), not the place of the drop.
        Assert.Equal(new[] { "OnDrop (1, 1, 0)" }, journal);
        Assert.Equal(7, sprite.sortingOrder);
        // This is the finger's world point, not the object's centre: x is 2.25 here while the
        // object stands at 2.
        var lifted = Draggable.latestWorldInputPosition!.Value;
        Assert.Equal(2.25f, lifted.x, 1e-5f);
        Assert.Equal(-0.25f, lifted.y, 1e-5f);
        var drag = obj.GetComponent<DraggableSprite>()!;
        Assert.Equal(-1, drag.fingerId);
        Assert.Null(drag.startDragPosition);
    }

    [Fact]
    public void A_mesh_piece_is_lifted_nine_hundred_ninety_nine_queues_while_held_and_a_tap_still_drops_it()
    {
        var obj = Square<DraggableMesh>("piece", new Vec3(-2f, 0f, 0f));
        var material = obj.GetComponent<MeshRenderer>()!.material;
        material.RenderQueue = 3000;
        host.Step();

        host.QueuePress(new Vec2(-2f, 0f));
        host.Step();
        // 3000 + 999 = 3999, counted from the queue the material had when it was grabbed.
        Assert.Equal(3999, material.RenderQueue);
        host.QueueRelease(new Vec2(-2f, 0f));
        host.Step();

        Assert.Equal(3000, material.RenderQueue);
        // Without any move the piece stays where it was, yet the release still counts as a drop
        // and reports the start position.
        Near(new Vec3(-2f, 0f, 0f), obj.Transform.Position);
        Assert.Equal(new[] { "OnDrop (-2, 0, 0)" }, journal);
    }

    [Fact]
    public void A_touch_that_begins_beside_the_object_does_not_grab_it_when_it_slides_on()
    {
        var obj = Square<DraggableSprite>("box", Vec3.Zero);
        host.Step();
        // The touch begins at x = 3, outside the square that spans -0.5 to 0.5, so sliding onto
        // the centre neither grabs nor drops.
        host.Drag(new Vec2(3f, 0f), new Vec2(0f, 0f), moveFrames: 4);
        // This press starts on the object and accounts for the single journal entry, which also
        // proves that the object could be grabbed.
        host.Drag(new Vec2(0f, 0f), new Vec2(0f, 0f), moveFrames: 1);

        Near(Vec3.Zero, obj.Transform.Position);
        Assert.Equal(new[] { "OnDrop (0, 0, 0)" }, journal);
    }

    [Fact]
    public void Only_the_finger_that_grabbed_moves_it_and_a_cancelled_touch_does_not_drop_it()
    {
        var obj = Square<DraggableSprite>("box", Vec3.Zero);
        host.Step();

        Touches(T(3, TouchPhase.Began, 0f, 0f), T(4, TouchPhase.Began, 3f, 3f));
        Touches(T(3, TouchPhase.Stationary, 0f, 0f), T(4, TouchPhase.Moved, 4f, 3f));
        Touches(T(4, TouchPhase.Ended, 4f, 3f), T(3, TouchPhase.Canceled, 0f, 0f));
        Near(Vec3.Zero, obj.Transform.Position);
        Assert.Empty(journal);
        // A cancelled touch leaves the object held: fingerId stays 3, so a later Moved of finger 3
        // still drags it and its Ended makes the drop.
        Assert.Equal(3, obj.GetComponent<Draggable>()!.fingerId);

        Touches(T(3, TouchPhase.Moved, 1f, -1f));
        Near(new Vec3(1f, -1f, 0f), obj.Transform.Position);
        Touches(T(3, TouchPhase.Ended, 1f, -1f));
        Assert.Equal(new[] { "OnDrop (0, 0, 0)" }, journal);
    }

    [Fact]
    public void A_grab_ends_the_frames_work_and_a_later_touch_can_grab_right_after_a_drop()
    {
        var obj = Square<DraggableSprite>("box", Vec3.Zero);
        host.Step();

        // Finger 1 grabs; its own move in the same frame list comes after the grab and is not seen.
        Touches(T(1, TouchPhase.Began, 0f, 0f), T(1, TouchPhase.Moved, 2f, 0f));
        Near(Vec3.Zero, obj.Transform.Position);

        // Finger 1 lifts and finger 2 puts down on the object in the same frame.
        Touches(T(1, TouchPhase.Ended, 0f, 0f), T(2, TouchPhase.Began, 0.25f, 0f));
        Assert.Single(journal);
        // Holding finger 2 now requires the Ended entry to be handled before the Began entry of
        // the same frame, so the order of the array matters.
        Assert.Equal(2, obj.GetComponent<Draggable>()!.fingerId);
        // Finger 2 grabbed at 0.25 and moves to 1.25, which shifts the object by 1.
        Touches(T(2, TouchPhase.Moved, 1.25f, 0f));
        Near(new Vec3(1f, 0f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void Touches_where_two_objects_overlap_grab_both()
    {
        var a = Square<DraggableSprite>("a", Vec3.Zero);
        var b = Square<DraggableSprite>("b", new Vec3(0.5f, 0f, 0f));
        host.Step();
        // The start point lies in both squares: a covers x from -0.5 to 0.5 and b from 0 to 1.
        // Both then shift by (1, 1).
        host.Drag(new Vec2(0.25f, 0f), new Vec2(1.25f, 1f), moveFrames: 3);
        Near(new Vec3(1f, 1f, 0f), a.Transform.Position);
        Near(new Vec3(1.5f, 1f, 0f), b.Transform.Position);
    }

    [Fact]
    public void The_latest_drop_position_is_where_the_last_of_two_held_objects_was_let_go()
    {
        Square<DraggableSprite>("a", new Vec3(-2f, 0f, 0f));
        Square<DraggableSprite>("b", new Vec3(2f, 0f, 0f));
        host.Step();
        Touches(T(1, TouchPhase.Began, -2f, 0f), T(2, TouchPhase.Began, 2f, 0f));
        Touches(T(1, TouchPhase.Moved, -1f, 1f), T(2, TouchPhase.Moved, 3f, -1f));

        Touches(T(1, TouchPhase.Stationary, -1f, 1f), T(2, TouchPhase.Ended, 3f, -1f));
        NearOnScreen(new Vec2(3f, -1f), Draggable.latestWorldInputPosition!.Value);

        // A touch that ends on nothing held leaves it; the other object's drop replaces it.
        Touches(T(1, TouchPhase.Stationary, -1f, 1f), T(5, TouchPhase.Began, 0f, 3f));
        Touches(T(1, TouchPhase.Stationary, -1f, 1f), T(5, TouchPhase.Ended, 0f, 3f));
        NearOnScreen(new Vec2(3f, -1f), Draggable.latestWorldInputPosition!.Value);
        // The finger was last seen at (-1, 1) and lifts at (-1.5, 1.5), so the stored position has
        // to come from the ending touch itself.
        Touches(T(1, TouchPhase.Ended, -1.5f, 1.5f));
        NearOnScreen(new Vec2(-1.5f, 1.5f), Draggable.latestWorldInputPosition!.Value);
        Assert.Equal(["OnDrop (2, 0, 0)", "OnDrop (-2, 0, 0)"], journal);
    }

    [Fact]
    public void Highlight_tints_the_own_material_while_the_pointer_is_over_and_restores_it()
    {
        var obj = Square<DraggableMesh>("piece", Vec3.Zero);
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = new Material(Shader.Find("Sprites/Default")!) { Color = new Rgba(0.5f, 0.2f, 0.2f, 1f) };
        var shared = renderer.sharedMaterial;
        var highlight = obj.AddComponent<Highlight>();
        // The pointer starts off the piece, so the colour read next is the untinted one.
        Hover(new Vec2(4f, 4f));
        var original = highlight.material!.Color;
        Assert.Equal(new Rgba(0.5f, 0.2f, 0.2f, 1f), original);
        // The tint goes to a material of the renderer's own; the shared one must keep its colour
        // for other users.
        Assert.NotSame(shared, highlight.material);

        Hover(new Vec2(0f, 0f));
        Assert.Equal(Rgba.White, highlight.material.Color);
        Assert.Equal(original, shared.Color);
        Hover(new Vec2(4f, 4f));
        Assert.Equal(original, highlight.material.Color);

        Hover(new Vec2(0f, 0f));
        // Destroyed while the tint is on, so the colour read after the step shows that removal
        // restores it too.
        SceneObject.Destroy(highlight);
        host.Step();
        Assert.Equal(original, renderer.material.Color);
    }

    private SceneObject Square<TDrag>(string name, Vec3 position)
        where TDrag : Draggable, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        // The renderer must suit the drag type: the mesh variant changes a render queue, the
        // sprite variant a sorting order.
        if (typeof(TDrag) == typeof(DraggableMesh))
        {
            obj.AddComponent<MeshFilter>();
            obj.AddComponent<MeshRenderer>();
        }
        else
        {
            obj.AddComponent<SpriteRenderer>();
        }

        obj.AddComponent<PolygonCollider2D>(c =>
        {
            c.pathCount = 1;
            // The outline reaches 0.5 from the centre on each side, so an object at x = 2 is hit
            // from 1.5 to 2.5.
            c.SetPath(0, [new Vec2(-0.5f, -0.5f), new Vec2(0.5f, -0.5f), new Vec2(0.5f, 0.5f), new Vec2(-0.5f, 0.5f)]);
        });
        obj.AddComponent<TDrag>();
        obj.AddComponent<DropRecorder>(r => r.journal = journal);
        return obj;
    }

    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-5f, $"expected {expected}, found {actual}");
    }

    // The drop point keeps the camera's depth; only its place on the screen matters.
    private static void NearOnScreen(Vec2 expected, Vec3 actual) => Near(new Vec3(expected.x, expected.y, actual.z), actual);

    private Touch T(int finger, TouchPhase phase, float x, float y) => new(finger, phase, host.ToScreen(new Vec2(x, y)));

    /// <summary>
    /// The whole array becomes one frame, with its order kept. A finger left out of the array is
    /// simply absent from that frame.
    /// </summary>
    private void Touches(params Touch[] touches)
    {
        host.Platform.Enqueue(new ScriptedFrame { Touches = touches });
        host.Step();
    }

    private void Hover(Vec2 world)
    {
        // The pointer is placed but not held, so the frame hovers without starting a drag.
        host.Platform.Enqueue(new ScriptedFrame { PointerPosition = host.ToScreen(world), PointerHeld = false });
        host.Step();
    }

    private sealed class DropRecorder : Component
    {
        public List<string>? journal;

        /// <summary>
        /// Neither an override nor an interface member, and no test calls it directly; with a
        /// different name or parameter the journal would stay empty.
        /// </summary>
        public void OnDrop(Vec3 start) => journal?.Add($"OnDrop {start}");
    }
}
