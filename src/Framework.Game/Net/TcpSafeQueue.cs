namespace Framework.Game.Net;

/// <summary>A first-in first-out queue whose every operation holds the lock of the queue object for that one step.</summary>
public sealed class TcpSafeQueue<T> where T : class
{
    readonly Queue<T> queue;

    public TcpSafeQueue(int capacity) { queue = new Queue<T>(capacity); }

    public void Enqueue(T item)
    {
        lock (this) queue.Enqueue(item);
    }

    /// <summary>The oldest item, or null when the queue is empty.</summary>
    public T? Dequeue()
    {
        lock (this) return queue.TryDequeue(out var item) ? item : null;
    }

    public int Count
    {
        get { lock (this) return queue.Count; }
    }
}
