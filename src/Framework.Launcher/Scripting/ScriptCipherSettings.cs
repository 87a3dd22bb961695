using System.Text;
using Framework.Launcher.Services;

namespace Framework.Launcher.Scripting;

/// <summary>
/// The cipher keys of the packed script bundle and of the assembly envelope. They are settings: a deployment
/// sets its own before the first bundle is read or written (the content build and the client must agree);
/// the defaults are the built-in values. Nothing logs them.
/// </summary>
public static class ScriptCipherSettings
{
    /// <summary>The cipher keys of a run; the run's composition makes it.</summary>
    public sealed class Keys
    {
        public byte[] luaKey = FromEnvironment(LuaKeyVariable, DefaultLuaKey);
        public byte[] dllKey = FromEnvironment(DllKeyVariable, DefaultDllKey);
    }
    static Keys S => HostServices.SettingsOf<Keys>();

    const string DefaultLuaKey = "Kp$7vRw!q3Lm^Zx";
    const string DefaultDllKey = "Lw3NcXa9TfGbY2pD";

    /// <summary>Environment variables that replace the defaults when set (used by the client and the content build).</summary>
    public const string LuaKeyVariable = "GAME_SCRIPT_BUNDLE_KEY";
    public const string DllKeyVariable = "GAME_ASSEMBLY_ENVELOPE_KEY";

    /// <summary>The bundle key's bytes (UTF-8 of the key text; shorter keys are zero-padded to 16 bytes by the cipher).</summary>
    public static byte[] LuaKey => S.luaKey;
    public static byte[] DllKey => S.dllKey;

    public static void SetLuaKey(string keyText) => S.luaKey = Check(keyText);
    public static void SetDllKey(string keyText) => S.dllKey = Check(keyText);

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
