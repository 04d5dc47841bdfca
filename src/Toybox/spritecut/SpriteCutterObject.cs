using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>One result object of a cut, and how it is made and dressed as a mesh-drawn half.</summary>
internal sealed class SpriteCutterObject
{
    private const string FirstSideSuffix = "_firstSide";
    public const string SecondSideSuffix = "_secondSide";

    // Only filled and emptied within BuildCollidersFrom, which runs no code of other components meanwhile.
    [ThreadStatic]
    private static List<Collider2D>? colliderScratch;

    private SpriteCutterObject(SceneObject sceneObject) => this.sceneObject = sceneObject;

    public SceneObject sceneObject { get; set; }

    /// <summary>The origin itself becomes the half.</summary>
    public static SpriteCutterObject CreateAs(SceneObject origin) => new(origin);

    /// <summary>A fresh root object with the origin's flags and placement, and no components.</summary>
    public static SpriteCutterObject CreateNew(SceneObject origin, bool secondSide)
    {
        var result = new SpriteCutterObject(new SceneObject(origin.Name + Suffix(secondSide)));
        result.CopyObjectParametersFrom(origin);
        result.CopyTransformFrom(origin.Transform);
        return result;
    }

    /// <summary>A clone of the origin with all its components and children, where the origin is in the world.</summary>
    public static SpriteCutterObject CreateAsInstantiatedCopyOf(SceneObject origin, bool secondSide)
    {
        var clone = SceneObject.Instantiate(origin, origin.Transform.Position, origin.Transform.Rotation);
        clone.Name = origin.Name + Suffix(secondSide);
        return new SpriteCutterObject(clone);
    }

    private static string Suffix(bool secondSide) => secondSide ? SecondSideSuffix : FirstSideSuffix;

    public void CopyObjectParametersFrom(SceneObject other)
    {
        sceneObject.IsStatic = other.IsStatic;
        sceneObject.Layer = other.Layer;
        sceneObject.Tag = other.Tag;
    }

    public void CopyTransformFrom(Transform transform)
    {
        sceneObject.Transform.Position = transform.Position;
        sceneObject.Transform.Rotation = transform.Rotation;
        sceneObject.Transform.LocalScale = transform.LocalScale;
    }

    public void AssignMeshFilter(Mesh mesh)
    {
        var filter = sceneObject.GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        filter.mesh = mesh;
    }

    public void AssignMeshRendererFrom(SpriteRenderer spriteRenderer)
    {
        var look = new RendererParametersRepresentation();
        look.CopyFrom(spriteRenderer);
        AssignMeshRendererFrom(look);
    }

    public void AssignMeshRendererFrom(MeshRenderer meshRenderer)
    {
        var look = new RendererParametersRepresentation();
        look.CopyFrom(meshRenderer);
        AssignMeshRendererFrom(look);
    }

    public void AssignMeshRendererFrom(RendererParametersRepresentation tempParameters)
    {
        var renderer = sceneObject.GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        tempParameters.PasteTo(renderer);
    }

    /// <summary>Replaces every 2D collider (the old ones go at the end of the frame) by one polygon collider per description.</summary>
    public void BuildCollidersFrom(List<PolygonColliderParametersRepresentation> representations)
    {
        var old = colliderScratch ??= new List<Collider2D>();
        old.Clear();
        sceneObject.GetComponents(old);
        for (var i = 0; i < old.Count; i++)
        {
            SceneObject.Destroy(old[i]);
        }

        old.Clear();
        foreach (var representation in representations)
        {
            var polygon = sceneObject.AddComponent<PolygonCollider2D>();
            representation.PasteTo(polygon);
        }
    }
}
