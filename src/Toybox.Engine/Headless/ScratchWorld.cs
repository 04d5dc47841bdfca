using System;

namespace Toybox.Engine.Headless;

/// <summary>
/// A world of its own for a moment: headless, without content, failures thrown, its log kept to
/// itself. Work done in it (building something to check it, say) sees nothing of the world that
/// asked for it, and that world is current again afterwards.
/// </summary>
public static class ScratchWorld
{
    /// <summary>Runs <paramref name="work"/> in a fresh scratch world and returns what it returns; the world is gone afterwards.</summary>
    public static T Run<T>(Func<World, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var before = World.Current;
        try
        {
            using var world = new World(new HeadlessPlatform(1280, 800), new WorldOptions
            {
                FindContent = false,
                ThrowOnError = true,
                Log = new PlatformLog { ToStandardError = false },
            });
            return work(world);
        }
        finally
        {
            before?.MakeCurrent();
        }
    }
}
