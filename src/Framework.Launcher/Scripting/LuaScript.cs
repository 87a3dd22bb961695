using System.Buffers.Binary;
using System.Text;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using K4os.Compression.LZ4;
using LuaRuntime;

namespace Framework.Launcher.Scripting;

/// <summary>
/// The packed script bundle in memory: entries by name, each one LZ4 block with its plain length and the MD5
/// of the block. On disk the body (version, count, entries) is enciphered as one XXTEA envelope.
/// A bundle that fails to load keeps what it held before (the body is parsed into a new table first).
/// </summary>
public class LuaScript
{
    public class LuaFileInfo
    {
        public string name = "";
        public string hash = "";
        public int uncompressLength;
        public byte[] compressData = Array.Empty<byte>();

        public bool IsDeletion => uncompressLength == 0;
    }

    /// <summary>The hash of a deletion entry of a patch.</summary>
    public const string DeletionHash = "00000000000000000000000000000000";
    /// <summary>Largest plain length of one entry.</summary>
    public const int MaxEntryLength = 64 * 1024 * 1024;
    /// <summary>Largest enciphered bundle file read.</summary>
    public const int MaxBundleBytes = 512 * 1024 * 1024;
    const int ReserveBytes = 2 * 1024 * 1024;

    public static byte[] LUA_KEY => ScriptCipherSettings.LuaKey;

    public Dictionary<string, LuaFileInfo> fileDict = new(StringComparer.Ordinal);
    int _scriptVersion;

    public int scriptVersion => _scriptVersion;

    /// <summary>A bundle read from a file; null when the file does not exist or cannot be read. Damaged content
    /// raises <see cref="InvalidDataException"/>, whose message names what was wrong.</summary>
    [LuaName("CreataFrom")]
    public static LuaScript? CreateFrom(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var script = new LuaScript();
        script.LoadOwned(bytes);
        return script;
    }

    /// <summary>Deciphers and reads a bundle. On any damage this raises <see cref="InvalidDataException"/> and
    /// the bundle keeps its previous entries and version.</summary>
    public void LoadFrom(byte[] bytes) => LoadOwned(bytes.ToArray());

    /// <summary>As <see cref="LoadFrom(byte[])"/>, deciphering <paramref name="bytes"/> in place.</summary>
    void LoadOwned(byte[] bytes)
    {
        int length = Xxtea.DecryptInPlace(bytes, LUA_KEY);
        var (version, entries) = Parse(bytes, length);
        fileDict = entries;
        _scriptVersion = version;
    }

    /// <summary>Reads a bundle file; false after an error line when it is missing or unreadable. Damaged content
    /// raises as <see cref="LoadFrom(byte[])"/> does.</summary>
    public bool LoadFrom(string path)
    {
        if (!File.Exists(path))
        {
            GameDebug.LogError("脚本文件不存在 " + path);
            return false;
        }
        byte[] bytes;
        try { bytes = ReadCapped(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("加载脚本错误");
            return false;
        }
        LoadOwned(bytes);
        return true;
    }

    /// <summary>The plain bytes of the entry of exactly that name, or null. An entry that does not decode to its
    /// recorded length raises <see cref="InvalidDataException"/>.</summary>
    public byte[]? Load(string name)
    {
        if (!fileDict.TryGetValue(name, out var info)) return null;
        return Decode(info);
    }

    public static byte[] Decode(LuaFileInfo info)
    {
        var plain = new byte[info.uncompressLength];
        if (info.uncompressLength == 0) return plain;
        int n = LZ4Codec.Decode(info.compressData, 0, info.compressData.Length, plain, 0, plain.Length);
        if (n != plain.Length)
            throw new InvalidDataException("script entry \"" + info.name + "\" does not decode to its " + info.uncompressLength + " bytes");
        return plain;
    }

    public byte[] GetEncryptByte() => GetEncryptByte(_scriptVersion);

    public byte[] GetEncryptByte(int version) => Encrypt(GetPlainBody(version));

    internal byte[] GetPlainBody(int version)
    {
        var body = new MemoryStream(ReserveBytes);
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(version);
            w.Write(fileDict.Count);
            foreach (var info in fileDict.Values.OrderBy(i => i.name, StringComparer.Ordinal))
            {
                w.Write(info.name);
                w.Write(info.hash);
                w.Write(info.uncompressLength);
                w.Write(info.compressData.Length);
                w.Write(info.compressData);
            }
        }
        return body.ToArray();
    }

    /// <summary>Writes the enciphered bundle through a temporary file renamed over the target, so a crash never
    /// leaves a part of a bundle; answers the bytes written.</summary>
    public byte[] SaveToFile(string path) => SaveToFile(path, _scriptVersion);

    public byte[] SaveToFile(string path, int version)
    {
        var bytes = GetEncryptByte(version);
        FileHelper.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>Merges a patch of a higher version: adds or replaces its entries and deletes its deletion
    /// entries. The patch is checked whole first: a patch of a version not above the bundle's, or one whose
    /// entry does not match its digest, is refused with an error line and changes nothing.</summary>
    public bool MergePatch(LuaScript patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        if (_scriptVersion >= patch._scriptVersion)
        {
            GameDebug.LogError(string.Format("Script Merge Error! ScriptVersion={0} PatchVersion={1}", _scriptVersion, patch._scriptVersion));
            return false;
        }
        foreach (var entry in patch.fileDict.Values)
        {
            string? fault = entry.IsDeletion
                ? entry.compressData.Length == 0 && entry.hash == DeletionHash ? null : "is a malformed deletion"
                : MD5Hashing.HashBytes(entry.compressData) == entry.hash ? null : "does not match its digest";
            if (fault != null)
            {
                GameDebug.LogError(string.Format("Script Merge Error! PatchVersion={0} entry {1} {2}; the patch is refused", patch._scriptVersion, entry.name, fault));
                return false;
            }
        }
        _scriptVersion = patch._scriptVersion;
        var report = new StringBuilder();
        report.AppendFormat("合并补丁 version={0}\n", patch._scriptVersion);
        foreach (var entry in patch.fileDict.Values.OrderBy(i => i.name, StringComparer.Ordinal))
        {
            if (!entry.IsDeletion)
            {
                fileDict[entry.name] = entry;
                report.AppendFormat("+{0} size={1}\n", entry.name, entry.uncompressLength);
            }
            else if (fileDict.Remove(entry.name))
            {
                report.AppendFormat("-{0}\n", entry.name);
            }
        }
        GameDebug.Log(report.ToString());
        return true;
    }

    /// <summary>A patch from <paramref name="oldZip"/> to <paramref name="newZip"/>: new and changed entries, and a
    /// deletion entry for every name that <paramref name="newZip"/> lacks.</summary>
    public static LuaScript MakePatch(LuaScript oldZip, LuaScript newZip)
    {
        var patch = new LuaScript { _scriptVersion = newZip._scriptVersion };
        foreach (var entry in newZip.fileDict.Values)
        {
            if (!oldZip.fileDict.TryGetValue(entry.name, out var old) || old.hash != entry.hash)
                patch.fileDict[entry.name] = entry;
        }
        foreach (var name in oldZip.fileDict.Keys)
        {
            if (!newZip.fileDict.ContainsKey(name))
                patch.fileDict[name] = new LuaFileInfo { name = name, hash = DeletionHash, uncompressLength = 0, compressData = Array.Empty<byte>() };
        }
        return patch;
    }

    /// <summary>Fills the bundle with every ".lua" and ".pb" file under the folder, named by its path below it
    /// with "/" separators; the version stays.</summary>
    public void LoadFromDir(string luaDir)
    {
        string root = Path.GetFullPath(luaDir).Replace('\\', '/').TrimEnd('/');
        var entries = new Dictionary<string, LuaFileInfo>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            string path = file.Replace('\\', '/');
            if (!path.EndsWith(".lua", StringComparison.Ordinal) && !path.EndsWith(".pb", StringComparison.Ordinal)) continue;
            var entry = MakeEntry(path[(root.Length + 1)..], File.ReadAllBytes(file));
            entries[entry.name] = entry;
        }
        fileDict = entries;
    }

    /// <summary>One entry of plain bytes: the LZ4 block, its digest and the plain length.</summary>
    public static LuaFileInfo MakeEntry(string name, byte[] plain)
    {
        if (plain.Length > MaxEntryLength) throw new InvalidDataException("script file \"" + name + "\" is larger than " + MaxEntryLength + " bytes");
        var block = new byte[LZ4Codec.MaximumOutputSize(plain.Length)];
        int n = plain.Length == 0 ? 0 : LZ4Codec.Encode(plain, 0, plain.Length, block, 0, block.Length, LZ4Level.L09_HC);
        if (n < 0) throw new InvalidOperationException("LZ4 encoding of \"" + name + "\" failed");
        var data = block[..n];
        return new LuaFileInfo { name = name, hash = MD5Hashing.HashBytes(data), uncompressLength = plain.Length, compressData = data };
    }

    public static byte[] Encrypt(byte[] bytes) => Xxtea.Encrypt(bytes, LUA_KEY);

    public static byte[] Decrypt(byte[] bytes) => Xxtea.Decrypt(bytes, LUA_KEY);

    static byte[] ReadCapped(string path)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBundleBytes) throw new IOException("the script bundle " + path + " is larger than " + MaxBundleBytes + " bytes");
        return File.ReadAllBytes(path);
    }

    // Every count and length is checked against the bytes that remain before anything is allocated; the messages of
    // the checks are made only when one fails.
    static (int version, Dictionary<string, LuaFileInfo> entries) Parse(byte[] body, int length)
    {
        var r = new BodyReader(body, length);
        int version = r.Int32("version");
        int count = r.Int32("count");
        if (count < 0 || count > r.Remaining / 10) throw r.Fail("count " + count + " does not fit the bundle");
        var entries = new Dictionary<string, LuaFileInfo>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = r.Text("name of entry ", null, i);
            string hash = r.Text("hash of ", name, i);
            int plain = r.Int32("plain length of ", name);
            if (plain < 0 || plain > MaxEntryLength) throw r.Fail("plain length " + plain + " of \"" + name + "\" is out of range");
            int packed = r.Int32("compressed length of ", name);
            if (packed < 0 || packed > r.Remaining) throw r.Fail("compressed length " + packed + " of \"" + name + "\" exceeds the bundle");
            var data = r.Bytes(packed);
            if (!entries.TryAdd(name, new LuaFileInfo { name = name, hash = hash, uncompressLength = plain, compressData = data }))
                throw r.Fail("the name \"" + name + "\" occurs twice");
        }
        return (version, entries);
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    sealed class BodyReader(byte[] data, int length)
    {
        int pos;
        public int Remaining => length - pos;

        public InvalidDataException Fail(string what) => new("damaged script bundle at byte " + pos + ": " + what);

        // A field is named by its text and, for an entry's fields, the entry's name in quotes (or its number).
        static string Field(string field, string? name, int number) =>
            name != null ? field + "\"" + name + "\"" : number >= 0 ? field + number : field;

        public int Int32(string field, string? name = null)
        {
            if (Remaining < 4) throw Fail("the " + Field(field, name, -1) + " is cut short");
            int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
            pos += 4;
            return v;
        }

        public string Text(string field, string? name, int number)
        {
            int length = 0, shift = 0;
            while (true)
            {
                if (Remaining < 1) throw Fail("the length of the " + Field(field, name, number) + " is cut short");
                if (shift > 28) throw Fail("the length of the " + Field(field, name, number) + " is not a valid number");
                byte b = data[pos++];
                length |= (b & 0x7F) << shift;
                shift += 7;
                if ((b & 0x80) == 0) break;
            }
            if (length < 0 || length > Remaining) throw Fail("the " + Field(field, name, number) + " (" + length + " bytes) exceeds the bundle");
            string s;
            try { s = StrictUtf8.GetString(data, pos, length); }
            catch (DecoderFallbackException) { throw Fail("the " + Field(field, name, number) + " is not UTF-8"); }
            pos += length;
            return s;
        }

        public byte[] Bytes(int n)
        {
            var b = data.AsSpan(pos, n).ToArray();
            pos += n;
            return b;
        }
    }
}
