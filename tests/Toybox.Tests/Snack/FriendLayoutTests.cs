/*
 * Plays the first snack up to the feeding at several window shapes and measures the friend and the
 * snack by their opaque pixels. Painted joins the boxes of several renderers in world space, and
 * Opaque finds the box of one sprite by scanning the alpha of its source picture. The test then
 * compares the two boxes with each other and, through the main camera, with the visible area.
 */
using System;
using Toybox.Engine;
using Toybox.Games.Snack;
using Toybox.Puzzle;
using Toybox.Tests.Content;
using Toybox.Tests.Puzzle;

namespace Toybox.Tests.Snack;

/// <summary>
/// The first snack built and finished at window shapes from 1:2 to 21:9: the friend who comes is
/// a good size, whole in the view and clear of the snack (measured by what the pictures paint,
/// not by their transparent margins).
/// </summary>
public sealed class FriendLayoutTests : IDisposable
{
    private readonly TestGame game = new();
    /// <summary>
    /// Scanning a picture pixel by pixel is slow, so each sprite's box is kept. A stored null means
    /// the sprite was scanned and has no opaque pixel, which differs from not being in the
    /// dictionary at all.
    /// </summary>
    private readonly System.Collections.Generic.Dictionary<Sprite, (Vec2, Vec2)?> painted = [];

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(540, 1080)]
    [InlineData(640, 800)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void The_friend_is_a_size_a_child_notices_and_clear_of_the_snack(int width, int height)
    {
        var host = game.Open("Snack", width, height);
        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is PuzzleGameState, 120), "the puzzle was not built");
        host.RunSeconds(1.2f);
        foreach (var key in PuzzlePlayer.Instance!.Current!.namedPiecesPositions.Keys)
        {
            host.DragHome(SceneObject.Find(key)!);
        }

        Assert.True(host.RunUntil(() => GameDirector.Instance!.CurrentGameState is FeedingGameState, 5), "the feeding did not start");
        host.RunSeconds(1f);
        var friends = FriendManager.Instance!;
        var friend = friends.friends[friends.CurrentFriend];
        Assert.True(friend.ActiveSelf);
        var body = Painted(friend.GetComponentsInChildren<SpriteRenderer>());
        var snack = Painted([SceneObject.Find(SnackScene.WholeSnackName)!.GetComponent<SpriteRenderer>()!]);

        // The friend stands to the right of the snack, so its left edge has to lie beyond the
        // snack's right edge; touching already fails.
        Assert.True(body.Min.x > snack.Max.x, $"the friend ({body.Min.x:0.00} to {body.Max.x:0.00}) reaches into the snack (to {snack.Max.x:0.00}) at {width} x {height}");
        var cam = Camera.Main!;
        var view = cam.PixelRect;
        // Pixels per world unit: the orthographic size is half the visible height. A view 1080
        // pixels high at size 5 gives 1080 / 10 = 108, so a friend has to be at least 2.5 units
        // tall to fill the required quarter.
        var unit = view.height / (2f * cam.orthographicSize);
        var tall = (body.Max.y - body.Min.y) * unit;
        Assert.True(tall >= view.height * 0.25f, $"the friend is {tall:0} pixels tall in a view {view.height:0} high at {width} x {height}");
        var right = cam.WorldToScreenPoint(body.Max);
        Assert.True(right.x <= view.x + view.width, $"the friend runs off the right edge at {width} x {height}");
    }

    // The world box around the opaque pixels of the renderers' pictures.
    private Bounds Painted(System.Collections.Generic.IReadOnlyList<SpriteRenderer> parts)
    {
        Assert.NotEmpty(parts);
        // The limits start inside out, so the first corner replaces all four of them. Parts
        // without a sprite or without opaque pixels are skipped and leave the box as it was.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in parts)
        {
            if (r.sprite is not { } sprite || !Opaque(sprite, out var lo, out var hi))
            {
                continue;
            }

            // All four corners are transformed because a part may be rotated or mirrored, and then
            // any of them can become the outermost one.
            foreach (var corner in (Vec3[])[new(lo.x, lo.y, 0f), new(hi.x, lo.y, 0f), new(lo.x, hi.y, 0f), new(hi.x, hi.y, 0f)])
            {
                var w = r.Transform.TransformPoint(corner);
                x0 = MathF.Min(x0, w.x);
                y0 = MathF.Min(y0, w.y);
                x1 = MathF.Max(x1, w.x);
                y1 = MathF.Max(y1, w.y);
            }
        }

        return Toybox.Engine.Bounds.FromMinMax(new Vec3(x0, y0, 0f), new Vec3(x1, y1, 0f));
    }

    // The sprite-local box of its opaque pixels.
    private bool Opaque(Sprite sprite, out Vec2 lo, out Vec2 hi)
    {
        if (!painted.TryGetValue(sprite, out var box))
        {
            var alpha = ContentFiles.PngAlpha(sprite.Texture.SourcePath!);
            var rect = sprite.Rect;
            // The -1 in c1 doubles as the sign that no pixel passed the test below.
            int c0 = int.MaxValue, r0 = int.MaxValue, c1 = -1, r1 = -1;
            for (var y = 0; y < rect.Height; y++)
            {
                for (var x = 0; x < rect.Width; x++)
                {
                    // Alpha of 32 or less counts as transparent, so a faint fringe does not widen
                    // the box.
                    if (alpha[rect.X + x, rect.Y + y] > 32)
                    {
                        c0 = Math.Min(c0, x);
                        c1 = Math.Max(c1, x);
                        r0 = Math.Min(r0, y);
                        r1 = Math.Max(r1, y);
                    }
                }
            }

            var b = sprite.Bounds;
            var size = b.Max - b.Min;
            // Columns run from the left and rows from the top, hence adding to Min.x but
            // subtracting from Max.y; the + 1 takes in the full width of the last pixel. For a 100
            // x 50 picture spanning -1 to 1 and -0.5 to 0.5, opaque columns 10 to 89 give x from
            // -0.8 to 0.8, and rows 5 to 44 give y from -0.4 to 0.4.
            box = c1 < 0 ? null : (new Vec2(b.Min.x + (size.x * c0 / rect.Width), b.Max.y - (size.y * (r1 + 1) / rect.Height)),
                                   new Vec2(b.Min.x + (size.x * (c1 + 1) / rect.Width), b.Max.y - (size.y * r0 / rect.Height)));
            painted[sprite] = box;
        }

        (lo, hi) = box ?? default;
        // When this is false, lo and hi are zero vectors that mean nothing, so callers have to
        // look at the result first.
        return box is not null;
    }
}
