using System.Collections;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Helpers;

/// <summary>
/// List and dictionary operations that tolerate absent collections, elements and predicates. Equality of elements
/// is the element type's own. ("None" checks on value-type elements are always false.) Where a collection type has
/// an instance method of the same name (<c>List.ForEach</c>, <c>List.Find</c>), C# picks that one: call these as
/// <c>CollectionExtension.ForEach(list, act)</c> for their guards.
/// </summary>
public static class CollectionExtension
{
    public static bool IsNullOrEmpty<T>(this IList<T>? list) => list == null || list.Count == 0;
    public static bool IsNullOrEmpty(this IList? list) => list == null || list.Count == 0;

    /// <summary>The first element that matches, with its 0-based position; none and −1 when nothing matches.</summary>
    public static T? Find<T>(this IEnumerable<T>? seq, Func<T, bool>? predicate, out int idx)
    {
        idx = -1;
        if (seq == null || predicate == null) return default;
        int i = 0;
        foreach (var e in seq)
        {
            if (predicate(e)) { idx = i; return e; }
            i++;
        }
        return default;
    }

    public static T? Find<T>(this IEnumerable<T>? seq, Func<T, bool>? predicate) => seq.Find(predicate, out _);

    /// <summary><paramref name="action"/> of the first match, also when there is none.</summary>
    public static R Find<T, R>(this IEnumerable<T>? seq, Func<T, bool>? predicate, Func<T?, R> action) => action(seq.Find(predicate));

    public static int FindElementIdx<T>(this IEnumerable<T>? seq, Func<T, bool>? predicate)
    {
        seq.Find(predicate, out int idx);
        return idx;
    }

    /// <summary>A new list of the elements; none gives an empty list. (Not an extension: it would hide LINQ's.)</summary>
    public static List<T> ToList<T>(IEnumerable<T>? seq) => seq == null ? new List<T>() : new List<T>(seq);

    public static List<R> GetNewList<T, R>(this IEnumerable<T> list, Func<T, R> func)
    {
        var result = new List<R>();
        foreach (var e in list) result.Add(func(e));
        return result;
    }

    /// <summary>Overwrites the first match with <paramref name="t"/>; false when nothing matches.</summary>
    public static bool Replace<T>(this IList<T>? list, Func<T, bool>? predicate, T t)
    {
        if (predicate == null || list == null || list.Count == 0) return false;
        list.Find(predicate, out int idx);
        if (idx < 0) return false;
        list[idx] = t;
        return true;
    }

    /// <summary>Replaces the first match, or appends <paramref name="t"/> when nothing matches; nothing for a none element.</summary>
    public static void ReplaceOrAdd<T>(this IList<T>? list, Func<T, bool>? predicate, T t)
    {
        if (t == null || list == null) return;
        if (!list.Replace(predicate, t)) list.Add(t);
    }

    public static bool RemoveItem<T>(this IList<T>? list, T t)
    {
        if (t == null || list.IsNullOrEmpty()) return false;
        return list!.Remove(t);
    }

    /// <summary>Removes the first element equal to the first match.</summary>
    public static bool Remove<T>(this IList<T>? list, Func<T, bool>? predicate)
    {
        var found = list.Find(predicate, out int idx);
        if (idx < 0) return false;
        list!.Remove(found!);
        return true;
    }

    public static void AddIfNotExist<T>(this IList<T>? list, T t)
    {
        if (list == null || t == null || list.Contains(t)) return;
        list.Add(t);
    }

    /// <summary>Calls <paramref name="act"/> on each element; an exception is logged and the loop goes on.</summary>
    public static void ForEach<T>(this IEnumerable<T>? seq, Action<T>? act)
    {
        if (seq == null) return;
        foreach (var e in seq) GameUtil.SafeRun(act, e);
    }

    /// <summary>Calls <paramref name="act"/> with each element and its position; an exception ends the loop and
    /// reaches the caller.</summary>
    public static void ForEachI<T>(this IEnumerable<T>? seq, Action<T, int>? act)
    {
        if (seq == null || act == null) return;
        int i = 0;
        foreach (var e in seq) ClassExtension.SafeRun(act, e, i++);
    }

    /// <summary>Puts (<paramref name="key"/>, <paramref name="val"/>) in place of the key's entry; answers the value it replaced.</summary>
    public static V? Replace<K, V>(this IDictionary<K, V>? dict, K key, V val)
    {
        if (dict == null) return default;
        dict.Remove(key, out var old);
        dict.Add(key, val);
        return old;
    }

    /// <summary>The stored value that is not none; otherwise one made by <paramref name="createFunc"/> and stored
    /// (replacing a stored none), or none without it.</summary>
    public static V? CreateIfNotExist<K, V>(this IDictionary<K, V?>? dict, K key, Func<V>? createFunc = null)
    {
        if (dict == null || key == null) return default;
        if (dict.TryGetValue(key, out var v) && v != null) return v;
        if (createFunc == null) return default;
        var made = createFunc();
        dict[key] = made;
        return made;
    }

    /// <summary>A new collection of the same type holding the same elements (not copies).</summary>
    public static C? ShallowCopyCollection<C>(this C? collection) where C : class, IEnumerable
    {
        if (collection == null) return null;
        var type = collection.GetType();
        var copy = (C)Activator.CreateInstance(type)!;
        if (copy is IList list)
        {
            foreach (var e in collection) list.Add(e);
            return copy;
        }
        var add = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))?.GetMethod("Add")
                  ?? throw new ArgumentException($"{type.Name} is not a collection that elements can be added to");
        foreach (var e in collection) add.Invoke(copy, [e]);
        return copy;
    }

    public static bool TryGetLength<T>(this IList<T>? list, out int length)
    {
        length = list?.Count ?? 0;
        return list != null;
    }

    /// <summary>The element at <paramref name="index"/>; a negative index is an error.</summary>
    public static bool TryGetValue<T>(this IList<T>? list, int index, out T? value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        value = default;
        if (list.IsNullOrEmpty() || index >= list!.Count) return false;
        value = list[index];
        return true;
    }
}

/// <summary>Dictionary and list walks that skip absent values.</summary>
public static class CollectionHelper
{
    public static bool GetOrCreateValue_Dictionary<K, V>(IDictionary<K, V?>? dict, K key, out V? value, Func<K, V>? createFunc = null)
    {
        value = default;
        if (dict == null) return false;
        if (dict.TryGetValue(key, out value) && value != null) return true;
        if (createFunc == null) return false;
        value = createFunc(key);
        dict[key] = value;
        return true;
    }

    /// <summary>Visits the elements by position, reading the count before each step, skips none elements and stops at
    /// the first call that answers false.</summary>
    public static void TravelAllElemntWithoutNull<T>(IList<T>? list, Func<T, bool>? func)
    {
        if (list == null || func == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null) continue;
            if (!func(e)) return;
        }
    }
}

/// <summary>Guarded calls: the same guards as <see cref="GameUtil.SafeRun(Action?, Action{Exception}?)"/>.</summary>
public static class ClassExtension
{
    public static void SafeRun(this Action? act, Action<Exception>? onError = null) => GameUtil.SafeRun(act, onError);
    public static void SafeRun<T>(this Action<T>? act, T param, Action<Exception>? onError = null) => GameUtil.SafeRun(act, param, onError);

    /// <summary>Calls <paramref name="act"/> when given; catches nothing.</summary>
    public static void SafeRun<T, R>(this Action<T, R>? act, T t, R r) => act?.Invoke(t, r);
}
