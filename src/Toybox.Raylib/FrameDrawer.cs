/*
 * Turns draw lists into rlgl quads and triangles, raylib shapes and text. In a frame with masks,
 * DrawMasks comes first because it binds a render target of its own; the frame's target is bound
 * after it, and the scene and screen lists follow. SetCamera leaves the world-to-pixel mapping in
 * fields that the sprite, particle, mesh and line methods read through ToPixels, so it has to run
 * before them. Screen-space pieces carry pixel rectangles and need no camera. Dispose releases the
 * shaders and the mask target, which are made here on demand, and leaves the textures and fonts
 * passed in to their owner.
 */
using System;
using System.Numerics;
using Raylib_cs;
using Toybox.Engine;
using RlColor = Raylib_cs.Color;
using Shader = Raylib_cs.Shader;

namespace Toybox.RaylibBackend;

/// <summary>
/// Draws the engine's draw lists with rlgl into the current render target. World pieces are
/// turned into pixels on the CPU (y down), so every batch shares raylib's default projection.
/// Masked pieces go through a shader that reads the mask target drawn first.
/// </summary>
internal sealed class FrameDrawer : IDisposable, ITextMeasure
{
    /// <summary>
    /// Mode 1 keeps a pixel where the mask's alpha is at least 0.5, mode 2 keeps it where the alpha
    /// is below that. The mask is looked up by window position, not by the piece's own texture
    /// coordinates, so the mask target must have the same size as the frame.
    /// </summary>
    private const string MaskedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec2 screenSize;
        uniform int maskMode;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float m = texture(maskTexture, gl_FragCoord.xy / screenSize).a;
            if (maskMode == 1 && m < 0.5) discard;
            if (maskMode == 2 && m >= 0.5) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Writes solid white wherever the sprite's alpha reaches the cutoff and nothing elsewhere, so
    /// over a blank target the mask is either 0 or 1. The tint of the mask shape has no effect,
    /// since fragColor is not used.
    /// </summary>
    private const string MaskShapeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float cutoff;
        void main()
        {
            if (texture(texture0, fragTexCoord).a < cutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    private readonly GpuTextures textures;
    private readonly Fonts fonts;
    /// <summary>
    /// Scratch space that DrawSprite refills for each sprite, which spares an allocation per piece;
    /// its content means nothing between calls.
    /// </summary>
    private readonly Vector2[] corners = new Vector2[4];
    private Shader maskedShader;
    private Shader maskShapeShader;
    private int locMaskTexture;
    private int locScreenSize;
    private int locMaskMode;
    private int locCutoff;
    private static readonly RlColor BarColor = new(38, 36, 56, 255);

    private bool shadersMade;
    private RenderTexture2D maskTarget;
    /// <summary>
    /// World to pixels is x * sx + ox and y * sy + oy; sy is negative because world y goes up and
    /// pixel y goes down.
    /// </summary>
    private float sx;
    private float ox;
    private float sy;
    private float oy;
    /// <summary>
    /// Pixels per world unit, kept positive, for turning line widths into pixels.
    /// </summary>
    private float unitPixels;

    public FrameDrawer(GpuTextures textures, Fonts fonts)
    {
        this.textures = textures;
        this.fonts = fonts;
    }

    /// <summary>
    /// Draws the mask shapes into the mask target (before the frame's target is bound): all of it,
    /// or only inside the rectangles of <paramref name="damage"/>, the only place the frame reads it.
    /// </summary>
    public void DrawMasks(FrameDrawData data, ScreenDamage? damage = null)
    {
        // Returning early leaves an older mask in the target. That does no harm, because
        // DrawScenePieces tests the same two conditions before it reads the mask.
        if (!data.AnyMasked || data.Camera is null)
        {
            return;
        }

        EnsureShaders();
        var fresh = EnsureMaskTarget(data.Width, data.Height);
        SetCamera(data.Camera, data.Width, data.Height);
        Raylib.BeginTextureMode(maskTarget);
        // A new target has no earlier mask outside the damaged rectangles, so it is drawn in full
        // even when damage is given.
        if (damage is null || fresh)
        {
            DrawMaskShapes(data, null);
        }
        else
        {
            for (var i = 0; i < damage.Count; i++)
            {
                var r = damage[i];
                // rlgl collects vertices and draws them later, under whatever scissor is set by
                // then. The batch is therefore flushed before the scissor changes and again before
                // it is switched off.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                // The scissor counts y from the bottom and the damage rectangle from the top: in a
                // target 720 high, Y 100 with Height 50 becomes 720 - 100 - 50 = 570.
                Rlgl.Scissor(r.X, data.Height - r.Y - r.Height, r.Width, r.Height);
                DrawMaskShapes(data, r);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }

        Raylib.EndTextureMode();
    }

    private void DrawMaskShapes(FrameDrawData data, RectInt? clip)
    {
        // Clearing obeys the scissor, so with a clip only that rectangle is wiped and the mask
        // around it survives from earlier frames.
        Raylib.ClearBackground(RlColor.Blank);
        foreach (ref readonly var c in data.Masks.Items)
        {
            if (Outside(in c, clip))
            {
                continue;
            }

            // A shape that does not come from a SpriteMask has no cutoff of its own and gets 0.2.
            var cutoff = c.Source is SpriteMask m ? m.alphaCutoff : 0.2f;
            // Shader mode is opened and closed for each shape because both ends flush the batch.
            // With one shader mode around the whole loop, the last cutoff set would apply to all
            // shapes still waiting in the batch.
            Raylib.BeginShaderMode(maskShapeShader);
            Raylib.SetShaderValue(maskShapeShader, locCutoff, cutoff, ShaderUniformDataType.Float);
            DrawSprite(in c);
            Raylib.EndShaderMode();
        }
    }

    /// <summary>Width and height of text as <see cref="DrawText"/> draws it.</summary>
    public Vec2 MeasureText(string text, string? fontName, float fontSize)
    {
        // The letter spacing of a fortieth of the size (1 pixel at size 40) must stay equal to the
        // one in DrawText, or layout and drawing disagree about the width.
        var m = Raylib.MeasureTextEx(fonts.Get(fontName), text, fontSize, fontSize / 40f);
        return new Vec2(m.X, m.Y);
    }

    /// <summary>True when nothing of the command can fall inside the clip (so it need not be drawn for it).</summary>
    private bool Outside(in DrawCommand c, RectInt? clip) =>
        clip is { } r && DrawBounds.TryGet(in c, this, out var box) && !ScreenDamage.Touches(r, box);

    /// <summary>Draws the scene pieces from <paramref name="from"/> on and the UI into the bound target (only those that reach into <paramref name="clip"/>, when given).</summary>
    public void DrawScene(FrameDrawData data, int from = 0, RectInt? clip = null)
    {
        DrawScenePieces(data, from, data.Scene.Count, clip);
        // The bars take no clip, and they are drawn even when from lies past the last scene piece.
        DrawBars(data);
        DrawScreenList(data.Ui, clip);
    }

    // A window narrower than the scene's narrowest shape shows the scene in a band: the bars above
    // and below it hide whatever lies outside the view, under the UI.
    private static void DrawBars(FrameDrawData data)
    {
        if (data.Camera is null)
        {
            return;
        }

        // PixelRect counts y from the bottom of the window. With a height of 800 and a view from y
        // 100 to yMax 700, top is 800 - 700 = 100 and bottom is 100. The casts cut off fractions,
        // so a gap under one pixel gets no bar.
        var view = data.Camera.PixelRect;
        var top = (int)(data.Height - view.yMax);
        var bottom = (int)view.y;
        if (top <= 0 && bottom <= 0)
        {
            return;
        }

        Raylib.DrawRectangle(0, 0, data.Width, top, BarColor);
        Raylib.DrawRectangle(0, data.Height - bottom, data.Width, bottom, BarColor);
    }

    /// <summary>Draws the scene pieces [<paramref name="from"/>, <paramref name="to"/>) into the bound target (only those that reach into <paramref name="clip"/>, when given).</summary>
    public void DrawScenePieces(FrameDrawData data, int from, int to, RectInt? clip = null)
    {
        // An empty or reversed range draws nothing; without the test a reversed one would throw
        // when sliced.
        if (data.Camera is not null && from < to)
        {
            // Set again here rather than taken over from DrawMasks, which returns before setting
            // it when nothing is masked.
            SetCamera(data.Camera, data.Width, data.Height);
            foreach (ref readonly var c in data.Scene.Items[from..to])
            {
                // A piece whose bounds cannot be worked out counts as inside and is drawn; without
                // a clip nothing is skipped.
                if (Outside(in c, clip))
                {
                    continue;
                }

                // When AnyMasked is false, DrawMasks has prepared neither shader nor target, so
                // the piece is drawn plainly, whatever its own mask setting.
                var masked = c.MaskInteraction != SpriteMaskInteraction.None && data.AnyMasked;
                if (masked)
                {
                    // Opened and closed around a single piece, so that the mask mode applies to
                    // its vertices alone; each masked piece therefore costs its own batch.
                    BeginMasked(c.MaskInteraction, data.Width, data.Height);
                }

                switch (c.Kind)
                {
                    case DrawKind.Sprite:
                        DrawSprite(in c);
                        break;
                    case DrawKind.Mesh:
                        DrawMesh(in c);
                        break;
                    case DrawKind.Line:
                        DrawLine(in c);
                        break;
                    case DrawKind.Particles:
                        DrawParticles(in c);
                        break;
                }

                if (masked)
                {
                    Raylib.EndShaderMode();
                }
            }
        }
    }

    /// <summary>Draws screen-space pieces (UI or GUI pass) into the bound target (only those that reach into <paramref name="clip"/>, when given).</summary>
    public void DrawScreenList(DrawList list, RectInt? clip = null)
    {
        foreach (ref readonly var c in list.Items)
        {
            if (Outside(in c, clip))
            {
                continue;
            }

            // Only screen-space kinds are handled here and only world kinds in DrawScenePieces; a
            // command in the wrong list is passed over silently.
            switch (c.Kind)
            {
                case DrawKind.Image:
                    DrawImage(in c);
                    break;
                case DrawKind.Text:
                    DrawText(in c);
                    break;
                case DrawKind.GuiTexture:
                    DrawGuiTexture(in c);
                    break;
                case DrawKind.GuiButton:
                    DrawGuiButton(in c);
                    break;
            }
        }
    }

    // World to window pixels (y down) through the camera's part of the window.
    private void SetCamera(Camera cam, int w, int h)
    {
        var view = cam.PixelRect;
        var halfH = cam.orthographicSize;
        // The half width follows from the view's proportions, which makes sx equal k. With
        // orthographicSize 5 and a view of 1600 by 800, halfW is 10 and both scales are 80 pixels
        // per unit.
        var halfW = halfH * view.width / view.height;
        var p = cam.Transform.Position;
        sx = view.width / (2f * halfW);
        ox = view.x - ((p.x - halfW) * sx);
        var k = view.height / (2f * halfH);
        var top = h - view.yMax;
        sy = -k;
        // Puts the upper edge of the camera's area at the top of the view. With the camera at y 0,
        // halfH 5, k 80 and top 0, oy is 400, so world y 5 lands on pixel 0 and world y -5 on
        // pixel 800.
        oy = top + ((p.y + halfH) * k);
        unitPixels = k;
        _ = w;
    }

    private Vector2 ToPixels(Vector2 world) => new((world.X * sx) + ox, (world.Y * sy) + oy);

    private void BeginMasked(SpriteMaskInteraction mode, int w, int h)
    {
        Raylib.BeginShaderMode(maskedShader);
        // rlgl forgets extra textures once a batch is drawn, so the mask is bound anew for each
        // piece, and only after BeginShaderMode, whose flush would drop it.
        Raylib.SetShaderValueTexture(maskedShader, locMaskTexture, maskTarget.Texture);
        Raylib.SetShaderValue(maskedShader, locScreenSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        // The numbers match the branches in MaskedFragment. Anything but VisibleInsideMask is
        // treated as outside, so the caller has to filter out None first.
        Raylib.SetShaderValue(maskedShader, locMaskMode, mode == SpriteMaskInteraction.VisibleInsideMask ? 1 : 2, ShaderUniformDataType.Int);
    }

    private void DrawSprite(in DrawCommand c)
    {
        // A sprite is required here, for mask shapes as well as scene sprites; a command without
        // one throws at the first use below.
        var sprite = c.Sprite!;
        var g = textures.Get(c.Texture);
        // Without a texture the quad is still drawn, as a plain area in the command's colour.
        var tex = g?.Texture ?? textures.White;
        DrawMath.SpriteCorners(sprite, c.LocalToWorld, corners);
        var r = sprite.Rect;
        // The sprite's pixel rectangle becomes a fraction of the texture: X 64 and Width 32 in a
        // texture 256 wide give u0 0.25 and u1 0.375. Here v counts from the top of the picture.
        float u0 = (float)r.X / tex.Width, u1 = (float)(r.X + r.Width) / tex.Width;
        float vTop = (float)r.Y / tex.Height, vBottom = (float)(r.Y + r.Height) / tex.Height;
        // FlippedY textures hold their rows bottom up, so v is mirrored: the picture's top row is
        // then at v 1.
        if (g is { FlippedY: true })
        {
            vTop = 1f - vTop;
            vBottom = 1f - vBottom;
        }

        // Flipping swaps texture coordinates and leaves the corners alone, so the quad keeps its
        // winding and face culling does not drop it.
        if (c.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (c.FlipY)
        {
            (vTop, vBottom) = (vBottom, vTop);
        }

        var col = ToColor(c.Color);
        // Must come before Begin: it flushes the batch if four more vertices do not fit, which
        // keeps the quad from being split.
        Rlgl.CheckRenderBatchLimit(4);
        BeginBatch(DrawMode.Quads, tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // The corners run lower left, lower right, upper right, upper left in the sprite's own
        // space, and the texture coordinates below rely on that order.
        Vertex(ToPixels(corners[0]), u0, vBottom);
        Vertex(ToPixels(corners[1]), u1, vBottom);
        Vertex(ToPixels(corners[2]), u1, vTop);
        Vertex(ToPixels(corners[3]), u0, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Each particle is its sprite, SizeOf(p) world units tall at the sprite's own proportions, turned by its rotation.
    private void DrawParticles(in DrawCommand c)
    {
        var ps = c.Particles!;
        var particles = ps.Particles;
        var g = textures.Get(c.Texture);
        var tex = g?.Texture ?? textures.White;
        // Without a sprite the whole texture is used on a square.
        float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
        var aspect = 1f;
        if (c.Sprite is { } sprite)
        {
            var r = sprite.Rect;
            u0 = (float)r.X / tex.Width;
            u1 = (float)(r.X + r.Width) / tex.Width;
            vTop = (float)r.Y / tex.Height;
            vBottom = (float)(r.Y + r.Height) / tex.Height;
            // Width follows height: a 64 by 32 sprite has aspect 2, so a particle of size 3 is 3
            // units tall and 6 wide. A sprite rectangle of zero height counts as square.
            aspect = r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }

        if (g is { FlippedY: true })
        {
            vTop = 1f - vTop;
            vBottom = 1f - vBottom;
        }

        // All particles go into one batch, so room for four vertices each is requested once, up
        // front.
        Rlgl.CheckRenderBatchLimit(particles.Length * 4);
        BeginBatch(DrawMode.Quads, tex.Id);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = ps.WorldPositionOf(in p);
            var halfH = ps.SizeOf(in p) * 0.5f;
            var halfW = halfH * aspect;
            // Rotation is in degrees and turns counter-clockwise in the world. At 90 degrees ax is
            // (0, halfW) and ay is (-halfH, 0); ToPixels turns y over only afterwards, so the
            // angle needs no sign change.
            var angle = p.Rotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(angle);
            var ax = new Vector2(cos * halfW, sin * halfW);
            var ay = new Vector2(-sin * halfH, cos * halfH);
            var m = new Vector2(centre.x, centre.y);
            var col = ToColor(ps.ColorOf(in p) * c.Color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(ToPixels(m - ax - ay), u0, vBottom);
            Vertex(ToPixels(m + ax - ay), u1, vBottom);
            Vertex(ToPixels(m + ax + ay), u1, vTop);
            Vertex(ToPixels(m - ax + ay), u0, vTop);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawMesh(in DrawCommand c)
    {
        var mesh = c.Mesh!;
        var g = textures.Get(c.Texture);
        var tex = g?.Texture ?? textures.White;
        var flipped = g is { FlippedY: true };
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var uv = mesh.UvSpan;
        // Texture coordinates count only when there is exactly one per vertex; otherwise each
        // vertex uses (0, 0) and the mesh takes its colour from one corner of the texture.
        var hasUv = uv.Length == verts.Length;
        var col = ToColor(c.Color);
        var m = c.LocalToWorld;
        // TriangleSpan holds indices, three to a triangle, and a vertex is emitted for each, so
        // its length is already the vertex count.
        Rlgl.CheckRenderBatchLimit(tris.Length);
        BeginBatch(DrawMode.Triangles, tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (var i = 0; i < tris.Length; i++)
        {
            var idx = tris[i];
            var w = Vector3.Transform(verts[idx], m);
            var t = hasUv ? uv[idx] : default;
            // Mesh v counts from the bottom, unlike the sprite rectangles, so here it is the
            // ordinary textures that need 1 - v and the flipped ones that are used as they are.
            // The transformed Z is dropped; depth plays no part in the drawing.
            Vertex(ToPixels(new Vector2(w.X, w.Y)), t.x, flipped ? t.y : 1f - t.y);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(in DrawCommand c)
    {
        var line = c.Line!;
        var g = textures.Get(c.Texture);
        var tex = g?.Texture ?? textures.White;
        var n = line.positionCount;
        var tint = c.Color;
        // Six vertices for each segment and six for the two wedges at each inner point: 4 points
        // need 3 * 6 + 2 * 6 = 30.
        Rlgl.CheckRenderBatchLimit(((n - 1) * 6) + (Math.Max(0, n - 2) * 6));
        BeginBatch(DrawMode.Triangles, tex.Id);
        var hasPrevious = false;
        var previousNormal = Vector2.Zero;
        // With fewer than two points the loop does not run, which also keeps the divisions by n -
        // 1 away from zero.
        for (var i = 0; i < n - 1; i++)
        {
            // Progress goes by point number, not by distance: 4 points give 0, 1/3, 2/3 and 1
            // however far apart they lie. Width, colour and the texture's u all follow it.
            var t0 = (float)i / (n - 1);
            var t1 = (float)(i + 1) / (n - 1);
            var a3 = line.Point(i);
            var b3 = line.Point(i + 1);
            var a = ToPixels(new Vector2(a3.x, a3.y));
            var b = ToPixels(new Vector2(b3.x, b3.y));
            var d = b - a;
            var len = d.Length();
            // Points that practically coincide give no direction, and dividing by len would blow
            // up. Skipping here leaves previousNormal alone, so the next join connects to the last
            // segment that was drawn.
            if (len < 1e-4f)
            {
                continue;
            }

            // The direction turned a quarter and brought to length 1: d (10, 0) gives (0, 1),
            // which points down on screen.
            var normal = new Vector2(-d.Y, d.X) / len;
            // Half the width in pixels, as the line reaches equally far to both sides: a width of
            // 0.2 at 80 pixels per unit gives 8.
            var wa = (line.startWidth + ((line.endWidth - line.startWidth) * t0)) * unitPixels * 0.5f;
            var wb = (line.startWidth + ((line.endWidth - line.startWidth) * t1)) * unitPixels * 0.5f;
            var ca = ToColor(Rgba.Lerp(line.startColor, line.endColor, t0) * tint);
            var cb = ToColor(Rgba.Lerp(line.startColor, line.endColor, t1) * tint);
            var a0 = a + (normal * wa);
            var a1 = a - (normal * wa);
            var b0 = b + (normal * wb);
            var b1 = b - (normal * wb);

            // Where a thick polyline bends, the two quads leave a wedge open on the outer side:
            // both wedges are filled (a bevel join), the inner one only overlapping the quads.
            if (hasPrevious)
            {
                // The sign tells which way round the quad's first triangle runs; Wedge turns its
                // own triangles to match.
                var facing = Cross(a1 - a0, b1 - a0);
                // wa also fits the end of the previous segment, whose t1 equals this t0 unless a
                // segment was skipped between them.
                Wedge(a, a + (previousNormal * wa), a0, facing, ca, t0);
                Wedge(a, a1, a - (previousNormal * wa), facing, ca, t0);
            }

            hasPrevious = true;
            previousNormal = normal;
            // Two triangles, a0 a1 b1 and a0 b1 b0, share a diagonal and run the same way round.
            // The texture's v goes from 0 to 1 across the width.
            ColoredVertex(a0, ca, t0, 0f);
            ColoredVertex(a1, ca, t0, 1f);
            ColoredVertex(b1, cb, t1, 1f);
            ColoredVertex(a0, ca, t0, 0f);
            ColoredVertex(b1, cb, t1, 1f);
            ColoredVertex(b0, cb, t1, 0f);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawImage(in DrawCommand c)
    {
        var dst = ToRectangle(c.ScreenRect);
        var col = ToColor(c.Color);
        var g = textures.Get(c.Texture);
        // An image with no texture or no sprite becomes a filled rectangle in its colour, whereas
        // DrawGuiTexture draws nothing without a texture.
        if (g is null || c.Sprite is null)
        {
            Raylib.DrawRectangleRec(dst, col);
            return;
        }

        var r = c.Sprite.Rect;
        var src = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (g.FlippedY)
        {
            src = new Rectangle(r.X, g.Texture.Height - r.Y, r.Width, -r.Height);
        }

        Raylib.DrawTexturePro(g.Texture, src, dst, Vector2.Zero, 0f, col);
    }

    private void DrawGuiTexture(in DrawCommand c)
    {
        var g = textures.Get(c.Texture);
        if (g is null)
        {
            return;
        }

        var tex = g.Texture;
        // A negative source height makes raylib turn the picture over, which sets bottom-up
        // textures upright.
        var src = g.FlippedY ? new Rectangle(0, 0, tex.Width, -tex.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
        Raylib.DrawTexturePro(tex, src, ToRectangle(c.ScreenRect), Vector2.Zero, 0f, ToColor(c.Color));
    }

    private void DrawGuiButton(in DrawCommand c)
    {
        var r = ToRectangle(c.ScreenRect);
        var fill = c.Pressed ? new RlColor(70, 90, 120, 235) : new RlColor(95, 120, 160, 225);
        Raylib.DrawRectangleRounded(r, 0.25f, 6, fill);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 6, 2f, new RlColor(40, 50, 70, 255));
        // The label is a copy of the button's command turned into a text command, so it keeps the
        // rectangle, font and alignment. The command's own colour is used for neither fill nor
        // label.
        var label = c with { Kind = DrawKind.Text, Color = Rgba.White };
        DrawText(in label);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            return;
        }

        var font = fonts.Get(c.FontName);
        var size = c.FontSize;
        var spacing = size / 40f;
        // Measured with the same font, size and spacing as the draw call below, since the aligned
        // origin depends on the exact extent.
        var measured = Raylib.MeasureTextEx(font, c.Text, size, spacing);
        var pos = DrawBounds.TextOrigin(c.ScreenRect, new Vec2(measured.X, measured.Y), c.Alignment);
        // The origin goes to a whole pixel; MathF.Round sends halves to the even one, so 10.5
        // becomes 10 and 11.5 becomes 12.
        Raylib.DrawTextEx(font, c.Text, new Vector2(MathF.Round(pos.x), MathF.Round(pos.y)), size, spacing, ToColor(c.Color));
    }

    /// <summary>
    /// Starts vertices of one mode and texture. A texture change opens a new rlgl draw that keeps a
    /// stale mode, and Begin resets the texture when the mode changes; setting the texture on both
    /// sides of Begin gets the right mode and texture every time, and still batches equal runs.
    /// </summary>
    private static void BeginBatch(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        // The coordinate must be set first, as rlgl attaches the current one to the vertex that
        // follows. The colour stays what the last Color4ub made it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Positive or negative depending on the side to which b turns from a, and zero when they are
    /// parallel; the sign gives a triangle's winding.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    // A triangle turned the way the quads are, so that face culling treats it alike.
    private static void Wedge(Vector2 p, Vector2 q, Vector2 r, float facing, RlColor c, float u)
    {
        // Exchanging two corners reverses the winding. Where the line runs straight on, both
        // normals agree and the wedge has no area, so either order will do.
        if ((Cross(q - p, r - p) > 0f) != (facing > 0f))
        {
            (q, r) = (r, q);
        }

        ColoredVertex(p, c, u, 0.5f);
        ColoredVertex(q, c, u, 0f);
        ColoredVertex(r, c, u, 1f);
    }

    private static void ColoredVertex(Vector2 p, RlColor c, float u, float v)
    {
        // Set per vertex, so that the colour blends along a segment whose ends differ.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static RlColor ToColor(Rgba c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping catches values outside 0 to 1 before the cast could wrap them: 0.5 gives 128, 1.2
    /// gives 306 and so 255, and -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    private void EnsureShaders()
    {
        if (shadersMade)
        {
            return;
        }

        // Passing null for the vertex shader selects raylib's default one, which supplies
        // fragTexCoord and fragColor. Loading needs an open window, so it waits for the first
        // frame with masks.
        maskedShader = Raylib.LoadShaderFromMemory(null, MaskedFragment);
        locMaskTexture = Raylib.GetShaderLocation(maskedShader, "maskTexture");
        locScreenSize = Raylib.GetShaderLocation(maskedShader, "screenSize");
        locMaskMode = Raylib.GetShaderLocation(maskedShader, "maskMode");
        maskShapeShader = Raylib.LoadShaderFromMemory(null, MaskShapeFragment);
        locCutoff = Raylib.GetShaderLocation(maskShapeShader, "cutoff");
        shadersMade = true;
    }

    /// <summary>True when the target was made anew (it holds nothing yet).</summary>
    private bool EnsureMaskTarget(int w, int h)
    {
        // Id 0 means that no target exists yet. The size has to match exactly, because the masked
        // shader divides window positions by the frame's size.
        if (maskTarget.Id != 0 && maskTarget.Texture.Width == w && maskTarget.Texture.Height == h)
        {
            return false;
        }

        if (maskTarget.Id != 0)
        {
            // The old target is native memory that the garbage collector does not reclaim, so it
            // is released before the field is overwritten.
            Raylib.UnloadRenderTexture(maskTarget);
        }

        maskTarget = RenderTargets.Load(w, h);
        return true;
    }

    public void Dispose()
    {
        // Clearing the flag here and the target below makes a second Dispose do nothing. The
        // graphics context must still be open at this point, as the unload calls go to it.
        if (shadersMade)
        {
            Raylib.UnloadShader(maskedShader);
            Raylib.UnloadShader(maskShapeShader);
            shadersMade = false;
        }

        if (maskTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(maskTarget);
            maskTarget = default;
        }
    }

}
