/*
 * Carries the downloaded CDN roots, account server and pay switch as plain text fields, which
 * GameSetting.SetupServerUrlConfig checks and copies into the run's settings.
 */
namespace Framework.Launcher.Settings;

/// <summary>The downloaded static configuration.</summary>
public sealed class StaticConfig
{
    public string masterCdnUrl = "";
    public string slaveCdnUrl = "";
    public string srcCdnUrl = "";
    public Dictionary<string, List<ServerData>>? centerServer;
    public Dictionary<string, string>? channelVersion;
    public string oskaSdkUrl = "";
    public string paySwitch = "";
}

public sealed class ServerData
{
    public string name = "";
    public string ver = "";
    public string url = "";
}
