/*
 * Exercises zip extraction from start to delivery. Start hands ZipManager an archive held in
 * memory, the job unpacks into outDir while the test's thread goes on, and Deliver waits for its
 * end and runs frames until the poll has called a callback. Tests then compare the finished and
 * failed lists with Written, the listing of what is really on disk. Refused or damaged archives
 * must leave nothing of themselves behind. GatedStream holds a job half done, which lets the tests
 * look at progress and at stopping while work is pending.
 */
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Framework.Launcher.Tests.Net;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class ZipExtractTests : IDisposable
{
    readonly NetHarness h = new();
    readonly string outDir;
    /// <summary>
    /// Both lists keep the order of delivery, which the caps test relies on when it reads failed[0]
    /// and failed[1].
    /// </summary>
    readonly List<ZipProxy> finished = new();
    readonly List<Exception> failed = new();

    public ZipExtractTests()
    {
        // Only the path is made here, not the folder, so a job normally starts with no output
        // folder at all.
        outDir = Path.Combine(h.Root, "out");
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// A null text makes an entry with no content, used with a trailing slash for folders: ("ui/",
    /// null) is the folder ui.
    /// </summary>
    static byte[] Zip(params (string name, string? text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true, Encoding.UTF8))
            foreach (var (name, text) in entries)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (text != null) using (var s = e.Open()) s.Write(Encoding.UTF8.GetBytes(text));
            }
        // The bytes are taken after the using block because ZipArchive writes its central
        // directory only when disposed; earlier the archive would be incomplete.
        return ms.ToArray();
    }

    ZipProxy Start(byte[] archive, string name = "http://cdn.test/res/a.zip")
        => ZipManager.Instance!.Extract(name, outDir, new MemoryStream(archive), finished.Add, failed.Add);

    /// <summary>
    /// Waits in real time first, since 50 simulated frames may pass faster than the job works.
    /// HasTask is asked of the class and not of this job, so another job still pending keeps the
    /// frames running up to the limit.
    /// </summary>
    void Deliver(ZipProxy job)
    {
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, 10000), "the job did not end");
        ZipManager.Instance!.StarWork();
        h.RunUntil(() => !ZipProxy.HasTask(), dt: 0.1, maxFrames: 50);
    }

    /// <summary>
    /// Lists folders as well as files, with forward slashes and sorted, so one comparison also
    /// catches leftover temporary folders. A missing outDir and an empty one both give an empty
    /// array.
    /// </summary>
    string[] Written => Directory.Exists(outDir)
        ? Directory.GetFileSystemEntries(outDir, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(outDir, p).Replace('\\', '/')).Order().ToArray()
        : [];

    [Fact]
    public void Folder_and_two_files_are_extracted_and_counted()
    {
        var job = Start(Zip(("ui/", null), ("ui/login_5", "L"), ("名字_7", "N")));
        Deliver(job);
        Assert.Same(job, Assert.Single(finished));
        // The folder entry counts too: ui/, ui/login_5 and 名字_7 make 3.
        Assert.Equal(3, job.TotalCount);
        Assert.Equal(1f, job.Progress);
        Assert.Equal(["ui", "ui/login_5", "名字_7"], Written);
        Assert.Equal("L", File.ReadAllText(Path.Combine(outDir, "ui/login_5")));
    }

    [Fact]
    public void A_temporary_folder_left_by_a_killed_run_is_removed()
    {
        // The leftover sits inside outDir under the .unzip- prefix, and it is the next job into
        // the same folder that must clear it, half-written file included.
        Directory.CreateDirectory(Path.Combine(outDir, ".unzip-0123", "ui"));
        File.WriteAllText(Path.Combine(outDir, ".unzip-0123", "ui", "half_1"), "half");
        Deliver(Start(Zip(("b_2", "b"))));
        Assert.Equal(["b_2"], Written);
    }

    [Fact]
    public void An_empty_archive_finishes_with_progress_zero()
    {
        var job = Start(Zip());
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, 10000));
        // With no entries there is nothing to take a share of, so progress stays 0 even though the
        // job is done. IsDone, not a progress of 1, tells that a job has ended.
        Assert.Equal(0f, job.Progress);
        Deliver(job);
        Assert.Single(finished);
        Assert.Empty(Written);
    }

    /// <summary>
    /// Not all of these climb out: a//b, ./a and .unzip-1/x would stay inside, yet an empty or dot
    /// segment and the temporary folder's prefix are refused as well. The backslash and drive forms
    /// must fail on every platform.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "../x", "/abs", "a\\..\\..\\b", "C:/x", "a/../../b", "a//b", "./a", "a/\0b", ".unzip-1/x", "..",
    };

    [Theory, MemberData(nameof(Hostile))]
    public void Names_that_would_leave_the_folder_refuse_the_whole_archive(string name)
    {
        // The harmless entry comes first, so an empty Written shows that one bad name also keeps
        // back the good entries before it.
        var job = Start(Zip(("first_1", "ok"), (name, "evil")));
        Deliver(job);
        Assert.Empty(finished);
        Assert.IsType<InvalidDataException>(Assert.Single(failed));
        Assert.Empty(Written);
        // These are the places two of the names would reach: out/../x is x in the root, and
        // out/a/../../b is b in the root.
        Assert.False(File.Exists(Path.Combine(h.Root, "x")));
        Assert.False(File.Exists(Path.Combine(h.Root, "b")));
    }

    [Theory]
    [InlineData("not a zip archive at all")]
    [InlineData("cut")]
    public void Archives_that_cannot_be_opened_write_nothing(string kind)
    {
        // The cut keeps 40 bytes, of which the first local header and its name take 33, and loses
        // the central directory at the end, without which the archive cannot be opened.
        var bytes = kind == "cut" ? Zip(("a_1", "aaaa"), ("b_2", "bbbb"))[..40] : Encoding.UTF8.GetBytes(kind);
        var job = Start(bytes);
        Deliver(job);
        Assert.Single(failed);
        Assert.True(job.IsError);
        Assert.Empty(Written);
    }

    [Fact]
    public void A_damaged_third_entry_leaves_no_file_of_the_archive_and_keeps_the_old_ones()
    {
        Directory.CreateDirectory(outDir);
        // The archive holds an intact a_1 of its own, so finding "old" afterwards proves that good
        // entries do not replace existing files when a later entry fails.
        File.WriteAllText(Path.Combine(outDir, "a_1"), "old");
        var good = Zip(("a_1", new string('a', 3000)), ("b_2", new string('b', 3000)), ("c_3", new string('c', 3000)));
        // Damage the compressed data of the third entry (its local header is the third "PK\x03\x04").
        int third = IndexOf(good, [0x50, 0x4B, 0x03, 0x04], 3);
        for (int i = third + 50; i < third + 60; i++) good[i] ^= 0x5A;
        var job = Start(good);
        Deliver(job);
        Assert.Single(failed);
        Assert.Equal(["a_1"], Written);
        Assert.Equal("old", File.ReadAllText(Path.Combine(outDir, "a_1")));
    }

    /// <summary>
    /// The occurrence counts from 1, and seen rises only on a match because &amp;&amp; skips it
    /// otherwise. A missing pattern throws, so a test cannot go on with a wrong offset.
    /// </summary>
    static int IndexOf(byte[] data, byte[] pattern, int occurrence)
    {
        for (int i = 0, seen = 0; i <= data.Length - pattern.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern) && ++seen == occurrence) return i;
        throw new InvalidOperationException("pattern not found");
    }

    [Fact]
    public void Entry_count_and_total_size_caps_refuse_the_archive()
    {
        ZipProxy.MaxEntryCount = 2;
        Deliver(Start(Zip(("a", "1"), ("b", "2"), ("c", "3"))));
        // The count cap is raised before the second archive so that only its size, 5000 bytes
        // against 1000, can refuse it.
        ZipProxy.MaxEntryCount = 100;
        ZipProxy.MaxTotalSize = 1000;
        Deliver(Start(Zip(("big", new string('z', 5000)))));
        Assert.Equal(2, failed.Count);
        Assert.Contains("entries", failed[0].Message);
        Assert.Contains("1000", failed[1].Message);
        Assert.Empty(Written);
    }

    [Theory, MemberData(nameof(Compression.ZipLibUtilsTests.LyingEntries), MemberType = typeof(Compression.ZipLibUtilsTests))]
    public void An_entry_that_breaks_its_record_fails_the_job_and_writes_nothing(string what, byte[] archive)
    {
        Deliver(Start(archive));
        // The message must name the entry at fault; the case's description is shown if it does
        // not.
        Assert.True(Assert.Single(failed).Message.Contains("a_1"), what);
        Assert.Empty(Written);
    }

    [Fact]
    public void A_job_told_what_the_archive_holds_extracts_that_only()
    {
        var zm = ZipManager.Instance!;
        var archive = Zip(("a_1", "A"), ("stray_2", "S"), ("sub/", null), ("sub/x_3", "X"));
        // The list names what to extract: entries outside it are skipped without an error, while a
        // listed name that the archive lacks, as b_2 below, fails the job.
        Deliver(zm.Extract("bundle", outDir, new MemoryStream(archive), ["a_1"], finished.Add, failed.Add));
        Assert.Single(finished);
        Assert.Equal(["a_1"], Written);

        Deliver(zm.Extract("other", outDir, new MemoryStream(Zip(("stray_2", "S"))), ["b_2"], finished.Add, failed.Add));
        Assert.Contains("does not hold b_2", Assert.Single(failed).Message);
        Assert.Equal(["a_1"], Written);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_poll_goes_on()
    {
        // This job has its own callback, so finished later holds only the second job.
        var first = ZipManager.Instance!.Extract("one", outDir, new MemoryStream(Zip(("x_1", "x"))), _ => throw new InvalidOperationException("callback broke"), null);
        Deliver(first);
        Assert.Contains(h.Log, l => l.type == LogType.Exception && l.text.Contains("callback broke"));
        var second = Start(Zip(("y_2", "y")));
        Deliver(second);
        Assert.Single(finished);
        ZipManager.Instance.StopWork();
        Assert.False(ZipManager.Instance.IsWorking);
    }

    [Fact]
    public void Poll_progress_stop_refusal_and_a_single_poll()
    {
        var gate = new ManualResetEventSlim();
        var done = Start(Zip(("d_1", "d")));
        Assert.True(SpinWait.SpinUntil(() => done.IsDone, 10000));
        // The gate stops the read at the second entry's header, so the job rests at exactly one of
        // two entries.
        var blocked = ZipManager.Instance!.Extract("blocked", outDir, new GatedStream(Zip(("e_1", "e"), ("f_2", "f")), gate, 2), finished.Add, failed.Add);
        Assert.True(SpinWait.SpinUntil(() => blocked.CompletedCount == 1, 10000));
        // The mean is taken over jobs, not entries: (1 + 1/2) / 2 = 0.75, where entries would give
        // 2/3. The same call delivers the ended job.
        Assert.Equal(0.75f, ZipProxy.CheckOutZipProxyList());
        Assert.Equal([done], finished);

        var zm = ZipManager.Instance;
        zm.StarWork();
        zm.StarWork();
        // A second StarWork must not add another poll.
        Assert.Equal(1, h.Loop.Coroutines.Count);
        zm.StopWork();
        Assert.Contains(h.Lines, l => l == ZipManager.StopRefused);
        Assert.True(zm.IsWorking);
        gate.Set();
        Deliver(blocked);
        Assert.Equal(2, finished.Count);
        zm.StopWork();
        Assert.False(zm.IsWorking);
    }

    [Fact]
    public void Stopping_after_a_batch_delivers_its_ended_jobs_instead_of_refusing()
    {
        var zm = ZipManager.Instance!;
        zm.StarWork();
        var job = Start(Zip(("g_1", "g")));
        // The batch sees its job end before the poll's next pass has delivered it, and stops the poll.
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, 10000));
        // No frame has run since the job started, so the delivery checked below has to come from
        // StopWork itself.
        zm.StopWork();
        Assert.DoesNotContain(h.Lines, l => l == ZipManager.StopRefused);
        Assert.False(zm.IsWorking);
        Assert.Equal([job], finished);
        Assert.False(ZipProxy.HasTask());
    }

    [Fact]
    public void A_refused_stop_ends_the_poll_once_the_last_job_is_delivered()
    {
        var gate = new ManualResetEventSlim();
        var zm = ZipManager.Instance!;
        zm.StarWork();
        var blocked = zm.Extract("blocked", outDir, new GatedStream(Zip(("e_1", "e"), ("f_2", "f")), gate, 2), finished.Add, failed.Add);
        zm.StopWork();
        Assert.Contains(h.Lines, l => l == ZipManager.StopRefused);
        Assert.True(zm.IsWorking);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => blocked.IsDone, 10000));
        // Deliver is not used because it calls StarWork; here the poll has to end by itself, with
        // no further call after the refused stop.
        h.RunUntil(() => !zm.IsWorking, dt: 0.1, maxFrames: 50);
        Assert.False(zm.IsWorking);
        Assert.Equal([blocked], finished);
    }

    [Fact]
    public void The_component_is_adopted_and_extras_are_destroyed()
    {
        var a = new GameObject("a").AddComponent<ZipManager>();
        var b = new GameObject("b").AddComponent<ZipManager>();
        Assert.Same(a, ZipManager.Instance);
        // The first component becomes the instance, and a later one is destroyed together with its
        // game object.
        Assert.False(b.gameObject.IsAlive);
        ZipManager.Instance!.DoApplicationQuit();
        EngineObject.DestroyImmediate(a.gameObject);
        Assert.Null(ZipManager.Instance);
    }

    /// <summary>An archive in memory whose reads stop, until the gate opens, at the local header of entry
    /// <paramref name="entry"/> (1-based), so a job stays half done.</summary>
    sealed class GatedStream(byte[] data, ManualResetEventSlim gate, int entry) : MemoryStream(data, false)
    {
        readonly long stop = IndexOf(data, [0x50, 0x4B, 0x03, 0x04], entry);
        /// <summary>
        /// The central directory starts here. Opening the archive reads from this point on, so
        /// those reads must pass while the gate is shut.
        /// </summary>
        readonly long directory = IndexOf(data, [0x50, 0x4B, 0x01, 0x02], 1);

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The position where a read begins decides. Each wait ends after 10 seconds at most,
            // so a gate left shut cannot hold the job forever.
            if (Position >= stop && Position < directory) gate.Wait(10000);
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            if (Position >= stop && Position < directory) gate.Wait(10000);
            return base.Read(buffer);
        }
    }
}
