using System;
using System.Collections.Generic;
using Toybox.Engine;
using Toybox.SpriteCut;

namespace Toybox.Dev;

/// <summary>
/// A picture to cut with the pointer: a drag that starts off the picture draws a line and cuts
/// everything it crosses; a drag that starts on a piece moves that piece. Halves can be cut again.
/// </summary>
public static class CutDemoScene
{
    public const string Name = "CutDemo";

    public static void Build(Scene scene, World world)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 5f;
            c.backgroundColor = Rgba.FromHex(0xFFF3D6);
        });

        var sprite = world.Content.LoadSprite("shell/icon_snack") ?? FallbackSprite();
        var picture = new SceneObject("Picture") { Tag = "Piece" };
        picture.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingLayerName = "Foreground";
        });
        picture.AddComponent<PolygonCollider2D>();
        var scale = 6f / System.MathF.Max(sprite.WorldSize.x, sprite.WorldSize.y);
        picture.Transform.LocalScale = new Vec3(scale, scale, 1f);

        var tool = new SceneObject("Cutter");
        var line = tool.AddComponent<LineRenderer>(l =>
        {
            l.positionCount = 0;
            l.startWidth = l.endWidth = 0.06f;
            l.startColor = l.endColor = Rgba.FromHex(0x3A2E5C);
            l.sortingLayerName = "UI";
        });
        tool.AddComponent<PointerCutter>(p => p.rubberBand = line);
    }

    private static Sprite FallbackSprite()
    {
        var sprite = new Sprite(Texture2D.Solid(256, 256, Rgba.FromHex(0xF2A93B), "square"), "square", 64f);
        sprite.SetPhysicsShapes(new[] { new[] { new Vec2(-2, -2), new Vec2(2, -2), new Vec2(2, 2), new Vec2(-2, 2) } });
        return sprite;
    }
}

/// <summary>
/// The demo's pointer: cut along a dragged line, or move the piece the drag began on.
/// </summary>
/// <remarks>
/// The cutter works in single precision and keeps each line as y = a·x + b, so the points where a
/// steep line crosses an edge land a little off that edge. After many cuts those points leave
/// dents too small to see, and a later line through a dent meets the outline more than twice,
/// which the cutter refuses. Before a piece is cut again its outline and collider are put back to
/// their convex hull (the same shape to the eye). The pieces are capped, so random cutting cannot
/// pile them up without end.
/// </remarks>
public sealed class PointerCutter : Component
{
    /// <summary>No cut is made that would leave more pieces than this.</summary>
    public const int MaxPieces = 64;

    private readonly List<RaycastHit2D> hits = new();
    private readonly List<SceneObject> toCut = new();
    private Vec2 start;
    private SceneObject? held;
    private Vec3 heldOffset;

    public LineRenderer? rubberBand;

    /// <summary>Successful cuts so far.</summary>
    public int Cuts { get; private set; }

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return;
        }

        var here = cam.ScreenToWorldPoint(new Vec3(World.Input.PointerPosition.x, World.Input.PointerPosition.y, 0f)).XY;
        if (World.Input.GetButtonDown(0))
        {
            start = here;
            held = World.Physics.OverlapPoint(here)?.SceneObject;
            if (held is not null)
            {
                var p = held.Transform.Position;
                heldOffset = p - new Vec3(here.x, here.y, p.z);
            }
        }
        else if (World.Input.GetButton(0))
        {
            if (held.IsAlive())
            {
                held.Transform.Position = new Vec3(here.x, here.y, held.Transform.Position.z) + heldOffset;
            }
            else if (rubberBand is not null)
            {
                rubberBand.positionCount = 2;
                rubberBand.SetPosition(0, start);
                rubberBand.SetPosition(1, here);
            }
        }

        if (World.Input.GetButtonUp(0))
        {
            if (!held.IsAlive() && Vec2.Distance(start, here) > 0.2f)
            {
                CutAlong(start, here);
            }

            held = null;
            if (rubberBand is not null)
            {
                rubberBand.positionCount = 0;
            }
        }
    }

    private void CutAlong(Vec2 from, Vec2 to)
    {
        hits.Clear();
        toCut.Clear();
        World.Physics.Linecast(from, to, hits);
        foreach (var h in hits)
        {
            var o = h.SceneObject;
            if (!toCut.Contains(o) && (o.GetComponent<SpriteRenderer>() is not null || o.GetComponent<MeshRenderer>() is not null))
            {
                toCut.Add(o);
            }
        }

        foreach (var o in toCut)
        {
            if (SceneObject.FindAllWithTag("Piece").Count >= MaxPieces)
            {
                return;
            }

            MakeConvex(o);
            var result = SpriteCutter.Cut(new SpriteCutterInput
            {
                lineStart = from,
                lineEnd = to,
                sceneObject = o,
                objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY,
            }, World.Log);
            if (result is not null)
            {
                Cuts++;
            }
        }
    }

    private static void MakeConvex(SceneObject piece)
    {
        if (piece.GetComponent<PolygonCollider2D>() is { } collider)
        {
            for (var i = 0; i < collider.pathCount; i++)
            {
                var path = collider.GetPath(i);
                if (path.Length >= 3 && !ConvexHull.IsConvex(path))
                {
                    collider.SetPath(i, ConvexHull.Of(path));
                }
            }
        }

        if (piece.GetComponent<MeshFilter>() is { mesh: { } mesh } filter)
        {
            var outline = FlatConvexPolygonMeshCutter.ConvertVerticesToShape(mesh.VertexSpan);
            if (outline.Length >= 3 && !ConvexHull.IsConvex(outline))
            {
                filter.mesh = FlatConvexPolygonMeshCutter.GenerateHalfMeshFrom(mesh, ConvexHull.Of(outline));
            }
        }
    }
}

/// <summary>The convex hull of an outline, wound the way the outline was.</summary>
internal static class ConvexHull
{
    public static Vec2[] Of(Vec2[] outline)
    {
        var pts = (Vec2[])outline.Clone();
        Array.Sort(pts, static (a, b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y.CompareTo(b.y));
        var hull = new Vec2[pts.Length * 2];
        var k = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0f)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 1] - hull[k - 2], pts[i] - hull[k - 2]) <= 0f)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        // The last point repeats the first; the hull above runs anticlockwise.
        Array.Resize(ref hull, Math.Max(0, k - 1));
        if (SignedArea(outline) < 0f)
        {
            Array.Reverse(hull);
        }

        return hull;
    }

    /// <summary>Every corner turns the same way and the outline goes round once (its x direction reverses at most twice).</summary>
    public static bool IsConvex(Vec2[] p)
    {
        var sign = 0;
        var flips = 0;
        var lastDx = 0f;
        var firstDx = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            var turn = Cross(b - a, p[(i + 2) % p.Length] - b);
            if (turn != 0f)
            {
                var s = turn > 0f ? 1 : -1;
                if (sign != 0 && s != sign)
                {
                    return false;
                }

                sign = s;
            }

            var dx = b.x - a.x;
            if (dx != 0f)
            {
                if (lastDx != 0f && (dx > 0f) != (lastDx > 0f))
                {
                    flips++;
                }

                firstDx = firstDx == 0f ? dx : firstDx;
                lastDx = dx;
            }
        }

        if (firstDx != 0f && (firstDx > 0f) != (lastDx > 0f))
        {
            flips++;
        }

        return flips <= 2;
    }

    private static float Cross(Vec2 a, Vec2 b) => (a.x * b.y) - (a.y * b.x);

    private static float SignedArea(Vec2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += (p[i].x * q.y) - (q.x * p[i].y);
        }

        return a;
    }
}
