using System.Buffers.Binary;
using System.Text;

namespace Engine.Pathfinding;

/// <summary>A navigation archive, or a graph entry inside one, that cannot be read.</summary>
public sealed class NavigationFormatException(string message) : FormatException(message);

/// <summary>
/// The container a map's navigation graph ships in: an int32 count (little-endian; below 1 means no entries), then
/// per entry a name (its UTF-8 byte length as a 7-bit-group varint, least significant group first, then the bytes),
/// an int32 size and that many data bytes. A later entry of a name replaces an earlier one.
/// </summary>
public sealed class NavigationArchive
{
    /// <summary>The longest varint accepted: five 7-bit groups hold every 32-bit length.</summary>
    const int MaxVarintBytes = 5;
    /// <summary>The smallest entry: a one-byte name length of an empty name and the size.</summary>
    const int MinEntryBytes = 1 + 4;

    readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Entries => entries;
    public int Count => entries.Count;
    public byte[]? Get(string name) => entries.GetValueOrDefault(name);
    public void Set(string name, byte[] data) => entries[name] = data;

    /// <summary>
    /// Reads an archive; every count, length and size is checked against the bytes that remain, so a truncated or
    /// hostile archive raises <see cref="NavigationFormatException"/> and nothing is allocated beyond the input.
    /// </summary>
    public static NavigationArchive Read(ReadOnlySpan<byte> data)
    {
        var archive = new NavigationArchive();
        int pos = 0;
        int count = ReadInt32(data, ref pos, "the entry count");
        if (count < 1) return archive;
        if (count > (data.Length - pos) / MinEntryBytes)
            throw new NavigationFormatException($"navigation archive: {count} entries cannot fit in the {data.Length - pos} bytes left");
        for (int i = 0; i < count; i++)
        {
            int nameLength = ReadVarint(data, ref pos, i);
            if (nameLength > data.Length - pos)
                throw new NavigationFormatException($"navigation archive: entry {i}'s name of {nameLength} bytes runs past the end");
            string name;
            try { name = new UTF8Encoding(false, true).GetString(data.Slice(pos, nameLength)); }
            catch (DecoderFallbackException) { throw new NavigationFormatException($"navigation archive: entry {i}'s name is not UTF-8"); }
            pos += nameLength;
            int size = ReadInt32(data, ref pos, $"the size of entry \"{name}\"");
            if (size < 0) throw new NavigationFormatException($"navigation archive: entry \"{name}\" has a negative size ({size})");
            if (size > data.Length - pos)
                throw new NavigationFormatException($"navigation archive: entry \"{name}\" of {size} bytes runs past the end ({data.Length - pos} left)");
            archive.entries[name] = data.Slice(pos, size).ToArray();
            pos += size;
        }
        return archive;
    }

    static int ReadInt32(ReadOnlySpan<byte> data, ref int pos, string what)
    {
        if (data.Length - pos < 4) throw new NavigationFormatException($"navigation archive: {what} runs past the end");
        int v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    static int ReadVarint(ReadOnlySpan<byte> data, ref int pos, int entry)
    {
        uint value = 0;
        for (int i = 0; i < MaxVarintBytes; i++)
        {
            if (pos >= data.Length) throw new NavigationFormatException($"navigation archive: entry {entry}'s name length runs past the end");
            byte b = data[pos++];
            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue) throw new NavigationFormatException($"navigation archive: entry {entry}'s name length is negative");
                return (int)value;
            }
        }
        throw new NavigationFormatException($"navigation archive: entry {entry}'s name length is longer than {MaxVarintBytes} bytes");
    }

    /// <summary>Writes the entries in order (the same entries give the same bytes).</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var list = entries.ToList();
        using var ms = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, list.Count);
        ms.Write(four);
        foreach (var (name, data) in list)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            uint n = (uint)nameBytes.Length;
            while (n >= 0x80) { ms.WriteByte((byte)(n | 0x80)); n >>= 7; }
            ms.WriteByte((byte)n);
            ms.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(four, data.Length);
            ms.Write(four);
            ms.Write(data);
        }
        return ms.ToArray();
    }

    public byte[] ToBytes() => Write(entries);
}
