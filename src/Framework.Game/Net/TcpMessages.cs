namespace Framework.Game.Net;

/// <summary>One queued event of a connection, pooled process-wide.</summary>
public sealed class TcpReceiveMsg
{
    public static readonly TcpSafeQueue<TcpReceiveMsg> msgQueue = new(2048);

    public TcpEvent tcpEvent;
    public byte[]? data;
    public int length;

    public static TcpReceiveMsg Get() => msgQueue.Dequeue() ?? new TcpReceiveMsg();

    /// <summary>Returns the record's array to the frame pools, clears it and puts it back.</summary>
    public static void Recycle(TcpReceiveMsg? msg)
    {
        if (msg == null) return;
        TcpCacheBuffer.Recycle(msg.data);
        msg.data = null;
        msg.length = 0;
        msg.tcpEvent = 0;
        msgQueue.Enqueue(msg);
    }
}

/// <summary>One frame waiting to be sent or being sent, pooled process-wide.</summary>
public sealed class TcpSendMsg
{
    public static readonly TcpSafeQueue<TcpSendMsg> msgQueue = new(256);

    public byte[]? data;
    public int length;

    public static TcpSendMsg Get() => msgQueue.Dequeue() ?? new TcpSendMsg();

    public static void Recycle(TcpSendMsg? msg)
    {
        if (msg == null) return;
        TcpCacheBuffer.Recycle(msg.data);
        msg.data = null;
        msg.length = 0;
        msgQueue.Enqueue(msg);
    }
}

/// <summary>
/// The receiver of a client's events on the main thread: the script binding wraps a script function in it.
/// <c>data</c> is null for events without data; otherwise its first <c>length</c> bytes are
/// the failure text (UTF-8) or the payload, valid only during the call (the array goes back to the pools afterwards).
/// <see cref="IDisposable.Dispose"/> releases the wrapped reference when the client drops the callback.
/// </summary>
public interface ITcpScriptCallback : IDisposable
{
    void OnTcpEvent(int tcpEvent, byte[]? data, int length);
}

/// <summary>A callback made of a delegate (tests and C# callers).</summary>
public sealed class TcpScriptCallback(Action<int, byte[]?, int> action) : ITcpScriptCallback
{
    public bool Disposed { get; private set; }
    public void OnTcpEvent(int tcpEvent, byte[]? data, int length) => action(tcpEvent, data, length);
    public void Dispose() => Disposed = true;
}
