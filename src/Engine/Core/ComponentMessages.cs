using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Messages sent by name to the components of a scene object: each component whose type has a public instance method
/// of that name taking one parameter that accepts the value gets a call. Methods of the engine's own base classes
/// (component, behaviour, the life-cycle steps) never answer a message, so a name read from data reaches nothing else;
/// a name no component answers does nothing. A failing receiver is logged and the others still get the message.
/// </summary>
public static class ComponentMessages
{
    static readonly ConcurrentDictionary<(Type component, string name, Type? value), MethodInfo[]> receivers = new();

    /// <summary>Sends the message to every component of the object that answers it; answers how many were called.</summary>
    public static int Send(GameObject go, string methodName, object? value)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (string.IsNullOrEmpty(methodName) || go.destroyed) return 0;
        int called = 0;
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            foreach (var m in Receivers(c.GetType(), methodName, value?.GetType()))
            {
                called++;
                try { m.Invoke(c, [value]); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
            }
        }
        return called;
    }

    static MethodInfo[] Receivers(Type type, string name, Type? valueType) => receivers.GetOrAdd((type, name, valueType), static key =>
    {
        var found = new List<MethodInfo>();
        foreach (var m in key.component.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != key.name || m.IsSpecialName || m.IsGenericMethodDefinition || IsEngineBase(m.DeclaringType)) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1 || ps[0].ParameterType.IsByRef) continue;
            var p = ps[0].ParameterType;
            bool fits = key.value == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsAssignableFrom(key.value);
            if (fits) found.Add(m);
        }
        return found.ToArray();
    });

    static bool IsEngineBase(Type? t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(MonoBehaviour);
}
