using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>Everything needed to build one polygon collider later, once a cut has been decided.</summary>
internal sealed class PolygonColliderParametersRepresentation
{
    public List<Vec2[]> paths = new();
    public Vec2 offset;
    public bool isTrigger;
    public PhysicsMaterial2D? sharedMaterial;
    public bool usedByEffector;
    public bool enabled;

    /// <summary>Takes the parameters that every kind of collider has; the paths are left alone.</summary>
    public void CopyParametersFrom(Collider2D origin)
    {
        isTrigger = origin.isTrigger;
        offset = origin.offset;
        sharedMaterial = origin.sharedMaterial;
        usedByEffector = origin.usedByEffector;
        enabled = origin.Enabled;
    }

    public void PasteTo(PolygonCollider2D polygonCollider)
    {
        // The paths were built for this collider alone, so it keeps them rather than copies.
        polygonCollider.TakePaths(paths);

        polygonCollider.isTrigger = isTrigger;
        polygonCollider.offset = offset;
        polygonCollider.sharedMaterial = sharedMaterial;
        polygonCollider.usedByEffector = usedByEffector;
        polygonCollider.Enabled = enabled;
    }
}
