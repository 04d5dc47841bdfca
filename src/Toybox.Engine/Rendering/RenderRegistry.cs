using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>The renderers and sprite masks of a world, in creation order.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> renderers = new();
    private readonly List<SpriteMask> masks = new();
    private long next;

    public IReadOnlyList<Renderer> Renderers => renderers;

    public IReadOnlyList<SpriteMask> Masks => masks;

    internal long Add(Renderer r)
    {
        renderers.Add(r);
        return next++;
    }

    internal void Remove(Renderer r) => renderers.Remove(r);

    internal void AddMask(SpriteMask m) => masks.Add(m);

    internal void RemoveMask(SpriteMask m) => masks.Remove(m);
}
