using Toybox.Engine;

namespace Toybox.Puzzle;

/// <summary>
/// A soft shadow under a mesh-drawn piece while a finger holds it, so the child sees the piece is
/// lifted. The piece keeps its own scale and colour; the shadow is a few dark copies of its
/// picture, offset down and to the right, drawn just under the raised piece and above the rest.
/// </summary>
public sealed class HeldShadow : Component
{
    /// <summary>Name of each shadow layer, a child of the piece.</summary>
    public const string LayerName = "Held Shadow";

    // Three copies, each a little further and a little larger, add up to a shadow with a soft edge.
    private static readonly Vec3[] Offsets = [new(0.10f, -0.14f, 0f), new(0.14f, -0.19f, 0f), new(0.18f, -0.24f, 0f)];
    private static readonly float[] Scales = [1.0f, 1.02f, 1.04f];
    private const float LayerAlpha = 0.12f;

    private SceneObject[]? layers;
    private MeshRenderer[]? layerRenderers;
    private bool shown;

    /// <summary>Whether the shadow is showing (the piece is held).</summary>
    public bool Shown => shown;

    protected override void LateUpdate()
    {
        var drag = GetComponent<Draggable>();
        var held = drag.IsAlive() && drag.fingerId != -1;
        if (held && !shown)
        {
            Show();
        }
        else if (!held && shown)
        {
            Hide();
        }

        if (shown && layerRenderers is not null && GetComponent<MeshRenderer>() is { } piece)
        {
            // The raised piece's queue can change with the drag; the shadow stays just under it.
            var queue = piece.sharedMaterial.RenderQueue - 1;
            for (var i = 0; i < layerRenderers.Length; i++)
            {
                layerRenderers[i].sharedMaterial.RenderQueue = queue;
            }
        }
    }

    private void Show()
    {
        var piece = GetComponent<MeshRenderer>();
        var mesh = GetComponent<MeshFilter>()?.mesh;
        if (piece is null || mesh is null)
        {
            return;
        }

        if (layers is null || layerRenderers is null)
        {
            var bounds = mesh.Bounds;
            var middle = new Vec3((bounds.Min.x + bounds.Max.x) / 2f, (bounds.Min.y + bounds.Max.y) / 2f, 0f);
            layers = new SceneObject[Offsets.Length];
            layerRenderers = new MeshRenderer[Offsets.Length];
            for (var i = 0; i < Offsets.Length; i++)
            {
                var layer = new SceneObject(LayerName);
                layer.Transform.SetParent(Transform, worldPositionStays: false);
                // Each copy grows about the middle of the piece, not about its slot.
                layer.Transform.LocalPosition = Offsets[i] + (middle * (1f - Scales[i]));
                layer.Transform.LocalScale = new Vec3(Scales[i], Scales[i], 1f);
                layer.AddComponent<MeshFilter>().mesh = mesh;
                var r = layer.AddComponent<MeshRenderer>();
                r.sharedMaterial = new Material(piece.sharedMaterial) { Color = new Rgba(0f, 0f, 0f, LayerAlpha) };
                r.sortingLayerID = piece.sortingLayerID;
                r.sortingOrder = piece.sortingOrder;
                layers[i] = layer;
                layerRenderers[i] = r;
            }
        }
        else
        {
            foreach (var layer in layers)
            {
                layer.SetActive(true);
            }
        }

        shown = true;
    }

    private void Hide()
    {
        if (layers is not null)
        {
            foreach (var layer in layers)
            {
                layer.SetActive(false);
            }
        }

        shown = false;
    }
}
