using BenchmarkDotNet.Attributes;
using Framework.Game.Net;

namespace Bench;

/// <summary>
/// Packing and scrambling one payload into a pooled frame (and returning the frame to the pool, as a finished send
/// does), against a plain <see cref="Buffer.BlockCopy"/> of the same bytes. Steady state allocates nothing up to
/// 8192 bytes; larger payloads take fresh, unpooled arrays by design.
/// </summary>
[MemoryDiagnoser]
public class TcpPackBenchmarks
{
    [Params(32, 512, 4096, 61440)]
    public int Size;

    byte[] payload = [];
    byte[] target = [];
    readonly TcpParser parser = new();

    [GlobalSetup]
    public void Setup()
    {
        payload = new byte[Size];
        new Random(1).NextBytes(payload);
        target = new byte[Size + 2];
        TcpParser.InitKeyMap();
    }

    [Benchmark(Baseline = true)]
    public void BlockCopy() => Buffer.BlockCopy(payload, 0, target, 2, Size);

    [Benchmark]
    public int PackAndScramble()
    {
        int n = parser.Pack(payload, out var frame);
        TcpCacheBuffer.Recycle(frame);
        return n;
    }
}

/// <summary>
/// One received frame appended to the connection's stream, unpacked and unscrambled into a pooled array (returned to
/// the pool, as delivery does), against a plain <see cref="Buffer.BlockCopy"/> of the same bytes.
/// </summary>
[MemoryDiagnoser]
public class TcpUnpackBenchmarks
{
    [Params(32, 512, 4096, 61440)]
    public int Size;

    byte[] frame = [];
    byte[] target = [];
    readonly TcpParser parser = new();

    [GlobalSetup]
    public void Setup()
    {
        TcpParser.InitKeyMap();
        var payload = new byte[Size];
        new Random(2).NextBytes(payload);
        int n = new TcpParser().Pack(payload, out var packed);
        frame = packed![..n];
        target = new byte[frame.Length];
    }

    [Benchmark(Baseline = true)]
    public void BlockCopy() => Buffer.BlockCopy(frame, 0, target, 0, frame.Length);

    [Benchmark]
    public int ReceiveAndUnpack()
    {
        parser.Receive(frame, frame.Length);
        int n = parser.Unpack(out var data);
        TcpCacheBuffer.Recycle(data);
        return n;
    }
}
