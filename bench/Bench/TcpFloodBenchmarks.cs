using BenchmarkDotNet.Attributes;
using DevServers.Game;
using Engine.Core;
using Framework.Game.Net;
using Framework.Launcher.Hosting;
using TcpClient = Framework.Game.Net.TcpClient;

namespace Bench;

/// <summary>
/// One frame's delivery of a connection that the local game server floods with frames of a 1-byte payload, as long
/// as the flood lasts (<see cref="TcpClient.Update"/> while the socket threads refill the queue), against the baseline
/// of one frame delivering the same portion already queued, with no socket. A frame at 60 per second has 16.7 ms;
/// the clean-up prints how many frames each flooded delivery handed over and its mean time.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, Q3Column, MaxColumn]
public class TcpFloodBenchmarks
{
    sealed class Sink : ITcpScriptCallback
    {
        public long Delivered;
        public void OnTcpEvent(int tcpEvent, byte[]? data, int length) => Delivered++;
        public void Dispose() { }
    }

    GameServer? server;
    ClientHost? host;
    TcpClient? flooded, queued;
    readonly Sink floodSink = new(), queueSink = new();
    long floodedCalls;
    long started;

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerOptions { Mode = GameServerMode.ByteFlood });
        server.Start(0);
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        NetworkManager.CreateInstance();
        flooded = new TcpClient();
        flooded.SetCallback(floodSink);
        if (flooded.Connect("127.0.0.1", server.Port) is { } error) throw new InvalidOperationException(error);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!flooded.isConnected() && DateTime.UtcNow < until) NetworkManager.Instance!.CallUpdate();
        if (!flooded.isConnected()) throw new InvalidOperationException("no connection to the local game server");
        flooded.Send("go"u8);
        until = DateTime.UtcNow.AddSeconds(10);
        while (flooded.QueuedEvents < TcpSettings.MaxQueuedReceiveFrames && DateTime.UtcNow < until) Thread.Sleep(1);
        queued = new TcpClient();
        queued.SetCallback(queueSink);
        NetworkManager.Instance!.CallUpdate();
        started = floodSink.Delivered;
    }

    [Benchmark(Baseline = true)]
    public void QueuedPortion()
    {
        int portion = TcpSettings.MaxDeliveredPerUpdate;
        for (int i = 0; i < portion; i++) queued!.AddReceiveMsg(TcpEvent.ReceiveMessage, TcpCacheBuffer.Get(1), 1);
        queued!.Update();
    }

    [Benchmark]
    public void FloodedFrame()
    {
        flooded!.Update();
        floodedCalls++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (floodedCalls > 0)
            Console.WriteLine($"tcp flood: {(floodSink.Delivered - started) / (double)floodedCalls:F0} frames delivered a flooded frame on average " +
                              $"(at most {TcpSettings.MaxDeliveredPerUpdate}), {server!.FloodSent} flooded");
        flooded?.Release();
        queued?.Release();
        var manager = NetworkManager.Instance;
        if (manager) EngineObject.DestroyImmediate(manager!.gameObject);
        host?.Dispose();
        server?.Dispose();
    }
}
