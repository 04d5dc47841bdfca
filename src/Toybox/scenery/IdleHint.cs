using System;
using Toybox.Engine;
using Toybox.Shell;

namespace Toybox.Scenery;

/// <summary>
/// What a hint shows: a hand that touches <see cref="From"/> and, when <see cref="To"/> differs,
/// drags toward it, carrying a see-through copy of <see cref="Carry"/>'s picture when one is given;
/// and, when <see cref="GlowSize"/> is above zero, a glow pulsing at <see cref="GlowAt"/>, that
/// many units across. World points and units, or screen pixels for a hint shown over the game's
/// cards (<see cref="IdleHint.OverCanvas"/>).
/// </summary>
public struct HintGesture
{
    public bool Hand;
    public Vec3 From;
    public Vec3 To;
    public Vec3 GlowAt;
    public float GlowSize;

    /// <summary>What the hand drags (a mesh- or sprite-drawn object in the world): a copy of its picture goes along.</summary>
    public Renderer? Carry;

    /// <summary>A hand dragging from one point to another, with a copy of <paramref name="carry"/>'s picture when given.</summary>
    public static HintGesture Drag(Vec3 from, Vec3 to, Renderer? carry = null) => new() { Hand = true, From = from, To = to, Carry = carry };

    /// <summary>A glow at <paramref name="at"/> of <paramref name="size"/> units across, with a hand tapping there.</summary>
    public static HintGesture Tap(Vec3 at, float size) => new() { Hand = true, From = at, To = at, GlowAt = at, GlowSize = size };
}

/// <summary>
/// Shows a child who has not touched the screen for <see cref="Delay"/> seconds what to do, and
/// hides at the next touch. The wait only runs while the game says a hint makes sense (not while
/// a picture is being built, a reward plays or the shell's transitions run), so a hint never
/// interrupts anything. Each game says when and what through <see cref="CanHint"/> and
/// <see cref="Choose"/>; this shows it. It draws only: no collider, no sound, no event. What the
/// hand drags stays where it is: a see-through copy of it travels with the hand, so a child sees
/// what goes where and still finds the thing itself to take.
/// </summary>
public abstract class IdleHint : Component
{
    /// <summary>
    /// Seconds without a touch before a hint. Young children often look a few seconds before they
    /// act, so a hint sooner would take the puzzle from them; much later and a stuck child has
    /// already wandered off. Seven seconds also outlasts every animation of a turn.
    /// </summary>
    public const float Delay = 7f;

    /// <summary>One round of the hand: fade in, press, drag, hold, lift and fade, rest.</summary>
    public const float Period = 2.8f;

    /// <summary>
    /// Rounds shown for one wait. After them the hint rests until the next touch: a child who has
    /// watched it three times has either seen it or walked away, and a screen left alone must go
    /// still (a hand looping for ever kept a waiting puzzle drawing every frame).
    /// </summary>
    public const int Rounds = 3;

    private const float FadeIn = 0.3f;
    private const float PressEnd = 0.5f;
    private const float MoveEnd = 1.7f;
    private const float HoldEnd = 2.0f;
    private const float FadeEnd = 2.3f;
    private const float PressedScale = 0.88f;
    private const float GlowPulseSeconds = 1.1f;
    private const string Layer = "UI";

    // The carried copy shows the thing clearly as itself, yet lighter than the thing at rest.
    private const float GhostAlpha = 0.6f;

    public Sprite? hand;
    public Sprite? glow;
    public Rgba glowColor = new(1f, 0.85f, 0.24f, 1f);

    /// <summary>Drawing order of the glow within the UI layer; the hand is one above it.</summary>
    public int sortingOrder = 400;

    /// <summary>Drawing order of the hint's own canvas, when shown over one (<see cref="OverCanvas"/>).</summary>
    public int canvasSortingOrder = 6;

    private SpriteRenderer? handRenderer;
    private SpriteRenderer? glowRenderer;
    private MeshRenderer? ghostMesh;
    private SpriteRenderer? ghostSprite;
    private Material? ghostMaterial;
    private Canvas? canvas;
    private RectTransform? handRect;
    private RectTransform? glowRect;
    private Image? handImage;
    private Image? glowImage;
    private HintGesture gesture;
    private float shownFor;
    private bool rested;
    private Crossfade? crossfade;

    /// <summary>Seconds the wait has run (since the last touch, or since a hint last made sense).</summary>
    public float IdleSeconds { get; private set; }

    /// <summary>A hint is on screen.</summary>
    public bool Showing { get; private set; }

    /// <summary>The hint on screen (meaningful while <see cref="Showing"/>).</summary>
    public HintGesture Gesture => gesture;

    /// <summary>What draws the hand: its sprite renderer, or its image over a canvas.</summary>
    public Component? HandRenderer => OverCanvas ? handImage : handRenderer;

    /// <summary>What draws the glow: its sprite renderer, or its image over a canvas.</summary>
    public Component? GlowRenderer => OverCanvas ? glowImage : glowRenderer;

    /// <summary>What draws the carried copy of the gesture's <see cref="HintGesture.Carry"/> (null over a canvas, or with nothing carried).</summary>
    public Component? GhostRenderer => gesture.Carry switch
    {
        MeshRenderer => ghostMesh,
        SpriteRenderer => ghostSprite,
        _ => null,
    };

    /// <summary>
    /// The things to touch are on a canvas (screen pixels), not in the world: the hint then has a
    /// canvas of its own over them, drawn with <see cref="canvasSortingOrder"/>.
    /// </summary>
    protected virtual bool OverCanvas => false;

    /// <summary>The shell is between scenes or covering one.</summary>
    protected bool ShellBusy =>
        (ShrinkInOut.Instance is { } shrink && shrink.IsAlive() && shrink.Executing)
        || (FadeToBlack.Instance is { } fade && fade.IsAlive() && fade.Executing)
        || (crossfade.IsAlive() && crossfade!.Executing);

    /// <summary>Whether a hint makes sense now: the child is meant to act and nothing is moving on its own. Called every frame; allocates nothing.</summary>
    protected abstract bool CanHint();

    /// <summary>Fills in what to show, or returns false when there is nothing to show.</summary>
    protected abstract bool Choose(ref HintGesture hint);

    /// <summary>The hint disappears and the wait starts again, as after a touch.</summary>
    public void Restart()
    {
        Hide();
        IdleSeconds = 0f;
        rested = false;
    }

    protected override void Awake()
    {
        var content = World.Content;
        hand ??= content.LoadSprite("hint/hint_hand");
        glow ??= content.LoadSprite("hint/hint_glow");
        if (OverCanvas)
        {
            var o = new SceneObject("Hint UI");
            o.Transform.SetParent(Transform, false);
            o.AddComponent<RectTransform>();
            canvas = o.AddComponent<Canvas>(c =>
            {
                c.referenceResolution = UiBuild.Reference;
                c.matchWidthOrHeight = 1f;
                c.sortingOrder = canvasSortingOrder;
            });
            glowImage = Element(o, "HintGlow", glow, out glowRect);
            handImage = Element(o, "HintHand", hand, out handRect);
            return;
        }

        // The copy goes under the glow and the hand.
        ghostSprite = Part("HintGhost", null, sortingOrder - 1);
        var mesh = new SceneObject("HintGhostMesh");
        mesh.Transform.SetParent(Transform, false);
        mesh.AddComponent<MeshFilter>();
        ghostMaterial = new Material(Material.SpritesDefault) { Name = "Hint Ghost" };
        ghostMesh = mesh.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = ghostMaterial;
            r.sortingLayerName = Layer;
            r.sortingOrder = sortingOrder - 1;
        });
        ghostMesh.Enabled = false;
        glowRenderer = Part("HintGlow", glow, sortingOrder);
        handRenderer = Part("HintHand", hand, sortingOrder + 1);
    }

    protected override void Start() => crossfade = SceneObject.FindFirst<Crossfade>();

    protected override void Update()
    {
        if (World.Input.TouchCount > 0 || World.Input.AnyDown || !CanHint())
        {
            Restart();
            return;
        }

        IdleSeconds += World.Time.DeltaTime;
        if (rested)
        {
            return;
        }

        if (!Showing)
        {
            if (IdleSeconds < Delay)
            {
                return;
            }

            var chosen = default(HintGesture);
            if (!Choose(ref chosen))
            {
                return;
            }

            gesture = chosen;
            shownFor = 0f;
            Showing = true;
        }
        else
        {
            shownFor += World.Time.DeltaTime;
            if (shownFor >= Rounds * Period)
            {
                // The last round has faded out already; nothing changes on screen here.
                Hide();
                rested = true;
                return;
            }
        }

        Pose(shownFor);
    }

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        Showing = false;
        if (handRenderer is not null)
        {
            handRenderer.Enabled = false;
        }

        if (glowRenderer is not null)
        {
            glowRenderer.Enabled = false;
        }

        if (ghostMesh is not null)
        {
            ghostMesh.Enabled = false;
        }

        if (ghostSprite is not null)
        {
            ghostSprite.Enabled = false;
        }

        if (handImage is not null)
        {
            handImage.Enabled = false;
        }

        if (glowImage is not null)
        {
            glowImage.Enabled = false;
        }
    }

    private void Pose(float t)
    {
        if (gesture.GlowSize > 0f)
        {
            var wave = 0.5f - (0.5f * MathF.Cos(t * MathF.Tau / GlowPulseSeconds));
            var grow = 1f + (0.12f * wave);
            var tint = new Rgba(glowColor.r, glowColor.g, glowColor.b, glowColor.a * (0.45f + (0.55f * wave)));
            if (glowRenderer is not null)
            {
                var across = glow is null ? 1f : glow.WorldSize.x;
                var s = gesture.GlowSize / MathF.Max(0.01f, across) * grow;
                glowRenderer.Transform.Position = gesture.GlowAt;
                glowRenderer.Transform.LocalScale = new Vec3(s, s, 1f);
                glowRenderer.color = tint;
                glowRenderer.Enabled = true;
            }
            else if (glowImage is not null && glowRect is not null)
            {
                var k = CanvasScale();
                var across = gesture.GlowSize * grow / k;
                glowRect.anchoredPosition = new Vec2(gesture.GlowAt.x / k, gesture.GlowAt.y / k);
                glowRect.sizeDelta = new Vec2(across, across);
                glowImage.color = tint;
                glowImage.Enabled = true;
            }
        }

        if (!gesture.Hand || (handRenderer is null && handImage is null))
        {
            return;
        }

        var r = t % Period;
        float alpha;
        float scale;
        float along;
        if (r < FadeIn)
        {
            alpha = r / FadeIn;
            scale = 1.1f - (0.1f * alpha);
            along = 0f;
        }
        else if (r < PressEnd)
        {
            alpha = 1f;
            scale = 1f - ((1f - PressedScale) * ((r - FadeIn) / (PressEnd - FadeIn)));
            along = 0f;
        }
        else if (r < MoveEnd)
        {
            alpha = 1f;
            scale = PressedScale;
            var u = (r - PressEnd) / (MoveEnd - PressEnd);
            along = u * u * (3f - (2f * u));
        }
        else if (r < HoldEnd)
        {
            alpha = 1f;
            scale = PressedScale + ((1f - PressedScale) * ((r - MoveEnd) / (HoldEnd - MoveEnd)));
            along = 1f;
        }
        else if (r < FadeEnd)
        {
            alpha = 1f - ((r - HoldEnd) / (FadeEnd - HoldEnd));
            scale = 1f;
            along = 1f;
        }
        else
        {
            alpha = 0f;
            scale = 1f;
            along = 1f;
        }

        var at = gesture.From + ((gesture.To - gesture.From) * along);
        if (handRenderer is not null)
        {
            Carry(at - gesture.From, alpha);
            handRenderer.Transform.Position = new Vec3(at.x, at.y, 0f);
            handRenderer.Transform.LocalScale = new Vec3(scale, scale, 1f);
            handRenderer.color = new Rgba(1f, 1f, 1f, alpha);
            handRenderer.Enabled = true;
        }
        else if (handImage is not null && handRect is not null)
        {
            // On a canvas the hand is as tall as the glow is wide: a hand over one card.
            var k = CanvasScale();
            var tall = MathF.Max(gesture.GlowSize, 1f) * scale / k;
            var aspect = hand is null ? 0.8f : hand.WorldSize.x / MathF.Max(0.01f, hand.WorldSize.y);
            handRect.anchoredPosition = new Vec2(at.x / k, at.y / k);
            handRect.sizeDelta = new Vec2(tall * aspect, tall);
            handImage.color = new Rgba(1f, 1f, 1f, alpha);
            handImage.Enabled = true;
        }
    }

    // The copy of the carried thing, moved as far as the hand has come.
    private void Carry(Vec3 moved, float alpha)
    {
        switch (gesture.Carry)
        {
            case MeshRenderer source when ghostMesh is not null && ghostMaterial is not null && source.IsAlive():
                var from = source.sharedMaterial;
                ghostMaterial.Shader = from.Shader;
                ghostMaterial.MainTexture = from.MainTexture;
                ghostMaterial.Color = new Rgba(from.Color.r, from.Color.g, from.Color.b, from.Color.a * alpha * GhostAlpha);
                ghostMesh.GetComponent<MeshFilter>()!.mesh = source.GetComponent<MeshFilter>()?.mesh;
                Place(ghostMesh.Transform, source.Transform, moved);
                ghostMesh.Enabled = true;
                break;
            case SpriteRenderer source when ghostSprite is not null && source.IsAlive():
                ghostSprite.sprite = source.sprite;
                ghostSprite.flipX = source.flipX;
                ghostSprite.flipY = source.flipY;
                ghostSprite.color = new Rgba(source.color.r, source.color.g, source.color.b, source.color.a * alpha * GhostAlpha);
                Place(ghostSprite.Transform, source.Transform, moved);
                ghostSprite.Enabled = true;
                break;
        }
    }

    private static void Place(Transform ghost, Transform source, Vec3 moved)
    {
        ghost.Position = source.Position + new Vec3(moved.x, moved.y, 0f);
        ghost.Rotation = source.Rotation;
        ghost.LocalScale = source.LossyScale;
    }

    private float CanvasScale() => canvas is null ? 1f : MathF.Max(0.0001f, canvas.ScaleFactor);

    // An image placed from the canvas's bottom left corner, at its sprite's pivot, that no touch hits.
    private static Image Element(SceneObject canvasObject, string name, Sprite? sprite, out RectTransform rect)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvasObject.Transform, false);
        var pivot = sprite?.Pivot ?? new Vec2(0.5f, 0.5f);
        rect = o.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vec2.Zero;
            r.anchorMax = Vec2.Zero;
            r.pivot = pivot;
        });
        var image = o.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
        image.Enabled = false;
        return image;
    }

    private SpriteRenderer Part(string name, Sprite? sprite, int order)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, false);
        var r = o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingLayerName = Layer;
            r.sortingOrder = order;
        });
        r.Enabled = false;
        return r;
    }
}
