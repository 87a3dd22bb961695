using System.Numerics;
using Framework.Launcher.Services;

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
    /// <summary>The run's subscribers, one event per gesture kind; the run's composition makes it.</summary>
    public sealed class Subscribers
    {
        public readonly Action<GestureKind, Vector2, Vector2>?[] handlers = new Action<GestureKind, Vector2, Vector2>?[12];
    }

    static Action<GestureKind, Vector2, Vector2>?[] handlers => HostServices.Current.Get<Subscribers>().handlers;

    public static void Subscribe(GestureKind kind, Action<GestureKind, Vector2, Vector2> handler) => handlers[(int)kind] += handler;
    public static void Unsubscribe(GestureKind kind, Action<GestureKind, Vector2, Vector2> handler) => handlers[(int)kind] -= handler;
    public static int SubscriberCount(GestureKind kind) => handlers[(int)kind]?.GetInvocationList().Length ?? 0;

    /// <summary>Reports one gesture with its start and current screen positions.</summary>
    public static void Raise(GestureKind kind, Vector2 position, Vector2 startPosition = default) =>
        handlers[(int)kind]?.Invoke(kind, position, startPosition);
}
