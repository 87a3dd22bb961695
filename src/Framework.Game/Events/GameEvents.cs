using Engine.Native;

namespace Framework.Game.Events;

/// <summary>Event descriptors: an event's name, with the types of its zero to four arguments in the descriptor's type.</summary>
public static partial class GameEvents
{
    public sealed class Event(string eventName)
    {
        public readonly string eventName = eventName;
    }

    public sealed class Event<T>(string eventName)
    {
        public readonly string eventName = eventName;
    }

    public sealed class Event<T1, T2>(string eventName)
    {
        public readonly string eventName = eventName;
    }

    public sealed class Event<T1, T2, T3>(string eventName)
    {
        public readonly string eventName = eventName;
    }

    public sealed class Event<T1, T2, T3, T4>(string eventName)
    {
        public readonly string eventName = eventName;
    }
}

/// <summary>The events the framework sends.</summary>
public static class GameEvent
{
    /// <summary>Sent by the built-in web view's controller for every message of the shown page, as the web view gave
    /// it: its path, its named arguments and the address of the page that sent it.</summary>
    public static readonly GameEvents.Event<WebViewMessage> BuiltInWebView_OnReceivedMessage = new("BuiltInWebView_OnReceivedMessage");
}
