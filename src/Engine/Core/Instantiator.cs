using System.Collections;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Copies a scene object tree: every object, transform and component; references between members of the tree
/// point into the copy, lists and arrays of objects are copied, everything else is shared as a template shares it.
/// A component that keeps a stored form of its own (<see cref="ISerializationCallbackReceiver"/>) is stored before
/// the copy and loaded in the copy, as saving and loading would, so that what it built from its stored form (an
/// array of records naming objects) is the copy's own.
/// </summary>
static class Instantiator
{
    public static EngineObject Clone(EngineObject original, Transform? parent)
    {
        if (!original) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        var sourceGo = original as GameObject ?? ((Component)original).gameObject;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var stored in sourceGo.GetComponentsInChildren<ISerializationCallbackReceiver>(true)) stored.OnBeforeSerialize();
        var copy = CopyTree(sourceGo, parent, map);
        var newComponents = new List<(Component copy, Component source)>();
        foreach (var (src, dst) in map)
            if (src is Component c && c is not Transform) newComponents.Add(((Component)dst, c));
        foreach (var (dst, src) in newComponents) Remap(dst, map);
        foreach (var (dst, _) in newComponents)
            if (dst is ISerializationCallbackReceiver stored) stored.OnAfterDeserialize();
        foreach (var (dst, src) in newComponents) dst.OnCloned(src);
        if (parent == null) SceneManager.ActiveScene.AddRoot(copy);
        // Awake runs once the whole copy exists, parents first.
        foreach (var (dst, _) in newComponents)
            if (dst is MonoBehaviour mb && !mb.destroyed) EngineLoop.Awaken(mb);
        return original is GameObject ? copy : map[original];
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name, parent?.gameObject.scene ?? SceneManager.ActiveScene, register: false)
        {
            layer = src.layer,
            tag = src.tag,
        };
        if (!src.activeSelf) go.SetActive(false);
        map[src] = go;
        map[src.transform] = go.transform;
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localScale = src.transform.localScale;
        go.transform.localRotation = src.transform.localRotation;
        if (parent != null) go.transform.SetParentInternal(parent);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var clone = c.ShallowCopy();
            go.AttachComponent(clone, awake: false);
            map[c] = clone;
        }
        foreach (var child in src.transform.children.ToArray())
            if (!child.destroyed) CopyTree(child.gameObject, go.transform, map);
        return go;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(MonoBehaviour); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fieldCache[type] = list.ToArray();
        }
    }

    static void Remap(Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            if (f.IsInitOnly && !f.FieldType.IsGenericType) continue;
            var value = f.GetValue(dst);
            switch (value)
            {
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(dst, mapped);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                        copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                    f.SetValue(dst, copy);
                    break;
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()) && array.Rank == 1:
                    // An array of objects (bones) is the copy's own, pointing into the copy as a list does.
                    var own = (Array)array.Clone();
                    for (int i = 0; i < own.Length; i++)
                        if (own.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mappedItem)) own.SetValue(mappedItem, i);
                    f.SetValue(dst, own);
                    break;
            }
        }
    }
}
