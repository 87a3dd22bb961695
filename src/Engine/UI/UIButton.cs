using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Makes its object clickable; the click handlers run in order. The target widget (the object's own by default)
/// takes the hover, pressed and disabled colours. A state set by <see cref="SetState"/> holds until the pointer
/// moves on or off the object or presses it; a disabled state holds until another state is set.
/// </summary>
public class UIButton : MonoBehaviour, IUIEventReceiver
{
    /// <summary>The look of the button: idle, under the pointer, pressed, switched off.</summary>
    public enum State { Normal, Hover, Pressed, Disabled }

    public List<Action> onClick = new();
    bool enabledState = true;
    public UIWidget? tweenTarget;
    public Color? hover, pressed, disabledColor;
    Color? normal;
    bool isOver, isDown, shownDisabled;

    public bool isEnabled
    {
        get => enabledState;
        set { enabledState = value; ApplyColor(); }
    }

    /// <summary>The state the button shows now.</summary>
    public State state => !isEnabled || shownDisabled ? State.Disabled : isDown ? State.Pressed : isOver ? State.Hover : State.Normal;

    /// <summary>Shows the button in a state. The toolkit changes colours at once, so <paramref name="immediate"/>
    /// changes nothing; it says what the caller asks for. Whether a click reaches the button is its collider's and
    /// <see cref="isEnabled"/>'s to decide, not the state's.</summary>
    public void SetState(State newState, bool immediate)
    {
        shownDisabled = newState == State.Disabled;
        isOver = newState == State.Hover;
        isDown = newState == State.Pressed;
        ApplyColor();
    }

    /// <summary>Runs the click handlers as a click of the pointer does.</summary>
    internal void Click()
    {
        if (!isEnabled) return;
        EventDelegate.Execute(onClick, this);
    }

    void IUIEventReceiver.OnClick()
    {
        if (isActiveAndEnabled) Click();
    }

    void IUIEventReceiver.OnHover(bool over) { isOver = over; ApplyColor(); }
    void IUIEventReceiver.OnPress(bool p) { isDown = p; ApplyColor(); }

    UIWidget? Target => tweenTarget ?? gameObject.GetComponent<UIWidget>();

    void ApplyColor()
    {
        if (Target is not { } w) return;
        normal ??= w.color;
        w.color = state switch
        {
            State.Disabled => disabledColor ?? normal.Value,
            State.Pressed => pressed ?? normal.Value,
            State.Hover => hover ?? normal.Value,
            _ => normal.Value,
        };
    }

    /// <summary>The colour the target shows when idle.</summary>
    public Color defaultColor
    {
        get => normal ?? Target?.color ?? Color.white;
        set { normal = value; ApplyColor(); }
    }
}

/// <summary>
/// An on/off switch: a click flips it; toggles of the same group (non-zero) act as radio buttons. The active
/// widget shows while it is on; the change handlers run after every change of state.
/// </summary>
public sealed class UIToggle : MonoBehaviour, IUIEventReceiver
{
    public int group;
    public UIWidget? activeSprite;
    public bool startsActive;
    /// <summary>Whether a grouped toggle may be switched off by clicking it, leaving none on.</summary>
    public bool optionCanBeNone;
    public List<Action> onChange = new();
    bool state;
    bool initialised;
    UISystem? ui;

    protected internal override void Awake()
    {
        ui = EngineLoop.Current?.UI;
        ui?.toggles.Add(this);
    }

    protected internal override void OnDestroy() => ui?.toggles.Remove(this);

    public bool value
    {
        get => state;
        set => Set(value);
    }

    public bool isChecked { get => value; set => this.value = value; }

    protected internal override void Start()
    {
        if (initialised) return;
        // The starting state is shown without running the change handlers.
        initialised = true;
        state = startsActive;
        ShowState();
    }

    void IUIEventReceiver.OnClick()
    {
        if (!isActiveAndEnabled) return;
        if (group != 0 && state && !optionCanBeNone) return;
        Set(!state);
    }

    /// <summary>The toggle of a group that is on, or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        if (group == 0 || UISystem.Current is not { } ui) return null;
        foreach (var t in ui.toggles)
            if (t.group == group && t.state && t.isActiveAndEnabled) return t;
        return null;
    }

    public void Set(bool on)
    {
        initialised = true;
        if (on == state) { ShowState(); return; }
        state = on;
        if (on && group != 0) SwitchOffOthers();
        ShowState();
        EventDelegate.Execute(onChange, this);
    }

    void SwitchOffOthers()
    {
        if (ui == null) return;
        foreach (var other in ui.toggles.ToArray())
            if (other != this && other.group == group && other.state) other.Set(false);
    }

    void ShowState()
    {
        if (activeSprite != null) activeSprite.alpha = state ? 1f : 0f;
    }
}

/// <summary>
/// A progress bar (and, when draggable, a slider): the value from 0 to 1 fills the foreground widget — a filled
/// sprite by its fill amount, any other widget by its width — and moves the thumb. Steps above 1 snap the value.
/// </summary>
public sealed class UIProgressBar : MonoBehaviour, IUIEventReceiver
{
    public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public UIWidget? foregroundWidget, backgroundWidget;
    public Transform? thumb;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    public int numberOfSteps;
    /// <summary>Whether pressing and dragging on the bar sets the value (a slider).</summary>
    public bool isDraggable;
    public List<Action> onChange = new();
    float raw;
    int fullSize = -1;

    public float value
    {
        get => Snap(raw);
        set
        {
            float before = this.value;
            raw = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            Apply();
            if (this.value != before) EventDelegate.Execute(onChange, this);
        }
    }

    public float sliderValue { get => value; set => this.value = value; }

    float Snap(float v) => numberOfSteps > 1 ? MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1) : v;

    protected internal override void Start() => Apply();

    void Apply()
    {
        float v = Snap(raw);
        bool inverse = fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;
        bool vertical = fillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        if (foregroundWidget is UISprite { type: UISprite.Type.Filled } fs)
        {
            fs.fillAmount = v;
            fs.invert = inverse;
            fs.fillDirection = vertical ? UISprite.FillDirection.Vertical : UISprite.FillDirection.Horizontal;
        }
        else if (foregroundWidget != null)
        {
            var bg = backgroundWidget ?? foregroundWidget;
            if (fullSize < 0) fullSize = vertical ? bg.height : bg.width;
            int size = Math.Max(0, (int)MathF.Round(fullSize * v));
            if (vertical) foregroundWidget.height = size; else foregroundWidget.width = size;
            foregroundWidget.alpha = v <= 0.001f ? 0 : Math.Max(foregroundWidget.alpha, 1);
        }
        if (thumb != null && (backgroundWidget ?? foregroundWidget) is { } track)
        {
            var (l, b, r, t) = track.WorldRect;
            float f = inverse ? 1 - v : v;
            var p = thumb.position;
            thumb.position = vertical ? new Vector3((l + r) / 2, b + (t - b) * f, p.Z) : new Vector3(l + (r - l) * f, (b + t) / 2, p.Z);
        }
    }

    void IUIEventReceiver.OnPress(bool pressed)
    {
        if (pressed && isDraggable) SetFromPointer();
    }

    void IUIEventReceiver.OnDrag(Vector2 delta)
    {
        if (isDraggable) SetFromPointer();
    }

    void SetFromPointer()
    {
        if (UICamera.currentCamera is not { } cam || (backgroundWidget ?? foregroundWidget) is not { } track) return;
        var p = UISystem.ScreenToWorld(cam.lastEventPosition);
        var (l, b, r, t) = track.WorldRect;
        bool vertical = fillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        float f = vertical ? (t - b > 0 ? (p.Y - b) / (t - b) : 0) : (r - l > 0 ? (p.X - l) / (r - l) : 0);
        if (fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom) f = 1 - f;
        value = f;
    }
}
