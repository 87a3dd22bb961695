/*
 * Gives Lua scripts two global tables, Utils for platform, version, resource and byte services and
 * Timer for clock readings. Register is the entry point: it maps script names to callbacks,
 * publishes the tables through SetGlobalTable and then adds the Timer functions as leaves. A Utils
 * callback reads its arguments from the Lua stack, calls a service in another class, pushes its
 * answer and returns the number of results. The class keeps no state itself, but some callbacks
 * change state held elsewhere, such as the log level or the packet parser's key.
 */
using System.Globalization;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Events;
using Framework.Game.Net;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;
using LuaRuntime;
using static Framework.Game.Scripting.ScriptArgs;
using static LuaRuntime.LuaApi;

namespace Framework.Game.Scripting;

/// <summary>
/// The hand-written script tables <c>Utils</c> and <c>Timer</c>. Integer arguments take a number's integer value
/// (anything else counts as 0); the functions marked exact refuse other argument counts; every failure is a script
/// error with its text.
/// </summary>
public static class UtilsModule
{
    public static void Register(LuaState state)
    {
        // The number a callback returns tells Lua how many of the topmost stack values are its
        // results, so functions that only act return 0. A new entry must return exactly the count
        // it pushed.
        var utils = new Dictionary<string, LuaCallback>
        {
            ["StringToByte"] = Exact(1, "StringToByte", (s, L) => s.PushValue(L, new ByteArray(LuaState.CheckBytes(L, 1, "StringToByte") ?? []))),
            ["ByteToString"] = Exact(1, "ByteToString", (s, L) => LuaState.PushBytes(L, BufferArgument(s, L, 1))),
            ["LoadProto"] = Exact(1, "LoadProto", (s, L) =>
                LuaState.PushBytes(L, LuaFileUtils.Instance.ReadProto(LuaState.CheckString(L, 1, "LoadProto") ?? ""))),
            ["IsObjectExist"] = (s, L) => LuaState.PushBoolean(L, s.ToManagedObject(L, 1) is EngineObject eo && eo),
            ["ShowLuaObjectInfo"] = (s, L) =>
            {
                Debug.Log("objectsBackMap  count " + s.HeldObjectCount);
                Debug.Log("LuaObjectPool count  " + s.HeldObjectCount);
                return 0;
            },
            ["HideGameLoading"] = (s, L) => { GameLauncher.Instance?.DestroyGameLoader(); return 0; },
            ["GetNetworkType"] = (s, L) => LuaState.PushString(L, PlatformAPI.getNetworkType()),
            ["GetWifiSignal"] = (s, L) => LuaState.PushNumber(L, PlatformAPI.getWifiSignal()),
            ["GetBatteryLevel"] = (s, L) => LuaState.PushNumber(L, PlatformAPI.GetBatteryLevel()),
            ["IsBattleCharging"] = (s, L) => LuaState.PushBoolean(L, PlatformAPI.IsBattleCharging()),
            ["NewGuid"] = (s, L) => LuaState.PushString(L, Guid.NewGuid().ToString("D")),
            ["GetDeviceUID"] = (s, L) => LuaState.PushString(L, PlatformAPI.GetDeviceUID()),
            ["GetDeviceName"] = (s, L) => LuaState.PushString(L, PlatformAPI.GetDeviceName()),
            ["GetDeviceMac"] = Exact(0, "GetDeviceMac", (s, L) => LuaState.PushString(L, PlatformAPI.getLocalMacAddress())),
            ["FindShader"] = (s, L) => s.PushValue(L, ShaderHelper.Find(LuaState.CheckString(L, 1, "FindShader") ?? "")),
            ["SetWindowTitle"] = (s, L) => { LuaState.CheckString(L, 1, "SetWindowTitle"); return 0; },
            ["GetAppVersion"] = (s, L) => PushVersionParts(L, GameVersion.AppVersion),
            ["GetResVersion"] = (s, L) => PushVersionParts(L, GameVersion.ResVersion),
            ["GetSvnVersion"] = (s, L) => LuaState.PushNumber(L, GameVersion.ConfigSvnVersion),
            ["SetClipBoardText"] = (s, L) => { PlatformAPI.SetClipBoardText(LuaState.CheckString(L, 1, "SetClipBoardText") ?? ""); return 0; },
            ["GetClipBoardText"] = (s, L) => LuaState.PushString(L, PlatformAPI.GetClipBoardText()),
            ["ReleaseHostObjects"] = ReleaseHostObjects,
            ["SetGlobalEventHanlder"] = (s, L) => { GlobalEventHanlder.SetCallback(s.CheckFunction(L, 1, "SetGlobalEventHanlder")); return 0; },
            ["SetLogLevel"] = (s, L) => { GameDebug.SetLogLevel(Integer(L, 1)); return 0; },
            ["DumpLuaDataFile"] = (s, L) => { LuaZip.DumpAllFile(); return 0; },
            ["Vibrate"] = (s, L) => { Handheld.Vibrate(); return 0; },
            ["GetStaticConfigUrl"] = (s, L) => LuaState.PushString(L, GameSetting.CONFIG_SERVER + "/servers/"),
            ["GetAndroidMeta"] = (s, L) => LuaState.PushString(L, AndroidAPI.getMetaData(LuaState.CheckString(L, 1, "GetAndroidMeta") ?? "")),
            ["GetNivSDKExtraMeta"] = (s, L) => LuaState.PushString(L, AndroidAPI.getNivSDKExtra()),
            ["GetNivSDKChannelIdMeta"] = (s, L) => LuaState.PushNumber(L, AndroidAPI.getNivSDKChannelId()),
            ["LogError"] = (s, L) => { GameDebug.LogError(LuaState.CheckString(L, 1, "LogError")); return 0; },
            ["SetTcpParerXorKey"] = (s, L) =>
            {
                // The key setter reports a bad key with ArgumentException, which is rethrown as
                // LuaScriptError so the script gets the message as a script error. Other exception
                // types are not converted here.
                try { TcpParser.SetXorKey(LuaState.CheckString(L, 1, "SetTcpParerXorKey")); }
                catch (ArgumentException e) { throw new LuaScriptError(e.Message); }
                return 0;
            },
            ["GetScreenBrightness"] = (s, L) => LuaState.PushNumber(L, PlatformAPI.getScreenBrightness()),
            ["SetBrightness"] = (s, L) => { PlatformAPI.setBrightness(Integer(L, 1)); return 0; },
            ["GetResourcesData"] = GetResourcesData,
            ["ExitGame"] = (s, L) => { Application.Quit(); return 0; },
            ["GetBanhao"] = (s, L) => LuaState.PushString(L, ProjectIconSetting.BanhaoData),
            ["GetAppID"] = (s, L) => LuaState.PushNumber(L, GameSetting.APP_ID),
            ["GetAppName"] = (s, L) => LuaState.PushString(L, GameSetting.GameName),
        };
        SetGlobalTable(state, "Utils", utils);

        // Scripts read the clock in their hot loops: leaves, which LuaJIT calls from inside the compiled trace.
        SetGlobalTable(state, "Timer", new Dictionary<string, LuaCallback>());
        // A tick is 100 nanoseconds, so 10,000,000 make a second. The division is done on longs
        // before the cast, which drops the fraction: 25,000,000 ticks give 2, not 2.5.
        state.RegisterLeaf("Timer.GetTickS", static () => (double)(Ticks() / 10_000_000));
        // At 10,000 ticks to the millisecond, 25,009,999 ticks give 2500.
        state.RegisterLeaf("Timer.GetTickMS", static () => (double)(Ticks() / 10_000));
        // Lua numbers are doubles. Present-day tick counts lie between 2^59 and 2^60, where
        // neighbouring doubles are 128 apart, so a script sees the value rounded to a multiple of
        // 128 ticks.
        state.RegisterLeaf("Timer.GetTicks", static () => (double)Ticks());
    }

    static long Ticks() => Time.Clock.LocalNow.Ticks;

    static void SetGlobalTable(LuaState state, string name, Dictionary<string, LuaCallback> functions)
    {
        // Registration has to come first, because Require on the next line looks the module up by
        // this name; the global then refers to the table Require returns.
        state.RegisterModule(name, functions);
        state[name] = state.Require(name);
    }

    /// <summary>An integer argument: the number's integer value, 0 for anything that is no number.</summary>
    static int Integer(IntPtr L, int idx)
    {
        // The type is tested before reading because lua_tonumber would also convert numeric
        // strings: the string "5" counts as 0 here, not 5.
        if (lua_type(L, idx) != LUA_TNUMBER) return 0;
        double d = lua_tonumber(L, idx);
        // NaN is handled apart because Clamp passes it through. Clamping before the cast makes
        // large values stop at the int limits: 3.9 gives 3, -3.9 gives -3 and 1e12 gives
        // 2147483647.
        return double.IsNaN(d) ? 0 : (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
    }

    static byte[] BufferArgument(LuaState s, IntPtr L, int idx)
    {
        // Lua strings can hold arbitrary bytes, so a string is taken as a buffer directly; having
        // checked the type first is what justifies the null-forgiving mark.
        if (lua_type(L, idx) == LUA_TSTRING) return LuaState.CheckBytes(L, idx, "ByteToString")!;
        switch (s.ToManagedObject(L, idx))
        {
            case ByteArray b:
                var bytes = b.bytes ?? throw new LuaScriptError("ByteToString: the byte array holds no bytes");
                // Length can be smaller than the backing array, and only that prefix counts:
                // Length 3 over 8 bytes yields a new 3-byte array. When the two agree, the backing
                // array itself is returned uncopied, so callers must not modify it.
                return b.Length == bytes.Length ? bytes : bytes[..b.Length];
            case byte[] raw: return raw;
            default: throw new LuaScriptError("bad argument #1 to 'ByteToString' (byte array expected)");
        }
    }

    /// <summary>
    /// Pushes each dotted part as a separate result: "1.12.3" returns the three numbers 1, 12 and 3
    /// to the script.
    /// </summary>
    static int PushVersionParts(IntPtr L, string version)
    {
        // A null version is treated as empty, and splitting that still yields one empty part, so
        // both end in the script error below.
        var parts = (version ?? "").Split('.');
        foreach (var part in parts)
        {
            // NumberStyles.None admits digits only, so signs, spaces, empty parts as in "1..2" and
            // numbers beyond the int range are refused.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                throw new LuaScriptError($"the version \"{version}\" has a part that is no decimal integer: \"{part}\"");
            lua_pushnumber(L, n);
        }
        return parts.Length;
    }

    static int ReleaseHostObjects(LuaState s, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTABLE) throw new LuaScriptError("bad argument #1 to 'ReleaseHostObjects' (table expected)");
        // Objects are gathered first and forgotten after the walk, so releasing cannot disturb the
        // traversal or the lookups it makes. Only the table's direct values are examined, not its
        // keys or nested tables, and an object stored under two keys is listed twice.
        var found = new List<object>();
        // A nil key tells lua_next to start at the first entry.
        lua_pushnil(L);
        while (lua_next(L, 1) != 0)
        {
            if (s.ToManagedObject(L, -1) is { } o) found.Add(o);
            // Removes the value but leaves the key, which lua_next needs on top of the stack to
            // find the following entry.
            lua_pop(L, 1);
        }
        foreach (var o in found) s.ForgetObject(o);
        return 0;
    }

    /// <summary>An asset of the built-in resources; paths that would leave the resources folder answer nil.</summary>
    static int GetResourcesData(LuaState s, IntPtr L)
    {
        var path = LuaState.CheckString(L, 1, "GetResourcesData") ?? "";
        if (!GameResPath.IsSafeRelativeName(path)) return LuaState.PushString(L, null);
        // The types are tried in a fixed order and the first hit wins, so a text asset hides a
        // texture or prefab at the same path. If none loads, null is what gets pushed.
        EngineObject? asset = Resources.Load<TextAsset>(path);
        asset ??= Resources.Load<Texture2D>(path);
        asset ??= Resources.Load<GameObject>(path);
        return s.PushValue(L, asset);
    }
}
