/*
 * Packs named assets into one archive held in memory and, separately, turns atlas JSON into a
 * UIAtlas. On the writer, Add and AddDependency only collect into two lists and return the writer
 * for chaining; ToBytes then compresses, lays out and writes everything, leaving the lists as they
 * were. The archive is a header, a table of entries, then the stored bytes in the same order, so
 * the table's size must be known before the first offset is written. The atlas builder shares no
 * state with the writer and reaches textures only through the resolver it is given.
 */
using System.IO.Hashing;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// Writes an asset archive (layout in <see cref="AssetArchive"/>). Entries keep the order in which they were added,
/// so the same input gives the same bytes.
/// </summary>
public sealed class AssetArchiveWriter(string name)
{
    readonly List<(string name, AssetKind kind, byte[] bytes)> entries = new();
    readonly List<string> dependencies = new();

    public string Name { get; } = name;

    public AssetArchiveWriter Add(string assetName, AssetKind kind, byte[] bytes)
    {
        if (kind == AssetKind.Any) throw new ArgumentException("an entry needs an exact kind", nameof(kind));
        // The key is name and kind together: "hero" may be added once as a Texture2D and once as a
        // Template.
        if (entries.Any(e => e.name == assetName && e.kind == kind)) throw new ArgumentException($"entry {assetName} ({kind}) added twice");
        // The array is held by reference until ToBytes reads it, so the caller must not change it
        // in between.
        entries.Add((assetName, kind, bytes));
        return this;
    }

    public AssetArchiveWriter AddDependency(string archiveName)
    {
        if (!dependencies.Contains(archiveName)) dependencies.Add(archiveName);
        return this;
    }

    public byte[] ToBytes()
    {
        // ToList matters: the result is walked three times below, and a lazy query would deflate
        // every entry again each time.
        var packed = entries.Select(e =>
        {
            var deflated = Deflate(e.bytes);
            // An entry that deflate does not make strictly smaller is stored raw. Size and
            // checksum describe the raw bytes in both cases.
            bool compress = deflated.Length < e.bytes.Length;
            return (e.name, e.kind, compress, stored: compress ? deflated : e.bytes, size: e.bytes.Length, crc: Crc32.HashToUInt32(e.bytes));
        }).ToList();

        var table = new MemoryStream();
        var w = new BinaryWriter(table, new UTF8Encoding(false));
        w.Write(AssetArchive.Magic);
        w.Write(AssetArchive.FormatVersion);
        w.Write((ushort)0);
        w.Write(Name);
        w.Write(dependencies.Count);
        foreach (var d in dependencies) w.Write(d);
        w.Write(packed.Count);
        // Offsets count from the start of the archive, so the first blob begins where the table
        // ends.
        long tableEnd = table.Position + packed.Sum(p => EntryHeaderSize(p.name));
        long offset = tableEnd;
        foreach (var p in packed)
        {
            w.Write(p.name);
            w.Write((byte)p.kind);
            w.Write((byte)(p.compress ? 1 : 0));
            w.Write(offset);
            w.Write(p.stored.Length);
            w.Write(p.size);
            w.Write(p.crc);
            offset += p.stored.Length;
        }
        foreach (var p in packed) w.Write(p.stored);
        w.Flush();
        return table.ToArray();
    }

    /// <summary>
    /// Must equal what the table loop writes for one entry, or every offset is wrong. BinaryWriter
    /// prefixes a string with its UTF-8 byte count, seven bits a byte: a 200-byte name takes 2 +
    /// 200 + 22 = 224 bytes.
    /// </summary>
    static int EntryHeaderSize(string name)
    {
        int len = Encoding.UTF8.GetByteCount(name), prefix = 1;
        for (int v = len >> 7; v != 0; v >>= 7) prefix++;
        return prefix + len + 1 + 1 + 8 + 4 + 4 + 4;
    }

    static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, since closing it writes the last of the
        // compressed data.
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }
}

/// <summary>
/// Atlases in their source form, JSON: {"texture":"name","alphaTexture":"name","sprites":{"sprite":[x,y,w,h]}}; the
/// textures are found by name like template references.
/// </summary>
public static class AtlasSource
{
    public static UI.UIAtlas Build(string json, string name, Func<string, Type, EngineObject?>? resolver)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var atlas = new UI.UIAtlas { name = name };
            Texture2D? Find(string n) => resolver?.Invoke(n, typeof(Texture2D)) as Texture2D;
            // The atlas keeps this lookup, and with it the resolver, for later use.
            atlas.reload = Find;
            if (root.TryGetProperty("texture", out var t) && t.GetString() is { } tn)
            {
                // The name is kept even when the lookup finds nothing.
                atlas.textureName = tn;
                atlas.texture = Find(tn);
            }
            if (root.TryGetProperty("alphaTexture", out var at) && at.GetString() is { } an)
            {
                atlas.alphaTextureName = an;
                atlas.alphaTexture = Find(an);
            }
            if (root.TryGetProperty("sprites", out var sprites))
                foreach (var s in sprites.EnumerateObject())
                {
                    if (s.Value.ValueKind == JsonValueKind.Object)
                    {
                        // {"rect":[x,y,w,h],"border":[l,b,r,t],"padding":[l,b,r,t]}
                        var r = Four(s.Value, "rect", name, s.Name) ?? throw new InvalidDataException($"atlas {name}: sprite {s.Name} needs a rect");
                        var b = Four(s.Value, "border", name, s.Name) ?? [0, 0, 0, 0];
                        var p = Four(s.Value, "padding", name, s.Name) ?? [0, 0, 0, 0];
                        // Opposite borders may not overlap: with width 10, left 6 and right 5 make
                        // 11 and are refused.
                        if (r[2] < 0 || r[3] < 0 || b.Any(x => x < 0) || p.Any(x => x < 0) || b[0] + b[2] > r[2] || b[1] + b[3] > r[3])
                            throw new InvalidDataException($"atlas {name}: sprite {s.Name} has a negative size or a border outside it");
                        atlas.AddSprite(new UISpriteData
                        {
                            name = s.Name, x = r[0], y = r[1], width = r[2], height = r[3],
                            borderLeft = b[0], borderBottom = b[1], borderRight = b[2], borderTop = b[3],
                            paddingLeft = p[0], paddingBottom = p[1], paddingRight = p[2], paddingTop = p[3],
                        });
                        continue;
                    }
                    // The short form reads floats, while the object form accepts whole numbers
                    // only.
                    var v = s.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    if (v.Length != 4) throw new InvalidDataException($"atlas {name}: sprite {s.Name} needs [x,y,w,h]");
                    atlas.sprites[s.Name] = new Rect(v[0], v[1], v[2], v[3]);
                }
            return atlas;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"atlas {name}: {e.Message}");
        }
    }

    /// <summary>
    /// Null means the property is absent; a wrong count or type throws instead.
    /// </summary>
    static int[]? Four(JsonElement e, string property, string atlas, string sprite)
    {
        if (!e.TryGetProperty(property, out var v)) return null;
        var a = v.EnumerateArray().Select(x => x.GetInt32()).ToArray();
        return a.Length == 4 ? a : throw new InvalidDataException($"atlas {atlas}: sprite {sprite}: {property} needs four numbers");
    }
}
