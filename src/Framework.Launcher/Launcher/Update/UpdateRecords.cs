namespace Framework.Launcher.Launcher.Update;

/// <summary>The downloaded static configuration.</summary>
public sealed class StaticConfig
{
    public string masterCdnUrl = "";
    public string slaveCdnUrl = "";
    public string srcCdnUrl = "";
    public string oskaSdkUrl = "";
    public string paySwitch = "";
    public Dictionary<string, string>? channelVersion;
}

/// <summary>The resource manifest (its header fields; the entries come with the asset manager).</summary>
public sealed class ResConfig
{
    public int Version;
    public int svnVersion;
    public long BuildTime;
    public long TotalFileSize;
    public bool isMiniRes;
}
