using System.Net;
using System.Net.Sockets;
using System.Text;
using Framework.Launcher.Logging;

namespace Framework.Game.Net;

/// <summary>
/// One connection to a game server, opened, fed and closed by the scripts. Connect, send and receive complete on
/// socket threads; every outcome is queued as an event and delivered to the one script callback on the main thread
/// by <see cref="Update"/>, which the network manager calls every frame.
/// </summary>
/// <remarks>
/// Each <see cref="Connect"/> starts a fresh connection (socket, parser, read buffer, send queue); completions of a
/// connection replaced by a later <see cref="Connect"/> report nothing. Sends leave in call order with one send in
/// flight; parsing and the parser's release are separated by a per-connection lock.
/// </remarks>
public sealed class TcpClient
{
    public const int BUFFER_SIZE = 8192;

    sealed class Connection(TcpClient owner, int generation, Socket socket, TcpParser parser, byte[] receiveBuffer)
    {
        public readonly TcpClient owner = owner;
        public readonly int generation = generation;
        public readonly Socket socket = socket;
        public readonly TcpParser parser = parser;
        public readonly byte[] receiveBuffer = receiveBuffer;
        public readonly object sync = new();
        public volatile bool closed;
        /// <summary>Set when a read completed with no bytes: the server has closed its side.</summary>
        public volatile bool peerClosed;
        public SocketAsyncEventArgs? recvArgs;
        public SocketAsyncEventArgs? sendArgs;
        public readonly TcpSafeQueue<TcpSendMsg> sendQueue = new(64);
        public int sending;          // 1 while one thread owns the send pump
        public TcpSendMsg? current;  // the frame being sent, owned by the pump
        public int sentOffset;
        public int receivePaused;    // 1 while reading waits for the main thread to deliver
        public Action<byte[], int>? onFrame; // queues one received payload
    }

    volatile Connection? connection;
    int generation;
    // The generation of a connect whose host name is being resolved on a worker thread, 0 when none is.
    int resolving;
    readonly object connectLock = new();
    int queuedBytes;
    int queuedEvents;
    volatile bool closedFlag;

    public string? serverIp { get; private set; }
    public int serverPort { get; private set; }
    public TcpParser? tcpParser { get; private set; } = new();
    public byte[] receiveBuffer { get; private set; } = new byte[BUFFER_SIZE];

    /// <summary>Readable and writable by the scripts; delivery does not consult it (its bounds are
    /// <see cref="TcpSettings.MaxDeliveredPerUpdate"/> and <see cref="TcpSettings.DeliveryBudgetMilliseconds"/>).</summary>
    public int frameProcessCount = 20;

    /// <summary>Set by <see cref="Release"/>: delivery and receiving stop.</summary>
    public bool isClosed => closedFlag;

    public readonly TcpSafeQueue<TcpReceiveMsg> recvQueue = new(2048);
    public ITcpScriptCallback? luaCallback { get; private set; }

    /// <summary>The current connection's socket, or null.</summary>
    public Socket? socket => connection?.socket;

    /// <summary>Payload bytes queued and not yet delivered.</summary>
    internal int QueuedBytes => Volatile.Read(ref queuedBytes);

    /// <summary>Events queued and not yet delivered.</summary>
    internal int QueuedEvents => Volatile.Read(ref queuedEvents);

    bool OverQueueLimit => QueuedBytes > TcpSettings.MaxQueuedReceiveBytes || QueuedEvents > TcpSettings.MaxQueuedReceiveFrames;

    public TcpClient()
    {
        var manager = NetworkManager.Instance;
        if (!manager) throw new InvalidOperationException("TcpClient.New: NetworkManager has not been created");
        manager!.AddTcpClient(this);
    }

    /// <summary>Disposes the stored callback, if any, and stores <paramref name="func"/>.</summary>
    public void SetCallback(ITcpScriptCallback? func)
    {
        if (ReferenceEquals(func, luaCallback)) return;
        luaCallback?.Dispose();
        luaCallback = func;
    }

    /// <summary>The scripts' form: a script function called with the event code and, for a message, its bytes.</summary>
    public void SetCallback(LuaRuntime.LuaFunction? func) => SetCallback(func == null ? null : new LuaTcpCallback(func));

    /// <summary>True while the client has a socket that is connected and the server has not closed its side.</summary>
    public bool isConnected() => connection is { } c && !c.closed && !c.peerClosed && c.socket.Connected;

    /// <summary>The scripts' name of <see cref="isConnected"/>.</summary>
    public bool IsConnected() => isConnected();

    /// <summary>
    /// Starts connecting and gives null, or gives the failure text (also queued with <see cref="TcpEvent.ConnectFail"/>)
    /// when the arguments are unusable. An address text connects at once; a host name is resolved on a worker thread,
    /// never blocking the caller, and a failed resolution arrives as <see cref="TcpEvent.ConnectFail"/> with its text.
    /// </summary>
    public string? Connect(string? ip, int port)
    {
        if (isClosed)
        {
            const string text = "TCP Connect Error! 连接已释放";
            GameDebug.LogError(text);
            return text;
        }
        int gen;
        lock (connectLock)
        {
            if (connection is { } old) CloseConnection(old);
            connection = null;
            resolving = 0;
            gen = Interlocked.Increment(ref generation);
        }
        serverPort = port;
        serverIp = ip;
        try
        {
            ArgumentNullException.ThrowIfNull(ip);
            ArgumentOutOfRangeException.ThrowIfLessThan(port, IPEndPoint.MinPort);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
            var parser = new TcpParser();
            var buffer = new byte[BUFFER_SIZE];
            tcpParser = parser;
            receiveBuffer = buffer;
            if (IPAddress.TryParse(ip, out var address))
            {
                var started = StartConnect(gen, [address], port, parser, buffer);
                if (started != null) throw started;
                return null;
            }
            lock (connectLock) resolving = gen;
            Engine.Net.HostResolver.ResolveAsync(ip, Engine.Net.HostResolver.DefaultTimeout).ContinueWith(t => OnResolved(gen, t, port, parser, buffer),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return null;
        }
        catch (Exception e)
        {
            PrintException(e, TcpEvent.ConnectFail, "");
            return e.Message;
        }
    }

    // Worker thread: the addresses of a connect that Close, Release or a later Connect has not superseded.
    void OnResolved(int gen, Task<IPAddress[]> resolved, int port, TcpParser parser, byte[] buffer)
    {
        lock (connectLock)
        {
            if (resolving != gen || isClosed) return;
            resolving = 0;
        }
        if (resolved.IsFaulted)
        {
            var e = resolved.Exception!.InnerException ?? resolved.Exception;
            lock (connectLock) if (gen == Volatile.Read(ref generation)) PrintException(e, TcpEvent.ConnectFail, "");
            return;
        }
        var list = resolved.Result;
        if (list == null || list.Length == 0)
        {
            GameDebug.LogInMainThread("获取GetHostAddresses失败");
            list = [];
        }
        var failure = StartConnect(gen, list, port, parser, buffer);
        if (failure != null) lock (connectLock) if (gen == Volatile.Read(ref generation)) PrintException(failure, TcpEvent.ConnectFail, "");
    }

    /// <summary>Creates the socket and starts the connect to <paramref name="list"/>; gives the failure, or null.</summary>
    Exception? StartConnect(int gen, IPAddress[] list, int port, TcpParser parser, byte[] buffer)
    {
        Socket? sock = null;
        try
        {
            // The first address decides the socket's family. An IPv6 socket is dual-mode so that IPv4 addresses
            // later in the list are tried too; an IPv4 socket cannot reach IPv6 addresses, so they are left out.
            bool v6 = list.Length > 0 && list[0].AddressFamily == AddressFamily.InterNetworkV6;
            sock = new Socket(v6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            IPAddress[] targets;
            if (v6)
            {
                sock.DualMode = true;
                targets = list;
            }
            else targets = Array.FindAll(list, a => a.AddressFamily == AddressFamily.InterNetwork);
            sock.NoDelay = true;
            var conn = new Connection(this, gen, sock, parser, buffer);
            lock (connectLock)
            {
                // Superseded while resolving: the socket is dropped and nothing is reported.
                if (gen != Volatile.Read(ref generation) || isClosed)
                {
                    sock.Dispose();
                    return null;
                }
                connection = conn;
            }
            var task = sock.ConnectAsync(targets, port);
            task.ContinueWith(static (t, state) => { var c = (Connection)state!; c.owner.OnConnect(c, t); },
                conn, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return null;
        }
        catch (Exception e)
        {
            lock (connectLock) if (connection?.socket == sock) connection = null;
            sock?.Dispose();
            return e;
        }
    }

    bool IsCurrent(Connection conn) => conn.generation == Volatile.Read(ref generation);

    void OnConnect(Connection conn, Task task)
    {
        if (!IsCurrent(conn)) return;
        if (conn.closed) Report(conn, TcpEvent.ConnectFail, "TCP OnConnect Error! socket不存在");
        else if (task.IsFaulted) Report(conn, TcpEvent.ConnectFail, task.Exception!.InnerException ?? task.Exception);
        else if (task.IsCanceled) Report(conn, TcpEvent.ConnectFail, new OperationCanceledException());
        else Enqueue(conn, TcpEvent.ConnectSuccess, null, 0);
        Receive(conn);
    }

    /// <summary>Starts reads until one is pending; completed reads are parsed in between.</summary>
    void Receive(Connection conn)
    {
        try
        {
            while (true)
            {
                if (conn.closed || !conn.socket.Connected)
                {
                    Report(conn, TcpEvent.Exception, "TCP Receive Error! 未与服务器建立连接");
                    return;
                }
                var args = conn.recvArgs;
                if (args == null)
                {
                    args = new SocketAsyncEventArgs { UserToken = conn };
                    args.SetBuffer(conn.receiveBuffer, 0, BUFFER_SIZE);
                    args.Completed += static (_, a) => { var c = (Connection)a.UserToken!; c.owner.OnReceive(c, a, true); };
                    conn.recvArgs = args;
                }
                if (conn.socket.ReceiveAsync(args)) return;
                if (!OnReceive(conn, args, false)) return;
            }
        }
        catch (Exception e)
        {
            Report(conn, TcpEvent.Exception, e);
        }
    }

    /// <summary>Handles one completed read; gives whether the next read should start.</summary>
    bool OnReceive(Connection conn, SocketAsyncEventArgs args, bool startNext)
    {
        try
        {
            if (isClosed) return false;
            if (conn.closed)
            {
                Report(conn, TcpEvent.Exception, "TCP OnReceive Error! 当前未连接到服务器");
                return false;
            }
            if (args.SocketError != SocketError.Success)
            {
                Report(conn, TcpEvent.Exception, new SocketException((int)args.SocketError));
                return false;
            }
            int n = args.BytesTransferred;
            if (n == 0)
            {
                conn.peerClosed = true;
                Enqueue(conn, TcpEvent.Disconnect, null, 0);
                return false;
            }
            if (!ParseReceive(conn, n)) return false;
            if (!MayKeepReading(conn)) return false;
        }
        catch (Exception e)
        {
            Report(conn, TcpEvent.Exception, e);
            return false;
        }
        if (startNext) Receive(conn);
        return true;
    }

    bool ParseReceive(Connection conn, int n)
    {
        lock (conn.sync)
        {
            if (conn.closed)
            {
                Report(conn, TcpEvent.Exception, "TCP OnReceive Error! 当前未连接到服务器");
                return false;
            }
            conn.onFrame ??= (data, len) => conn.owner.Enqueue(conn, TcpEvent.ReceiveMessage, data, len);
            conn.parser.ReceiveFrames(conn.receiveBuffer.AsSpan(0, n), conn.onFrame);
        }
        Array.Clear(conn.receiveBuffer, 0, n);
        return true;
    }

    /// <summary>
    /// Above the queue limit, reading pauses until <see cref="Update"/> has delivered the queue; whichever side takes
    /// the pause flag back starts the next read, so no wake-up is lost.
    /// </summary>
    bool MayKeepReading(Connection conn)
    {
        if (!OverQueueLimit) return true;
        Volatile.Write(ref conn.receivePaused, 1);
        if (OverQueueLimit) return false;
        return Interlocked.CompareExchange(ref conn.receivePaused, 0, 1) == 1;
    }

    void ResumeReceive()
    {
        var conn = connection;
        if (conn == null || Volatile.Read(ref conn.receivePaused) == 0) return;
        if (OverQueueLimit) return;
        if (Interlocked.CompareExchange(ref conn.receivePaused, 0, 1) == 1) Receive(conn);
    }

    /// <summary>Sends <paramref name="data"/> as one frame. Frames leave in call order.</summary>
    public void Send(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            Engine.Core.Debug.LogError("TCP Send Error ! data = null");
            return;
        }
        try
        {
            var conn = connection;
            if (conn == null || conn.closed || !conn.socket.Connected)
            {
                Fail(TcpEvent.SendFail, "TCP Send Error! 没有连接到服务器");
                return;
            }
            int frameLength = conn.parser.Pack(data, out var frame);
            if (frameLength <= 0 || frame == null || frame.Length < frameLength)
            {
                TcpCacheBuffer.Recycle(frame);
                Fail(TcpEvent.SendFail, string.Format("参数错误，无法生成数据包: data {0} length {1}", frame?.Length ?? -1, frameLength));
                return;
            }
            var msg = TcpSendMsg.Get();
            msg.data = frame;
            msg.length = frameLength;
            conn.sendQueue.Enqueue(msg);
            if (Interlocked.CompareExchange(ref conn.sending, 1, 0) == 0) PumpSends(conn);
        }
        catch (Exception e)
        {
            PrintException(e, TcpEvent.SendFail, "");
        }
    }

    /// <summary>Sends <paramref name="len"/> bytes at <paramref name="data"/> (a script string's bytes) as one frame.</summary>
    public unsafe void Send(byte* data, int len) =>
        Send(data == null || len <= 0 ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(data, len));

    /// <summary>The scripts' form: a Lua string's bytes (embedded zeros kept) as one frame.</summary>
    public void Send(byte[]? data) => Send(data, data?.Length ?? 0);

    public void Send(byte[]? data, int len)
    {
        if (data == null || len <= 0) Send(ReadOnlySpan<byte>.Empty);
        else Send(data.AsSpan(0, Math.Min(len, data.Length)));
    }

    /// <summary>
    /// Sends queued frames one at a time until the queue is empty or a send is pending; runs only while the caller
    /// holds the <c>sending</c> flag. A partial send continues from where it stopped.
    /// </summary>
    void PumpSends(Connection conn)
    {
        while (true)
        {
            var msg = conn.current;
            if (msg == null)
            {
                msg = conn.sendQueue.Dequeue();
                if (msg == null)
                {
                    Volatile.Write(ref conn.sending, 0);
                    // A Send between the empty dequeue and the release found the flag still held: take it back.
                    if (conn.sendQueue.Count == 0 || Interlocked.CompareExchange(ref conn.sending, 1, 0) != 0) return;
                    continue;
                }
                conn.current = msg;
                conn.sentOffset = 0;
            }
            if (conn.closed || !conn.socket.Connected)
            {
                FinishSend(conn, TcpEvent.SendFail, "TCP OnSend Error! 没有连接到服务器");
                continue;
            }
            try
            {
                var args = conn.sendArgs;
                if (args == null)
                {
                    args = new SocketAsyncEventArgs { UserToken = conn };
                    args.Completed += static (_, a) => { var c = (Connection)a.UserToken!; c.owner.OnSend(c, a); c.owner.PumpSends(c); };
                    conn.sendArgs = args;
                }
                args.SetBuffer(msg.data, conn.sentOffset, msg.length - conn.sentOffset);
                if (conn.socket.SendAsync(args)) return;
                OnSend(conn, args);
            }
            catch (Exception e)
            {
                FinishSend(conn, TcpEvent.SendFail, e);
            }
        }
    }

    void OnSend(Connection conn, SocketAsyncEventArgs args)
    {
        var msg = conn.current!;
        if (conn.closed) FinishSend(conn, TcpEvent.SendFail, "TCP OnSend Error! 没有连接到服务器");
        else if (args.SocketError != SocketError.Success) FinishSend(conn, TcpEvent.SendFail, new SocketException((int)args.SocketError));
        else
        {
            conn.sentOffset += args.BytesTransferred;
            if (conn.sentOffset >= msg.length) FinishSend(conn, null, null);
        }
    }

    void FinishSend(Connection conn, TcpEvent? failure, object? why)
    {
        var msg = conn.current;
        conn.current = null;
        conn.sentOffset = 0;
        TcpSendMsg.Recycle(msg);
        if (failure is { } code)
        {
            if (why is Exception e) Report(conn, code, e);
            else Report(conn, code, (string)why!);
        }
    }

    /// <summary>Delivers queued events to the callback in arrival order (main thread), at most
    /// <see cref="TcpSettings.MaxDeliveredPerUpdate"/> of them and for at most <see cref="TcpSettings.DeliveryBudgetMilliseconds"/>;
    /// the rest wait for the next frames. A callback error is logged and delivery goes on.</summary>
    public void Update()
    {
        if (isClosed || luaCallback == null) return;
        int left = Math.Max(1, TcpSettings.MaxDeliveredPerUpdate);
        long until = System.Diagnostics.Stopwatch.GetTimestamp()
                     + (long)(TcpSettings.DeliveryBudgetMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        while (left-- > 0 && !isClosed && luaCallback is { } cb && recvQueue.Dequeue() is { } msg)
        {
            Forget(msg);
            try
            {
                cb.OnTcpEvent((int)msg.tcpEvent, msg.data, msg.data == null ? 0 : msg.length);
            }
            catch (Exception e)
            {
                GameDebug.LogError(e.Message, e.StackTrace);
            }
            finally
            {
                TcpReceiveMsg.Recycle(msg);
            }
            if (System.Diagnostics.Stopwatch.GetTimestamp() > until) break;
        }
        ResumeReceive();
    }

    /// <summary>Takes a dequeued event off the queue's counts.</summary>
    void Forget(TcpReceiveMsg msg)
    {
        Interlocked.Decrement(ref queuedEvents);
        if (msg.data != null) Interlocked.Add(ref queuedBytes, -msg.length);
    }

    /// <summary>Closes the socket, drops the parser and the callback. Queued events stay queued unless the client was released.</summary>
    public void Close()
    {
        Connection? conn;
        lock (connectLock)
        {
            conn = connection;
            connection = null;
            resolving = 0;
        }
        if (conn != null) CloseConnection(conn);
        tcpParser?.Release();
        tcpParser = null;
        if (luaCallback != null)
        {
            luaCallback.Dispose();
            luaCallback = null;
        }
        if (isClosed) DrainQueue();
    }

    void CloseConnection(Connection conn)
    {
        lock (conn.sync)
        {
            conn.closed = true;
            conn.parser.Release();
        }
        try
        {
            if (conn.socket.Connected) conn.socket.Shutdown(SocketShutdown.Both);
            conn.socket.Close();
        }
        catch (Exception e)
        {
            conn.socket.Dispose();
            PrintException(e, TcpEvent.Exception, "");
        }
    }

    void DrainQueue()
    {
        while (recvQueue.Dequeue() is { } msg)
        {
            Forget(msg);
            TcpReceiveMsg.Recycle(msg);
        }
    }

    /// <summary>Stops delivery at once; the network manager closes the client at its next update.</summary>
    public void Release()
    {
        closedFlag = true;
        var manager = NetworkManager.Instance;
        if (manager) manager!.RemoveTcpClient(this);
    }

    /// <summary>Queues one event (any thread). A released client queues nothing.</summary>
    public void AddReceiveMsg(TcpEvent tcpEvent, byte[]? data, int length)
    {
        if (isClosed)
        {
            TcpCacheBuffer.Recycle(data);
            return;
        }
        var msg = TcpReceiveMsg.Get();
        msg.tcpEvent = tcpEvent;
        msg.data = data;
        msg.length = length;
        if (data != null) Interlocked.Add(ref queuedBytes, length);
        Interlocked.Increment(ref queuedEvents);
        recvQueue.Enqueue(msg);
    }

    // Completions of a connection that Close or a later Connect ended queue nothing: the scripts closed it, and a
    // callback set for the next connection must not hear about the old one. A closed one still logs its failure.
    void Enqueue(Connection conn, TcpEvent tcpEvent, byte[]? data, int length)
    {
        if (IsCurrent(conn) && !conn.closed) AddReceiveMsg(tcpEvent, data, length);
        else TcpCacheBuffer.Recycle(data);
    }

    // A connection the scripts closed ends its pending reads and writes with failures they asked for: those are not
    // reported. A failure of a connection still open is queued for the scripts and logged.
    void Report(Connection conn, TcpEvent tcpEvent, Exception e)
    {
        if (!IsCurrent(conn) || conn.closed) return;
        PrintException(e, tcpEvent, "");
    }

    void Report(Connection conn, TcpEvent tcpEvent, string text)
    {
        if (!IsCurrent(conn) || conn.closed) return;
        Fail(tcpEvent, text);
    }

    /// <summary>Queues <paramref name="tcpEvent"/> with the failure's text and queues its error line for the main thread.</summary>
    public void PrintException(Exception? ex, TcpEvent tcpEvent, string? msg)
    {
        if (ex == null) return;
        string text = string.IsNullOrEmpty(ex.Message) ? ex.ToString() : ex.Message;
        if (!string.IsNullOrEmpty(msg)) text = string.Format("{0} {1}", msg, text);
        QueueText(tcpEvent, text);
        // A network failure (refused, reset, unreachable, timed out) is the server's or the network's, not a fault
        // of this code: one line with the server and the reason. Anything else keeps its stack for the error file.
        if (ex is SocketException or IOException { InnerException: SocketException })
            GameDebug.LogErrorInMainThread(string.Format("TCP {0}:{1}: {2}", serverIp, serverPort, text));
        else GameDebug.LogErrorInMainThread(string.Format("{0}\n{1}", ex.Message, ex.StackTrace));
    }

    void Fail(TcpEvent tcpEvent, string text)
    {
        QueueText(tcpEvent, text);
        GameDebug.LogErrorInMainThread(text);
    }

    void QueueText(TcpEvent tcpEvent, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        AddReceiveMsg(tcpEvent, bytes, bytes.Length);
    }

    /// <summary>Writes the bytes as upper-case hexadecimal to the engine log.</summary>
    public static void PrintByteData(byte[]? data)
    {
        if (data != null) Engine.Core.Debug.Log(Convert.ToHexString(data));
    }
}
