using Testing;
using System.Diagnostics;
using System.Text;
using DevServers.Game;
using Engine.Core;
using Framework.Game.Net;
using Framework.Launcher.Logging;
using TcpClient = Framework.Game.Net.TcpClient;

namespace Framework.Game.Tests.Net;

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
sealed class NetHarness : HeadlessHost
{
    readonly LocalServers servers = new();
    readonly List<TcpClient> clients = new();

    public NetHarness() : base(drawing: false)
    {
        NetworkManager.CreateInstance();
        Loop.AddFrameHook(() => NetworkManager.Instance?.CallUpdate());
    }

    /// <summary>The engine log so far: texts with their types.</summary>
    public List<(string text, LogType type)> Logs => Log.Entries.Select(e => (e.text, e.type)).ToList();

    public GameServer Server(GameServerMode mode = GameServerMode.Echo, Action<GameServerOptions>? tweak = null) => servers.Game(mode, tweak);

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
    public static int ClosedPort() => LocalServers.ClosedPort();

    public static bool HasIPv6Loopback() => LocalServers.HasIPv6Loopback();

    public override void Dispose()
    {
        // Sockets still open would report from their threads into the next test's frames: close them, let
        // their threads end, and log what they queued while this harness still listens.
        foreach (var c in clients) c.Close();
        Settle(0.05);
        GameDebug.CallUpdate();
        var manager = NetworkManager.Instance;
        if (manager) EngineObject.DestroyImmediate(manager!.gameObject);
        servers.Dispose();
        base.Dispose();
    }
}
