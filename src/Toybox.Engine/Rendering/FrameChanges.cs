using System;

namespace Toybox.Engine;

/// <summary>
/// Tells whether this frame's picture can differ from the previous one: the draw lists (masks,
/// scene, UI, GUI pass) are compared with a kept copy of the previous frame's, together with what
/// a backend reads beside them (the camera, the screen size, the pixels of textures, meshes and
/// lines). Live particles, input in this frame and <see cref="Invalidate"/> (resize, expose, a lost
/// picture) always count as a change. A window skips drawing and presenting a frame that did not
/// change; the headless platform records every frame regardless. Beside the verdict,
/// <see cref="Damage"/> says where the pixels can differ: the box of every command that changed,
/// as it was and as it is, or the whole screen when the view changed.
/// A scene picture that only turned or slid by less than <see cref="SettledPixels"/> since it was
/// last drawn is drawn where it was until it has moved that far: a slow swing shows in
/// half-pixel steps, and the frames between them are still.
/// </summary>
public sealed class FrameChanges
{
    private readonly Snapshot masks = new();
    private readonly Snapshot scene = new();
    private readonly Snapshot ui = new();
    private readonly Snapshot gui = new();
    private bool invalid = true;
    private readonly ScreenDamage damage = new();
    private Camera? camera;
    private Rect cameraPixels;
    private Vec3 cameraPosition;
    private float cameraSize;
    private Rgba clearColor;
    private int width;
    private int height;
    private Vec2 pointer;
    private bool pointerPresent;

    /// <summary>How far (in screen pixels) a scene picture's corners move before the move is drawn.</summary>
    public const float SettledPixels = 0.5f;

    internal FrameChanges()
    {
    }

    /// <summary>True when this frame must be drawn (decided after the GUI pass, before it is drawn).</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>
    /// How many of this frame's first scene pieces are drawn exactly as in the previous frame, over
    /// the same view (0 when the view changed). Live particles and masked pieces end the run. A
    /// backend may keep those pieces drawn in a picture of their own while the run lasts.
    /// </summary>
    public int StableScenePrefix { get; private set; }

    /// <summary>
    /// Where this frame's pixels can differ from the previous frame's (decided with
    /// <see cref="Changed"/>). Empty when only input changed; the whole screen after
    /// <see cref="Invalidate"/> or when the camera, the clear colour or the screen size changed.
    /// </summary>
    public ScreenDamage Damage => damage;

    /// <summary>
    /// Measures text as the platform draws it, so that a changed label damages only its text's
    /// box; without one, a changed label damages the whole screen.
    /// </summary>
    public ITextMeasure? TextMeasure { get; set; }

    /// <summary>Frames decided so far that had to be drawn.</summary>
    public long ChangedFrames { get; private set; }

    /// <summary>Frames decided so far that showed what the previous one showed.</summary>
    public long StillFrames { get; private set; }

    /// <summary>The next frame is drawn whatever it shows (the window was resized or uncovered, or its picture was lost).</summary>
    public void Invalidate() => invalid = true;

    /// <summary>Compares this frame with the previous one and keeps it for the next comparison.</summary>
    internal bool Decide(FrameDrawData data, DrawList guiCommands, InputState input)
    {
        var changed = invalid | InputHappened(input);
        var cam = data.Camera;
        var camPos = cam is null ? default : cam.Transform.Position;
        var camSize = cam is null ? 0f : cam.orthographicSize;
        var camPixels = cam is null ? default : cam.PixelRect;
        var sameView = ReferenceEquals(cam, camera) && camPos == cameraPosition && camSize.Equals(cameraSize) &&
            camPixels == cameraPixels && data.ClearColor == clearColor && data.Width == width && data.Height == height;
        changed |= !sameView;
        damage.Clear(data.Width, data.Height);
        if (invalid || !sameView)
        {
            damage.AddWholeScreen();
        }

        invalid = false;
        camera = cam;
        cameraPixels = camPixels;
        cameraPosition = camPos;
        cameraSize = camSize;
        clearColor = data.ClearColor;
        width = data.Width;
        height = data.Height;

        // Every list is brought up to date even once a change is known, so the next frame compares with this one.
        var measure = TextMeasure;
        changed |= masks.Update(data.Masks, damage, measure);
        // Screen pixels per world unit, for telling a move too small to see.
        var pixelsPerUnit = sameView && cam is not null && camSize > 0f ? camPixels.height / (2f * camSize) : 0f;
        changed |= scene.Update(data.Scene, damage, measure, pixelsPerUnit);
        changed |= ui.Update(data.Ui, damage, measure);
        changed |= gui.Update(guiCommands, damage, measure);
        StableScenePrefix = sameView ? scene.StablePrefix : 0;
        Changed = changed;
        if (changed)
        {
            ChangedFrames++;
        }
        else
        {
            StillFrames++;
        }

        return changed;
    }

    private bool InputHappened(InputState input)
    {
        var moved = input.PointerPresent != pointerPresent || (input.PointerPresent && input.PointerPosition != pointer);
        pointer = input.PointerPosition;
        pointerPresent = input.PointerPresent;
        if (moved || input.AnyDown || input.GetButtonUp(0) || input.GetButtonUp(1) || input.GetButtonUp(2))
        {
            return true;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != TouchPhase.Stationary)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The previous frame's copy of one draw list, with a stamp of what each command's objects held.</summary>
    private sealed class Snapshot
    {
        private DrawCommand[] items = new DrawCommand[64];
        private int[] stamps = new int[64];
        private int[] newStamps = new int[64];
        private int count;

        /// <summary>Leading commands that are the same as in the previous list (see <see cref="StableScenePrefix"/>).</summary>
        public int StablePrefix { get; private set; }

        /// <summary>
        /// Keeps <paramref name="list"/> for the next frame; the boxes of what changed since the last
        /// one go into <paramref name="damage"/>. With <paramref name="pixelsPerUnit"/> above 0, a
        /// sprite that only moved less than <see cref="SettledPixels"/> is put back in the list as it
        /// was last drawn.
        /// </summary>
        public bool Update(DrawList list, ScreenDamage damage, ITextMeasure? measure, float pixelsPerUnit = 0f)
        {
            var span = list.Items;
            if (items.Length < span.Length)
            {
                var size = Math.Max(span.Length, items.Length * 2);
                Array.Resize(ref items, size);
                Array.Resize(ref stamps, size);
                Array.Resize(ref newStamps, size);
            }

            for (var i = 0; i < span.Length; i++)
            {
                newStamps[i] = Stamp(in span[i]);
                if (pixelsPerUnit > 0f && i < count && newStamps[i] == stamps[i] && Settled(in span[i], in items[i], pixelsPerUnit))
                {
                    list[i] = items[i];
                }
            }

            var prefix = damage.IsWholeScreen ? -2 : DamageDifferences(span, damage, measure);
            if (prefix == -2)
            {
                prefix = -1;
                for (var i = 0; i < span.Length && prefix < 0; i++)
                {
                    if (!Unchanged(span, i, i))
                    {
                        prefix = i;
                    }
                }
            }

            var changed = prefix >= 0 || span.Length != count;
            if (prefix < 0)
            {
                prefix = span.Length;
            }

            // Masked pieces read the mask of their own frame, so a kept picture stops before them.
            for (var i = 0; i < prefix; i++)
            {
                if (span[i].MaskInteraction != SpriteMaskInteraction.None)
                {
                    prefix = i;
                    break;
                }
            }

            StablePrefix = prefix;
            span.CopyTo(items);
            Array.Copy(newStamps, stamps, span.Length);

            // Old commands past the new end are dropped, so that what they held can be collected.
            Array.Clear(items, span.Length, Math.Max(0, count - span.Length));
            count = span.Length;
            return changed;
        }

        // True when new command i draws exactly what old command j drew.
        private bool Unchanged(ReadOnlySpan<DrawCommand> span, int i, int j) =>
            j < count && newStamps[i] == stamps[j] && span[i].Kind != DrawKind.Particles && Same(in span[i], in items[j]);

        /// <summary>
        /// Walks the old and the new list side by side, matching the commands that stayed the same
        /// in the same order; a command that came, went or changed damages its box (both boxes for
        /// one that changed). A piece that appears or disappears thus leaves the commands after it
        /// matched, not moved by one. Wherever no damaged box reaches, the same commands cover the
        /// pixel in the same order, so it is as it was. Returns the first index at which the lists
        /// differ (-1: none), or -2 when the damage grew to the whole screen before that was known.
        /// </summary>
        private int DamageDifferences(ReadOnlySpan<DrawCommand> span, ScreenDamage damage, ITextMeasure? measure)
        {
            int i = 0, j = 0;
            var prefix = -1;
            while (i < span.Length || j < count)
            {
                if (damage.IsWholeScreen)
                {
                    return prefix == -1 ? -2 : prefix;
                }

                if (i < span.Length && j < count && Unchanged(span, i, j))
                {
                    i++;
                    j++;
                    continue;
                }

                if (prefix == -1 && i < span.Length)
                {
                    // Until here every command matched the one at its own place.
                    prefix = i;
                }

                if (i < span.Length && j + 1 < count && Unchanged(span, i, j + 1))
                {
                    // The old command j went.
                    Damage(damage, in items[j++], measure);
                }
                else if (j < count && i + 1 < span.Length && Unchanged(span, i + 1, j))
                {
                    // The new command i came.
                    Damage(damage, in span[i++], measure);
                }
                else
                {
                    if (i < span.Length)
                    {
                        Damage(damage, in span[i++], measure);
                    }

                    if (j < count)
                    {
                        Damage(damage, in items[j++], measure);
                    }
                }
            }

            return prefix;
        }

        private static void Damage(ScreenDamage damage, in DrawCommand c, ITextMeasure? measure)
        {
            if (DrawBounds.TryGet(in c, measure, out var box))
            {
                damage.Add(box);
            }
            else
            {
                damage.AddWholeScreen();
            }
        }

        // True when sprite a is sprite b moved so little that no corner went SettledPixels on screen.
        private static bool Settled(in DrawCommand a, in DrawCommand b, float pixelsPerUnit)
        {
            if (a.Kind != DrawKind.Sprite || b.Kind != DrawKind.Sprite || a.Sprite is not { } sprite || a.LocalToWorld == b.LocalToWorld)
            {
                return false;
            }

            var moved = b;
            moved.LocalToWorld = a.LocalToWorld;
            moved.ScreenRect = a.ScreenRect;
            if (!Same(in a, in moved))
            {
                return false;
            }

            Span<System.Numerics.Vector2> now = stackalloc System.Numerics.Vector2[4];
            Span<System.Numerics.Vector2> then = stackalloc System.Numerics.Vector2[4];
            DrawMath.SpriteCorners(sprite, in a.LocalToWorld, now);
            DrawMath.SpriteCorners(sprite, in b.LocalToWorld, then);
            var limit = SettledPixels / pixelsPerUnit;
            for (var k = 0; k < 4; k++)
            {
                if (!(System.Numerics.Vector2.DistanceSquared(now[k], then[k]) < limit * limit))
                {
                    return false;
                }
            }

            return true;
        }

        private static bool Same(in DrawCommand a, in DrawCommand b) =>
            a.Kind == b.Kind &&
            ReferenceEquals(a.Source, b.Source) &&
            ReferenceEquals(a.Texture, b.Texture) &&
            ReferenceEquals(a.Sprite, b.Sprite) &&
            ReferenceEquals(a.Mesh, b.Mesh) &&
            ReferenceEquals(a.Line, b.Line) &&
            ReferenceEquals(a.Particles, b.Particles) &&
            a.LocalToWorld == b.LocalToWorld &&
            a.Color == b.Color &&
            a.MaskInteraction == b.MaskInteraction &&
            a.ScreenRect == b.ScreenRect &&
            string.Equals(a.Text, b.Text, StringComparison.Ordinal) &&
            string.Equals(a.FontName, b.FontName, StringComparison.Ordinal) &&
            a.FontSize.Equals(b.FontSize) &&
            a.Alignment == b.Alignment &&
            a.FlipX == b.FlipX &&
            a.FlipY == b.FlipY &&
            a.Pressed == b.Pressed;

        /// <summary>What the command's objects hold that the command itself does not show: pixels, vertices, line points.</summary>
        private static int Stamp(in DrawCommand c)
        {
            var h = default(HashCode);
            if (c.Texture is { } t)
            {
                h.Add(t.PixelsVersion);
                h.Add(t.IsAlive());
            }

            if (c.Mesh is { } m)
            {
                h.Add(m.Version);
            }

            if (c.Line is { } line)
            {
                h.Add(line.useWorldSpace);
                h.Add(line.startWidth);
                h.Add(line.endWidth);
                h.Add(line.startColor);
                h.Add(line.endColor);
                h.Add(line.PositionsVersion);
            }

            if (c.Source is SpriteMask mask)
            {
                h.Add(mask.alphaCutoff);
            }

            return h.ToHashCode();
        }
    }
}
