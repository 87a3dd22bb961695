using System.Text;

namespace Framework.Launcher.Scripting;

/// <summary>The assembly envelope: the tag "BGUIU" followed by the XXTEA envelope of the assembly's bytes.</summary>
public static class DllHelper
{
    /// <summary>The assemblies built from the project's own code.</summary>
    public static readonly string[] ProjectDlls = { "Framework.Launcher.dll", "Framework.Game.dll", "LuaRuntime.dll", "Engine.dll" };

    public static byte[] DLL_KEY => ScriptCipherSettings.DllKey;
    public static readonly byte[] DLL_TAG = Encoding.UTF8.GetBytes("BGUIU");

    public static bool IsProjectDll(string dllName) => Array.IndexOf(ProjectDlls, dllName) >= 0;

    public static byte[] EncryptDll(byte[] bytes)
    {
        var body = Xxtea.Encrypt(bytes, DLL_KEY);
        var result = new byte[DLL_TAG.Length + body.Length];
        DLL_TAG.CopyTo(result, 0);
        body.CopyTo(result, DLL_TAG.Length);
        return result;
    }

    /// <summary>The assembly's bytes; data without the tag, or that does not decipher, raises
    /// <see cref="InvalidDataException"/>.</summary>
    public static byte[] DecryptDll(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < DLL_TAG.Length || !bytes.AsSpan(0, DLL_TAG.Length).SequenceEqual(DLL_TAG))
            throw new InvalidDataException("not an assembly envelope: the tag is missing");
        return Xxtea.Decrypt(bytes[DLL_TAG.Length..], DLL_KEY);
    }
}
