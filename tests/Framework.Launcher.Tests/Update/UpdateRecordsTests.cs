/*
 * Pins down the update's record formats and the rules of the resource manifest without any
 * network. Most manifest tests build a ResConfig with Login or Graph, serialize it, in some cases
 * damage the bytes, and read it back through ResConfig.ReadFile, whose second argument says
 * whether the bytes are compressed. A manifest that can't be accepted reads as null with an error
 * in the log, so those tests open a HeadlessHost before the call to capture it. The rest covers
 * patch lists, remote paths, JSON defaults and byte counts.
 */
using System.Text;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Json;
using Framework.Launcher.Update;
using Testing;

namespace Framework.Launcher.Tests.Update;

public sealed class UpdateRecordsTests
{
    /// <summary>
    /// 32 upper-case hexadecimal digits, the form that the reader can pack into bytes.
    /// </summary>
    const string Md5 = "0123456789ABCDEF0123456789ABCDEF";

    /// <summary>
    /// Makes a new manifest at each call, so a test can change its copy freely.
    /// </summary>
    static ResConfig Login() => new()
    {
        Version = 7,
        Manifest = { ["ui/login"] = new ResInfo { bundleName = "ui/login", CRC = 99, MD5 = Md5 } },
    };

    [Fact]
    public void The_ver1_record_matches_the_golden_bytes()
    {
        // Integers are little-endian and texts carry a length prefix: 07000000 is version 7,
        // 63000000 is CRC 99, 08 is the length of "ui/login" and 20 is the 32 characters of the
        // digest. A change to the field order or widths breaks manifests already saved or
        // published.
        var expected = Convert.FromHexString(
            "0476657231" +              // "ver1"
            "07000000" + "00000000" +   // Version 7, svnVersion
            "00000000" + "00000000" +   // lz4CRC, lzmaCRC
            "0000000000000000" +        // BuildTime
            "02000000" +                // compressType UnityLZ4
            "0000000000000000" + "00" + // TotalFileSize, isMiniRes
            "01000000" +                // one entry
            "08" + Convert.ToHexString("ui/login"u8) + "63000000" + "00" + "02000000" +
            "20" + Convert.ToHexString(Encoding.ASCII.GetBytes(Md5)) +
            "0000000000000000" + "00" + "00" + "00000000");
        Assert.Equal(expected, Login().SerializeToMemoryStream());
        // The file name is the bundle name, an underscore and the CRC, so bundles with different
        // CRCs get different files.
        Assert.Equal("gameres/ui/login_99", Login().Manifest["ui/login"].GetABPath("gameres"));
    }

    // The reader keeps an upper-case digest as bytes and dependencies as a run of a shared table: every digest text
    // comes back exactly, dependencies read back in order (also one the manifest lacks), and the list of a read entry
    // is its own to change.
    [Theory]
    [InlineData(Md5)]
    [InlineData("0123456789abcdef0123456789ABCDEF")]
    [InlineData("AA")]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEG")]
    [InlineData("G123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789ABCDEF0123456789ABCDé")] // 32 bytes of UTF-8, one digit outside ASCII
    public void Digests_and_dependencies_read_back_exactly(string md5)
    {
        var c = Login();
        c.Manifest["ui/main"] = new ResInfo { bundleName = "ui/main", CRC = 2, MD5 = md5, Dependencies = ["ui/login", "ui/absent", "ui/login"] };
        var bytes = c.SerializeToMemoryStream();
        var back = ResConfig.ReadFile(bytes, false)!;
        // Writing the record again must give the same bytes, which also covers digests that can't
        // be packed: lower case, wrong length or a character that is no hexadecimal digit.
        Assert.Equal(bytes, back.SerializeToMemoryStream());
        var main = back.Manifest["ui/main"];
        Assert.Equal((md5, 3, "ui/absent"), (main.MD5, main.DependencyCount, main.GetDependency(1)));
        // The dependency name and the entry's own name must be one string object, not two equal
        // ones, so shared names aren't held twice.
        Assert.Same(back.Manifest["ui/login"].bundleName, main.GetDependency(0));
        Assert.Equal(["ui/login", "ui/login"], back.GetAllDependencies("ui/main").Where(d => d != "ui/absent"));
        // Remove takes out the one absent name; writing and reading again proves that the edited
        // list is what gets saved, not the shared table it came from.
        main.Dependencies.Remove("ui/absent");
        Assert.Equal(["ui/login", "ui/login"], ResConfig.ReadFile(back.SerializeToMemoryStream(), false)!.Manifest["ui/main"].Dependencies);
    }

    [Fact]
    public void A_200_byte_text_has_a_two_byte_length_prefix_and_round_trips()
    {
        var c = Login();
        // 3 + 197 characters make 200, the length the prefix below has to express.
        var name = "ui/" + new string('a', 197);
        c.Manifest[name] = new ResInfo { bundleName = name, CRC = 1, MD5 = Md5, Hash = null, Dependencies = ["ui/login"] };
        var bytes = c.SerializeToMemoryStream();
        var at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(name));
        // The prefix holds seven bits per byte, lowest first, with the high bit meaning that more
        // follows: 200 is 72 + 1 * 128, so 72 with the high bit is 0xC8, then 0x01.
        Assert.Equal([0xC8, 0x01], bytes[(at - 2)..at]);
        var back = ResConfig.ReadFile(ZipLibUtils.Compress(bytes), true)!;
        Assert.Equal(bytes, back.SerializeToMemoryStream());
        // A null Hash is written as an empty text and so comes back empty, not null.
        Assert.Equal("", back.Manifest[name].Hash);
        Assert.Equal(["ui/login", name], back.Manifest.Keys);
    }

    [Fact]
    public void Saved_files_read_back_and_are_one_zlib_stream()
    {
        // The folder doesn't exist yet, so SaveFile has to create it before writing.
        var path = Path.Combine(Path.GetTempPath(), "resconfig-" + Guid.NewGuid().ToString("N"), "resConfig.jz");
        try
        {
            var c = Login();
            c.BuildTime = 123456789012;
            c.isMiniRes = true;
            c.SaveFile(path, true);
            var bytes = File.ReadAllBytes(path);
            // 0x78 is the usual first byte of a zlib stream: deflate with a 32 KB window.
            Assert.Equal(0x78, bytes[0]);
            var back = ResConfig.ReadFile(bytes, true)!;
            Assert.Equal((7, 123456789012L, true), (back.Version, back.BuildTime, back.isMiniRes));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, true); }
    }

    /// <summary>Where the entry count stands: after the tag (5 bytes) and the header fields (37 bytes).</summary>
    const int CountAt = 42;

    /// <summary>
    /// Each function gets freshly serialized bytes and may change them in place. The count cases
    /// overwrite the entry count at CountAt. The text case overwrites the first entry's length
    /// prefix, four bytes further on: FF FF FF 7F decodes to 268435455, far beyond the record. The
    /// damaged records are compressed again, so unpacking succeeds and it is the record reader that
    /// has to refuse them.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>> Malformed => new()
    {
        { "absent", _ => null },
        { "garbage zlib", _ => [0x78, 0xDA, 1, 2, 3, 4, 5] },
        { "not zlib", _ => "hello world"u8.ToArray() },
        { "record ends early", b => ZipLibUtils.Compress(b[..^5]) },
        { "count beyond the entries", b => { b[CountAt] = 2; return ZipLibUtils.Compress(b); } },
        { "huge count", b => { BitConverter.GetBytes(int.MaxValue).CopyTo(b, CountAt); return ZipLibUtils.Compress(b); } },
        { "negative count", b => { BitConverter.GetBytes(-1).CopyTo(b, CountAt); return ZipLibUtils.Compress(b); } },
        { "huge text length", b => { b[CountAt + 4] = 0xFF; b[CountAt + 5] = 0xFF; b[CountAt + 6] = 0xFF; b[CountAt + 7] = 0x7F; return ZipLibUtils.Compress(b); } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_manifest_reads_as_none_with_an_error_line(string what, Func<byte[], byte[]?> corrupt)
    {
        using var logs = new HeadlessHost();
        Assert.Null(ResConfig.ReadFile(corrupt(Login().SerializeToMemoryStream()), true));
        Assert.NotEmpty(logs.Errors);
        Assert.NotEmpty(what);
    }

    /// <summary>
    /// Builds a manifest from names and their dependencies. A repeated name would replace the
    /// earlier entry, so duplicates can't be made this way.
    /// </summary>
    static ResConfig Graph(params (string name, string[] deps)[] entries)
    {
        var c = new ResConfig();
        foreach (var (n, d) in entries) c.Manifest[n] = new ResInfo { bundleName = n, MD5 = Md5, Dependencies = d.ToList() };
        return c;
    }

    [Theory]
    [InlineData("cycle")]
    [InlineData("duplicate")]
    [InlineData("unsafe")]
    public void Cycles_duplicate_names_and_unsafe_names_make_the_manifest_unreadable(string what)
    {
        var c = what switch
        {
            "cycle" => Graph(("a/a", ["b/b"]), ("b/b", ["c/c"]), ("c/c", ["a/a"])),
            "unsafe" => Graph(("../evil", [])),
            _ => Graph(("a/a", []), ("b/b", [])),
        };
        // The writer doesn't check the graph, so a bad manifest can be serialized; refusing it is
        // the reader's work.
        var bytes = c.SerializeToMemoryStream();
        if (what == "duplicate")
        {
            // Rename the second entry to the first one's name (same length).
            var second = bytes.AsSpan().LastIndexOf("b/b"u8);
            "a/a"u8.CopyTo(bytes.AsSpan(second));
        }
        using var logs = new HeadlessHost();
        Assert.Null(ResConfig.ReadFile(bytes, false));
        Assert.NotEmpty(logs.Errors);
    }

    [Fact]
    public void All_dependencies_come_depth_first_with_duplicates_kept()
    {
        // Each bundle comes after its own dependencies: a/a visits b/b, which yields c/c and then
        // b/b, and its second dependency adds c/c again. The starting bundle isn't in the list.
        var c = Graph(("a/a", ["b/b", "c/c"]), ("b/b", ["c/c"]), ("c/c", []));
        Assert.Equal(["c/c", "b/b", "c/c"], c.GetAllDependencies("a/a"));
        Assert.Empty(c.GetAllDependencies("c/c"));
        // For an unknown name the full walk returns an empty list, while the direct lookup below
        // returns null.
        Assert.Empty(c.GetAllDependencies("x/unknown"));
        Assert.Equal(["b/b", "c/c"], c.GetDirectDependencies("a/a"));
        Assert.Null(c.GetDirectDependencies("x/unknown"));
    }

    [Fact]
    public void A_cycle_built_in_memory_is_cut_and_logged_instead_of_recursing_for_ever()
    {
        // The walk goes from a/a to b/b and meets a/a again while it is still open; that step is
        // dropped, which leaves b/b alone.
        var c = Graph(("a/a", ["b/b"]), ("b/b", ["a/a"]));
        using var logs = new HeadlessHost();
        Assert.Equal(["b/b"], c.GetAllDependencies("a/a"));
        Assert.NotEmpty(logs.Errors);
    }

    [Fact]
    public void A_saved_chain_deeper_than_any_stack_reads_back_and_walks_in_order()
    {
        // Each bundle depends on the next and the last on none. One recursive call per level would
        // risk a stack overflow at this depth, in the reader's cycle check as well as in the walk.
        const int depth = 100_000;
        var chain = Enumerable.Range(0, depth).Select(i => ($"c/b{i}", i + 1 < depth ? new[] { $"c/b{i + 1}" } : [])).ToArray();
        var read = ResConfig.ReadFile(ZipLibUtils.Compress(Graph(chain).SerializeToMemoryStream()), true);
        Assert.NotNull(read);
        var all = read.GetAllDependencies("c/b0");
        // The starting bundle is left out, hence depth - 1 names, with the deepest first and the
        // direct dependency last.
        Assert.Equal(depth - 1, all.Count);
        Assert.Equal($"c/b{depth - 1}", all[0]);
        Assert.Equal("c/b1", all[^1]);
    }

    [Fact]
    public void A_graph_whose_shared_dependencies_expand_without_bound_is_refused()
    {
        // Each level's two bundles both depend on both of the next level's: the walk doubles per level.
        const int levels = 40;
        // Only 80 entries, but a walk from level 0 would list 2 + 4 + ... + 2^39 names, about 1.1
        // trillion. There is no cycle, so the size of the expansion has to be limited separately.
        var entries = new List<(string, string[])>();
        for (int i = 0; i < levels; i++)
        {
            var next = i + 1 < levels ? new[] { $"d/l{i + 1}a", $"d/l{i + 1}b" } : [];
            entries.Add(($"d/l{i}a", next));
            entries.Add(($"d/l{i}b", next));
        }
        using var logs = new HeadlessHost();
        Assert.Null(ResConfig.ReadFile(Graph(entries.ToArray()).SerializeToMemoryStream(), false));
        Assert.Contains(logs.Errors, e => e.Contains("expand to more than"));
    }

    /// <summary>
    /// The part before the slash decides the group; a name without a slash or with an unknown first
    /// part falls to None.
    /// </summary>
    [Theory]
    [InlineData("map2d/town", ResGroup.Map2d)]
    [InlineData("ui/main", ResGroup.UI)]
    [InlineData("shader", ResGroup.None)]
    [InlineData("misc/x", ResGroup.None)]
    public void Group_from_bundle_name(string bundle, ResGroup group) => Assert.Equal(group, ResConfig.GetResGroupFromBundleName(bundle));

    /// <summary>
    /// The list runs from the current version to the wanted one, both included. It is null when the
    /// current version has no script, as in the second row, or when there is nothing to update, as
    /// in the third. Later versions, keys without a number and patch_ keys are passed over, and the
    /// order of the keys doesn't matter.
    /// </summary>
    [Theory]
    [InlineData(3, 5, "script_3,script_4,script_5,script_9", "3,4,5")]
    [InlineData(3, 5, "script_4,script_5", null)]
    [InlineData(5, 5, "script_5", null)]
    [InlineData(3, 4, "script_4,script_x,script_3,patch_3_4", "3,4")]
    public void Patch_chain(int cur, int next, string keys, string? expected)
    {
        var v = new ScriptVersion { Scripts = keys.Split(',').ToDictionary(k => k, k => new ScriptInfo { name = k }) };
        Assert.Equal(expected, v.GetPatchList(cur, next) is { } list ? string.Join(",", list) : null);
    }

    [Fact]
    public void Remote_paths_and_file_names()
    {
        var zip = new ResInfo { bundleName = "ui/login", CRC = 99, remoteZipType = CompressType.CustomZip };
        Assert.Equal("http://cdn/res/ui/login_99.zip", UpdatePaths.Bundle("http://cdn", zip));
        // The same record with another type loses the .zip ending, so the type alone decides it.
        zip.remoteZipType = CompressType.UnityLZ4;
        Assert.Equal("http://cdn/res/ui/login_99", zip.GetRemotePath("http://cdn/res"));
        Assert.Equal("resConfig_12.jz", ResConfig.GetRemoteFile(12));
        Assert.Equal("http://cdn/dll/Game_ABC.dll", UpdatePaths.Dll("http://cdn", new DllInfo { dllName = "Game", MD5 = "ABC" }));
        Assert.Equal("http://cdn/dll/dllVersion_4.json", UpdatePaths.DllManifest("http://cdn", 4));
        // The value after ver= isn't checked; true selects the test configuration's file name.
        Assert.StartsWith("http://cdn/versionConfigTest.json?ver=", UpdatePaths.VersionConfig("http://cdn", true));
    }

    [Fact]
    public void Json_records_keep_their_defaults_for_missing_keys()
    {
        var v = FileHelper.ReadJsonText<VersionConfig>("""{"frameworkVer":5,"dllVersion":6,"resVersion":9,"unknown":1}""")!;
        // forceUpdate stays true when its key is missing, and scriptVersion then takes the value
        // of resVersion, here 9. The key "unknown" is ignored.
        Assert.True(v.forceUpdate);
        Assert.Equal(9, v.scriptVersion);
        Assert.Equal("5.6.9", v.ResVersion);
        Assert.Equal("frameworkVer: 5\ndllVersion: 6\nresVersion: 9\nforceUpdate: True", v.ToString());
        var d = FileHelper.ReadJsonText<DllVersion>("""{"Version":6,"Manifest":{"Game":{"dllName":"Game","MD5":"AB","size":3}}}""")!;
        Assert.Equal(("Game_AB.dll", 3L), (d.Manifest["Game"].ToFileName(), d.Manifest["Game"].size));
    }

    [Fact]
    public void Json_forms_carry_only_the_stored_fields()
    {
        var json = JsonRecords.ToJson(new VersionConfig { resVersion = 3 });
        // Compares the whole text, so a derived value such as ResVersion or scriptVersion that
        // slipped into the output would fail here.
        Assert.Equal("{\"frameworkVer\":0,\"dllVersion\":0,\"resVersion\":3,\"forceUpdate\":true,\"helpUrl\":\"\"}", json);
        var manifest = JsonRecords.ToJson(Login());
        Assert.DoesNotContain("loadPath", manifest);
        Assert.Contains("\"bundleName\":\"ui/login\"", manifest);
    }

    /// <summary>
    /// The unit changes at 1024, so 1023 stays in bytes and 1536 / 1024 gives 1.5 KB. Whole values
    /// are shown without decimals, and GB is the largest unit, so 2048 GB isn't turned into a
    /// larger one.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1536, "1.5 KB")]
    [InlineData(1048576, "1 MB")]
    [InlineData(1024L * 1024 * 1024 * 2048, "2048 GB")]
    public void Byte_counts_format_with_units(long bytes, string text) => Assert.Equal(text, AssetUpdate.FormatBytes(bytes));
}
