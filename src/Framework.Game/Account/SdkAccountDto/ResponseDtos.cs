namespace Framework.Game.Account.SdkAccountDto;

/// <summary>The common part of every account server reply: a code (0 or less is success) and a message.</summary>
public class ResponseDto
{
    /// <summary>The code of a session the server no longer knows.</summary>
    public const int ACCOUNT_SESSION_EXPIRED = 101;

    public int code;
    public string? msg;
}

/// <summary>The reply of a login or session check.</summary>
public class LoginResponseDto : ResponseDto
{
    public LoginSessionDto? item;
}

/// <summary>The session record of a logged-in account.</summary>
public class LoginSessionDto
{
    public string? name;
    public string? currencyName;
    public float currencyRate;
    public bool realNameAuthed;
    public string? sid;
    public string? uid;
    public string? nickname;
    public string? accountId;
    public string? accountName;
    public string? accountSession;
    public bool accountBound;
}

/// <summary>The reply of the channel area information.</summary>
public class SdkChannelExtInfoDto : ResponseDto
{
    public SdkChannelExtItem? item;
}

public class SdkChannelExtItem
{
    public string? area;
    public int channelId;
    public bool close;
    public string? notice;
    public bool closeQRCodeScan;
}

/// <summary>The reply of the SMS code and bound-phone requests: its item is a text.</summary>
public class SdkResponseDto
{
    public int code;
    public string? msg;
    public string? item;
}
