using Framework.Launcher.Core;
using LuaRuntime;

namespace Framework.Game.Launcher.Script;

/// <summary>
/// The chunk loader: every script chunk and protocol-description file the runtime asks for. Data-table archives
/// come first (by the last name component), then the packed script bundle. The developer loose-file mode is not
/// built in.
/// </summary>
public class LuaFileUtils : ILuaChunkSource, IDisposable
{
    static LuaFileUtils? instance;

    /// <summary>The loader; created on first use.</summary>
    public static LuaFileUtils Instance => instance ??= new LuaFileUtils();

    public bool isZip;
    /// <summary>The developer loose-file folder; never set in this build.</summary>
    public string? luaPath;

    protected LuaFileUtils()
    {
        isZip = true;
        GameDebug.Log(string.Format("InitScriptMode luaPackage={0}", isZip ? "True" : "False"));
    }

    /// <summary>A chunk by its name ("a/b" for <c>require "a.b"</c>, "main" for the entry chunk), or null.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string last = fileName[(fileName.LastIndexOf('/') + 1)..];
        if (IsPlainName(last))
        {
            var data = ScriptHostServices.LoadDataTable(last);
            if (data != null)
            {
                GameDebug.Log($"chunk {fileName} served by the data table {last}");
                return data;
            }
        }
        return isZip ? ScriptHostServices.ReadScriptEntry(fileName + ".lua") : null;
    }

    /// <summary>A protocol-description file by its exact entry name, or null.</summary>
    public virtual byte[]? ReadProto(string fileName) => isZip ? ScriptHostServices.ReadScriptEntry(fileName) : null;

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

    /// <summary>The developer script folder: the developer mode is not part of this build, so none.</summary>
    public string? GetDevelopLuaPath() => null;

    public virtual void Dispose() { }

    static bool IsPlainName(string s) => s.Length > 0 && s != "." && s != ".." && s.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>Forgets the loader (tests; the next use creates it again).</summary>
    internal static void ResetInstance() => instance = null;
}
