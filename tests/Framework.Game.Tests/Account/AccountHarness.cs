using DevServers.Account;
using Engine.Core;
using Engine.IO;
using Engine.Net;
using Engine.UI;
using System.Numerics;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Hashing;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Game.Tests.Account;

/// <summary>A screen view with nothing to bind.</summary>
public sealed class EmptyView : BaseView { }

/// <summary>A screen's controller that counts its set-ups and its disposals.</summary>
public sealed class CountingController : MonoViewController<EmptyView>
{
    public int Inits, Disposals;
    protected override void InitView() => Inits++;
    protected override void OnDispose() => Disposals++;
}

/// <summary>
/// A headless run with the account SDK's templates: the root, toolbar, overlay and message box from the content
/// folder, and small screens of their own (a root panel of depth 10 and an inner one of 12, under the paths of
/// <see cref="Screens"/>); a UI root of one unit per pixel with its event camera; an account server when asked for.
/// </summary>
sealed class AccountHarness : HeadlessHost
{
    public const string SelectLogin = SdkModuleType.Prefix + "SdkSelectLoginView.prefab";
    public const string PlatformLogin = SdkModuleType.Prefix + "SdkPlatformLoginView.prefab";
    public const string Register = SdkModuleType.Prefix + "SdkPlatformRegisterView.prefab";
    public const string GameCenter = SdkModuleType.Prefix + "SdkGameCenterView.prefab";
    public const string ModifyPassword = SdkModuleType.Prefix + "SdkModifyPasswordView.prefab";
    public static readonly string[] Screens = [SelectLogin, PlatformLogin, Register, GameCenter, ModifyPassword];

    readonly LocalServers servers = new();
    AccountServer? server;
    public readonly GameObject UiRoot;
    public readonly UICamera Camera;

    public AccountHarness(bool buildRoot = true, string? persistent = null, int width = 960, int height = 600, bool screens = false)
        : base(persistent: persistent, drawing: false)
    {
        Screen.SetResolution(width, height, false);
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        AssetManager.CreateInstance();
        foreach (var path in ContentTemplates) TestContent.RegisterUiTemplate(path);
        foreach (var path in Screens) Resources.RegisterTemplate(path, () => ScreenTemplate(Path.GetFileNameWithoutExtension(path)));
        if (screens) foreach (var path in ScreenTemplates) TestContent.RegisterUiTemplate(path);
        SPSDK.SetLuaCallback(new MessageSink(Messages));
        UiRoot = new GameObject("UIRoot");
        UiRoot.AddComponent<UIRoot>().scalingStyle = UIRoot.Scaling.PixelPerfect;
        var cam = new GameObject("UICamera");
        cam.transform.SetParent(UiRoot.transform, false);
        Camera = cam.AddComponent<UICamera>();
        HttpController.Instance.Setup();
        if (buildRoot) SdkLoginMessage.Instance.C2SdkInitRoot(UiRoot);
    }

    /// <summary>The account screens' templates and their rows, as the content holds them.</summary>
    public static readonly string[] ScreenTemplates =
    [
        SdkSelectLoginView.NAME, SdkDeviceNotice.NAME, SdkAutoLoginView.NAME, SdkQuickLoginView.NAME, SdkLastAccountItem.NAME,
        SdkPlatformLoginView.NAME, SdkLastEnterAccountItem.NAME, SdkPlatformRegisterView.NAME, SdkRegisterConfirmView.NAME,
        SdkBindView.NAME, SdkBindCodeView.NAME, SdkBindConfirmView.NAME, SdkFindPasswordView.NAME, SdkFindPasswordConfirmView.NAME,
        SdkModifyPasswordView.NAME, SdkModifyPasswordConfirmView.NAME,
    ];

    /// <summary>The script messages handed to the scripts' callback, in order.</summary>
    public readonly List<string> Messages = new();

    sealed class MessageSink(List<string> into) : IScriptMessageCallback
    {
        public void Call(string json) => into.Add(json);
        public void Dispose() { }
    }

    /// <summary>The account SDK's own templates, as the content holds them.</summary>
    public static readonly string[] ContentTemplates = [SdkBaseView.NAME, SdkBaseController.ToolbarPath, SdkLoadingTip.NAME, SdkNotifyTip.NAME];

    static GameObject ScreenTemplate(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<UIPanel>().depth = 10;
        var inner = new GameObject("Inner");
        inner.transform.SetParent(go.transform, false);
        inner.AddComponent<UIPanel>().depth = 12;
        return go;
    }

    /// <summary>The local account server, started at first use, with the client's account setting pointing at it.</summary>
    public AccountServer Server
    {
        get
        {
            if (server != null) return server;
            server = servers.Account();
            GameSetting.OSKASDK_SERVER = server.AccountServerUrl;
            DeploymentSettings.Current.AccountSmsSalt = server.Options.SmsSalt;
            return server;
        }
    }

    public SdkModuleMgr Stack => SdkModuleMgr.Instance;
    public SdkAccountModel Model => SdkAccountModel.Instance;
    public SdkToolbarController Toolbar => SdkBaseController.Instance!._barController!;
    public SdkNotifyTipController Box => SdkNotifyTipController.Instance!;
    public SdkLoadingTipController Overlay => SdkLoadingTipController.Current!;

    /// <summary>The message box's text while it shows, else none.</summary>
    public string? Tip => SdkNotifyTipController.Instance is { IsShown: true } b ? b.Text : null;

    /// <summary>Logs a canned account in without the server (the toolbar shows).</summary>
    public AccountDto LogIn(AccountDto.AccountType type, bool bound = false, string uid = "u1")
    {
        var dto = new AccountDto(new LoginResponseDto { item = new LoginSessionDto { uid = uid, sid = "sid-" + uid, accountName = "name-" + uid, accountBound = bound } }) { type = type };
        Model.loginAccount = dto;
        return dto;
    }

    /// <summary>Frames <paramref name="dt"/> seconds apart, waiting briefly for network answers, until the condition
    /// holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, double dt = 0.05, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) FrameAfterWork(dt, idleSleep: true);
        Assert.True(condition(), $"not reached within {maxFrames} frames; log:\n" + string.Join("\n", Lines.TakeLast(8)));
    }

    /// <summary>Registers a phone account at the server with the code it sent, and logs it in (saved), without screens.</summary>
    public void RegisterAndLogIn(string phone, string password)
    {
        string digest = MD5Hashing.HashString(password);
        SdkService.RequestPhoneCode(phone, _ => { });
        Settle();
        SdkService.RequestRegister(phone, digest, PlatformAPI.GetDeviceUID(), AccountDto.AccountType.phone, Server.CodeFor(phone)!, _ => { });
        Settle();
        Model.DoLogin(phone, digest, AccountDto.AccountType.phone, true);
        Settle();
        Assert.Equal(phone, Model.loginAccount?.name);
    }

    /// <summary>The controller of the open screen of that template, or none.</summary>
    public T? Open<T>(string path) where T : Component => Stack.GetModule(path)?.GetComponent<T>();

    /// <summary>The template paths of the open screens, bottom first.</summary>
    public IReadOnlyList<string> OpenScreens => Stack.OpenNames.ToArray();

    /// <summary>The screen point at the middle of what takes an object's taps (its collider, else its widget).</summary>
    public static Vector2 PointOf(Component c)
    {
        if (c.gameObject.GetComponent<BoxCollider>() is { } box) return box.ScreenRect.center;
        return c.gameObject.GetComponent<UIWidget>()!.ScreenRect.center;
    }

    /// <summary>A tap at the middle of the object as a finger makes it, and a frame.</summary>
    public void Tap(Component c)
    {
        Camera.Tap(PointOf(c));
        Frames(1);
    }

    /// <summary>Taps a field and types the text into it as the keyboard does.</summary>
    public void TypeInto(UIInput input, string text)
    {
        Tap(input);
        Input.Type(text);
        Frames(1);
    }

    /// <summary>Lets the requests answer and the screens finish sliding.</summary>
    public void Calm()
    {
        Settle();
        Frames(6, 0.1);
    }

    /// <summary>Runs until the requests under way have answered and the overlay is down, then two frames more.</summary>
    public void Settle()
    {
        RunUntil(() => WebRequest.RunningCount == 0 && SdkLoadingTipController.Current is not { IsShown: true });
        Frames(2);
    }

    public override void Dispose()
    {
        servers.Dispose();
        base.Dispose();
    }
}
