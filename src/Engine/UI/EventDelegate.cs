using Engine.Core;

namespace Engine.UI;

/// <summary>Handler lists of the widgets (click, change, submit...): add to, set (replace all), remove, empty, run.</summary>
public static class EventDelegate
{
    /// <summary>Adds a handler unless the list already has it.</summary>
    public static void Add(List<Action> list, Action handler)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (handler != null && !list.Contains(handler)) list.Add(handler);
    }

    /// <summary>Replaces every handler of the list with this one.</summary>
    public static void Set(List<Action> list, Action handler)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (handler != null) list.Add(handler);
    }

    public static bool Remove(List<Action> list, Action handler) => list != null && list.Remove(handler);

    public static bool IsValid(List<Action>? list) => list is { Count: > 0 };

    /// <summary>
    /// Runs the handlers in order on a copy of the list, so that a handler may change the list; a failing handler is
    /// logged and the others still run.
    /// </summary>
    public static void Execute(List<Action>? list, EngineObject? context = null)
    {
        if (list == null || list.Count == 0) return;
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { Debug.LogException(e, context); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }
}
