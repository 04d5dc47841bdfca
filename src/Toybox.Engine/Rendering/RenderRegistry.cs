using System.Collections.Generic;

namespace Toybox.Engine;

/// <summary>The renderers and sprite masks of a world, in creation order.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Renderer> enabled = new();
    private readonly List<SpriteMask> masks = new();
    private long next;

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>
    /// The renderers that had their enable step and not yet their disable step, in no particular
    /// order: the ones a frame may draw (pooled pieces left inactive are many, and never looked at).
    /// </summary>
    public IReadOnlyList<Renderer> EnabledRenderers => enabled;

    public IReadOnlyList<SpriteMask> Masks => masks;

    internal long Add(Renderer r)
    {
        renderers.Add(r);
        return next++;
    }

    internal void Remove(Renderer r)
    {
        renderers.Remove(r);
        Disabled(r);
    }

    internal void Enabled(Renderer r)
    {
        if (r.EnabledIndex < 0)
        {
            r.EnabledIndex = enabled.Count;
            enabled.Add(r);
        }
    }

    internal void Disabled(Renderer r)
    {
        var i = r.EnabledIndex;
        if (i < 0)
        {
            return;
        }

        var last = enabled[^1];
        enabled[i] = last;
        last.EnabledIndex = i;
        enabled.RemoveAt(enabled.Count - 1);
        r.EnabledIndex = -1;
    }

    internal void AddMask(SpriteMask m) => masks.Add(m);

    internal void RemoveMask(SpriteMask m) => masks.Remove(m);
}
