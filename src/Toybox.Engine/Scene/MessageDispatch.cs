using System;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Toybox.Engine;

/// <summary>Named messages: a method of that name taking one argument (or none) on a component.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(Component target, string methodName, object? argument)
    {
        var type = target.GetType();
        if (!Cache.TryGetValue((type, methodName), out var method))
        {
            method = Cache.GetOrAdd((type, methodName), Lookup(type, methodName));
        }

        if (method is null)
        {
            return;
        }

        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
            return;
        }

        var wanted = ps[0].ParameterType;
        if (argument is null ? wanted.IsValueType && Nullable.GetUnderlyingType(wanted) is null : !wanted.IsInstanceOfType(argument))
        {
            // A handler of that name for another argument type is not this message's receiver.
            return;
        }

        method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, new[] { argument }, null);
    }

    // Every class between the component's own and Component derives from Component, so its
    // methods are kept too; the analysis cannot follow that through BaseType.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Each base class walked derives from Component, whose annotation keeps its methods.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Each base class walked derives from Component, whose annotation keeps its methods.")]
    private static MethodInfo? Lookup([DynamicallyAccessedMembers(ComponentHooks.Kept)] Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (string.Equals(m.Name, name, StringComparison.Ordinal) && m.GetParameters().Length <= 1)
                {
                    return m;
                }
            }
        }

        return null;
    }
}
