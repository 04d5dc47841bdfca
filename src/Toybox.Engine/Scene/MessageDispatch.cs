using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Toybox.Engine;

/// <summary>Named messages: a method of that name taking one argument (or none) on a component.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(Component target, string methodName, object? argument)
    {
        var method = Cache.GetOrAdd((target.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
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

    private static MethodInfo? Lookup(Type type, string name)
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
