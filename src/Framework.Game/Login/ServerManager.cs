using Framework.Game.Login.Requests;
using Framework.Launcher.Services;

namespace Framework.Game.Login;

/// <summary>A game-server address for the scripts; the framework creates none.</summary>
public sealed class DynamicServerInfo
{
    public string host = "";
    public int port;
    public int runState;
    public int serverId;
}

/// <summary>
/// The session store of the login flow: the channel session id, the account ids, the last single sign-on result and
/// the phone account's name and password digest for an automatic relogin. The digest lives in memory only: it is
/// never written to the preferences or to a log.
/// </summary>
public sealed class ServerManager
{
    public static ServerManager Instance => HostServices.Current.Get<ServerManager>();

    public static string gservice { get => Instance._gservice; set => Instance._gservice = value; }

    string _gservice = "";

    public delegate void RequestTokenHandler(string token, string errorMsg);
    public delegate void RequestOrderIdHandler(string orderId, string errorMsg);

    public RequestTokenHandler? OnRequestToken;
    public RequestOrderIdHandler? OnRequestOrderId;

    public bool isReviewMode;
    public bool isGuest;
    public string? sid = "";
    public string uid = "";
    public string payExt = "";
    public string aid = "";
    public string account = "";
    /// <summary>The lower-case MD5 digest of the phone account's password.</summary>
    public string password = "";
    public bool bSaveAccount;
    public LoginAccountDto? loginAccountDto;

    /// <summary>The run's session store (the run's composition makes it).</summary>
    public ServerManager() { }

    /// <summary>The part of the session id before its first "|" (all of it without one); "" without a session.</summary>
    public string GetOpenId()
    {
        if (sid == null) return "";
        int bar = sid.IndexOf('|');
        return bar < 0 ? sid : sid[..bar];
    }
}
