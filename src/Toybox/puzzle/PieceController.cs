/*
 * Runs a puzzle piece from its first appearance to its final placement. Start adds the drag and
 * shadow components, draws a number from the counter on the scene's PuzzlePlayer, and starts a
 * routine that waits by that number, grows the piece from nothing and then widens its collider.
 * OnDrop judges a release by the distance to the origin: a hit fixes the piece there with an
 * effect, a miss starts a second routine that moves it back. Both routines advance frame by frame,
 * keeping their smoothing speed in fields, and other code follows along through the PieceAppeared
 * and PieceDropped events.
 */
using System.Collections;
using System.Collections.Generic;
using Toybox.Core;
using Toybox.Effects;
using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// Drives one placed piece: it pops into view after its turn, gets an enlarged touch area, and
/// when dropped either snaps into its slot (the world origin, where every piece was cut) or
/// glides back to where its drag began.
/// </summary>
public sealed class PieceController : Component
{
    public const string DropEffectKey = "piece_dropped";

    private const float AppearInterval = 0.1f;
    private const float GrowSmoothTime = 0.1f;
    /// <summary>
    /// Smoothing slows as it nears its target, so growth counts as done here and the scale is then
    /// set to exactly 1.
    /// </summary>
    private const float GrowDoneAt = 0.99f;
    private const float TouchAreaScale = 1.35f;
    /// <summary>
    /// The limit itself is a miss: a piece at (1, 1, 0) is about 1.41 away and snaps, one at (2, 0,
    /// 0) glides back.
    /// </summary>
    internal const float SnapDistance = 2.0f;
    private const float MoveBackSmoothTime = 0.1f;
    private const float MoveBackDoneWithin = 0.1f;
    private const float EffectLifetime = 3f;

    public Vec3 moveVelocity;

    public float scaleVelocity;

    /// <summary>The "OnDrop" message of the drag: <paramref name="dragStartPosition"/> is where the piece was when the drag began.</summary>
    public void OnDrop(Vec3 dragStartPosition)
    {
        bool correct;
        if (Transform.Position.Magnitude < SnapDistance)
        {
            Transform.Position = Vec3.Zero;
            DropSuccessVFX();
            // Without its drag component and collider, a placed piece can no longer be picked up.
            SceneObject.Destroy(GetComponent<DraggableMesh>());
            SceneObject.Destroy(GetComponent<PolygonCollider2D>());
            correct = true;
        }
        else
        {
            StartRoutine(MoveBack(dragStartPosition));
            correct = false;
        }

        // Raised for both outcomes. After a miss the glide has only started, so listeners should
        // not take the piece's position as its resting place.
        Events.Raise(new PieceDropped(this, correct));
    }

    protected override void Start()
    {
        SceneObject.AddComponent<DraggableMesh>();
        SceneObject.AddComponent<HeldShadow>();
        var player = PuzzlePlayer.Instance ?? throw new System.InvalidOperationException("A puzzle piece needs a PuzzlePlayer in the scene.");
        var index = player.PiecesList.Increment();
        StartRoutine(Appear(index));
    }

    private IEnumerator Appear(int index)
    {
        CleanupColliders();
        Transform.LocalScale = Vec3.Zero;
        // Staggers the pieces: number 3 waits 0.3 seconds at scale zero before it grows.
        yield return new WaitForSeconds(index * AppearInterval);
        Events.Raise(new PieceAppeared());
        while (Transform.LocalScale.x < GrowDoneAt)
        {
            var s = SmoothDamp.Step(Transform.LocalScale.x, 1f, ref scaleVelocity, GrowSmoothTime, World.Time.DeltaTime);
            Transform.LocalScale = new Vec3(s, s, s);
            yield return Wait.EndOfFrame;
        }

        Transform.LocalScale = Vec3.One;
        UpdateColliderForTouch();
    }

    private IEnumerator MoveBack(Vec3 target)
    {
        while (Vec3.Distance(target, Transform.Position) > MoveBackDoneWithin)
        {
            Transform.Position = SmoothDamp.Step(Transform.Position, target, ref moveVelocity, MoveBackSmoothTime, World.Time.DeltaTime);
            yield return null;
        }

        Transform.Position = target;
    }

    private void DropSuccessVFX()
    {
        // A missing library or effect also skips the vibration below.
        var library = VFX.Library;
        if (library is null || !library.TryGetValue(DropEffectKey, out var template))
        {
            return;
        }

        // With no input position recorded, the effect appears at the world origin.
        var effect = SceneObject.Instantiate(template, Draggable.latestWorldInputPosition.GetValueOrDefault(), Quat.Identity);
        SceneObject.Destroy(effect, EffectLifetime);

        if (Toybox.Shell.SettingsUI.vibrate)
        {
            Handheld.Vibrate(World);
        }
    }

    /// <summary>
    /// Removes disabled colliders before the piece grows, so that the lookup in
    /// UpdateColliderForTouch does not pick one of them.
    /// </summary>
    private void CleanupColliders()
    {
        var colliders = new List<Collider2D>();
        SceneObject.GetComponents(colliders);
        foreach (var c in colliders)
        {
            if (!c.Enabled)
            {
                SceneObject.Destroy(c);
            }
        }
    }

    /// <summary>
    /// Must run once per piece, since it scales the current outline: a second call would give 1.35
    /// × 1.35, about 1.82 times the size. Only the first outline is widened.
    /// </summary>
    private void UpdateColliderForTouch()
    {
        var collider = GetComponent<PolygonCollider2D>();
        if (collider is null || collider.pathCount == 0)
        {
            return;
        }

        var outline = collider.GetPath(0);
        var centroid = Utils.GetCentroid(outline);
        collider.SetPath(0, Utils.ScalePolygon(outline, TouchAreaScale, centroid));
    }
}
