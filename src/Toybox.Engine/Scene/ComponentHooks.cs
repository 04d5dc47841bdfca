using System;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Toybox.Engine;

/// <summary>
/// Which per-frame steps a component class overrides, found once per class, so that the frame loop
/// only visits the components that do something in each step.
/// </summary>
internal sealed class ComponentHooks
{
    /// <summary>
    /// What trimming keeps of every component class (the annotation on <see cref="Component"/>
    /// passes to each class derived from it): its methods, which these lookups and named
    /// messages find by name.
    /// </summary>
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    private ComponentHooks([DynamicallyAccessedMembers(Kept)] Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasGui = Overrides(type, "OnGui");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasGui { get; }

    public static ComponentHooks For([DynamicallyAccessedMembers(Kept)] Type type)
    {
        if (!Cache.TryGetValue(type, out var hooks))
        {
            hooks = Cache.GetOrAdd(type, new ComponentHooks(type));
        }

        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Kept)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
