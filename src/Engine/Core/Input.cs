using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Keys the engine polls, by the engine's fixed numbers, which the scripts pass and receive as integers: ASCII for
/// the printable keys (lower-case letters), 256 and up for the keypad, arrows, navigation, function and modifier keys.
/// </summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Clear = 12, Return = 13, Pause = 19, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61, LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Numlock = 300, CapsLock = 301, ScrollLock = 302,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
    LeftWindows = 311, RightWindows = 312, Print = 316, Menu = 319,
}

/// <summary>The phase of one finger on a touch screen (or of the pointer) in a frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the touch screen in the current frame: its id (kept while it touches), screen position
/// (pixels, top-left origin), movement since the last frame and phase.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>An input source with a touch screen: the fingers touching it in the current frame, in the order they
/// came down (a finger that lifted in this frame is still listed, as <see cref="TouchPhase.Ended"/>).</summary>
public interface ITouchSource
{
    /// <summary>Whether the device has a touch screen (the pointer is not a finger then).</summary>
    bool touchSupported { get; }
    int touchCount { get; }
    Touch GetTouch(int index);
}

/// <summary>A source of input state, polled once per frame.</summary>
public interface IInputSource
{
    void Poll();
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    bool GetKeyUp(KeyCode key);
    Vector2 PointerPosition { get; }
    bool PointerDown { get; }
    bool PointerPressedThisFrame { get; }
    bool PointerReleasedThisFrame { get; }
}

/// <summary>An input source that also delivers typed text (characters, not keys) once per frame.</summary>
public interface ITextInputSource
{
    /// <summary>The characters typed since the last poll (empty when none).</summary>
    string TypedText { get; }
}

/// <summary>An input source with a scroll wheel: the wheel's movement in steps since the last poll (up positive).</summary>
public interface IScrollWheelSource
{
    float ScrollWheel { get; }
}

/// <summary>
/// Input that tests and headless runs script: key presses, pointer presses and drags, and fingers on a touch screen
/// land on the next polled frames, one queued step a frame.
/// </summary>
public sealed class ScriptedInput : IInputSource, ITextInputSource, ITouchSource
{
    string typed = "";
    public string TypedText => typed;
    /// <summary>Text typed on the next frame.</summary>
    public void Type(string text) => pending.Enqueue(() => typed = text);

    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly Queue<Action> pending = new();
    readonly List<Touch> touches = new();
    Vector2 pointer;
    bool pointerDown, pressed, released;

    public void Poll()
    {
        down.Clear();
        up.Clear();
        pressed = released = false;
        typed = "";
        // Lifted fingers are gone; the others stand still unless this frame's step moves them.
        touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touches.Count; i++)
            touches[i] = touches[i] with { phase = TouchPhase.Stationary, deltaPosition = Vector2.Zero };
        if (pending.Count > 0) pending.Dequeue()();
    }

    /// <summary>A press and release of the key on the next frame.</summary>
    public void TapKey(KeyCode key) => pending.Enqueue(() => { down.Add(key); up.Add(key); });
    public void PressKey(KeyCode key) => pending.Enqueue(() => { down.Add(key); held.Add(key); });
    public void ReleaseKey(KeyCode key) => pending.Enqueue(() => { up.Add(key); held.Remove(key); });

    /// <summary>A pointer press on the next frame and its release on the frame after, at a screen position (top-left origin).</summary>
    public void Click(Vector2 screenPosition)
    {
        PressPointer(screenPosition);
        ReleasePointer(screenPosition);
    }

    /// <summary>The pointer goes down at a screen position on the next frame.</summary>
    public void PressPointer(Vector2 screenPosition) => pending.Enqueue(() => { pointer = screenPosition; pointerDown = true; pressed = true; });
    /// <summary>The pointer moves to a screen position on the next frame (held or not).</summary>
    public void MovePointer(Vector2 screenPosition) => pending.Enqueue(() => pointer = screenPosition);
    /// <summary>The pointer comes up at a screen position on the next frame.</summary>
    public void ReleasePointer(Vector2 screenPosition) => pending.Enqueue(() => { pointer = screenPosition; pointerDown = false; released = true; });
    /// <summary>A frame in which nothing changes.</summary>
    public void Wait(int frames = 1)
    {
        for (int i = 0; i < frames; i++) pending.Enqueue(static () => { });
    }

    /// <summary>
    /// What the fingers do on the next frame: each finger of the list begins, moves, stands or lifts at its screen
    /// position; fingers down and not in the list stand still. Scripting a touch makes this a touch-screen device.
    /// </summary>
    public void Touch(params (int fingerId, TouchPhase phase, Vector2 position)[] fingers)
    {
        touchSupported = true;
        pending.Enqueue(() =>
        {
            foreach (var (id, phase, pos) in fingers)
            {
                int i = touches.FindIndex(t => t.fingerId == id);
                if (i < 0)
                {
                    if (phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                    touches.Add(new Touch { fingerId = id, position = pos, phase = TouchPhase.Began });
                    continue;
                }
                var t = touches[i];
                touches[i] = t with { position = pos, deltaPosition = pos - t.position, phase = phase == TouchPhase.Began ? TouchPhase.Moved : phase };
            }
        });
    }

    /// <summary>Whether the scripted device has a touch screen: true once a touch was scripted.</summary>
    public bool touchSupported { get; set; }
    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(KeyCode key) => held.Contains(key) || down.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
    public Vector2 PointerPosition => pointer;
    public bool PointerDown => pointerDown;
    public bool PointerPressedThisFrame => pressed;
    public bool PointerReleasedThisFrame => released;
    public bool HasPending => pending.Count > 0;
}

/// <summary>The physical orientation of the device (the engine's numbers).</summary>
public enum DeviceOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, FaceUp = 5, FaceDown = 6 }

/// <summary>Keyboard and pointer state of the current frame of the run.</summary>
public static class Input
{
    /// <summary>The physical orientation of the simulated phone; unknown on the desktop.</summary>
    public static DeviceOrientation deviceOrientation =>
        Application.isMobilePlatform ? Engine.Native.DeviceSimulator.Current.device.DeviceOrientationNow : DeviceOrientation.Unknown;

    /// <summary>Where the run's input comes from (scripted input until the frame loop is given another).</summary>
    public static IInputSource Source
    {
        get => EngineRun.Current.Input;
        set => EngineRun.Current.Input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a native text overlay has the keyboard: then the game reads no keys and no typed text.</summary>
    public static bool keyboardTaken => Engine.Native.EditDialogSimulator.TakesKeys;

    public static bool GetKey(KeyCode key) => !keyboardTaken && Source.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => !keyboardTaken && Source.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => !keyboardTaken && Source.GetKeyUp(key);
    /// <summary>Pointer position in screen pixels with the origin at the top left.</summary>
    public static Vector2 mousePosition => Source.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && Source.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && Source.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Source.PointerReleasedThisFrame;

    /// <summary>Whether the device has a touch screen.</summary>
    public static bool touchSupported => Source is ITouchSource { touchSupported: true };
    /// <summary>The fingers on the touch screen this frame (none without one).</summary>
    public static int touchCount => Source is ITouchSource t ? t.touchCount : 0;
    public static Touch GetTouch(int index) => Source is ITouchSource t && (uint)index < (uint)t.touchCount
        ? t.GetTouch(index) : throw new ArgumentOutOfRangeException(nameof(index), "no touch of that index in this frame");
}
