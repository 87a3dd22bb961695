/*
 * Plays whole account flows (login, binding, session login, real-name check) through the model,
 * with the local account server answering. Each call only starts a request, so h.Settle must
 * follow before the outcome is read from the model, the tip, the log lines or PlayerPrefs.
 * Register prepares a phone account where a test needs one; the other tests begin with a device
 * login, which needs no preparation. The model and the server keep their state within a test, so
 * the order of the steps matters.
 */
using DevServers.Sso;
using Engine.IO;
using Framework.Game.Account;
using Framework.Launcher.Hashing;
using Framework.Launcher.Platform;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

/// <summary>The account model's flows against the local account server.</summary>
public sealed class SdkAccountFlowTests : IDisposable
{
    readonly AccountHarness h = new();

    public SdkAccountFlowTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    SdkAccountModel M => h.Model;
    const string Phone = "13900139000";
    /// <summary>
    /// The model is given the hash of the password and never the typed text, so registration and
    /// login must use the same digest.
    /// </summary>
    static readonly string Digest = MD5Hashing.HashString("pw 1");
    static string Device => PlatformAPI.GetDeviceUID();

    /// <summary>
    /// Registers through the service and not the model, so nobody is logged in afterwards. The
    /// first Settle is needed because CodeFor has a code only once the server has handled the
    /// request.
    /// </summary>
    void Register()
    {
        SdkService.RequestPhoneCode(Phone, _ => { });
        h.Settle();
        SdkService.RequestRegister(Phone, Digest, Device, AccountType.phone, h.Server.CodeFor(Phone)!, _ => { });
        h.Settle();
    }

    [Fact]
    public void A_phone_login_saves_the_account_and_the_typed_name_closes_the_screens_and_logs_only_the_uid()
    {
        Register();
        h.Stack.OpenModule(AccountHarness.PlatformLogin);
        M.DoLogin(Phone, Digest, AccountType.phone, true);
        h.Settle();
        var a = M.loginAccount!;
        Assert.Equal(AccountType.phone, a.type);
        Assert.False(h.Stack.HashModuleShow());
        Assert.Equal([Phone], M.GetLastEnterAccount());
        // Parses the stored text instead of asking the model, to show that the account was written
        // out and not just held in memory.
        Assert.Equal(a.UID, SdkAccountModel.ParseAccountList(PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY))[0].UID);
        Assert.Contains("bGuest:False " + a.UID, h.Lines);
        Assert.True(h.Toolbar.gameObject.activeSelf);
        // The session id would let a reader of the log act as the user, so no line may contain it.
        Assert.DoesNotContain(h.Lines, l => l.Contains(a.Sid));
    }

    [Fact]
    public void A_device_login_offers_the_binding_and_after_binding_counts_as_a_phone_account()
    {
        M.DoLogin("", Device, AccountType.device, true);
        h.Settle();
        Assert.True(M.IsTempLogin());
        Assert.Contains("bGuest:True " + M.GetUid(), h.Lines);
        // Runs 1.2 s of frames, because the binding offer appears some time after the login and
        // not with it.
        h.Frames(12, 0.1);
        Assert.True(h.Toolbar._isExpand); // the binding screen opens on an expanded toolbar
        Assert.False(SdkLoginMessage.Instance.CheckCanPay());

        SdkService.RequestPhoneCode(Phone, _ => { });
        h.Settle();
        M.OnRequestBind(M.GetSid(), Phone, Digest, AccountType.phone, h.Server.CodeFor(Phone)!);
        h.Settle();
        Assert.Equal("绑定成功", h.Tip);
        Assert.Equal((AccountType.phone, Phone), (M.loginAccount!.type, M.loginAccount.name));
        Assert.False(M.IsBound()); // the session record is left as it was
        Assert.True(SdkLoginMessage.Instance.CheckCanPay());
        // Compares only type, uid and name: 1 stands for a phone account, and the name is now the
        // phone number. The two session fields that follow are left out.
        Assert.Equal("1&" + M.GetUid() + "&" + Phone, string.Join("&", PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY).Split('&').Take(3)));

        M.DoLogin("", Device, AccountType.device, true); // the server now reports the device account bound
        h.Settle();
        Assert.Equal("账号已绑定", h.Tip);
    }

    [Fact]
    public void A_saved_session_logs_in_and_an_expired_one_removes_the_account_with_the_tip()
    {
        M.DoLogin("", Device, AccountType.device, true);
        h.Settle();
        // Taken before the logout, which clears the logged-in account but leaves this saved one
        // usable.
        var saved = M.GetLastAccount()[0];
        M.Game2Logout();
        M.DoSessionLogin(saved.AccountSeesion, saved.UID, saved.type);
        h.Settle();
        Assert.Equal(saved.UID, M.GetUid());
        var removed = new List<string>();
        M.OnRemoveAccount += removed.Add;
        // The same session that was accepted above is now refused, so the different outcome comes
        // from the server alone.
        h.Server.Expire(saved.UID);
        M.DoSessionLogin(saved.AccountSeesion, saved.UID, saved.type);
        h.Settle();
        Assert.Equal([saved.UID], removed);
        Assert.Empty(M.GetLastAccount());
        Assert.Equal("登录已过期，请重新登录", h.Tip);
    }

    [Fact]
    public void The_real_name_form_needs_a_name_and_marks_the_account_when_the_server_agrees()
    {
        M.DoLogin("", Device, AccountType.device, true);
        h.Settle();
        var results = new List<bool>();
        // An empty name is refused on the spot, so the tip is there without a Settle.
        M.OnRequestRealAuth("", "11010519491231002X", results.Add);
        Assert.Equal("姓名不能为空", h.Tip);
        h.Server.SetFault("/sdkc/account/realNameAuth.json", SsoFault.Answer, body: """{"code":3,"msg":"身份信息不正确"}""");
        M.OnRequestRealAuth("张三", "1", results.Add);
        h.Settle();
        Assert.Equal(("身份信息不正确", false), (h.Tip, M.IsRealAuth()));
        h.Server.SetFault("/sdkc/account/realNameAuth.json", SsoFault.None);
        M.OnRequestRealAuth("张三", "11010519491231002X", results.Add);
        h.Settle();
        // One entry after three attempts: neither the empty name nor the server's refusal called
        // the callback.
        Assert.Equal([true], results);
        Assert.True(M.IsRealAuth() && SdkLoginMessage.Instance.IsRealAuth());
    }

    [Fact]
    public void A_failed_login_changes_nothing()
    {
        h.Server.SetFault("/sdkc/account/login.json", SsoFault.ErrorCode, status: 500);
        M.DoLogin(Phone, Digest, AccountType.phone, true);
        h.Settle();
        Assert.Equal((false, "请求超时"), (M.IsLogin(), h.Tip));
        // Both lists are filled only after a login succeeds, so a mistyped name is not offered
        // again.
        Assert.Empty(M.GetLastAccount());
        Assert.Empty(M.GetLastEnterAccount());
    }
}
