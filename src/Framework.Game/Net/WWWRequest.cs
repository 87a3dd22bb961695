using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Services;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Framework.Game.Net;

/// <summary>
/// The scripts' own HTTP requests: plain GETs and POSTs whose handle is given at once and, once the request has
/// ended (answered or failed), handed to the script callback in a protected call; the callback is then released.
/// No retry and no inspection of the answer; the request handle stays with the scripts. A request is bounded by the
/// rules of the scripts' own requests (<see cref="RequestKinds.General"/>: a deadline for the whole transfer and a
/// body cap), so a stalled or flooding server does not hold it for ever.
/// </summary>
public sealed class WWWRequest : MonoBehaviour
{
    public static WWWRequest? Instance => HostServices.Current.One<WWWRequest>().Find();

    public static void CreateInstance()
    {
        if (!HostServices.Current.One<WWWRequest>().Create(out _)) Debug.LogError("WWWRequest.Instance already exist");
    }

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<WWWRequest>().Release(this);

    public WebRequest Get(string url, LuaFunction? luaCallback) => Send(new WebRequest(url ?? ""), luaCallback);

    /// <summary>POSTs <paramref name="data"/> (a Lua string's bytes) with the headers of a script table (names to
    /// values; other entries are skipped).</summary>
    public WebRequest Post(string url, LuaTable? headers, byte[]? data, LuaFunction? luaCallback)
    {
        var request = WebRequest.Post(url ?? "", data ?? []);
        foreach (var (name, value) in HeaderMap(headers))
        {
            try { request.SetRequestHeader(name, value); }
            catch (ArgumentException e) { GameDebug.LogError("WWWRequest.Post: header " + name + " is refused: " + e.Message); }
        }
        return Send(request, luaCallback);
    }

    public WebRequest PostBytes(string url, LuaTable? headers, string? param, LuaFunction? luaCallback) =>
        Post(url, headers, Encoding.UTF8.GetBytes(param ?? ""), luaCallback);

    /// <summary>POSTs a form of two fields; the outcome is logged (the error, or only the answer's length: answers may
    /// carry what the log files must not), and the callback, when given, gets the handle as <see cref="Get"/>'s does.</summary>
    public void PostHttp(string url, string key1, string param1, string key2, string param2, LuaFunction? luaCallback)
    {
        var request = WebRequest.PostForm(url ?? "", [new(key1 ?? "", param1 ?? ""), new(key2 ?? "", param2 ?? "")]);
        Limit(request);
        request.SendWebRequest();
        StartCoroutine(Wait(request, luaCallback, logged: true));
    }

    WebRequest Send(WebRequest request, LuaFunction? luaCallback)
    {
        Limit(request);
        request.SendWebRequest();
        StartCoroutine(Wait(request, luaCallback, logged: false));
        return request;
    }

    static void Limit(WebRequest request)
    {
        var rules = RequestKinds.General;
        request.timeout = (int)Math.Ceiling(rules.DeadlineSeconds);
        request.maxBodySize = rules.MaxBodySize;
    }

    IEnumerator Wait(WebRequest request, LuaFunction? callback, bool logged)
    {
        while (!request.isDone) yield return null;
        if (logged)
        {
            if (!string.IsNullOrEmpty(request.error)) GameDebug.Log("111111111 SendPost:" + request.error);
            else GameDebug.Log("222222222 SendPost:(" + (request.bytes?.Length ?? 0) + " bytes)");
        }
        if (callback == null) yield break;
        try
        {
            if (callback.IsAlive && callback.BeginPCall())
            {
                try
                {
                    callback.PushObject(request);
                    callback.PCall();
                }
                catch (LuaException e) { GameDebug.LogError("WWWRequest callback: " + e.Message); }
                finally { callback.EndPCall(); }
            }
        }
        finally { if (callback.IsAlive) callback.Dispose(); }
    }

    /// <summary>The string-keyed entries of a script table whose values are texts or numbers, as texts.</summary>
    static List<(string name, string value)> HeaderMap(LuaTable? table)
    {
        var map = new List<(string, string)>();
        if (table == null || !table.IsAlive) return map;
        IntPtr L = table.State.Pointer;
        int top = lua_gettop(L);
        try
        {
            table.PushTo(L);
            lua_pushnil(L);
            while (lua_next(L, -2) != 0)
            {
                if (lua_type(L, -2) == LUA_TSTRING && lua_tostring(L, -2) is { } name && lua_tostring(L, -1) is { } value) map.Add((name, value));
                lua_pop(L, 1);
            }
        }
        finally { lua_settop(L, top); }
        return map;
    }
}
