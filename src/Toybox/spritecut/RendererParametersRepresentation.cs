/*
 * Holds a renderer's look between the moment it is read and the moment a mesh renderer takes it
 * on. One of the CopyFrom overloads fills the fields, with CopyCommon doing the part both kinds of
 * renderer share, and PasteTo writes them out. SpriteCutterObject does both in one go, while
 * SpriteCutter captures a sprite renderer first and pastes at the end of the frame, once that
 * renderer is gone.
 */
using System;
using Toybox.Engine;

namespace Toybox.SpriteCut;

/// <summary>The captured look of a renderer, to be pasted onto the mesh renderer of a cut half.</summary>
public sealed class RendererParametersRepresentation
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    public Material[] materials = Array.Empty<Material>();
    public int sortingOrder;
    public int sortingLayerID;
    public int hideFlags;
    public bool enabled;
    public Sprite? sprite;
    public Texture2D? texture;
    public Rgba color;

    public void CopyFrom(SpriteRenderer spriteRenderer)
    {
        ArgumentNullException.ThrowIfNull(spriteRenderer);
        CopyCommon(spriteRenderer);
        sprite = spriteRenderer.sprite;
        texture = spriteRenderer.sprite?.Texture;
        color = spriteRenderer.color;
    }

    public void CopyFrom(MeshRenderer meshRenderer)
    {
        ArgumentNullException.ThrowIfNull(meshRenderer);
        CopyCommon(meshRenderer);
        // An instance filled earlier from a sprite renderer would otherwise keep that sprite.
        sprite = null;
        var material = meshRenderer.material;
        texture = material.GetTexture(Material.MainTexProperty);
        color = material.Color;
    }

    /// <summary>
    /// Materials, sorting and flags first; then the picture and tint on the renderer's own material;
    /// the enabled flag last.
    /// </summary>
    public void PasteTo(MeshRenderer meshRenderer)
    {
        ArgumentNullException.ThrowIfNull(meshRenderer);
        meshRenderer.SharedMaterials = sharedMaterials;
        meshRenderer.materials = materials;
        meshRenderer.sortingOrder = sortingOrder;
        meshRenderer.sortingLayerID = sortingLayerID;
        meshRenderer.hideFlags = hideFlags;
        // Fetched only after the material arrays are assigned, so that texture and colour land on
        // the pasted material.
        var material = meshRenderer.material;
        material.SetTexture(Material.MainTexProperty, texture);
        material.Color = color;
        meshRenderer.Enabled = enabled;
    }

    private void CopyCommon(Renderer renderer)
    {
        sharedMaterials = renderer.SharedMaterials;
        materials = renderer.materials;
        sortingOrder = renderer.sortingOrder;
        sortingLayerID = renderer.sortingLayerID;
        hideFlags = renderer.hideFlags;
        // SpriteCutter copies before RemoveAndWaitOneFrame switches the sprite renderer off; in
        // the other order the half would come out disabled.
        enabled = renderer.Enabled;
    }
}
