using System;
using System.Collections.Generic;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>
/// Cuts a sprite-drawn or mesh-drawn object, and its 2D colliders, in two along the infinite line
/// through two world points. Either the line divides both the picture and the colliders, or
/// nothing is created or changed.
/// </summary>
public static class SpriteCutter
{
    public const string NullObjectWarning = "SpriteCutter.Cut exceuted with null gameObject!";

    // The origin's colliders while they are cut; nothing else runs meanwhile.
    [ThreadStatic]
    private static List<Collider2D>? colliderScratch;

    private readonly struct SideCutData
    {
        public SideCutData(Mesh cuttedMesh, List<PolygonColliderParametersRepresentation>? cuttedCollidersRepresentations)
        {
            this.cuttedMesh = cuttedMesh;
            this.cuttedCollidersRepresentations = cuttedCollidersRepresentations;
        }

        public readonly Mesh cuttedMesh;
        public readonly List<PolygonColliderParametersRepresentation>? cuttedCollidersRepresentations;
    }

    /// <summary>
    /// The two halves, or null when the line does not divide the picture (and, unless told not to
    /// cut them, the colliders). A sprite-drawn half is finished at the end of this frame; a
    /// mesh-drawn one at once.
    /// </summary>
    public static SpriteCutterOutput? Cut(SpriteCutterInput input, PlatformLog log)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(log);
        var origin = input.sceneObject;
        if (!origin.IsAlive())
        {
            log.Warning(NullObjectWarning);
            return null;
        }

        var transform = origin.Transform;
        var lineStart = (Vec2)transform.InverseTransformPoint(new Vec3(input.lineStart.x, input.lineStart.y, 0f));
        var lineEnd = (Vec2)transform.InverseTransformPoint(new Vec3(input.lineEnd.x, input.lineEnd.y, 0f));

        var spriteRenderer = origin.GetComponent<SpriteRenderer>();
        var meshRenderer = origin.GetComponent<MeshRenderer>();
        if (spriteRenderer is null && !(meshRenderer is not null && origin.GetComponent<MeshFilter>()?.mesh is { } held && held.IsAlive()))
        {
            // Nothing draws the object as a picture or a mesh, so there is nothing to cut.
            log.Warning($"SpriteCutter.Cut: '{origin.Name}' has neither a sprite renderer nor a mesh renderer with a mesh; nothing was cut.");
            return null;
        }

        var meshCut = CutSpriteOrMeshRenderer(lineStart, lineEnd, spriteRenderer, meshRenderer);
        if (meshCut.DidNotCut())
        {
            return null;
        }

        FlatConvexCollidersCutter.CutResult colliderCut;
        if (input.dontCutColliders)
        {
            colliderCut = new FlatConvexCollidersCutter.CutResult();
        }
        else
        {
            var colliders = colliderScratch ??= new List<Collider2D>();
            colliders.Clear();
            origin.GetComponents(colliders);
            try
            {
                colliderCut = CutColliders(lineStart, lineEnd, colliders);
            }
            finally
            {
                colliders.Clear();
            }

            if (colliderCut.DidNotCut())
            {
                return null;
            }
        }

        var firstSide = new SideCutData(meshCut.firstSideMesh!, colliderCut.firstSideColliderRepresentations);
        var secondSide = new SideCutData(meshCut.secondSideMesh!, colliderCut.secondSideColliderRepresentations);

        SpriteCutterObject second;
        switch (input.objectCreationMode)
        {
            case SpriteCutterInput.ObjectCreationMode.CUT_OFF_COPY:
                second = SpriteCutterObject.CreateAsInstantiatedCopyOf(origin, secondSide: true);
                DressNowOrAtEndOfFrame(second, secondSide);
                break;
            default:
                second = SpriteCutterObject.CreateNew(origin, secondSide: true);
                PrepareResultObject(second, spriteRenderer, meshRenderer, secondSide);
                break;
        }

        SpriteCutterObject first;
        if (input.objectCreationMode == SpriteCutterInput.ObjectCreationMode.CUT_INTO_TWO)
        {
            first = SpriteCutterObject.CreateNew(origin, secondSide: false);
            PrepareResultObject(first, spriteRenderer, meshRenderer, firstSide);
        }
        else
        {
            first = SpriteCutterObject.CreateAs(origin);
            DressNowOrAtEndOfFrame(first, firstSide);
        }

        return new SpriteCutterOutput { firstSideObject = first.sceneObject, secondSideObject = second.sceneObject };
    }

    /// <summary>
    /// A half that still carries a sprite renderer can only take a mesh renderer once that one is
    /// gone, at the end of the frame; a mesh-drawn half is dressed at once.
    /// </summary>
    private static void DressNowOrAtEndOfFrame(SpriteCutterObject result, SideCutData cutData)
    {
        var obj = result.sceneObject;
        var spriteRenderer = obj.GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            var look = new RendererParametersRepresentation();
            look.CopyFrom(spriteRenderer);
            SafeSpriteRendererRemoverBehaviour.get.RemoveAndWaitOneFrame(spriteRenderer, () =>
            {
                // An object destroyed before the end of its cut frame has nothing left to dress.
                if (result.sceneObject.IsAlive())
                {
                    PrepareResultObject(result, look, cutData);
                }
            });
        }
        else
        {
            PrepareResultObject(result, null, obj.GetComponent<MeshRenderer>(), cutData);
        }
    }

    private static FlatConvexPolygonMeshCutter.CutResult CutSpriteOrMeshRenderer(Vec2 lineStart, Vec2 lineEnd, SpriteRenderer? spriteRenderer, MeshRenderer? meshRenderer) =>
        FlatConvexPolygonMeshCutter.Cut(lineStart, lineEnd, GetOriginMeshFrom(spriteRenderer, meshRenderer));

    private static Mesh GetOriginMeshFrom(SpriteRenderer? spriteRenderer, MeshRenderer? meshRenderer) =>
        spriteRenderer is not null
            ? SpriteMeshConstructor.ConstructForCutting(spriteRenderer)
            : meshRenderer!.SceneObject.GetComponent<MeshFilter>()!.mesh!;

    private static FlatConvexCollidersCutter.CutResult CutColliders(Vec2 lineStart, Vec2 lineEnd, List<Collider2D> colliders) =>
        FlatConvexCollidersCutter.Cut(lineStart, lineEnd, colliders);

    private static void PrepareResultObject(SpriteCutterObject resultObject, SpriteRenderer? spriteRenderer, MeshRenderer? meshRenderer, SideCutData cutData)
    {
        resultObject.AssignMeshFilter(cutData.cuttedMesh);
        if (spriteRenderer is not null)
        {
            resultObject.AssignMeshRendererFrom(spriteRenderer);
        }
        else
        {
            resultObject.AssignMeshRendererFrom(meshRenderer!);
        }

        if (cutData.cuttedCollidersRepresentations is not null)
        {
            resultObject.BuildCollidersFrom(cutData.cuttedCollidersRepresentations);
        }
    }

    private static void PrepareResultObject(SpriteCutterObject resultObject, RendererParametersRepresentation tempParameters, SideCutData cutData)
    {
        resultObject.AssignMeshFilter(cutData.cuttedMesh);
        resultObject.AssignMeshRendererFrom(tempParameters);
        if (cutData.cuttedCollidersRepresentations is not null)
        {
            resultObject.BuildCollidersFrom(cutData.cuttedCollidersRepresentations);
        }
    }
}
