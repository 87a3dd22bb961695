using System.Globalization;
using Framework.Launcher.Services;
using Engine.IO;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Logging;
using Framework.Launcher.Logging;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account;

/// <summary>
/// The account SDK's state: the account logged in now, the accounts saved on the device for quick login and the
/// names last typed into the phone login, both kept in the preferences store. It carries out what follows a login,
/// binding and real-name results, logout and change of account, and holds the screens' input checks.
/// </summary>
public sealed class SdkAccountModel
{
    public const int CODE_LIMIT_SEC = 100;
    public const int SAVE_LIMIT = 6;
    public const string LOGINCACHE_KEY = "sdkloginsession";
    public const string LOGINENTERACCOUNT_KEY = "sdkaccountlist";
    public const int LASTENTER_MAXCOUNT = 6;

    public static SdkAccountModel Instance => HostServices.Current.Get<SdkAccountModel>();

    /// <summary>A saved account was removed; carries its uid.</summary>
    public event Action<string>? OnRemoveAccount;
    /// <summary>The logged-in account is changing; carries the new one, none at logout.</summary>
    public event Action<AccountDto?>? OnAccountReset;

    AccountDto? _loginAccount;
    List<AccountDto>? _accountList;
    List<string>? _lastEnterAccount;
    bool _isSaveAccount;

    readonly IQQLoginPage? _qqLoginPage;

    /// <summary>The run's account store (the run's composition makes it, with the login layer's QQ login page).</summary>
    public SdkAccountModel(IQQLoginPage? qqLoginPage = null) => _qqLoginPage = qqLoginPage;

    public AccountDto? loginAccount
    {
        get => _loginAccount;
        set
        {
            OnAccountReset?.Invoke(value);
            _loginAccount = value;
        }
    }

    // ---- the two stored lists ----

    /// <summary>The saved accounts, read on first use. Their session id and account session are stored sealed
    /// (<see cref="SavedAccountCipher"/>); a record whose fields do not open is dropped as a damaged record is.</summary>
    public List<AccountDto> GetLastAccount() => _accountList ??= OpenAccounts(ParseAccountList(PlayerPrefs.GetString(LOGINCACHE_KEY, "")));

    SavedAccountCipher? _cipher;
    SavedAccountCipher Cipher => _cipher ??= SavedAccountCipher.ForInstallation();

    const string SidField = "sid", SessionField = "accountSession";

    List<AccountDto> OpenAccounts(List<AccountDto> stored)
    {
        var list = new List<AccountDto>();
        foreach (var a in stored)
        {
            string? sid = Cipher.Open(a.Sid, a.UID, SidField), session = Cipher.Open(a.AccountSeesion, a.UID, SessionField);
            if (sid == null || session == null)
            {
                GameDebug.LogError("SdkAccountModel: saved account " + a.UID + " does not open with this installation's key; dropped");
                continue;
            }
            list.Add(new AccountDto { type = a.type, _uid = a.UID, _name = a._name, _sid = sid, _accountSeesion = session });
        }
        return list;
    }

    /// <summary>The records as stored: the same fields, the session id and the account session sealed.</summary>
    IEnumerable<AccountDto> SealAccounts(IEnumerable<AccountDto> accounts) => accounts.Select(a => new AccountDto
    {
        type = a.type, _uid = a.UID, _name = a.name, _sid = Cipher.Seal(a.Sid, a.UID, SidField), _accountSeesion = Cipher.Seal(a.AccountSeesion, a.UID, SessionField),
    });

    public List<string> GetLastEnterAccount() => _lastEnterAccount ??= ParseNameList(PlayerPrefs.GetString(LOGINENTERACCOUNT_KEY, ""));

    /// <summary>The saved accounts of a stored text: records joined by "|", each five fields joined by "&amp;" (type,
    /// uid, name, sid, account session); a piece that is not such a record, or has no uid, is skipped.</summary>
    public static List<AccountDto> ParseAccountList(string? text)
    {
        var list = new List<AccountDto>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split('|'))
        {
            var f = piece.Split('&');
            if (f.Length != 5 || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type) || f[1].Length == 0) continue;
            list.Add(new AccountDto { type = (AccountType)type, _uid = f[1], _name = f[2], _sid = f[3], _accountSeesion = f[4] });
        }
        return list;
    }

    /// <summary>The last-entered names of a stored text ("|" between them).</summary>
    public static List<string> ParseNameList(string? text) => string.IsNullOrEmpty(text) ? new List<string>() : text.Split('|').ToList();

    /// <summary>The stored text of the accounts (the reverse of <see cref="ParseAccountList"/>).</summary>
    public static string FormatAccountList(IEnumerable<AccountDto> accounts) =>
        string.Join("|", accounts.Select(a => string.Join("&", ((int)a.type).ToString(CultureInfo.InvariantCulture), a.UID, a.name, a.Sid, a.AccountSeesion)));

    /// <summary>True when the account's stored fields hold neither "&amp;" nor "|", which the stored text cannot carry.</summary>
    public static bool IsStorable(AccountDto dto) =>
        !new[] { dto.UID, dto.name, dto.Sid, dto.AccountSeesion }.Any(v => v.Contains('&') || v.Contains('|'));

    /// <summary>Makes the account the logged-in one and, while saving is on, the newest saved one (at most
    /// <see cref="SAVE_LIMIT"/>, one per uid). An account the stored text cannot carry is not saved.</summary>
    public void SaveAccount(AccountDto dto)
    {
        loginAccount = dto;
        if (!_isSaveAccount) return;
        if (!IsStorable(dto))
        {
            GameDebug.LogError("SdkAccountModel: account " + dto.UID + " holds \"&\" or \"|\" and is not saved");
            return;
        }
        var list = new List<AccountDto> { dto };
        foreach (var a in GetLastAccount())
        {
            if (list.Count >= SAVE_LIMIT) break;
            if (a.UID != dto.UID) list.Add(a);
        }
        _accountList = list;
        DoSaveAccountList();
    }

    public void DoSaveAccountList()
    {
        PlayerPrefs.SetString(LOGINCACHE_KEY, FormatAccountList(SealAccounts(GetLastAccount().Where(IsStorable))));
        PlayerPrefs.Save();
    }

    public void RemoveAccount(string uid)
    {
        _accountList = GetLastAccount().Where(a => a.UID != uid).ToList();
        DoSaveAccountList();
        OnRemoveAccount?.Invoke(uid);
    }

    /// <summary>Puts the typed name first (at most <see cref="LASTENTER_MAXCOUNT"/>, no repeats). A name with "|",
    /// which the stored text cannot carry, is not added.</summary>
    public void SaveLastEnterAccount(string account)
    {
        if (account.Contains('|'))
        {
            GameDebug.LogError("SdkAccountModel: a typed name of account " + (loginAccount?.UID ?? "") + " holds \"|\" and is not kept");
            return;
        }
        var list = new List<string> { account };
        foreach (var n in GetLastEnterAccount())
        {
            if (list.Count >= LASTENTER_MAXCOUNT) break;
            if (n != account) list.Add(n);
        }
        _lastEnterAccount = list;
        DoSaveLastEnterAccount();
    }

    public void DoSaveLastEnterAccount()
    {
        PlayerPrefs.SetString(LOGINENTERACCOUNT_KEY, string.Join("|", GetLastEnterAccount()));
        PlayerPrefs.Save();
    }

    public void DelLastEnterAccount(int index)
    {
        var list = GetLastEnterAccount();
        if (index >= 0 && index < list.Count) list.RemoveAt(index);
        DoSaveLastEnterAccount();
    }

    // ---- flows ----

    /// <summary>Logs in by name and password digest (or, for a device login, the device id in
    /// <paramref name="password"/>).</summary>
    public void DoLogin(string account, string password, AccountType type, bool bSaveAccount)
        => SdkService.RequestLogin(account, password, SdkLoginMessage.Instance.GetUUID(), type, dto =>
        {
            OnLoginSuccess(dto, bSaveAccount);
            if (type == AccountType.phone) SaveLastEnterAccount(account);
        });

    /// <summary>Logs a saved account in by its session; an expired session removes it.</summary>
    public void DoSessionLogin(string token, string uid, AccountType type)
        => SdkService.RequestSessionLogin(token, uid, SdkLoginMessage.Instance.GetUUID(), type, dto => OnLoginSuccess(dto, true), OnSessionInvalid);

    /// <summary>Opens the QQ login page; the QQ account it produces logs in and is saved. An account store made
    /// without the page logs so and opens nothing.</summary>
    public void DoQQLogin()
    {
        if (_qqLoginPage == null)
        {
            GameDebuger.Log("SdkAccountModel.DoQQLogin: no QQ login page was handed to the account store; nothing opens");
            return;
        }
        _qqLoginPage.OpenLoginPage(dto => OnLoginSuccess(dto, true));
    }

    public void OnLoginSuccess(AccountDto dto, bool bSaveAccount)
    {
        _isSaveAccount = bSaveAccount;
        SaveAccount(dto);
        SdkProxyModule.ClearModule();
        bool device = dto.type == AccountType.device;
        GameDebug.Log("bGuest:" + device + " " + dto.UID);
        SdkLoginMessage.Instance.Sdk2CLogin(device, dto.Sid);
        if (device) SdkProxyModule.OpenBind();
    }

    public void OnSessionInvalid(string uid) => RemoveAccount(uid);

    public void OnRequestBind(string sid, string name, string password, AccountType type, string verifyCode)
        => SdkService.RequestBind(sid, name, password, type, verifyCode, _ =>
        {
            SdkProxyModule.ClearModule();
            SdkProxyModule.ShowTips("绑定成功");
            if (loginAccount is { type: AccountType.device } account)
            {
                account.type = type;
                account._name = name;
                SaveAccount(account);
            }
        });

    public void OnRequestRealAuth(string realName, string idCardNo, Action<bool> success)
    {
        if (string.IsNullOrEmpty(realName))
        {
            SdkProxyModule.ShowTips("姓名不能为空");
            return;
        }
        SdkService.RequestRealNameAuth(GetSid(), realName, idCardNo, null, _ =>
        {
            SetIsRealAuth();
            success?.Invoke(true);
        });
    }

    /// <summary>Forgets the logged-in account, closes the account screens and sends the game back to its login.</summary>
    public void ChangeAccount()
    {
        loginAccount = null;
        SdkProxyModule.ClearModule();
        SdkLoginMessage.Instance.Sdk2CLogout();
    }

    /// <summary>Forgets the logged-in account and closes the account screens; nothing is reported.</summary>
    public void Game2Logout()
    {
        loginAccount = null;
        SdkProxyModule.ClearModule();
    }

    // ---- queries ----

    public string GetSid() => loginAccount?.Sid ?? "";
    public string GetUid() => loginAccount?.UID ?? "";
    public string GetAccountId() => loginAccount?.loginSeesionDto?.accountId ?? "";
    public string GetAccountName() => loginAccount?.loginSeesionDto?.accountName ?? "";
    public bool IsLogin() => loginAccount != null;
    public bool IsBound() => loginAccount?.loginSeesionDto?.accountBound == true;
    public bool IsTempLogin() => loginAccount?.type == AccountType.device;
    public bool IsOskaLogin() => loginAccount?.type == AccountType.phone;
    public bool IsRealAuth() => loginAccount?.loginSeesionDto?.realNameAuthed == true;

    public void SetIsRealAuth()
    {
        if (loginAccount?.loginSeesionDto is { } s) s.realNameAuthed = true;
    }

    public string GetAccountIcon(AccountType type) => "device-icon";

    // ---- input checks ----

    public static bool CheckAccount(string account) => true;

    /// <summary>Exactly 11 ASCII digits.</summary>
    public static bool CheckPhone(string phone)
    {
        if (!string.IsNullOrEmpty(phone) && phone.Length == 11 && phone.All(char.IsAsciiDigit)) return true;
        SdkProxyModule.ShowTips("请输入正确的手机号");
        return false;
    }

    public static bool CheckEmail(string email)
    {
        if (!string.IsNullOrEmpty(email)) return true;
        SdkProxyModule.ShowTips("请输入正确的邮箱");
        return false;
    }

    public static bool CheckPassword(string password1, string password2)
    {
        if (string.IsNullOrEmpty(password1))
        {
            SdkProxyModule.ShowTips("密码不能为空");
            return false;
        }
        if (password1 != password2)
        {
            SdkProxyModule.ShowTips("两次密码不一致");
            return false;
        }
        return true;
    }

    public static bool CheckVerifyCode(string code)
    {
        if (!string.IsNullOrEmpty(code)) return true;
        SdkProxyModule.ShowTips("验证码不能为空");
        return false;
    }
}
