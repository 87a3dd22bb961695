using BenchmarkDotNet.Attributes;
using Engine.Core;
using Framework.Game.Net;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>
/// Packing and scrambling one payload into a pooled frame (and returning the frame to the pool, as a finished send
/// does), against a plain <see cref="Buffer.BlockCopy"/> of the same bytes. Steady state allocates nothing up to
/// 8192 bytes; larger payloads take fresh, unpooled arrays by design. The parser belongs to a running client host,
/// as a connection's does. 61,439 bytes rather than 61,440: a length that is a multiple of 10 is sent unscrambled.
/// </summary>
[MemoryDiagnoser]
public class TcpPackBenchmarks
{
    [Params(32, 512, 4096, 61439)]
    public int Size;

    byte[] payload = [];
    byte[] target = [];
    ClientHost? host;
    TcpParser parser = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        parser = new TcpParser();
        payload = new byte[Size];
        new Random(1).NextBytes(payload);
        target = new byte[Size + 2];
        TcpParser.InitKeyMap();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void BlockCopy() => Buffer.BlockCopy(payload, 0, target, 2, Size);

    /// <summary>The bound of a frame above 8192 bytes, whose array is fresh each time: a copy into new memory.</summary>
    [Benchmark]
    public int CopyIntoFreshArray()
    {
        var fresh = GC.AllocateUninitializedArray<byte>(Size + 2);
        Buffer.BlockCopy(payload, 0, fresh, 2, Size);
        return fresh.Length;
    }

    [Benchmark]
    public int PackAndScramble()
    {
        int n = parser.Pack(payload, out var frame);
        TcpCacheBuffer.Recycle(frame);
        return n;
    }
}

/// <summary>
/// One received frame cut from a read as the connection does it (unscrambled out of the read buffer into a pooled
/// array, which goes back to the pool as delivery does), against a plain <see cref="Buffer.BlockCopy"/> of the same
/// bytes.
/// </summary>
[MemoryDiagnoser]
public class TcpUnpackBenchmarks
{
    [Params(32, 512, 4096, 61439)]
    public int Size;

    byte[] frame = [];
    byte[] target = [];
    ClientHost? host;
    TcpParser parser = null!;
    static readonly Action<byte[], int> Deliver = static (data, _) => TcpCacheBuffer.Recycle(data);

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        parser = new TcpParser();
        TcpParser.InitKeyMap();
        var payload = new byte[Size];
        new Random(2).NextBytes(payload);
        int n = new TcpParser().Pack(payload, out var packed);
        frame = packed![..n];
        target = new byte[frame.Length];
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public void BlockCopy() => Buffer.BlockCopy(frame, 0, target, 0, frame.Length);

    /// <summary>The bound of a frame above 8192 bytes, whose array is fresh each time: a copy into new memory.</summary>
    [Benchmark]
    public int CopyIntoFreshArray()
    {
        var fresh = GC.AllocateUninitializedArray<byte>(frame.Length - 2);
        Buffer.BlockCopy(frame, 2, fresh, 0, fresh.Length);
        return fresh.Length;
    }

    [Benchmark]
    public int ReceiveAndUnpack()
    {
        parser.ReceiveFrames(frame, Deliver);
        return parser.BufferedCount;
    }
}
