/*
 * Tests asset archives from the writer's bytes to live objects: opening, loading, damage, closing
 * and references between archives. Most tests build an archive with AssetArchiveWriter, write it
 * to a temporary directory and load it again; the damage tests change bytes in between at known
 * positions. An EngineLoop with a manual clock and a headless renderer stands behind them, and
 * asynchronous requests finish only while Frame steps it. Log lines are collected because many
 * failures return null and give their reason only there. The last tests cover templates, which are
 * JSON sources built into object trees, and the textures and atlas sprites drawn from them.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Assets;

public sealed class AssetArchiveTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;
    readonly HeadlessRenderer renderer = new();
    readonly string dir = Directory.CreateTempSubdirectory("archive-").FullName;
    /// <summary>
    /// Filled by OnLog, which the constructor subscribes after creating the loop; tests search it
    /// for the reason behind a null result.
    /// </summary>
    readonly List<(string text, LogType type)> log = new();

    public AssetArchiveTests()
    {
        loop = new EngineLoop(renderer, new ScriptedInput(), clock);
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => log.Add((text, type));

    public void Dispose()
    {
        loop.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The clock moves only here, by 0.1 seconds a frame, so engine time does not depend on how
    /// fast the test runs.
    /// </summary>
    void Frame() { clock.Advance(0.1); loop.Frame(); }

    /// <summary>
    /// Four pixels of four channels, hence 16 bytes, all 200.
    /// </summary>
    static readonly byte[] Png = ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    /// <summary>
    /// Chosen to cover the field types a template can set: number, text, enum name, colour with
    /// alpha, vector, and a reference to another asset by name. "Hidden" is inactive and has a
    /// child, so the build must not skip inactive branches.
    /// </summary>
    const string ViewSource = """
        {"name":"View","layer":5,"components":[{"type":"UIPanel","fields":{"depth":7}}],
         "children":[
          {"name":"Label","position":[10,-20,0],"components":[{"type":"UILabel","fields":{"text":"你好","fontSize":30,"pivot":"Left","spacingX":6,"color":"#FF000080"}}]},
          {"name":"Hidden","active":false,"components":[{"type":"UITexture","fields":{"mainTexture":"bg","width":64}}],
           "children":[{"name":"Deep","components":[{"type":"UIButton"}]}]}]}
        """;

    string Write(string file, AssetArchiveWriter w) { var p = Path.Combine(dir, file); File.WriteAllBytes(p, w.ToBytes()); return p; }

    /// <summary>
    /// One entry of each of six kinds. Later tests rely on this order and on new entries going to
    /// the end. The 5000 equal characters of "notes" are there to make an entry worth compressing.
    /// </summary>
    AssetArchiveWriter Sample(string name = "ui/view") => new AssetArchiveWriter(name)
        .Add("View", AssetKind.Template, Encoding.UTF8.GetBytes(ViewSource))
        .Add("bg", AssetKind.Texture2D, Png)
        .Add("notes", AssetKind.TextAsset, Encoding.UTF8.GetBytes(new string('x', 5000)))
        .Add("click", AssetKind.AudioClip, [1, 2, 3])
        .Add("UI-Default", AssetKind.Shader, "shader text"u8.ToArray())
        .Add("font", AssetKind.Font, [0, 1, 0, 0]);

    [Fact]
    public void Every_kind_round_trips_and_templates_build_their_tree_from_source()
    {
        var a = AssetArchive.LoadFromFile(Write("view", Sample()))!;
        Assert.Equal("ui/view", a.name);
        Assert.True(a.Entries.Single(e => e.Name == "notes").Compressed);

        var view = a.LoadAsset<GameObject>("View")!;
        Assert.Equal((5, 7), (view.layer, view.GetComponent<UIPanel>()!.depth));
        var label = view.transform.Find("Label")!.gameObject.GetComponent<UILabel>()!;
        Assert.Equal(("你好", 30, UIWidget.Pivot.Left, 6), (label.text, label.fontSize, label.pivot, label.spacingX));
        // The last two hex digits are the alpha: 80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), label.color);
        Assert.Equal(new Vector3(10, -20, 0), label.transform.localPosition);
        var hidden = view.transform.Find("Hidden")!.gameObject;
        Assert.False(hidden.activeSelf);
        // The reference leads to the same object that LoadAsset returns, not to a second texture
        // made from the same entry.
        Assert.Same(a.LoadAsset<Texture2D>("bg"), hidden.GetComponent<UITexture>()!.mainTexture);
        Assert.NotNull(view.transform.Find("Hidden/Deep")!.gameObject.GetComponent<UIButton>());

        Assert.Equal(5000, a.LoadAsset<TextAsset>("notes")!.bytes.Length);
        Assert.Equal([1, 2, 3], a.LoadAsset<AudioClip>("click")!.bytes);
        Assert.Equal("shader text", a.LoadAsset<Shader>("UI-Default")!.source);
        Assert.Equal(6, a.LoadAllAssets().Length);
        Assert.Single(a.LoadAllAssets(AssetKind.Shader));

        // A texture asks find the 2D texture; the exact kind of another asset does not.
        Assert.NotNull(a.LoadAsset("bg", AssetKind.Texture));
        Assert.Null(a.LoadAsset("bg", AssetKind.TextAsset));

        // A copy of a template is a live object; the template itself never runs.
        var copy = EngineObject.Instantiate(view);
        Assert.True(copy.transform.Find("Label")!.gameObject.activeInHierarchy);
        Assert.False(view.activeInHierarchy);
    }

    [Fact]
    public void Same_input_gives_the_same_bytes()
    {
        // Two separate writers are compared, so anything that varies between runs of the writer,
        // such as a time or a random id, would show here.
        Assert.Equal(Sample().ToBytes(), Sample().ToBytes());
    }

    /// <summary>
    /// Each change is applied to the bytes of a one-entry archive named "t/x". The version sits at
    /// byte 4, behind the four magic bytes. CountOffset gives 16, so cutting at 20 keeps the entry
    /// count but nothing of the table it announces. The entry's data lies at the end of the file,
    /// which is why the cut of ten bytes and the flipped byte hit data and not the table.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "bad magic", b => { b[0] = (byte)'X'; return b; } },
        { "version", b => { b[4] = 9; return b; } },
        { "truncated table", b => b[..20] },
        { "truncated data", b => b[..^10] },
        { "huge count", b => { BitConverter.GetBytes(int.MaxValue).CopyTo(b, CountOffset(b)); return b; } },
        { "flipped data byte", b => { b[^3] ^= 0x55; return b; } },
        { "empty file", _ => [] },
    };

    /// <summary>Offset of the entry count: magic, version, reserved, name "t/x", no dependencies.</summary>
    static int CountOffset(byte[] b) => 4 + 2 + 2 + 1 + 3 + 4;

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_or_truncated_archive_fails_with_its_reason_and_nothing_else_is_affected(string what, Func<byte[], byte[]> corrupt)
    {
        // Stays open throughout, so the last two checks can show that a broken neighbour does not
        // disturb it.
        var good = AssetArchive.LoadFromFile(Write("good", Sample()))!;
        var bytes = new AssetArchiveWriter("t/x").Add("notes", AssetKind.TextAsset, Encoding.UTF8.GetBytes("hello archive")).ToBytes();
        var path = Path.Combine(dir, "broken");
        File.WriteAllBytes(path, corrupt(bytes));
        var opened = AssetArchive.TryOpen(path, out var error);
        // A flipped data byte is found when the entry is read, not at open.
        if (opened != null)
        {
            // Any other kind of damage that still opened would fail here.
            Assert.Equal("flipped data byte", what);
            Assert.Null(opened.LoadAsset("notes"));
            Assert.Contains(log, l => l.type == LogType.Error && l.text.Contains("checksum"));
        }
        else Assert.Contains("is corrupt", error);
        Assert.True(good.IsOpen);
        Assert.NotNull(good.LoadAsset<Texture2D>("bg"));
    }

    [Fact]
    public void An_entry_pointing_outside_the_file_is_refused_at_open()
    {
        var bytes = new AssetArchiveWriter("t/x").Add("a", AssetKind.TextAsset, [1, 2, 3]).ToBytes();
        // Entry: name "a" (2 bytes), kind, flags, then the offset.
        int offsetAt = CountOffset(bytes) + 4 + 2 + 1 + 1;
        // The offset field starts at byte 24: 16 to the count, 4 for the count, 2 for the name,
        // and 1 each for kind and flags. Pointing it at the last byte of the file leaves room for
        // a single byte, so the stored data would run past the end.
        BitConverter.GetBytes((long)bytes.Length - 1).CopyTo(bytes, offsetAt);
        var path = Path.Combine(dir, "out");
        File.WriteAllBytes(path, bytes);
        Assert.Null(AssetArchive.TryOpen(path, out var error));
        Assert.Contains("outside the file", error);
    }

    /// <summary>Steps frames until the request is done (the work runs on a worker thread), at most a few seconds.</summary>
    void Await(System.Collections.IEnumerator request)
    {
        // A frame is stepped before each look at the request, because a finished read is handed
        // over during a frame. The short sleep gives the worker time, and the deadline uses real
        // time since the engine clock is manual.
        var until = DateTime.UtcNow.AddSeconds(10);
        do { Frame(); if (!request.MoveNext()) return; Thread.Sleep(1); } while (DateTime.UtcNow < until);
        Assert.Fail("the request did not finish");
    }

    [Fact]
    public void Async_open_completes_on_a_later_frame_and_a_second_open_is_refused()
    {
        var path = Write("view", Sample());
        var req = AssetArchive.LoadFromFileAsync(path);
        Assert.False(req.isDone);
        Assert.Null(req.assetBundle);
        Await(req);
        Assert.True(req.isDone);
        Assert.NotNull(req.assetBundle);
        // The refusal goes by the file: the same path cannot be opened again while its archive is
        // open.
        Assert.Null(AssetArchive.TryOpen(path, out var error));
        Assert.Contains("already open", error);

        // A missing file does not throw. The request completes like any other, with a null archive
        // and the reason in "error".
        var missing = AssetArchive.LoadFromFileAsync(Path.Combine(dir, "none"));
        Await(missing);
        Assert.True(missing.isDone);
        Assert.Null(missing.assetBundle);
        Assert.NotEmpty(missing.error);

        // Two opens of one file under way at once: the first to finish opens it, the other is refused.
        var other = Write("other", Sample("ui/other"));
        var first = AssetArchive.LoadFromFileAsync(other);
        var second = AssetArchive.LoadFromFileAsync(other);
        Await(first);
        Await(second);
        Assert.NotNull(first.assetBundle);
        Assert.Null(second.assetBundle);
        Assert.Contains("already open", second.error);
    }

    /// <summary>
    /// Creates a named pipe through the C library, as .NET has no call of its own for it; this ties
    /// the test to Unix systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    // The archive's file is a pipe that this test fills only after the call has returned: a read on the calling
    // thread would wait for the writer, which gives up after a few seconds and then finds the call still inside.
    [Fact]
    public void Async_open_reads_the_file_off_the_calling_thread()
    {
        loop.SettleBackgroundWork = false; // the frame below must not wait for the reader
        var path = Path.Combine(dir, "pipe");
        // C# has no octal literals, so the mode is parsed in base 8: "600" lets the owner read and
        // write.
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        var bytes = Sample("ui/piped").ToBytes();
        using var go = new ManualResetEventSlim();
        // "returned" is set once the call has come back, and the writer thread records whether it
        // had to start before that.
        bool wroteBeforeReturn = false, returned = false;
        var writer = new Thread(() =>
        {
            // If the call read the pipe on this thread, it would block and "go" would not be set.
            // After three seconds the writer goes ahead, finds "returned" still false and fills
            // the pipe, so the test fails with a clear check and does not hang.
            go.Wait(TimeSpan.FromSeconds(3));
            wroteBeforeReturn = !Volatile.Read(ref returned);
            File.WriteAllBytes(path, bytes);
        });
        writer.Start();
        var req = AssetArchive.LoadFromFileAsync(path);
        Volatile.Write(ref returned, true);
        Frame();
        // Nothing has been written to the pipe yet, so the request cannot be done, however fast
        // the worker is.
        Assert.False(req.isDone);
        go.Set();
        // Joining also makes the writer's plain write to wroteBeforeReturn visible to this thread.
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        Assert.False(wroteBeforeReturn);
        Await(req);
        Assert.Equal("ui/piped", req.assetBundle?.name);
    }

    [Fact]
    public void Async_load_all_makes_every_asset_once_and_leaves_out_a_damaged_entry()
    {
        // Added last, so the final byte of the file belongs to this entry's data and to no other.
        var bytes = Sample().Add("broken", AssetKind.TextAsset, new byte[300]).ToBytes();
        // Flip one byte of the last entry's data: its checksum no longer matches.
        bytes[^1] ^= 0xFF;
        var file = Path.Combine(dir, "view");
        File.WriteAllBytes(file, bytes);
        var a = AssetArchive.LoadFromFile(file)!;
        var damage = new List<string>();
        a.EntryDamaged = damage.Add;
        // Loaded before the request starts, to show that loading everything reuses an asset that
        // already exists.
        var early = a.LoadAsset<Texture2D>("bg");
        var req = a.LoadAllAssetsAsync();
        Assert.False(req.isDone);
        Assert.Empty(req.allAssets);
        Await(req);
        var names = req.allAssets.Select(o => o.name).ToArray();
        // The result keeps the order of the entries, and the damaged one leaves no gap or null.
        Assert.Equal(["View", "bg", "notes", "click", "UI-Default", "font"], names);
        Assert.Same(early, req.allAssets[1]);
        Assert.Equal((2, 2), (((Texture2D)req.allAssets[1]).width, ((Texture2D)req.allAssets[1]).height));
        Assert.Single(log, l => l.type == LogType.Error && l.text.Contains("broken"));
        // The damage is told to whoever opened the archive, with the logged line; the synchronous load tells it too.
        Assert.Equal([log.Single(l => l.text.Contains("broken")).text], damage);
        // The failure is not remembered: asking for the entry again reads and reports it again,
        // which brings the count to two.
        Assert.Null(a.LoadAsset<TextAsset>("broken"));
        Assert.Equal(2, damage.Count);
        var templates = a.LoadAllAssetsAsync(AssetKind.Template);
        Await(templates);
        Assert.Equal(["View"], templates.allAssets.Select(o => o.name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Close_keeps_or_destroys_the_loaded_assets(bool unloadAll)
    {
        var path = Write("view", Sample());
        var a = AssetArchive.LoadFromFile(path)!;
        var tex = a.LoadAsset<Texture2D>("bg")!;
        a.Unload(unloadAll);
        Assert.False(a.IsOpen);
        // A destroyed engine object converts to false although the C# reference is not null, so
        // the cast is what tells kept from destroyed.
        Assert.Equal(!unloadAll, (bool)tex);
        Assert.Null(a.LoadAsset("bg"));
        // Closing gives up the claim on the file; while the archive was open, this second load
        // would have been refused.
        Assert.NotNull(AssetArchive.LoadFromFile(path));
    }

    [Fact]
    public void A_texture_freed_while_the_archive_stays_open_reads_back_on_the_next_load()
    {
        var a = AssetArchive.LoadFromFile(Write("view", Sample()))!;
        var tex = a.LoadAsset<Texture2D>("bg")!;
        a.UnloadAsset(tex);
        // The variable still holds the object, but it now counts as destroyed. The next load must
        // therefore make a new texture and not hand out the remembered one.
        Assert.False(tex);
        var again = a.LoadAsset<Texture2D>("bg")!;
        Assert.True(again);
        Assert.NotSame(tex, again);
    }

    [Fact]
    public void References_reach_the_open_dependencies_and_a_missing_one_is_logged()
    {
        // Opened first and left open, since a reference reaches only dependencies that are open.
        // The name "texture/common" is what ui/main lists, not the file name "tex".
        AssetArchive.LoadFromFile(Write("tex", new AssetArchiveWriter("texture/common").Add("shared", AssetKind.Texture2D, Png)));
        var source = """{"name":"V","components":[{"type":"UITexture","fields":{"mainTexture":"shared"}}],"children":[{"name":"W","components":[{"type":"UITexture","fields":{"mainTexture":"gone"}}]}]}""";
        var ui = AssetArchive.LoadFromFile(Write("ui", new AssetArchiveWriter("ui/main").AddDependency("texture/common")
            .Add("V", AssetKind.Template, Encoding.UTF8.GetBytes(source))))!;
        var v = ui.LoadAsset<GameObject>("V")!;
        Assert.Equal("shared", v.GetComponent<UITexture>()!.mainTexture!.name);
        // One missing reference leaves just that field null; the rest of the template still
        // builds.
        Assert.Null(v.transform.Find("W")!.gameObject.GetComponent<UITexture>()!.mainTexture);
        Assert.Contains(log, l => l.text.Contains("missing reference") && l.text.Contains("gone"));
    }

    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"NoSuchWidget"}]}""", "unknown component")]
    [InlineData("""{"name":"x","components":[{"type":"UILabel","fields":{"nofield":1}}]}""", "no field")]
    [InlineData("""{"name":"x","components":[{"type":"UILabel","fields":{"pivot":"Middle"}}]}""", "names no")]
    [InlineData("""{"name":"x","components":[{"type":"UILabel","fields":{"color":"red"}}]}""", "colour")]
    [InlineData("""{"name":"x",""", "not valid JSON")]
    public void A_broken_template_source_is_refused_with_its_reason(string source, string reason)
    {
        // Building straight from source throws, whereas loading the same kind of fault through an
        // archive gives null and a logged error.
        var e = Assert.Throws<InvalidDataException>(() => TemplateSource.Build(source));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_template_nested_too_deep_is_refused_without_exhausting_the_stack()
    {
        // Opens 200 nested objects and closes them again, so the text is valid JSON and only its
        // depth is at fault. A stack overflow cannot be caught in .NET and would end the whole
        // test run.
        var sb = new StringBuilder();
        for (int i = 0; i < 200; i++) sb.Append("{\"children\":[");
        sb.Append("{}");
        for (int i = 0; i < 200; i++) sb.Append("]}");
        Assert.Throws<InvalidDataException>(() => TemplateSource.Build(sb.ToString()));
    }

    [Fact]
    public void Drawn_textures_no_longer_shown_are_reported_once()
    {
        UIDrawCall.Install();
        var a = new Texture2D(1, 1) { name = "atlasA" };
        var b = new Texture2D(1, 1) { name = "atlasB" };
        var wa = new GameObject("a").AddComponent<UITexture>();
        wa.mainTexture = a;
        var wb = new GameObject("b").AddComponent<UITexture>();
        wb.mainTexture = b;
        // A texture with an empty name is drawn along with the others, and neither answer below
        // may contain an empty entry.
        var empty = new GameObject("e").AddComponent<UITexture>();
        empty.mainTexture = new Texture2D(1, 1) { name = "" };
        Frame();
        wa.gameObject.SetActive(false);
        // Asked right after the deactivation, with no frame in between: atlasA was drawn in the
        // last frame and its widget is now inactive, while atlasB is still shown.
        Assert.Equal(["atlasA"], UIDrawCall.GetUnnsedTextureNameSet());
        Frame();
        Assert.Empty(UIDrawCall.GetUnnsedTextureNameSet());
    }

    [Fact]
    public void Atlas_sprites_draw_their_part_of_the_atlas_texture()
    {
        // Four by two pixels with four channels. Columns 0 and 1 become red, columns 2 and 3 blue:
        // pixel 6 lies in column 6 % 4 = 2 and is blue.
        var px = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++) { bool right = i % 4 >= 2; px[i * 4] = (byte)(right ? 0 : 255); px[i * 4 + 2] = (byte)(right ? 255 : 0); px[i * 4 + 3] = 255; }
        var atlas = """{"texture":"atlasTex","sprites":{"left":[0,0,2,2],"right":[2,0,2,2]}}""";
        // The widget is 40 by 40 while its sprite covers 2 by 2 pixels, so the size on screen and
        // the size of the cut cannot be confused.
        var view = """{"name":"V","components":[{"type":"UIAtlasSprite","fields":{"atlas":"ui","spriteName":"right","width":40,"height":40}}]}""";
        var a = AssetArchive.LoadFromFile(Write("atlas", new AssetArchiveWriter("atlas/ui")
            .Add("atlasTex", AssetKind.Texture2D, ImageCodec.EncodePng(4, 2, px))
            .Add("ui", AssetKind.Atlas, Encoding.UTF8.GetBytes(atlas))
            .Add("V", AssetKind.Template, Encoding.UTF8.GetBytes(view))))!;
        var copy = EngineObject.Instantiate(a.LoadAsset<GameObject>("V")!);
        Frame();
        // The draw command names the atlas texture, not the cut piece.
        Assert.Contains(renderer.LastFrame, c => c.Kind == DrawKind.Texture && c.Texture == "atlasTex");
        var cut = copy.GetComponent<UIAtlasSprite>()!.cut!;
        Assert.Equal((2, 2), (cut.width, cut.height));
        // Channel 0 is red and channel 2 blue, so 0 and 255 prove that the cut comes from the
        // right half.
        Assert.Equal((0, 255), (cut.Pixels[0], cut.Pixels[2]));
    }

    /// <summary>
    /// A component with a reference to another object, which is all that is needed to make two
    /// templates point at each other.
    /// </summary>
    sealed class Holder : MonoBehaviour { public GameObject? other = null; }

    [Fact]
    public void Templates_that_refer_to_each_other_build_once_with_the_loop_cut()
    {
        // A template finds its components by type name, so this private test class must be
        // registered before "Holder" can be built.
        ComponentTypes.Register(typeof(Holder));
        var a = """{"name":"A","components":[{"type":"Holder","fields":{"other":"B"}}]}""";
        var b = """{"name":"B","components":[{"type":"Holder","fields":{"other":"A"}}]}""";
        var archive = AssetArchive.LoadFromFile(Write("loop", new AssetArchiveWriter("ui/loop")
            .Add("A", AssetKind.Template, Encoding.UTF8.GetBytes(a)).Add("B", AssetKind.Template, Encoding.UTF8.GetBytes(b))))!;
        // Loading A builds B for its field, and B asks for A while A is still being built. That
        // inner reference is left null with a logged error, which ends the loop: A holds B, and B
        // holds nothing.
        var ta = archive.LoadAsset<GameObject>("A")!;
        var tb = ta.GetComponent<Holder>()!.other!;
        Assert.Equal("B", tb.name);
        Assert.Null(tb.GetComponent<Holder>()!.other);
        Assert.Contains(log, l => l.type == LogType.Error && l.text.Contains("refers to itself"));
    }

    [Fact]
    public void A_damaged_template_in_an_archive_loads_as_none_with_its_reason_and_the_rest_still_load()
    {
        // "Middle" is not a pivot name, so the first template cannot be built, while the bytes of
        // both entries are intact.
        var archive = AssetArchive.LoadFromFile(Write("damaged", new AssetArchiveWriter("ui/damaged")
            .Add("Broken", AssetKind.Template, Encoding.UTF8.GetBytes("""{"name":"Broken","components":[{"type":"UILabel","fields":{"pivot":"Middle"}}]}"""))
            .Add("Whole", AssetKind.Template, Encoding.UTF8.GetBytes("""{"name":"Whole","components":[{"type":"UIPanel","fields":{"baseClipRegion":[0,0,360,230]}}]}"""))))!;
        var damage = new List<string>();
        archive.EntryDamaged = damage.Add;
        Assert.Null(archive.LoadAsset<GameObject>("Broken"));
        Assert.Empty(damage); // it reads back as it was built: the fault is in its source, not in the file
        Assert.Contains(log, l => l.type == LogType.Error && l.text.Contains("Broken") && l.text.Contains("names no"));
        var whole = archive.LoadAsset<GameObject>("Whole")!;
        // The four numbers of the JSON array fill the vector in order, which also shows that the
        // second template was built completely after the first one failed.
        Assert.Equal(new System.Numerics.Vector4(0, 0, 360, 230), whole.GetComponent<UIPanel>()!.baseClipRegion);
    }
}
