/*
 * Drives the real launcher through its update modes against a local CDN and checks the stage it
 * reaches, the files it leaves and the requests it made. Launch builds the CDN tree from the
 * harness's content and selects the mode; a test may then alter that tree or add a fault before
 * RunUntil steps the first frames. The CDN's request log shows which steps of the chain ran or
 * were skipped. The launcher's state is static, so the tests read it through
 * GameLauncher.Instance.
 */
using ContentBuilder;
using DevServers.Cdn;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.UI;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>The launcher's update-mode chain on the sample content against the local CDN.</summary>
public sealed class UpdateChainTests : IDisposable
{
    readonly CdnServer cdn;
    readonly string cdnDir = Directory.CreateTempSubdirectory("update-cdn-").FullName;
    LauncherHarness? h;
    /// <summary>
    /// Counted by the restart handler that Launch installs; no process is really restarted.
    /// </summary>
    int restarts;

    public UpdateChainTests()
    {
        cdn = new CdnServer(cdnDir);
        cdn.Start(0);
    }

    /// <summary>
    /// The launcher goes first, while the server it talks to still exists; h is null if a test
    /// failed before Launch had finished.
    /// </summary>
    public void Dispose()
    {
        h?.Dispose();
        cdn.Dispose();
        try { Directory.Delete(cdnDir, true); } catch (IOException) { }
    }

    /// <summary>The launcher on the sample content, the next version's CDN tree built from it, the mode chosen.</summary>
    LauncherHarness Launch(UpdateMode? mode, byte[]? gameDll = null, bool offerSettings = false,
        RuntimePlatform platform = RuntimePlatform.WindowsPlayer, string network = "WIFI")
    {
        // The callback works on its harness parameter, since the field h is assigned only once the
        // constructor has returned.
        h = new LauncherHarness(platform, s => s.networkType = network, beforeStart: harness =>
        {
            // Without gameDll the build gets no assembly, and the chain is expected to make no
            // request under /dll/.
            string? dll = null;
            if (gameDll != null)
            {
                dll = Path.Combine(harness.Root, "Framework.Game.dll");
                File.WriteAllBytes(dll, gameDll);
            }
            CdnBuildCommand.Build(cdnDir, harness.Content, cdn.BaseUrl, UpdateHarness.Key.priv, dll, null, TextWriter.Null,
                Path.Combine(LauncherHarness.RepoContent, "cdn", "Bundles"));
            GameLauncher.UseUpdateMode(mode, httpRoot: cdn.BaseUrl, publicKeyPem: UpdateHarness.Key.pub);
            GameLauncher.OfferUpdateSettings = offerSettings;
            ApplicationRestart.Handler = () => { restarts++; return true; };
        });
        return h;
    }

    /// <summary>
    /// Needs Launch first. The condition is tested before each frame, so a condition that already
    /// holds costs no frame, and it is asserted once more after the loop so that running out of
    /// frames fails with the stage, the dialog and the last log lines.
    /// </summary>
    void RunUntil(Func<bool> condition, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            h!.FrameAfterWork(0.1);
        }
        Assert.True(condition(), $"stage {GameLauncher.Instance?.Stage}; dialog: {h!.Dialog?.Message}; log:\n" + string.Join("\n", h.Log.TakeLast(8).Select(l => l.text)));
    }

    /// <summary>
    /// The tree's folder on disk, which is "android" also for the tests that run as a Windows
    /// player.
    /// </summary>
    string Platform => Path.Combine(cdnDir, "r5", "android");

    [Fact]
    public void OfficialModeUpdatesResourcesAndScriptsThenCreatesTheGameRoot()
    {
        var h = Launch(UpdateMode.OFFICIAL);
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
        // The expected versions are read from the built tree instead of being written here, so
        // they follow the sample content.
        var versions = FileHelper.ReadJsonFile<VersionConfig>(Path.Combine(Platform, "versionConfig.json"))!;
        Assert.Equal(versions.resVersion, ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(h.Persistent, "resConfig.jz")), true)!.Version);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Platform, "script", "script_" + versions.resVersion)), File.ReadAllBytes(Path.Combine(h.Persistent, "script")));
        Assert.Equal(versions.resVersion, FileHelper.ReadJsonFile<VersionConfig>(Path.Combine(h.Persistent, "versionConfig.json"))!.resVersion);
        Assert.Contains(cdn.Log, e => e.Path.EndsWith("/servers/staticconfig.txt"));
        // The patch name holds the version the client has and the one it wants: the packaged
        // script is version 1.
        Assert.Contains(cdn.Log, e => e.Path.EndsWith("/script/patch_1_" + versions.resVersion));
        // The bundle only the CDN holds arrives from its zip archive.
        var notice = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(h.Persistent, "resConfig.jz")), true)!.Manifest["ui/updatenotice"];
        Assert.Contains(cdn.Log, e => e.Path.EndsWith("/res/" + notice.FileName + ".zip"));
        Assert.True(File.Exists(notice.GetABPath(GameResPath.bundleRoot)));
        Assert.DoesNotContain(cdn.Log, e => e.Path.Contains("/dll/"));
        Assert.Equal(0, restarts);

        // Damaged on disk after the update (one byte inside its entry's data), it is set aside when it loads, for
        // the next update to fetch again.
        var file = notice.GetABPath(GameResPath.bundleRoot);
        // The intact bytes and the entry's position are taken first, and the archive is unloaded
        // before the file is overwritten, so that the load below must open the damaged file
        // afresh.
        var bytes = File.ReadAllBytes(file);
        var archive = Engine.Assets.AssetArchive.FindOpen("ui/updatenotice") ?? Engine.Assets.AssetArchive.TryOpen(file, out _)!;
        var entry = archive.Entries.Single(e => e.Name == "notice");
        archive.Unload(true);
        // Flipping one bit in the middle of the stored data always changes it and leaves the rest
        // of the archive alone: with offset 100 and stored size 40, byte 120 is hit.
        bytes[entry.Offset + entry.StoredSize / 2] ^= 0x01;
        File.WriteAllBytes(file, bytes);
        bool answered = false;
        // Either callback ends the wait; the test judges the damage by the log and the files, not
        // by which one was called.
        AssetManager.Instance!.LoadAssetAsync("UI/updatenotice.txt", _ => answered = true, () => answered = true);
        RunUntil(() => answered);
        Assert.Contains(h.Log, l => l.text.StartsWith("archive ui/updatenotice: entry notice: ", StringComparison.Ordinal));
        Assert.Equal(["ui/updatenotice"], FileHelper.ReadJsonFile<List<string>>(Path.Combine(h.Persistent, ResourceCatalog.SetAsideFile)));
        Assert.True(File.Exists(file + ".damaged"));
    }

    [Fact]
    public void NewAssemblyIsAppliedAndTheClientRestarts()
    {
        var assembly = "a new game assembly"u8.ToArray();
        var h = Launch(UpdateMode.OFFICIAL, gameDll: assembly);
        // The handler only counts, so the same launcher remains and its stage can be read as
        // "restart".
        RunUntil(() => restarts > 0);
        Assert.Equal("restart", GameLauncher.Instance!.Stage);
        Assert.Equal(assembly, File.ReadAllBytes(Path.Combine(GameResPath.dllRoot, "Framework.Game.dll")));
        // The version must be recorded along with the assembly, as the next start goes by this
        // file.
        Assert.Equal(7, FileHelper.ReadJsonFile<DllVersion>(Path.Combine(h.Persistent, "dllVersion.json"))!.Version);
        // The resources wait for the restarted client.
        Assert.DoesNotContain(cdn.Log, e => e.Path.Contains("/resconfig/"));
    }

    [Fact]
    public void SkipModeGoesTheStartUpPathWithoutNetwork()
    {
        // The CDN is running and its tree is built, so an empty log shows that the launcher asked
        // for nothing, not that it couldn't.
        Launch(UpdateMode.SKIP_UPDATE);
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
        Assert.Empty(cdn.Log);
    }

    [Fact]
    public void UpdateSettingsViewStartsTheChosenMode()
    {
        // No mode is given, so the chain has to wait at the settings view until a button chooses
        // one.
        Launch(null, offerSettings: true);
        RunUntil(() => UpdateSettingViewController.Instance != null);
        Assert.Equal("update settings", GameLauncher.Instance!.Stage);
        // This button is expected to lead to the official configuration: the test flag stays false
        // and versionConfig.json is requested, not its test variant.
        UICamera.Notify(UpdateSettingViewController.Instance!.button3);
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
        Assert.False(GameLauncher.isTestVersionConfig);
        Assert.Contains(cdn.Log, e => e.Path.EndsWith("/versionConfig.json"));
    }

    [Fact]
    public void StaticConfigErrorOffersRetry()
    {
        var h = Launch(UpdateMode.OFFICIAL);
        // The rule is used up after three answers of 503, so the attempt that follows the click on
        // OK can get the file.
        cdn.AddRule(new FaultRule { Path = "/r5/android/servers/staticconfig.txt", Fault = FaultKind.Status, Status = 503, Times = 3 });
        RunUntil(() => h.Dialog != null);
        Assert.Equal(AssetUpdate.NetworkFailed, h.Dialog!.Message);
        h.ClickOk();
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
    }

    [Fact]
    public void UnsignedScriptManifestStopsTheChainWithTheErrorDialog()
    {
        var h = Launch(UpdateMode.OFFICIAL);
        // The manifest itself stays in place and is valid; taking away the signature alone must
        // stop the chain.
        File.Delete(Path.Combine(Platform, "script", "scriptVersion.json.sig"));
        RunUntil(() => h.Dialog != null);
        Assert.Contains("签名无效", h.Dialog!.Message);
        Assert.NotEqual("game root created", GameLauncher.Instance!.Stage);
        // The script in the persistent folder must still equal the packaged one, so nothing from
        // the unsigned manifest was applied.
        Assert.Equal(File.ReadAllBytes(Path.Combine(h.Content, "StreamingAssets", "script")), File.ReadAllBytes(Path.Combine(h.Persistent, "script")));
    }

    [Fact]
    public void ChannelVersionOfTheApplicationSkipsTheNetworkUpdate()
    {
        var h = Launch(UpdateMode.OFFICIAL);
        var path = Path.Combine(Platform, "servers", "staticconfig.txt");
        var config = FileHelper.ReadJsonFile<StaticConfig>(path)!;
        // A channel version equal to the running application's version ends the network update
        // after staticconfig.txt, before versionConfig.json is asked for. The key is spelled as
        // the launcher looks it up.
        config.channelVersion = new() { ["commom"] = Application.version };
        FileHelper.SaveJsonObj(config, path);
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
        Assert.DoesNotContain(cdn.Log, e => e.Path.EndsWith("/versionConfig.json"));
    }

    /// <summary>
    /// A forced update without a help address must show one panel, an optional one with an address
    /// the other.
    /// </summary>
    [Theory]
    [InlineData(true, "", "UpdateAll")]
    [InlineData(false, "https://example.com/download", "UpdateTip")]
    public void NewerFrameworkStopsTheChainAtThePackagePanel(bool force, string helpUrl, string panel)
    {
        var h = Launch(UpdateMode.OFFICIAL);
        var path = Path.Combine(Platform, "versionConfig.json");
        var config = FileHelper.ReadJsonFile<VersionConfig>(path)!;
        // One above the client's own framework version is enough to require a whole new package.
        config.frameworkVer = GameVersion.frameworkVersion + 1;
        config.forceUpdate = force;
        config.helpUrl = helpUrl;
        FileHelper.SaveJsonObj(config, path);
        // Waits for either panel, so that a wrong choice fails in the assertions below and not by
        // running out of frames.
        RunUntil(() => GameLauncherViewController.Instance?.view is { } v && (v.UpdateTipObj.activeSelf || v.DownloadObj.activeSelf));
        var view = GameLauncherViewController.Instance!.view;
        // The names cross over: the "UpdateAll" case shows UpdateTipObj, while the "UpdateTip"
        // case shows DownloadObj.
        Assert.Equal(panel == "UpdateAll", view.UpdateTipObj.activeSelf);
        Assert.Equal(panel == "UpdateTip", view.DownloadObj.activeSelf);
        // Thirty further frames show that the chain stays at the panel and doesn't move on to the
        // resources.
        for (int i = 0; i < 30; i++) h.Frames(1);
        Assert.Equal("update: whole package", GameLauncher.Instance!.Stage);
        Assert.DoesNotContain(cdn.Log, e => e.Path.Contains("/resconfig/"));
    }

    [Fact]
    public void PhoneOffWifiAsksOnceBeforeTheDownloads()
    {
        // Both the phone platform and a network other than WIFI are set here; the other tests run
        // as a Windows player on WIFI.
        var h = Launch(UpdateMode.OFFICIAL, platform: RuntimePlatform.Android, network: "4G");
        RunUntil(() => GameLauncherViewController.Instance?.view.UpdateInfoObj.activeSelf == true);
        var view = GameLauncherViewController.Instance!.view;
        Assert.StartsWith("需要更新 ", view.UpdateRes_TotalSize.text);
        // While the question is open no bundle may have been requested; the click below releases
        // the downloads.
        Assert.DoesNotContain(cdn.Log, e => e.Path.Contains("/res/"));
        UICamera.Notify(view.UpdateRes_OkBtn);
        RunUntil(() => GameLauncher.Instance?.Stage == "game root created");
        // The script patch of the same run does not ask again.
        Assert.Contains(cdn.Log, e => e.Path.Contains("/script/patch_"));
    }

    [Theory]
    [InlineData("official", UpdateMode.OFFICIAL)]
    [InlineData("official-test", UpdateMode.OFFICIAL_TEST)]
    [InlineData("dev-test", UpdateMode.DEV_TEST)]
    [InlineData("skip", UpdateMode.SKIP_UPDATE)]
    public void ModeNamesOfTheHost(string text, UpdateMode mode)
    {
        Assert.True(GameLauncher.TryParseUpdateMode(text, out var parsed));
        Assert.Equal(mode, parsed);
        // Names are matched with their case, so a capital letter makes the text unknown.
        Assert.False(GameLauncher.TryParseUpdateMode("Official", out _));
    }
}
