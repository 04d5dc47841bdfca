using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Scenery;

namespace Toybox.Tests.Scenery;

/// <summary>What every game's hint must do, checked the same way in each game's tests.</summary>
internal static class HintChecks
{
    /// <summary>
    /// From a moment the child could act, with no touch since: nothing shows until the delay,
    /// then the hint is drawn; a tap at <paramref name="tapAt"/> hides it in that very frame and
    /// the wait starts over.
    /// </summary>
    public static void AppearsAfterTheDelayAndATouchHidesIt(HeadlessHost host, IdleHint hint, Vec2 tapAt)
    {
        Assert.True(host.RunUntil(() => hint.IdleSeconds > 0f, 600), "the wait for a hint never started");
        host.RunSeconds(IdleHint.Delay - 0.5f);
        Assert.False(hint.Showing, "a hint came before the delay");
        Assert.False(IsDrawn(host, hint.HandRenderer!), "the hand is drawn before the delay");
        host.RunSeconds(1f);
        Assert.True(hint.Showing, "no hint after the delay");

        // Halfway through its round the hand is fully visible on its way.
        host.RunSeconds(1f);
        Assert.True(hint.Gesture.Hand ? IsDrawn(host, hint.HandRenderer!) : IsDrawn(host, hint.GlowRenderer!), "the hint is not drawn");
        if (hint.Gesture.Carry is { } carried)
        {
            CarriesACopyAlong(host, hint, carried);
        }

        host.QueuePress(tapAt);
        host.Step();
        Assert.False(hint.Showing, "a touch did not hide the hint");
        Assert.False(IsDrawn(host, hint.HandRenderer!));
        Assert.False(IsDrawn(host, hint.GlowRenderer!));
        host.QueueRelease(tapAt);
        host.Step();
        host.RunSeconds(IdleHint.Delay - 0.5f);
        Assert.False(hint.Showing, "the wait did not start again at the touch");
        host.RunSeconds(1f);
        Assert.True(hint.Showing, "no hint after the second wait");

        // A few rounds, then it rests until the next touch: a screen left alone goes still.
        host.RunSeconds(IdleHint.Rounds * IdleHint.Period);
        Assert.False(hint.Showing, "the hint went on past its rounds");
        host.RunSeconds(IdleHint.Delay * 3f);
        Assert.False(hint.Showing, "the hint came back without a touch");
        Assert.False(IsDrawn(host, hint.HandRenderer!));
    }

    /// <summary>
    /// On its way the hand carries a see-through copy of what it drags, moved as far as the hand
    /// has come; the thing itself stays where it waits, and the copy has nothing to touch.
    /// </summary>
    private static void CarriesACopyAlong(HeadlessHost host, IdleHint hint, Renderer carried)
    {
        var hand = ((Component)hint.HandRenderer!).Transform.Position;
        var moved = hand - hint.Gesture.From;
        Assert.True(moved.Magnitude > 0.2f, "the hand has not set off");
        var ghost = hint.GhostRenderer!;
        DrawCommand? copy = null;
        foreach (ref readonly var c in host.World.Drawing.Last.Scene.Items)
        {
            if (c.Source == ghost)
            {
                copy = c;
            }
        }

        Assert.True(copy is { Color.a: > 0.2f and < 1f }, "no see-through copy travels with the hand");
        var c0 = copy!.Value;
        if (carried is MeshRenderer)
        {
            Assert.Same(carried.GetComponent<MeshFilter>()!.mesh, c0.Mesh);
        }
        else
        {
            Assert.Same(((SpriteRenderer)carried).sprite, c0.Sprite);
        }

        var at = new Vec3(c0.LocalToWorld.M41, c0.LocalToWorld.M42, 0f);
        Assert.True(Vec3.Distance(carried.Transform.Position + moved, at) < 1e-3f, $"the copy is at {at}, not {moved} from the thing at {carried.Transform.Position}");
        Assert.True(Vec3.Distance(carried.WorldBounds.Center, hint.Gesture.From) < 1e-3f, "the thing itself moved");
        Assert.Null(ghost.GetComponent<Collider2D>());
    }

    /// <summary>The renderer was drawn in the last frame, visibly.</summary>
    public static bool IsDrawn(HeadlessHost host, Component source)
    {
        foreach (ref readonly var c in host.World.Drawing.Last.Scene.Items)
        {
            if (c.Source == source && c.Color.a > 0f)
            {
                return true;
            }
        }

        foreach (ref readonly var c in host.World.Drawing.Last.Ui.Items)
        {
            if (c.Source == source && c.Color.a > 0f)
            {
                return true;
            }
        }

        return false;
    }
}
