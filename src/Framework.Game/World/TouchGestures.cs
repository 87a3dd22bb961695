using System.Numerics;

namespace Framework.Game.World;

/// <summary>The gesture kinds the touch handler reports to the scripts, in their event order.</summary>
public enum GestureKind
{
    TouchDown = 1, TouchUp, Swipe, LongTapStart, LongTap, LongTapEnd, Drag, SwipeStart, SwipeEnd, TwoFingerDown, TwoFingerUp,
}

/// <summary>
/// The touch-gesture events the handler listens to: one event per gesture kind, carrying the screen positions.
/// A minimal stand-in for the gesture library; input code (or a test) raises gestures through <see cref="Raise"/>.
/// The subscribers are the run's.
/// </summary>
public static class TouchGestures
{
    sealed class HostStateOf
    {
        public readonly Action<GestureKind, Vector2, Vector2>?[] handlers = new Action<GestureKind, Vector2, Vector2>?[12];
    }

    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();
    static Action<GestureKind, Vector2, Vector2>?[] handlers => HostState.handlers;

    public static void Subscribe(GestureKind kind, Action<GestureKind, Vector2, Vector2> handler) => handlers[(int)kind] += handler;
    public static void Unsubscribe(GestureKind kind, Action<GestureKind, Vector2, Vector2> handler) => handlers[(int)kind] -= handler;
    public static int SubscriberCount(GestureKind kind) => handlers[(int)kind]?.GetInvocationList().Length ?? 0;

    /// <summary>Reports one gesture with its start and current screen positions.</summary>
    public static void Raise(GestureKind kind, Vector2 position, Vector2 startPosition = default) =>
        handlers[(int)kind]?.Invoke(kind, position, startPosition);
}
