using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>
/// Cuts every outline of a set of 2D colliders along a line and describes, for each side, the
/// single-path polygon colliders to build. Nothing is attached to any object here.
/// </summary>
internal static class FlatConvexCollidersCutter
{
    // Outlines up to this many points are written on the stack.
    private const int MaxStackOutline = 256;

    public sealed class CutResult
    {
        /// <summary>Colliders for the part below the line; null when colliders are not being cut.</summary>
        public List<PolygonColliderParametersRepresentation>? firstSideColliderRepresentations;

        /// <summary>Colliders for the part on or above the line; null when colliders are not being cut.</summary>
        public List<PolygonColliderParametersRepresentation>? secondSideColliderRepresentations;

        public bool DidNotCut() =>
            firstSideColliderRepresentations is not { Count: > 0 } || secondSideColliderRepresentations is not { Count: > 0 };
    }

    public static CutResult Cut(Vec2 lineStart, Vec2 lineEnd, IReadOnlyList<Collider2D> colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        var result = new CutResult
        {
            firstSideColliderRepresentations = new List<PolygonColliderParametersRepresentation>(),
            secondSideColliderRepresentations = new List<PolygonColliderParametersRepresentation>(),
        };

        // The outlines are those of ColliderPathsCreator, read in place or written into a scratch buffer.
        for (var c = 0; c < colliders.Count; c++)
        {
            CutCollider(lineStart, lineEnd, colliders[c], result);
        }

        return result;
    }

    private static void CutCollider(Vec2 lineStart, Vec2 lineEnd, Collider2D collider, CutResult result)
    {
        ArgumentNullException.ThrowIfNull(collider);
        switch (collider)
        {
            case PolygonCollider2D polygon:
                for (var i = 0; i < polygon.pathCount; i++)
                {
                    CutPath(lineStart, lineEnd, collider, polygon.PathSpan(i), result);
                }

                break;
            case EdgeCollider2D:
                break;
            case CircleCollider2D circle:
                var n = ColliderPathsCreator.CirclePointCount;
                Span<Vec2> circlePath = n <= MaxStackOutline ? stackalloc Vec2[n] : new Vec2[n];
                ColliderPathsCreator.WriteCirclePath(circle, circlePath);
                CutPath(lineStart, lineEnd, collider, circlePath, result);
                break;
            case BoxCollider2D box:
                Span<Vec2> boxPath = stackalloc Vec2[4];
                ColliderPathsCreator.WriteBoxPath(box, boxPath);
                CutPath(lineStart, lineEnd, collider, boxPath, result);
                break;
            default:
                throw new InvalidOperationException(ColliderPathsCreator.UnrecognizedColliderMessage + collider.SceneObject.Name);
        }
    }

    private static void CutPath(Vec2 lineStart, Vec2 lineEnd, Collider2D collider, ReadOnlySpan<Vec2> path, CutResult result)
    {
        var cut = ShapeCutter.CutShapeIntoTwo(lineStart, lineEnd, path);
        if (cut.firstSidePoints.Length > 0)
        {
            result.firstSideColliderRepresentations!.Add(Represent(collider, cut.firstSidePoints));
        }

        if (cut.secondSidePoints.Length > 0)
        {
            result.secondSideColliderRepresentations!.Add(Represent(collider, cut.secondSidePoints));
        }
    }

    private static PolygonColliderParametersRepresentation Represent(Collider2D origin, Vec2[] path)
    {
        var r = new PolygonColliderParametersRepresentation();
        r.CopyParametersFrom(origin);
        r.paths.Add(path);
        return r;
    }
}
