using System.Numerics;

namespace Engine.Core;

/// <summary>Keys the engine polls. Values follow the desktop key codes (ASCII for letters and digits).</summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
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

/// <summary>Input that tests and headless runs script: key presses and clicks land on the next polled frame.</summary>
public sealed class ScriptedInput : IInputSource, ITextInputSource
{
    string typed = "";
    public string TypedText => typed;
    /// <summary>Text typed on the next frame.</summary>
    public void Type(string text) => pending.Enqueue(() => typed = text);

    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly Queue<Action> pending = new();
    Vector2 pointer;
    bool pointerDown, pressed, released;

    public void Poll()
    {
        down.Clear();
        up.Clear();
        pressed = released = false;
        typed = "";
        if (pending.Count > 0) pending.Dequeue()();
    }

    /// <summary>A press and release of the key on the next frame.</summary>
    public void TapKey(KeyCode key) => pending.Enqueue(() => { down.Add(key); up.Add(key); });
    public void PressKey(KeyCode key) => pending.Enqueue(() => { down.Add(key); held.Add(key); });
    public void ReleaseKey(KeyCode key) => pending.Enqueue(() => { up.Add(key); held.Remove(key); });

    /// <summary>A pointer press on the next frame and its release on the frame after, at a screen position (top-left origin).</summary>
    public void Click(Vector2 screenPosition)
    {
        pending.Enqueue(() => { pointer = screenPosition; pointerDown = true; pressed = true; });
        pending.Enqueue(() => { pointer = screenPosition; pointerDown = false; released = true; });
    }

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

    public static bool GetKey(KeyCode key) => Source.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Source.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Source.GetKeyUp(key);
    /// <summary>Pointer position in screen pixels with the origin at the top left.</summary>
    public static Vector2 mousePosition => Source.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && Source.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && Source.PointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && Source.PointerReleasedThisFrame;
}
