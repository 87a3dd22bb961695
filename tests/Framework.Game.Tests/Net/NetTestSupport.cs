using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServers.Game;
using Engine.Core;
using Framework.Game.Net;
using Framework.Launcher.Logging;
using TcpClient = Framework.Game.Net.TcpClient;

namespace Framework.Game.Tests.Net;

/// <summary>The scrambler state, the frame loop and the network manager are process-wide: these tests run alone.</summary>
[CollectionDefinition("Net", DisableParallelization = true)]
public sealed class NetCollection { }

/// <summary>Records a client's events with copies of their bytes.</summary>
sealed class Recorder : ITcpScriptCallback
{
    public readonly List<(int code, byte[]? data)> Events = new();
    public Action<int, byte[]?>? OnEvent;
    public int Disposals;

    public void OnTcpEvent(int tcpEvent, byte[]? data, int length)
    {
        var copy = data?.AsSpan(0, length).ToArray();
        Events.Add((tcpEvent, copy));
        OnEvent?.Invoke(tcpEvent, copy);
    }

    public void Dispose() => Disposals++;

    public int[] Codes => Events.Select(e => e.code).ToArray();
    public int Count(TcpEvent code) => Events.Count(e => e.code == (int)code);
    public string Text(int index) => Encoding.UTF8.GetString(Events[index].data ?? []);
    public List<byte[]> Payloads => Events.Where(e => e.code == (int)TcpEvent.ReceiveMessage).Select(e => e.data!).ToList();
}

/// <summary>
/// A frame loop on a manual clock with the network manager updated in a frame hook, plus local game servers.
/// Waits step frames until a condition holds, giving the socket threads a moment between frames, and always end.
/// </summary>
sealed class NetHarness : IDisposable
{
    readonly List<GameServer> servers = new();
    readonly List<TcpClient> clients = new();
    readonly Func<string, IPAddress[]?> resolver = TcpClient.Resolver;
    readonly int queueLimit = TcpSettings.MaxQueuedReceiveBytes;
    public readonly EngineLoop Loop;
    public readonly List<(string text, LogType type)> Logs = new();

    public NetHarness()
    {
        SceneManager.Reset();
        Loop = new EngineLoop(clock: new ManualClock());
        NetworkManager.CreateInstance();
        Loop.AddFrameHook(() => NetworkManager.Instance?.CallUpdate());
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type)
    {
        lock (Logs) Logs.Add((text, type));
    }

    public GameServer Server(GameServerMode mode = GameServerMode.Echo, Action<GameServerOptions>? tweak = null)
    {
        var options = new GameServerOptions { Mode = mode };
        tweak?.Invoke(options);
        var server = new GameServer(options);
        server.Start(0);
        servers.Add(server);
        return server;
    }

    public (TcpClient client, Recorder events) Client(bool withCallback = true)
    {
        var client = new TcpClient();
        clients.Add(client);
        var rec = new Recorder();
        if (withCallback) client.SetCallback(rec);
        return (client, rec);
    }

    /// <summary>A connected client with its connect event consumed.</summary>
    public (TcpClient client, Recorder events) Connected(GameServer server)
    {
        var (client, rec) = Client();
        Assert.Null(client.Connect(server.Address.ToString(), server.Port));
        Assert.True(Until(() => rec.Events.Count > 0), "no connect event");
        Assert.Equal((int)TcpEvent.ConnectSuccess, rec.Events[0].code);
        rec.Events.Clear();
        return (client, rec);
    }

    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Loop.Frame();
            if (condition()) return true;
            SpinWait.SpinUntil(() => clients.Any(c => c.recvQueue.Count > 0), 5);
        }
        return condition();
    }

    /// <summary>Steps frames for a while so that anything still to come has a chance to arrive.</summary>
    public void Settle(double seconds = 0.2) => Until(() => false, seconds);

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static bool HasIPv6Loopback()
    {
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        // Sockets still open would report from their threads into the next test's frames: close them, let
        // their threads end, and log what they queued while this harness still listens.
        foreach (var c in clients) c.Close();
        Settle(0.05);
        GameDebug.CallUpdate();
        Application.logMessageReceived -= OnLog;
        TcpClient.Resolver = resolver;
        TcpSettings.MaxQueuedReceiveBytes = queueLimit;
        var manager = NetworkManager.Instance;
        if (manager) EngineObject.DestroyImmediate(manager!.gameObject);
        foreach (var s in servers) s.Dispose();
        Loop.Dispose();
        SceneManager.Reset();
    }
}

/// <summary>Restores the process-wide scrambler state when a test changed it.</summary>
sealed class KeyScope : IDisposable
{
    readonly bool enabled = TcpParser.isEncrypt;
    readonly ulong key = TcpParser.XOR_KEY;

    public void Dispose()
    {
        TcpParser.SetXorKey(key.ToString("X16"));
        if (!enabled) TcpParser.SetXorKey("");
    }
}
