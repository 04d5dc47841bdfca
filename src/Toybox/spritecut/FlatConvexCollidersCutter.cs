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

        for (var c = 0; c < colliders.Count; c++)
        {
            var collider = colliders[c];
            var paths = ColliderPathsCreator.GetPolygonColliderPathsFrom(collider);
            if (paths is null)
            {
                continue;
            }

            foreach (var path in paths)
            {
                var cut = ShapeCutter.CutShapeIntoTwo(lineStart, lineEnd, path);
                if (cut.firstSidePoints.Length > 0)
                {
                    result.firstSideColliderRepresentations.Add(Represent(collider, cut.firstSidePoints));
                }

                if (cut.secondSidePoints.Length > 0)
                {
                    result.secondSideColliderRepresentations.Add(Represent(collider, cut.secondSidePoints));
                }
            }
        }

        return result;
    }

    private static PolygonColliderParametersRepresentation Represent(Collider2D origin, Vec2[] path)
    {
        var r = new PolygonColliderParametersRepresentation();
        r.CopyParametersFrom(origin);
        r.paths.Add(path);
        return r;
    }
}
