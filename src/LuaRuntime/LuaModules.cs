using System.Runtime.InteropServices;

namespace LuaRuntime;

/// <summary>Finds Lua 5.1 C modules installed by the system's packages (Debian: lua-cjson).</summary>
public static class LuaModules
{
    /// <summary>The path of the C module <paramref name="name"/> ("cjson"), or null when none is installed.</summary>
    public static string? FindCModule(string name)
    {
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "x86_64-linux-gnu",
        };
        foreach (var dir in new[] { $"/usr/lib/{arch}/lua/5.1", "/usr/lib/lua/5.1", "/usr/local/lib/lua/5.1" })
        {
            string p = Path.Combine(dir, name + ".so");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Opens Debian's lua-cjson from its luaopen_cjson entry and registers it as "cjson".</summary>
    public static void OpenCjson(LuaState state)
    {
        string path = FindCModule("cjson") ?? throw new DllNotFoundException("cjson.so not found (install the Debian package lua-cjson)");
        state.OpenNativeModule(path, "luaopen_cjson", "cjson");
    }
}
