using System.Numerics;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>Forwards the eleven touch gestures to the one script callback the scripts set.</summary>
public static class EasyTouchHandler
{
    static Subscription S => HostServices.Current.Get<Subscription>();

    public static void Init() => S.Init();
    public static void Release() => S.Release();
    public static void SetLuaCallback(LuaFunction? callback) => S.SetLuaCallback(callback);

    /// <summary>EasyTouchHandler's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Subscription
    {
        readonly Action<GestureKind, Vector2, Vector2> onGesture;
        bool subscribed;
        LuaFunction? luaCallback;

        public Subscription() => onGesture = OnGesture;

        /// <summary>Subscribes to every gesture event (once, however often it is called).</summary>
        public void Init()
        {
            if (subscribed) return;
            subscribed = true;
            foreach (GestureKind k in Enum.GetValues<GestureKind>()) TouchGestures.Subscribe(k, onGesture);
        }

        /// <summary>Unsubscribes from every gesture event and drops the script callback, so that no gesture reaches a
        /// Lua state that is gone.</summary>
        public void Release()
        {
            if (subscribed)
            {
                foreach (GestureKind k in Enum.GetValues<GestureKind>()) TouchGestures.Unsubscribe(k, onGesture);
                subscribed = false;
            }
            luaCallback?.Dispose();
            luaCallback = null;
        }

        /// <summary>Sets the script callback: called with (kind, x, y, startX, startY).</summary>
        public void SetLuaCallback(LuaFunction? callback)
        {
            luaCallback?.Dispose();
            luaCallback = callback;
        }

        void OnGesture(GestureKind kind, Vector2 position, Vector2 start)
        {
            var f = luaCallback;
            if (f == null || !f.BeginPCall()) return;
            try
            {
                f.Push((double)kind);
                f.Push(position.X); f.Push(position.Y);
                f.Push(start.X); f.Push(start.Y);
                f.PCall();
            }
            catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
            finally { f.EndPCall(); }
        }
    }
}
