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

        var sprite = Resources.LoadSprite("shell/icon_snack") ?? FallbackSprite();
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

/// <summary>The demo's pointer: cut along a dragged line, or move the piece the drag began on.</summary>
public sealed class PointerCutter : Component
{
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

        var here = cam.ScreenToWorldPoint(new Vec3(Input.PointerPosition.x, Input.PointerPosition.y, 0f)).XY;
        if (Input.GetMouseButtonDown(0))
        {
            start = here;
            held = Physics2D.OverlapPoint(here)?.SceneObject;
            if (held is not null)
            {
                var p = held.Transform.Position;
                heldOffset = p - new Vec3(here.x, here.y, p.z);
            }
        }
        else if (Input.GetMouseButton(0))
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

        if (Input.GetMouseButtonUp(0))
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
        Physics2D.Linecast(from, to, hits);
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
            var result = SpriteCutter.Cut(new SpriteCutterInput
            {
                lineStart = from,
                lineEnd = to,
                sceneObject = o,
                objectCreationMode = SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY,
            });
            if (result is not null)
            {
                Cuts++;
            }
        }
    }
}
