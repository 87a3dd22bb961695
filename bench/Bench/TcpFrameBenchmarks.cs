using Engine.Core;
using Framework.Game.Net;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>
/// Packing and scrambling one payload into a pooled frame (and returning the frame to the pool, as a finished send
/// does), against a plain <see cref="Buffer.BlockCopy"/> of the same bytes, measured in alternation (see
/// <see cref="IInterleavedSuite"/>). Steady state allocates nothing up to 8192 bytes; larger payloads take fresh,
/// unpooled arrays by design, so they are also set beside a copy into a fresh array (their bound). The parser belongs
/// to a running client host, as a connection's does. 61,439 bytes rather than 61,440: a length that is a multiple of
/// 10 is sent unscrambled.
/// </summary>
public sealed class TcpPackBenchmarks : IInterleavedSuite
{
    byte[] payload = [];
    byte[] target = [];
    TcpParser parser = null!;

    public bool Run(Action<string> report) => TcpFrameSuite.Run("TcpPack", report, size =>
    {
        parser = new TcpParser();
        payload = new byte[size];
        new Random(1).NextBytes(payload);
        target = new byte[size + 2];
        // The frame must come back whole: a wrong frame would be measured as fast as a right one.
        int n = parser.Pack(payload, out var frame);
        var back = new TcpParser();
        back.Receive(frame!, n);
        if (back.Unpack(out var got) != size || !got.AsSpan(0, size).SequenceEqual(payload))
            throw new InvalidOperationException($"a packed frame of {size} bytes did not unpack to its payload");
        TcpCacheBuffer.Recycle(frame);
        return [new("BlockCopy", BlockCopy), new("CopyIntoFreshArray", CopyIntoFreshArray), new("PackAndScramble", PackAndScramble)];
    });

    void BlockCopy(int count)
    {
        for (int i = 0; i < count; i++) Buffer.BlockCopy(payload, 0, target, 2, payload.Length);
    }

    /// <summary>The bound of a frame above 8192 bytes, whose array is fresh each time: a copy into new memory.</summary>
    void CopyIntoFreshArray(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var fresh = GC.AllocateUninitializedArray<byte>(payload.Length + 2);
            Buffer.BlockCopy(payload, 0, fresh, 2, payload.Length);
        }
    }

    void PackAndScramble(int count)
    {
        for (int i = 0; i < count; i++)
        {
            parser.Pack(payload, out var frame);
            TcpCacheBuffer.Recycle(frame);
        }
    }
}

/// <summary>
/// One received frame cut from a read as the connection does it (unscrambled out of the read buffer into a pooled
/// array, which goes back to the pool as delivery does), against a plain <see cref="Buffer.BlockCopy"/> of the same
/// bytes, measured in alternation.
/// </summary>
public sealed class TcpUnpackBenchmarks : IInterleavedSuite
{
    byte[] frame = [];
    byte[] target = [];
    TcpParser parser = null!;
    static readonly Action<byte[], int> Deliver = static (data, _) => TcpCacheBuffer.Recycle(data);

    public bool Run(Action<string> report) => TcpFrameSuite.Run("TcpUnpack", report, size =>
    {
        parser = new TcpParser();
        var payload = new byte[size];
        new Random(2).NextBytes(payload);
        int n = new TcpParser().Pack(payload, out var packed);
        frame = packed![..n];
        target = new byte[frame.Length];
        byte[]? got = null;
        parser.ReceiveFrames(frame, (data, length) => got = length == size ? data : null);
        if (got == null || !got.AsSpan(0, size).SequenceEqual(payload) || parser.BufferedCount != 0)
            throw new InvalidOperationException($"a frame of {size} bytes did not unpack to its payload");
        return [new("BlockCopy", BlockCopy), new("CopyIntoFreshArray", CopyIntoFreshArray), new("ReceiveAndUnpack", ReceiveAndUnpack)];
    });

    void BlockCopy(int count)
    {
        for (int i = 0; i < count; i++) Buffer.BlockCopy(frame, 0, target, 0, frame.Length);
    }

    /// <summary>The bound of a frame above 8192 bytes, whose array is fresh each time: a copy into new memory.</summary>
    void CopyIntoFreshArray(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var fresh = GC.AllocateUninitializedArray<byte>(frame.Length - 2);
            Buffer.BlockCopy(frame, 2, fresh, 0, fresh.Length);
        }
    }

    void ReceiveAndUnpack(int count)
    {
        for (int i = 0; i < count; i++) parser.ReceiveFrames(frame, Deliver);
    }
}

/// <summary>What the two frame suites share: the sizes, a client host around them, the rounds and the lines.</summary>
static class TcpFrameSuite
{
    static readonly int[] Sizes = [32, 512, 4096, 61439];

    /// <summary>Calls every case often enough, with pauses, that the runtime replaces its first, quickly compiled
    /// code with the optimised code a long-running connection runs (two steps, through an instrumented version, each
    /// after 30 calls and a moment for the background compiler); measured rounds would otherwise start on the first
    /// code.</summary>
    static void TierUp(InterleavedCase[] cases)
    {
        for (int pass = 0; pass < 6; pass++)
        {
            foreach (var c in cases)
                for (int i = 0; i < 40; i++) c.Body(16);
            Thread.Sleep(100);
        }
    }

    /// <summary>For each size, <paramref name="setUp"/> prepares the cases (the first is the baseline); they are
    /// measured in alternation and reported against it, each with the spread of its rounds.</summary>
    public static bool Run(string suite, Action<string> report, Func<int, InterleavedCase[]> setUp)
    {
        using var host = new ClientHost(new HostOptions { Clock = new ManualClock() });
        TcpParser.InitKeyMap();
        foreach (int size in Sizes)
        {
            var cases = setUp(size);
            TierUp(cases);
            var times = Interleaver.Measure(cases, rounds: 101, roundTime: 0.002, warmup: 5);
            string p = $"[Size={size}]";
            var baseline = times[0] with { Name = times[0].Name + p };
            foreach (var t in times)
            {
                var c = t with { Name = t.Name + p };
                report(Stats.Line(suite, c, baseline));
                report($"note {suite}/{c.Name}: over {c.Rounds.Length} rounds, time min {Stats.Time(c.Rounds.Min())} " +
                       $"median {Stats.Time(c.Median)} max {Stats.Time(c.Rounds.Max())}");
            }
            for (int i = 1; i < times.Length; i++) report(Stats.Spread(suite, times[i] with { Name = times[i].Name + p }, baseline));
        }
        return true;
    }
}
