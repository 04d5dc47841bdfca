using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Toybox.Engine;

/// <summary>
/// Which per-frame steps a component class overrides, found once per class, so that the frame loop
/// only visits the components that do something in each step.
/// </summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    private ComponentHooks(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasGui = Overrides(type, "OnGui");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasGui { get; }

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
