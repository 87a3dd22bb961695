using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Framework.Launcher.Scripting;

/// <summary>
/// The XXTEA envelope (corrected Block TEA, Wheeler and Needham): the data as little-endian words plus one
/// word holding its length, enciphered as one block. Written here because no maintained .NET package offers
/// this exact envelope (length word, zero-padded key).
/// </summary>
public static class Xxtea
{
    const uint Delta = 0x9E3779B9;

    /// <summary>Empty in, empty out; else 4 × (ceil(n/4) + 1) bytes.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        int words = (data.Length + 3) / 4;
        var v = new uint[words + 1];
        ToWords(data, v);
        v[words] = (uint)data.Length;
        EncryptBlock(v, KeyWords(key));
        return ToBytes(v);
    }

    /// <summary>Empty in, empty out. Data that is not whole words of at least two, or whose length word does not
    /// fit the data (a wrong key or damage), raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return data;
        var copy = data.ToArray();
        return copy.AsSpan(0, DecryptInPlace(copy, key)).ToArray();
    }

    /// <summary>Deciphers the envelope in place and answers the plain length (the plain bytes start the span);
    /// raises as <see cref="Decrypt"/> does. Empty in: 0.</summary>
    public static int DecryptInPlace(Span<byte> data, byte[] key)
    {
        if (data.Length == 0) return 0;
        if (data.Length < 8 || data.Length % 4 != 0)
            throw new InvalidDataException("enciphered data of " + data.Length + " bytes is not a whole number of at least two words");
        var v = MemoryMarshal.Cast<byte, uint>(data);
        if (!BitConverter.IsLittleEndian) for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReverseEndianness(v[i]);
        DecryptBlock(v, KeyWords(key));
        long max = (long)(v.Length - 1) * 4;
        uint length = v[^1];
        if (length > max || length < max - 3)
            throw new InvalidDataException("deciphered length word does not fit the data (wrong key or damaged data)");
        if (!BitConverter.IsLittleEndian) for (int i = 0; i < v.Length; i++) v[i] = BinaryPrimitives.ReverseEndianness(v[i]);
        return (int)length;
    }

    internal static uint[] KeyWords(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var padded = new byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(padded);
        var k = new uint[4];
        for (int i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));
        return k;
    }

    internal static void EncryptBlock(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return;
        uint z = v[n - 1], y, sum = 0;
        int rounds = 6 + 52 / n;
        while (rounds-- > 0)
        {
            sum += Delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    // The rounds are one chain of dependent steps (each word's new value feeds the next), so the loop is bound by
    // that chain's latency: the round's keys and the words are read through pointers, off the chain.
    internal static unsafe void DecryptBlock(Span<uint> words, uint[] k)
    {
        int n = words.Length;
        if (n < 2) return;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta);
        uint* kk = stackalloc uint[4];
        fixed (uint* v = words)
        {
            uint z, y = v[0];
            while (rounds-- > 0)
            {
                uint e = (sum >> 2) & 3;
                for (uint i = 0; i < 4; i++) kk[i] = k[(int)(i ^ e)]; // the key of position p is kk[p & 3]
                for (int p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (kk[p & 3] ^ z));
                }
                z = v[n - 1];
                y = v[0] -= (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (kk[0] ^ z));
                sum -= Delta;
            }
        }
    }

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k)
        => (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    static void ToWords(byte[] data, uint[] v)
    {
        if (BitConverter.IsLittleEndian)
        {
            data.CopyTo(MemoryMarshal.AsBytes(v.AsSpan()));
            return;
        }
        int whole = data.Length / 4;
        for (int i = 0; i < whole; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        int rest = data.Length % 4;
        if (rest == 0) return;
        uint last = 0;
        for (int b = 0; b < rest; b++) last |= (uint)data[whole * 4 + b] << (8 * b);
        v[whole] = last;
    }

    static byte[] ToBytes(uint[] v)
    {
        if (BitConverter.IsLittleEndian) return MemoryMarshal.AsBytes(v.AsSpan()).ToArray();
        var bytes = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), v[i]);
        return bytes;
    }
}
