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
        if (data.Length < 8 || data.Length % 4 != 0)
            throw new InvalidDataException("enciphered data of " + data.Length + " bytes is not a whole number of at least two words");
        var v = new uint[data.Length / 4];
        ToWords(data, v);
        DecryptBlock(v, KeyWords(key));
        long max = (long)(v.Length - 1) * 4;
        uint length = v[^1];
        if (length > max || length < max - 3)
            throw new InvalidDataException("deciphered length word does not fit the data (wrong key or damaged data)");
        var result = new byte[length];
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(v.AsSpan()).Slice(0, (int)length).CopyTo(result);
        else ToBytes(v).AsSpan(0, (int)length).CopyTo(result);
        return result;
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

    internal static void DecryptBlock(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return;
        uint z, y = v[0];
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta);
        while (rounds-- > 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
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
