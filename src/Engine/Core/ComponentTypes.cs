using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// The run's component types by name, so that a layer can add a component of an assembly it does not reference
/// (the launcher adds the script host of the game assembly it loaded this way).
/// </summary>
public static class ComponentTypes
{
    static ConcurrentDictionary<string, Type> byName => EngineRun.Current.ComponentTypes;

    /// <summary>Registers every concrete component type of an assembly under its simple and its full name.</summary>
    public static void Register(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var byName = ComponentTypes.byName;
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            byName[t.Name] = t;
            if (t.FullName != null) byName[t.FullName] = t;
        }
    }

    public static void Register(Type type)
    {
        byName[type.Name] = type;
        if (type.FullName != null) byName[type.FullName] = type;
    }

    public static void Unregister(Type type)
    {
        byName.TryRemove(type.Name, out _);
        if (type.FullName != null) byName.TryRemove(type.FullName, out _);
    }

    public static Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;
}
