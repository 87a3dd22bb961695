using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Framework.Launcher.Services;

namespace Framework.Launcher.UI;

/// <summary>
/// The global script callback as this layer reaches it. The game layer's global callback fills the run's
/// <see cref="GlobalScriptCallbackHook"/>; this layer names nothing of it.
/// </summary>
public interface IGlobalScriptCallback
{
    void Call(int id, int type);
    void Call(int id, int type, float value);
    void Call(int id, int type, bool value);
    void Call(int id, int type, Vector3 value);
    void Call(int id, int type, GameObject? go);
    void Call(int id, int type, GameObject? go, int index, int realIndex);
    /// <summary>Calls the callback with (id, type, text) and answers its first result as text; null when there is no
    /// callback, it answers nothing or it fails.</summary>
    string? CallForText(int id, int type, string text);
}

/// <summary>Where the UI events of a run go: the global script callback the game layer puts here.</summary>
public sealed class GlobalScriptCallbackHook
{
    public IGlobalScriptCallback? Callback { get; set; }

    /// <summary>The hook of the running host; null between runs.</summary>
    public static GlobalScriptCallbackHook? Current => HostServices.CurrentOrNull?.Get<GlobalScriptCallbackHook>();
}

/// <summary>
/// Forwards the UI events of its object to the global script callback: the scripts give it an event id and register
/// the kinds of event they want; each such event then reaches the callback as (event id, event type, values).
/// </summary>
public sealed class UIEventHandler : MonoBehaviour, IUIEventReceiver
{
    /// <summary>The event types, by the numbers the scripts pass and receive.</summary>
    public enum EventType
    {
        Submit = 1, Click = 2, DoubleClick = 3,
        /// <summary>The same number as <see cref="DoubleClick"/>: registering 3 forwards double clicks, never hovers.</summary>
        Hover = 3,
        Press = 5, Select = 6, Scroll = 7, Change = 8, FocusChange = 9,
        DragStart = 11, Drag = 12, DragOut = 13, DragOver = 14, DragEnd = 15,
        ScrollDragStarted = 21, ScrollDragFinished = 22, ScrollMomentumMove = 23, ScrollStoppedMoving = 24,
        UICenterOnChildOnCenter = 31, UIPanelOnClipMove = 41, UIInputOnValidate = 51, UIWrapContentOnInitializeItem = 52,
    }

    /// <summary>One candidate of <see cref="GetUnderHandler"/>: the hit object's ray-cast depth (and its panel's
    /// depth, which orders objects of different panels first), its handler, the world point hit and the object.</summary>
    public struct DepthEntry
    {
        public int depth;
        public int panelDepth;
        public UIEventHandler handler;
        public Vector3 point;
        public GameObject go;
    }

    public int eventID;
    /// <summary>A slot for the scripts; the framework never reads it.</summary>
    public object? parameter;
    // The handler kinds are the toolkit's listener's: each is called with the element's object first.
    public UIEventListener.VoidDelegate? onSubmit, onClick, onDoubleClick;
    public UIEventListener.BoolDelegate? onHover, onPress, onSelect;
    public UIEventListener.FloatDelegate? onScroll;
    public UIEventListener.VoidDelegate? onDragStart;
    public UIEventListener.VectorDelegate? onDrag;
    public UIEventListener.VoidDelegate? onDragOver, onDragOut, onDragEnd;
    public UIEventListener.ObjectDelegate? onDrop;
    public UIEventListener.KeyCodeDelegate? onKey;
    public UIEventListener.BoolDelegate? onTooltip;

    UIPanel? panel;
    UIInput? input;
    UIScrollView? scrollView;
    UIPopupList? popupList;
    UIProgressBar? progressBar;
    UICenterOnChild? centerOnChild;
    UIWrapContent? wrapContent;

    /// <summary>The handler of the object, added when it has none.</summary>
    public static UIEventHandler Get(GameObject go) => go.GetComponent<UIEventHandler>() ?? go.AddComponent<UIEventHandler>();

    public UIPanel? uiPanel => Cached(ref panel);
    public UIInput? uiInput => Cached(ref input);
    public UIScrollView? uiScrollView => Cached(ref scrollView);
    public UIPopupList? uiPopupList => Cached(ref popupList);
    public UIProgressBar? uiProgressBar => Cached(ref progressBar);
    public UICenterOnChild? uiCenterOnChild => Cached(ref centerOnChild);
    public UIWrapContent? uiWrapContent => Cached(ref wrapContent);

    T? Cached<T>(ref T? cache) where T : Component
    {
        if (cache != null && cache) return cache;
        return cache = gameObject.GetComponent<T>();
    }

    /// <summary>The enabled state of the object's 3D collider, else of its 2D collider; false without either.</summary>
    public bool isColliderEnabled =>
        gameObject.GetComponent<Collider>() is { } c ? c.enabled : gameObject.GetComponent<Collider2D>() is { } c2 && c2.enabled;

    public void SetEventID(int id) => eventID = id;

    // ---- the toolkit's notifications: drag start, drag and drag end pass whatever the collider; the rest need it on ----

    void IUIEventReceiver.OnSubmit() { if (isColliderEnabled) onSubmit?.Invoke(gameObject); }
    void IUIEventReceiver.OnClick() { if (isColliderEnabled) onClick?.Invoke(gameObject); }
    void IUIEventReceiver.OnDoubleClick() { if (isColliderEnabled) onDoubleClick?.Invoke(gameObject); }
    void IUIEventReceiver.OnHover(bool isOver) { if (isColliderEnabled) onHover?.Invoke(gameObject, isOver); }
    void IUIEventReceiver.OnPress(bool isPressed) { if (isColliderEnabled) onPress?.Invoke(gameObject, isPressed); }
    void IUIEventReceiver.OnSelect(bool selected) { if (isColliderEnabled) onSelect?.Invoke(gameObject, selected); }
    void IUIEventReceiver.OnScroll(float delta) { if (isColliderEnabled) onScroll?.Invoke(gameObject, delta); }
    void IUIEventReceiver.OnDragStart() => onDragStart?.Invoke(gameObject);
    void IUIEventReceiver.OnDrag(Vector2 delta) => onDrag?.Invoke(gameObject, delta);
    void IUIEventReceiver.OnDragOver(GameObject? dragged) { if (isColliderEnabled) onDragOver?.Invoke(gameObject); }
    void IUIEventReceiver.OnDragOut(GameObject? dragged) { if (isColliderEnabled) onDragOut?.Invoke(gameObject); }
    void IUIEventReceiver.OnDragEnd() => onDragEnd?.Invoke(gameObject);
    void IUIEventReceiver.OnDrop(GameObject? dropped) { if (isColliderEnabled) onDrop?.Invoke(gameObject, dropped); }
    void IUIEventReceiver.OnKey(KeyCode key) { if (isColliderEnabled) onKey?.Invoke(gameObject, key); }
    void IUIEventReceiver.OnTooltip(bool show) { if (isColliderEnabled) onTooltip?.Invoke(gameObject, show); }

    // ---- registration ----

    /// <summary>Registers an event type (see <see cref="EventType"/>); a number of no type, or a type whose component
    /// the object lacks, does nothing.</summary>
    public void AddEventType(int type) => Register(type, true);

    /// <summary>Undoes what <see cref="AddEventType"/> of the same type attached; a number of no type does nothing.</summary>
    public void DelEventType(int type) => Register(type, false);

    /// <summary>The registration table: what each type attaches, or detaches when <paramref name="on"/> is false.
    /// 41, 51 and 52 take a slot only while it is free.</summary>
    void Register(int type, bool on)
    {
        switch (type)
        {
            case 1: if (uiInput is { } i1) Attach(i1.onSubmit, ForwardSubmit, on); break;
            case 2: onClick = on ? ForwardClick : null; break;
            case 3: onDoubleClick = on ? ForwardDoubleClick : null; break;
            case 5: onPress = on ? ForwardPress : null; break;
            case 6: onSelect = on ? ForwardSelect : null; break;
            case 7: onScroll = on ? ForwardScroll : null; break;
            case 8:
                if (uiInput is { } i8) Attach(i8.onChange, ForwardChange, on);
                if (uiPopupList is { } p8) Attach(p8.onChange, ForwardChange, on);
                if (uiProgressBar is { } b8) Attach(b8.onChange, ForwardChange, on);
                break;
            case 9: if (uiInput is { } i9) Attach(i9.onFocusChange, ForwardFocusChange, on); break;
            case 11: onDragStart = on ? ForwardDragStart : null; break;
            case 12: onDrag = on ? ForwardDrag : null; break;
            case 13: onDragOut = on ? ForwardDragOut : null; break;
            case 14: onDragOver = on ? ForwardDragOver : null; break;
            case 15: onDragEnd = on ? ForwardDragEnd : null; break;
            case 21: if (uiScrollView is { } s21) s21.onDragStarted = on ? ForwardScrollDragStarted : null; break;
            case 22: if (uiScrollView is { } s22) s22.onDragFinished = on ? ForwardScrollDragFinished : null; break;
            case 23: if (uiScrollView is { } s23) s23.onMomentumMove = on ? ForwardScrollMomentumMove : null; break;
            case 24: if (uiScrollView is { } s24) s24.onStoppedMoving = on ? ForwardScrollStoppedMoving : null; break;
            case 31: if (uiCenterOnChild is { } c31) c31.onCenter = on ? ForwardCenter : null; break;
            case 41: if (uiPanel is { } p41) p41.onClipMove = on ? p41.onClipMove ?? ForwardClipMove : null; break;
            case 51: if (uiInput is { } i51) i51.onValidate = on ? i51.onValidate ?? Validate : null; break;
            case 52: if (uiWrapContent is { } w52) w52.onInitializeItem = on ? w52.onInitializeItem ?? ForwardInitializeItem : null; break;
        }
    }

    /// <summary>Adds the handler to the list once, or takes it off.</summary>
    static void Attach<T>(List<T> list, T handler, bool on) where T : Delegate
    {
        if (!on) list.Remove(handler);
        else if (!list.Contains(handler)) list.Add(handler);
    }

    // The forwarding methods: each list holds them as (this component, method), so a removal finds what was added.
    void ForwardSubmit() => Call(1);
    void ForwardClick(GameObject go) => Call(2);
    void ForwardDoubleClick(GameObject go) => Call(3);
    void ForwardPress(GameObject go, bool pressed) => Call(5, pressed);
    void ForwardSelect(GameObject go, bool selected) => Call(6);
    void ForwardScroll(GameObject go, float delta) => Call(7);
    void ForwardChange() => Call(8);
    void ForwardFocusChange(bool focused) => Call(9);
    void ForwardDragStart(GameObject go) => Call(11);
    void ForwardDrag(GameObject go, Vector2 delta) => Call(12, delta);
    void ForwardDragOut(GameObject go) => Call(13);
    void ForwardDragOver(GameObject go) => Call(14);
    void ForwardDragEnd(GameObject go) => Call(15);
    void ForwardScrollDragStarted() => Call(21);
    void ForwardScrollDragFinished() => Call(22);
    void ForwardScrollMomentumMove() => Call(23);
    void ForwardScrollStoppedMoving() => Call(24);
    void ForwardCenter(GameObject centered) => Target?.Call(eventID, 31, centered);
    void ForwardClipMove(UIPanel p) => Call(41, p != null && p);
    void ForwardInitializeItem(GameObject item, int index, int realIndex) => Target?.Call(eventID, 52, item, index, realIndex);

    /// <summary>The input field's check of one typed character: the scripts' answer of exactly one character takes
    /// its place; any other answer (none, empty, longer) refuses it.</summary>
    char Validate(string text, int charIndex, char addedChar)
    {
        var answer = Target?.CallForText(eventID, 51, addedChar.ToString());
        return answer is { Length: 1 } ? answer[0] : '\0';
    }

    static IGlobalScriptCallback? Target => GlobalScriptCallbackHook.Current?.Callback;

    // ---- sending ----

    public void Call(int type) => Target?.Call(eventID, type);
    public void Call(int type, float f) => Target?.Call(eventID, type, f);
    public void Call(int type, bool b) => Target?.Call(eventID, type, b);
    public void Call(int type, Vector2 v) => Target?.Call(eventID, type, new Vector3(v.X, v.Y, 0));

    // ---- the element underneath ----

    /// <summary>
    /// The handler of the top-most other element under the point of the current touch or click, when this object was
    /// the event camera's last hit; null otherwise or when no handled element lies below.
    /// </summary>
    public UIEventHandler? GetUnderHandler()
    {
        var cam = UICamera.currentCamera;
        if (cam == null || !cam || cam.lastHit.collider is not { } last || !last || last.gameObject != gameObject) return null;
        var ray = cam.ScreenPointToRay(cam.lastEventPosition);
        float length = cam.rangeDistance > 0 ? cam.rangeDistance : cam.farClipPlane - cam.nearClipPlane;
        var entries = new List<DepthEntry>();
        foreach (var hit in cam.RaycastAll(ray, length, cam.cullingMask & cam.eventReceiverMask))
        {
            var go = hit.collider.gameObject;
            if (go == gameObject || go.GetComponent<UIEventHandler>() is not { } handler) continue;
            if (go.GetComponent<UIWidget>() is { } w)
            {
                if (!w.IsVisible || !w.AcceptsHit(hit.point)) continue;
            }
            else if (go.GetComponentInParent<UIRect>() is { } rect && rect.finalAlpha < 0.001f) continue;
            int depth = UIWidget.CalculateRaycastDepth(go);
            if (depth == int.MaxValue) continue;
            entries.Add(new DepthEntry { depth = depth, panelDepth = UIPanel.Find(go.transform)!.depth, handler = handler, point = hit.point, go = go });
        }
        // Highest first; a stable sort keeps the ray's order among equals.
        foreach (var e in entries.OrderByDescending(static e => e.panelDepth).ThenByDescending(static e => e.depth))
            if (IsVisible(e)) return e.handler;
        return null;
    }

    /// <summary>Whether the entry's point lies inside every panel that encloses its object.</summary>
    public bool IsVisible(DepthEntry entry)
    {
        var screen = UISystem.WorldToScreen(entry.point);
        for (var p = UIPanel.Find(entry.go.transform); p != null; p = p.ParentPanel)
            if (!p.IsVisible(screen)) return false;
        return true;
    }

    protected override void OnDestroy()
    {
        onSubmit = onClick = onDoubleClick = onDragStart = onDragOver = onDragOut = onDragEnd = null;
        onHover = onPress = onSelect = onTooltip = null;
        onScroll = null;
        onDrag = null;
        onDrop = null;
        onKey = null;
    }
}
