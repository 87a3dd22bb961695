/*
 * Runs the account screens against a local account server that has been told to fail, and checks
 * that a failed request leaves nothing behind but a tip. Sends pairs a case name with a request
 * path and an action that opens a screen, fills it in and taps its button; Cases crosses those
 * names with three kinds of fault. The theory sets the fault on the path first, runs the action,
 * notes the open screens, starts listening for account events and only then lets the harness play
 * the request out. The harness h carries the server, the model and the screens that the actions
 * share, and xUnit makes a new instance of the class, so a new harness, for each case.
 */
using DevServers.Sso;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>Every request a screen sends, failing as the account server can fail it: the screen shows the tip and
/// nothing else changes.</summary>
public sealed class SdkScreenFailureTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// The value is dropped because the property is read for its effect: the server has to be there
    /// before a screen sends anything.
    /// </summary>
    public SdkScreenFailureTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string Phone = "13400134000", A = "/sdkc/account/";

    /// <summary>
    /// A null from OpenModule is not reported here; it surfaces as a NullReferenceException at the
    /// caller's first use of the controller.
    /// </summary>
    static T Open<T>(string path) where T : Engine.Core.Component, new() => SdkProxyModule.OpenModule<T>(path)!;

    void Type(UIInput? input, string text) => h.TypeInto(input!, text);

    /// <summary>A code and a new password typed on a confirmation screen, and confirmed.</summary>
    void Confirm<TView>(SdkCodeScreenController<TView> c) where TView : SdkCodeConfirmView, new()
    {
        // The two passwords must match, or the local check would stop the request before it is
        // sent. The code need not be one the server issued, since the fault decides the answer.
        Type(c.View!.CodeInput, "123456");
        Type(c.View.FirstPassword, "pw");
        Type(c.View.PasswordInput2, "pw");
        h.Tap(c.View.ConfirmButton!);
    }

    /// <summary>Each screen's request: its path, and the screen made ready and tapped.</summary>
    static readonly Dictionary<string, (string path, Action<SdkScreenFailureTests> send)> Sends = new()
    {
        ["device login"] = (A + "login.json", t => t.h.Tap(Open<SdkDeviceNoticeController>(SdkDeviceNotice.NAME).View!.LoginButton!)),
        ["saved session"] = (A + "checkSession.json", t =>
        {
            // The account goes straight into the list that GetLastAccount returns, so this counts
            // on getting the model's own list and not a copy.
            t.h.Model.GetLastAccount().Add(new Framework.Game.Account.SdkAccountDto.AccountDto { type = AccountType.phone, _uid = "u9", _name = "n", _sid = "s" });
            t.h.Tap(Open<SdkQuickLoginController>(SdkQuickLoginView.NAME).View!.LoginBtn!);
        }),
        ["phone login"] = (A + "login.json", t =>
        {
            var v = Open<SdkPlatformLoginController>(SdkPlatformLoginView.NAME).View!;
            t.Type(v.AccoutInput, Phone);
            t.Type(v.PasswordInput, "pw");
            t.h.Tap(v.EnterBtn!);
        }),
        ["registration code"] = (A + "phoneVerifyCode.json", t =>
        {
            var v = Open<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME).View!;
            t.Type(v.AccoutInput, Phone);
            t.h.Tap(v.RegisterBtn!);
        }),
        ["registration"] = (A + "register.json", t =>
        {
            var c = Open<SdkRegisterConfirmController>(SdkRegisterConfirmView.NAME);
            // The confirmation is opened directly, so the test hands over the phone number itself.
            c.InitData(Phone);
            t.Confirm(c);
        }),
        ["binding code"] = (A + "phoneVerifyCode.json", t =>
        {
            // Binding acts on the account that is logged in, so a device login comes first.
            t.h.LogIn(AccountType.device);
            var c = Open<SdkBindCodeController>(SdkBindCodeView.NAME);
            c.InitData("账号绑定", AccountType.phone);
            t.Type(c.View!.AccoutInput, Phone);
            t.h.Tap(c.View.GetCodeBtn!);
        }),
        ["binding"] = (A + "bound.json", t =>
        {
            t.h.LogIn(AccountType.device);
            var c = Open<SdkBindConfirmController>(SdkBindConfirmView.NAME);
            c.InitData("账号绑定", Phone, AccountType.phone);
            t.Confirm(c);
        }),
        ["recovery code"] = (A + "phoneVerifyCode.json", t =>
        {
            var v = Open<SdkFindPasswordController>(SdkFindPasswordView.NAME).View!;
            t.Type(v.AccoutInput, Phone);
            t.h.Tap(v.GetCodeBtn!);
        }),
        ["recovery"] = (A + "findPassword.json", t =>
        {
            var c = Open<SdkFindPasswordConfirmController>(SdkFindPasswordConfirmView.NAME);
            c.InitData(Phone);
            t.Confirm(c);
        }),
        ["change code"] = (A + "phoneVerifyCode.json", t =>
        {
            t.h.LogIn(AccountType.phone);
            var v = Open<SdkModifyPasswordController>(SdkModifyPasswordView.NAME).View!;
            t.Type(v.AccoutInput, Phone);
            t.h.Tap(v.GetCodeBtn!);
        }),
        ["change"] = (A + "updatePassword.json", t =>
        {
            t.h.LogIn(AccountType.phone);
            var c = Open<SdkModifyPasswordConfirmController>(SdkModifyPasswordConfirmView.NAME);
            c.InitData(Phone);
            t.Confirm(c);
        }),
    };

    /// <summary>
    /// Passes plain strings, so that the runner can name each case; the action is looked up again
    /// in the test. Eleven requests times three faults give 33 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var send in Sends.Keys)
            foreach (var fault in new[] { "no answer", "the server's message", "an unknown code" }) data.Add(send, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_request_shows_its_tip_and_changes_nothing(string send, string fault)
    {
        var (path, act) = Sends[send];
        // The tip depends on the answer: none gives the time-out text, a message is shown as it
        // came, and an empty message falls back to the code, so 77 becomes 未知错误-77.
        var (kind, body, tip) = fault switch
        {
            "no answer" => (SsoFault.ErrorCode, "", "请求超时"),
            "the server's message" => (SsoFault.Answer, """{"code":4,"msg":"服务器维护中"}""", "服务器维护中"),
            _ => (SsoFault.Answer, """{"code":77,"msg":""}""", "未知错误-77"),
        };
        h.Server.SetFault(path, kind, status: 503, body: body);
        act(this);
        // Taken after the action, so that the screen it opened is part of the state that must stay
        // the same.
        var screens = h.OpenScreens;
        bool accountChanged = false, removed = false;
        // Subscribed after the action for the same reason: a login made as preparation must not
        // count as a change.
        h.Model.OnAccountReset += _ => accountChanged = true;
        h.Model.OnRemoveAccount += _ => removed = true;
        h.Calm();
        Assert.Equal(tip, h.Tip);
        Assert.Equal(screens, h.OpenScreens);
        Assert.False(accountChanged || removed);
        Assert.Empty(h.Messages);
        // Shows that the request really went out, and that the tip did not come from a local check
        // of the typed text.
        Assert.Contains(path, h.Server.Requests);
    }
}
