/*
 * Static entry points through which game code subscribes to events and sends them. Each call
 * resolves the bus from the current host services, asks Agent for the agent whose delegate type
 * fits the arguments, and passes on the event name, under which that agent keeps its handlers. The
 * bus holds its agents twice: a dictionary finds one by type, and a list lets a listener be
 * removed from them all. Agents appear on first use, so even a check or a removal can create one.
 */
using Framework.Launcher.Services;

namespace Framework.Game.Events;

/// <summary>
/// The typed event bus: each operation goes to the agent of the descriptor's argument types with the descriptor's
/// name, so one name with different argument types denotes different events. Main thread only. A handler that throws
/// is reported to the engine log and the other handlers of the send are still called.
/// </summary>
public sealed class GameEventCenter
{
    /// <summary>
    /// Walked when a listener is removed everywhere. The 30 is a starting capacity, not a limit.
    /// </summary>
    public readonly List<IGameEventAgent> gameEventAgentList = new(30);
    /// <summary>
    /// Keyed by the closed agent type, so GameEventAgent&lt;int&gt; and
    /// GameEventAgent&lt;string&gt; are separate entries.
    /// </summary>
    readonly Dictionary<Type, IGameEventAgent> agents = new();

    /// <summary>The run's event bus (the run's composition makes it).</summary>
    public static GameEventCenter Instance => HostServices.Current.Get<GameEventCenter>();

    /// <summary>
    /// Puts the agent in the list only: removal by listener reaches it, but Agent looks in the
    /// dictionary and does not return it.
    /// </summary>
    public static void AddGameEventAgent(IGameEventAgent agent) => Instance.gameEventAgentList.Add(agent);

    /// <summary>This bus's agent of one kind, made and registered on first use.</summary>
    public TAgent Agent<TAgent>() where TAgent : class, IGameEventAgent, new()
    {
        // The cast holds because an entry is stored only under the type it was created as.
        if (agents.TryGetValue(typeof(TAgent), out var found)) return (TAgent)found;
        var made = new TAgent();
        agents[typeof(TAgent)] = made;
        // An agent missing from this list would keep its handlers when their listener is removed
        // by object.
        gameEventAgentList.Add(made);
        return made;
    }

    // Events without arguments, by descriptor or by name.
    public static void AddListener(GameEvents.Event e, Action handler) => GameEventAgent.Instance.AddListener(e.eventName, handler);
    /// <summary>
    /// Only the name is passed on, so this shares its record with a no-argument descriptor of the
    /// same name. Adding a handler again moves it to the end instead of doubling it: A, B, then A
    /// again leaves B, A.
    /// </summary>
    public static void AddListener(string eventName, Action handler) => GameEventAgent.Instance.AddListener(eventName, handler);
    public static void RemoveListener(GameEvents.Event e, Action handler) => GameEventAgent.Instance.RemoveListener(e.eventName, handler);
    /// <summary>
    /// Matches by delegate equality (same method and target), so a newly built delegate for the
    /// same method works. A null handler or an unknown name changes nothing.
    /// </summary>
    public static void RemoveListener(string eventName, Action handler) => GameEventAgent.Instance.RemoveListener(eventName, handler);
    /// <summary>
    /// Handlers run synchronously in the order they were added; without listeners nothing happens.
    /// </summary>
    public static void SendEvent(GameEvents.Event e) => GameEventAgent.Instance.Invoke(e.eventName);
    public static bool CheckHaveListen(GameEvents.Event e) => GameEventAgent.Instance.CheckHaveListen(e.eventName);
    /// <summary>
    /// Drops the event's handlers all at once; a send already running still finishes its captured
    /// array.
    /// </summary>
    internal static void RemoveListener(GameEvents.Event e) => GameEventAgent.Instance.RemoveListener(e.eventName);

    public static void AddListener<T>(GameEvents.Event<T> e, Action<T> handler) => GameEventAgent<T>.Instance.AddListener(e.eventName, handler);
    public static void RemoveListener<T>(GameEvents.Event<T> e, Action<T> handler) => GameEventAgent<T>.Instance.RemoveListener(e.eventName, handler);
    /// <summary>
    /// T comes from the descriptor, not from the argument's runtime type: a TestClass2 sent with an
    /// Event&lt;TestClass1&gt; goes to GameEventAgent&lt;TestClass1&gt;.
    /// </summary>
    public static void SendEvent<T>(GameEvents.Event<T> e, T arg) => GameEventAgent<T>.Instance.Invoke(e.eventName, arg);
    public static bool CheckHaveListen<T>(GameEvents.Event<T> e) => GameEventAgent<T>.Instance.CheckHaveListen(e.eventName);
    internal static void RemoveListener<T>(GameEvents.Event<T> e) => GameEventAgent<T>.Instance.RemoveListener(e.eventName);

    /// <summary>
    /// The order of the types counts: &lt;int, string&gt; and &lt;string, int&gt; lead to different
    /// agents.
    /// </summary>
    public static void AddListener<T1, T2>(GameEvents.Event<T1, T2> e, Action<T1, T2> handler) => GameEventAgent<T1, T2>.Instance.AddListener(e.eventName, handler);
    public static void RemoveListener<T1, T2>(GameEvents.Event<T1, T2> e, Action<T1, T2> handler) => GameEventAgent<T1, T2>.Instance.RemoveListener(e.eventName, handler);
    public static void SendEvent<T1, T2>(GameEvents.Event<T1, T2> e, T1 arg1, T2 arg2) => GameEventAgent<T1, T2>.Instance.Invoke(e.eventName, arg1, arg2);
    public static bool CheckHaveListen<T1, T2>(GameEvents.Event<T1, T2> e) => GameEventAgent<T1, T2>.Instance.CheckHaveListen(e.eventName);
    internal static void RemoveListener<T1, T2>(GameEvents.Event<T1, T2> e) => GameEventAgent<T1, T2>.Instance.RemoveListener(e.eventName);

    public static void AddListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, Action<T1, T2, T3> handler) => GameEventAgent<T1, T2, T3>.Instance.AddListener(e.eventName, handler);
    public static void RemoveListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, Action<T1, T2, T3> handler) => GameEventAgent<T1, T2, T3>.Instance.RemoveListener(e.eventName, handler);
    public static void SendEvent<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e, T1 arg1, T2 arg2, T3 arg3) => GameEventAgent<T1, T2, T3>.Instance.Invoke(e.eventName, arg1, arg2, arg3);
    public static bool CheckHaveListen<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e) => GameEventAgent<T1, T2, T3>.Instance.CheckHaveListen(e.eventName);
    internal static void RemoveListener<T1, T2, T3>(GameEvents.Event<T1, T2, T3> e) => GameEventAgent<T1, T2, T3>.Instance.RemoveListener(e.eventName);

    public static void AddListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, Action<T1, T2, T3, T4> handler) => GameEventAgent<T1, T2, T3, T4>.Instance.AddListener(e.eventName, handler);
    public static void RemoveListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, Action<T1, T2, T3, T4> handler) => GameEventAgent<T1, T2, T3, T4>.Instance.RemoveListener(e.eventName, handler);
    public static void SendEvent<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => GameEventAgent<T1, T2, T3, T4>.Instance.Invoke(e.eventName, arg1, arg2, arg3, arg4);
    public static bool CheckHaveListen<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e) => GameEventAgent<T1, T2, T3, T4>.Instance.CheckHaveListen(e.eventName);
    internal static void RemoveListener<T1, T2, T3, T4>(GameEvents.Event<T1, T2, T3, T4> e) => GameEventAgent<T1, T2, T3, T4>.Instance.RemoveListener(e.eventName);

    /// <summary>Removes, in every registered agent and event, each handler bound to <paramref name="listener"/>.</summary>
    internal static void RemoveListener(object listener)
    {
        // Where no bus is found there is nothing to remove, so the call ends quietly.
        var center = HostServices.Current.Find<GameEventCenter>();
        if (center == null) return;
        // Handlers match by the identity of their target. A lambda that captures locals is bound
        // to its closure object, so passing the object that subscribed it does not remove it.
        foreach (var agent in center.gameEventAgentList) agent.RemoveListener(listener);
    }
}
