using Framework.Launcher.IO;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using LuaRuntime;

namespace Framework.Game.Scripting;

/// <summary>
/// The chunk loader: every script chunk and protocol-description file the runtime asks for. Data-table archives
/// come first (by the last name component), then the packed script bundle "script" of the persistent folder. When
/// that bundle is missing or damaged, the packaged bundle (the one the installed package ships) serves instead: a
/// damaged persistent bundle is reported and set aside as "script.damaged", so that the next update, finding no
/// bundle, starts again from the packaged one. Loose script files are never served: the developer loose-file mode is
/// not built in.
/// </summary>
public class LuaFileUtils : ILuaChunkSource, IDisposable
{
    /// <summary>The loader; created on first use.</summary>
    public static LuaFileUtils Instance => HostServices.Current.Get<LuaFileUtils>();

    public bool isZip;
    /// <summary>The developer loose-file folder; never set in this build.</summary>
    public string? luaPath;
    /// <summary>The packed script bundle, read once; null when its file is missing or damaged.</summary>
    public LuaScript? mainLuaScript;
    /// <summary>Never set: the data tables are read through <see cref="LuaZip"/>'s static operations.</summary>
    public LuaZip? dataLuaZip;

    /// <summary>The developer settings file "setting.txt" beside the application's data folder.</summary>
    public sealed class BuildSetting
    {
        /// <summary>The developer script folder.</summary>
        public string? lua;
    }

    /// <summary>The packaged bundle, read on first use while the persistent one cannot serve; null when it is missing or damaged.</summary>
    LuaScript? packagedScript;
    bool packagedTried;

    /// <summary>Suffix of a damaged persistent bundle set aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>The run's loader (the run's composition makes it), over the persistent bundle as it is now.</summary>
    public LuaFileUtils()
    {
        isZip = true;
        mainLuaScript = OpenPersistentBundle();
        GameDebug.Log(string.Format("InitScriptMode luaPackage={0}", isZip ? "True" : "False"));
    }

    static LuaScript? OpenPersistentBundle()
    {
        string path = GameResPath.persistentDataPath + "/" + GameResPath.SCRIPT_FILE;
        try
        {
            var script = LuaScript.CreateFrom(path);
            if (script == null) Engine.Core.Debug.LogWarning("script bundle: " + path + " is missing; the packaged bundle runs");
            return script;
        }
        catch (InvalidDataException e)
        {
            GameDebug.LogError("script bundle: " + path + " is damaged (" + e.Message + "); it is set aside as "
                               + GameResPath.SCRIPT_FILE + DamagedSuffix + " and the packaged bundle runs");
            try { File.Move(path, path + DamagedSuffix, true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError("script bundle: the damaged bundle cannot be set aside: " + m.Message);
            }
            return null;
        }
    }

    /// <summary>The installed package's own bundle, read once; null after an error line when it is missing or damaged.</summary>
    public LuaScript? PackagedBundle
    {
        get
        {
            if (packagedTried) return packagedScript;
            packagedTried = true;
            string path = Engine.Core.Application.streamingAssetsPath + "/" + GameResPath.SCRIPT_FILE;
            try
            {
                packagedScript = LuaScript.CreateFrom(path);
                if (packagedScript == null) GameDebug.LogError("script bundle: the packaged bundle " + path + " is missing; no script can run");
            }
            catch (InvalidDataException e)
            {
                GameDebug.LogError("script bundle: the packaged bundle " + path + " is damaged (" + e.Message + "); no script can run");
            }
            return packagedScript;
        }
    }

    /// <summary>A chunk by its name ("a/b" for <c>require "a.b"</c>, "main" for the entry chunk), or null.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string last = fileName[(fileName.LastIndexOf('/') + 1)..];
        if (IsPlainName(last))
        {
            var data = ScriptHostSeams.Current.LoadDataTable(last);
            if (data != null)
            {
                GameDebug.Log($"chunk {fileName} served by the data table {last}");
                return data;
            }
        }
        return isZip ? BundleEntry(fileName + ".lua") : null;
    }

    byte[]? BundleEntry(string entry) =>
        mainLuaScript != null ? mainLuaScript.Load(entry) : ScriptHostSeams.Current.ReadScriptEntry(entry);

    /// <summary>A protocol-description file by its exact entry name, or null.</summary>
    public virtual byte[]? ReadProto(string fileName) => isZip ? BundleEntry(fileName) : null;

    public virtual string FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        return isZip ? string.Format("  scriptZip: {0}.lua", fileName) : string.Format(" {0}/{1}.lua", luaPath, fileName);
    }

    public virtual string FindFileError(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        return isZip ? string.Format(" scriptZip: {0}.lua", fileName) : string.Format(" {0}/{1}.lua", luaPath, fileName);
    }

    /// <summary>
    /// The developer script folder named by "setting.txt" in the folder above the application's data folder (put
    /// after the data folder when it begins with "/"), or null without a readable file. Nothing serves chunks from
    /// it: the developer loose-file mode is not part of this build.
    /// </summary>
    public string? GetDevelopLuaPath()
    {
        string data = Engine.Core.Application.dataPath;
        int slash = data.LastIndexOf('/');
        if (slash < 0) return null;
        string file = data[..slash] + "/setting.txt";
        if (!File.Exists(file)) return null;
        var setting = FileHelper.ReadJsonFile<BuildSetting>(file);
        if (setting?.lua == null) return null;
        return setting.lua.StartsWith('/') ? data + setting.lua : setting.lua;
    }

    public virtual void Dispose() { }

    static bool IsPlainName(string s) => s.Length > 0 && s != "." && s != ".." && s.IndexOfAny(['/', '\\', '\0']) < 0;
}
