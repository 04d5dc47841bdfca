using System;

namespace Toybox.Engine;

/// <summary>
/// Base of everything drawn in the scene. Draw order: material render queue, then sorting layer,
/// then sorting order, then the order renderers were created in.
/// </summary>
public abstract class Renderer : Component, IWorldRegistered
{
    private Material[] sharedMaterials;

    protected Renderer(Material defaultMaterial) => sharedMaterials = new[] { defaultMaterial };

    public int sortingLayerID = SortingLayer.DefaultId;

    public int sortingOrder;

    /// <summary>Order of registration, the last tie-breaker of the draw order.</summary>
    internal long RegistrationOrder { get; private set; }

    /// <summary>Place in <see cref="RenderRegistry.EnabledRenderers"/>, or -1 while not enabled.</summary>
    internal int EnabledIndex { get; set; } = -1;

    public string sortingLayerName
    {
        get => SortingLayer.IdToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToId(value);
    }

    /// <summary>The first shared material.</summary>
    public Material sharedMaterial
    {
        get => sharedMaterials[0];
        set => sharedMaterials = new[] { value ?? throw new ArgumentNullException(nameof(value)) };
    }

    /// <summary>All shared materials (a copy of the array).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length == 0)
            {
                throw new ArgumentException("A renderer needs at least one material.", nameof(value));
            }

            sharedMaterials = (Material[])value.Clone();
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material material
    {
        get
        {
            var m = sharedMaterials[0];
            if (m.Owner != this)
            {
                m = new Material(m) { Owner = this };
                sharedMaterials[0] = m;
            }

            return m;
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            for (var i = 0; i < sharedMaterials.Length; i++)
            {
                if (sharedMaterials[i].Owner != this)
                {
                    sharedMaterials[i] = new Material(sharedMaterials[i]) { Owner = this };
                }
            }

            return (Material[])sharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds WorldBounds { get; }

    protected override void OnCloned(CloneContext context)
    {
        sharedMaterials = (Material[])sharedMaterials.Clone();

        // A copy starts outside its world's lists; it joins them as the original did.
        EnabledIndex = -1;
    }

    void IWorldRegistered.OnRegistered(World world) => RegistrationOrder = world.Rendering.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Rendering.Remove(this);
}
