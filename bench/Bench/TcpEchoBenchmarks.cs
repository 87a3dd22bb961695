using Framework.Launcher.Hosting;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServers.Game;
using Engine.Core;
using Framework.Game.Net;
using TcpClient = Framework.Game.Net.TcpClient;

namespace Bench;

/// <summary>
/// One frame's round trip through the local game server on loopback: <see cref="TcpClient.Send(ReadOnlySpan{byte})"/> until the
/// payload reaches the script callback (the network manager's per-frame update is spun until it arrives), against a
/// raw <see cref="NetworkStream"/> writing the same frame and reading the echo. Time per op is the latency of one
/// round trip; frames per second is its inverse. Every round trip's own latency is recorded as well, and the
/// clean-up prints its median and 99th percentile ("tcp echo ...: median ... us, p99 ... us, ... frames/s").
/// </summary>
[MemoryDiagnoser]
[MedianColumn, Q3Column, MaxColumn]
public class TcpEchoBenchmarks
{
    [Params(32, 4096)]
    public int Size;

    GameServer? server;
    EngineLoop? loop;
    ClientHost? host;
    TcpClient? client;
    Socket? raw;
    NetworkStream? stream;
    byte[] payload = [];
    byte[] frame = [];
    byte[] echo = [];

    sealed class Counter(EchoCounter owner) : ITcpScriptCallback
    {
        public void OnTcpEvent(int tcpEvent, byte[]? data, int length)
        {
            if (tcpEvent == (int)TcpEvent.ReceiveMessage) owner.Received++;
        }

        public void Dispose() { }
    }

    sealed class EchoCounter
    {
        public int Received;
    }

    readonly EchoCounter counter = new();
    readonly long[] samples = new long[1 << 20];
    int sampleCount;
    string measured = "";

    void Record(long start, string name)
    {
        measured = name;
        if (sampleCount < samples.Length) samples[sampleCount++] = System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerOptions { Mode = GameServerMode.Echo });
        server.Start(0);
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        loop = host.Loop;
        NetworkManager.CreateInstance();
        client = new TcpClient();
        client.SetCallback(new Counter(counter));
        if (client.Connect("127.0.0.1", server.Port) is { } error) throw new InvalidOperationException(error);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!client.isConnected() && DateTime.UtcNow < until) NetworkManager.Instance!.CallUpdate();
        if (!client.isConnected()) throw new InvalidOperationException("no connection to the local game server");

        payload = new byte[Size];
        new Random(3).NextBytes(payload);
        int n = new TcpParser().Pack(payload, out var packed);
        frame = packed![..n];
        echo = new byte[n];
        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, server.Port);
        stream = new NetworkStream(raw);
    }

    [Benchmark(Baseline = true)]
    public void RawNetworkStreamEcho()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        stream!.Write(frame, 0, frame.Length);
        stream.ReadExactly(echo, 0, echo.Length);
        Record(start, nameof(RawNetworkStreamEcho));
    }

    [Benchmark]
    public void ClientEchoToCallback()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int target = counter.Received + 1;
        client!.Send(payload);
        var manager = NetworkManager.Instance!;
        while (counter.Received < target) manager.CallUpdate();
        Record(start, nameof(ClientEchoToCallback));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (sampleCount > 0)
        {
            var sorted = samples[..sampleCount];
            Array.Sort(sorted);
            double Us(long ticks) => ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency;
            double median = Us(sorted[sampleCount / 2]), p99 = Us(sorted[Math.Min(sampleCount - 1, sampleCount * 99 / 100)]);
            Console.WriteLine($"tcp echo {measured}[Size={Size}]: median {median:F1} us, p99 {p99:F1} us, {1e6 / median:F0} frames/s ({sampleCount} round trips)");
        }
        stream?.Dispose();
        raw?.Dispose();
        client?.Release();
        var manager = NetworkManager.Instance;
        if (manager) EngineObject.DestroyImmediate(manager!.gameObject);
        host?.Dispose();
        server?.Dispose();
    }
}
