using System.Text.Json.Serialization;
using Framework.Launcher.Assets;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>The difference between the current and the newest manifest.</summary>
public sealed class ResPatchInfo
{
    public int CurVer, CurSvnVer;
    public uint CurLz4CRC, CurLzmaCRC, CurTexCRC;
    public int EndVer, EndSvnVer;
    public uint EndLz4CRC, EndLzmaCRC, EndTexCRC;
    public long TotalFileSize;
    public List<ResInfo> updateList = new();
    public List<string> removeList = new();
    public string ToFileName() => "patch_" + CurVer + "_" + EndVer + ".json";
}

/// <summary>The server's version record.</summary>
public sealed class VersionConfig
{
    public int frameworkVer;
    public int dllVersion;
    public int resVersion;
    public bool forceUpdate = true;
    public string helpUrl = "";

    [JsonIgnore] public int scriptVersion => resVersion;
    [JsonIgnore] public string ResVersion => $"{frameworkVer}.{dllVersion}.{resVersion}";
    public static string GetFileName() => "versionConfig.json";
    public static string GetTestFileName() => "versionConfigTest.json";
    public override string ToString() =>
        "frameworkVer: " + frameworkVer + "\ndllVersion: " + dllVersion + "\nresVersion: " + resVersion + "\nforceUpdate: " + (forceUpdate ? "True" : "False");
}

/// <summary>The assembly manifest.</summary>
public sealed class DllVersion
{
    public long Version;
    public Dictionary<string, DllInfo> Manifest = new();
    public static string GetFileName(long version) => "dllVersion_" + version + ".json";
    public string ToFileName() => GetFileName(Version);
    public string ToFileName(long ver) => GetFileName(ver);
}

public sealed class DllInfo
{
    public string dllName = "";
    public string MD5 = "";
    public long size;
    /// <summary>The MD5 of the file as the update wrote it into the assembly folder (inflated, in its local form):
    /// the client's own addition to its saved manifest, made from bytes that matched <see cref="MD5"/>, so that a
    /// start can tell a damaged assembly from the one the signed manifest named. Empty on the CDN.</summary>
    public string installedMD5 = "";
    public string ToFileName() => dllName + "_" + MD5 + ".dll";
}

/// <summary>The script manifest: full bundles "script_N" and patches "patch_a_b".</summary>
public sealed class ScriptVersion
{
    public Dictionary<string, ScriptInfo>? Patchs;
    public Dictionary<string, ScriptInfo>? Scripts;
    public static string GetFileName() => "scriptVersion.json";

    /// <summary>The versions from <paramref name="curVer"/> to <paramref name="newVer"/> of the full bundles, or none
    /// unless the chain has more than one member, starts at curVer and ends at newVer.</summary>
    public List<int>? GetPatchList(int curVer, int newVer)
    {
        var list = new List<int>();
        foreach (var key in Scripts?.Keys ?? Enumerable.Empty<string>())
        {
            if (!key.StartsWith("script_", StringComparison.Ordinal)) continue;
            int n = int.TryParse(key.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
            if (curVer <= n && n <= newVer) list.Add(n);
        }
        list.Sort();
        return list.Count > 1 && list[0] == curVer && list[^1] == newVer ? list : null;
    }
}

public sealed class ScriptInfo
{
    public string name = "";
    public long size;
    public string md5 = "";
}

/// <summary>The mini-resource list: the bundles a mini edition still lacks.</summary>
public sealed class MiniResConfig
{
    public Dictionary<string, string> replaceResConfig = new();
}

public sealed class ServerInfo
{
    public string name = "";
    public List<ServerData> datalist = new();
}

/// <summary>The CDN paths of the update files under a CDN root.</summary>
public static class UpdatePaths
{
    public static long Ticks => DateTime.Now.Ticks;
    public static string StaticConfig(string configServer) => $"{configServer}/servers/{GameResPath.STATICCONFIG_FILE}?ver={Ticks}";
    public static string VersionConfig(string root, bool test) => $"{root}/{(test ? Update.VersionConfig.GetTestFileName() : Update.VersionConfig.GetFileName())}?ver={Ticks}";
    public static string DllManifest(string root, int dllVersion) => root + "/dll/" + DllVersion.GetFileName(dllVersion);
    public static string Dll(string root, DllInfo info) => root + "/dll/" + info.ToFileName();
    public static string ResManifest(string root, int resVersion) => root + "/resconfig/" + ResConfig.GetRemoteFile(resVersion);
    public static string Bundle(string root, ResInfo info) => info.GetRemotePath(root + "/res");
    public static string ScriptManifest(string root) => $"{root}/script/{ScriptVersion.GetFileName()}?ver={Ticks}";
    public static string Script(string root, string name) => $"{root}/script/{name}";
}

/// <summary>A developer's override of the static configuration, read from the engine's persistent folder.</summary>
public sealed class AndriodUpdateInfo
{
    public string? cndUrls;
    public int testMode;
}
