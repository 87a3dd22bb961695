/*
 * Passes framework results to a single script function, with an event id as the first argument.
 * The static members look up the current run's Callback and forward to it. There each overload
 * wraps its arguments in a push action, and Invoke runs that action inside one protected script
 * call. Nothing is queued: a call made while no live callback is set is dropped.
 */
using System.Numerics;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>The one global script callback through which the framework answers the scripts under an event id.</summary>
public static class GlobalEventHanlder
{
    /// <summary>
    /// Looked up on each use and not cached, so calls follow the current run.
    /// </summary>
    static Callback S => HostServices.Current.Get<Callback>();

    /// <summary>
    /// Assigning here only stores the function; SetCallback also disposes the one it replaces.
    /// </summary>
    public static LuaFunction? luaGlobalCallback { get => S.luaGlobalCallback; set => S.luaGlobalCallback = value; }
    public static void SetCallback(LuaFunction? func) => S.SetCallback(func);
    public static void Call(int id) => S.Call(id);
    public static void Call(int id, int a) => S.Call(id, a);
    public static void Call(int id, int a, float b) => S.Call(id, a, b);
    public static void Call(int id, int a, bool b) => S.Call(id, a, b);
    public static void Call(int id, int a, Vector3 b) => S.Call(id, a, b);
    public static void Call(int id, int a, object? b) => S.Call(id, a, b);
    public static void Call(int id, int a, object? b, int c, int d) => S.Call(id, a, b, c, d);
    public static void Call(string id, int a, string? b) => S.Call(id, a, b);
    public static void Call(int id, string? a) => S.Call(id, a);
    public static void CallAsset(int id, string path, object? asset) => S.CallAsset(id, path, asset);

    /// <summary>GlobalEventHanlder's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Callback
    {
        public LuaFunction? luaGlobalCallback;

        /// <summary>Replaces the callback, releasing the one held before.</summary>
        public void SetCallback(LuaFunction? func)
        {
            // Setting the same function object again must not dispose it, or the stored callback
            // would be dead. Passing null releases the old one and leaves no callback.
            if (luaGlobalCallback != null && !ReferenceEquals(luaGlobalCallback, func)) luaGlobalCallback.Dispose();
            luaGlobalCallback = func;
        }

        /// <summary>
        /// In this and the following overloads the push order is the order in which the script
        /// function receives its arguments.
        /// </summary>
        public void Call(int id) => Invoke(f => f.Push(id));
        public void Call(int id, int a) => Invoke(f => { f.Push(id); f.Push(a); });
        public void Call(int id, int a, float b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
        public void Call(int id, int a, bool b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
        public void Call(int id, int a, Vector3 b) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); });
        public void Call(int id, int a, object? b) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); });
        public void Call(int id, int a, object? b, int c, int d) => Invoke(f => { f.Push(id); f.Push(a); f.PushObject(b); f.Push(c); f.Push(d); });
        public void Call(string id, int a, string? b) => Invoke(f => { f.Push(id); f.Push(a); f.Push(b); });
        public void Call(int id, string? a) => Invoke(f => { f.Push(id); f.Push(a); });

        /// <summary>The asset facade's answer: (event id, asset path, asset or nil).</summary>
        public void CallAsset(int id, string path, object? asset) => Invoke(f => { f.Push(id); f.Push(path); f.PushObject(asset); });

        /// <summary>
        /// Shared call sequence: begin, push, call, end. A script error is logged and does not
        /// reach the caller.
        /// </summary>
        void Invoke(Action<LuaFunction> push)
        {
            // The local keeps begin and end on the same function, even if the script replaces the
            // callback during the call.
            var f = luaGlobalCallback;
            // These exits come before the try, so EndPCall runs only after a BeginPCall that
            // succeeded.
            if (f == null || !f.IsAlive || !f.BeginPCall()) return;
            try
            {
                // Pushing inside the try makes sure EndPCall also runs when a push throws.
                // Exceptions other than LuaException still reach the caller.
                push(f);
                f.PCall();
            }
            catch (LuaException e) { GameDebug.LogError(e.Message); }
            finally { f.EndPCall(); }
        }
    }
}
