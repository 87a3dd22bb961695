using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Gestures;

/// <summary>One gesture report: the finger it concerns, the touches counted, its positions (screen pixels, top-left
/// origin) and what the picking cameras found under its start. The recogniser reuses the object for every report:
/// keep its values, not the object.</summary>
public sealed class Gesture
{
    /// <summary>The finger's id (the pointer is finger 0, its simulated second finger 1).</summary>
    public int fingerIndex;
    /// <summary>The fingers touching in this frame, a finger lifting in it included.</summary>
    public int touchCount;
    /// <summary>Where the gesture is now: the finger's position, or the middle of two fingers.</summary>
    public Vector2 position;
    public Vector2 startPosition;
    /// <summary>The movement since the last frame.</summary>
    public Vector2 deltaPosition;
    /// <summary>Seconds since the finger came down.</summary>
    public float actionTime;
    /// <summary>The object under the start point that a picking camera found, or null.</summary>
    public GameObject? pickedObject;
    public Camera? pickedCamera;
    /// <summary>Whether the object was picked through a UI camera.</summary>
    public bool isGuiCamera;
}

/// <summary>
/// Recognises touch gestures from the input of its frame loop, once per frame after the input is polled, and raises
/// one event per kind. On a device with a touch screen the fingers are the screen's; otherwise the pointer is a
/// simulated finger, with a second finger mirrored around the screen's centre while <see cref="twoFingerKey"/> is held.
/// </summary>
/// <remarks>
/// Per finger: <see cref="TouchDown"/> when it comes down and <see cref="TouchUp"/> when it lifts. Once it has moved
/// <see cref="moveThreshold"/> pixels from where it came down, a finger that came down on a picked object drags it
/// (<see cref="Drag"/> in every frame it moves) and any other finger swipes (<see cref="SwipeStart"/>,
/// <see cref="Swipe"/> in every frame it moves, <see cref="SwipeEnd"/> when it lifts). A finger held still for
/// <see cref="longTapTime"/> seconds long-taps (<see cref="LongTapStart"/>, <see cref="LongTap"/> every later frame,
/// <see cref="LongTapEnd"/> when it moves or lifts). <see cref="TwoFingerDown"/> is raised when the touches become
/// exactly two and <see cref="TwoFingerUp"/> when they stop being two. A frame's two-finger reports come before the
/// fingers' own, the fingers in the order they came down.
/// </remarks>
public sealed class GestureRecognizer
{
    sealed class Finger
    {
        public int id;
        public Vector2 position, start, delta;
        public float startTime;
        public bool began, ending, moving, swiping, longTap;
        public GameObject? picked;
        public Camera? pickedCamera;
        public bool pickedByGui;
    }

    readonly List<Finger> fingers = new();
    readonly List<(Camera camera, bool gui)> cameras = new();
    readonly List<(int id, TouchPhase phase, Vector2 pos)> frameInput = new();
    readonly Gesture gesture = new();
    bool twoFingers;

    /// <summary>Seconds a finger is held still before it long-taps.</summary>
    public float longTapTime = 1f;
    /// <summary>Pixels a finger moves from where it came down before it swipes or drags.</summary>
    public float moveThreshold = 5f;
    /// <summary>With the pointer: the key that adds the simulated second finger.</summary>
    public KeyCode twoFingerKey = KeyCode.LeftAlt;

    public event Action<Gesture>? TouchDown, TouchUp, Swipe, LongTapStart, LongTap, LongTapEnd, Drag, SwipeStart, SwipeEnd,
        TwoFingerDown, TwoFingerUp;

    readonly EngineLoop loop;

    internal GestureRecognizer(EngineLoop loop)
    {
        this.loop = loop;
        loop.AddFrameHook(Update);
    }

    /// <summary>The fingers touching now.</summary>
    public int TouchCount => fingers.Count;

    /// <summary>Whether the fingers are a touch screen's (false: the pointer stands in for them).</summary>
    public bool IsRealTouch { get; private set; }

    /// <summary>The position of the finger of that id; zero when no such finger touches.</summary>
    public Vector2 GetFingerPosition(int fingerId)
    {
        foreach (var f in fingers) if (f.id == fingerId) return f.position;
        return Vector2.Zero;
    }

    /// <summary>Adds a camera that picks the object under a finger as it comes down (once; a second add changes its
    /// flag). A UI camera picks the UI's objects, the others the world's colliders on their culling mask. UI cameras
    /// pick first, then the others in the order they were added.</summary>
    public void AddCamera(Camera camera, bool guiCamera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int i = cameras.FindIndex(c => c.camera == camera);
        if (i >= 0) cameras[i] = (camera, guiCamera);
        else cameras.Add((camera, guiCamera));
    }

    public void RemoveCamera(Camera camera) => cameras.RemoveAll(c => c.camera == camera);

    public IReadOnlyList<(Camera camera, bool gui)> Cameras => cameras;

    void Update()
    {
        ReadInput();
        var now = Time.realtimeSinceStartup;
        foreach (var (id, phase, pos) in frameInput)
        {
            var f = Find(id);
            if (phase == TouchPhase.Began && (f == null || f.ending))
            {
                f = new Finger { id = id, position = pos, start = pos, startTime = now, began = true };
                Pick(f);
                fingers.Add(f);
                continue;
            }
            if (f == null) continue;
            f.delta += pos - f.position;
            f.position = pos;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) f.ending = true;
        }
        frameInput.Clear();

        int count = fingers.Count;
        bool two = count == 2 && !fingers.Exists(static f => f.ending);
        if (two && !twoFingers) RaiseTwo(TwoFingerDown, count, now);
        else if (!two && twoFingers) RaiseTwo(TwoFingerUp, count, now);
        twoFingers = two;

        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (f.began) Raise(TouchDown, f, count, now);
            bool startsMoving = !f.moving && Vector2.Distance(f.position, f.start) >= moveThreshold;
            if (startsMoving)
            {
                f.moving = true;
                if (f.longTap) { f.longTap = false; Raise(LongTapEnd, f, count, now); }
                if (f.picked == null) { f.swiping = true; Raise(SwipeStart, f, count, now); }
            }
            if (f.moving && !f.ending && (startsMoving || f.delta != Vector2.Zero)) Raise(f.swiping ? Swipe : Drag, f, count, now);
            if (!f.moving && !f.ending)
            {
                if (f.longTap) Raise(LongTap, f, count, now);
                else if (now - f.startTime >= longTapTime) { f.longTap = true; Raise(LongTapStart, f, count, now); }
            }
            if (f.ending)
            {
                if (f.swiping) Raise(SwipeEnd, f, count, now);
                if (f.longTap) Raise(LongTapEnd, f, count, now);
                Raise(TouchUp, f, count, now);
            }
            f.began = false;
            f.delta = Vector2.Zero;
        }
        fingers.RemoveAll(static f => f.ending);
    }

    Finger? Find(int id)
    {
        for (int i = fingers.Count - 1; i >= 0; i--) if (fingers[i].id == id) return fingers[i];
        return null;
    }

    /// <summary>This frame's finger changes: the touch screen's, or the pointer's with its simulated second finger.</summary>
    void ReadInput()
    {
        IsRealTouch = Input.touchSupported;
        if (IsRealTouch)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                frameInput.Add((t.fingerId, t.phase, t.position));
            }
            return;
        }
        var pos = Input.mousePosition;
        var mirrored = new Vector2(Screen.width, Screen.height) - pos;
        bool second = Input.GetKey(twoFingerKey);
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        bool held = Find(0) is { ending: false };
        if (pressed && !held)
        {
            frameInput.Add((0, TouchPhase.Began, pos));
            if (second) frameInput.Add((1, TouchPhase.Began, mirrored));
        }
        else if (held)
        {
            frameInput.Add((0, TouchPhase.Moved, pos));
            bool hasSecond = Find(1) is { ending: false };
            if (second && !hasSecond) frameInput.Add((1, TouchPhase.Began, mirrored));
            else if (hasSecond) frameInput.Add((1, second ? TouchPhase.Moved : TouchPhase.Ended, mirrored));
        }
        if (released)
        {
            frameInput.Add((0, TouchPhase.Ended, pos));
            frameInput.Add((1, TouchPhase.Ended, mirrored));
        }
    }

    void Pick(Finger f)
    {
        foreach (var gui in (ReadOnlySpan<bool>)[true, false])
            foreach (var (cam, isGui) in cameras)
            {
                if (isGui != gui || cam.destroyed || !cam.enabled || !cam.gameObject.activeInHierarchy) continue;
                var picked = isGui ? loop.UI.CurrentCamera?.Pick(f.start) : PickWorld(cam, f.start);
                if (picked == null) continue;
                (f.picked, f.pickedCamera, f.pickedByGui) = (picked, cam, isGui);
                return;
            }
    }

    GameObject? PickWorld(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        if (!loop.Physics.Raycast(ray, out var hit, cam.farClipPlane - cam.nearClipPlane, cam.cullingMask)) return null;
        return hit.transform.gameObject;
    }

    void Raise(Action<Gesture>? e, Finger f, int count, float now)
    {
        if (e == null) return;
        gesture.fingerIndex = f.id;
        gesture.touchCount = count;
        gesture.position = f.position;
        gesture.startPosition = f.start;
        gesture.deltaPosition = f.delta;
        gesture.actionTime = now - f.startTime;
        (gesture.pickedObject, gesture.pickedCamera, gesture.isGuiCamera) = (f.picked, f.pickedCamera, f.pickedByGui);
        Invoke(e);
    }

    void RaiseTwo(Action<Gesture>? e, int count, float now)
    {
        if (e == null || fingers.Count == 0) return;
        Finger a = fingers[0], b = fingers.Count > 1 ? fingers[1] : fingers[0];
        gesture.fingerIndex = -1;
        gesture.touchCount = count;
        gesture.position = (a.position + b.position) / 2;
        gesture.startPosition = (a.start + b.start) / 2;
        gesture.deltaPosition = (a.delta + b.delta) / 2;
        gesture.actionTime = now - Math.Max(a.startTime, b.startTime);
        (gesture.pickedObject, gesture.pickedCamera, gesture.isGuiCamera) = (null, null, false);
        Invoke(e);
    }

    /// <summary>Each subscriber in its own guard: a failing one is logged and the others still hear the gesture.</summary>
    void Invoke(Action<Gesture> e)
    {
        if (e.HasSingleTarget)
        {
            try { e(gesture); }
            catch (Exception ex) { Debug.LogException(ex); }
            return;
        }
        foreach (var d in e.GetInvocationList())
        {
            try { ((Action<Gesture>)d)(gesture); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }
}
