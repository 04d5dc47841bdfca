using System;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// Everything the scene and the UI draw in one frame, in drawing order: the mask shapes, the scene
/// pieces seen by the main camera, then the screen-space UI. The GUI pass follows separately
/// (<see cref="GuiState.Commands"/>).
/// </summary>
public sealed class FrameDrawData
{
    public Camera? Camera { get; internal set; }

    public Rgba ClearColor { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>Shapes of the enabled sprite masks (world pieces, never shown themselves).</summary>
    public DrawList Masks { get; } = new();

    /// <summary>Scene pieces in drawing order.</summary>
    public DrawList Scene { get; } = new();

    /// <summary>UI pieces in drawing order, over the scene.</summary>
    public DrawList Ui { get; } = new();

    /// <summary>True when some scene piece is clipped by the masks.</summary>
    public bool AnyMasked { get; internal set; }
}

/// <summary>
/// Builds the frame's draw lists from the world's renderers and canvases. Scene pieces are ordered
/// by render queue, then sorting layer, then sorting order, then depth (farther first, larger z),
/// then creation order, so the result never depends on how the sort breaks ties.
/// Nothing is allocated once the lists have grown to the scene's size.
/// </summary>
public sealed class DrawListBuilder
{
    private readonly World world;
    private readonly FrameDrawData data = new();
    private readonly DrawList unsorted = new();
    private SortKey[] keys = new SortKey[64];
    private SortKey[] merge = new SortKey[64];

    internal DrawListBuilder(World world) => this.world = world;

    /// <summary>The last built frame.</summary>
    public FrameDrawData Last => data;

    /// <summary>The frame (<see cref="TimeState.FrameCount"/>) the lists were last built in.</summary>
    internal long BuiltFrame { get; private set; } = -1;

    /// <summary>Builds this frame's lists (frame step 9).</summary>
    public FrameDrawData Build()
    {
        BuiltFrame = world.Time.FrameCount;
        data.Width = world.ScreenWidth;
        data.Height = world.ScreenHeight;
        data.Masks.Clear();
        data.Scene.Clear();
        data.Ui.Clear();
        data.AnyMasked = false;
        var cam = world.Cameras.Main;
        data.Camera = cam;
        data.ClearColor = cam?.backgroundColor ?? Rgba.Black;
        if (cam is not null)
        {
            CollectScene(cam);
        }

        world.Ui.BuildDrawList(data.Ui);
        return data;
    }

    private void CollectScene(Camera cam)
    {
        var view = ViewRect(cam);
        var renderers = world.Rendering.Renderers;
        unsorted.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }

            // Live particles are where they are drawn, wherever their settings would put them.
            var bounds = r is ParticleSystem { ParticleCount: > 0 } live ? live.LiveBounds()!.Value : r.WorldBounds;
            if (r is LineRenderer line)
            {
                // A line's points are its middle: it is drawn half its width to either side.
                var half = MathF.Max(MathF.Abs(line.startWidth), MathF.Abs(line.endWidth)) * 0.5f;
                bounds = bounds with { Size = bounds.Size + new Vec3(half * 2f, half * 2f, 0f) };
            }

            if (!Overlaps(view, bounds))
            {
                continue;
            }

            var mat = r.sharedMaterial;
            switch (r)
            {
                case SpriteRenderer sr when sr.sprite is not null:
                    {
                        ref var c = ref unsorted.Add();
                        Fill(ref c, r, DrawKind.Sprite, cam, bounds);
                        c.Sprite = sr.sprite;
                        c.Texture = sr.sprite.Texture;
                        c.Color = sr.color * mat.Color;
                        c.MaskInteraction = sr.maskInteraction;
                        c.FlipX = sr.flipX;
                        c.FlipY = sr.flipY;
                        data.AnyMasked |= sr.maskInteraction != SpriteMaskInteraction.None;
                        break;
                    }

                case MeshRenderer mr:
                    {
                        var mesh = mr.SceneObject.GetComponent<MeshFilter>()?.mesh;
                        if (!mesh.IsAlive() || mesh.TriangleSpan.Length == 0)
                        {
                            break;
                        }

                        ref var c = ref unsorted.Add();
                        Fill(ref c, r, DrawKind.Mesh, cam, bounds);
                        c.Mesh = mesh;
                        c.Texture = mat.MainTexture;
                        c.Color = mat.Color;
                        break;
                    }

                case ParticleSystem ps when ps.ParticleCount > 0:
                    {
                        ref var c = ref unsorted.Add();
                        Fill(ref c, r, DrawKind.Particles, cam, bounds);
                        c.Particles = ps;
                        c.Sprite = ps.sprite;
                        c.Texture = ps.sprite?.Texture;
                        c.Color = mat.Color;
                        break;
                    }

                case LineRenderer lr when lr.positionCount >= 2:
                    {
                        ref var c = ref unsorted.Add();
                        Fill(ref c, r, DrawKind.Line, cam, bounds);
                        c.Line = lr;
                        c.Texture = mat.MainTexture;
                        c.Color = mat.Color;
                        break;
                    }
            }
        }

        Sort();
        if (data.AnyMasked)
        {
            CollectMasks(cam);
        }
    }

    private void CollectMasks(Camera cam)
    {
        var masks = world.Rendering.Masks;
        for (var i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.IsActiveAndEnabled || m.sprite is null)
            {
                continue;
            }

            ref var c = ref data.Masks.Add();
            c.Kind = DrawKind.Mask;
            c.Source = m;
            c.Sprite = m.sprite;
            c.Texture = m.sprite.Texture;
            c.Color = Rgba.White;
            c.LocalToWorld = m.Transform.LocalToWorld;
            c.ScreenRect = ScreenRectOf(cam, m.WorldBounds);
        }
    }

    private void Fill(ref DrawCommand c, Renderer r, DrawKind kind, Camera cam, Bounds bounds)
    {
        c.Kind = kind;
        c.Source = r;
        c.LocalToWorld = r.Transform.LocalToWorld;
        c.RenderQueue = r.sharedMaterial.RenderQueue;
        c.SortingLayer = SortingLayer.GetLayerValueFromId(r.sortingLayerID);
        c.SortingOrder = r.sortingOrder;
        c.ScreenRect = ScreenRectOf(cam, bounds);
        if (keys.Length < unsorted.Count)
        {
            Array.Resize(ref keys, keys.Length * 2);
        }

        keys[unsorted.Count - 1] = new SortKey(c.RenderQueue, c.SortingLayer, c.SortingOrder, r.Transform.Position.z, r.RegistrationOrder, unsorted.Count - 1);
    }

    private void Sort()
    {
        var span = keys.AsSpan(0, unsorted.Count);
        MergeSort(span);
        foreach (var k in span)
        {
            data.Scene.Add() = unsorted[k.Index];
        }

        unsorted.Clear();
    }

    /// <summary>Bottom-up merge sort into a kept buffer: the framework's span sort allocates a comparison delegate per call.</summary>
    private void MergeSort(Span<SortKey> items)
    {
        var n = items.Length;
        if (merge.Length < n)
        {
            merge = new SortKey[keys.Length];
        }

        var cmp = default(SortKeyComparer);
        var src = items;
        var dst = merge.AsSpan(0, n);
        var inItems = true;
        for (var width = 1; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                var mid = Math.Min(lo + width, n);
                var hi = Math.Min(lo + (2 * width), n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi)
                {
                    dst[k++] = cmp.Compare(src[j], src[i]) < 0 ? src[j++] : src[i++];
                }

                while (i < mid)
                {
                    dst[k++] = src[i++];
                }

                while (j < hi)
                {
                    dst[k++] = src[j++];
                }
            }

            var t = src;
            src = dst;
            dst = t;
            inItems = !inItems;
        }

        if (!inItems)
        {
            src.CopyTo(items);
        }
    }

    private Rect ScreenRectOf(Camera cam, Bounds b)
    {
        var lo = cam.WorldToScreenPoint(b.Min);
        var hi = cam.WorldToScreenPoint(b.Max);
        return Rect.FromMinMax(lo.x, world.ScreenHeight - hi.y, hi.x, world.ScreenHeight - lo.y);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public static Rect ViewRect(Camera cam)
    {
        var lo = cam.ViewportToWorldPoint(new Vec3(0f, 0f, 0f));
        var hi = cam.ViewportToWorldPoint(new Vec3(1f, 1f, 0f));
        return Rect.FromMinMax(lo.x, lo.y, hi.x, hi.y);
    }

    private static bool Overlaps(Rect view, Bounds b)
    {
        var min = b.Min;
        var max = b.Max;
        return max.x >= view.x && min.x <= view.xMax && max.y >= view.y && min.y <= view.yMax;
    }

    private readonly record struct SortKey(int Queue, int Layer, int Order, float Depth, long Sequence, int Index);

    private readonly struct SortKeyComparer
    {
        public int Compare(SortKey a, SortKey b)
        {
            var c = a.Queue.CompareTo(b.Queue);
            if (c != 0)
            {
                return c;
            }

            c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }

            c = a.Order.CompareTo(b.Order);
            if (c != 0)
            {
                return c;
            }

            // Farther pieces (larger z) first, so nearer ones cover them.
            c = b.Depth.CompareTo(a.Depth);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>Helpers shared by backends that draw the lists.</summary>
public static class DrawMath
{
    /// <summary>The four corners of a sprite in world space (bottom-left, bottom-right, top-right, top-left).</summary>
    public static void SpriteCorners(Sprite sprite, in Matrix4x4 localToWorld, Span<Vector2> corners)
    {
        var b = sprite.Bounds;
        var min = b.Min;
        var max = b.Max;
        corners[0] = Project(new Vector3(min.x, min.y, 0f), localToWorld);
        corners[1] = Project(new Vector3(max.x, min.y, 0f), localToWorld);
        corners[2] = Project(new Vector3(max.x, max.y, 0f), localToWorld);
        corners[3] = Project(new Vector3(min.x, max.y, 0f), localToWorld);
    }

    private static Vector2 Project(Vector3 p, in Matrix4x4 m)
    {
        var w = Vector3.Transform(p, m);
        return new Vector2(w.X, w.Y);
    }
}
