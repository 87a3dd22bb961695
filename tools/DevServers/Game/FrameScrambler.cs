using System.Globalization;

namespace DevServers.Game;

/// <summary>
/// The game connection's byte scrambler as the server applies it, written from the worked examples of the frame
/// format rather than shared with the client, so that a mistake made on both sides cannot cancel out unseen.
/// For a payload of n bytes each position c gets one XOR value: none at every (n % 10 + 1)-th position starting
/// at 0, the mask at the special position (n % 20 for odd n, n / 7 for even n), else key byte c % 8 (least
/// significant byte first).
/// </summary>
public sealed class FrameScrambler
{
    readonly byte[]? keyBytes;
    readonly byte mask;

    /// <param name="keyText">the key as hexadecimal digits; empty means no scrambling</param>
    public FrameScrambler(string keyText, byte mask)
    {
        this.mask = mask;
        if (keyText.Length == 0) return;
        ulong key = ulong.Parse(keyText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        keyBytes = BitConverter.GetBytes(key);
        if (!BitConverter.IsLittleEndian) Array.Reverse(keyBytes);
    }

    public bool Enabled => keyBytes != null;

    /// <summary>The XOR value of position <paramref name="c"/> in a payload of <paramref name="n"/> bytes.</summary>
    public byte XorAt(int n, int c)
    {
        if (keyBytes == null) return 0;
        int every = n % 10 + 1;
        if (c % every == 0) return 0;
        int special = n % 2 == 1 ? n % 20 : n / 7;
        return c == special ? mask : keyBytes[c % 8];
    }

    /// <summary>Scrambles (or unscrambles: the same operation) a whole payload in place.</summary>
    public void Apply(Span<byte> payload)
    {
        for (int c = 0; c < payload.Length; c++) payload[c] ^= XorAt(payload.Length, c);
    }

    /// <summary>A whole frame: big-endian length, then the scrambled payload.</summary>
    public byte[] Frame(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > 65535) throw new ArgumentException("a frame holds at most 65,535 bytes");
        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)(payload.Length >> 8);
        frame[1] = (byte)payload.Length;
        payload.CopyTo(frame.AsSpan(2));
        Apply(frame.AsSpan(2));
        return frame;
    }
}
