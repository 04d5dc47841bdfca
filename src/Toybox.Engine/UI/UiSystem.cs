/*
 * Places a world's canvases on the screen, turns their graphics into draw entries and works out
 * button clicks. Both the pointer pass and the draw pass go through Layout, which sorts the active
 * canvases and walks their object trees with Visit, while Emit appends draw entries and clickable
 * areas. Layout also refills the shared hit list, writes rectangles back to RectTransforms and
 * refreshes the group state of buttons, so hit tests and button checks depend on a layout having
 * run first. The pressed button is the state that carries a click from one frame to a later one.
 */
using System;
using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>
/// The canvases of a world: lays them out, draws them over the scene and gives them the pointer
/// before the scene does. A press on a button and a release over the same button is a click.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    /// <summary>
    /// Filled in drawing order, back to front, and rebuilt by each layout.
    /// </summary>
    private readonly List<Hit> hits = new();
    /// <summary>
    /// Takes the draw entries of the pointer pass, which needs only the hits.
    /// </summary>
    private readonly DrawList scratch = new();
    /// <summary>
    /// Only goes up, so a canvas registered again gets a new number and sorts after its equals.
    /// </summary>
    private long next;
    private Button? pressed;

    internal UiSystem(World world) => this.world = world;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The button held down by the pointer, if any.</summary>
    public Button? Pressed => pressed.IsAlive() ? pressed : null;

    internal long Add(Canvas c)
    {
        canvases.Add(c);
        return next++;
    }

    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// Frame step 2, before the scene: lays the canvases out, finds the element under the pointer,
    /// turns presses and releases into clicks, and returns true when the UI takes the pointer.
    /// </summary>
    public bool ProcessPointer(Vec2 screenPoint)
    {
        var input = world.Input;
        if (canvases.Count == 0)
        {
            // Forgets the press, so a canvas added later cannot complete a click begun before.
            pressed = null;
            return false;
        }

        // Must come before the hit test and the IsInteractable check: it refreshes both the hit
        // list and each visited button's GroupInteractable.
        Layout(scratch);
        scratch.Clear();
        Hit? top = input.PointerPresent ? HitAt(screenPoint) : null;
        var button = top?.Button;
        if (button is not null && !button.IsInteractable)
        {
            // A switched-off button cannot be pressed or clicked, but top stays set, so it still
            // keeps the pointer from the scene.
            button = null;
        }

        // Handled before the release, so a press and release within one frame still click. A press
        // away from buttons stores null.
        if (input.GetButtonDown(0))
        {
            pressed = button;
        }

        // Read before the release clears pressed, so the UI also keeps the pointer on the release
        // frame, even when it has slid off the button.
        var held = pressed.IsAlive();
        if (input.GetButtonUp(0))
        {
            if (pressed.IsAlive() && pressed == button)
            {
                try
                {
                    pressed.onClick.Invoke();
                }
                catch (Exception e)
                {
                    // A throwing listener ends that firing, but the error is reported and the
                    // press is still cleared below.
                    world.ReportError(pressed, "button click", e);
                }
            }

            pressed = null;
        }

        return top is not null || held;
    }

    /// <summary>The topmost element that catches the pointer at a screen point (pixels, bottom-left origin), after the last layout.</summary>
    public Graphic? GraphicAt(Vec2 screenPoint) => HitAt(screenPoint)?.Graphic;

    private Hit? HitAt(Vec2 p)
    {
        // Searches from the end because later hits are drawn over earlier ones.
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            if (hits[i].ScreenRect.Contains(p))
            {
                return hits[i];
            }
        }

        return null;
    }

    /// <summary>Frame step 9: lays out the canvases and appends their pieces to <paramref name="into"/>.</summary>
    internal void BuildDrawList(DrawList into) => Layout(into);

    private void Layout(DrawList into)
    {
        hits.Clear();
        ordered.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled)
            {
                Insert(c);
            }
        }

        var w = world.ScreenWidth;
        var h = world.ScreenHeight;
        for (var i = 0; i < ordered.Count; i++)
        {
            var canvas = ordered[i];
            var scale = canvas.ScaleFactorFor(w, h);
            var ctx = new Context(into, scale, h, canvas.SceneObject.GetComponent<UiRaycaster>() is { IsActiveAndEnabled: true });
            // The root is the screen in canvas units. With a 1920x1080 reference and a match of
            // 0.5, a 3840x1080 screen gives a scale of about 1.414 and a root of about 2715x764.
            var root = new Rect(0f, 0f, w / scale, h / scale);
            var rt = canvas.SceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                // The canvas fills the screen whatever its anchors say; Visit skips this write for
                // the root.
                rt.rect = root;
                rt.ScreenRect = new Rect(0f, 0f, w, h);
            }

            var state = new NodeState(AffineMap.Identity, 1f, true, true);
            Visit(canvas.SceneObject, root, state, in ctx, isRoot: true);
        }
    }

    private void Insert(Canvas c)
    {
        // Insertion keeps equal sorting orders in creation order without allocating.
        var i = ordered.Count;
        // Grows the list by one slot; the loop shifts larger entries right and the canvas lands in
        // the gap. Inserting order 3 into 0, 5 moves 5 and gives 0, 3, 5.
        ordered.Add(c);
        while (i > 0 && (ordered[i - 1].sortingOrder > c.sortingOrder ||
               (ordered[i - 1].sortingOrder == c.sortingOrder && ordered[i - 1].RegistrationOrder > c.RegistrationOrder)))
        {
            ordered[i] = ordered[i - 1];
            i--;
        }

        ordered[i] = c;
    }

    /// <summary>
    /// Handles an object before its children, so children are drawn over it. The state is passed by
    /// value, so changes reach this subtree and not its siblings.
    /// </summary>
    private void Visit(SceneObject obj, Rect layoutRect, NodeState state, in Context ctx, bool isRoot)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            // Nested groups combine: alphas of 0.5 and 0.5 give 0.25, and an inner group cannot
            // turn back on what an outer one turned off.
            state = new NodeState(state.Map, state.Alpha * group.alpha, state.Interactable && group.interactable, state.Blocks && group.blocksRaycasts);
        }

        var map = state.Map;
        if (!isRoot)
        {
            var s = obj.Transform.LocalScale;
            if (s.x != 1f || s.y != 1f)
            {
                var rt = obj.GetComponent<RectTransform>();
                var pivot = rt?.pivot ?? new Vec2(0.5f, 0.5f);
                var px = layoutRect.x + (layoutRect.width * pivot.x);
                var py = layoutRect.y + (layoutRect.height * pivot.y);
                // Scales about the pivot, which stays put. For x 100, width 200, pivot 0.5 and
                // scale 2, the pivot is at 200 and the edges 100 and 300 map to 0 and 400.
                map = state.Map.Then(px, py, s.x, s.y);
            }
        }

        state = new NodeState(map, state.Alpha, state.Interactable, state.Blocks);
        var canvasRect = map.Apply(layoutRect);
        var screen = new Rect(canvasRect.x * ctx.Scale, canvasRect.y * ctx.Scale, canvasRect.width * ctx.Scale, canvasRect.height * ctx.Scale);
        var own = obj.GetComponent<RectTransform>();
        if (own is not null && !isRoot)
        {
            // The layout rectangle is kept unscaled because children are computed from it; scaling
            // reaches them through the map.
            own.rect = layoutRect;
            own.ScreenRect = screen;
        }

        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b:
                    // Uses the state after this object's own group was applied, so a group beside
                    // the button counts too.
                    b.GroupInteractable = state.Interactable;
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    // Text size follows the vertical scale only, made positive so mirrored text
                    // keeps a valid size.
                    Emit(g, screen, state, in ctx, MathF.Abs(map.Sy));
                    break;
            }
        }

        var grid = obj.GetComponent<GridLayout>();
        var children = obj.Transform.Children;
        // Counted before any child is placed, since the cell count decides the grid's height and
        // alignment: 5 children in 2 columns need 3 rows.
        var gridCount = 0;
        if (grid is { IsActiveAndEnabled: true })
        {
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].SceneObject.ActiveSelf)
                {
                    gridCount++;
                }
            }
        }

        var cell = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            Rect childRect;
            if (grid is { IsActiveAndEnabled: true })
            {
                // The cell replaces the child's own anchors and size. The index advances for
                // active children only, so hidden ones leave no gap.
                childRect = grid.CellRect(layoutRect, cell++, gridCount);
            }
            else
            {
                var crt = child.GetComponent<RectTransform>();
                // A child without a RectTransform fills its parent's rectangle.
                childRect = crt is null ? layoutRect : crt.Compute(layoutRect);
            }

            Visit(child, childRect, state, in ctx, isRoot: false);
        }
    }

    private void Emit(Graphic g, Rect screen, NodeState state, in Context ctx, float textScale)
    {
        // Draw entries take the flipped rectangle, while hits keep the bottom-left one that
        // pointer positions use.
        var top = screen.FlipY(ctx.ScreenHeight);
        var color = g.color.WithAlpha(g.color.a * state.Alpha);
        ref var c = ref ctx.Into.Add();
        c.Source = g;
        c.Color = color;
        c.ScreenRect = top;
        c.SortingLayer = SortingLayer.NameToId("UI");
        if (g is Image img)
        {
            c.Kind = DrawKind.Image;
            c.Sprite = img.sprite;
            c.Texture = img.sprite?.Texture;
            if (img.preserveAspect && img.sprite is not null)
            {
                // Narrows only what is drawn; the hit below still covers the full rectangle.
                c.ScreenRect = FitAspect(top, img.sprite.Rect.Width, img.sprite.Rect.Height);
            }
        }
        else if (g is Text t)
        {
            c.Kind = DrawKind.Text;
            c.Text = t.text;
            c.FontName = t.font;
            c.FontSize = t.fontSize * ctx.Scale * textScale;
            c.Alignment = t.alignment;
        }

        // Opacity is not considered, so a fully transparent graphic still catches the pointer.
        if (g.raycastTarget && state.Blocks && ctx.Raycasts)
        {
            hits.Add(new Hit(g, screen, FindButton(g.SceneObject)));
        }
    }

    private static Rect FitAspect(Rect r, int w, int h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0)
        {
            return r;
        }

        // The smaller ratio makes both sides fit: a 50x50 sprite in a 200x100 rectangle gets scale
        // 2, so 100x100 with 50 free on the left and right.
        var s = MathF.Min(r.width / w, r.height / h);
        var fw = w * s;
        var fh = h * s;
        return new Rect(r.x + ((r.width - fw) * 0.5f), r.y + ((r.height - fh) * 0.5f), fw, fh);
    }

    /// <summary>
    /// Climbs from the graphic's own object, so a label inside a button clicks that button. The
    /// search ends at the nearest canvas, after checking that object for a button.
    /// </summary>
    private static Button? FindButton(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Button>();
            if (b is not null)
            {
                return b;
            }

            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>
    /// A null Button means the graphic blocks the pointer without being clickable.
    /// </summary>
    private readonly record struct Hit(Graphic Graphic, Rect ScreenRect, Button? Button);

    private readonly record struct NodeState(AffineMap Map, float Alpha, bool Interactable, bool Blocks);

    /// <summary>
    /// Values that stay the same throughout one canvas's walk, unlike NodeState, which changes on
    /// the way down.
    /// </summary>
    private readonly struct Context
    {
        public Context(DrawList into, float scale, int screenHeight, bool raycasts)
        {
            Into = into;
            Scale = scale;
            ScreenHeight = screenHeight;
            Raycasts = raycasts;
        }

        public DrawList Into { get; }

        public float Scale { get; }

        public int ScreenHeight { get; }

        public bool Raycasts { get; }
    }

    /// <summary>Scale and offset from a layout space into canvas units.</summary>
    private readonly record struct AffineMap(float Sx, float Sy, float Tx, float Ty)
    {
        public static AffineMap Identity => new(1f, 1f, 0f, 0f);

        /// <summary>This map after a scale by (kx, ky) about the point (px, py) of the inner space.</summary>
        public AffineMap Then(float px, float py, float kx, float ky) =>
            new(Sx * kx, Sy * ky, (Sx * (px - (px * kx))) + Tx, (Sy * (py - (py * ky))) + Ty);

        public Rect Apply(Rect r)
        {
            var x0 = (r.x * Sx) + Tx;
            var x1 = (r.xMax * Sx) + Tx;
            var y0 = (r.y * Sy) + Ty;
            var y1 = (r.yMax * Sy) + Ty;
            // A negative scale swaps the edges, so they are sorted again: 10 to 30 under a scale
            // of -1 becomes -30 to -10, still 20 wide.
            return Rect.FromMinMax(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }
}
