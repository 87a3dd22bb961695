using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServers.Game;

/// <summary>What the game server does with each frame it receives.</summary>
public enum GameServerMode
{
    /// <summary>Sends the payload back as one frame.</summary>
    Echo,
    /// <summary>Sends the payload back as <see cref="GameServerOptions.Copies"/> frames in one write.</summary>
    Multi,
    /// <summary>Sends the echo frame one byte per write, <see cref="GameServerOptions.SplitDelayMs"/> apart.</summary>
    Split,
    /// <summary>Sends a frame of length 0 and then the echo, in one write.</summary>
    Zero,
    /// <summary>Echoes <see cref="GameServerOptions.CloseAfter"/> frames, then closes the connection.</summary>
    CloseAfter,
    /// <summary>Resets the connection when the first frame arrives.</summary>
    Reset,
    /// <summary>Reads and never answers.</summary>
    Stall,
    /// <summary>Answers the first frame with <see cref="GameServerOptions.FloodFrames"/> echo frames as fast as it can, then echoes.</summary>
    Flood,
    /// <summary>Answers the first frame with frames of a 1-byte payload, as fast as the client takes them, for
    /// <see cref="GameServerOptions.FloodSeconds"/> (0: until the client goes), then echoes.</summary>
    ByteFlood,
}

public sealed class GameServerOptions
{
    public GameServerMode Mode { get; set; } = GameServerMode.Echo;
    public int Copies { get; set; } = 3;
    public int SplitDelayMs { get; set; } = 2;
    public int CloseAfter { get; set; } = 1;
    public int FloodFrames { get; set; } = 1000;
    /// <summary>How long the byte flood lasts, seconds; 0 floods until the client goes.</summary>
    public double FloodSeconds { get; set; }
    /// <summary>The payload byte of every frame of the byte flood.</summary>
    public const byte ByteFloodPayload = (byte)'x';
    /// <summary>The scrambler key as hexadecimal digits; empty turns scrambling off.</summary>
    public string Key { get; set; } = "5C2D9B04F7E1A68B";
    public byte Mask { get; set; } = 0xA5;
    /// <summary>Listen on ::1 only instead of 127.0.0.1.</summary>
    public bool IPv6 { get; set; }
    /// <summary>With a seed, each connection of the echo mode is dropped after a login and 1 to 3 more frames, the
    /// counts drawn from this seed in the order the connections log in.</summary>
    public int? DropSeed { get; set; }
    /// <summary>In the echo mode, the places ahead of each login in the server's queue; 0: no queue.</summary>
    public int Queue { get; set; }
    /// <summary>How long each place ahead takes to clear, in milliseconds.</summary>
    public int QueueStepMs { get; set; } = 1000;
    /// <summary>The seconds a player whose turn came has to enter, as the turn's answer says.</summary>
    public int EnterSeconds { get; set; } = 10;
    /// <summary>In the echo mode, the frames that answer a login instead of the server's own answer, in order: each
    /// text is sent as it stands, and <see cref="OwnLoginAnswer"/> stands for the server's own answer (with its
    /// fresh token), so garbage, answers out of shape and duplicate answers can be scripted; null: the own answer.</summary>
    public IReadOnlyList<string>? LoginAnswers { get; set; }
    /// <summary>The place of the server's own login answer in <see cref="LoginAnswers"/>.</summary>
    public const string OwnLoginAnswer = "$login";
    /// <summary>The server's name in its queue answers.</summary>
    public string Name { get; set; } = "晨风一区";
}

/// <summary>A login the game server answered: the session id it was given and the token it issued (none when it
/// refused the session).</summary>
public sealed record GameLogin(string SessionId, string? Token);

/// <summary>
/// A local game server on the loopback interface that speaks the game connection's frame format and scrambler,
/// with fault modes for tests and hand runs.
/// </summary>
public sealed class GameServer : IDisposable
{
    readonly GameServerOptions options;
    readonly FrameScrambler scrambler;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<Socket, byte> clients = new();
    TcpListener? listener;
    Task? acceptLoop;
    int accepted;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        scrambler = new FrameScrambler(this.options.Key, this.options.Mask);
    }

    public GameServerOptions Options => options;
    public int Port { get; private set; }
    public IPAddress Address => options.IPv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;

    /// <summary>Payloads received, unscrambled, in arrival order.</summary>
    public ConcurrentQueue<byte[]> Received { get; } = new();

    /// <summary>The logins received, in arrival order.</summary>
    public ConcurrentQueue<GameLogin> Logins { get; } = new();

    /// <summary>Connections the server dropped on purpose (<see cref="GameServerOptions.DropSeed"/>).</summary>
    public int Dropped => Volatile.Read(ref dropped);
    int dropped;
    Random? dropCounts;

    /// <summary>Frames the byte flood has sent, on every connection.</summary>
    public long FloodSent => Interlocked.Read(ref floodSent);
    long floodSent;

    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Starts listening; port 0 lets the system choose. Gives the bound port.</summary>
    public int Start(int port = 0)
    {
        if (listener != null) throw new InvalidOperationException("the game server is already running");
        listener = new TcpListener(Address, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptLoop(listener);
        return Port;
    }

    async Task AcceptLoop(TcpListener l)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await l.AcceptSocketAsync(stop.Token); }
            catch { return; }
            Interlocked.Increment(ref accepted);
            clients[s] = 0;
            _ = Serve(s);
        }
    }

    async Task Serve(Socket s)
    {
        s.NoDelay = true;
        var buf = new byte[70000];
        int held = 0, frames = 0;
        var conn = new Connection();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await s.ReceiveAsync(buf.AsMemory(held), SocketFlags.None, stop.Token);
                if (n == 0) break;
                held += n;
                int pos = 0;
                while (held - pos >= 2)
                {
                    int len = (buf[pos] << 8) | buf[pos + 1];
                    if (held - pos < len + 2) break;
                    var payload = buf.AsSpan(pos + 2, len).ToArray();
                    pos += len + 2;
                    scrambler.Apply(payload);
                    Received.Enqueue(payload);
                    frames++;
                    if (!await Answer(s, payload, frames, conn)) return;
                }
                Buffer.BlockCopy(buf, pos, buf, 0, held - pos);
                held -= pos;
            }
        }
        catch { }
        finally
        {
            clients.TryRemove(s, out _);
            try { s.Dispose(); } catch { }
        }
    }

    /// <summary>What the server keeps of one connection: the frames it may still take before a seeded drop, and its
    /// place in the queue. Writes from the queue's steps and from the answers go one at a time.</summary>
    sealed class Connection
    {
        public int? framesBeforeDrop;
        public readonly SemaphoreSlim sending = new(1, 1);
        /// <summary>The session of a queued login; its turn has come once <see cref="turn"/> is set.</summary>
        public string? queuedSession;
        public volatile bool turn;
        public Task? queue;
    }

    /// <summary>Connections whose login waits in the queue, and those whose turn came.</summary>
    public int Queued => Volatile.Read(ref queued);
    int queued;

    async Task Send(Socket s, Connection conn, ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        await conn.sending.WaitAsync(ct);
        try { await SendAll(s, frame, ct); }
        finally { conn.sending.Release(); }
    }

    /// <summary>The queue's answers to one login: its place and expected wait ({"cmd":"queue","server":…,"position":N,
    /// "waitTime":S}), a new answer each time a place ahead clears, then the turn ({"cmd":"queue","turn":true,
    /// "time":T}); the player enters with {"cmd":"enter"}.</summary>
    async Task RunQueue(Socket s, Connection conn, CancellationToken ct)
    {
        try
        {
            for (int position = options.Queue; position > 0; position--)
            {
                long wait = ((long)position * options.QueueStepMs + 999) / 1000;
                await Send(s, conn, scrambler.Frame(Json(new { cmd = "queue", server = options.Name, position, waitTime = wait })), ct);
                await Task.Delay(options.QueueStepMs, ct);
            }
            conn.turn = true;
            await Send(s, conn, scrambler.Frame(Json(new { cmd = "queue", server = options.Name, turn = true, time = options.EnterSeconds })), ct);
            Console.WriteLine("game server: a queued login's turn came");
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    static byte[] Json(object answer) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(answer, AnswerJson));

    /// <summary>Whether a frame is the sample protocol's {"cmd":"enter"}.</summary>
    static bool EnterRequest(byte[] payload) => CommandOf(payload) == "enter";

    /// <summary>Answers one received frame; false when the connection is finished.</summary>
    async Task<bool> Answer(Socket s, byte[] payload, int frames, Connection conn)
    {
        var ct = stop.Token;
        switch (options.Mode)
        {
            case GameServerMode.Echo:
                if (LoginRequest(payload) is { } sessionId)
                {
                    if (options.Queue > 0 && ValidSession(sessionId))
                    {
                        if (conn.queuedSession != null)
                        {
                            await Send(s, conn, scrambler.Frame(Json(new { cmd = "login", code = 2, msg = "已在排队中" })), ct);
                            return true;
                        }
                        // A full server: the login waits in the queue until its turn, then enters.
                        conn.queuedSession = sessionId;
                        Interlocked.Increment(ref queued);
                        Console.WriteLine($"game server: a login queued behind {options.Queue}");
                        conn.queue = RunQueue(s, conn, ct);
                        return true;
                    }
                    if (options.LoginAnswers is { } scripted)
                        foreach (var text in scripted)
                            await Send(s, conn, scrambler.Frame(text == GameServerOptions.OwnLoginAnswer ? LoginAnswer(sessionId) : Encoding.UTF8.GetBytes(text)), ct);
                    else await Send(s, conn, scrambler.Frame(LoginAnswer(sessionId)), ct);
                    ArmDrop(conn);
                    return true;
                }
                if (conn.queuedSession is { } waiting && EnterRequest(payload))
                {
                    if (!conn.turn)
                    {
                        await Send(s, conn, scrambler.Frame(Json(new { cmd = "login", code = 2, msg = "还没有轮到你，请继续排队" })), ct);
                        return true;
                    }
                    conn.queuedSession = null;
                    await Send(s, conn, scrambler.Frame(LoginAnswer(waiting)), ct);
                    ArmDrop(conn);
                    return true;
                }
                if (conn.framesBeforeDrop is { } left)
                {
                    if (left <= 0)
                    {
                        Interlocked.Increment(ref dropped);
                        s.Shutdown(SocketShutdown.Both);
                        return false;
                    }
                    conn.framesBeforeDrop = left - 1;
                }
                await Send(s, conn, scrambler.Frame(payload), ct);
                return true;
            case GameServerMode.Multi:
            {
                var one = scrambler.Frame(payload);
                var all = new byte[one.Length * options.Copies];
                for (int i = 0; i < options.Copies; i++) one.CopyTo(all, i * one.Length);
                await SendAll(s, all, ct);
                return true;
            }
            case GameServerMode.Split:
                foreach (byte b in scrambler.Frame(payload))
                {
                    await SendAll(s, new[] { b }, ct);
                    await Task.Delay(options.SplitDelayMs, ct);
                }
                return true;
            case GameServerMode.Zero:
            {
                var one = scrambler.Frame(payload);
                var all = new byte[one.Length + 2];
                one.CopyTo(all, 2);
                await SendAll(s, all, ct);
                return true;
            }
            case GameServerMode.CloseAfter:
                await SendAll(s, scrambler.Frame(payload), ct);
                if (frames < options.CloseAfter) return true;
                s.Shutdown(SocketShutdown.Send);
                await Task.Delay(50, ct);
                return false;
            case GameServerMode.Reset:
                s.LingerState = new LingerOption(true, 0);
                s.Close();
                return false;
            case GameServerMode.Stall:
                return true;
            case GameServerMode.Flood:
                if (frames == 1)
                {
                    var one = scrambler.Frame(payload);
                    int perWrite = Math.Max(1, 65536 / one.Length);
                    var chunk = new byte[one.Length * perWrite];
                    for (int i = 0; i < perWrite; i++) one.CopyTo(chunk, i * one.Length);
                    for (int sent = 0; sent < options.FloodFrames; sent += perWrite)
                    {
                        int count = Math.Min(perWrite, options.FloodFrames - sent);
                        await SendAll(s, chunk.AsMemory(0, count * one.Length), ct);
                    }
                }
                else await SendAll(s, scrambler.Frame(payload), ct);
                return true;
            case GameServerMode.ByteFlood:
                if (frames == 1) await ByteFlood(s, ct);
                else await SendAll(s, scrambler.Frame(payload), ct);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Frames of a 1-byte payload, 64 KiB of them a write, while the flood lasts.</summary>
    async Task ByteFlood(Socket s, CancellationToken ct)
    {
        var one = scrambler.Frame([GameServerOptions.ByteFloodPayload]);
        int perWrite = 65536 / one.Length;
        var chunk = new byte[one.Length * perWrite];
        for (int i = 0; i < perWrite; i++) one.CopyTo(chunk, i * one.Length);
        var until = options.FloodSeconds > 0 ? DateTime.UtcNow.AddSeconds(options.FloodSeconds) : DateTime.MaxValue;
        while (DateTime.UtcNow < until)
        {
            await SendAll(s, chunk, ct);
            Interlocked.Add(ref floodSent, perWrite);
        }
    }

    static async Task SendAll(Socket s, ReadOnlyMemory<byte> data, CancellationToken ct)
    {
        while (!data.IsEmpty)
        {
            int n = await s.SendAsync(data, SocketFlags.None, ct);
            data = data[n..];
        }
    }

    void ArmDrop(Connection conn)
    {
        if (options.DropSeed is { } seed)
            lock (clients) conn.framesBeforeDrop = (dropCounts ??= new Random(seed)).Next(1, 4);
    }

    /// <summary>The "cmd" of a frame of the sample's protocol (a JSON object), or none.</summary>
    static string? CommandOf(byte[] payload) => CommandAndSession(payload)?.cmd;

    static (string cmd, string session)? CommandAndSession(byte[] payload)
    {
        if (payload.Length == 0 || payload[0] != (byte)'{') return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String)
                return null;
            string session = root.TryGetProperty("sessionId", out var sid) && sid.ValueKind == JsonValueKind.String ? sid.GetString() ?? "" : "";
            return (cmd.GetString() ?? "", session);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The session id of a login frame of the sample's protocol, {"cmd":"login","sessionId":"…"}; none
    /// for any other frame.</summary>
    static string? LoginRequest(byte[] payload) => CommandAndSession(payload) is ("login", var session) ? session : null;

    /// <summary>A session id the server accepts: 1 to 256 printable characters.</summary>
    static bool ValidSession(string sessionId) => sessionId.Length is >= 1 and <= 256 && !sessionId.Any(char.IsControl);

    /// <summary>The login answer: a fresh token for a session id of 1 to 256 printable characters, else the refusal
    /// {"cmd":"login","code":1,"msg":"用户账号错误"}. The session id is kept for tests and never written out.</summary>
    byte[] LoginAnswer(string sessionId)
    {
        bool valid = ValidSession(sessionId);
        string? token = valid ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) : null;
        Logins.Enqueue(new GameLogin(sessionId, token));
        object answer = token != null
            ? new { cmd = "login", code = 0, token }
            : new { cmd = "login", code = 1, msg = "用户账号错误" };
        Console.WriteLine(token != null ? "game server: login accepted, token issued" : "game server: login refused");
        return Json(answer);
    }

    // The answer's text keeps its Chinese as it is.
    static readonly JsonSerializerOptions AnswerJson =
        new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Stops listening and closes every connection.</summary>
    public void Stop()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try { listener?.Stop(); } catch { }
        foreach (var s in clients.Keys)
        {
            try { s.Dispose(); } catch { }
        }
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); } catch { }
    }

    public void Dispose()
    {
        Stop();
        stop.Dispose();
    }
}
