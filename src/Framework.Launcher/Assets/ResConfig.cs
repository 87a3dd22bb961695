using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Serialization;
using Engine.Core;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Assets;

public enum CompressType { Raw = 0, UnityLZMA = 1, UnityLZ4 = 2, CustomZip = 10, CustomLZMA = 11, CustomLZ4 = 12, CustomTex = 13 }

/// <summary>The first path segment of bundle and asset names.</summary>
public enum ResGroup
{
    None = 0, Common = 1, Map2d = 2, Map3d = 3, Audio = 4, Config = 5, Script = 6, Scene = 7, Live2d = 8,
    UI = 10, Atlas = 11, Font = 12, Texture = 14, Material = 15, Model = 20, Effect = 30, TileMap = 40,
}

/// <summary>One bundle of the resource manifest.</summary>
/// <remarks>
/// A manifest holds tens of thousands of entries for the whole run, so an entry read from a manifest keeps no object
/// of its own beyond itself and its name: its MD5 digest is kept as 16 bytes (the text is made when asked for), and
/// its dependencies are a run of the manifest's one table of names until someone asks for the list.
/// </remarks>
public sealed class ResInfo
{
    public const int ASSETBUNDLE_OFFSET = 1;
    public string bundleName = null!;
    public uint CRC;
    public string? Hash;
    public CompressType remoteZipType = CompressType.UnityLZ4;
    public long size;
    public bool isPackageRes;
    public bool preload;

    // The digest: packed when it is 32 upper-case hexadecimal digits (as the build writes it), else its text.
    string? md5Text;
    ulong md5High, md5Low;
    bool md5Packed;

    /// <summary>The MD5 of the file as the CDN serves it, 32 hexadecimal digits.</summary>
    public string MD5
    {
        get => md5Packed ? PackedDigestText() : md5Text!;
        set
        {
            md5Packed = TryPackDigest(value, out md5High, out md5Low);
            md5Text = md5Packed ? null : value;
        }
    }

    // The dependencies: a list once anyone has asked for it, else a run of the manifest's table of names.
    List<string>? dependencies;
    string[]? dependencyTable;
    int dependencyStart, dependencyCount;

    /// <summary>The direct dependencies, in build order. The list is the entry's own: changes to it stay.</summary>
    public List<string> Dependencies
    {
        get
        {
            if (dependencies != null) return dependencies;
            var list = new List<string>(dependencyCount);
            for (int i = 0; i < dependencyCount; i++) list.Add(dependencyTable![dependencyStart + i]);
            dependencyTable = null;
            dependencyCount = 0;
            return dependencies = list;
        }
        set
        {
            dependencies = value;
            dependencyTable = null;
            dependencyCount = 0;
        }
    }

    /// <summary>How many direct dependencies the entry has, without making the list.</summary>
    [JsonIgnore] public int DependencyCount => dependencies?.Count ?? dependencyCount;

    /// <summary>Direct dependency number <paramref name="index"/>, without making the list.</summary>
    public string GetDependency(int index)
    {
        if (dependencies != null) return dependencies[index];
        if ((uint)index >= (uint)dependencyCount) throw new ArgumentOutOfRangeException(nameof(index));
        return dependencyTable![dependencyStart + index];
    }

    /// <summary>The dependencies as <paramref name="count"/> names of <paramref name="table"/> from <paramref name="start"/>.</summary>
    internal void SetDependencies(string[] table, int start, int count)
    {
        dependencies = null;
        dependencyTable = count == 0 ? null : table;
        dependencyStart = start;
        dependencyCount = count;
    }

    static bool TryPackDigest(string? text, out ulong high, out ulong low)
    {
        high = low = 0;
        if (text is not { Length: 32 }) return false;
        for (int i = 0; i < 32; i++)
        {
            int d = UpperHexValue(text[i]);
            if (d < 0) return false;
            if (i < 16) high = (high << 4) | (uint)d;
            else low = (low << 4) | (uint)d;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int UpperHexValue(int c) => (uint)c < 128 ? UpperHexDigits[c] : -1;

    /// <summary>The value of each upper-case hexadecimal digit by its code, -1 for every other code below 128.</summary>
    static ReadOnlySpan<sbyte> UpperHexDigits =>
    [
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, -1, -1, -1, -1, -1,
        -1, 10, 11, 12, 13, 14, 15, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
        -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1,
    ];

    /// <summary>Reads 16 upper-case hexadecimal digits as a number; false when one is no such digit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryReadUpperHex16(ReadOnlySpan<byte> digits, out ulong value)
    {
        value = 0;
        if (digits.Length < 16) return false;
        int bad = 0;
        for (int i = 0; i < 16; i++)
        {
            int d = UpperHexValue(digits[i]);
            bad |= d;
            value = (value << 4) | (uint)(d & 15);
        }
        return bad >= 0;
    }

    /// <summary>Sets a digest read as 32 upper-case hexadecimal digits.</summary>
    internal void SetPackedDigest(ulong high, ulong low)
    {
        md5Packed = true;
        md5Text = null;
        md5High = high;
        md5Low = low;
    }

    string PackedDigestText()
    {
        Span<byte> bytes = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(bytes, md5High);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], md5Low);
        return Convert.ToHexString(bytes);
    }

    /// <summary>The entry's place in the manifest file, while the reader checks the dependency graph.</summary>
    internal int ordinal;

    [JsonIgnore] public ulong bundleOffset => 0;

    public string GetABPath(string dir) => $"{dir}/{bundleName}_{CRC}";
    [JsonIgnore] public string loadPath => GetABPath(isPackageRes ? GameResPath.packageBundleRoot : GameResPath.bundleRoot);
    public string GetRemotePath(string dir) => GetABPath(dir) + (remoteZipType == CompressType.CustomZip ? ".zip" : "");
    public string GetManifestPath(string dir) =>
        remoteZipType == CompressType.CustomTex ? dir + "/" + Path.ChangeExtension(bundleName, ".json") : dir + "/" + bundleName + ".manifest";
    public string GetExportPath(string dir) => dir + "/" + bundleName;

    /// <summary>The bundle's file name relative to its folder ("ui/login_99"); refused when the name would leave the folder.</summary>
    [JsonIgnore] public string FileName => GameResPath.IsSafeRelativeName(bundleName) ? $"{bundleName}_{CRC}" : throw new UnsafePathException(bundleName);
}

/// <summary>
/// The resource manifest "resConfig.jz": a zlib stream around the "ver1" record. The reader never raises: a missing,
/// corrupt, truncated or hostile record (counts or lengths beyond the bytes present, duplicate names, dependency
/// cycles, unsafe bundle names) reads as none with one error line.
/// </summary>
public sealed class ResConfig
{
    public const string Tag = "ver1";
    public int Version;
    public int svnVersion;
    public uint lz4CRC;
    public uint lzmaCRC;
    public uint tileTexCRC;
    public long BuildTime;
    public CompressType compressType = CompressType.UnityLZ4;
    public long TotalFileSize;
    public bool isMiniRes;
    public Dictionary<string, ResInfo> Manifest = new();

    public static string GetRemoteFile(int version) => "resConfig_" + version + ".jz";
    public string ToFileName() => "resConfig_" + Version + ".json";
    public string ToRemoteName() => "resConfig_" + Version + ".jz";

    public ResInfo? GetResInfo(string bundleName) => Manifest.TryGetValue(bundleName, out var r) ? r : null;

    public List<string>? GetDirectDependencies(string bundleName) => GetResInfo(bundleName)?.Dependencies.ToList();

    /// <summary>Every dependency, depth first, each one's own dependencies before it; a bundle reached twice occurs twice.
    /// The walk keeps its own stack: a path holds each bundle at most once, so no chain can be deeper than the manifest
    /// has bundles. A cycle (which <see cref="ReadFile"/> refuses) is logged and cut.</summary>
    public List<string> GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var root = GetResInfo(bundleName);
        if (root == null || root.DependencyCount == 0) return result;
        var onPath = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var stack = new Stack<(string name, ResInfo? info, int next)>();
        stack.Push((bundleName, root, 0));
        while (stack.Count > 0)
        {
            var (name, info, next) = stack.Pop();
            if (next >= (info?.DependencyCount ?? 0))
            {
                onPath.Remove(name);
                if (stack.Count > 0) result.Add(name);
                continue;
            }
            stack.Push((name, info, next + 1));
            var dep = info!.GetDependency(next);
            if (!onPath.Add(dep)) { GameDebug.LogError("dependency cycle in the resource manifest at " + dep); continue; }
            stack.Push((dep, GetResInfo(dep), 0));
        }
        return result;
    }

    public static ResGroup GetResGroupFromBundleName(string bundleName)
    {
        if (!bundleName.Contains('/')) return ResGroup.None;
        foreach (var g in Enum.GetValues<ResGroup>().OrderBy(v => (int)v))
            if (bundleName.StartsWith(g.ToString().ToLowerInvariant(), StringComparison.Ordinal)) return g;
        return ResGroup.None;
    }

    /// <summary>The uncompressed "ver1" record.</summary>
    public byte[] SerializeToMemoryStream()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(Tag);
            w.Write(Version);
            w.Write(svnVersion);
            w.Write(lz4CRC);
            w.Write(lzmaCRC);
            w.Write(BuildTime);
            w.Write((int)compressType);
            w.Write(TotalFileSize);
            w.Write(isMiniRes);
            w.Write(Manifest.Count);
            foreach (var info in Manifest.Values)
            {
                w.Write(info.bundleName);
                w.Write(info.CRC);
                w.Write(info.Hash ?? "");
                w.Write((int)info.remoteZipType);
                w.Write(info.MD5 ?? throw new InvalidOperationException($"bundle {info.bundleName} has no MD5"));
                w.Write(info.size);
                w.Write(info.isPackageRes);
                w.Write(info.preload);
                int m = info.DependencyCount;
                w.Write(m);
                for (int k = 0; k < m; k++) w.Write(info.GetDependency(k));
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes the record (compressed when asked) atomically; write errors reach the caller.</summary>
    public void SaveFile(string path, bool compress)
    {
        var bytes = SerializeToMemoryStream();
        FileHelper.WriteAllBytes(path, compress ? ZipLibUtils.Compress(bytes)! : bytes);
    }

    public static ResConfig? ReadFile(byte[]? bytes, bool isCompress)
    {
        if (bytes == null || bytes.Length == 0) { GameDebug.LogError("ResConfig.ReadFile: no bytes"); return null; }
        try
        {
            var raw = isCompress ? ZipLibUtils.Uncompress(bytes)! : bytes;
            return Parse(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            GameDebug.LogError("ResConfig.ReadFile: the resource manifest is unreadable: " + e.Message);
            return null;
        }
    }

    static ResConfig Parse(ReadOnlySpan<byte> raw)
    {
        var r = new Reader(raw);
        r.Text();
        var c = new ResConfig
        {
            Version = r.I32(), svnVersion = r.I32(), lz4CRC = r.U32(), lzmaCRC = r.U32(), BuildTime = r.I64(),
            compressType = (CompressType)r.I32(), TotalFileSize = r.I64(), isMiniRes = r.Bool(),
        };
        // Each entry takes at least 25 bytes, so a count beyond what the bytes hold is refused before any allocation.
        int n = r.Count(25);
        c.Manifest = new Dictionary<string, ResInfo>(n, StringComparer.Ordinal);
        // The dependency names are found once every bundle is known, so that each is the manifest's own string: the
        // first pass keeps where each name lies, the second makes the one table of names the entries share. The
        // working arrays are rented: at 20,000 entries they are large objects, and allocating them anew for every
        // manifest read would soon make the collector sweep the whole heap, with every manifest in it.
        var entries = ArrayPool<ResInfo>.Shared.Rent(n);
        var runs = ArrayPool<(int start, int count)>.Shared.Rent(n);
        var at = ArrayPool<int>.Shared.Rent(n);
        int[]? target = null;
        try
        {
            int names = 0;
            for (int i = 0; i < n; i++)
            {
                var info = new ResInfo { bundleName = r.Text(), CRC = r.U32(), Hash = r.Text(), remoteZipType = (CompressType)r.I32() };
                r.Digest(info);
                info.size = r.I64();
                info.isPackageRes = r.Bool();
                info.preload = r.Bool();
                int m = r.Count(1);
                runs[i] = (names, m);
                for (int k = 0; k < m; k++)
                {
                    if (names == at.Length) Grow(ref at);
                    at[names++] = r.SkipText();
                }
                if (!GameResPath.IsSafeRelativeName(info.bundleName)) throw new InvalidDataException($"unsafe bundle name \"{info.bundleName}\"");
                if (!c.Manifest.TryAdd(info.bundleName, info)) throw new InvalidDataException($"bundle {info.bundleName} occurs twice");
                info.ordinal = i;
                entries[i] = info;
            }
            var known = c.Manifest.GetAlternateLookup<ReadOnlySpan<char>>();
            var table = new string[names];
            target = ArrayPool<int>.Shared.Rent(names);
            for (int k = 0; k < names; k++) table[k] = r.NameAt(at[k], known, out target[k]);
            for (int i = 0; i < n; i++) entries[i].SetDependencies(table, runs[i].start, runs[i].count);
            CheckAcyclic(entries, n, runs, target);
        }
        finally
        {
            ArrayPool<ResInfo>.Shared.Return(entries, clearArray: true);
            ArrayPool<(int, int)>.Shared.Return(runs);
            ArrayPool<int>.Shared.Return(at);
            if (target != null) ArrayPool<int>.Shared.Return(target);
        }
        return c;
    }

    /// <summary>Replaces a rented array by one twice as long with the same start.</summary>
    static void Grow(ref int[] rented)
    {
        var larger = ArrayPool<int>.Shared.Rent(Math.Max(16, rented.Length * 2));
        rented.AsSpan().CopyTo(larger);
        ArrayPool<int>.Shared.Return(rented);
        rented = larger;
    }

    /// <summary>Most names one <see cref="GetAllDependencies"/> may give (duplicates counted): shared dependencies
    /// repeat, so a small hostile graph could otherwise ask for an exponential walk.</summary>
    public const long MaxDependencyWalk = 4_000_000;

    /// <summary>Refuses a dependency cycle, and a graph whose full dependency list of some bundle would exceed
    /// <see cref="MaxDependencyWalk"/> names (iteratively, so a hostile chain cannot overflow the stack). The walk
    /// runs over the entries by their place in the file, each dependency already resolved to its entry (or -1 for
    /// a bundle the manifest lacks, which has no dependencies to follow).</summary>
    static void CheckAcyclic(ResInfo[] entries, int n, (int start, int count)[] runs, int[] target)
    {
        var state = ArrayPool<byte>.Shared.Rent(n);   // 0 not reached, 1 on the walk's path, 2 done
        var names = ArrayPool<long>.Shared.Rent(n);   // once done: how many names the entry's full dependency list holds
        // The walk's path: an entry, its next dependency, the names its finished dependencies give so far.
        var pathEntry = ArrayPool<int>.Shared.Rent(n);
        var pathNext = ArrayPool<int>.Shared.Rent(n);
        var pathTotal = ArrayPool<long>.Shared.Rent(n);
        try
        {
            state.AsSpan(0, n).Clear();
            Walk(entries, n, runs, target, state, names, pathEntry, pathNext, pathTotal);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(state);
            ArrayPool<long>.Shared.Return(names);
            ArrayPool<int>.Shared.Return(pathEntry);
            ArrayPool<int>.Shared.Return(pathNext);
            ArrayPool<long>.Shared.Return(pathTotal);
        }
    }

    static void Walk(ResInfo[] entries, int n, (int start, int count)[] runs, int[] target, byte[] state, long[] names,
        int[] pathEntry, int[] pathNext, long[] pathTotal)
    {
        for (int s = 0; s < n; s++)
        {
            if (state[s] != 0) continue;
            int top = 0;
            pathEntry[0] = s; pathNext[0] = 0; pathTotal[0] = 0;
            state[s] = 1;
            while (top >= 0)
            {
                int e = pathEntry[top];
                var (first, count) = runs[e];
                if (pathNext[top] >= count)
                {
                    long total = pathTotal[top];
                    if (total > MaxDependencyWalk)
                        throw new InvalidDataException($"the dependencies of {entries[e].bundleName} expand to more than {MaxDependencyWalk} names");
                    names[e] = total;
                    state[e] = 2;
                    if (--top >= 0) pathTotal[top] += 1 + total;
                    continue;
                }
                int t = target[first + pathNext[top]++];
                if (t < 0) { pathTotal[top] += 1; continue; }
                if (state[t] == 2) { pathTotal[top] += 1 + names[t]; continue; }
                if (state[t] == 1) throw new InvalidDataException($"dependency cycle through {entries[t].bundleName}");
                state[t] = 1;
                top++;
                pathEntry[top] = t; pathNext[top] = 0; pathTotal[top] = 0;
            }
        }
    }

    /// <summary>Tooling: the manifest as indented JSON.</summary>
    public void SaveJson(string path) => FileHelper.SaveJsonObj(this, path, false, true);

    public void CheckAssetBundleName()
    {
        foreach (var name in Manifest.Keys) if (name.Contains(' ')) Debug.LogError("检查AssetBundleName包含空格 " + name);
    }

    public void CheckSelfDependencies()
    {
        foreach (var name in Manifest.Keys)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var todo = new Stack<string>();
            foreach (var d in Manifest[name].Dependencies) foreach (var dd in GetResInfo(d)?.Dependencies ?? []) todo.Push(dd);
            while (todo.Count > 0)
            {
                var x = todo.Pop();
                if (!seen.Add(x)) continue;
                foreach (var y in GetResInfo(x)?.Dependencies ?? []) todo.Push(y);
            }
            if (seen.Contains(name)) Debug.LogError("检查Assetbundle引用错误 " + name);
        }
    }

    static readonly UTF8Encoding Strict = new(false, true);

    ref struct Reader(ReadOnlySpan<byte> b)
    {
        readonly ReadOnlySpan<byte> bytes = b;
        int pos;
        void Need(int n) { if (n < 0 || n > bytes.Length - pos) throw new EndOfStreamException("the record ends early"); }
        public int I32() { Need(4); var v = BinaryPrimitives.ReadInt32LittleEndian(bytes[pos..]); pos += 4; return v; }
        public uint U32() { Need(4); var v = BinaryPrimitives.ReadUInt32LittleEndian(bytes[pos..]); pos += 4; return v; }
        public long I64() { Need(8); var v = BinaryPrimitives.ReadInt64LittleEndian(bytes[pos..]); pos += 8; return v; }
        public bool Bool() { Need(1); return bytes[pos++] != 0; }
        public int Count(int minItem)
        {
            int n = I32();
            if (n < 0 || (long)n * minItem > bytes.Length - pos) throw new InvalidDataException($"count {n} exceeds the record");
            return n;
        }
        /// <summary>The text at <paramref name="at"/> (checked by <see cref="SkipText"/>), naming a bundle: the
        /// manifest's own string when the bundle is known.</summary>
        public string NameAt(int at, Dictionary<string, ResInfo>.AlternateLookup<ReadOnlySpan<char>> known, out int ordinal)
        {
            int keep = pos;
            pos = at;
            int len = Length();
            string? name = null;
            ordinal = -1;
            if (len <= 256)
            {
                Span<char> chars = stackalloc char[256];
                int n = Strict.GetChars(bytes.Slice(pos, len), chars);
                if (known.TryGetValue(chars[..n], out var own, out var entry))
                {
                    name = own;
                    ordinal = entry.ordinal;
                }
            }
            if (name == null)
            {
                // Not a bundle of this manifest (a longer name is none either: bundle names pass the same check).
                name = len == 0 ? "" : Strict.GetString(bytes.Slice(pos, len));
                if (known.TryGetValue(name, out var own, out var entry)) { name = own; ordinal = entry.ordinal; }
            }
            pos = keep;
            return name;
        }

        /// <summary>Steps over a text; gives where it began.</summary>
        public int SkipText()
        {
            int start = pos;
            int len = Length(); // moves past the length prefix first
            pos += len;
            return start;
        }

        /// <summary>An entry's MD5 text: packed without a string when it is 32 upper-case hexadecimal digits.</summary>
        public void Digest(ResInfo info)
        {
            int start = pos;
            int len = Length();
            if (len == 32 && bytes.Length - pos >= 32)
            {
                if (ResInfo.TryReadUpperHex16(bytes.Slice(pos, 16), out ulong high) && ResInfo.TryReadUpperHex16(bytes.Slice(pos + 16, 16), out ulong low))
                {
                    pos += 32;
                    info.SetPackedDigest(high, low);
                    return;
                }
            }
            pos = start;
            info.MD5 = Text();
        }

        int Length()
        {
            int len = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) throw new InvalidDataException("bad text length");
                Need(1);
                var x = bytes[pos++];
                len |= (x & 0x7F) << shift;
                if ((x & 0x80) == 0) break;
            }
            if (len < 0) throw new InvalidDataException("bad text length");
            Need(len);
            return len;
        }

        public string Text()
        {
            int len = Length();
            var s = len == 0 ? "" : Strict.GetString(bytes.Slice(pos, len));
            pos += len;
            return s;
        }
    }
}
