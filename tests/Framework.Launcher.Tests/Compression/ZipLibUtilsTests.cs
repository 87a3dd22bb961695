/*
 * Checks the zlib, gzip and zip helpers on good input, on damaged input and on input that lies
 * about its size. Damaged streams have to raise InvalidDataException, while empty input and
 * missing files are answered with a return value and one logged error line, which tests read from
 * a HeadlessHost. Helper methods build the hostile cases: Zeros makes large streams that compress
 * to very little, and LyingZip rewrites the records of a small archive. Several tests measure
 * allocated bytes, so memory use is part of what is checked here.
 */
using Testing;
using System.IO.Compression;
using System.Text;
using Framework.Launcher.Compression;

namespace Framework.Launcher.Tests.Compression;

public class ZipLibUtilsTests
{
    /// <summary>
    /// 45 characters repeated 20 times, 900 bytes in all.
    /// </summary>
    static readonly byte[] Fox = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("The quick brown fox jumps over the lazy dog. ", 20)));

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(300_000)]
    public void Compress_round_trips_with_the_level_9_header(int size)
    {
        var data = new byte[size];
        // Seeded with the size, so every run gets the same bytes; every third one is then set to 7
        // to leave something to compress.
        new Random(size).NextBytes(data);
        for (int i = 0; i < size; i += 3) data[i] = 7;
        var z = ZipLibUtils.Compress(data)!;
        // 0x78 stands for deflate with a 32 KiB window, and 0xDA marks the highest compression
        // level.
        Assert.Equal(new byte[] { 0x78, 0xDA }, z[..2]);
        Assert.Equal(data, ZipLibUtils.Uncompress(z));
    }

    [Theory]
    [InlineData("eAELyUhVKCzNTM5WSCrKL89TSMuvUMgqzS0oVsgvSy1SKAFK5yRWVSqk5KfrKYSMKh4NjdG0Qe2cAgBHpUMc")] // level 1
    [InlineData("eJwLyUhVKCzNTM5WSCrKL89TSMuvUMgqzS0oVsgvSy1SKAFK5yRWVSqk5KfrKYSMKh5VPKqY2ooBR6VDHA==")] // level 6
    [InlineData("GNMLyUhVKCzNTM5WSCrKL89TSMuvUMgqzS0oVsgvSy1SKAFK5yRWVSqk5KfrKYSMKh5VPKqY2ooBR6VDHA==")] // 512-byte window
    [InlineData("SIkLyUhVKCzNTM5WSCrKL89TSMuvUMgqzS0oVsgvSy1SKAFK5yRWVSqk5KfrKYSMKh5VPKqY2ooBR6VDHA==")] // 4 KiB window
    public void Uncompress_reads_streams_of_another_encoder(string base64)
    {
        var stream = Convert.FromBase64String(base64);
        Assert.Equal(Fox, ZipLibUtils.Uncompress(stream));
        Assert.Equal(Fox, ZipLibUtils.Uncompress(stream.Concat(new byte[] { 1, 2, 3 }).ToArray())); // trailing bytes ignored
    }

    public static TheoryData<string, byte[]> Corrupt()
    {
        var good = ZipLibUtils.Compress(Fox)!;
        var flipped = (byte[])good.Clone();
        // A zlib stream ends with a four-byte Adler-32 checksum, so the data stays whole here and
        // only the check can fail. The "no checksum" case cuts off the same four bytes.
        for (int i = 1; i <= 4; i++) flipped[^i] ^= 0xFF;
        return new()
        {
            { "truncated", good[..(good.Length / 2)] },
            { "no checksum", good[..^4] },
            { "checksum changed", flipped },
            { "bad header", new byte[] { 0x12, 0x34, 0x56, 0x78 } },
            { "preset dictionary", Convert.FromBase64String("eLsaSQRmC8lIVShEcBXS8isUskpzC4oV8stSixRKgNI5iVWVCin56XoKo4pHFY8qprpiAEelQxw=") },
            { "one byte", new byte[] { 0x78 } },
        };
    }

    [Theory]
    [MemberData(nameof(Corrupt))]
    public async Task Uncompress_of_corrupt_streams_raises_and_never_hangs(string what, byte[] stream)
    {
        // Only labels the case in the test runner.
        _ = what;
        using var log = new HeadlessHost();
        // Runs on another thread, so an endless loop in the inflater fails the test after 20
        // seconds instead of blocking the run.
        var run = Task.Run(() => Assert.Throws<InvalidDataException>(() => ZipLibUtils.Uncompress(stream)));
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        // WhenAny does not pass on a failure of the task it returns; this await brings out a
        // failed assertion from inside it.
        await run;
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Uncompress_refuses_a_stream_that_inflates_beyond_the_cap()
    {
        // One MiB of zeros shrinks to a small stream, which then inflates to 16 times the cap of
        // 64 KiB.
        var bomb = ZipLibUtils.Compress(new byte[1 << 20])!;
        var e = Assert.Throws<InvalidDataException>(() => ZipLibUtils.Uncompress(bomb, 64 * 1024));
        Assert.Contains("beyond", e.Message);
    }

    /// <summary>A zlib stream of <paramref name="size"/> zero bytes, made without holding them.</summary>
    static byte[] Zeros(long size)
    {
        var ms = new MemoryStream();
        var block = new byte[1 << 20];
        // The same block is written again and again, and the last write is cut to what is left:
        // 70,000 bytes take a single short write. Disposing the stream writes its end, so the
        // bytes may be taken only after the loop.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            for (long left = size; left > 0; left -= block.Length) z.Write(block, 0, (int)Math.Min(block.Length, left));
        return ms.ToArray();
    }

    [Fact]
    public void A_refused_bomb_takes_no_more_memory_than_its_cap()
    {
        const int cap = 16 << 20;
        var bomb = Zeros(128L << 20);
        // Read after the stream is built, and counts this thread only, so the call has to inflate
        // on the calling thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => ZipLibUtils.Uncompress(bomb, cap));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        // Allows 2 MiB on top of the 16 MiB cap. A buffer that grew by doubling and copying would
        // exceed that, as would inflating all 128 MiB.
        Assert.True(taken < cap + (2 << 20), $"{taken} bytes allocated for a cap of {cap}");
    }

    /// <summary>
    /// The first two rows sit on the edge: output equal to the cap passes, and one byte more than
    /// the cap is refused.
    /// </summary>
    [Theory]
    [InlineData(1 << 20, 1 << 20, true)]
    [InlineData(1 << 20, (1 << 20) - 1, false)]
    [InlineData(0, 0, true)]
    [InlineData(70_000, 1 << 20, true)]
    public void A_stream_may_fill_its_cap_exactly(int size, int cap, bool accepted)
    {
        var stream = Zeros(size);
        if (accepted) Assert.Equal(size, ZipLibUtils.Uncompress(stream, cap)!.Length);
        else Assert.Throws<InvalidDataException>(() => ZipLibUtils.Uncompress(stream, cap));
    }

    /// <summary>An archive of one entry whose records (local header and central directory) are changed.</summary>
    internal static byte[] LyingZip(byte[] content, long? declaredSize = null, uint? declaredCrc = null, CompressionLevel level = CompressionLevel.Optimal)
    {
        var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so the bytes can be taken
        // only after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            using (var s = zip.CreateEntry("a_1", level).Open()) s.Write(content);
        var bytes = ms.ToArray();
        int central = bytes.AsSpan().IndexOf("PK\x01\x02"u8);
        // Offsets of the CRC-32 and the uncompressed size: 14 and 22 in the local header, which
        // starts the file, 16 and 24 in the central record. Both are changed alike, so the records
        // agree with each other and only the content contradicts them.
        foreach (var (crcAt, sizeAt) in new[] { (14, 22), (central + 16, central + 24) })
        {
            if (declaredSize is { } size) BitConverter.GetBytes((uint)size).CopyTo(bytes, sizeAt);
            if (declaredCrc is { } crc) BitConverter.GetBytes(crc).CopyTo(bytes, crcAt);
        }
        return bytes;
    }

    public static TheoryData<string, byte[]> LyingEntries()
    {
        var ten = "0123456789"u8.ToArray();
        var text = Fox;
        return new()
        {
            { "declares 60 MiB and holds 10 bytes", LyingZip(ten, declaredSize: 60 << 20) },
            { "declares fewer bytes than it holds", LyingZip(text, declaredSize: 100) },
            { "declares more bytes than it holds", LyingZip(text, declaredSize: text.Length + 1) },
            { "stored, declares fewer bytes than it holds", LyingZip(text, declaredSize: 100, level: CompressionLevel.NoCompression) },
            { "a wrong CRC-32", LyingZip(text, declaredCrc: 0x12345678) },
        };
    }

    [Theory, MemberData(nameof(LyingEntries))]
    public void Entries_are_held_to_their_records_without_reserving_what_they_declare(string what, byte[] archive)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ZipLibUtils.UnZipFromByte(archive, "", null));
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        // The limit of 2 MiB is far below the 60 MiB that one entry declares, so reserving a
        // buffer by the declared size would fail here.
        Assert.True(taken < 2 << 20, $"{what}: {taken} bytes allocated");
        Assert.Contains("a_1", e.Message);
    }

    [Fact]
    public void An_honest_entry_reads_back()
    {
        // Without overrides the archive stays as written, which shows that the refusals above come
        // from the changed records. The second argument is put in front of the entry name.
        var entries = ZipLibUtils.UnZipFromByte(LyingZip(Fox), "dir/", null);
        Assert.Equal(Fox, entries["dir/a_1"]);
    }

    [Fact]
    public void Empty_and_absent_inputs_come_back_unchanged_with_one_error_line()
    {
        using var log = new HeadlessHost();
        var empty = Array.Empty<byte>();
        // The very same array comes back, not an empty copy; for null the answer is null, and the
        // log line still gives a length of 0.
        Assert.Same(empty, ZipLibUtils.Compress(empty));
        Assert.Null(ZipLibUtils.Uncompress(null));
        Assert.Equal(new[] { "[error] Compress error inputBytes Len = 0", "[error] Uncompress error inputBytes Len = 0" }, log.Errors);
    }

    [Fact]
    public async Task Concurrent_inflates_give_correct_results()
    {
        // Inputs differ in length and in content, 50,000 to 400,000 bytes, so a buffer shared
        // between calls would show up as a wrong result.
        var inputs = Enumerable.Range(1, 8).Select(i => Enumerable.Range(0, 50_000 * i).Select(x => (byte)(x % 251 ^ i)).ToArray()).ToArray();
        var streams = inputs.Select(i => ZipLibUtils.Compress(i)!).ToArray();
        var results = await Task.WhenAll(streams.Select(s => Task.Run(() => ZipLibUtils.Uncompress(s))));
        for (int i = 0; i < inputs.Length; i++) Assert.Equal(inputs[i], results[i]);
    }

    [Fact]
    public void File_variants_write_the_target_and_report_a_missing_source()
    {
        using var log = new HeadlessHost();
        Directory.CreateDirectory(log.Folder);
        // The "sub" folder is not created here, so CompressFile has to create it for its target.
        string src = Path.Combine(log.Folder, "a.txt"), z = Path.Combine(log.Folder, "sub", "a.jz"), back = Path.Combine(log.Folder, "b.txt");
        File.WriteAllBytes(src, Fox);
        Assert.True(ZipLibUtils.CompressFile(src, z));
        Assert.True(ZipLibUtils.UnCompressFile(z, back));
        Assert.Equal(Fox, File.ReadAllBytes(back));
        Assert.False(ZipLibUtils.CompressFile(Path.Combine(log.Folder, "missing"), z));
        // One line in total also shows that the two successful calls logged nothing.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void UnZip_refuses_an_archive_with_an_entry_outside_the_folder_before_writing_anything()
    {
        using var log = new HeadlessHost();
        string zipPath = Path.Combine(log.Folder, "evil.zip"), target = Path.Combine(log.Folder, "out");
        Directory.CreateDirectory(log.Folder);
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            // The harmless entry comes first, so an extractor that checks entries one at a time
            // would already have written it before meeting the bad one.
            using (var w = new StreamWriter(zip.CreateEntry("ok.txt").Open())) w.Write("ok");
            using (var w = new StreamWriter(zip.CreateEntry("../escape.txt").Open())) w.Write("bad");
        }
        Assert.Throws<InvalidDataException>(() => ZipLibUtils.UnZip(zipPath, target, null, true));
        Assert.False(File.Exists(Path.Combine(target, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(log.Folder, "escape.txt")));
    }

    [Fact]
    public void GZip_members_round_trip_and_empty_input_gives_none_with_a_line()
    {
        using var log = new HeadlessHost();
        var gz = GZipLibUtils.CompressText("中文 gzip")!;
        // 0x1F 0x8B is the signature that opens every gzip member.
        Assert.Equal(new byte[] { 0x1F, 0x8B }, gz[..2]);
        Assert.Equal("中文 gzip", Encoding.UTF8.GetString(GZipLibUtils.DecompressBase64Str(Convert.ToBase64String(gz))!));
        // Seven bytes with a valid start, but a gzip header alone takes ten.
        Assert.Throws<InvalidDataException>(() => GZipLibUtils.Decompress(new byte[] { 0x1F, 0x8B, 8, 0, 1, 2, 3 }));
        // Empty input gives null here, whereas ZipLibUtils.Compress hands the empty array back.
        Assert.Null(GZipLibUtils.Compress(Array.Empty<byte>()));
        Assert.Null(GZipLibUtils.Decompress(null));
        Assert.Equal(new[] { "[error] Compress error inputBytes Len = 0", "[error] Decompress error inputBytes Len = 0" }, log.Errors);
    }
}
