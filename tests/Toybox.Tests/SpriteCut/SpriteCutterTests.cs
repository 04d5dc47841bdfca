/*
 * Runs SpriteCutter.Cut on real scene objects in a headless world and inspects the halves it
 * returns. A cut of a sprite-drawn object is finished only at the end of its frame, so most tests
 * queue the cut on a Driver component, step the host once and then look at meshes, materials and
 * colliders. Tests that call Cut directly, without a step, see only what is settled at once:
 * refusals, exceptions and the returned output. A host must exist before any helper here is used,
 * because Cut and Count work on the current world.
 */
using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.SpriteCut;
using static Toybox.Tests.SpriteCut.MeshCutterTests;
using Mode = Toybox.SpriteCut.SpriteCutterInput.ObjectCreationMode;

namespace Toybox.Tests.SpriteCut;

public sealed class SpriteCutterTests
{
    /// <summary>Runs test code in the frame's update and late-update steps.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Holds one action for the next update only; a test that wants another run has to assign
        /// it again.
        /// </summary>
        public Action? onUpdate;
        public Action? onLateUpdate;

        protected override void Update()
        {
            // Taken out and cleared before the call, so it runs once even if it throws, and an
            // action it queues for a later frame is not wiped afterwards.
            var a = onUpdate;
            onUpdate = null;
            a?.Invoke();
        }

        /// <summary>
        /// Runs after Update in the same frame, which lets a test look at the state between a cut
        /// made in Update and its completion at the end of that frame.
        /// </summary>
        protected override void LateUpdate()
        {
            var a = onLateUpdate;
            onLateUpdate = null;
            a?.Invoke();
        }
    }

    /// <summary>
    /// A picture 2 wide and 1 tall in local units, stretched to 4 by 1 in the world by the x scale.
    /// The box collider has the same local size, so picture and collider are cut alike. Tag, layer,
    /// static flag, colour and sorting order are set to values that the mode test reads back from
    /// both halves.
    /// </summary>
    private static SceneObject Cake(Vec2 at, float degrees = 0f)
    {
        var cake = new SceneObject("Cake") { Tag = "Piece", Layer = 8, IsStatic = true };
        cake.Transform.Position = at;
        cake.Transform.Rotation = Quat.AboutZ(degrees);
        cake.Transform.LocalScale = new Vec3(2f, 1f, 1f);
        cake.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Picture();
            r.color = new Rgba(1f, 1f, 1f, 0f);
            r.sortingOrder = 4;
        });
        cake.AddComponent<BoxCollider2D>(b => b.size = new Vec2(2f, 1f));
        return cake;
    }

    /// <summary>
    /// Returns null when the cut is refused or the line misses. The points are in world space, and
    /// warnings go to the current world's log, which is the one a test reads through its host.
    /// </summary>
    private static SpriteCutterOutput? Cut(SceneObject? o, Vec2 a, Vec2 b, Mode mode = Mode.CUT_OFF_COPY, bool dontCutColliders = false) =>
        SpriteCutter.Cut(new SpriteCutterInput { sceneObject = o, lineStart = a, lineEnd = b, objectCreationMode = mode, dontCutColliders = dontCutColliders }, World.RequireCurrent().Log);

    /// <summary>Cuts inside the next frame's update, as the game does, and runs that frame.</summary>
    private static SpriteCutterOutput? CutInFrame(HeadlessHost host, Driver driver, SceneObject o, Vec2 a, Vec2 b, Mode mode = Mode.CUT_OFF_COPY)
    {
        SpriteCutterOutput? output = null;
        // The cut only happens inside Step, so the result is carried out through the captured
        // local. When Step returns, the end-of-frame work has run as well and the halves have
        // their mesh renderers and new colliders.
        driver.onUpdate = () => output = Cut(o, a, b, mode);
        host.Step();
        return output;
    }

    private static int Count(string name)
    {
        var n = 0;
        foreach (var o in World.Current!.Objects.Objects)
        {
            // Destroyed objects are left out even if the world still lists them, so the number
            // means living objects of that name.
            if (!o.IsDestroyed && o.Name == name)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// The mesh vertices in the object's local space and in mesh order. Position, rotation and
    /// scale play no part, which lets halves of differently placed objects be compared. The object
    /// must already have its mesh.
    /// </summary>
    private static Vec2[] Outline(SceneObject o)
    {
        var v = o.GetComponent<MeshFilter>()!.mesh!.VertexSpan;
        var pts = new Vec2[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            pts[i] = v[i].XY;
        }

        return pts;
    }

    [Fact]
    public void A_request_without_an_object_logs_the_warning_and_returns_nothing()
    {
        using var host = TestGame.Bare();
        Assert.Null(Cut(null, Vec2.Zero, Vec2.One));
        Assert.True(host.Log.Contains("SpriteCutter.Cut exceuted with null gameObject!"));

        // An object with a collider but no picture is refused too, with a warning that names it.
        // Its component list still holds just the box, so the refusal added nothing to it.
        var bare = new SceneObject("Bare");
        bare.AddComponent<BoxCollider2D>();
        Assert.Null(Cut(bare, new Vec2(-2f, 0f), new Vec2(2f, 0f)));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Bare'", StringComparison.Ordinal));
        Assert.Single(bare.Components);
    }

    /// <summary>
    /// The last column tells whether the input object itself becomes the first side. Both CUT_OFF
    /// modes keep it as the lower half and make one new object, while CUT_INTO_TWO makes two new
    /// objects and leaves the input as it was.
    /// </summary>
    [Theory]
    [InlineData(Mode.CUT_OFF_NEW, "Cake", "Cake_secondSide", true)]
    [InlineData(Mode.CUT_OFF_COPY, "Cake", "Cake_secondSide", true)]
    [InlineData(Mode.CUT_INTO_TWO, "Cake_firstSide", "Cake_secondSide", false)]
    public void Each_creation_mode_gives_its_halves_with_the_objects_flags_and_placement(Mode mode, string firstName, string secondName, bool inputIsFirst)
    {
        using var host = TestGame.Bare();
        var driver = new SceneObject("driver").AddComponent<Driver>();
        var cake = Cake(new Vec2(3f, 1f), 30f);
        // Fetched before the cut, because the CUT_OFF modes remove the cake's sprite renderer and
        // with it the way to this material.
        var material = cake.GetComponent<SpriteRenderer>()!.sharedMaterial;

        // Along the cake's own turned x axis through its centre: locally the line y = 0.
        var along = new Vec2(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f)) * 10f;
        // For 30 degrees the offset is about (8.66, 5), so the line runs from (-5.66, -4) to
        // (11.66, 6). It passes through the cake's centre along its x axis, and the x scale cannot
        // move a line at local y = 0.
        var output = CutInFrame(host, driver, cake, new Vec2(3f, 1f) - along, new Vec2(3f, 1f) + along, mode)!;
        var first = output.firstSideObject!;
        var second = output.secondSideObject!;

        Assert.Equal((firstName, secondName), (first.Name, second.Name));
        Assert.Equal(inputIsFirst, first == cake);
        foreach (var half in new[] { first, second })
        {
            Assert.Equal(("Piece", 8, true), (half.Tag, half.Layer, half.IsStatic));
            Assert.Equal(cake.Transform.Position, half.Transform.Position);
            Assert.Equal(cake.Transform.Rotation, half.Transform.Rotation);
            Assert.Equal(cake.Transform.LocalScale, half.Transform.LocalScale);
            Assert.Null(half.GetComponent<SpriteRenderer>());
            var mr = half.GetComponent<MeshRenderer>()!;
            Assert.Equal((4, new Rgba(1f, 1f, 1f, 0f)), (mr.sortingOrder, mr.material.Color));
            // After CUT_INTO_TWO the input still has a sprite to compare with. In the other modes
            // its renderer is gone, and the texture's name on the next line identifies the
            // picture.
            Assert.Same(cake.GetComponent<SpriteRenderer>()?.sprite?.Texture ?? mr.material.MainTexture, mr.material.MainTexture);
            Assert.Equal("picture", mr.material.MainTexture!.Name);
            // Each half needs a material of its own, since the sprite's colour is written into it
            // and would otherwise tint whatever else shares that material.
            Assert.NotSame(material, mr.material);
            var colliders = half.GetComponents<Collider2D>();
            Assert.IsType<PolygonCollider2D>(Assert.Single(colliders));
        }

        // Sprites-Default itself is never tinted by a cut.
        Assert.Equal(Rgba.White, material.Color);
        // The input loses its sprite renderer and box exactly when it was turned into the first
        // half.
        Assert.Equal(!inputIsFirst, cake.GetComponent<SpriteRenderer>() is not null);
        Assert.Equal(!inputIsFirst, cake.GetComponent<BoxCollider2D>() is not null);

        // The first side is the lower half of the picture.
        Assert.All(Outline(first), p => Assert.True(p.y <= 1e-5f));
        // The small margin absorbs rounding from turning the world line into the cake's rotated
        // frame.
        Assert.All(Outline(second), p => Assert.True(p.y >= -1e-5f));
    }

    [Fact]
    public void A_sprite_drawn_object_switches_to_a_mesh_at_the_end_of_the_frame_of_its_cut()
    {
        using var host = TestGame.Bare();
        var driver = new SceneObject("driver").AddComponent<Driver>();
        var cake = Cake(Vec2.Zero);
        var seen = new List<string>();
        driver.onLateUpdate = () =>
        {
            // Still inside the frame of the cut: the two pictures are duplicates, the halves not yet dressed.
            var duplicate = SceneObject.Find("temporaryDuplicatedSpriteRenderer")!.GetComponent<SpriteRenderer>()!;
            // One duplicate stands in for each half during this frame. It must carry the cake's x
            // scale of 2, or the picture would change size for that frame.
            seen.Add($"{Count("temporaryDuplicatedSpriteRenderer")} duplicates of {duplicate.sprite!.Name} at {duplicate.Transform.LocalScale.x}");
            // The old renderer is switched off but still attached, and the mesh renderer comes
            // only once it is gone.
            seen.Add($"sprite renderer enabled {cake.GetComponent<SpriteRenderer>()!.Enabled}, mesh renderer {cake.GetComponent<MeshRenderer>() is not null}");
            // The box is still the only collider at this point; the polygons arrive with the
            // meshes.
            seen.Add($"colliders {cake.GetComponents<Collider2D>().Count} {cake.GetComponent<Collider2D>()!.GetType().Name}");
        };

        var output = CutInFrame(host, driver, cake, new Vec2(-5f, 0.2f), new Vec2(5f, 0.2f))!;

        Assert.Equal(new[] { "2 duplicates of picture at 2", "sprite renderer enabled False, mesh renderer False", "colliders 1 BoxCollider2D" }, seen);
        Assert.Equal(0, Count("temporaryDuplicatedSpriteRenderer"));
        // One converter object remains after the duplicates are gone. It sits in the survivors
        // scene, so it is not tied to the scene of the object that was cut.
        Assert.Equal(1, Count("SpriteRendererConverter"));
        Assert.Same(host.World.Scenes.Survivors, SafeSpriteRendererRemoverBehaviour.get.SceneObject.Scene);
        foreach (var half in new[] { output.firstSideObject!, output.secondSideObject! })
        {
            Assert.Null(half.GetComponent<SpriteRenderer>());
            Assert.True(half.GetComponent<MeshRenderer>()!.Enabled);
            Assert.IsType<PolygonCollider2D>(Assert.Single(half.GetComponents<Collider2D>()));
        }

        // Both halves answer point queries with their new colliders (the cake is 4 wide, 1 tall).
        Assert.Same(output.secondSideObject, Physics2D.OverlapPoint(new Vec2(1.5f, 0.4f))!.SceneObject);
        // The cut is at y = 0.2, so the point at -0.4 lies in the lower half, which in the default
        // mode is the cake itself.
        Assert.Same(cake, Physics2D.OverlapPoint(new Vec2(1.5f, -0.4f))!.SceneObject);
    }

    [Fact]
    public void A_half_cut_again_in_a_later_frame_is_finished_at_once_and_keeps_its_picture()
    {
        using var host = TestGame.Bare();
        var driver = new SceneObject("driver").AddComponent<Driver>();
        var cake = Cake(Vec2.Zero);
        // This first cut leaves the cake as the lower half, drawn by a mesh. The second cut
        // therefore has no sprite renderer to replace and no need to wait for the end of the
        // frame.
        CutInFrame(host, driver, cake, new Vec2(-5f, 0f), new Vec2(5f, 0f));

        SpriteCutterOutput? again = null;
        // Kept from before the second cut to prove afterwards that this very collider was
        // destroyed, and not merely joined by another.
        var oldCollider = cake.GetComponent<Collider2D>();
        var seen = new List<string>();
        driver.onUpdate = () =>
        {
            again = Cut(cake, new Vec2(1f, -5f), new Vec2(1f, 5f));
            foreach (var half in new[] { again!.firstSideObject!, again.secondSideObject! })
            {
                // Read right after Cut returns and inside the same update: the meshes are already
                // there, and each half holds its old collider next to the new one.
                seen.Add($"{half.Name}: mesh {half.GetComponent<MeshFilter>()!.mesh!.VertexCount}, colliders {half.GetComponents<Collider2D>().Count}");
            }

            seen.Add($"temporaries {Count("temporaryDuplicatedSpriteRenderer")}");
        };
        host.Step();

        // The replaced colliders (the clone's too) are still there during the frame and gone after it.
        Assert.Equal(new[] { "Cake: mesh 4, colliders 2", "Cake_secondSide: mesh 4, colliders 2", "temporaries 0" }, seen);
        Assert.False(oldCollider.IsAlive());
        Assert.Single(cake.GetComponents<Collider2D>());

        // x = 1 in the world is local x = 0.5 on the cake scaled ×2; upward, so the right part is below.
        foreach (var half in new[] { again!.firstSideObject!, again.secondSideObject! })
        {
            var m = half.GetComponent<MeshFilter>()!.mesh!;
            var v = m.VertexSpan;
            var uv = m.UvSpan;
            for (var i = 0; i < v.Length; i++)
            {
                // Texture coordinates still refer to the whole picture after two cuts: local x
                // from -1 to 1 maps to 0 to 1, so the cut edge at x = 0.5 lies at u = 0.75.
                Assert.Equal((v[i].x + 1f) * 0.5f, uv[i].x, 6);
                Assert.Equal(v[i].y + 0.5f, uv[i].y, 6);
            }

            var mr = half.GetComponent<MeshRenderer>()!;
            Assert.Equal("picture", mr.material.MainTexture!.Name);
            Assert.Equal(0f, mr.material.Color.a);
        }

        // The margin is needed because a vertical cut is computed as a very steep line, which
        // leans slightly away from x = 0.5 between top and bottom.
        Assert.All(Outline(again.firstSideObject!), p => Assert.True(p.x >= 0.5f - 0.01f));
        // The limit from the first cut still holds, so the second cut worked on the remaining
        // lower half and not on the full picture.
        Assert.All(Outline(again.firstSideObject!), p => Assert.True(p.y <= 0f));
        Assert.Single(again.secondSideObject!.GetComponents<Collider2D>());
    }

    [Fact]
    public void A_turned_object_is_cut_in_its_own_frame()
    {
        using var host = TestGame.Bare();
        var driver = new SceneObject("driver").AddComponent<Driver>();
        var plain = Cake(new Vec2(-20f, 0f));
        // Turned by 90 degrees, the cake's local x axis points up in the world, so a line parallel
        // to it is vertical there.
        var turned = Cake(new Vec2(20f, 0f), 90f);

        var a = CutInFrame(host, driver, plain, new Vec2(-30f, 0.25f), new Vec2(-10f, 0.25f))!;
        // The same line turned with the object: local y = 0.25 is world x = 20 − 0.25.
        var b = CutInFrame(host, driver, turned, new Vec2(19.75f, -10f), new Vec2(19.75f, 10f))!;

        // Both lines are locally (−5, 0.25) to (5, 0.25), so the halves match side for side.
        Assert.True(Close(Outline(b.firstSideObject!), Outline(a.firstSideObject!)));
        Assert.True(Close(Outline(b.secondSideObject!), Outline(a.secondSideObject!)));
        Assert.Equal(4, Outline(b.firstSideObject!).Length);
    }

    /// <summary>
    /// Compares point by point, so both outlines must have the same length, starting corner and
    /// direction. The allowed distance of 0.0001 covers rounding from the rotation.
    /// </summary>
    private static bool Close(Vec2[] a, Vec2[] b)
    {
        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if ((a[i] - b[i]).Magnitude > 1e-4f)
            {
                return false;
            }
        }

        return true;
    }

    [Fact]
    public void Without_colliders_nothing_is_cut_unless_colliders_are_left_alone()
    {
        using var host = TestGame.Bare();
        var driver = new SceneObject("driver").AddComponent<Driver>();
        // Has a picture but no collider, so with colliders to be cut the request gives null, the
        // sprite stays visible and no second side appears.
        var plain = new SceneObject("Plain");
        plain.AddComponent<SpriteRenderer>(r => r.sprite = Picture());

        Assert.Null(Cut(plain, new Vec2(-2f, 0f), new Vec2(2f, 0f)));
        Assert.True(plain.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(0, Count("Plain_secondSide"));

        var cake = Cake(Vec2.Zero);
        SpriteCutterOutput? output = null;
        driver.onUpdate = () => output = Cut(cake, new Vec2(-2f, 0f), new Vec2(2f, 0f), Mode.CUT_OFF_COPY, dontCutColliders: true);
        host.Step();

        // With dontCutColliders the picture is still split into meshes, but both halves carry a
        // box collider and no polygon is made.
        Assert.IsType<BoxCollider2D>(Assert.Single(output!.firstSideObject!.GetComponents<Collider2D>()));
        Assert.IsType<BoxCollider2D>(Assert.Single(output.secondSideObject!.GetComponents<Collider2D>()));
        Assert.NotNull(output.secondSideObject!.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_segment_beside_the_picture_still_cuts_along_its_line_and_a_miss_changes_nothing()
    {
        using var host = TestGame.Bare();
        var cake = Cake(Vec2.Zero);
        var before = host.World.Objects.Objects.Count;

        // The cake reaches up to y = 0.5, so a line at y = 3 leaves one side empty. That counts as
        // no cut, and the object count shows that nothing was created on the way.
        Assert.Null(Cut(cake, new Vec2(-9f, 3f), new Vec2(9f, 3f)));
        Assert.Equal(before, host.World.Objects.Objects.Count);

        // The segment lies from x = 5 to 6 while the cake ends at x = 2. The two points only fix a
        // line, which is followed in both directions and crosses the cake at y = 0.1.
        var output = Cut(cake, new Vec2(5f, 0.1f), new Vec2(6f, 0.1f), Mode.CUT_INTO_TWO);
        Assert.NotNull(output);
        Assert.NotNull(cake.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void Errors_from_the_geometry_pass_through_before_any_object_is_made()
    {
        using var host = TestGame.Bare();
        var cake = new SceneObject("Cake");
        cake.AddComponent<SpriteRenderer>(r => r.sprite = Picture());
        // A U whose notch reaches down to y = -0.2, so the cut at y = 0.2 passes through both arms
        // and crosses the outline four times.
        cake.AddComponent<PolygonCollider2D>(p => p.points = ShapeCutterTests.Pts("-1,-0.5 1,-0.5 1,0.5 0.5,0.5 0.5,-0.2 -0.5,-0.2 -0.5,0.5 -1,0.5"));
        var before = host.World.Objects.Objects.Count;

        var e = Assert.Throws<InvalidOperationException>(() => Cut(cake, new Vec2(-2f, 0.2f), new Vec2(2f, 0.2f)));
        Assert.Equal(ShapeCutter.NonConvexMessage, e.Message);
        // The shapes are cut before objects are created or renderers switched off, so the
        // exception leaves the world unchanged.
        Assert.Equal(before, host.World.Objects.Objects.Count);
        Assert.True(cake.GetComponent<SpriteRenderer>()!.Enabled);

        var blank = new SceneObject("Blank");
        blank.AddComponent<SpriteRenderer>();
        // The collider is there so that the request gets past the collider requirement and fails
        // on the missing sprite, which throws where a missing renderer only warns.
        blank.AddComponent<BoxCollider2D>();
        Assert.Equal("Cannot cut from null sprite!", Assert.Throws<InvalidOperationException>(() => Cut(blank, new Vec2(-2f, 0f), new Vec2(2f, 0f))).Message);
    }

    [Fact]
    public void A_polygon_collider_added_to_a_picture_takes_the_sprites_physics_shapes()
    {
        using var host = TestGame.Bare();
        var sprite = Picture();
        // The shapes have to be set, and the renderer attached, before the collider is added,
        // since the collider takes its paths from the sprite at that moment. Each shape becomes
        // one path, in the same order.
        sprite.SetPhysicsShapes(new[] { ShapeCutterTests.Pts("0,0 1,0 0,1"), ShapeCutterTests.Pts("2,0 3,0 2,1") });
        var o = new SceneObject("o");
        o.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
        var p = o.AddComponent<PolygonCollider2D>();
        Assert.Equal(2, p.pathCount);
        Assert.Equal(ShapeCutterTests.Pts("2,0 3,0 2,1"), p.GetPath(1));

        var q = new SceneObject("q");
        q.AddComponent<SpriteRenderer>(r => r.sprite = Picture());
        // For a picture without shapes set by the test, the path is its full 2 by 1 rectangle,
        // clockwise from the top left.
        Assert.Equal(ShapeCutterTests.Pts("-1,0.5 1,0.5 1,-0.5 -1,-0.5"), q.AddComponent<PolygonCollider2D>().points);
    }
}
