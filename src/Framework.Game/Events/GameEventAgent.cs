using Engine.Core;

namespace Framework.Game.Events;

/// <summary>What every agent of the event bus offers the facade.</summary>
public interface IGameEventAgent
{
    /// <summary>Removes, in every event, each handler bound to <paramref name="listener"/>.</summary>
    void RemoveListener(object listener);
}

/// <summary>
/// The listener records of one list of argument types, by event name. A send walks the handler array captured at its
/// start: changes made during the send take effect at the next refresh, and a send of an unchanged event allocates
/// nothing. The bus keeps the objects its handlers are bound to alive until the handlers are removed.
/// </summary>
public abstract class GameEventAgentBase<TDelegate> : IGameEventAgent where TDelegate : Delegate
{
    /// <summary>The listeners of one event name.</summary>
    public sealed class GameEventDelegate
    {
        TDelegate? _action;
        bool needUpdate;
        TDelegate[]? delegateList;

        public void Add(TDelegate handler)
        {
            _action = (TDelegate?)Delegate.Remove(_action, handler);
            _action = (TDelegate?)Delegate.Combine(_action, handler);
            needUpdate = true;
        }

        public void Remove(TDelegate handler)
        {
            _action = (TDelegate?)Delegate.Remove(_action, handler);
            needUpdate = true;
        }

        /// <summary>Removes every handler bound to <paramref name="listener"/>.</summary>
        public void Remove(object listener)
        {
            var list = GetInvokeList();
            if (list == null) return;
            foreach (var handler in list)
            {
                if (!ReferenceEquals(handler.Target, listener)) continue;
                _action = (TDelegate?)Delegate.Remove(_action, handler);
                needUpdate = true;
            }
        }

        /// <summary>The single handlers in order, or none; rebuilt (as a new array) only after a change.</summary>
        public TDelegate[]? GetInvokeList()
        {
            CheckUpdate();
            return delegateList;
        }

        void CheckUpdate()
        {
            if (!needUpdate) return;
            needUpdate = false;
            if (_action == null) { delegateList = null; return; }
            var all = _action.GetInvocationList();
            var list = new TDelegate[all.Length];
            for (int i = 0; i < all.Length; i++) list[i] = (TDelegate)all[i];
            delegateList = list;
        }

        public bool HasListeners => GetInvokeList() is { Length: > 0 };
    }

    public readonly Dictionary<string, GameEventDelegate> eventList = new(StringComparer.Ordinal);

    public void AddListener(string name, TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventList.TryGetValue(name, out var record))
        {
            record = new GameEventDelegate();
            eventList.Add(name, record);
        }
        record.Add(handler);
    }

    public void RemoveListener(string name, TDelegate handler)
    {
        if (handler != null && eventList.TryGetValue(name, out var record)) record.Remove(handler);
    }

    /// <summary>Forgets the event's record when it has listeners; a record without listeners stays.</summary>
    public void RemoveListener(string name)
    {
        if (CheckHaveListen(name)) eventList.Remove(name);
    }

    public bool CheckHaveListen(string name) => eventList.TryGetValue(name, out var record) && record.HasListeners;

    public void RemoveListener(object listener)
    {
        foreach (var record in eventList.Values) record.Remove(listener);
    }

    /// <summary>The handlers to call for a send, or none.</summary>
    protected TDelegate[]? HandlersOf(string name) =>
        eventList.TryGetValue(name, out var record) ? record.GetInvokeList() : null;

    protected static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>The agent of events without arguments.</summary>
public sealed class GameEventAgent : GameEventAgentBase<Action>
{
    /// <summary>The run's agent of this kind, on the run's event bus.</summary>
    public static GameEventAgent Instance => GameEventCenter.Instance.Agent<GameEventAgent>();

    public void Invoke(string name)
    {
        var list = HandlersOf(name);
        if (list == null) return;
        // One protected region around the loop; a throwing handler is reported and the walk goes on after it.
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++) list[i]();
            }
            catch (Exception e)
            {
                Report(e);
                i++;
            }
        }
    }
}

/// <summary>The agent of events with one argument of type <typeparamref name="T"/>.</summary>
public sealed class GameEventAgent<T> : GameEventAgentBase<Action<T>>
{
    /// <summary>The run's agent of this kind, on the run's event bus.</summary>
    public static GameEventAgent<T> Instance => GameEventCenter.Instance.Agent<GameEventAgent<T>>();

    public void Invoke(string name, T arg)
    {
        var list = HandlersOf(name);
        if (list == null) return;
        // One protected region around the loop; a throwing handler is reported and the walk goes on after it.
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++) list[i](arg);
            }
            catch (Exception e)
            {
                Report(e);
                i++;
            }
        }
    }
}

public sealed class GameEventAgent<T1, T2> : GameEventAgentBase<Action<T1, T2>>
{
    /// <summary>The run's agent of this kind, on the run's event bus.</summary>
    public static GameEventAgent<T1, T2> Instance => GameEventCenter.Instance.Agent<GameEventAgent<T1, T2>>();

    public void Invoke(string name, T1 arg1, T2 arg2)
    {
        var list = HandlersOf(name);
        if (list == null) return;
        // One protected region around the loop; a throwing handler is reported and the walk goes on after it.
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++) list[i](arg1, arg2);
            }
            catch (Exception e)
            {
                Report(e);
                i++;
            }
        }
    }
}

public sealed class GameEventAgent<T1, T2, T3> : GameEventAgentBase<Action<T1, T2, T3>>
{
    /// <summary>The run's agent of this kind, on the run's event bus.</summary>
    public static GameEventAgent<T1, T2, T3> Instance => GameEventCenter.Instance.Agent<GameEventAgent<T1, T2, T3>>();

    public void Invoke(string name, T1 arg1, T2 arg2, T3 arg3)
    {
        var list = HandlersOf(name);
        if (list == null) return;
        // One protected region around the loop; a throwing handler is reported and the walk goes on after it.
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++) list[i](arg1, arg2, arg3);
            }
            catch (Exception e)
            {
                Report(e);
                i++;
            }
        }
    }
}

public sealed class GameEventAgent<T1, T2, T3, T4> : GameEventAgentBase<Action<T1, T2, T3, T4>>
{
    /// <summary>The run's agent of this kind, on the run's event bus.</summary>
    public static GameEventAgent<T1, T2, T3, T4> Instance => GameEventCenter.Instance.Agent<GameEventAgent<T1, T2, T3, T4>>();

    public void Invoke(string name, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var list = HandlersOf(name);
        if (list == null) return;
        // One protected region around the loop; a throwing handler is reported and the walk goes on after it.
        int i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++) list[i](arg1, arg2, arg3, arg4);
            }
            catch (Exception e)
            {
                Report(e);
                i++;
            }
        }
    }
}
