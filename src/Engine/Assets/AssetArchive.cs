using System.IO.Hashing;
using System.Collections;
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>One entry of an archive's table.</summary>
public readonly record struct ArchiveEntry(string Name, AssetKind Kind, bool Compressed, long Offset, int StoredSize, int Size, uint Crc);

/// <summary>An archive that cannot be read: bad magic or version, a table or entry outside the file, a checksum mismatch.</summary>
public sealed class ArchiveFormatException(string message) : IOException(message);

/// <summary>A run's open archives by full path and by name, and the largest entry it accepts.</summary>
sealed class ArchiveRegistry
{
    public readonly Dictionary<string, AssetArchive> openByPath = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetArchive> openByName = new(StringComparer.Ordinal);
    public int maxEntrySize = 256 * 1024 * 1024;

    /// <summary>Closes every open archive.</summary>
    public void UnloadAll(bool unloadAllObjects)
    {
        foreach (var a in openByPath.Values.ToArray()) a.Unload(unloadAllObjects);
    }
}

/// <summary>
/// A packed asset archive: assets of several kinds under their names, with the names of the archives it depends on.
/// File layout (little-endian; texts are a 7-bit-group byte count and UTF-8):
/// magic "EAAR", format version u16, reserved u16, archive name text, dependency count i32 and names,
/// entry count i32, entries {name text, kind u8, flags u8 (bit 0 deflated), offset i64, stored size i32, size i32,
/// CRC-32 u32 of the unpacked bytes}, then the entry data. Every count, length, offset and size is checked against the
/// file before it is used. An open archive is registered by its name so that templates can refer to assets of the
/// archives it depends on.
/// </summary>
public sealed class AssetArchive
{
    public static ReadOnlySpan<byte> Magic => "EAAR"u8;
    public const ushort FormatVersion = 1;
    /// <summary>The largest unpacked entry the run accepts (a setting; hostile sizes are refused before allocating).</summary>
    public static int MaxEntrySize { get => Registry.maxEntrySize; set => Registry.maxEntrySize = value; }

    static ArchiveRegistry Registry => EngineRun.Current.Archives;

    /// <summary>The run's registry this archive is open in.</summary>
    ArchiveRegistry? registry;
    readonly byte[] data;
    readonly Dictionary<int, EngineObject> loaded = new();
    readonly string fullPath;

    public string name { get; }
    public string path { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<ArchiveEntry> Entries { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>
    /// Called on the main thread with the logged reason each time an entry fails the archive's own checks (its
    /// compressed form, its size, its checksum): the file no longer holds what was built into it. Whoever opened the
    /// archive may set it (the asset manager sets a downloaded bundle aside for the next update).
    /// </summary>
    public Action<string>? EntryDamaged { get; set; }

    AssetArchive(string path, string fullPath, byte[] data, string name, string[] deps, ArchiveEntry[] entries)
    {
        this.path = path; this.fullPath = fullPath; this.data = data; this.name = name;
        Dependencies = deps; Entries = entries;
    }

    /// <summary>Every archive of the run that is open now.</summary>
    public static IReadOnlyCollection<AssetArchive> AllOpen => Registry.openByPath.Values;

    /// <summary>Opens an archive file; null with the reason logged when it is missing, unreadable, corrupt or already open.</summary>
    public static AssetArchive? LoadFromFile(string path)
    {
        var a = TryOpen(path, out var error);
        if (a == null) Debug.LogError(error);
        return a;
    }

    public static AssetArchive? TryOpen(string path, out string error)
    {
        var full = Prepare(path, out error);
        if (full == null) return null;
        var read = Read(path, full, MaxEntrySize);
        return Register(read, out error);
    }

    /// <summary>The full path of an archive that may be opened (main thread), or null with the reason.</summary>
    internal static string? Prepare(string path, out string error)
    {
        error = "";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { error = $"archive {path}: {e.Message}"; return null; }
        if (Registry.openByPath.ContainsKey(full)) { error = $"archive {path} is already open"; return null; }
        return full;
    }

    /// <summary>An archive read and parsed but not yet open, or the reason it cannot be.</summary>
    internal readonly record struct ReadResult(AssetArchive? Archive, string Error);

    /// <summary>Reads and checks an archive file, refusing entries beyond <paramref name="maxEntrySize"/>. Touches
    /// nothing shared, so it runs on any thread.</summary>
    internal static ReadResult Read(string path, string full, int maxEntrySize)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(null, $"archive {path}: {e.Message}"); }
        try { return new(Parse(path, full, bytes, maxEntrySize), ""); }
        catch (ArchiveFormatException e) { return new(null, $"archive {path} is corrupt: {e.Message}"); }
    }

    /// <summary>Opens a read archive under its path and name (main thread); refuses one that is open meanwhile.</summary>
    internal static AssetArchive? Register(ReadResult read, out string error)
    {
        error = read.Error;
        var a = read.Archive;
        if (a == null) return null;
        var r = Registry;
        if (r.openByPath.ContainsKey(a.fullPath)) { error = $"archive {a.path} is already open"; return null; }
        if (r.openByName.ContainsKey(a.name)) { error = $"an archive named {a.name} is already open"; return null; }
        r.openByPath[a.fullPath] = a;
        r.openByName[a.name] = a;
        a.registry = r;
        return a;
    }

    /// <summary>Starts opening an archive: the file is read and checked on a worker thread, and the request completes
    /// on a later frame, never inside the call.</summary>
    public static ArchiveOpenRequest LoadFromFileAsync(string path) => new(path);

    /// <summary>The open archive of a name, or null.</summary>
    public static AssetArchive? FindOpen(string name) => Registry.openByName.TryGetValue(name, out var a) && a.IsOpen ? a : null;

    static AssetArchive Parse(string path, string full, byte[] bytes, int maxEntrySize)
    {
        var r = new SpanReader(bytes);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new ArchiveFormatException("not an asset archive (bad magic)");
        r.Skip(4);
        var version = r.U16();
        if (version != FormatVersion) throw new ArchiveFormatException($"format version {version} is not supported (expected {FormatVersion})");
        r.U16();
        var name = r.Text();
        var depCount = r.Count(1);
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.Text();
        var count = r.Count(23);
        var entries = new ArchiveEntry[count];
        var names = new HashSet<(string, AssetKind)>();
        for (int i = 0; i < count; i++)
        {
            var n = r.Text();
            var kindByte = r.U8();
            if (!AssetKinds.IsDefined(kindByte) || kindByte == 0) throw new ArchiveFormatException($"entry {n}: unknown asset kind {kindByte}");
            var flags = r.U8();
            long offset = r.I64();
            int stored = r.I32(), size = r.I32();
            uint crc = r.U32();
            if (offset < 0 || stored < 0 || size < 0 || offset > bytes.Length || stored > bytes.Length - offset)
                throw new ArchiveFormatException($"entry {n} lies outside the file");
            if (size > maxEntrySize) throw new ArchiveFormatException($"entry {n} claims {size} bytes, more than the limit {maxEntrySize}");
            if ((flags & 1) == 0 && stored != size) throw new ArchiveFormatException($"entry {n}: stored size differs from its size");
            if (!names.Add((n, (AssetKind)kindByte))) throw new ArchiveFormatException($"entry {n} occurs twice");
            entries[i] = new ArchiveEntry(n, (AssetKind)kindByte, (flags & 1) != 0, offset, stored, size, crc);
        }
        foreach (var e in entries)
            if (e.Offset < r.Position) throw new ArchiveFormatException($"entry {e.Name} overlaps the table");
        return new AssetArchive(path, full, bytes, name, deps, entries);
    }

    /// <summary>The unpacked bytes of an entry, checked against its size and checksum.</summary>
    public byte[] ReadEntry(in ArchiveEntry e)
    {
        var stored = data.AsSpan((int)e.Offset, e.StoredSize);
        byte[] raw;
        if (!e.Compressed) raw = stored.ToArray();
        else
        {
            raw = new byte[e.Size];
            try
            {
                using var z = new DeflateStream(new MemoryStream(data, (int)e.Offset, e.StoredSize, false), CompressionMode.Decompress);
                int got = 0;
                while (got < raw.Length) { int n = z.Read(raw, got, raw.Length - got); if (n == 0) break; got += n; }
                if (got != raw.Length || z.ReadByte() != -1) throw new ArchiveFormatException($"entry {e.Name} does not unpack to {e.Size} bytes");
            }
            catch (InvalidDataException x) { throw new ArchiveFormatException($"entry {e.Name}: {x.Message}"); }
        }
        if (Crc32.HashToUInt32(raw) != e.Crc) throw new ArchiveFormatException($"entry {e.Name}: checksum mismatch");
        return raw;
    }

    public bool Contains(string assetName) => Entries.Any(e => e.Name == assetName);

    /// <summary>One asset by name and kind (a subkind answers its parent kind; <see cref="AssetKind.Any"/> answers all);
    /// null when there is none or it does not read (logged).</summary>
    public EngineObject? LoadAsset(string assetName, AssetKind kind = AssetKind.Any)
    {
        if (!IsOpen) { Debug.LogError($"archive {name} is closed"); return null; }
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].Name == assetName && AssetKinds.Matches(Entries[i].Kind, kind)) return Load(i);
        return null;
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, KindOf(typeof(T))) as T;

    /// <summary>Every asset of the archive, or every asset that answers a kind, in table order; unreadable ones are left out (logged).</summary>
    public EngineObject[] LoadAllAssets(AssetKind kind = AssetKind.Any)
    {
        if (!IsOpen) return [];
        var list = new List<EngineObject>();
        for (int i = 0; i < Entries.Count; i++)
            if (AssetKinds.Matches(Entries[i].Kind, kind) && Load(i) is { } a) list.Add(a);
        return list.ToArray();
    }

    /// <summary>Loads all assets: entries are unpacked, checked and decoded on a worker thread, the assets are made on
    /// the main thread, and the request completes on a later frame.</summary>
    public ArchiveLoadAllRequest LoadAllAssetsAsync(AssetKind kind = AssetKind.Any) => new(this, kind);

    /// <summary>The entries of a kind whose assets are not loaded yet (main thread).</summary>
    internal int[] Unloaded(AssetKind kind)
    {
        var list = new List<int>();
        for (int i = 0; i < Entries.Count; i++)
            if (AssetKinds.Matches(Entries[i].Kind, kind) && !(loaded.TryGetValue(i, out var a) && a)) list.Add(i);
        return list.ToArray();
    }

    /// <summary>The loaded assets of a kind in table order (main thread). Entries that <paramref name="attempted"/>
    /// holds and that did not load stay out; any other entry not loaded yet is loaded here.</summary>
    internal EngineObject[] Collect(AssetKind kind, int[] attempted)
    {
        var list = new List<EngineObject>();
        for (int i = 0; i < Entries.Count; i++)
        {
            if (!AssetKinds.Matches(Entries[i].Kind, kind)) continue;
            if (loaded.TryGetValue(i, out var a) && a) list.Add(a);
            else if (Array.IndexOf(attempted, i) < 0 && Load(i) is { } late) list.Add(late);
        }
        return list.ToArray();
    }

    /// <summary>An entry unpacked, checked and (for images) decoded, ready for its asset to be made; or why it cannot
    /// be, and whether that is damage (the entry failed the archive's own checks).</summary>
    internal readonly record struct Unpacked(byte[]? Raw, (int width, int height, byte[] rgba)? Image, string? Error, bool Damaged = false);

    /// <summary>Unpacks one entry. Reads only the archive's immutable bytes, so it runs on any thread.</summary>
    internal Unpacked Unpack(int index)
    {
        var e = Entries[index];
        byte[] raw;
        try { raw = ReadEntry(e); }
        catch (ArchiveFormatException x) { return new(null, null, x.Message, Damaged: true); }
        try
        {
            if (e.Kind is AssetKind.Texture or AssetKind.Texture2D)
                return ImageCodec.Decode(raw) is { } img ? new(raw, img, null) : new(null, null, $"entry {e.Name} is not an image");
            return new(raw, null, null);
        }
        catch (Exception x) when (x is InvalidDataException or ArchiveFormatException) { return new(null, null, x.Message); }
    }

    /// <summary>The asset of an entry from its unpacked form (main thread); null when it did not unpack (logged).</summary>
    internal EngineObject? Load(int index, in Unpacked unpacked)
    {
        if (loaded.TryGetValue(index, out var cached) && cached) return cached;
        if (unpacked.Error != null) { Failed(unpacked.Error, unpacked.Damaged); return null; }
        return Load(index, unpacked.Raw, unpacked.Image);
    }

    /// <summary>Logs why an entry did not load; damage also goes to <see cref="EntryDamaged"/>.</summary>
    void Failed(string reason, bool damaged)
    {
        var text = $"archive {name}: {reason}";
        Debug.LogError(text);
        if (damaged) EntryDamaged?.Invoke(text);
    }

    public static AssetKind KindOf(Type t) =>
        t == typeof(GameObject) ? AssetKind.Template : t == typeof(Texture2D) ? AssetKind.Texture2D : t == typeof(AudioClip) ? AssetKind.AudioClip
        : t == typeof(TextAsset) ? AssetKind.TextAsset : t == typeof(Shader) ? AssetKind.Shader : t == typeof(UI.UIAtlas) ? AssetKind.Atlas
        : t == typeof(Font) ? AssetKind.Font : t == typeof(UI.UIFont) ? AssetKind.UIFont : t == typeof(Mesh) ? AssetKind.Mesh
        : t == typeof(Material) ? AssetKind.Material : AssetKind.Any;

    readonly HashSet<int> building = new();

    EngineObject? Load(int index, byte[]? unpacked = null, (int width, int height, byte[] rgba)? image = null)
    {
        if (loaded.TryGetValue(index, out var cached) && cached) return cached;
        var e = Entries[index];
        // Templates that refer to each other would build for ever: a reference back into one being built stays empty.
        if (!building.Add(index)) { Debug.LogError($"archive {name}: {e.Name} refers to itself through its references"); return null; }
        try
        {
            byte[] raw;
            if (unpacked != null) raw = unpacked;
            else
            {
                try { raw = ReadEntry(e); }
                catch (ArchiveFormatException x) { Failed(x.Message, damaged: true); return null; }
            }
            EngineObject? asset = e.Kind switch
            {
                AssetKind.Template => TemplateSource.Build(Encoding.UTF8.GetString(raw), Resolve),
                AssetKind.Texture or AssetKind.Texture2D => image is { } img ? new Texture2D(img.width, img.height, img.rgba) { name = e.Name }
                    : Texture2D.Decode(raw, e.Name) ?? throw new ArchiveFormatException($"entry {e.Name} is not an image"),
                AssetKind.AudioClip => new AudioClip(raw, e.Name),
                AssetKind.TextAsset => new TextAsset(raw, e.Name),
                AssetKind.Shader => new Shader(e.Name, Encoding.UTF8.GetString(raw)),
                AssetKind.Font => new Font(raw, e.Name),
                AssetKind.Atlas => AtlasSource.Build(Encoding.UTF8.GetString(raw), e.Name, Resolve),
                AssetKind.UIFont => FontSource.Build(Encoding.UTF8.GetString(raw), e.Name, Resolve),
                AssetKind.Mesh => MeshSource.Decode(raw, e.Name),
                AssetKind.Material => MaterialSource.Build(Encoding.UTF8.GetString(raw), e.Name, Resolve),
                _ => null,
            };
            if (asset == null) return null;
            asset.name = e.Name;
            loaded[index] = asset;
            return asset;
        }
        catch (Exception x) when (x is InvalidDataException or ArchiveFormatException)
        {
            Failed(x.Message, damaged: false);
            return null;
        }
        finally { building.Remove(index); }
    }

    /// <summary>A reference of a template or atlas: this archive first, then its dependencies that are open.</summary>
    EngineObject? Resolve(string assetName, Type type)
    {
        var kind = KindOf(type);
        if (LoadAsset(assetName, kind) is { } own) return own;
        foreach (var dep in Dependencies)
            if (dep != name && FindOpen(dep)?.LoadAsset(assetName, kind) is { } found) return found;
        return null;
    }

    /// <summary>Frees one loaded texture (or other asset) while the archive stays open; a later load reads it again.</summary>
    public void UnloadAsset(EngineObject asset)
    {
        foreach (var (i, a) in loaded)
            if (ReferenceEquals(a, asset)) { loaded.Remove(i); EngineObject.DestroyImmediate(a); return; }
    }

    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (registry is { } r)
        {
            r.openByPath.Remove(fullPath);
            if (r.openByName.TryGetValue(name, out var a) && a == this) r.openByName.Remove(name);
            registry = null;
        }
        if (unloadAllLoadedObjects) foreach (var o in loaded.Values) EngineObject.DestroyImmediate(o);
        loaded.Clear();
    }

    /// <summary>Closes every open archive of the run.</summary>
    public static void UnloadAllArchives(bool unloadAllObjects) => Registry.UnloadAll(unloadAllObjects);

    ref struct SpanReader(byte[] bytes)
    {
        readonly byte[] b = bytes;
        int pos;
        public readonly int Position => pos;
        void Need(int n) { if (n < 0 || n > b.Length - pos) throw new ArchiveFormatException("the table ends early"); }
        public void Skip(int n) { Need(n); pos += n; }
        public byte U8() { Need(1); return b[pos++]; }
        public ushort U16() { Need(2); var v = BitConverter.ToUInt16(b, pos); pos += 2; return v; }
        public int I32() { Need(4); var v = BitConverter.ToInt32(b, pos); pos += 4; return v; }
        public uint U32() { Need(4); var v = BitConverter.ToUInt32(b, pos); pos += 4; return v; }
        public long I64() { Need(8); var v = BitConverter.ToInt64(b, pos); pos += 8; return v; }
        /// <summary>A count whose items take at least <paramref name="minItemBytes"/> each: bounded by the bytes left.</summary>
        public int Count(int minItemBytes)
        {
            int n = I32();
            if (n < 0 || (long)n * minItemBytes > b.Length - pos) throw new ArchiveFormatException($"count {n} exceeds the file");
            return n;
        }
        public string Text()
        {
            int len = 0, shift = 0;
            while (true)
            {
                if (shift > 28) throw new ArchiveFormatException("bad text length");
                var x = U8();
                len |= (x & 0x7F) << shift;
                if ((x & 0x80) == 0) break;
                shift += 7;
            }
            if (len < 0) throw new ArchiveFormatException("bad text length");
            Need(len);
            var s = Encoding.UTF8.GetString(b, pos, len);
            pos += len;
            return s;
        }
    }
}

/// <summary>
/// An archive being opened: the file is read and checked on a worker thread; the main thread only opens the result
/// under its name, when it first asks <see cref="isDone"/> on a frame after the start. Yield it from a step sequence
/// to wait for it.
/// </summary>
public sealed class ArchiveOpenRequest : IEnumerator
{
    readonly int startFrame = Time.frameCount;
    readonly Task<AssetArchive.ReadResult>? work;
    AssetArchive? result;
    bool finished;
    public string path { get; }
    public string error { get; private set; } = "";

    internal ArchiveOpenRequest(string path)
    {
        this.path = path;
        var full = AssetArchive.Prepare(path, out var e);
        error = e;
        int limit = AssetArchive.MaxEntrySize;
        if (full != null) work = EngineLoop.RunInBackground(() => AssetArchive.Read(path, full, limit));
    }

    public bool isDone
    {
        get
        {
            if (finished) return true;
            if (Time.frameCount <= startFrame || work is { IsCompleted: false }) return false;
            finished = true;
            if (work != null)
            {
                result = AssetArchive.Register(work.Result, out var e);
                error = e;
            }
            return true;
        }
    }

    /// <summary>The archive once done; null when the open failed (see <see cref="error"/>).</summary>
    public AssetArchive? assetBundle => isDone ? result : null;
    public object? Current => null;
    public bool MoveNext() => !isDone;
    public void Reset() { }
}

/// <summary>
/// A load of all assets of an archive: entries are unpacked, checked and decoded on a worker thread; the main thread
/// makes the assets when it first asks <see cref="isDone"/> on a frame after the start.
/// </summary>
public sealed class ArchiveLoadAllRequest : IEnumerator
{
    readonly int startFrame = Time.frameCount;
    readonly AssetArchive archive;
    readonly AssetKind kind;
    readonly int[] pending;
    readonly Task<AssetArchive.Unpacked[]> work;
    EngineObject[] result = [];
    bool finished;

    internal ArchiveLoadAllRequest(AssetArchive archive, AssetKind kind)
    {
        this.archive = archive;
        this.kind = kind;
        var indices = pending = archive.IsOpen ? archive.Unloaded(kind) : [];
        work = indices.Length == 0 ? Task.FromResult(Array.Empty<AssetArchive.Unpacked>())
            : EngineLoop.RunInBackground(() => Array.ConvertAll(indices, archive.Unpack));
    }

    public bool isDone
    {
        get
        {
            if (finished) return true;
            if (Time.frameCount <= startFrame || !work.IsCompleted) return false;
            finished = true;
            if (!archive.IsOpen) return true;
            var unpacked = work.Result;
            for (int i = 0; i < pending.Length; i++) archive.Load(pending[i], unpacked[i]);
            result = archive.Collect(kind, pending);
            return true;
        }
    }

    public EngineObject[] allAssets => isDone ? result : [];
    public object? Current => null;
    public bool MoveNext() => !isDone;
    public void Reset() { }
}
