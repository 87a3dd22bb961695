/*
 * Exercises file writing and reading through FileHelper: text, bytes, textures, finished web
 * requests, JSON records and asynchronous transfers. Tests work in the folder of a HeadlessHost,
 * which also gathers the error lines that several of them count. Results are often checked with
 * the plain File class, so that a mistake shared by the helper's writer and reader would still
 * show. The asynchronous test waits on events set by the callbacks before it looks at any result.
 */
using System.Text;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Platform;
using Testing;

namespace Framework.Launcher.Tests.IO;

public class FileHelperTests
{
    /// <summary>
    /// The JSON sample: its public fields are what gets serialised, and their declaration order is
    /// the key order expected in the exact-text check.
    /// </summary>
    public class Config
    {
        public string name = "";
        public int version = 1;
        public List<string> files = new();
    }

    [Fact]
    public void Writes_create_the_folder_chain_use_utf8_without_bom_and_leave_no_temp_files()
    {
        using var log = new HeadlessHost();
        string path = Path.Combine(log.Folder, "a", "b", "c.txt");
        FileHelper.WriteAllText(path, "中文");
        // GetBytes adds no byte order mark, so a file that began with one would be three bytes
        // longer and fail here.
        Assert.Equal(Encoding.UTF8.GetBytes("中文"), File.ReadAllBytes(path));
        // The new text is 1 byte against the earlier 6, so leftovers of the old content would show
        // in the read.
        FileHelper.WriteAllText(path, "x");
        Assert.Equal("x", FileHelper.ReadAllText(path));
        // A temporary file left beside the target would make a second entry.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        // IsExist answers for files: an existing folder gives false.
        Assert.False(FileHelper.IsExist(Path.GetDirectoryName(path)!));
        Assert.True(FileHelper.IsExist(path));
    }

    [Fact]
    public void Textures_request_bodies_and_the_clipboard()
    {
        using var log = new HeadlessHost();
        // Six pixels of four bytes each, 3 x 2 x 4 = 24, with alpha values of 128 and 0 among them
        // to show that partial and full transparency survive PNG.
        var pixels = new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 128, 40, 50, 60, 255, 70, 80, 90, 0 };
        var texture = new Texture2D(3, 2, pixels);
        string png = Path.Combine(log.Folder, "t.png"), jpg = Path.Combine(log.Folder, "t.jpg"), none = Path.Combine(log.Folder, "none.png");
        FileHelper.WriteAllBytes(png, texture, ImageFormat.PNG, 0);
        Assert.Equal(pixels, Texture2D.Decode(File.ReadAllBytes(png))!.Pixels);
        FileHelper.WriteAllBytes(jpg, texture, ImageFormat.JPG, 80);
        var fromJpeg = Texture2D.Decode(File.ReadAllBytes(jpg))!;
        // JPEG is lossy, so only the size is compared, not the pixels.
        Assert.Equal((3, 2), (fromJpeg.width, fromJpeg.height));
        // An empty path or a null texture makes the write do nothing: neither call throws, and the
        // second creates no file.
        FileHelper.WriteAllBytes("", texture, ImageFormat.PNG, 0);
        FileHelper.WriteAllBytes(none, (Texture2D?)null, ImageFormat.PNG, 0);
        Assert.False(File.Exists(none));

        string body = Path.Combine(log.Folder, "body.bin"), copy = Path.Combine(log.Folder, "copy.bin");
        // The zero in the middle would expose a body handled as terminated text.
        File.WriteAllBytes(body, [1, 2, 0, 3]);
        var request = Engine.Net.WebRequest.Get("file://" + body);
        Assert.Null(ByteArray.CreateFromWWW(request)); // not finished
        request.SendWebRequest();
        // The request completes in its own time, so the test polls for up to ten seconds before
        // reading the body.
        Assert.True(SpinWait.SpinUntil(() => request.isDone, 10000));
        Assert.Equal([1, 2, 0, 3], ByteArray.CreateFromWWW(request)!.bytes);
        FileHelper.WriteAllBytes(copy, request);
        Assert.Equal([1, 2, 0, 3], File.ReadAllBytes(copy));
        var failed = Engine.Net.WebRequest.Get("file://" + Path.Combine(log.Folder, "missing.bin"));
        failed.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => failed.isDone, 10000));
        Assert.NotNull(failed.error);
        // A request that is done but failed gives null, as do an unfinished one and a null one.
        Assert.Null(ByteArray.CreateFromWWW(failed));
        Assert.Null(ByteArray.CreateFromWWW(null));

        FileHelper.ClipBoard = "剪贴板 text";
        Assert.Equal("剪贴板 text", FileHelper.ClipBoard);
    }

    [Fact]
    public void Every_write_is_marked_excluded_from_backup_on_iOS_only()
    {
        using var log = new HeadlessHost();
        // Setup has to come before the writes whose marking is checked. The first write happens
        // before the platform is switched to iPhone and leaves the journal empty.
        PlatformAPI.Setup();
        string a = Path.Combine(log.Folder, "a.bin"), b = Path.Combine(log.Folder, "b.json"), c = Path.Combine(log.Folder, "c.jz");
        FileHelper.WriteAllBytes(a, new byte[] { 1 });
        Assert.Empty(IosBackupJournal.Excluded);
        Application.platform = RuntimePlatform.IPhonePlayer;
        FileHelper.WriteAllBytes(a, new byte[] { 1 });
        FileHelper.SaveJsonObj(new Config(), b);
        FileHelper.SaveJsonObj(new Config(), c, isCompress: true);
        Assert.True(ZipLibUtils.CompressFile(a, c));
        // The journal keeps one entry per write in call order, so c appears twice: once for the
        // compressed JSON and once as the target of CompressFile.
        Assert.Equal(new[] { a, b, c, c }, IosBackupJournal.Excluded);
    }

    [Fact]
    public void Json_records_round_trip_plain_compressed_and_indented()
    {
        using var log = new HeadlessHost();
        var cfg = new Config { name = "资源", version = 3, files = { "a", "b" } };
        string plain = Path.Combine(log.Folder, "v.json"), packed = Path.Combine(log.Folder, "m.jz"), pretty = Path.Combine(log.Folder, "p.json");
        FileHelper.SaveJsonObj(cfg, plain);
        FileHelper.SaveJsonObj(cfg, packed, isCompress: true);
        FileHelper.SaveJsonObj(cfg, pretty, prettyPrint: true);
        // The exact text fixes three things: no white space, keys in field order, and Chinese
        // characters written as they are rather than escaped.
        Assert.Equal("{\"name\":\"资源\",\"version\":3,\"files\":[\"a\",\"b\"]}", File.ReadAllText(plain));
        Assert.Contains("\n", File.ReadAllText(pretty));
        // 0x78 is the usual first byte of a zlib stream, so the file really was compressed and is
        // not plain JSON, which would start with a brace.
        Assert.Equal(0x78, File.ReadAllBytes(packed)[0]);
        foreach (var back in new[] { FileHelper.ReadJsonFile<Config>(plain), FileHelper.ReadJsonFile<Config>(packed, true),
                     FileHelper.ReadJsonBytes<Config>(File.ReadAllBytes(packed), true), FileHelper.ReadJsonFile<Config>(pretty) })
            Assert.Equal(("资源", 3, 2), (back!.name, back.version, back.files.Count));
        // A leading byte order mark must not upset the parser, and no error may be logged for it
        // either.
        File.WriteAllText(plain, "\uFEFF{\"version\":9}");
        Assert.Equal(9, FileHelper.ReadJsonFile<Config>(plain)!.version);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Readers_answer_none_with_one_error_line()
    {
        using var log = new HeadlessHost();
        Directory.CreateDirectory(log.Folder);
        string missing = Path.Combine(log.Folder, "missing.json"), corrupt = Path.Combine(log.Folder, "bad.jz"), empty = Path.Combine(log.Folder, "e.jz");
        // The first two bytes form a valid zlib header, so the failure comes from the data after
        // it.
        File.WriteAllBytes(corrupt, new byte[] { 0x78, 0xDA, 1, 2, 3 });
        // Empty text still creates the file, with length 0, but the compressor logs an error line
        // that counts towards the total below.
        FileHelper.SaveJsonText("", empty, isCompress: true);
        Assert.Null(FileHelper.ReadAllBytes(missing));
        Assert.Null(FileHelper.ReadJsonFile<Config>(missing));
        Assert.Null(FileHelper.ReadJsonFile<Config>(corrupt, true));
        // The JSON is well formed, but "x" cannot become an int, so conversion failures are also
        // answered with null and one error.
        Assert.Null(FileHelper.ReadJsonBytes<Config>(Encoding.UTF8.GetBytes("{\"version\":\"x\"}")));
        Assert.Equal(0, new FileInfo(empty).Length);
        Assert.Equal(5, log.Errors.Length); // four readers and the compressor's empty-input line
        Assert.Contains(log.Errors, e => e.Contains("missing.json"));
    }
}

public class FileHelperAsyncTests
{
    [Fact]
    public void Async_write_then_read_round_trips_and_a_missing_file_reports_to_the_callback()
    {
        using var log = new HeadlessHost();
        string path = Path.Combine(log.Folder, "async", "f.bin");
        // The cast wraps, so the bytes run 0 to 255 over and over for 100,000 bytes.
        var data = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        using var written = new ManualResetEventSlim();
        // Both callbacks set the event, so a failed write ends the wait at once; the comparison
        // after the read then shows whether the data arrived.
        Assert.NotNull(FileHelper.WriteFileAsync(path, new ByteArray(data), _ => written.Set(), (_, _) => written.Set()));
        Assert.True(written.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));

        byte[]? read = null;
        using var done = new ManualResetEventSlim();
        // On an error read stays null, and the comparison fails instead of the wait timing out.
        var helper = FileHelper.ReadFileAsync(path, h => { read = h.Bytes; done.Set(); }, (_, _) => done.Set());
        Assert.NotNull(helper);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        Assert.Equal(data, read);
        Assert.Equal(1f, helper!.GetAsyncProgress());

        string? error = null;
        // For a missing file the error callback runs before the call returns, so error can be
        // checked without waiting. The null success callback is accepted.
        Assert.Null(FileHelper.ReadFileAsync(path + ".missing", null, (_, e) => error = e));
        Assert.Equal("Error: Could not find file " + path + ".missing", error);
        // With no data there is no transfer to start, and null callbacks do no harm.
        Assert.Null(FileHelper.WriteFileAsync(path, null, null, null));
    }
}
