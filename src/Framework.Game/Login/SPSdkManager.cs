using LuaRuntime;
using Framework.Game.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Startup;

namespace Framework.Game.Login;

/// <summary>One entry of the channel table.</summary>
public sealed class SPChannel
{
    public string name = "", alias = "", bundleId = "", projmods = "", symbol = "", platforms = "", domains = "";
}

/// <summary>
/// The one object through which the game talks to the channel it runs on. Its channel queries resolve the channel,
/// sub-channel and multi-package ids: from the packaged settings on the maker's own channel (no plugin call), from
/// the channel plugin everywhere else.
/// </summary>
public sealed partial class SPSdkManager
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public Dictionary<string, SPChannel>? _spChannelDic;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    static readonly SPSdkManager instance = new();
    public static SPSdkManager Instance => instance;

    static Dictionary<string, SPChannel>? _spChannelDic { get => HostState._spChannelDic; set => HostState._spChannelDic = value; }

    static bool OwnChannel => AgencyPlatform.IsOwnChannel();

    public string GetChannel()
    {
        if (OwnChannel) return GameSetting.Channel;
        var id = SPSDK.GetChannelId();
        GameDebuger.Log("SPSdkManager.GetChannel is: " + id);
        return string.IsNullOrEmpty(id) ? "errorID" : id;
    }

    public string GetSubChannel()
    {
        GameDebuger.Log("SPSDK GetSubChannelId");
        if (OwnChannel) return GameSetting.Channel;
        var id = SPSDK.GetSubChannelId();
        GameDebuger.Log("SPSDKManager GetSubChannelId is: " + id);
        return id;
    }

    [LuaName("GetMutilPackageId")]
    public string GetMultiPackageId()
    {
        GameDebuger.Log("SPSDK GetMutilPackageId");
        if (OwnChannel) return GameSetting.MultiPackageId;
        var id = SPSDK.GetMultiPackageId();
        GameDebuger.Log("SPSDK GetMutilPackageId is: " + id);
        return id;
    }

    /// <summary>The sub-channel, joined with the multi-package id unless that already contains it.</summary>
    public string GetPackId()
    {
        string sub = GetSubChannel() ?? "";
        string multi = GameSetting.MultiPackageId;
        if (string.IsNullOrEmpty(multi)) return sub;
        if (multi.Contains(sub, StringComparison.Ordinal)) return multi;
        return sub + "_" + multi;
    }

    public bool IsOskaChannel() => AgencyPlatform.IsOskaChannel();
    public bool IsBrackenlyChannel() => GetChannel() == AgencyPlatform.Channel_bk;
    public bool IsKickClearSid() => AgencyPlatform.IsBkChannel();
    public bool IsUseOskaReyun() => false;
    public static bool IsHideAgreementTitle() => GameSetting.BundleId == "moorvale.fernsong.cm";

    /// <summary>Starts an empty channel table (nothing adds entries) and reports success.</summary>
    public static void LoadSPChannelConfig(Action<bool> callback)
    {
        _spChannelDic = new Dictionary<string, SPChannel>();
        callback(true);
    }

    public static string GetChannelBundleId(string id) =>
        _spChannelDic != null && _spChannelDic.TryGetValue(id, out var c) ? c.bundleId : "";
}
