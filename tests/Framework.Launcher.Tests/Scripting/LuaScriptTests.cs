/*
 * Exercises the script bundle format: a versioned set of named, compressed entries that is
 * serialised, encrypted, read back, patched and built from a folder. The Bundle helper passes its
 * input through encryption and loading once, so most tests work on a bundle that was really read
 * rather than one filled by hand. Damaged input and refused patches must leave the loaded bundle
 * as it was. Tests that assert log lines or need a folder create their own headless host.
 */
using Testing;
using System.Text;
using Framework.Launcher.Hashing;
using Framework.Launcher.Scripting;

namespace Framework.Launcher.Tests.Scripting;

public class LuaScriptTests
{
    /// <summary>
    /// The version is given when the bytes are written, not on the source object; the copy gets it
    /// by reading them.
    /// </summary>
    static LuaScript Bundle(int version, params (string name, string text)[] files)
    {
        var s = new LuaScript();
        foreach (var (name, text) in files) s.fileDict[name] = LuaScript.MakeEntry(name, Encoding.UTF8.GetBytes(text));
        var copy = new LuaScript();
        copy.LoadFrom(s.GetEncryptByte(version));
        return copy;
    }

    /// <summary>
    /// Only for entries that exist: Load returns null for an unknown name, and the decoding would
    /// then throw.
    /// </summary>
    static string Text(LuaScript s, string name) => Encoding.UTF8.GetString(s.Load(name)!);

    [Fact]
    public void Write_read_round_trip_with_exact_names()
    {
        using var log = new HeadlessHost();
        // main.lua and Main.lua must stay separate entries, and an empty file must come back as
        // empty text rather than as missing.
        var s = Bundle(3, ("main.lua", "print('main')"), ("Main.lua", "other"), ("proto/a.pb", ""), ("big.lua", new string('x', 100_000)));
        Assert.Equal(3, s.scriptVersion);
        Assert.Equal("print('main')", Text(s, "main.lua"));
        Assert.Equal("other", Text(s, "Main.lua"));
        Assert.Equal("", Text(s, "proto/a.pb"));
        Assert.Equal(100_000, s.Load("big.lua")!.Length);
        Assert.Null(s.Load("MAIN.lua"));
        // The digest covers the compressed bytes, so an entry can be checked without unpacking it.
        Assert.Equal(MD5Hashing.HashBytes(s.fileDict["main.lua"].compressData), s.fileDict["main.lua"].hash);

        string path = Path.Combine(log.Folder, "pkg", "script");
        // The folder pkg does not exist yet and is created by the save. The returned bytes equal
        // the file's, and no temporary file may remain beside it.
        var written = s.SaveToFile(path, 4);
        Assert.Equal(written, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        var again = LuaScript.CreateFrom(path)!;
        Assert.Equal(4, again.scriptVersion);
        Assert.Equal(4, again.fileDict.Count);
        // Loading from bytes leaves them as they were (a file read for the purpose is deciphered in place).
        var bytes = written.ToArray();
        new LuaScript().LoadFrom(bytes);
        Assert.Equal(written, bytes);
        Assert.Null(LuaScript.CreateFrom(path + ".missing"));
    }

    [Fact]
    public void Body_is_ordered_by_name_and_empty_input_is_an_empty_envelope()
    {
        // Ordinal order puts upper case first, so the body starts with B.lua although it was added
        // last. Version and count take bytes 0 to 7, the length 5 stands at index 8 and the name
        // begins at 9.
        var s = Bundle(1, ("b.lua", "b"), ("a.lua", "a"), ("B.lua", "B"));
        var body = s.GetPlainBody(1);
        Assert.Equal(1, BitConverter.ToInt32(body, 0));
        Assert.Equal(3, BitConverter.ToInt32(body, 4));
        Assert.Equal(5, body[8]);
        Assert.Equal("B.lua", Encoding.UTF8.GetString(body, 9, 5));
        Assert.Empty(LuaScript.Encrypt(Array.Empty<byte>()));
        Assert.Empty(LuaScript.Decrypt(Array.Empty<byte>()));
        // Encrypting or decrypting nothing gives nothing, but loading needs a bundle, so empty
        // input is an error there.
        Assert.Throws<InvalidDataException>(() => new LuaScript().LoadFrom(Array.Empty<byte>()));
    }

    public static TheoryData<string> Damage() => new() { "truncated", "flipped", "count", "name length", "plain length", "packed length", "duplicate", "wrong key" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_fails_clearly_and_the_loaded_one_stays(string damage)
    {
        // Version 7 with one entry is the state that must survive every failed load. The damaged
        // data comes from version 8, so a partial takeover would show.
        var loaded = Bundle(7, ("keep.lua", "kept"));
        var good = Bundle(8, ("a.lua", "aaaa"), ("b.lua", "bbbb"));
        var body = good.GetPlainBody(8);
        byte[] file;
        switch (damage)
        {
            case "truncated": file = good.GetEncryptByte()[..^8]; break;
            case "flipped": file = good.GetEncryptByte(); file[file.Length / 2] ^= 0x10; break;
            // The body itself is intact and encrypted under another key, so decryption must lead
            // to a clear failure rather than to garbage entries.
            case "wrong key": file = Xxtea.Encrypt(body, Encoding.UTF8.GetBytes("another key")); break;
            default:
                // The body is edited before encryption, so the envelope is valid and the parser's
                // own checks have to catch the damage.
                body = Edit(body, damage);
                file = LuaScript.Encrypt(body);
                break;
        }
        // Every kind of damage must surface as this one exception type with a message, not as an
        // index or memory error from deeper down.
        var e = Assert.Throws<InvalidDataException>(() => loaded.LoadFrom(file));
        Assert.False(string.IsNullOrEmpty(e.Message));
        if (damage == "duplicate") Assert.Contains("occurs twice", e.Message);
        Assert.Equal(7, loaded.scriptVersion);
        Assert.Equal("kept", Text(loaded, "keep.lua"));
        Assert.Single(loaded.fileDict);
    }

    /// <summary>
    /// The offsets hold only because a.lua sorts first and its name has five bytes: name length at
    /// 8, hash length at 14, plain length at 47, packed length at 51.
    /// </summary>
    static byte[] Edit(byte[] body, string damage)
    {
        // Layout: version(4) count(4) | name len(1) "a.lua"(5) | hash len(1) hash(32) | plain(4) | packed(4) | data
        const int name = 8, hash = name + 6, plain = hash + 33, packed = plain + 4;
        var b = (byte[])body.Clone();
        switch (damage)
        {
            // Claims over two billion entries where the body holds two, so the count cannot be
            // trusted for allocating or looping.
            case "count": BitConverter.GetBytes(int.MaxValue).CopyTo(b, 4); break;
            // In a 7-bit encoded length a set high bit announces another byte, so these five bytes
            // form one huge length, overwriting the old one and the first four letters of the
            // name.
            case "name length": b[name] = 0xFF; b[name + 1] = 0xFF; b[name + 2] = 0xFF; b[name + 3] = 0xFF; b[name + 4] = 0x7F; break;
            case "plain length": BitConverter.GetBytes(-1).CopyTo(b, plain); break;
            // Over a billion packed bytes are announced, far more than remain in the body.
            case "packed length": BitConverter.GetBytes(1 << 30).CopyTo(b, packed); break;
            // The new name has the same length, so the layout stays valid and the first entry
            // merely collides with the second.
            case "duplicate": Encoding.ASCII.GetBytes("b.lua").CopyTo(b, name + 1); break;
        }
        return b;
    }

    [Fact]
    public void An_entry_that_does_not_decode_to_its_length_fails()
    {
        var s = Bundle(1, ("a.lua", "hello hello hello"));
        // The text has 17 characters. The first change claims 18 and the second 16, so both a too
        // long and a too short stated length must be refused.
        s.fileDict["a.lua"].uncompressLength += 1;
        Assert.Throws<InvalidDataException>(() => s.Load("a.lua"));
        s.fileDict["a.lua"].uncompressLength -= 2;
        Assert.Throws<InvalidDataException>(() => s.Load("a.lua"));
    }

    [Fact]
    public void Patch_adds_replaces_deletes_and_reports()
    {
        using var log = new HeadlessHost();
        var v1 = Bundle(1, ("keep.lua", "k"), ("change.lua", "old"), ("gone.lua", "g"));
        var v2 = Bundle(2, ("keep.lua", "k"), ("change.lua", "new!"), ("add.lua", "added"));
        // The patch takes its version from the newer bundle. It leaves out the unchanged keep.lua
        // and includes gone.lua as a deletion entry.
        var patch = LuaScript.MakePatch(v1, v2);
        Assert.Equal(2, patch.scriptVersion);
        Assert.Equal(new[] { "add.lua", "change.lua", "gone.lua" }, patch.fileDict.Keys.Order(StringComparer.Ordinal));
        // Writing and reading the patch proves that the deletion entry survives serialisation.
        var onDisk = new LuaScript();
        onDisk.LoadFrom(patch.GetEncryptByte());
        // Deleting a name the bundle does not have must do no harm; it also leaves no line in the
        // log checked below.
        onDisk.fileDict["absent.lua"] = new LuaScript.LuaFileInfo { name = "absent.lua", hash = LuaScript.DeletionHash };

        Assert.True(v1.MergePatch(onDisk));
        Assert.Equal(2, v1.scriptVersion);
        Assert.Equal(new[] { "add.lua", "change.lua", "keep.lua" }, v1.fileDict.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("new!", Text(v1, "change.lua"));
        // Sizes are those of the unpacked text, 5 for added and 4 for new!, and the lines follow
        // the names in ordinal order after the version line.
        Assert.Equal(new[] { "合并补丁 version=2", "+add.lua size=5", "+change.lua size=4", "-gone.lua" }, log.Lines);
    }

    /// <summary>
    /// Both the equal and the lower version are covered: a patch applies only if its version is
    /// strictly higher than the bundle's.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void An_older_or_equal_patch_is_refused_with_its_line(int bundleVersion, int patchVersion)
    {
        using var log = new HeadlessHost();
        var bundle = Bundle(bundleVersion, ("a.lua", "a"));
        var patch = Bundle(patchVersion, ("a.lua", "patched"));
        Assert.False(bundle.MergePatch(patch));
        Assert.Equal(new[] { $"[error] Script Merge Error! ScriptVersion={bundleVersion} PatchVersion={patchVersion}" }, log.Lines);
        Assert.Equal("a", Text(bundle, "a.lua"));
    }

    [Fact]
    public void A_patch_with_an_entry_that_does_not_match_its_digest_is_refused_whole()
    {
        using var log = new HeadlessHost();
        var bundle = Bundle(1, ("a.lua", "a"));
        var patch = Bundle(2, ("a.lua", "new a"), ("b.lua", "b"));
        // Flipping one bit breaks the digest of b.lua alone. As a.lua is still valid, its
        // unchanged text below shows that nothing is merged before every entry has passed.
        patch.fileDict["b.lua"].compressData[0] ^= 1;
        Assert.False(bundle.MergePatch(patch));
        Assert.Single(log.Errors);
        Assert.Equal(1, bundle.scriptVersion);
        Assert.Equal("a", Text(bundle, "a.lua"));
        Assert.Null(bundle.Load("b.lua"));
    }

    [Fact]
    public void LoadFromDir_takes_lua_and_pb_files_by_relative_path()
    {
        using var log = new HeadlessHost();
        string dir = Path.Combine(log.Folder, "Lua");
        Directory.CreateDirectory(Path.Combine(dir, "ui", "view"));
        File.WriteAllText(Path.Combine(dir, "main.lua"), "m");
        File.WriteAllText(Path.Combine(dir, "ui", "view", "a.lua"), "a");
        File.WriteAllText(Path.Combine(dir, "ui", "msg.pb"), "pb");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "no");
        var s = new LuaScript();
        // Names are relative to the folder and use forward slashes on every system; notes.txt is
        // left out for its extension.
        s.LoadFromDir(dir);
        Assert.Equal(new[] { "main.lua", "ui/msg.pb", "ui/view/a.lua" }, s.fileDict.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("a", Text(s, "ui/view/a.lua"));
    }

    [Fact]
    public void LoadFrom_path_reports_a_missing_file()
    {
        using var log = new HeadlessHost();
        // The overload taking a path answers a missing file with false and an error line, whereas
        // the one taking bytes throws on bad input.
        Assert.False(new LuaScript().LoadFrom(Path.Combine(log.Folder, "script")));
        Assert.Equal(new[] { "[error] 脚本文件不存在 " + Path.Combine(log.Folder, "script") }, log.Lines);
    }
}
