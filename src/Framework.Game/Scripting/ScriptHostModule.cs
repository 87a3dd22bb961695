using Engine.Core;
using Framework.Launcher.Startup;
using Framework.Game.Pay;
using Framework.Game.Login;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Assets;
using Framework.Game.Events;
using Framework.Game.Logging;
using Framework.Game.Login.Requests;
using Framework.Game.Net;
using Framework.Game.Platform;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Game.World;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Timing;
using Framework.Launcher.Update;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Services;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Threading;
using Framework.Launcher.UI;
using LuaRuntime;

[assembly: HostModule(typeof(Framework.Game.Scripting.ScriptHostModule))]

namespace Framework.Game.Scripting;

/// <summary>
/// The game layer's services and steps on the host, in the order the script host runs them: set-up before the Lua
/// state exists, every frame before the scripts' update, every late frame after the scripts' late update, and
/// shut-down when the script host goes. This list is the one place that order is stated.
/// </summary>
public sealed class ScriptHostModule : IHostModule
{
    public void Register(ClientHost host)
    {
        RegisterServices(host);
        var s = host.Steps;
        s.Add(HostPhase.SetUp, "EasyTouchHandler.Init", EasyTouchHandler.Init);
        s.Add(HostPhase.SetUp, "tween", static () => { });
        s.Add(HostPhase.SetUp, "TcpParser.InitKeyMap", TcpParser.InitKeyMap);
        s.Add(HostPhase.SetUp, "NetworkManager.CreateInstance", NetworkManager.CreateInstance);
        s.Add(HostPhase.SetUp, "WWWRequest.CreateInstance", WWWRequest.CreateInstance);
        s.Add(HostPhase.SetUp, "AstarPathManager.CreateInstance", AstarPathManager.CreateInstance);
        s.Add(HostPhase.SetUp, "AudioRecord.CreateInstance", AudioRecord.CreateInstance);
        s.Add(HostPhase.SetUp, "HotkeyHandler.CreateInstance", HotkeyHandler.CreateInstance);
        s.Add(HostPhase.SetUp, "GameEventHandler.CreateInstance", GameEventHandler.CreateInstance);
        s.Add(HostPhase.SetUp, "PayManager.CreateInstance", Pay.PayManager.CreateInstance);
        s.Add(HostPhase.SetUp, "PlatformAPI.Init", PlatformAPI.Init);
        s.Add(HostPhase.SetUp, "SPSDK.Setup", SPSDK.Setup);

        s.Add(HostPhase.Frame, "HotkeyHandler.CallUpdate", () => host.Find<HotkeyHandler>()?.CallUpdate());
        s.Add(HostPhase.Frame, "NetworkManager.CallUpdate", () => host.One<NetworkManager>().Find()?.CallUpdate());
        s.Add(HostPhase.Frame, "GameDebug.CallUpdate", GameDebug.CallUpdate);
        s.Add(HostPhase.Frame, "QiniuCloud.CallUpdate", () => host.Find<QiniuCloud.State>()?.CallUpdate());
        s.Add(HostPhase.Frame, "ResourceManager.CallUpdate", ResourceManager.CallUpdate);

        s.Add(HostPhase.LateFrame, "Map2DCamera.CallLateUpdate", () =>
        {
            if (host.One<Map2DCamera>().Find() is { } camera) camera.CallLateUpdate();
        });
        s.Add(HostPhase.LateFrame, "Hud.CallUpdateAll", Hud.CallUpdateAll);
        s.Add(HostPhase.LateFrame, "UpdateManager.CallLateUpdate", UpdateManager.CallLateUpdate);

        s.Add(HostPhase.ShutDown, "EasyTouchHandler.Release", EasyTouchHandler.Release);
        s.Add(HostPhase.ShutDown, "PlatformAPI.Release", PlatformAPI.Release);
        s.Add(HostPhase.ShutDown, "AudioRecord.Release", AudioRecord.Release);
        s.Add(HostPhase.ShutDown, "HotkeyHandler.Release", () => host.Find<HotkeyHandler>()?.Release());
        s.Add(HostPhase.ShutDown, "GameDebug.Release", GameDebug.Release);
    }

    /// <summary>The game layer's composition: how each of its services is made and which collaborators it is handed.
    /// Each is made on first use.</summary>
    static void RegisterServices(ClientHost host)
    {
        host.Register(() => new ConsoleDebugFace<GameDebuger>.FaceLogger());
        host.RegisterOne<JSTimer>(SingletonKind.OnFirstUse);
        host.Register(() => new TcpSettings.Values());
        host.Register(() => new AmrDLL.Limits());

        // Events: the typed bus, the global script callback, and the application handler with the services its
        // shutdown stops, in the documented order.
        host.Register(() => new GameEventCenter());
        host.Register(() => new GlobalEventHanlder.Callback());
        // The launcher layer's UI event forwarding reaches the scripts through the global callback.
        host.Register(() => new UIEventCallback(host.Get<GlobalEventHanlder.Callback>()));
        host.Get<GlobalScriptCallbackHook>().Callback = host.Get<UIEventCallback>();
        host.Register(() => new GameEventHandler.ShutdownSteps()
            .Add("CSTimer", () => host.One<CSTimer>().Quit)
            .Add("ZipManager", () => host.One<ZipManager>().Get() is { } z && z ? z.DoApplicationQuit : null)
            .Add("AssetUpdate", () => host.One<AssetUpdate>().Find() is { } u ? u.DoApplicationQuit : null)
            // The photo reader's quit step is taken from the reader made now when it never was.
            .Add("PhotoReaderManager", () => host.One<PhotoReaderManager>().Get()!.DoApplicationQuit)
            .Add("AstarPathManager", () => host.Find<AstarPathManager>()?.astarPath is { } p ? p.DoApplicationQuit : null)
            .Add("HttpController", () => host.Get<HttpController>().httpController is { } w ? w.DoApplicationQuit : null));
        host.RegisterOne<GameEventHandler>(SingletonKind.Created, h => h.Use(host.Get<GameEventHandler.ShutdownSteps>()));

        // Net, files and voice: the connections' owner, the scrambler, the voice recorder.
        host.RegisterOne<NetworkManager>(SingletonKind.Created);
        host.Register(() => new TcpParser.Scrambler());
        host.Register(() => new AudioRecord());
        // The scripts' own web requests.
        host.RegisterOne<WWWRequest>(SingletonKind.Created);

        // Assets: the resource facade over the run's asset manager, and the object pools, which load templates
        // through it and purge on the game layer's timers.
        host.Register(() => new ResourceManager.Assets(host.One<AssetManager>()));
        host.RegisterOne<ResourcePoolManager>(SingletonKind.OnFirstUseUntilQuit, m => m.Use(host.One<AssetManager>(), host.One<JSTimer>()));

        // UI: the game root's layers (held while the root lives), the module pool and manager, the screen fitting.
        host.Register(() => new Singleton<LayerManager>());
        host.RegisterOne<UIModulePool>(SingletonKind.OnFirstUse, p => p.Use(host.One<JSTimer>(), host.One<ResourcePoolManager>()), name: UIModulePool.ObjectName);
        host.Register(() => new UIModuleManager(host.One<UIModulePool>(), host.One<ResourcePoolManager>(), host.One<LayerManager>()));
        host.Register(() => new ScreenResizeManager(host.One<JSTimer>()));
        host.Register(() => new ProxyWindowModule.Services(host.Get<UIModuleManager>(), host.One<JSTimer>()));
        // The emoji codes' frame counts, learned once a run from the first emoji atlas.
        host.Register(() => new EmojiDataModel.Info());
        // The dialogs' timers, tips and way back to login.
        host.Register(() => new DialogServices(() => host.One<JSTimer>().Get()!, text => host.Get<ScriptTip>().Show(text), isOpen =>
        {
            if (host.One<ExitGameScript>().Find() is { } exit) exit.HanderRelogin(isOpen);
            else GameDebuger.LogError("the return to login was asked before the exit flow exists");
        }));

        // The request overlay: its one count of holds, and the view that draws it above the account SDK's top depth.
        host.Register(() => new RequestOverlay());
        host.Register(() => new Singleton<RequestLoadingTip>());
        host.Register(() => new RequestLoadingTip.Layering { TopDepthAbove = () => host.Get<SdkModuleMgr>().SdkTopLayer });

        // Scripting: the script host on the game root (held once it wakes), its chunk loader and seams, the scripts'
        // tip line.
        host.Register(() => new Singleton<LuaMain>());
        host.Register(() => new LuaFileUtils());
        host.Register(() => new ScriptHostSeams());
        host.Register(() => new ScriptTip(() => host.One<LuaMain>().Find()?.luaState));

        // Account SDK: the bridge (its reports reach the login flow through the composition), the account store, the
        // screens' stack on the account layer, the facade's flags, the account requests, and the root's parts.
        host.Register(() => new SdkLoginMessage(new AccountReportsToLogin(host)));
        host.Register(() => new SdkAccountModel(new QQLoginPageOfLogin(host)));
        host.Register(() => new SdkModuleMgr(host.One<LayerManager>(), host.One<CSTimer>(), host.Get<SdkLoginMessage>()));
        host.Register(() => new SdkProxyModule.Flags());
        host.Register(() => new Framework.Game.Account.Screens.SdkPayChoice { SetThirdPayIsAli = ali => PayManager.thirdPayIsAli = ali });
        host.Register(() => new SdkService.Frame(host.Get<ShortGet>(), host.Get<ScriptTip>(), host.Get<SdkLoginMessage>()));
        host.Register(() => new Singleton<SdkBaseController>());
        host.Register(() => new Singleton<SdkLoadingTipController>());
        host.Register(() => new Singleton<SdkNotifyTipController>(wire: c => c.Use(host.Get<RequestOverlay>(), host.One<RequestLoadingTip>())));

        // Login: the requests' GET and frame, the QR-code settings record, the session store and hub, the channel SDK
        // manager (handed the account SDK, the pools, the launcher and the payment's publisher set-up), the exit flow
        // on the game root and the login module.
        host.Register(() => new ShortGet(host.Get<HttpController>()));
        host.Register(() => new ServiceProviderManager.Frame(host.Get<ShortGet>()));
        host.Register(() => new WinGameSetting.Stored());
        host.Register(() => new ServerManager());
        host.Register(() => new LoginManager(host.One<LayerManager>()));
        host.Register(() => new SPSdkManager(host.Get<SdkLoginMessage>(), host.Get<SdkAccountModel>(), host.One<ResourcePoolManager>(),
            host.One<GameLauncher>(), () => host.Get<PayManager>().SetupForOska()));
        host.Register(() => new ExitGameScript.Flags());
        host.Register(() => new Singleton<ExitGameScript>(wire: e => e.Use(new ExitGameScript.Services(host.One<JSTimer>(), host.One<CSTimer>(),
            host.One<UIModulePool>(), host.Get<UIModuleManager>(), host.Get<ScreenResizeManager>()))));
        host.Register(() => new ProxyLoginModule.Services(host.Get<UIModuleManager>(), host.Get<ScreenResizeManager>(), host.Get<SdkAccountModel>()));
        // The built-in web module over the module manager, and the QQ login page over it and the account SDK's bridge.
        host.Register(() => new ProxyBuiltInWebModule.Services(host.Get<UIModuleManager>()));
        host.Register(() => new QQLoginHelper.Page(host.Get<ProxyBuiltInWebModule.Services>(), host.Get<SdkLoginMessage>()));

        // Payment: over the channel SDK manager, the account SDK's bridge and the scripts' tip line.
        host.RegisterOne<AppStoreInAppManager>(SingletonKind.Created, m => m.Use(host.Get<Framework.Launcher.Settings.DeploymentSettings>()), name: AppStoreInAppManager.ObjectName);
        host.Register(() => new PayManager(host.Get<SPSdkManager>(), host.Get<SdkLoginMessage>(), host.Get<ScriptTip>(), host.One<AppStoreInAppManager>()));

        // World: the maps' shared state and tile pool, the camera created last, the HUD elements, the path finder
        // over the scene's component, the gestures and the keys the scripts watch.
        host.Register(() => new Map2D.Maps());
        host.Register(() => new Map3D.Maps());
        host.Register(() => new Map2DTile.Pool());
        host.Register(() => new Singleton<Map2DCamera>());
        host.Register(() => new Hud.Registry());
        host.Register(AstarPathManager.FromScene);
        host.Register(() => new EasyTouchHandler.Subscription(host.Loop.Gestures, host.Loop.Physics));
        host.Register(() => new HotkeyHandler());

        // Devices: the photo reader over the iOS image picker, the cameras, QR decoding, push and location, and the
        // cloud storage, whose uploads run on the launcher's worker threads and whose downloads go through the
        // hot update's file fetch (one attempt).
        host.RegisterOne<ImagePickerManager>(SingletonKind.OnFirstUse);
        host.Register(() => new PhotoReaderManager.Limits());
        host.RegisterOne<PhotoReaderManager>(SingletonKind.OnFirstUse,
            m => m.Use(host.Get<PhotoReaderManager.Limits>(), host.One<ImagePickerManager>()), name: PhotoReaderManager.ObjectName);
        host.Register(() => new WebCamTextureHelper.State());
        host.Register(() => new ZiradidQRCodeUtil.State());
        host.Register(() => new XinGeAndroidSdk.State(host.Get<DeploymentSettings>()));
        host.Register(() => new AMapLocationSdk.State());
        host.Register(() => new QiniuCloud.State(host.Get<DeploymentSettings>(), host.Get<ThreadManager>(), (url, response, error) =>
        {
            if (host.One<AssetUpdate>().Find() is { } update) update.LoadFileByWWW(url, response, error, 1, 0.5f, true);
            else error("the file fetch is not there");
        }));
    }
}

/// <summary>
/// What the script host takes from other subsystems besides its steps: class binding, the loading view's tip line,
/// the fatal-error dialog and the loader's chunk sources. One per host; tests replace members on their host's.
/// </summary>
public sealed class ScriptHostSeams
{
    public static ScriptHostSeams Current => HostServices.Current.Get<ScriptHostSeams>();

    /// <summary>Binds the framework's classes (generated registration, <c>Utils</c>, application callbacks).</summary>
    public Action<LuaState> BindClasses = ScriptBindings.Bind;
    /// <summary>The loading view's tip line (<c>GameLauncherViewController.ShowTips</c>).</summary>
    public Action<string> ShowTips = GameLauncherViewController.ShowTips;
    /// <summary>Shows a fatal start error in the built-in dialog whose OK quits; without the dialog's template it
    /// quits at once.</summary>
    public Action<string> ShowFatalError = DefaultFatalError;
    /// <summary>The data-table archive of a name (the text after the last "/"), or null.</summary>
    public Func<string, byte[]?> LoadDataTable = LuaZip.LoadFile;
    /// <summary>Where bundle entries ("main.lua", "proto/a.pb") come from while the persistent bundle cannot serve:
    /// the installed package's own bundle.</summary>
    public Func<string, byte[]?> ReadScriptEntry = PackagedBundleEntry;

    static void DefaultFatalError(string message)
    {
        try { BuiltInDialogueViewController.OpenView(message, Application.Quit); }
        catch (InvalidOperationException e)
        {
            Debug.LogError("the error dialog cannot open: " + e.Message);
            Application.Quit();
        }
    }

    /// <summary>An entry of the packaged bundle, or null.</summary>
    public static byte[]? PackagedBundleEntry(string entry) => LuaFileUtils.Instance.PackagedBundle?.Load(entry);
}

/// <summary>The account SDK's reports as the login flow takes them: the session hub, the channel SDK manager and the
/// exit flow of the run.</summary>
sealed class AccountReportsToLogin(ClientHost host) : IAccountReports
{
    public void LoginSucceeded(string sid)
    {
        host.Get<LoginManager>().IsQrLogin = false;
        host.Get<SPSdkManager>().CallbackLoginSuccess(false, sid);
    }

    public void LoggedOut() => host.One<ExitGameScript>().Find()?.DoReloginAccount(true, true);
    public bool IsPublisherChannel => host.Get<SPSdkManager>().IsOskaChannel();
    public void LoginFailed() => host.Get<SPSdkManager>().CallbackLoginFail();

    public void TakeOverOwnSettings(Action onFinish, Action<string> onError) =>
        WinGameSetting.Setup(WinGameSettingData.CreateOriginWinGameSettingData(), onFinish, onError);

    public void KeepPhoneLogin(string account, string passwordDigest, bool save)
    {
        var s = host.Get<ServerManager>();
        s.account = account;
        s.password = passwordDigest;
        s.bSaveAccount = save;
    }
}

/// <summary>The account SDK's QQ login as the login layer shows it: the run's QQ login page, made when first asked.</summary>
sealed class QQLoginPageOfLogin(ClientHost host) : IQQLoginPage
{
    public void OpenLoginPage(Action<AccountDto> loginFinishCallBack) => host.Get<QQLoginHelper.Page>().OpenLoginPage(loginFinishCallBack);
}
