using System.Buffers.Binary;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Meshes in their stored form, little-endian: the magic "QMSH", a version byte (1), a byte of flags (1: texture
/// coordinates, 2: second texture coordinates, 4: vertex colours), two zero bytes, the vertex count and the index
/// count (int32 each), then the vertices (three float32 each), the texture coordinates and the second set (two
/// float32 each) when flagged, the colours (four bytes, RGBA) when flagged, and the triangle indices (int32, three a
/// triangle). The length must be exactly what the counts say.
/// </summary>
public static class MeshSource
{
    public static ReadOnlySpan<byte> Magic => "QMSH"u8;
    public const byte Version = 1;
    /// <summary>The most vertices and indices a stored mesh may hold, so a hostile one cannot exhaust memory.</summary>
    public const int MaxVertices = 1 << 20, MaxIndices = 3 << 21;

    const byte HasUV = 1, HasUV2 = 2, HasColors = 4, KnownFlags = HasUV | HasUV2 | HasColors;
    const int HeaderSize = 16;

    /// <summary>The stored form of a mesh (what it holds; its bounds are made again when it is read).</summary>
    public static byte[] Encode(Mesh mesh)
    {
        int n = mesh.vertexCount;
        var uv = mesh.UV;
        var uv2 = mesh.UV2;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        byte flags = (byte)((uv.Length == n && n > 0 ? HasUV : 0) | (uv2.Length == n && n > 0 ? HasUV2 : 0) | (colors.Length == n && n > 0 ? HasColors : 0));
        int size = Size(n, tris.Length, flags);
        var bytes = new byte[size];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        s[4] = Version;
        s[5] = flags;
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], n);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], tris.Length);
        int at = HeaderSize;
        foreach (var v in mesh.Vertices) { Put(s, ref at, v.X); Put(s, ref at, v.Y); Put(s, ref at, v.Z); }
        if ((flags & HasUV) != 0) foreach (var t in uv) { Put(s, ref at, t.X); Put(s, ref at, t.Y); }
        if ((flags & HasUV2) != 0) foreach (var t in uv2) { Put(s, ref at, t.X); Put(s, ref at, t.Y); }
        if ((flags & HasColors) != 0)
            foreach (var c in colors)
            {
                Color32 b = c;
                s[at++] = b.r; s[at++] = b.g; s[at++] = b.b; s[at++] = b.a;
            }
        foreach (var i in tris) { BinaryPrimitives.WriteInt32LittleEndian(s[at..], i); at += 4; }
        return bytes;
    }

    static void Put(Span<byte> s, ref int at, float f) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }

    static float Read(ReadOnlySpan<byte> b, ref int at, string name)
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
        at += 4;
        return float.IsFinite(f) ? f : throw new InvalidDataException($"mesh {name}: a coordinate is not a finite number");
    }

    static Vector2[]? ReadUV(ReadOnlySpan<byte> b, ref int at, int n, bool present, string name)
    {
        if (!present) return null;
        var set = new Vector2[n];
        for (int i = 0; i < n; i++) set[i] = new Vector2(Read(b, ref at, name), Read(b, ref at, name));
        return set;
    }

    static int Size(long vertices, long indices, byte flags)
    {
        long perVertex = 12 + ((flags & HasUV) != 0 ? 8 : 0) + ((flags & HasUV2) != 0 ? 8 : 0) + ((flags & HasColors) != 0 ? 4 : 0);
        return checked((int)(HeaderSize + vertices * perVertex + indices * 4));
    }

    /// <summary>Reads a stored mesh; raises <see cref="InvalidDataException"/> for bytes that are not one (a wrong
    /// magic, version, flag or length, counts past the limits, an index outside the vertices, a number that is not
    /// finite).</summary>
    public static Mesh Decode(ReadOnlySpan<byte> bytes, string name = "")
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException($"mesh {name}: not a stored mesh");
        if (bytes[4] != Version) throw new InvalidDataException($"mesh {name}: version {bytes[4]}, this engine reads {Version}");
        byte flags = bytes[5];
        if ((flags & ~KnownFlags) != 0 || bytes[6] != 0 || bytes[7] != 0) throw new InvalidDataException($"mesh {name}: unknown flags");
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        int indexCount = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (n < 0 || n > MaxVertices) throw new InvalidDataException($"mesh {name}: {n} vertices, at most {MaxVertices}");
        if (indexCount < 0 || indexCount > MaxIndices || indexCount % 3 != 0) throw new InvalidDataException($"mesh {name}: {indexCount} indices is no count of triangles up to {MaxIndices}");
        if (bytes.Length != Size(n, indexCount, flags)) throw new InvalidDataException($"mesh {name}: {bytes.Length} bytes, its counts need {Size(n, indexCount, flags)}");
        int at = HeaderSize;
        var vertices = new Vector3[n];
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(Read(bytes, ref at, name), Read(bytes, ref at, name), Read(bytes, ref at, name));
        var uv = ReadUV(bytes, ref at, n, (flags & HasUV) != 0, name);
        var uv2 = ReadUV(bytes, ref at, n, (flags & HasUV2) != 0, name);
        Color[]? colors = null;
        if ((flags & HasColors) != 0)
        {
            colors = new Color[n];
            for (int i = 0; i < n; i++, at += 4) colors[i] = Color.FromBytes(bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]);
        }
        var tris = new int[indexCount];
        for (int i = 0; i < indexCount; i++, at += 4)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            if ((uint)index >= (uint)n) throw new InvalidDataException($"mesh {name}: the index {index} is outside its {n} vertices");
            tris[i] = index;
        }
        var mesh = new Mesh { name = name };
        mesh.SetVertices(vertices);
        if (uv != null) mesh.SetUVs(0, uv);
        if (uv2 != null) mesh.SetUVs(1, uv2);
        if (colors != null) mesh.SetColors(colors);
        mesh.SetTriangles(tris);
        mesh.RecalculateBounds();
        return mesh;
    }
}
