using LuaRuntime;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Login;

/// <summary>
/// The distribution channel codes the framework knows and the predicates that route login, pay, exit and the account
/// screens. Each predicate reads the current settings at every call; comparisons are exact and case-sensitive.
/// </summary>
public static class AgencyPlatform
{
    public static readonly string Channel_Appstore = "appstore";
    /// <summary>The maker's own channel: channel and sub-channel come from the packaged settings; the plugin is never asked.</summary>
    public static readonly string Channel_tarnwise = "corewell";
    /// <summary>The publisher channel: login, binding, user centre, forum and pay checks go through the account screens.</summary>
    public static readonly string Channel_oska = "oska";
    public static readonly string Channel_bk = "bk";
    public static readonly string Channel_brackenlyself = "brackenly";
    public static readonly string Channel_nb = "oskanb";
    public static readonly string Channel_sorrel1 = "sorrel1";

    public static bool IsOskaChannel() =>
        GameSetting.Channel == Channel_oska && (GameSetting.SubChannel == Channel_oska || GameSetting.SubChannel == "0");

    public static bool IsBkPcChannel() => GameSetting.Channel == Channel_bk && GameSetting.IsOriginWinPlatform;
    public static bool IsBkChannel() => GameSetting.Channel == Channel_bk;
    public static bool IsOskaNBSdk() => GameSetting.Channel == Channel_oska && GameSetting.SubChannel == Channel_nb;
    public static bool IsIosSorrelSdk() => GameSetting.Channel == Channel_oska && GameSetting.SubChannel == Channel_sorrel1;
    [LuaName("IsMutiPackageNull")]
    public static bool IsMultiPackageNull() => string.IsNullOrEmpty(GameSetting.MultiPackageId);

    /// <summary>True on the maker's own channel.</summary>
    public static bool IsOwnChannel() => GameSetting.Channel == Channel_tarnwise;
}
