/*
 * Drives one login end to end through ServiceProviderManager and finishes with a phone's settings
 * applied to a Windows build. The constructor sets up the HTTP controller and points GameSetting
 * at the server process; after that each request goes through Answer, which runs host frames until
 * the callback arrives. The steps form a chain: the device login yields a sid, the sid yields a
 * token, and the token logs in the QR code. The settings confirmed with that code then come back
 * to WinGameSetting.Setup.
 */
using Framework.Game.Net;
using Engine.IO;
using Framework.Game.Login.Requests;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Testing;

namespace Integration;

/// <summary>The single sign-on login and the QR-code login exchange against the local single sign-on server
/// in its own process, as ./run starts it.</summary>
public sealed class SsoLoginTests : IDisposable
{
    readonly DevServerProcess server = new("sso");
    readonly string baseUrl;
    readonly HeadlessHost h = new(drawing: false);
    readonly HttpClient control = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public SsoLoginTests()
    {
        baseUrl = server.BaseUrl;
        HttpController.Instance.Setup();
        GameSetting.SSO_SERVER = baseUrl + "/r5";
    }

    public void Dispose()
    {
        // The host goes down first, so the server process is still there while the client side
        // shuts down.
        h.Dispose();
        control.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Turns a callback request into a return value by collecting answers while frames run. The
    /// loop tests the count, not the value, so a null answer also ends it; after 400 frames without
    /// one, Assert.Single fails.
    /// </summary>
    T? Answer<T>(Action<Action<T?>> start)
    {
        var answers = new List<T?>();
        start(answers.Add);
        for (int i = 0; i < 400 && answers.Count == 0; i++) h.FrameAfterWork(0.05, idleSleep: true);
        // Two extra frames give a callback that fires twice the chance to show up as a second
        // answer.
        h.Frames(2);
        return Assert.Single(answers);
    }

    [Fact]
    public void A_device_login_then_a_qr_code_login_hands_the_phones_settings_to_the_windows_build()
    {
        // A packaged Windows build of the default channel.
        Resources.Root = h.Temp.P("Resources");
        var file = h.Temp.P("Resources", "Setting", "GameSettingDataV2.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{"channel":"corewell","platformType":1,"domainType":"dev","httpRoot":"https://res.example","resdir":"pc"}""");
        // Must follow the new root and the written file. Starting from platform type 1, dev and pc
        // lets the last asserts prove that the phone's values replaced them.
        GameSetting.Setup();

        var account = Answer<AccountResponse>(cb => ServiceProviderManager.RequestSdkAccountLogin("device-77", 7, 3, 100, cb))!;
        Assert.Equal(0, account.code);
        string sid = account.data!.sid!;
        var login = Answer<LoginAccountDto>(cb => ServiceProviderManager.RequestSsoAccountLogin(sid, account.data.id.ToString(), "corewell", "", "device", 7,
            (int)GameSetting.PlatformType.Win, "device-77", "corewell", "moorvale.app", "1.0.0", "corewell", cb))!;
        Assert.Equal(0, login.code);
        Assert.NotEmpty(login.players);
        Assert.False(string.IsNullOrEmpty(login.token));

        // The Windows client shows a code; a phone of the same channel scans it, logs it in and confirms it with its
        // own settings.
        string qr = Answer<QrVerifyDto>(ServiceProviderManager.RequestQRCodeSid)!.msg!;
        // Code 1 is the answer while nobody has confirmed the QR code; the same request gives 0
        // after the confirmation below.
        Assert.Equal(1, Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(qr, cb))!.code);
        var phone = new WinGameSettingData
        {
            Channel = "corewell", SubChannel = "corewell", PlatformType = GameSetting.PlatformType.Android, DomainType = "release",
            HttpRoot = "https://res.example", ResDir = "mobile",
        };
        string extra = phone.ToBase64UrlSafeJson();
        Assert.Equal(0, Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLogin(qr, login.token!, cb))!.code);
        Assert.Equal(0, Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeEnsureLogin(qr, extra, cb))!.code);

        var done = Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(qr, cb))!;
        Assert.Equal(0, done.code);
        Assert.Equal(login.token, done.loginAccount!.token);
        Assert.NotEmpty(done.loginAccount.players);
        Assert.Equal(extra, done.clientExtra);

        int finished = 0;
        var errors = new List<string>();
        // No frame runs between this call and the asserts, so the finish callback has to come
        // before Setup returns, and exactly once.
        WinGameSetting.Setup(WinGameSettingData.CreateFromBase64UrlSafeJson(done.clientExtra!), () => finished++, errors.Add);
        Assert.Empty(errors);
        Assert.Equal(1, finished);
        Assert.Equal(GameSetting.PlatformType.Android, GameSetting.Platform);
        Assert.Equal("release", GameSetting.DomainName);
        // Built from HttpRoot, the phone's ResDir and its platform name, so a leftover pc folder
        // would show here.
        Assert.Equal("https://res.example/mobile/android", GameSetting.PlatformHttpRoot);
        Assert.Equal(0, RequestOverlay.Current.OpenCount);
        // The sid is also searched in its escaped form, as it would look inside a logged request
        // URL.
        Assert.DoesNotContain(h.Log.Entries, e => e.text.Contains(sid) || e.text.Contains(login.token!) || e.text.Contains(UrlEscape.Escape(sid)));
    }
}
