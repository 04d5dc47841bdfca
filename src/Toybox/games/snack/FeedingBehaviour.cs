using System.Collections;
using Toybox.Core;
using Toybox.Engine;
using Toybox.Puzzle;

namespace Toybox.Games.Snack;

/// <summary>
/// Makes the finished snack draggable: let go on the friend's mouth it flies in and shrinks,
/// let go anywhere else it slides back to where the drag began.
/// </summary>
public sealed class FeedingBehaviour : Component, ITriggerHandler2D
{
    public const float MoveBackSmoothTime = 0.1f;
    public const float GoToMouthSmoothTime = 0.2f;
    public const float ArrivedWithin = 0.1f;
    public const float FinalScale = 0.4f;

    // The flight aims the centre of the snack's picture a little past the mouth, so the bite
    // lands in the mouth rather than at the snack's pivot.
    public const float OffsetFactor = 1.5f;

    private bool feeding;

    private Vec3 velocityM;

    private Vec3 velocityS;

    private DraggableSprite? drag;

    // The glide or flight under way: a child may catch the snack again before it ends.
    private Routine? moving;

    /// <summary>Whether another collider touched the snack last (one leaving clears it, whatever still overlaps).</summary>
    public bool Feeding => feeding;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => feeding = true;

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) => feeding = false;

    /// <summary>The "OnDrop" message of the drag: <paramref name="originalPosition"/> is where the snack was when the drag began.</summary>
    public void OnDrop(Vec3 originalPosition)
    {
        StopRoutine(moving);
        moving = StartRoutine(feeding ? GoToMouthAndShrink() : MoveBack(originalPosition));
        Events.Raise(new SnackDropped(feeding));
    }

    /// <summary>Where the flight to <paramref name="mouth"/> ends for a snack whose picture's centre sits <paramref name="offset"/> from its position.</summary>
    public static Vec3 MouthTarget(Vec3 mouth, Vec3 offset) => mouth - (offset * (FinalScale * OffsetFactor));

    protected override void OnEnable() => drag = SceneObject.AddComponent<DraggableSprite>();

    protected override void OnDisable() => SceneObject.Destroy(GetComponent<DraggableSprite>());

    private IEnumerator MoveBack(Vec3 originalPosition)
    {
        while (Vec3.Distance(originalPosition, Transform.Position) > ArrivedWithin)
        {
            // Caught again on its way back: the finger has it now.
            if (drag is { fingerId: not -1 })
            {
                yield break;
            }

            Transform.Position = SmoothDamp.Step(Transform.Position, originalPosition, ref velocityM, MoveBackSmoothTime, World.Time.DeltaTime);
            yield return null;
        }

        Transform.Position = originalPosition;
    }

    private IEnumerator GoToMouthAndShrink()
    {
        // The friend has begun to chew: a snack taken back out of the flight would be eaten where
        // the child left it and stay draggable into the next puzzle.
        SceneObject.Destroy(drag);
        drag = null;
        var mouth = FriendManager.Instance is { } friends ? friends.GetMouthPosition() : Vec3.Zero;
        var offset = GetComponent<SpriteRenderer>() is { } renderer ? renderer.WorldBounds.Center - Transform.Position : Vec3.Zero;
        var target = MouthTarget(mouth, offset);
        var final = new Vec3(FinalScale, FinalScale, FinalScale);
        while (Vec3.Distance(Transform.Position, target) > ArrivedWithin)
        {
            Transform.Position = SmoothDamp.Step(Transform.Position, target, ref velocityM, GoToMouthSmoothTime, World.Time.DeltaTime);
            Transform.LocalScale = SmoothDamp.Step(Transform.LocalScale, final, ref velocityS, GoToMouthSmoothTime, World.Time.DeltaTime);
            yield return Wait.EndOfFrame;
        }

        Transform.Position = target;
        Transform.LocalScale = final;
        SceneObject.Destroy(this);
    }
}
