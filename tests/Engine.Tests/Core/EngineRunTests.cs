/*
 * Tests that an engine run belongs to the flow that created it, and that ending it leaves nothing
 * for the next. The first test starts work on several kinds of threads and records which run they
 * see. Two more drive several loops in parallel, give each its own values, step frames and check
 * that those values are still there. The last fills a run with state, ends it, and builds another
 * in its place. DestroyRecorder counts destroyed objects in a static dictionary that outlives the
 * run.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Core;

sealed class DestroyRecorder : MonoBehaviour
{
    public static readonly ConcurrentDictionary<string, int> Destroyed = new();
    /// <summary>
    /// Counts by object name, so an object destroyed twice would show as 2 and not pass for one
    /// that was destroyed once.
    /// </summary>
    protected internal override void OnDestroy() => Destroyed.AddOrUpdate(name, 1, (_, n) => n + 1);
}

/// <summary>Runs side by side in one process: each flow sees the run it built, so does the work it starts, and a run
/// ends whole.</summary>
public sealed class EngineRunTests
{
    [Fact]
    public async Task The_work_a_run_starts_sees_that_run_on_every_kind_of_thread()
    {
        // Android differs from the default platform, WindowsPlayer, so a worker that saw a fresh
        // run would be noticed.
        using var run = new EngineRun(new EngineRunOptions { Platform = RuntimePlatform.Android });
        // A run built on another flow stays that flow's, also when this flow disposes it.
        (await Task.Run(() => new EngineRun(new EngineRunOptions { Platform = RuntimePlatform.IPhonePlayer }))).Dispose();
        Assert.Same(run, EngineRun.Current);

        var seen = new ConcurrentDictionary<string, (EngineRun? run, RuntimePlatform platform)>();
        void Record(string how) => seen[how] = (EngineRun.CurrentOrNull, Application.platform);
        // One count for each way of starting work: task, thread pool, thread, timer and socket. A
        // missing or doubled signal would upset the wait.
        using var all = new CountdownEvent(5);
        // Records before it signals, so the results are complete once the wait is over.
        void Done(string how) { Record(how); all.Signal(); }

        _ = Task.Run(() => Done("task"));
        ThreadPool.QueueUserWorkItem(_ => Done("thread pool"));
        new Thread(() => Done("thread")).Start();
        // Fires once after a millisecond and does not repeat, since a second signal would be one
        // too many.
        using var timer = new Timer(_ => Done("timer"), null, 1, Timeout.Infinite);

        // A socket's completion on the pool, for a receive that waits for bytes the other end sends later.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 let the system choose a free port, so the real one is read from the listener.
        client.Connect((IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptSocket();
        using var receive = new SocketAsyncEventArgs();
        receive.SetBuffer(new byte[1], 0, 1);
        receive.Completed += (_, _) => Done("socket");
        // A receive that finishes at once returns false and does not raise Completed. Without this
        // call the count would then never reach zero.
        if (!client.ReceiveAsync(receive)) Done("socket");
        server.Send([1]);

        // On a timeout the message lists the workers that did run, which shows the one that is
        // missing.
        Assert.True(all.Wait(TimeSpan.FromSeconds(30)), "not every worker ran: " + string.Join(", ", seen.Keys));
        Assert.All(seen.Values, s => Assert.Equal((run, RuntimePlatform.Android), s));
    }

    [Fact]
    public void Runs_on_parallel_flows_keep_their_own_state_through_their_frames()
    {
        // Eight runs share four platforms, so runs 0 and 4 have the same one; they are told apart
        // by the screen width, the stored number and the names.
        var platforms = new[] { RuntimePlatform.Android, RuntimePlatform.IPhonePlayer, RuntimePlatform.WindowsPlayer, RuntimePlatform.LinuxPlayer };
        var results = new ConcurrentBag<string>();
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var clock = new ManualClock();
            using var loop = new EngineLoop(null, null, clock, new EngineRun(new EngineRunOptions { Platform = platforms[i % 4] }));
            Screen.SetResolution(100 + i, 100, false);
            // A file of its own for each run keeps their preferences apart on disk as well.
            PlayerPrefs.FilePath = Path.Combine(Path.GetTempPath(), $"run-{Guid.NewGuid():N}.json");
            PlayerPrefs.SetInt("i", i);
            new GameObject("own " + i);
            JavaSimulator.Register("cls" + i);
            // The steps spread each run's work out, so that the runs can overlap while their state
            // is in use.
            for (int f = 0; f < 50; f++) { clock.Advance(0.01); loop.Frame(); }
            var names = SceneManager.AllRootObjects().Select(g => g.name).ToList();
            // Looks for its own values and also for a neighbour's class, which must be absent: run
            // 7 asks for "cls0".
            bool own = Application.platform == platforms[i % 4] && Screen.width == 100 + i && PlayerPrefs.GetInt("i") == i
                && Time.frameCount == 50 && names.SequenceEqual(["own " + i]) && JavaSimulator.Find("cls" + ((i + 1) % 8)) == null;
            // A mismatch is written down and not asserted here, so the other runs finish and the
            // report says what this one saw.
            results.Add(own ? "own" : $"run {i} saw another run's state: {Application.platform} {Screen.width} {Time.frameCount} [{string.Join(",", names)}]");
        });
        Assert.All(results, r => Assert.Equal("own", r));
    }

    sealed class LocationReceiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Receives the location results as a message by this name, so the method has to stay
        /// public and its object must bear the SDK's target name.
        /// </summary>
        public void OnLocationResult(string text) => Got.Add(text);
    }

    [Fact]
    public void Parallel_runs_keep_their_own_device_features_render_target_and_screen_frame()
    {
        var results = new ConcurrentBag<string>();
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var clock = new ManualClock();
            using var loop = new EngineLoop(null, null, clock, new EngineRun(new EngineRunOptions { Platform = RuntimePlatform.Android }));
            var settings = new DeviceSimulator.Settings();
            // The latitude carries the run's number, which makes a result from another run
            // recognisable.
            settings.location.latitude = i;
            // Intervals run from 1 to 4 frames; the 12 frames below leave room for results even at
            // the longest.
            settings.location.everyFrames = 1 + i;
            DeviceSimulator.Install(settings);
            var receiver = new GameObject(DeviceSimulator.SdkMessageTarget).AddComponent<LocationReceiver>();
            var target = new RenderTexture(10 + i, 10, 0);
            RenderTexture.active = target;
            // Requested in even runs alone, so a request leaking between runs would appear in an
            // odd one.
            if (i % 2 == 0) ScreenReadback.RequestNextFrame();
            new AndroidJavaClass(PushSimulator.ClassName).CallStatic("SetTag", "tag" + i);
            AnalyticsSimulator.Login("account" + i);
            var location = new AndroidJavaClass(LocationSimulator.ClassName);
            // Initialised with the current activity before the location updates are started.
            location.CallStatic("initLocation", new AndroidJavaClass(DeviceSimulator.ActivityClass).GetStatic<AndroidJavaObject>(DeviceSimulator.CurrentActivityField));
            location.CallStatic("startLocation");
            for (int f = 0; f < 12; f++) { clock.Advance(0.01); loop.Frame(); }
            var run = EngineRun.Current;
            // The order matters for the readback: the first TakeRequest must match this run's
            // request and uses it up, so the second must be false. The count of results is checked
            // too, because All holds for an empty list.
            bool own = RenderTexture.active == target && PushSimulator.Tags.SequenceEqual(["tag" + i])
                && AnalyticsSimulator.Events.Single().Values.SequenceEqual(["account" + i])
                && ScreenReadback.TakeRequest(run) == (i % 2 == 0) && !ScreenReadback.TakeRequest(run)
                && receiver.Got.Count > 0 && receiver.Got.All(t => t.Contains($"\"latitude\":{i},"));
            results.Add(own ? "own" : $"run {i} saw another run's state: {RenderTexture.active?.width} [{string.Join(",", PushSimulator.Tags)}] {receiver.Got.Count} {string.Join(" ", receiver.Got)}");
        });
        Assert.All(results, r => Assert.Equal("own", r));
    }

    [Fact]
    public void A_run_ends_whole_and_the_next_one_starts_from_the_engine_defaults()
    {
        string dir = Directory.CreateTempSubdirectory("run-end-").FullName;
        try
        {
            var archivePath = Path.Combine(dir, "a.bin");
            File.WriteAllBytes(archivePath, new AssetArchiveWriter("run/a").Add("t", AssetKind.TextAsset, [1, 2]).ToBytes());
            AssetArchive archive;
            // The run ends with this block, so what follows looks at what is left. The archive is
            // declared outside to be inspected afterwards.
            using (var loop = new EngineLoop(null, null, new ManualClock()))
            {
                Application.platform = RuntimePlatform.Android;
                Application.persistentDataPath = dir;
                Time.timeScale = 0.5f;
                new GameObject("ended at the run's end").AddComponent<DestroyRecorder>();
                // Surviving a scene load does not mean surviving the run: this object must be
                // destroyed as well.
                EngineObject.DontDestroyOnLoad(new GameObject("kept across loads").AddComponent<DestroyRecorder>());
                archive = AssetArchive.LoadFromFile(archivePath)!;
                DeviceSimulator.Install();
                CrashReport.ReportScriptException("t", "s", "lua");
                // Set but never saved; it must be gone in the next run.
                PlayerPrefs.SetInt("unsaved", 1);
            }
            // Exactly once each, for the ordinary object and the one kept across loads.
            Assert.Equal((1, 1), (DestroyRecorder.Destroyed.GetValueOrDefault("ended at the run's end"), DestroyRecorder.Destroyed.GetValueOrDefault("kept across loads")));
            Assert.False(archive.IsOpen);
            Assert.Null(EngineRun.CurrentOrNull);
            // With no run on this flow, engine state cannot be read; there is no silent fallback
            // to defaults.
            Assert.Throws<InvalidOperationException>(() => Application.platform);

            // Uses the same data folder as the ended run, so a preference written there at its end
            // would be found again below.
            using var next = new EngineRun(new EngineRunOptions { PersistentDataPath = dir });
            Assert.Equal((RuntimePlatform.WindowsPlayer, 1f, 0), (Application.platform, Time.timeScale, SceneManager.AllRootObjects().Count));
            Assert.Empty(AssetArchive.AllOpen);
            Assert.NotNull(AssetArchive.LoadFromFile(archivePath)); // the path is free again
            Assert.Empty(JavaSimulator.Journal);
            Assert.Empty(CrashReport.Reports);
            Assert.False(PlayerPrefs.HasKey("unsaved"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
