using ContentBuilder;
using DevServers.Account;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Game.Login;
using Framework.Game.Scripting;
using Framework.Game.UI;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Testing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Integration;

/// <summary>
/// The publisher channel's road (as ./run --channel oska --sub-channel oska runs it: the Android package, the sample's
/// scripts, the local account server) played through the account screens with scripted clicks and typed text only,
/// the verification codes read from the server's control path: registration, the phone login, a log-out by the
/// sample's button and the saved account's login, a device login and its binding, a password change, and in a second
/// run the automatic login of an account whose session expired.
/// </summary>
public sealed class AccountScreensRoadTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly AccountServer account;
    readonly TempFolder temp = new("account-road-");
    readonly HttpClient control = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    HeadlessHost? h;

    const string Phone = "13811112222", BoundPhone = "13833334444";

    public AccountScreensRoadTests() => account = servers.Account();

    public void Dispose()
    {
        h?.Dispose();
        control.Dispose();
        servers.Dispose();
        temp.Dispose();
    }

    HeadlessHost H => h!;
    static SdkModuleMgr Stack => SdkModuleMgr.Instance;
    static SdkAccountModel Model => SdkAccountModel.Instance;

    string Code(string phone) => control.GetStringAsync(account.BaseUrl + "/_control/code?phone=" + phone).GetAwaiter().GetResult();

    static string BuildContent(string folder)
    {
        new ContentBuild(ContentBuild.FindRepositoryContent(), folder, TextWriter.Null) { Channel = "oska", SubChannel = "oska", Platform = 2, SkipFonts = true }.Build();
        return folder;
    }

    /// <summary>A run of the publisher package on the persistent folder of the test, up to its first account screen.</summary>
    void Start(string content, string firstScreen)
    {
        h?.Dispose();
        h = new HeadlessHost(persistent: temp.P("persistent"));
        Application.platform = RuntimePlatform.Android;
        Application.dataPath = content;
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        DeviceSimulator.Install(DeviceSimulator.LoadSettings(Path.Combine(content, "simulator.json")));
        var deployment = DeploymentSettings.Current;
        deployment.AccountServer = deployment.AccountServerRelease = account.BaseUrl;
        GameSetting.OSKASDK_SERVER = GameSetting.OSKASDK_SERVER_RELEASE = account.AccountServerUrl;
        ComponentTypes.Register(typeof(LuaMain).Assembly);
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        Until(() => Stack.IsModuleOpen(firstScreen), "the first account screen " + firstScreen);
        Settle();
    }

    /// <summary>Frames a sixtieth of a second apart, giving the requests a moment each.</summary>
    void Until(Func<bool> condition, string what, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) H.FrameAfterWork(1 / 60.0, idleSleep: true);
        Assert.True(condition(), $"{what}: not reached within {maxFrames} frames; log:\n" + string.Join("\n", H.Lines.TakeLast(15)));
    }

    /// <summary>Lets the requests answer and a screen finish sliding in (half a second).</summary>
    void Settle()
    {
        Until(() => SdkLoadingTipController.Current is not { IsShown: true }, "the requests' answers");
        for (int i = 0; i < 40; i++) H.FrameAfterWork(1 / 60.0);
    }

    GameObject At(string screen, string path)
    {
        var go = Stack.GetModule(screen);
        Assert.True(go != null, screen + " is not open; open: " + string.Join(", ", Stack.OpenNames));
        return go!.transform.Find(path)?.gameObject ?? throw new InvalidOperationException(screen + " has no " + path);
    }

    /// <summary>A press and release of the pointer in the middle of what takes the object's taps.</summary>
    void Click(GameObject go)
    {
        var box = go.GetComponent<BoxCollider>();
        H.Input.Click(box != null ? box.ScreenRect.center : go.GetComponent<UIWidget>()!.ScreenRect.center);
        H.Frames(3);
    }

    void Click(string screen, string path) => Click(At(screen, path));

    void Type(string screen, string field, string text)
    {
        Click(screen, field);
        H.Input.Type(text);
        H.Frames(2);
        // The Android build edits the field in the native box: the keys went there and its text came back.
        var box = EditDialogSimulator.Current;
        Assert.True(box is { Visible: true } && box.Text == text, field + " was not typed in the native box");
        // A password field's box is a password box, and what is typed there reaches no log line.
        if (At(screen, field).GetComponent<UIInput>()!.inputType == UIInput.InputType.Password)
        {
            Assert.True(box.Password, field + " opened no password box");
            Assert.DoesNotContain(H.Lines, l => l.Contains(text, StringComparison.Ordinal));
        }
        Assert.Equal(text, At(screen, field).GetComponent<UIInput>()!.value);
    }

    /// <summary>Clicks and waits for what the click leads to.</summary>
    void ClickThen(string screen, string path, Func<bool> done, string what)
    {
        Click(screen, path);
        Until(done, what);
        Settle();
    }

    /// <summary>A confirmation screen filled as a player fills it: the code the server sent to the number, the new
    /// password twice; then its confirm button, and the wait for what it leads to.</summary>
    void ConfirmWithCode(string screen, string phone, string firstPassword, string password, string confirm, Func<bool> done, string what)
    {
        Type(screen, "CodeInput", Code(phone));
        Type(screen, firstPassword, password);
        Type(screen, "PasswordInput2", password);
        ClickThen(screen, confirm, done, what);
    }

    string? Tip => SdkNotifyTipController.Instance is { IsShown: true } box ? box.Text : null;

    void DismissTip()
    {
        Click(SdkNotifyTipController.Instance!.View!.commitBtn!.gameObject);
        Assert.Null(Tip);
    }

    string Top => Stack.OpenNames.Count > 0 ? Stack.OpenNames[^1] : "";

    bool SessionReachedScripts(int times) => H.Lines.Count(l => l.Contains("login: 会话已交给脚本")) >= times;

    /// <summary>The sample's own modal dialogs that the game shows after its first login: the reward's OK and the
    /// confirmation's cancel, pressed as a player would, so that its log-out button can be reached.</summary>
    void AnswerTheSampleDialogs()
    {
        Until(() => H.Lines.Any(l => l.StartsWith("dialog: opened")), "the sample's confirmation");
        H.Frames(10);
        var window = GameObject.Find("WindowPrefab") ?? throw new InvalidOperationException("no confirmation window");
        Click(window.transform.Find("ContentFrame/BtnGrid/CancelButton")!.gameObject);
        Until(() => H.Lines.Any(l => l.StartsWith("dialog: went without")), "the confirmation's answer");
        var reward = UIModuleManager.Instance.GetModuleByName("ModuleS1");
        if (reward != null && reward.activeSelf) Click(reward.transform.Find("Dialog/Window/OkButton")!.gameObject);
        Until(() => UIModuleManager.Instance.GetModuleByName("ModuleS1") is not { activeSelf: true }, "the reward closed");
    }

    void LogOutByTheSampleButton()
    {
        var button = GameObject.Find("LogoutButton")?.transform.Find("Button")?.gameObject ?? throw new InvalidOperationException("no log-out button");
        Click(button);
        Until(() => H.Lines.Contains("login: 已注销，回到登录 (logged out)") && Stack.IsModuleOpen(SdkQuickLoginView.NAME) || Stack.IsModuleOpen(SdkSelectLoginView.NAME),
            "the account login after the log-out");
        Settle();
    }

    /// <summary>The sample's corner panels (the shop card, the device panel) lie under the account screens: while the
    /// binding choice is open its mask takes a tap on the buy button, and the device lines cover neither the screen
    /// nor the log-out button.</summary>
    [Fact]
    public void The_account_screens_cover_the_shop_and_the_device_panel_and_the_device_lines_leave_the_log_out_button_free()
    {
        var content = BuildContent(temp.P("content"));
        Start(content, SdkSelectLoginView.NAME);
        ClickThen(SdkSelectLoginView.NAME, "QuickLoginEx", () => Top == SdkDeviceNotice.NAME, "the device notice");
        ClickThen(SdkDeviceNotice.NAME, "LoginButton", () => Stack.IsModuleOpen(SdkBindView.NAME), "the binding choice after the device login");
        AnswerTheSampleDialogs();
        Until(() => H.Lines.Contains("pay: 点击购买 Tap to buy"), "the shop");
        Until(() => H.Lines.Count(l => l.StartsWith("devices: ")) >= 3, "the device panel's lines");
        H.Frames(5);
        Assert.Equal(SdkBindView.NAME, Top);

        var bind = Stack.GetModule(SdkBindView.NAME)!;
        int screenDepth = bind.GetComponentsInChildren<UIPanel>(true).Min(p => p.depth);
        var devices = GameObject.Find("DevicesPanel")!.GetComponent<UIPanel>()!;
        var shop = GameObject.Find("PayPanel")!;
        Assert.True(devices.depth < screenDepth, $"the device panel ({devices.depth}) draws over the account screen ({screenDepth})");
        Assert.True(shop.GetComponent<UIPanel>()!.depth < screenDepth, "the shop card draws over the account screen");

        var buy = shop.transform.Find("Card/BuyButton")!.gameObject;
        Click(buy);
        H.Frames(10);
        Assert.DoesNotContain("pay: 下单中… Ordering", H.Lines);

        // With the screen closed the same tap buys (a device account is then told to bind a phone first).
        ClickThen(SdkBindView.NAME, "BackBtn", () => !Stack.IsModuleOpen(SdkBindView.NAME), "the binding choice closed");
        Click(buy);
        Until(() => H.Lines.Contains("pay: 下单中… Ordering"), "the order after the screen closed", 300);

        var lines = GameObject.Find("DevicesLine")!.GetComponent<UILabel>()!.ScreenRect;
        var logout = GameObject.Find("LogoutButton")!.transform.Find("Button")!.GetComponent<BoxCollider>()!.ScreenRect;
        bool overlap = lines.x < logout.xMax && logout.x < lines.xMax && lines.y < logout.yMax && logout.y < lines.yMax;
        Assert.False(overlap, $"the device lines {lines} lie over the log-out button {logout}");
    }

    [Fact]
    public void The_publisher_package_opens_on_the_login_choice_as_its_reference_shows_it()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (./test starts Xvfb)");
        string content = temp.P("window-content");
        new ContentBuild(ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { Channel = "oska", SubChannel = "oska", Platform = 2 }.Build();
        string shot = temp.P("AccountEntry.png");
        // The scene's name only holds the map still and marks the frame: on this package the login choice is the one
        // the channel SDK manager's start-up opened.
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--content", content, "--platform", "android", "--scene", "AccountEntry",
            "--screenshot", shot, "--persistent", temp.P("window-persistent"), "--account-server", account.BaseUrl);
        Assert.True(code == 0, output);
        Assert.Contains("; publisher true", output);
        ReferenceImage.AssertMatches(Path.Combine(ClientProcess.RepoRoot, "tests", "Integration", "References", "AccountEntry.png"), shot);
    }

    [Fact]
    public void A_player_registers_logs_in_logs_out_and_back_binds_a_device_account_and_changes_its_password_by_clicks_and_typing()
    {
        var content = BuildContent(temp.P("content"));
        Start(content, SdkSelectLoginView.NAME);

        // Registration: the choice, the phone login, the registration and its confirmation with the server's code.
        ClickThen(SdkSelectLoginView.NAME, "PlatformLoginEx", () => Top == SdkPlatformLoginView.NAME, "the phone login");
        ClickThen(SdkPlatformLoginView.NAME, "RegisterBtn", () => Top == SdkPlatformRegisterView.NAME, "the registration");
        Type(SdkPlatformRegisterView.NAME, "AccoutInput", Phone);
        ClickThen(SdkPlatformRegisterView.NAME, "RegisterBtn", () => Top == SdkRegisterConfirmView.NAME, "the registration's confirmation");
        ConfirmWithCode(SdkRegisterConfirmView.NAME, Phone, "PasswordInput", "road pw 1", "RegisterBtn", () => Top == SdkPlatformLoginView.NAME,
            "the phone login after registering");
        Assert.Contains("sdk message: oskaRegisterResult, 50 bytes", H.Lines);
        Assert.Empty(Model.GetLastAccount()); // registering saves nothing
        Assert.False(Model.IsLogin());

        // The phone login: the account is saved first and the session reaches the scripts.
        Type(SdkPlatformLoginView.NAME, "AccoutInput", Phone);
        Type(SdkPlatformLoginView.NAME, "PasswordInput", "road pw 1");
        ClickThen(SdkPlatformLoginView.NAME, "EnterBtn", () => SessionReachedScripts(1), "the phone login's session");
        string uid = Model.GetUid();
        Assert.Equal((AccountType.phone, Phone), (Model.GetLastAccount()[0].type, Model.GetLastAccount()[0].name));
        Assert.Empty(Stack.OpenNames);

        // The log-out by the sample's button, and the saved account picked from the saved accounts' list.
        AnswerTheSampleDialogs();
        LogOutByTheSampleButton();
        Assert.False(Model.IsLogin());
        Assert.Equal([SdkQuickLoginView.NAME], Stack.OpenNames);
        Click(SdkQuickLoginView.NAME, "LastAccount");
        Assert.True(At(SdkQuickLoginView.NAME, "AccountGrid").activeSelf);
        Click(At(SdkQuickLoginView.NAME, "AccountGrid").transform.GetChild(0).gameObject);
        Assert.Equal(Phone, At(SdkQuickLoginView.NAME, "LastAccount/LastLabel").GetComponent<UILabel>()!.text);
        ClickThen(SdkQuickLoginView.NAME, "LoginButton", () => SessionReachedScripts(2), "the saved account's session");
        Assert.Equal(uid, Model.GetUid());

        // A device login after the saved account is deleted: the binding choice follows, and a phone is bound.
        LogOutByTheSampleButton();
        Click(SdkQuickLoginView.NAME, "LastAccount");
        ClickThen(SdkQuickLoginView.NAME, "AccountGrid/" + At(SdkQuickLoginView.NAME, "AccountGrid").transform.GetChild(0).gameObject.name + "/DeleteBtn",
            () => Top == SdkSelectLoginView.NAME, "the login choice after deleting the only account");
        ClickThen(SdkSelectLoginView.NAME, "QuickLoginEx", () => Top == SdkDeviceNotice.NAME, "the device notice");
        ClickThen(SdkDeviceNotice.NAME, "LoginButton", () => Stack.IsModuleOpen(SdkBindView.NAME), "the binding choice after the device login");
        Assert.True(Model.IsTempLogin() && SessionReachedScripts(3));
        string deviceUid = Model.GetUid();
        ClickThen(SdkBindView.NAME, "PhoneBtn", () => Top == SdkBindCodeView.NAME, "the binding's phone entry");
        Type(SdkBindCodeView.NAME, "AccoutInput", BoundPhone);
        ClickThen(SdkBindCodeView.NAME, "GetCodeBtn", () => Top == SdkBindConfirmView.NAME, "the binding's confirmation");
        ConfirmWithCode(SdkBindConfirmView.NAME, BoundPhone, "PasswordInput", "bound pw", "CommitBtn", () => Tip == "绑定成功", "the binding");
        var saved = Assert.Single(Model.GetLastAccount());
        Assert.Equal((deviceUid, AccountType.phone, BoundPhone), (saved.UID, saved.type, saved.name));
        Assert.Equal((AccountType.phone, BoundPhone), (SdkAccountModel.ParseAccountList(PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY))[0].type,
            SdkAccountModel.ParseAccountList(PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY))[0].name));
        DismissTip();

        // The password change (the user centre that leads to it is not built: its opener is called), back to the login.
        SdkProxyModule.OpenModifyPassword();
        Settle();
        Type(SdkModifyPasswordView.NAME, "AccoutInput", BoundPhone);
        ClickThen(SdkModifyPasswordView.NAME, "GetCodeBtn", () => Top == SdkModifyPasswordConfirmView.NAME, "the change's confirmation");
        ConfirmWithCode(SdkModifyPasswordConfirmView.NAME, BoundPhone, "PasswordInput1", "changed pw", "ConfirmBtn",
            () => Tip == "修改密码成功，请重新登录" && Top == SdkSelectLoginView.NAME, "the login after the change");
        Assert.Empty(Model.GetLastAccount());
        Assert.False(Model.IsLogin());
        Assert.True(UIModuleManager.Instance.IsModuleOpened(ProxyLoginModule.NAME));
        DismissTip();

        // The changed password logs in, and the account is saved again.
        ClickThen(SdkSelectLoginView.NAME, "PlatformLoginEx", () => Top == SdkPlatformLoginView.NAME, "the phone login");
        Type(SdkPlatformLoginView.NAME, "AccoutInput", BoundPhone);
        Type(SdkPlatformLoginView.NAME, "PasswordInput", "changed pw");
        ClickThen(SdkPlatformLoginView.NAME, "EnterBtn", () => SessionReachedScripts(4), "the login with the changed password");
        Assert.Equal(deviceUid, Assert.Single(Model.GetLastAccount()).UID);

        foreach (var secret in new[] { "road pw 1", "bound pw", "changed pw", Framework.Launcher.Hashing.MD5Hashing.HashString("changed pw"), Model.GetSid() })
            Assert.DoesNotContain(H.Lines, l => l.Contains(secret));

        // A second run: the automatic login of the only saved account, whose session the server has expired.
        PlayerPrefs.Save();
        Assert.True(account.Expire(deviceUid));
        Start(content, SdkAutoLoginView.NAME);
        Until(() => Top == SdkSelectLoginView.NAME, "the login choice after the expired automatic login");
        Assert.Equal("登录已过期，请重新登录", Tip);
        Assert.Empty(Model.GetLastAccount());
        Assert.False(Model.IsLogin());

        Assert.Equal(0, account.RefusedPasswords);
    }
}
