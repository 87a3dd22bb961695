namespace LuaRuntime;

/// <summary>A script error: the script's message and the Lua stack trace at the point of failure.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string luaStackTrace = "") : base(message) => LuaStackTrace = luaStackTrace;

    /// <summary>The Lua traceback ("stack traceback:" and its lines), empty when none was captured.</summary>
    public string LuaStackTrace { get; }

    public override string ToString() => LuaStackTrace.Length == 0 ? Message : Message + "\n" + LuaStackTrace;
}

/// <summary>Thrown by managed callbacks to raise a script error with exactly this message.</summary>
public sealed class LuaScriptError(string message) : Exception(message);

/// <summary>Answers script chunks by name; the state's module searcher and file execution go through it.</summary>
public interface ILuaChunkSource
{
    /// <summary>The chunk's bytes, or null when no place holds it. The name uses "/" between folders.</summary>
    byte[]? ReadFile(string fileName);

    /// <summary>The place searched, appended to "not found" messages.</summary>
    string FindFileError(string fileName);
}
