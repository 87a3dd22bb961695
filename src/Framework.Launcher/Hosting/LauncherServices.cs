using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Reports;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Services;
using Framework.Launcher.Threading;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;
using Framework.Launcher.Update;

namespace Framework.Launcher.Hosting;

/// <summary>
/// The launcher layer's composition: how each service of a run is made and which collaborators it is handed. Each
/// is made on first use, in the order its users first need it; the script-facing statics answer from the same
/// services.
/// </summary>
static class LauncherServices
{
    public static void Register(ClientHost host)
    {
        // Logging: the leveled logger with its files, and the console debug logger of this layer.
        host.Register(() => new GameLog());
        host.Register(() => new ConsoleDebugFace<CSGameDebuger>.FaceLogger());

        // The settings floor: the deployment, the packaged settings (which ask the channel SDK for its ids), the
        // local paths (which ask the device bridge for the Android package's internal folder) and the versions.
        host.Register(DeploymentSettings.Load);
        host.Register(() => new GameSetting.State(host.Get<DeploymentSettings>(), host.Get<SPSDK.State>()));
        host.Register(() => new GameResPath.State(PlatformAPI.GetAndroidInternalPersistencePath));
        host.Register(() => new FrameworkVersion.State());
        host.Register(() => new GameVersion.State(host.Get<ResourceCatalog>()));
        host.Register(() => new ProjectIconSetting.State());

        // The device bridges; the native message receiver hands script messages to the channel SDK bridge's entry.
        host.Register(() => new AndroidAPI.State());
        host.Register(() => new PlatformAPI.State(json => host.Get<SPSDK.State>().OnSdkCallback(json), host.Get<UnityEditDialog.Dialog>));
        // The native edit box, behind every input field of the run (it opens on Android only).
        host.Register(() => new UnityEditDialog.Dialog(host.Get<AndroidAPI.State>()));
        host.Loop.UI.NativeEditBox = new NativeInputFields(host.Get<UnityEditDialog.Dialog>);
        // The toolkit's shaders come from the shader map first (the common shader bundle), as every shader lookup.
        host.Loop.UI.ShaderLookup = Assets.ShaderHelper.Find;
        host.Register(() => new TrackingIOHelper.State());

        // The channel SDK bridge.
        host.Register(() => new SPSDK.State());

        // Where UI events go: the layer above puts its global script callback in.
        host.Register(() => new GlobalScriptCallbackHook());

        // Limits and keys that tests and the client set for the run.
        host.Register(() => new ZipLibUtils.Limits());
        host.Register(() => new ScriptCipherSettings.Keys());
        host.Register(() => new UpdateSigning.Key());
        host.Register(() => new AssetUpdate.DllLimits());
        host.Register(() => new AssetUpdate.FetchLimits());

        // Timing and threading: the launcher layer's timers and the worker-thread tasks they poll.
        host.RegisterOne<CSTimer>(SingletonKind.AdoptedFromScene);
        host.Register(() => new GameWatch.State());
        host.Register(() => new ThreadManager(host.One<CSTimer>()));

        // HTTP and the CDN failure reports that go out through it.
        host.Register(() => new RequestKinds.Kinds());
        host.Register(() => new HttpController());
        host.Register(() => new CdnReport.Sender());
        host.Register(() => new CdnReportHelper.State(host.Get<CdnReport.Sender>(), host.Get<HttpController>()));

        // Client reports: operation logs and their posts, and the client-data records, which carry the channel ids.
        host.Register(() => new LogMgr.State());
        host.Register(() => new ReportPost.Counters());
        host.RegisterOne<UploadDataManager>(SingletonKind.Created, m => m.Use(host.Get<SPSDK.State>(), host.Get<DeploymentSettings>()), keep: false);

        // The hot update: the updater lives on an object of the first scene and is handed the run's catalog, the zip
        // poller, the HTTP controller and the launcher's developer override of the static configuration.
        host.Register(() => new ZipProxy.Jobs());
        host.RegisterOne<ZipManager>(SingletonKind.AdoptedFromScene);
        host.Register(() => new AssetUpdate.Flags());
        host.Register(() => new AssetUpdate.BackgroundWork());
        host.RegisterOne<AssetUpdate>(SingletonKind.Created,
            u => u.Use(host.Get<ResourceCatalog>(), host.One<ZipManager>(), host.Get<HttpController>(), () => host.Get<GameLauncher.State>().androidUpdateInfo), keep: false);

        // The launcher on the first scene drives the start-up: it is handed what it creates and drives.
        host.Register(() => new GameLauncher.State());
        host.Register(() => new GameAssemblyLoader.Loader(host.One<AssetUpdate>()));
        host.RegisterOne<GameLauncher>(SingletonKind.Created, l => l.Use(host.Get<GameLauncher.State>(), host.One<AssetManager>(), host.One<AssetUpdate>(),
            host.One<GameLauncherViewController>(), host.Get<HttpController>(), host.Get<ResourceCatalog>(), host.Get<CdnReportHelper.State>(),
            host.Get<DeploymentSettings>()), keep: false);

        // The launcher's views, each held while open, and the late-update registry.
        host.Register(() => new Singleton<GameLauncherViewController>());
        host.Register(() => new Singleton<BuiltInDialogueViewController>());
        host.Register(() => new Singleton<UpdateSettingViewController>());
        host.Register(() => new LogoAutoLocation.Mode());
        host.Register(() => new LauncherTemplates.AtlasCache());
        host.Register(() => new UpdateManager.Registry());
        // HUD labels' materials, one per font and render queue; the launcher's components may stand in templates.
        host.Register(() => new UILabelHUD.MaterialCache());
        Engine.Core.ComponentTypes.Register(typeof(ClientHost).Assembly);

        // Assets: the one resource catalog, which the updater writes and the asset manager reads; the asset manager
        // lives on an object of the first scene.
        host.Register(() => new ResourceCatalog());
        host.Register(() => new AssetManager.Loading());
        host.Register(() => new AssetNameInfo.Cache());
        host.Register(() => new AssetBundleInfo.Atlases());
        host.RegisterOne<AssetManager>(SingletonKind.Created, m => m.Catalog = host.Get<ResourceCatalog>(), keep: false);
    }
}
