/*
 * Plain data holders without behaviour: AccountResponse wraps an AccountSession, while QrVerifyDto
 * wraps a LoginAccountDto, which in turn lists AccountPlayerDto entries.
 */
namespace Framework.Game.Login.Requests;

// Answers of the single sign-on server, mapped by field name.

public sealed class AccountResponse
{
    public int code;
    public string? msg;
    public AccountSession? data;
}

public sealed class AccountSession
{
    public string? sid;
    public long id;
    public int appId;
}

/// <summary>The single sign-on login result.</summary>
public sealed class LoginAccountDto
{
    public int code;
    public string? msg;
    public string? token;
    public string? uid;
    public bool firstRegister;
    public long accountId;
    public bool white;
    /// <summary>
    /// Starts empty rather than null, so a new record can be enumerated before anything fills it.
    /// </summary>
    public List<AccountPlayerDto> players = new();
}

public sealed class AccountPlayerDto
{
    public long id;
    public string? nickname;
    public int grade;
    /// <summary>
    /// The spelling is part of the field-name mapping, so correcting it here alone would break the
    /// match.
    /// </summary>
    public int charactorId;
    public int icon;
    public int factionId;
    public int gameServerId;
    public long recentLoginTime;
    public string? headPortraitIcon;
}

/// <summary>An answer of the QR-code login exchange.</summary>
public sealed class QrVerifyDto
{
    public int code;
    public string? msg;
    public LoginAccountDto? loginAccount;
    public string? clientExtra;
}

public sealed class ChannelPackInfo
{
    public bool useCustomNotice;
    public string? noticeFileName;
    public string? noticeVersion;
    public bool paySwitch;
}
