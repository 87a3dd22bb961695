using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Framework.Game.Timing;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.UI;

/// <summary>Which kind of phone the screen is fitted for.</summary>
public enum PhoneState
{
    None = 0,
    Default = 1,
    IPhoneX = 2,
}

/// <summary>
/// Fits the UI to phones whose landscape screen loses a strip to a notch: knows the edge insets of such phones by
/// model, computes the safe rectangle of the UI for each landscape side, follows the side the device is turned to
/// (a 0.1 s poll, only on a phone with insets) and tells the framework and the scripts when it changes; on request it
/// fits a screen's panel into the safe rectangle or stretches a widget over the whole physical screen. One per run.
/// </summary>
public sealed class ScreenResizeManager
{
    /// <summary>Insets and full landscape size of a phone's screen, in screen pixels.</summary>
    public sealed record EdgeInset(int Left, int Bottom, int Right, int Top, int Width, int Height);

    /// <summary>The safe area in UI units: its centre offset from the screen centre, its size, the insets and the full
    /// screen size.</summary>
    public sealed record Rect(float X, float Y, float Width, float Height, float Left, float Bottom, float Right, float Top,
        float ScreenWidth, float ScreenHeight)
    {
        /// <summary>The same area for the other landscape side.</summary>
        public Rect Flip() => this with { X = -X, Y = -Y, Left = Right, Right = Left, Bottom = Top, Top = Bottom };
    }

    public const int ScreenFixedFill = 20;
    public const string ScreenResizeManagerUpdate = "ScreenResizeManagerUpdate";
    public const float PollPeriod = 0.1f;
    public const string PhoneStateKey = "PhoneStateKey";
    public const string ScreenOrientationKey = "ScreenOrientationKey";
    /// <summary>The UI root whose pixel-size adjustment turns pixels into UI units.</summary>
    public const string UIRootPath = "GameRoot/UIRoot";
    const int LandscapeLeft = (int)ScreenOrientation.LandscapeLeft, LandscapeRight = (int)ScreenOrientation.LandscapeRight;

    PhoneState _curPhoneState;
    readonly Dictionary<PhoneState, EdgeInset> _phoneEdgeInsetDict = new();
    Rect? _leftRect;
    Rect? _rightRect;
    int _curOrientation;
    LuaFunction? _luaOnOrientationChanged;

    /// <summary>Framework callbacks run on each change of landscape side.</summary>
    public Action? OnOrientationChanged;

    /// <summary>The script function called on each change of landscape side (after the framework callbacks).</summary>
    public LuaFunction? luaOnOrientationChanged { get => _luaOnOrientationChanged; set => _luaOnOrientationChanged = value; }

    readonly Singleton<JSTimer> timers;

    /// <summary>The manager over the game layer's timers, which poll the landscape side; made set up.</summary>
    /// <param name="timers">The game layer's timers.</param>
    public ScreenResizeManager(Singleton<JSTimer> timers)
    {
        this.timers = timers;
        SetUp();
    }

    /// <summary>The manager of this run; the first use sets it up.</summary>
    public static ScreenResizeManager Instance => HostServices.Current.Get<ScreenResizeManager>();

    void SetUp()
    {
        _phoneEdgeInsetDict[PhoneState.IPhoneX] = new EdgeInset(110, 0, 0, 0, 2436, 1125);
        _curPhoneState = GetCurPhone();
        UpdateOrientation();
        _leftRect = ComputeRect();
        _rightRect = _leftRect?.Flip();
        if (IsNeedResize()) StartPolling();
    }

    /// <summary>(Re)starts the 0.1 s poll of the landscape side on a phone with insets: after the timer service was
    /// cleared (a relogin) the sides are followed again.</summary>
    public void StartPolling()
    {
        if (!IsNeedResize()) return;
        timers.Get()!.SetupTimer(ScreenResizeManagerUpdate, UpdateOrientation, PollPeriod, false);
    }

    /// <summary>Keeps the script function, releasing the one held before.</summary>
    public void SetOnOrientationChangedCallback(LuaFunction? func)
    {
        if (_luaOnOrientationChanged != null && !ReferenceEquals(_luaOnOrientationChanged, func)) _luaOnOrientationChanged.Dispose();
        _luaOnOrientationChanged = func;
    }

    /// <summary>The safe rectangle of the side the device shows now; null on a phone without insets.</summary>
    public Rect? GetRect() => IsOrientationRight() ? _rightRect : _leftRect;

    public bool IsNeedResize() => GetRect() != null;

    public bool IsOrientationRight() => _curOrientation == LandscapeRight;

    public PhoneState CurPhoneState => _curPhoneState;

    public EdgeInset? GetPhoneEdgeInset() => _phoneEdgeInsetDict.GetValueOrDefault(_curPhoneState);

    Rect? ComputeRect()
    {
        if (GetPhoneEdgeInset() is not { } e) return null;
        float a = UIRootAdjustment();
        float sw = Screen.width, sh = Screen.height;
        return new Rect(a * (e.Left - e.Right) * 0.5f, a * (e.Bottom - e.Top) * 0.5f, a * (sw - e.Left - e.Right), a * (sh - e.Top - e.Bottom),
            a * e.Left, a * e.Bottom, a * e.Right, a * e.Top, a * e.Width, a * e.Height);
    }

    static float UIRootAdjustment() => GameObject.Find(UIRootPath)?.GetComponent<UIRoot>()?.pixelSizeAdjustment ?? 1f;

    /// <summary>The landscape side: in the editor the saved one; else the screen's when landscape, otherwise the
    /// physical orientation's (right when it is landscape right, else left).</summary>
    public static int GetScreenOrientationRuntime()
    {
        if (Application.isEditor) return GetScreenOrientation();
        int screen = (int)Screen.orientation;
        if (screen is LandscapeLeft or LandscapeRight) return screen;
        return Input.deviceOrientation == DeviceOrientation.LandscapeRight ? LandscapeRight : LandscapeLeft;
    }

    /// <summary>Looks at the side; a change after the first look notifies.</summary>
    public void UpdateOrientation()
    {
        int old = _curOrientation;
        _curOrientation = GetScreenOrientationRuntime();
        if (old != 0 && old != _curOrientation) OrientationChanging();
    }

    void OrientationChanging()
    {
        GameDebug.Log("ScreenResizeManager: the landscape side changed to " + (IsOrientationRight() ? "right" : "left"));
        OnOrientationChanged?.Invoke();
        var f = _luaOnOrientationChanged;
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try { f.PCall(); }
        catch (LuaException e) { GameDebug.LogError(e.Message); }
        finally { f.EndPCall(); }
    }

    /// <summary>Fits the first active panel on or under <paramref name="go"/> into the safe rectangle, clipping
    /// (soft) or only constraining its content, and re-anchors every UI rectangle beneath, inactive ones too.</summary>
    public void ResizePanel(GameObject? go, bool clip)
    {
        if (GetRect() is not { } r || go == null) return;
        var panel = go.GetComponentsInChildren<UIPanel>(false).FirstOrDefault(p => p.isActiveAndEnabled);
        if (panel == null) return;
        panel.clipping = clip ? UIPanel.Clipping.SoftClip : UIPanel.Clipping.ConstrainButDontClip;
        panel.baseClipRegion = new Vector4(r.X, r.Y, r.Width, r.Height);
        foreach (var rect in go.GetComponentsInChildren<UIRect>(true)) rect.ResetAndUpdateAnchors();
    }

    /// <summary>Stretches a widget over the whole physical screen and <paramref name="fill"/> units more, its pivot
    /// at the parent's origin.</summary>
    public void ScreenFilling(UIWidget? widget, int fill)
    {
        if (GetRect() is not { } r || widget == null) return;
        widget.width = (int)MathF.Round(r.ScreenWidth + fill);
        widget.height = (int)MathF.Round(r.ScreenHeight + fill);
        widget.transform.localPosition = new Vector3(0, 0, widget.transform.localPosition.Z);
        widget.MarkAsChanged();
    }

    public void ForceScreenSize(UIWidget? widget) => ScreenFilling(widget, 0);

    public static int GetPhoneState() => PlayerPrefs.GetInt(PhoneStateKey, (int)PhoneState.Default);

    public static void SetPhoneState(int state) => PlayerPrefs.SetInt(PhoneStateKey, state);

    public static int GetScreenOrientation() => PlayerPrefs.GetInt(ScreenOrientationKey, 0);

    public static void SetScreenOrientation(int orientation) => PlayerPrefs.SetInt(ScreenOrientationKey, orientation);

    public static bool IsEditorOrientation() => GetScreenOrientation() is LandscapeLeft or LandscapeRight;

    /// <summary>In the editor simulating a notched phone "iPhone10,3"; otherwise the model the platform reports.</summary>
    public static string GetDeviceModel() =>
        Application.isEditor && IsEditorOrientation() && GetPhoneState() == (int)PhoneState.IPhoneX ? "iPhone10,3" : SystemInfo.deviceModel;

    public static PhoneState GetCurPhone()
    {
        var model = GetDeviceModel();
        return model.Contains("iPhone10,3", StringComparison.Ordinal) || model.Contains("iPhone10,6", StringComparison.Ordinal)
            ? PhoneState.IPhoneX : PhoneState.Default;
    }
}

/// <summary>Sizes its widget to the full screen height (plus 10 units) once, when it starts.</summary>
public sealed class AutoBasedOnFullHeight : MonoBehaviour
{
    protected override void Start() => UpdateOne();

    public void UpdateOne()
    {
        if (gameObject.GetComponent<UIWidget>() is not { } w) return;
        w.height = (int)(UIRoot.GetPixelSizeAdjustment(gameObject) * Screen.height) + 10;
    }
}

/// <summary>Sizes its widget to the full screen width (plus 10 units) once, when it starts.</summary>
public sealed class AutoBasedOnFullWidth : MonoBehaviour
{
    protected override void Start() => UpdateOne();

    public void UpdateOne()
    {
        if (gameObject.GetComponent<UIWidget>() is not { } w) return;
        w.width = (int)(UIRoot.GetPixelSizeAdjustment(gameObject) * Screen.width) + 10;
    }
}
