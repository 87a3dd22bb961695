using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Framework.Launcher.Services;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Framework.Launcher.Logging;

namespace Framework.Game.Net;

/// <summary>
/// Frames of the game connection: a two-byte big-endian payload length followed by the payload, which is
/// scrambled while scrambling is on. One parser per connection packs outgoing payloads and cuts the received
/// byte stream back into payloads. The scrambler's key and switch are process-wide.
/// </summary>
public sealed class TcpParser
{
    /// <summary>The largest payload the two-byte length field can describe.</summary>
    public const int MaxPayloadLength = 65535;

    /// <summary>Key, key map, mask and switch, published together so socket threads never see half of a change.</summary>
    internal sealed class XorState
    {
        public readonly bool enabled;
        public readonly ulong key;
        public readonly byte[] map;
        public readonly byte mask;
        /// <summary>
        /// Per step (2 to 10): the XOR values of the positions 0..period-1 without the special position, period a
        /// multiple of the pattern's period lcm(step, 8) and of 64, followed by its first 64 values again, so that
        /// whole payloads are XORed tile by tile with vector operations that may start at any tile position.
        /// </summary>
        public readonly byte[][] tiles = new byte[11][];
        /// <summary>
        /// Per payload length n up to <see cref="ShortPayload"/>: row n (<see cref="ShortPayload"/> bytes from
        /// n * <see cref="ShortPayload"/>) holds the XOR value of every position, the special position's mask
        /// included, so that a short payload is scrambled by XORing it with its row and nothing else. All zero while
        /// scrambling is off.
        /// </summary>
        public readonly byte[] rows = new byte[(ShortPayload + 1) * ShortPayload];

        public XorState(bool enabled, ulong key, byte mask)
        {
            this.enabled = enabled;
            this.key = key;
            this.mask = mask;
            map = new byte[8];
            for (int i = 0; i < 8; i++) map[i] = (byte)(key >> (8 * i));
            for (int n = 2; enabled && n <= ShortPayload; n++)
            {
                int step = n % 10 + 1, special = n % 2 == 1 ? n % 20 : n / 7;
                for (int c = 0; c < n; c++)
                    rows[n * ShortPayload + c] = c % step == 0 ? (byte)0 : c == special ? mask : map[c & 7];
            }
            for (int step = 2; step <= 10; step++)
            {
                int pattern = step * 8 / Gcd(step, 8);
                int period = pattern * TileAlign / Gcd(pattern, TileAlign);
                var tile = new byte[period + TileAlign];
                for (int c = 0; c < tile.Length; c++) tile[c] = c % step == 0 ? (byte)0 : map[c & 7];
                tiles[step] = tile;
            }
        }

        static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);
    }

    /// <summary>The longest payload scrambled by one row of XOR values (see <see cref="XorState.rows"/>).</summary>
    const int ShortPayload = 64;

    /// <summary>The widest vector step of the scrambler; every tile period is a multiple of it.</summary>
    const int TileAlign = 64;

    /// <summary>Payloads longer than the largest pooled array are scrambled into fresh memory with streaming stores.</summary>
    const int StreamingThreshold = 8192;

    /// <summary>The scrambler of a run; the run's composition makes it.</summary>
    public sealed class Scrambler
    {
        internal volatile XorState? state;
    }

    /// <summary>The scrambler between runs (a parser used on its own): the built-in settings, never changed.</summary>
    static readonly Lazy<XorState> detached = new(() => new XorState(true, TcpSettings.XorKey, TcpSettings.XorMask));

    static XorState? state
    {
        get => ScramblerOfRun()?.state;
        set { if (ScramblerOfRun() is { } slot) slot.state = value; }
    }

    internal static XorState State => StateOf(ScramblerOfRun());

    /// <summary>The scrambler of the current run, or null between runs.</summary>
    static Scrambler? ScramblerOfRun() => HostServices.CurrentOrNull?.Get<Scrambler>();

    static XorState StateOf(Scrambler? slot)
    {
        if (slot == null) return detached.Value;
        var s = slot.state;
        if (s != null) return s;
        Interlocked.CompareExchange(ref slot.state, new XorState(true, TcpSettings.XorKey, TcpSettings.XorMask), null);
        return slot.state!;
    }

    /// <summary>The scrambling key.</summary>
    public static ulong XOR_KEY => State.key;

    /// <summary>Payloads are scrambled and unscrambled only while true.</summary>
    public static bool isEncrypt => State.enabled;

    /// <summary>A copy of the key's eight bytes, least significant first.</summary>
    public static byte[] keyMap => (byte[])State.map.Clone();

    /// <summary>Rebuilds the key map from the key (and takes the mask from the settings) when scrambling is on.</summary>
    public static void InitKeyMap()
    {
        var s = State;
        if (!s.enabled) return;
        state = new XorState(true, s.key, TcpSettings.XorMask);
    }

    /// <summary>Byte number k (mod 8) of the key, least significant first.</summary>
    public static byte ModXorKey(int k) => (byte)(State.key >> (8 * (((k % 8) + 8) % 8)));

    /// <summary>
    /// Sets the scrambler: the empty text switches scrambling off and keeps the key; any other text must be an
    /// unsigned 64-bit hexadecimal number (digits only, no "0x"), which becomes the key and switches scrambling on.
    /// A text that does not parse raises an error and changes nothing. The key is never part of a message.
    /// </summary>
    public static void SetXorKey(string? text)
    {
        var s = State;
        if (string.IsNullOrEmpty(text))
        {
            state = new XorState(false, s.key, s.mask);
            return;
        }
        if (!ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong key))
            throw new ArgumentException("SetXorKey: the key must be a hexadecimal number of at most 16 digits");
        state = new XorState(true, key, s.mask);
    }

    // The run's scrambler, found once: a parser serves one connection of one run, and its frames read the state
    // (which the scripts may change at any time) without a look-up of the run per frame.
    readonly Scrambler? scrambler = ScramblerOfRun();

    // Received bytes not yet unpacked lie between position and length.
    byte[]? buffer = new byte[65536];
    int length;
    int position;
    bool reportedEmptyFrame;

    internal int BufferedCount => length - position;
    internal int Capacity => buffer?.Length ?? 0;

    /// <summary>
    /// Builds one frame of <paramref name="payload"/> in a pooled array; gives the frame length (payload + 2).
    /// A payload longer than <see cref="MaxPayloadLength"/> cannot be framed: <paramref name="data"/> is null then.
    /// </summary>
    public int Pack(ReadOnlySpan<byte> payload, out byte[]? data)
    {
        int len = payload.Length;
        if (len > MaxPayloadLength)
        {
            data = null;
            return len + 2;
        }
        data = TcpCacheBuffer.GetForWrite(len + 2)!; // the length and the payload fill it
        BinaryPrimitives.WriteUInt16BigEndian(data, (ushort)len);
        ScrambleCopy(payload, data.AsSpan(2), StateOf(scrambler));
        return len + 2;
    }

    public int Pack(byte[] bytes, int len, out byte[]? data) => Pack(bytes.AsSpan(0, len), out data);

    /// <summary>Appends received bytes to the stream, moving unread bytes to the front only when the free tail is too short.</summary>
    public void Receive(byte[] data, int length) => Receive(data.AsSpan(0, length));

    public void Receive(ReadOnlySpan<byte> data)
    {
        var buf = buffer ?? throw new ObjectDisposedException(nameof(TcpParser));
        int n = data.Length;
        if (buf.Length - length < n)
        {
            int unread = length - position;
            Buffer.BlockCopy(buf, position, buf, 0, unread);
            position = 0;
            length = unread;
            if (buf.Length - length < n)
            {
                var grown = new byte[Math.Max(buf.Length * 2, length + n)];
                Buffer.BlockCopy(buf, 0, grown, 0, length);
                buffer = buf = grown;
            }
        }
        data.CopyTo(buf.AsSpan(length));
        length += n;
    }

    /// <summary>
    /// Receives bytes and cuts every frame they complete, as <see cref="Receive(ReadOnlySpan{byte})"/> followed by
    /// <see cref="Unpack"/> until it gives 0 would, handing each payload (a pooled array and its length) to
    /// <paramref name="onFrame"/> in order. Whole frames are unscrambled straight out of <paramref name="data"/> into
    /// their arrays in one pass; only the bytes of a frame still incomplete go through the stream.
    /// </summary>
    internal void ReceiveFrames(ReadOnlySpan<byte> data, Action<byte[], int> onFrame)
    {
        if (length != position || buffer == null) data = FinishHeldFrame(data, onFrame);
        var state = StateOf(scrambler);
        while (data.Length >= 2)
        {
            int n = (data[0] << 8) | data[1];
            if (n == 0)
            {
                data = data[2..];
                ReportEmptyFrame();
                continue;
            }
            if (data.Length - 2 < n) break;
            var payload = TcpCacheBuffer.GetForWrite(n)!; // the payload fills it up to n, the pooled rest is never read
            ScrambleCopy(data.Slice(2, n), payload, state);
            data = data[(n + 2)..];
            onFrame(payload, n);
        }
        if (!data.IsEmpty) Receive(data);
    }

    /// <summary>
    /// Finishes the frames the stream holds with the bytes of <paramref name="data"/> they miss (only those go into
    /// the stream) and hands them on; answers the bytes left, which start a frame of their own (the stream is then
    /// empty), or nothing when the stream took them all.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    ReadOnlySpan<byte> FinishHeldFrame(ReadOnlySpan<byte> data, Action<byte[], int> onFrame)
    {
        if (buffer == null) throw new ObjectDisposedException(nameof(TcpParser));
        // Once Unpack gives 0, what the stream holds is short of a frame, so some bytes are always missing.
        int got;
        while ((got = Unpack(out var held)) > 0) onFrame(held!, got);
        while (length > position && !data.IsEmpty)
        {
            int have = length - position;
            int take = Math.Min(have < 2 ? 2 - have : ReadLength(buffer!, position) + 2 - have, data.Length);
            Receive(data[..take]);
            data = data[take..];
            while ((got = Unpack(out var payload)) > 0) onFrame(payload!, got);
        }
        return data;
    }

    void ReportEmptyFrame()
    {
        if (reportedEmptyFrame) return;
        reportedEmptyFrame = true;
        GameDebug.LogErrorInMainThread("TCP Unpack: empty frame skipped");
    }

    /// <summary>
    /// Takes one frame off the stream: gives the payload length and the unscrambled payload at the start of a pooled
    /// array (which may be longer), or 0 and null while no complete frame is held. Frames of length 0 carry nothing
    /// and are skipped.
    /// </summary>
    public int Unpack(out byte[]? data)
    {
        data = null;
        var buf = buffer;
        if (buf == null) return 0;
        while (true)
        {
            int a = length - position;
            if (a < 2) return 0;
            int n = ReadLength(buf, position);
            if (n == 0)
            {
                position += 2;
                ReportEmptyFrame();
                continue;
            }
            if (a < n + 2) return 0;
            data = TcpCacheBuffer.GetForWrite(n)!; // the payload fills it up to n, the pooled rest is never read
            ScrambleCopy(buf.AsSpan(position + 2, n), data.AsSpan(0, n), StateOf(scrambler));
            position += n + 2;
            if (position == length) position = length = 0;
            return n;
        }
    }

    /// <summary>Closes and drops the receive stream.</summary>
    public void Release()
    {
        buffer = null;
        length = position = 0;
    }

    public static int ReadLength(byte[] data, int index) => (data[index] << 8) | data[index + 1];

    public static void WriteLength(byte[] data, int index, int length)
    {
        data[index] = (byte)(length / 256);
        data[index + 1] = (byte)(length % 256);
    }

    /// <summary>Scrambles or unscrambles bytes start..end (exclusive) in place; the rule is its own inverse.</summary>
    public static void XorData(byte[] data, int start, int end)
    {
        var s = State;
        if (end > start) Scramble(data.AsSpan(start, end - start), s);
    }

    public static void Encrypt(byte[] data, int start, int end) => XorData(data, start, end);
    public static void Decrypt(byte[] data, int start, int end) => XorData(data, start, end);

    /// <summary>
    /// Over a payload of n bytes: step = n % 10 + 1; special = n % 20 for odd n, n / 7 for even n. Position c is left
    /// alone when c % step == 0, XORed with the mask when c == special, else with key byte c % 8.
    /// </summary>
    internal static void Scramble(Span<byte> payload, XorState s)
    {
        int n = payload.Length, step = n % 10 + 1;
        if (!s.enabled || n < 2 || step == 1) return;
        var tile = s.tiles[step];
        int c = XorVectors(payload, payload, tile, out int t);
        // In place, the last bytes go one by one (a vector over bytes already done would XOR them twice).
        ref byte p = ref MemoryMarshal.GetReference(payload);
        ref byte key = ref MemoryMarshal.GetArrayDataReference(tile);
        for (; c < n; c++, t++) Unsafe.Add(ref p, c) ^= Unsafe.Add(ref key, t);
        // The tiles XORed the special position with its key byte: swap that for the mask.
        int special = SpecialPosition(n, step);
        if (special >= 0) Unsafe.Add(ref p, special) ^= (byte)((s.key >> (8 * (special & 7))) ^ s.mask);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/> (at least as long, apart), scrambled
    /// while scrambling is on, in one pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ScrambleCopy(ReadOnlySpan<byte> source, Span<byte> target, XorState s)
    {
        int n = source.Length;
        if ((uint)target.Length < (uint)n) throw new ArgumentException("the target is shorter than the source", nameof(target));
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        if (n <= ShortPayload)
        {
            XorShort(ref src, ref dst, ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s.rows), n * ShortPayload), n);
            return;
        }
        int step = (int)((uint)n % 10) + 1;
        if (!s.enabled || step == 1)
        {
            source.CopyTo(target);
            return;
        }
        var tile = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(s.tiles), step);
        XorLong(source, target, tile);
        // The special position's byte is written anew from its source (reading back a byte of the wide stores just
        // made would wait for them).
        int special = SpecialPosition(n, step);
        if (special >= 0) Unsafe.Add(ref dst, special) = (byte)(Unsafe.Add(ref src, special) ^ s.mask);
    }

    /// <summary>dst[c] = src[c] ^ key[c] for c below <paramref name="n"/> (0 to 64), with two overlapping loads and
    /// stores of the widest size that fits: the bytes covered twice come out the same, read from the intact source.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void XorShort(ref byte src, ref byte dst, ref byte key, int n)
    {
        if (n >= 32)
        {
            Xor256(ref src, ref dst, ref key, 0);
            Xor256(ref src, ref dst, ref key, (nuint)(n - 32));
        }
        else if (n >= 16)
        {
            Xor128(ref src, ref dst, ref key, 0);
            Xor128(ref src, ref dst, ref key, (nuint)(n - 16));
        }
        else if (n >= 8)
        {
            XorWord<ulong>(ref src, ref dst, ref key, 0);
            XorWord<ulong>(ref src, ref dst, ref key, n - 8);
        }
        else if (n >= 4)
        {
            XorWord<uint>(ref src, ref dst, ref key, 0);
            XorWord<uint>(ref src, ref dst, ref key, n - 4);
        }
        else if (n >= 2)
        {
            // 2 or 3 bytes: the first, the second and the last.
            XorWord<byte>(ref src, ref dst, ref key, 0);
            XorWord<byte>(ref src, ref dst, ref key, 1);
            XorWord<byte>(ref src, ref dst, ref key, n - 1);
        }
        else if (n == 1)
        {
            dst = src; // the first byte is never changed
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Xor256(ref byte src, ref byte dst, ref byte key, nuint at) =>
        (Vector256.LoadUnsafe(ref src, at) ^ Vector256.LoadUnsafe(ref key, at)).StoreUnsafe(ref dst, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Xor128(ref byte src, ref byte dst, ref byte key, nuint at) =>
        (Vector128.LoadUnsafe(ref src, at) ^ Vector128.LoadUnsafe(ref key, at)).StoreUnsafe(ref dst, at);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void XorWord<T>(ref byte src, ref byte dst, ref byte key, int at) where T : unmanaged, IBitwiseOperators<T, T, T> =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref dst, at),
            Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref src, at)) ^ Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref key, at)));

    /// <summary>The scrambled copy of a payload of more than 64 bytes: whole vectors from the start, then one vector
    /// that ends at the payload's end, over some bytes already written (their source is intact, so they come out
    /// the same).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void XorLong(ReadOnlySpan<byte> source, Span<byte> target, byte[] tile)
    {
        int n = source.Length;
        int c = XorVectors(source, target, tile, out int t, apart: true);
        if (c == n) return;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        ref byte key = ref MemoryMarshal.GetArrayDataReference(tile);
        // The whole vectors stop less than 32 bytes short of the end: the last vector starts up to 32 bytes back,
        // and so does its key (the tile's period follows the vectors' steps).
        int at = n - Vector256<byte>.Count;
        int keyAt = t - (c - at);
        if (keyAt < 0) keyAt += tile.Length - TileAlign;
        (Vector256.LoadUnsafe(ref src, (nuint)at) ^ Vector256.LoadUnsafe(ref key, (nuint)keyAt)).StoreUnsafe(ref dst, (nuint)at);
    }

    /// <summary>c % step for c below 65,536 and a step of 2 to 10, by a multiplication with the step's reciprocal
    /// (2^32 / step, rounded up) in place of a division.</summary>
    static ReadOnlySpan<uint> StepReciprocals => [0, 0, 2147483648, 1431655766, 1073741824, 858993460, 715827883, 613566757, 536870912, 477218589, 429496730];

    /// <summary>The position XORed with the mask in a payload of <paramref name="n"/> bytes, or -1 where it has none
    /// (beyond the payload, or a position left unchanged). The tiles treat it like any other position.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SpecialPosition(int n, int step)
    {
        int special = (n & 1) == 1 ? n % 20 : n / 7;
        if (special >= n) return -1;
        uint quotient = (uint)(((ulong)(uint)special * Unsafe.Add(ref MemoryMarshal.GetReference(StepReciprocals), step)) >> 32);
        return special - (int)quotient * step == 0 ? -1 : special;
    }

    /// <summary>target[c] = source[c] ^ tile[c % period] over the whole vectors from the start (source and target
    /// the same span or apart); answers how many bytes that covered, and <paramref name="t"/> the tile position that
    /// follows.</summary>
    static unsafe int XorVectors(ReadOnlySpan<byte> source, Span<byte> target, byte[] tile, out int t, bool apart = false)
    {
        int n = source.Length, c = 0, period = tile.Length - TileAlign;
        t = 0;
        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(target);
        ref byte key = ref MemoryMarshal.GetArrayDataReference(tile);
        if (Vector512.IsHardwareAccelerated)
        {
            // Apart, the stores are aligned after one unaligned first vector (a frame's payload starts two bytes
            // into its array, and stores that straddle cache lines cost twice): the bytes the two cover twice come
            // out the same, read from the intact source.
            if (apart && n >= 128)
            {
                (Vector512.LoadUnsafe(ref src) ^ Vector512.LoadUnsafe(ref key)).StoreUnsafe(ref dst);
                c = t = 64 - (int)((nuint)Unsafe.AsPointer(ref dst) & 63);
                // A payload above the pools' sizes goes into a fresh array, whose memory is not in the cache: stores
                // that bypass the cache spare reading each line before writing it, as a large copy does.
                if (n > StreamingThreshold && Avx512F.IsSupported)
                {
                    fixed (byte* d = target)
                    {
                        byte* at = d + c; // 64-byte aligned from here on
                        for (; c <= n - 64; c += 64, at += 64)
                        {
                            Avx512F.StoreAlignedNonTemporal(at, Vector512.LoadUnsafe(ref src, (nuint)c) ^ Vector512.LoadUnsafe(ref key, (nuint)t));
                            t += 64;
                            if (t >= period) t -= period;
                        }
                    }
                    Sse.StoreFence();
                }
            }
            for (; c <= n - 64; c += 64)
            {
                (Vector512.LoadUnsafe(ref src, (nuint)c) ^ Vector512.LoadUnsafe(ref key, (nuint)t)).StoreUnsafe(ref dst, (nuint)c);
                t += 64;
                if (t >= period) t -= period;
            }
        }
        for (; c <= n - 32; c += 32)
        {
            (Vector256.LoadUnsafe(ref src, (nuint)c) ^ Vector256.LoadUnsafe(ref key, (nuint)t)).StoreUnsafe(ref dst, (nuint)c);
            t += 32;
            if (t >= period) t -= period;
        }
        return c;
    }
}
