using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Logging;

namespace Framework.Game.World;

/// <summary>
/// A virtual thumb stick on a UI widget: a background and a thumb sprite under the root widget. A drag moves the thumb
/// with the finger (within <see cref="Radius"/> while <see cref="isLimitRange"/> is set) and sets the axis; the stick
/// lights up while held and fades back to <see cref="minAlpha"/> over half a second when the drag ends. The scripts
/// read <see cref="JoystickAxis"/> and <see cref="Forward"/>.
/// </summary>
public class NGUIJoystick : MonoBehaviour, IUIEventReceiver
{
    public const float FadeSeconds = 0.5f;

    public UIWidget? _root;
    public UISprite? bg;
    public UISprite? thumb;
    public event Action? OnMoveStart, OnHolding, OnMoveEnd;
    public bool isLimitRange = true;
    public int _radius = 100;
    public float minAlpha = 0.3f;
    Vector2 _lastJoystickAxis, _joystickAxis, _checkJoystickAxis;

    public bool IsLimitRange => isLimitRange;
    public int Radius { get => _radius; set => SetJoystickSize(value); }
    public float MinAlpha => minAlpha;
    public Vector2 JoystickAxis => _joystickAxis;
    public Vector2 LastJoystickAxis => _lastJoystickAxis;
    /// <summary>The direction on the ground (x, 0, y) from the press point to the thumb; zero when they coincide.</summary>
    public Vector3 Forward
    {
        get
        {
            var a = _joystickAxis - _checkJoystickAxis;
            return a == Vector2.Zero ? Vector3.Zero : Vector3.Normalize(new Vector3(a.X, 0, a.Y));
        }
    }
    public bool IsDisable { get; set; }
    public bool IsHolding { get; set; }
    public bool IsPressed { get; set; }

    protected override void Awake()
    {
        _root ??= gameObject.GetComponent<UIWidget>();
        if (bg != null) bg.transform.localPosition = Vector3.Zero;
        if (thumb != null) thumb.transform.localPosition = Vector3.Zero;
        SetJoystickSize(_radius);
        if (_root != null) _root.alpha = minAlpha;
    }

    public void SetActive(bool active) => IsDisable = !active;

    /// <summary>Stores the radius; the background becomes 2 × radius square and the thumb 0.4 of it.</summary>
    public void SetJoystickSize(int radius)
    {
        _radius = radius;
        if (bg == null || thumb == null) return;
        bg.width = 2 * radius;
        bg.height = 2 * radius;
        thumb.width = (int)(bg.width * 0.4f);
        thumb.height = (int)(bg.height * 0.4f);
    }

    /// <summary>Sets the stick's alpha, ending a fade that runs.</summary>
    public void Lighting(float alpha)
    {
        if (_root == null) return;
        if (_root.GetComponent<TweenAlpha>() is { enabled: true } fade) fade.enabled = false;
        _root.alpha = alpha;
    }

    /// <summary>Fades the stick to <paramref name="toAlpha"/> over half a second, unless the two alphas are equal.</summary>
    public void FadeOut(float fromAlpha, float toAlpha)
    {
        if (fromAlpha == toAlpha || _root == null) return;
        TweenAlpha.Begin(_root.gameObject, FadeSeconds, toAlpha);
    }

    /// <summary>The current touch in the units of the stick root's parent (the UI root's: the UI camera's local space).</summary>
    Vector2 TouchPoint()
    {
        var cam = UICamera.currentCamera;
        var screen = cam?.currentTouch?.pos ?? Input.mousePosition;
        var world = cam != null ? cam.ScreenToWorldPoint(screen) : UISystem.ScreenToWorld(screen);
        var parent = (_root != null ? _root.transform : transform).parent;
        if (parent == null) return new Vector2(world.X, world.Y);
        var p = parent.position;
        var s = parent.LossyScale;
        return new Vector2(s.X == 0 ? 0 : (world.X - p.X) / s.X, s.Y == 0 ? 0 : (world.Y - p.Y) / s.Y);
    }

    /// <summary>The touch point from the stick's centre.</summary>
    Vector2 FromCentre()
    {
        var rootPos = (_root != null ? _root.transform : transform).localPosition;
        return TouchPoint() - new Vector2(rootPos.X, rootPos.Y);
    }

    void CalculateJoystickAxis()
    {
        var v = FromCentre();
        if (isLimitRange && v.LengthSquared() > (float)_radius * _radius) v = Vector2.Normalize(v) * _radius;
        if (thumb != null) thumb.transform.localPosition = new Vector3(v, 0);
        _lastJoystickAxis = _joystickAxis;
        _joystickAxis = v;
    }

    void IUIEventReceiver.OnPress(bool pressed)
    {
        IsPressed = pressed;
        IsHolding = false;
        if (IsDisable) return;
        var p = FromCentre();
        if (thumb != null) thumb.transform.localPosition = new Vector3(p, 0);
        _checkJoystickAxis = p;
    }

    void IUIEventReceiver.OnDragStart()
    {
        if (IsDisable) { IsHolding = false; return; }
        Lighting(1f);
        CalculateJoystickAxis();
        IsHolding = true;
        Raise(OnMoveStart);
    }

    void IUIEventReceiver.OnDrag(Vector2 delta)
    {
        if (IsDisable) { IsHolding = false; return; }
        CalculateJoystickAxis();
    }

    void IUIEventReceiver.OnDragEnd()
    {
        if (IsDisable) { IsHolding = false; return; }
        CalculateJoystickAxis();
        FadeOut(1f, minAlpha);
        IsHolding = false;
        Raise(OnMoveEnd);
    }

    protected override void Update()
    {
        if (!IsDisable && IsHolding && IsPressed) Raise(OnHolding);
    }

    protected override void OnApplicationPause(bool paused) => IsHolding = false;

    protected override void OnDestroy()
    {
        OnMoveStart = null;
        OnHolding = null;
        OnMoveEnd = null;
    }

    void Raise(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { GameDebug.LogException(ex); }
    }
}
