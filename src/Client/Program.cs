using System.Diagnostics;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Hosting;

namespace Client;

static class Program
{
    const string LuaJitLibrary = "libluajit-5.1.so.2";

    static int Main(string[] args)
    {
        // LuaJIT places its machine code reliably only when loaded at process start: re-execute once with it preloaded.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("CLIENT_NO_PRELOAD") == null
            && !(Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "").Contains(LuaJitLibrary) && LuaJitInstalled())
            return Reexecute(args);

        Options options;
        try { options = Options.Parse(args); }
        catch (ArgumentException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return e.Message.Length > 0 ? 2 : 0;
        }
        try { return new ClientRun(options, args).Run(); }
        catch (StartupException e)
        {
            Console.Error.WriteLine("client: " + e.Message);
            return 1;
        }
    }

    /// <summary>This executable again, with the given arguments.</summary>
    internal static ProcessStartInfo SelfWith(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static bool LuaJitInstalled() =>
        new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib", "/lib/x86_64-linux-gnu" }
            .Any(d => File.Exists(Path.Combine(d, LuaJitLibrary)));

    static int Reexecute(string[] args)
    {
        var psi = SelfWith(args);
        var existing = Environment.GetEnvironmentVariable("LD_PRELOAD");
        psi.Environment["LD_PRELOAD"] = string.IsNullOrEmpty(existing) ? LuaJitLibrary : LuaJitLibrary + ":" + existing;
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode;
    }
}

/// <summary>Where the content build puts the fonts.</summary>
static class ContentBuilderFonts
{
    public const string Latin = "Fonts/DejaVuSans.ttf";
    public const string Cjk = "Fonts/DroidSansFallbackFull.ttf";
}

sealed class StartupException(string message) : Exception(message);

/// <summary>Creates the host of the run for the chosen platform and folders, opens the window and runs the launcher
/// scene.</summary>
sealed class ClientRun(Options options, string[] originalArgs)
{
    public int Run()
    {
        var content = Path.GetFullPath(options.Content);
        if (!Directory.Exists(content)) throw new StartupException($"no built content at {content} (run ./run, which builds it)");
        // The engine run comes first, so that the window opens on it; the host's frame loop takes it over.
        var run = new EngineRun(new EngineRunOptions
        {
            Platform = options.Platform,
            DataPath = content,
            StreamingAssetsPath = Path.Combine(content, "StreamingAssets"),
            PersistentDataPath = Path.GetFullPath(options.Persistent ?? Path.Combine(Path.GetDirectoryName(content)!, "persistent", options.PlatformName)),
        });
        ConfigureApplication();

        RaylibWindow? window = null;
        IWindow host;
        IRenderer renderer;
        IInputSource input;
        if (options.Headless)
        {
            host = new HeadlessWindow();
            renderer = new HeadlessRenderer();
            input = new ScriptedInput();
        }
        else
        {
            if (!RaylibWindow.DisplayAvailable) throw new StartupException("no display to open a window on: set DISPLAY, run under Xvfb, or pass --headless");
            window = new RaylibWindow("Game", Screen.width, Screen.height,
                Path.Combine(content, ContentBuilderFonts.Latin), Path.Combine(content, ContentBuilderFonts.Cjk));
            host = window;
            renderer = window;
            // A scene's screenshot shows its canned state, not the hover of wherever the display's pointer rests.
            input = ShootsScene ? new ScriptedInput() : new RaylibInput();
        }

        // A scene's screenshot is the same on a busy machine as on an idle one: its frames step one 60th of a second
        // each (as an unhurried run draws them), and each waits for the work that the frames before it started.
        IClock clock = ShootsScene ? new ManualClock(DateTime.Now) : new SystemClock();
        using var clientHost = new ClientHost(new HostOptions { Renderer = renderer, Input = input, Clock = clock, Run = run });
        var loop = clientHost.Loop;
        ConfigureRun(content);
        ApplicationRestart.Handler = Relaunch;
        string? key = null;
        if (options.UpdatePublicKey != null)
        {
            try { key = File.ReadAllText(options.UpdatePublicKey); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot read the update public key {options.UpdatePublicKey}: {e.Message}");
            }
        }
        GameLauncher.UseUpdateMode(options.UpdateMode, options.ConfigRoot, options.ConfigRoot == null ? null : options.ConfigRoot + "/test", key);
        GameLauncher.OfferUpdateSettings = options.UpdateSettings;
        var deployment = DeploymentSettings.Current;
        if (options.ReportServer != null) deployment.LogServer = deployment.DataServer = options.ReportServer;
        if (options.CdnReportUrl != null) deployment.CdnReportUrl = options.CdnReportUrl;
        if (options.SsoServer != null)
        {
            deployment.SsoServer = options.SsoServer;
            GameSetting.SSO_SERVER = options.SsoServer + "/r5";
        }
        if (options.AccountServer != null)
        {
            deployment.AccountServer = deployment.AccountServerRelease = deployment.ReceiptServer = options.AccountServer;
            GameSetting.OSKASDK_SERVER = GameSetting.OSKASDK_SERVER_RELEASE = options.AccountServer + "/v1";
        }
        if (options.PayServer != null)
        {
            deployment.PayServer = options.PayServer;
            GameSetting.PAY_SERVER = options.PayServer + "/r5";
        }
        if (options.QqAuthServer != null) deployment.QQLoginAuthServer = options.QqAuthServer;
        if (options.StorageServer != null) deployment.CloudStorageUploadUrl = deployment.CloudStorageDomain = options.StorageServer;
        if (options.ShortUrlServer != null) deployment.ShortUrlEndpoint = options.ShortUrlServer;
        if (options.Scene is { } scene) scene.Open();
        else
        {
            LauncherScene.Register();
            SceneManager.LoadScene(LauncherScene.Name);
        }

        if (options.QuitAfterStart > 0)
        {
            // Counted from the frame the game root exists; the scripts may end the launcher soon after.
            int sinceStart = 0;
            loop.AddFrameHook(() =>
            {
                if ((sinceStart > 0 || GameLauncher.Instance?.GameRoot != null) && ++sinceStart >= options.QuitAfterStart) Application.Quit();
            });
        }

        int frames;
        if (ShootsScene && window != null) frames = ShootScene(loop, (ManualClock)clock, window, options.Scene!);
        else if (options.Frames > 0 && options.Screenshot != null && window != null)
        {
            frames = options.Frames > 1 ? loop.Run(host, options.Frames - 1) : 0;
            window.CaptureNextFrameTo = options.Screenshot;
            if (!loop.QuitRequested) { loop.Frame(); frames++; }
        }
        else frames = loop.Run(host, options.Frames);
        PlayerPrefs.Save();

        int code = 0;
        if (options.Screenshot != null)
        {
            if (window?.LastCaptureError is { } err) { Console.Error.WriteLine("screenshot failed: " + err); code = 1; }
            else if (File.Exists(options.Screenshot)) Console.WriteLine("screenshot: " + Path.GetFullPath(options.Screenshot));
        }
        Console.WriteLine($"client: {frames} frames");
        window?.Dispose();
        // A restart started the client anew: this process ends with it, so whoever started the client sees one run.
        if (relaunched is { } child)
        {
            child.WaitForExit();
            return child.ExitCode;
        }
        return code;
    }

    /// <summary>Whether the run shoots a scene of the catalog in the window.</summary>
    bool ShootsScene => options.Scene != null && options.Screenshot != null && !options.Headless;

    /// <summary>Frames until the scene is ready (at least one, at most --frames or 600), then the frame it shows, saved
    /// as the screenshot; the clock steps a 60th of a second before each. A scene that is not ready by then is a
    /// failed start.</summary>
    int ShootScene(EngineLoop loop, ManualClock clock, RaylibWindow window, ClientScene scene)
    {
        const double Step = 1 / 60.0;
        int limit = options.Frames > 0 ? options.Frames : 600, frames = 0;
        do
        {
            window.PollEvents(loop);
            clock.Advance(Step);
            loop.Frame();
            frames++;
            window.Pace();
        } while (!loop.QuitRequested && frames < limit && !scene.Ready());
        // An update that restarts the client hands the scene to the new process.
        if (loop.QuitRequested && relaunched != null) return frames;
        if (loop.QuitRequested || !scene.Ready())
            throw new StartupException($"the scene {scene.Name} was not ready after {frames} frames");
        window.CaptureNextFrameTo = options.Screenshot;
        clock.Advance(Step);
        loop.Frame();
        return frames + 1;
    }

    void ConfigureApplication()
    {
        Directory.CreateDirectory(Application.persistentDataPath);
        Application.version = "1.0.0";
        Application.identifier = "com.tarnwise.game";
        Application.productName = "Game";
        Screen.SetResolution(960, 600, false);
    }

    /// <summary>What belongs to the run's host: the persistent folder, the preferences file and the device simulator.</summary>
    void ConfigureRun(string content)
    {
        if (options.Persistent != null) GameResPath.PersistentOverride = Application.persistentDataPath;
        PlayerPrefs.FilePath = Path.Combine(Application.persistentDataPath, "prefs.json");

        var simulator = options.Simulator ?? Path.Combine(content, "simulator.json");
        try { DeviceSimulator.Install(DeviceSimulator.LoadSettings(simulator)); }
        catch (InvalidDataException e) { throw new StartupException(e.Message); }
        // A simulated phone with a screen size of its own draws at that size.
        var device = DeviceSimulator.Current.device;
        if (Application.isMobilePlatform && device.screenWidth > 0 && device.screenHeight > 0)
            Screen.SetResolution(device.screenWidth, device.screenHeight, false);
    }

    Process? relaunched;

    bool Relaunch()
    {
        try
        {
            relaunched = Process.Start(Program.SelfWith(originalArgs));
            Console.WriteLine("client: restarting");
            Application.Quit();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.Core.Debug.LogError("could not restart the client: " + e.Message);
            return false;
        }
    }
}
