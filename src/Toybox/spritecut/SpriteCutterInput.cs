using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>A request to cut one object along the infinite line through two world points.</summary>
public sealed class SpriteCutterInput
{
    /// <summary>What becomes of the input object and where the halves come from.</summary>
    public enum ObjectCreationMode
    {
        /// <summary>The input object becomes the first half; a new object is the second.</summary>
        CUT_OFF_NEW = 0,

        /// <summary>The input object becomes the first half; a clone of it becomes the second.</summary>
        CUT_OFF_COPY = 1,

        /// <summary>Two new objects are the halves; the input object is left as it was.</summary>
        CUT_INTO_TWO = 2,
    }

    public Vec2 lineStart = Vec2.Zero;
    public Vec2 lineEnd = Vec2.Zero;
    public SceneObject? sceneObject;

    /// <summary>When set, colliders are neither cut nor required, and the halves' colliders are left alone.</summary>
    public bool dontCutColliders;

    public ObjectCreationMode objectCreationMode = ObjectCreationMode.CUT_OFF_NEW;
}

/// <summary>The two halves of a cut: the first below the line (in the object's frame), the second on or above it.</summary>
public sealed class SpriteCutterOutput
{
    public SceneObject? firstSideObject;
    public SceneObject? secondSideObject;
}
