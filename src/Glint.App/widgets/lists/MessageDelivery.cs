using System.Collections.Concurrent;
using System.Reflection;
using Glint.Engine;

namespace Glint.App.Widgets.Lists;

/// <summary>
/// Delivers a message by name to the components of an object that have an operation of that name, taking no
/// argument or one the argument fits. Gesture widgets tell their owners this way, so an owner only needs a
/// method called "OnSlide" or "OnClick".
/// </summary>
public static class MessageDelivery
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    /// <summary>Sends <paramref name="message"/> to every component of <paramref name="target"/> that handles it; returns how many did.</summary>
    public static int Send(GameObject? target, string message, object? argument = null)
    {
        if (target is null || target.IsDestroyed) return 0;
        int delivered = 0;
        foreach (var component in target.GetComponents<Component>())
        {
            if (component.IsDestroyed) continue;
            var method = Methods.GetOrAdd((component.GetType(), message, argument?.GetType()), Lookup);
            if (method is null) continue;
            delivered++;
            try { method.Invoke(component, method.GetParameters().Length == 0 ? null : new[] { argument }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
        }
        return delivered;
    }

    private static MethodInfo? Lookup((Type type, string name, Type? argument) key)
    {
        MethodInfo? none = null;
        for (var t = key.type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && (key.argument is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null
                                                            : ps[0].ParameterType.IsAssignableFrom(key.argument)))
                    return m;
                if (ps.Length == 0) none ??= m;
            }
        }
        return none;
    }
}
