/*
 * Checks TcpParser and TcpCacheBuffer: scrambling, the two-byte length in front of each payload,
 * cutting a stream of reads back into payloads, and the pooled arrays behind them. Pack makes a
 * frame. Receive appends bytes that Unpack then takes out one frame at a time, returning 0 when no
 * whole frame is left, while ReceiveFrames passes whole frames straight to a callback. The key is
 * static and shared by the parsers, so a frame must be packed and unpacked under the same key.
 */
using Framework.Launcher.Hosting;
using System.Text;
using Framework.Game.Net;

namespace Framework.Game.Tests.Net;

public sealed class TcpParserTests : IDisposable
{
    // The scrambler's key belongs to the run: each test starts a fresh one.
    readonly ClientHost host = new();

    public void Dispose() => host.Dispose();

    const ulong Key = 0x8877665544332211; // key byte i is 0x11 * (i + 1)

    /// <summary>
    /// The key repeats after eight bytes, lowest byte first: c = 10 gives 10 % 8 = 2, so 0x11 * 3 =
    /// 0x33.
    /// </summary>
    static byte KeyByte(int c) => (byte)(0x11 * (c % 8 + 1));

    // The worked cases: payload length, positions left unchanged, positions XORed with the mask; every other
    // position is XORed with key byte c % 8.
    public static TheoryData<int, int[], int[]> WorkedCases => new()
    {
        { 1, [0], [] },
        { 3, [0], [] },
        { 7, [0], [] },
        { 10, Enumerable.Range(0, 10).ToArray(), [] },
        { 20, Enumerable.Range(0, 20).ToArray(), [] },
        { 30, Enumerable.Range(0, 30).ToArray(), [] },
        { 14, [0, 5, 10], [2] },
        { 21, Enumerable.Range(0, 11).Select(i => 2 * i).ToArray(), [1] },
    };

    [Theory, MemberData(nameof(WorkedCases))]
    public void Scrambling_follows_the_worked_cases(int n, int[] unchanged, int[] masked)
    {
        TcpParser.SetXorKey(Key.ToString("X"));
        var bytes = new byte[n]; // zeros: each byte becomes the value it was XORed with
        TcpParser.XorData(bytes, 0, n);
        for (int c = 0; c < n; c++)
        {
            // The two lists are asked before the key. For n = 14, position 5 stays 0, position 2
            // becomes the mask and position 9 becomes KeyByte(9) = 0x22, as 9 % 8 = 1.
            byte expected = unchanged.Contains(c) ? (byte)0 : masked.Contains(c) ? TcpSettings.XorMask : KeyByte(c);
            Assert.True(expected == bytes[c], $"n={n} c={c}: expected {expected:X2}, got {bytes[c]:X2}");
        }
    }

    // In place (XorData), packing and unpacking each scramble in a pass of their own.
    [Fact]
    public void Scrambling_agrees_with_the_local_server_for_every_length()
    {
        var rng = new Random(17);
        // The lengths beyond 1200 include the pool's bucket sizes 4196 and 8192 with the
        // neighbours of 8192, and end at 65535, the largest length a frame can state.
        var lengths = Enumerable.Range(1, 1200).Concat([4196, 8191, 8192, 8193, 20001, 65535]);
        var parser = new TcpParser();
        foreach (int n in lengths)
        {
            ulong key = (ulong)rng.NextInt64();
            TcpParser.SetXorKey(key.ToString("X"));
            // FrameScrambler is the server's own version of the rule, so comparing with it catches
            // a mistake that a round trip through TcpParser alone would cancel out.
            var server = new DevServers.Game.FrameScrambler(key.ToString("X"), TcpSettings.XorMask);
            var payload = new byte[n];
            rng.NextBytes(payload);
            var ours = payload.ToArray();
            var theirs = payload.ToArray();
            TcpParser.XorData(ours, 0, n);
            server.Apply(theirs);
            Assert.True(theirs.AsSpan().SequenceEqual(ours), $"payload of {n} bytes scrambled differently");

            var serverFrame = server.Frame(payload);
            int length = parser.Pack(payload, out var frame);
            Assert.True(serverFrame.AsSpan().SequenceEqual(frame.AsSpan(0, length)), $"frame of {n} bytes packed differently");
            // One parser serves all the lengths, so each frame must be taken out in full or the
            // next would be read out of step.
            parser.Receive(serverFrame, serverFrame.Length);
            Assert.Equal(n, parser.Unpack(out var back));
            Assert.True(payload.AsSpan().SequenceEqual(back.AsSpan(0, n)), $"frame of {n} bytes unpacked differently");
        }
    }

    [Fact]
    public void Frame_of_abc_carries_big_endian_length_and_scrambled_tail()
    {
        TcpParser.SetXorKey(Key.ToString("X"));
        int len = new TcpParser().Pack("abc"u8, out var frame);
        Assert.Equal(5, len);
        // Length 3 goes high byte first as 0, 3. The first payload byte is unchanged, the second
        // is XORed with 0x22 and the third with 0x33.
        Assert.Equal(new byte[] { 0, 3, (byte)'a', (byte)('b' ^ KeyByte(1)), (byte)('c' ^ KeyByte(2)) }, frame![..5]);
        Assert.Equal(new byte[] { 0x22, 0x33 }, TcpParser.keyMap[1..3]);
        Assert.Equal((byte)0x33, TcpParser.ModXorKey(10));
    }

    [Fact]
    public void Random_payloads_and_keys_round_trip()
    {
        var rng = new Random(5);
        var sizes = Enumerable.Range(0, 200).Select(_ => rng.Next(1, 3000)).Concat([8192, 8193, 65535]);
        foreach (int size in sizes)
        {
            // The hex digits are lower-case here and upper-case elsewhere, so both forms must be
            // accepted.
            TcpParser.SetXorKey(((ulong)rng.NextInt64()).ToString("x"));
            var payload = new byte[size];
            rng.NextBytes(payload);
            var parser = new TcpParser();
            int frameLength = parser.Pack(payload, out var frame);
            Assert.Equal(size + 2, frameLength);
            Assert.Equal(size, TcpParser.ReadLength(frame!, 0));
            parser.Receive(frame!, frameLength);
            int n = parser.Unpack(out var back);
            Assert.Equal(size, n);
            Assert.Equal(payload, back![..n]);
            Assert.Equal(0, parser.Unpack(out _));
        }
    }

    [Fact]
    public void Empty_key_switches_scrambling_off_and_keeps_the_key()
    {
        TcpParser.SetXorKey(Key.ToString("X"));
        TcpParser.SetXorKey("");
        Assert.False(TcpParser.isEncrypt);
        Assert.Equal(Key, TcpParser.XOR_KEY);
        var parser = new TcpParser();
        var payload = Encoding.UTF8.GetBytes("plain text of 23 bytes!");
        parser.Pack(payload, out var frame);
        Assert.Equal(payload, frame![2..(payload.Length + 2)]);

        TcpParser.InitKeyMap(); // while off: nothing changes
        Assert.False(TcpParser.isEncrypt);
        TcpParser.SetXorKey("1");
        Assert.True(TcpParser.isEncrypt);
        Assert.Equal(1UL, TcpParser.XOR_KEY);
    }

    // Short payloads and long ones take different scrambling paths; with scrambling off both carry bytes as they
    // are, in every way a frame is made or cut, also after frames of a key before.
    [Fact]
    public void Scrambling_off_carries_payloads_unchanged_both_ways()
    {
        var rng = new Random(3);
        var parser = new TcpParser();
        int[] sizes = [1, 2, 23, 32, 63, 64, 65, 128, 300, 9001];
        foreach (bool warm in new[] { true, false })
        {
            // A scrambled round first leaves scrambled bytes in the pooled arrays that the plain round gets again.
            TcpParser.SetXorKey(warm ? Key.ToString("X") : "");
            foreach (int size in sizes)
            {
                var payload = new byte[size];
                rng.NextBytes(payload);
                int length = parser.Pack(payload, out var frame);
                if (!warm) Assert.True(payload.AsSpan().SequenceEqual(frame.AsSpan(2, size)), $"packed {size} bytes changed");
                parser.Receive(frame!, length);
                Assert.Equal(size, parser.Unpack(out var back));
                Assert.True(payload.AsSpan().SequenceEqual(back.AsSpan(0, size)), $"unpacked {size} bytes changed");
                byte[]? cut = null;
                // Unpack has already emptied the parser, so the same frame can go through the
                // second path. data[..n] copies just the payload, because the array may be longer.
                parser.ReceiveFrames(frame.AsSpan(0, length), (data, n) => cut = data[..n]);
                Assert.Equal(payload, cut);
                // Both arrays go back only after their last use, since the pool may hand them out
                // again at the next Pack.
                TcpCacheBuffer.Recycle(frame);
                TcpCacheBuffer.Recycle(back);
            }
        }
    }

    [Theory]
    [InlineData("not hex")]
    [InlineData("0x5C2D9B04F7E1A68B")]
    [InlineData("15C2D9B04F7E1A68B")]
    [InlineData("-1")]
    public void Bad_key_raises_and_changes_nothing(string text)
    {
        // A refused key must leave the state as it was, whether scrambling was on or off before;
        // the stored key stays in both cases.
        foreach (bool wasOn in new[] { true, false })
        {
            TcpParser.SetXorKey(Key.ToString("X"));
            if (!wasOn) TcpParser.SetXorKey("");
            var e = Assert.Throws<ArgumentException>(() => TcpParser.SetXorKey(text));
            // The error must not repeat the text, or a mistyped key could end up in logs.
            Assert.DoesNotContain(text, e.Message);
            Assert.Equal(wasOn, TcpParser.isEncrypt);
            Assert.Equal(Key, TcpParser.XOR_KEY);
        }
    }

    /// <summary>
    /// Joins frames into one stream, copying only the first n bytes of each, since Pack's pooled
    /// array can be longer than the frame.
    /// </summary>
    static byte[] Frames(params byte[][] payloads)
    {
        var parser = new TcpParser();
        var all = new List<byte>();
        foreach (var p in payloads)
        {
            int n = parser.Pack(p, out var frame);
            all.AddRange(frame![..n]);
        }
        return all.ToArray();
    }

    /// <summary>
    /// Stops at the first 0, which means that no whole frame is left. Unpack steps over empty
    /// frames itself, so they do not end the loop early.
    /// </summary>
    static List<byte[]> UnpackAll(TcpParser parser)
    {
        var list = new List<byte[]>();
        int n;
        while ((n = parser.Unpack(out var data)) > 0) list.Add(data![..n]);
        return list;
    }

    [Fact]
    public void Two_frames_in_one_read_give_two_payloads()
    {
        var parser = new TcpParser();
        var bytes = Frames("first"u8.ToArray(), "second one"u8.ToArray());
        parser.Receive(bytes, bytes.Length);
        Assert.Equal(["first"u8.ToArray(), "second one"u8.ToArray()], UnpackAll(parser));
    }

    [Fact]
    public void Frame_spread_byte_by_byte_appears_with_its_last_byte()
    {
        var parser = new TcpParser();
        var payload = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        var bytes = Frames(payload);
        // The 40 byte payload makes a 42 byte frame; its first 41 bytes arrive singly and must
        // yield nothing.
        for (int i = 0; i < bytes.Length - 1; i++)
        {
            parser.Receive(bytes.AsSpan(i, 1));
            Assert.Equal(0, parser.Unpack(out var none));
            Assert.Null(none);
        }
        parser.Receive(bytes.AsSpan(bytes.Length - 1, 1));
        Assert.Equal(40, parser.Unpack(out var data));
        Assert.Equal(64, data!.Length); // pooled array, longer than the payload
        Assert.Equal(payload, data[..40]);
    }

    [Fact]
    public void Zero_length_frames_are_skipped_without_stalling()
    {
        var parser = new TcpParser();
        var frame = Frames("x1"u8.ToArray());
        // Empty frames stand in front, two in a row in the middle, and at the end, so a parser
        // that took length 0 for "nothing left" would lose a payload.
        byte[] bytes = [0, 0, .. frame, 0, 0, 0, 0, .. frame, 0, 0];
        parser.Receive(bytes, bytes.Length);
        Assert.Equal(2, UnpackAll(parser).Count);
        Assert.Equal(0, parser.BufferedCount); // the trailing empty frame was consumed too
        parser.Receive(frame, frame.Length);
        Assert.Single(UnpackAll(parser));

        int cut = 0;
        parser.ReceiveFrames(bytes, (_, _) => cut++);
        Assert.Equal((2, 0), (cut, parser.BufferedCount));
    }

    // Both ways of feeding reads: appending each read and unpacking until nothing is left, and the connection's
    // way, which cuts whole frames out of the read itself and keeps only an unfinished frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Randomly_chunked_stream_survives_compaction_and_growth(bool cutFromRead)
    {
        var rng = new Random(7);
        var payloads = Enumerable.Range(0, 400).Select(_ =>
        {
            // About half of the payloads stay below 200 bytes and the rest below 20000, so a read
            // may hold many small frames or only part of a large one.
            var p = new byte[rng.Next(1, rng.Next(2) == 0 ? 200 : 20000)];
            rng.NextBytes(p);
            return p;
        }).ToArray();
        var bytes = Frames(payloads);
        var parser = new TcpParser();
        var got = new List<byte[]>();
        for (int pos = 0; pos < bytes.Length;)
        {
            int n = Math.Min(rng.Next(1, 8193), bytes.Length - pos);
            if (cutFromRead) parser.ReceiveFrames(bytes.AsSpan(pos, n), (data, length) => got.Add(data[..length]));
            else
            {
                parser.Receive(bytes.AsSpan(pos, n));
                got.AddRange(UnpackAll(parser));
            }
            pos += n;
        }
        Assert.Equal(payloads, got);
        Assert.Equal(65536, parser.Capacity); // compaction kept the stream at its first size
    }

    [Fact]
    public void Garbage_stream_never_throws_and_stays_bounded()
    {
        var rng = new Random(11);
        var parser = new TcpParser();
        var chunk = new byte[8192];
        for (int i = 0; i < 200; i++)
        {
            rng.NextBytes(chunk);
            parser.Receive(chunk, chunk.Length);
            UnpackAll(parser);
            // Any two bytes are a valid length, so garbage just waits as an unfinished frame, and
            // a frame has at most 65535 + 2 = 65537 bytes.
            Assert.True(parser.BufferedCount <= 65537, "more than one incomplete frame held");
        }
        // An unfinished frame and the next 8192 byte chunk may together need more than 65536
        // bytes, which allows for one doubling and no more.
        Assert.True(parser.Capacity <= 2 * 65536);
    }

    [Fact]
    public void Payload_beyond_the_length_field_is_not_framed()
    {
        var parser = new TcpParser();
        Assert.Equal(65537, parser.Pack(new byte[65535], out var ok));
        Assert.Equal(new byte[] { 0xFF, 0xFF }, ok![..2]);
        // Pack still returns the size it would have needed, 65536 + 2, so a caller must look at
        // the null frame and not at the number to see the refusal.
        Assert.Equal(65538, parser.Pack(new byte[65536], out var refused));
        Assert.Null(refused);
    }

    /// <summary>
    /// A size goes up to the next bucket that holds it: 33 gets 64, and 2049 gets 4196, which is
    /// not a power of two. Above 8192 the array has exactly the size asked for.
    /// </summary>
    [Theory]
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 64)]
    [InlineData(257, 512)]
    [InlineData(2049, 4196)]
    [InlineData(4100, 4196)]
    [InlineData(4197, 8192)]
    [InlineData(5000, 8192)]
    [InlineData(8192, 8192)]
    [InlineData(9000, 9000)]
    public void Get_serves_the_bucket_of_a_size(int size, int length)
    {
        Assert.Equal(length, TcpCacheBuffer.Get(size)!.Length);
    }

    [Fact]
    public void Get_of_nothing_gives_none_and_only_bucket_sized_arrays_are_kept()
    {
        Assert.Null(TcpCacheBuffer.Get(0));
        Assert.Null(TcpCacheBuffer.Get(-5));

        // The pool is shared, so the 128 byte queue is drained first; otherwise Get(65) could
        // return an array left there by other code.
        while (TcpCacheBuffer.cache128.Dequeue() != null) { }
        var kept = new byte[128];
        TcpCacheBuffer.Recycle(new byte[100]);
        TcpCacheBuffer.Recycle(kept);
        Assert.Same(kept, TcpCacheBuffer.Get(65));
        // An array leaves the pool when it is handed out, so a second Get must not return kept
        // again.
        Assert.NotSame(kept, TcpCacheBuffer.Get(128));

        // 9000 is above the largest bucket, so Recycle does not keep the array.
        var big = new byte[9000];
        TcpCacheBuffer.Recycle(big);
        Assert.NotSame(big, TcpCacheBuffer.Get(9000));
    }
}
