using System.Numerics;
using Engine.Core;
using Engine.Gestures;
using Engine.Physics;
using Engine.Rendering;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>
/// Turns the touch gestures of the run into calls of one script function, callback(kind, x1, y1, x2, y2) with the
/// two cached finger positions, and offers the scripts two ray picks from a screen point. Its state is the run's:
/// the members below forward to the run's <see cref="Subscription"/>.
/// </summary>
public static class EasyTouchHandler
{
    /// <summary>The gesture kind, the first value the callback gets.</summary>
    public enum EasyTouchType
    {
        None = 0, TouchDown = 1, TouchUp = 2, Swipe = 3, LongTapStart = 4, LongTap = 5, LongTapEnd = 6, Drag = 7,
        SwipeStart = 8, SwipeEnd = 9, TouchDown2Fingers = 10, TouchUp2Fingers = 11,
    }

    static Subscription S => HostServices.Current.Get<Subscription>();

    /// <summary>Subscribes to the run's gestures (the script host, when it is created).</summary>
    public static void Init() => S.Init();
    /// <summary>Unsubscribes and drops the callback (the script host, after it disposed the script state).</summary>
    public static void Release() => S.Release();

    public static void SetCallback(LuaFunction? callback) => S.SetCallback(callback);
    public static int GetTouchCount() => S.GetTouchCount();
    public static void AddCamera(Camera camera, bool guiCam) => S.AddCamera(camera, guiCam);
    public static void DelCamera(Camera camera) => S.DelCamera(camera);

    /// <summary>The nearest hit under the screen point: the object of the hit collider's rigid body (else of the
    /// collider) and the hit point; false without a hit.</summary>
    public static bool Select(Camera camera, float x, float y, int mask, out GameObject? go, out Vector3 point)
        => S.Select(camera, x, y, mask, out go, out point);

    /// <summary>Every hit under the screen point, in the order the ray cast answers them.</summary>
    public static List<(GameObject go, Vector3 point)> SelectMultiple(Camera camera, float x, float y, int mask)
        => S.SelectMultiple(camera, x, y, mask);

    /// <summary>The class as the scripts see it: the callback, the touch count, the picking cameras and the picks,
    /// which answer two values (object, point) or none, and one table {obj1, pt1, obj2, pt2, ...} or none.</summary>
    public static void Register(LuaState state)
    {
        const string N = nameof(EasyTouchHandler) + ".";
        state.RegisterFunction(N + nameof(SetCallback), static (s, L) => { SetCallback(s.CheckFunction(L, 1, nameof(SetCallback))); return 0; });
        state.RegisterFunction(N + nameof(GetTouchCount), static (s, L) => LuaState.PushNumber(L, GetTouchCount()));
        state.RegisterFunction(N + nameof(AddCamera), static (s, L) =>
        {
            AddCamera(CameraArg(s, L, nameof(AddCamera)), LuaState.CheckBoolean(L, 2, nameof(AddCamera)));
            return 0;
        });
        state.RegisterFunction(N + nameof(DelCamera), static (s, L) => { DelCamera(CameraArg(s, L, nameof(DelCamera))); return 0; });
        state.RegisterFunction(N + nameof(Select), static (s, L) =>
        {
            var (cam, x, y, mask) = PickArgs(s, L, nameof(Select));
            if (!Select(cam, x, y, mask, out var go, out var point)) return 0;
            s.PushObject(L, go);
            LuaState.PushVector3(L, point);
            return 2;
        });
        state.RegisterFunction(N + nameof(SelectMultiple), static (s, L) =>
        {
            var (cam, x, y, mask) = PickArgs(s, L, nameof(SelectMultiple));
            var hits = SelectMultiple(cam, x, y, mask);
            if (hits.Count == 0) return 0;
            LuaApi.lua_createtable(L, hits.Count * 2, 0);
            for (int i = 0; i < hits.Count; i++)
            {
                s.PushObject(L, hits[i].go);
                LuaApi.lua_rawseti(L, -2, 2 * i + 1);
                LuaState.PushVector3(L, hits[i].point);
                LuaApi.lua_rawseti(L, -2, 2 * i + 2);
            }
            return 1;
        });
    }

    static Camera CameraArg(LuaState s, IntPtr L, string fn) =>
        s.CheckObject(L, 1, fn, typeof(Camera)) as Camera ?? throw new LuaScriptError($"bad argument #1 to '{fn}' (Camera expected, got no value)");

    static (Camera cam, float x, float y, int mask) PickArgs(LuaState s, IntPtr L, string fn)
    {
        var cam = CameraArg(s, L, fn);
        if (!cam) throw new LuaScriptError($"bad argument #1 to '{fn}' (the camera was destroyed)");
        double x = LuaState.CheckNumber(L, 2, fn), y = LuaState.CheckNumber(L, 3, fn), mask = LuaState.CheckNumber(L, 4, fn);
        if (mask != Math.Floor(mask) || mask < int.MinValue || mask > uint.MaxValue)
            throw new LuaScriptError($"bad argument #4 to '{fn}' (number has no integer representation)");
        // A mask of every layer may arrive as 0xFFFFFFFF: its bits are what count.
        return (cam, (float)x, (float)y, unchecked((int)(long)mask));
    }

    /// <summary>EasyTouchHandler's state in a run: the gesture recogniser it listens to, the world the picks cast
    /// their rays in, the callback, the touch latch and the two cached finger positions.</summary>
    public sealed class Subscription
    {
        readonly GestureRecognizer gestures;
        readonly PhysicsScene physics;
        readonly Action<Gesture> onTouchDown, onTouchUp, onSwipe, onLongTapStart, onLongTap, onLongTapEnd, onDrag,
            onSwipeStart, onSwipeEnd, onTouchDown2Fingers, onTouchUp2Fingers;
        bool subscribed;
        LuaFunction? luaCallback;
        bool isTouch;
        Vector2 touchPos1, touchPos2;

        public Subscription(GestureRecognizer gestures, PhysicsScene physics)
        {
            this.gestures = gestures;
            this.physics = physics;
            onTouchDown = OnTouchDown;
            onTouchUp = OnTouchUp;
            onSwipe = g => OnCall(EasyTouchType.Swipe, g.position, touchPos2);
            onLongTapStart = _ => OnCall(EasyTouchType.LongTapStart, touchPos1, touchPos2);
            onLongTap = _ => OnCall(EasyTouchType.LongTap, touchPos1, touchPos2);
            onLongTapEnd = _ => OnCall(EasyTouchType.LongTapEnd, touchPos1, touchPos2);
            onDrag = _ => OnCall(EasyTouchType.Drag, touchPos1, touchPos2);
            onSwipeStart = _ => OnCall(EasyTouchType.SwipeStart, touchPos1, touchPos2);
            onSwipeEnd = _ => OnCall(EasyTouchType.SwipeEnd, touchPos1, touchPos2);
            onTouchDown2Fingers = g => { UpdateTouchPosition(g); OnCall(EasyTouchType.TouchDown2Fingers, touchPos1, touchPos2); };
            onTouchUp2Fingers = g => { UpdateTouchPosition(g); OnCall(EasyTouchType.TouchUp2Fingers, touchPos1, touchPos2); };
        }

        /// <summary>Whether the handlers are subscribed (from <see cref="Init"/> until <see cref="Release"/>).</summary>
        public bool IsSubscribed => subscribed;
        /// <summary>Whether a touch-down was reported and no touch-up since.</summary>
        public bool IsTouch => isTouch;
        public Vector2 TouchPos1 => touchPos1;
        public Vector2 TouchPos2 => touchPos2;

        /// <summary>Subscribes the eleven handlers, once however often it is called.</summary>
        public void Init()
        {
            if (subscribed) return;
            subscribed = true;
            gestures.TouchDown += onTouchDown;
            gestures.TouchUp += onTouchUp;
            gestures.Swipe += onSwipe;
            gestures.LongTapStart += onLongTapStart;
            gestures.LongTap += onLongTap;
            gestures.LongTapEnd += onLongTapEnd;
            gestures.Drag += onDrag;
            gestures.SwipeStart += onSwipeStart;
            gestures.SwipeEnd += onSwipeEnd;
            gestures.TwoFingerDown += onTouchDown2Fingers;
            gestures.TwoFingerUp += onTouchUp2Fingers;
        }

        /// <summary>Unsubscribes the eleven handlers and drops the callback (its script state is gone by now), so that
        /// a gesture between a later <see cref="Init"/> and the next <see cref="SetCallback"/> calls nothing; the latch
        /// and the positions start afresh.</summary>
        public void Release()
        {
            if (subscribed)
            {
                subscribed = false;
                gestures.TouchDown -= onTouchDown;
                gestures.TouchUp -= onTouchUp;
                gestures.Swipe -= onSwipe;
                gestures.LongTapStart -= onLongTapStart;
                gestures.LongTap -= onLongTap;
                gestures.LongTapEnd -= onLongTapEnd;
                gestures.Drag -= onDrag;
                gestures.SwipeStart -= onSwipeStart;
                gestures.SwipeEnd -= onSwipeEnd;
                gestures.TwoFingerDown -= onTouchDown2Fingers;
                gestures.TwoFingerUp -= onTouchUp2Fingers;
            }
            if (luaCallback is { IsAlive: true }) luaCallback.Dispose();
            luaCallback = null;
            isTouch = false;
            touchPos1 = touchPos2 = Vector2.Zero;
        }

        /// <summary>Disposes the stored callback (when alive) and stores the given one, which may be none.</summary>
        public void SetCallback(LuaFunction? callback)
        {
            if (luaCallback is { IsAlive: true } && !ReferenceEquals(luaCallback, callback)) luaCallback.Dispose();
            luaCallback = callback;
        }

        public int GetTouchCount() => gestures.TouchCount;
        public void AddCamera(Camera camera, bool guiCam) => gestures.AddCamera(camera, guiCam);
        public void DelCamera(Camera camera) => gestures.RemoveCamera(camera);

        void OnTouchDown(Gesture g)
        {
            if (isTouch) return;
            isTouch = true;
            UpdateTouchPosition(g);
            OnCall(EasyTouchType.TouchDown, touchPos1, touchPos2);
        }

        void OnTouchUp(Gesture g)
        {
            UpdateTouchPosition(g);
            OnCall(EasyTouchType.TouchUp, touchPos1, touchPos2);
            touchPos1 = touchPos2 = Vector2.Zero;
            isTouch = false;
        }

        void UpdateTouchPosition(Gesture g)
        {
            if (g.touchCount == 1) (touchPos1, touchPos2) = (g.position, Vector2.Zero);
            else if (g.touchCount == 2 && gestures.IsRealTouch && Input.touchCount >= 2)
                (touchPos1, touchPos2) = (gestures.GetFingerPosition(Input.GetTouch(0).fingerId), gestures.GetFingerPosition(Input.GetTouch(1).fingerId));
            else if (g.touchCount == 2) (touchPos1, touchPos2) = (g.position, Vector2.Zero);
            else touchPos1 = touchPos2 = Vector2.Zero;
        }

        /// <summary>Calls the callback with the kind and the four numbers in a protected call; an error is logged and
        /// the gesture dropped. Without a live callback nothing happens.</summary>
        void OnCall(EasyTouchType kind, Vector2 p1, Vector2 p2)
        {
            var f = luaCallback;
            if (f == null || !f.IsAlive || !f.BeginPCall()) return;
            try
            {
                f.Push((int)kind);
                f.Push(p1.X);
                f.Push(p1.Y);
                f.Push(p2.X);
                f.Push(p2.Y);
                f.PCall();
            }
            catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
            catch (Exception e) { GameDebug.LogException(e); }
            finally { f.EndPCall(); }
        }

        public bool Select(Camera camera, float x, float y, int mask, out GameObject? go, out Vector3 point)
        {
            ArgumentNullException.ThrowIfNull(camera);
            go = null;
            point = default;
            if (!physics.Raycast(camera.ScreenPointToRay(new Vector3(x, y, 0)), out var hit, float.PositiveInfinity, mask)) return false;
            go = hit.transform.gameObject;
            point = hit.point;
            return true;
        }

        public List<(GameObject go, Vector3 point)> SelectMultiple(Camera camera, float x, float y, int mask)
        {
            ArgumentNullException.ThrowIfNull(camera);
            var list = new List<(GameObject, Vector3)>();
            foreach (var hit in physics.RaycastAll(camera.ScreenPointToRay(new Vector3(x, y, 0)), float.PositiveInfinity, mask))
                list.Add((hit.transform.gameObject, hit.point));
            return list;
        }
    }
}
