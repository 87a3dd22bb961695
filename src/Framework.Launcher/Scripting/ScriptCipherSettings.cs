using System.Text;

namespace Framework.Launcher.Scripting;

/// <summary>
/// The cipher keys of the packed script bundle and of the assembly envelope. They are settings: a deployment
/// sets its own before the first bundle is read or written (the content build and the client must agree);
/// the defaults are the built-in values. Nothing logs them.
/// </summary>
public static class ScriptCipherSettings
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public byte[] luaKey = FromEnvironment(LuaKeyVariable, DefaultLuaKey);
        public byte[] dllKey = FromEnvironment(DllKeyVariable, DefaultDllKey);
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.SettingsOf<HostStateOf>();

    const string DefaultLuaKey = "Kp$7vRw!q3Lm^Zx";
    const string DefaultDllKey = "Lw3NcXa9TfGbY2pD";

    /// <summary>Environment variables that replace the defaults when set (used by the client and the content build).</summary>
    public const string LuaKeyVariable = "GAME_SCRIPT_BUNDLE_KEY";
    public const string DllKeyVariable = "GAME_ASSEMBLY_ENVELOPE_KEY";

    static byte[] luaKey { get => HostState.luaKey; set => HostState.luaKey = value; }
    static byte[] dllKey { get => HostState.dllKey; set => HostState.dllKey = value; }

    /// <summary>The bundle key's bytes (UTF-8 of the key text; shorter keys are zero-padded to 16 bytes by the cipher).</summary>
    public static byte[] LuaKey => luaKey;
    public static byte[] DllKey => dllKey;

    public static void SetLuaKey(string keyText) => luaKey = Check(keyText);
    public static void SetDllKey(string keyText) => dllKey = Check(keyText);

    static byte[] FromEnvironment(string variable, string fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        return Encoding.UTF8.GetBytes(string.IsNullOrEmpty(text) ? fallback : text);
    }

    static byte[] Check(string keyText)
    {
        if (string.IsNullOrEmpty(keyText)) throw new ArgumentException("a cipher key must not be empty");
        var bytes = Encoding.UTF8.GetBytes(keyText);
        if (bytes.Length > 16) throw new ArgumentException("a cipher key has at most 16 bytes");
        return bytes;
    }
}
