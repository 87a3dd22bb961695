namespace Framework.Game.Net;

/// <summary>
/// A first-in first-out queue whose every operation holds the queue's lock for that one step. The lock is a spin
/// lock: each step is a few instructions, so a waiter spins (and yields after a while) rather than sleeping, and an
/// uncontended step costs one atomic exchange where a monitor costs two.
/// </summary>
public sealed class TcpSafeQueue<T> where T : class
{
    readonly Queue<T> queue;
    int held;

    public TcpSafeQueue(int capacity) { queue = new Queue<T>(capacity); }

    void Enter()
    {
        if (Interlocked.CompareExchange(ref held, 1, 0) == 0) return;
        var spin = new SpinWait();
        do spin.SpinOnce(); while (Volatile.Read(ref held) != 0 || Interlocked.CompareExchange(ref held, 1, 0) != 0);
    }

    void Exit() => Volatile.Write(ref held, 0);

    public void Enqueue(T item)
    {
        Enter();
        try { queue.Enqueue(item); }
        finally { Exit(); }
    }

    /// <summary>The oldest item, or null when the queue is empty.</summary>
    public T? Dequeue()
    {
        Enter();
        try { return queue.TryDequeue(out var item) ? item : null; }
        finally { Exit(); }
    }

    public int Count
    {
        get
        {
            Enter();
            try { return queue.Count; }
            finally { Exit(); }
        }
    }
}
