using System.Numerics;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>The one global script callback through which the framework answers the scripts under an event id.</summary>
public static class GlobalEventHanlder
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public LuaFunction? luaGlobalCallback;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static LuaFunction? luaGlobalCallback { get => HostState.luaGlobalCallback; set => HostState.luaGlobalCallback = value; }

    /// <summary>Replaces the callback, releasing the one held before.</summary>
    public static void SetCallback(LuaFunction? func)
    {
        if (luaGlobalCallback != null && !ReferenceEquals(luaGlobalCallback, func)) luaGlobalCallback.Dispose();
        luaGlobalCallback = func;
    }

    public static void Call(int id) => Invoke(f => f.Push(id));
    public static void Call(int id, int a) => Invoke(f => { f.Push(id); f.Push(a); });
    public static void Call(int id, int a, float b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
    public static void Call(int id, int a, bool b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
    public static void Call(int id, int a, Vector3 b) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); });
    public static void Call(int id, int a, object? b) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); });
    public static void Call(int id, int a, object? b, int c, int d) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); f.Push(c); f.Push(d); });
    public static void Call(string id, int a, string? b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
    public static void Call(int id, string? a) => Invoke(f => { f.Push(id); f.Push(a); });

    /// <summary>The asset facade's answer: (event id, asset path, asset or nil).</summary>
    public static void CallAsset(int id, string path, object? asset) => Invoke(f => { f.Push(id); f.Push(path); f.PushObject(asset); });

    static void Invoke(Action<LuaFunction> push)
    {
        var f = luaGlobalCallback;
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try
        {
            push(f);
            f.PCall();
        }
        catch (LuaException e) { GameDebug.LogError(e.Message); }
        finally { f.EndPCall(); }
    }
}
