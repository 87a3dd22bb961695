using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What a component on a UI object may receive from the event camera. Every method has an empty default, so a
/// component implements only what it needs. Drag deltas are in UI world units (y up).
/// </summary>
public interface IUIEventReceiver
{
    void OnHover(bool isOver) { }
    void OnPress(bool isPressed) { }
    void OnClick() { }
    void OnDoubleClick() { }
    void OnSelect(bool selected) { }
    void OnScroll(float delta) { }
    void OnDragStart() { }
    void OnDrag(Vector2 delta) { }
    void OnDragOver(GameObject? dragged) { }
    void OnDragOut(GameObject? dragged) { }
    void OnDragEnd() { }
    void OnDrop(GameObject? dropped) { }
    void OnKey(KeyCode key) { }
    void OnTooltip(bool show) { }
    void OnSubmit() { }
}

/// <summary>
/// The UI event camera: turns the mouse of the window, the fingers of a touch screen and scripted touches into hover, press, release, click, double
/// click, select, scroll, drag (start, move, over, out, end), drop, key, tooltip and submit events on the top-most
/// object under the pointer. Its state (last hit, current touch, selection) belongs to the camera object.
/// </summary>
public sealed class UICamera : MonoBehaviour
{
    /// <summary>The state of one finger or of the mouse.</summary>
    public sealed class MouseOrTouch
    {
        public int id;
        public Vector2 pos, lastPos, delta, totalDelta;
        public GameObject? pressed, current, dragged, last;
        public bool dragStarted, isDown;
        public float pressTime, clickTime;
        internal GameObject? lastClicked;
    }

    /// <summary>An object hit by the last ray: the object, the collider hit (none for a widget without one), the world
    /// point and its ray-cast depth.</summary>
    public struct RaycastHit
    {
        public GameObject? gameObject;
        public Physics.Collider? collider;
        public Vector3 point;
        public int depth;
    }

    public enum ClickNotification { None, Always, BasedOnDelta }

    /// <summary>Layers that receive events (a bit per layer).</summary>
    public int eventReceiverMask = -1;
    /// <summary>How far the camera's rays reach; 0 or less: from the near to the far clip plane.</summary>
    public float rangeDistance = -1;
    /// <summary>The layers the camera shows (a bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>The UI's view along +z, from the camera: the UI lies between these distances (its objects at z 0).</summary>
    public float nearClipPlane = -10f, farClipPlane = 10f;
    /// <summary>Pixels the pointer must move after a press before a drag starts.</summary>
    public float mouseDragThreshold = 4f, touchDragThreshold = 40f;
    /// <summary>Pixels of movement after which a release is no longer a click.</summary>
    public float mouseClickThreshold = 10f, touchClickThreshold = 40f;
    public float tooltipDelay = 1f;
    public float doubleClickTime = 0.25f;
    public bool useMouse = true, useTouch = true, useKeyboard = true;

    MouseOrTouch mouse = new() { id = -1 };
    Dictionary<int, MouseOrTouch> touches = new();
    Queue<(int id, TouchPhase phase, Vector2 pos)> scripted = new();
    Queue<float> scriptedScroll = new();
    GameObject? hovered, selected, tooltipObject;
    float hoverStill;
    bool tooltipShown;
    UISystem? ui;

    /// <summary>The last object hit and where.</summary>
    public RaycastHit lastHit { get; private set; }
    /// <summary>The screen position of the last event.</summary>
    public Vector2 lastEventPosition { get; private set; }
    /// <summary>The touch (or mouse) whose event is being sent; null between events.</summary>
    public MouseOrTouch? currentTouch { get; private set; }
    public int currentTouchID => currentTouch?.id ?? -100;
    public GameObject? hoveredObject => hovered;
    /// <summary>Whether an input field has the typing focus (an event camera's selected object is a selected field):
    /// the keys typed are text for it, so the game's own key commands should leave them alone.</summary>
    public static bool inputHasFocus
    {
        get
        {
            if (UISystem.Current is not { } ui) return false;
            foreach (var c in ui.cameras)
                if (c && c.selected is { } go && go && go.GetComponent<UIInput>() is { isSelected: true }) return true;
            return false;
        }
    }

    /// <summary>The selected object (the last pressed one); keys and typed text go to it.</summary>
    public GameObject? selectedObject
    {
        get => selected;
        set
        {
            if (selected == value) return;
            var old = selected;
            selected = value;
            if (old) Notify(old!, static (r, _) => r.OnSelect(false), 0);
            if (value) Notify(value!, static (r, _) => r.OnSelect(true), 0);
        }
    }

    /// <summary>The event camera of the running loop's UI (the first one alive).</summary>
    public static UICamera? currentCamera => UISystem.Current?.CurrentCamera;
    public static UICamera? current => currentCamera;
    /// <summary>The world camera on the first event camera's object (the UI toolkit's main camera), or none.</summary>
    public static Rendering.Camera? mainCamera => currentCamera is { } c && c ? c.GetComponent<Rendering.Camera>() : null;

    /// <summary>Raised after every click of an object, with the clicked object.</summary>
    public static event Action<GameObject>? onClick
    {
        add { if (EngineLoop.Current?.UI is { } u) u.Clicked += value; }
        remove { if (EngineLoop.Current?.UI is { } u) u.Clicked -= value; }
    }

    /// <summary>Raised for every key press (Return, Escape, Tab, Backspace, Delete, the arrows), with the object that
    /// has the focus (none when nothing is selected) and the key.</summary>
    public static event Action<GameObject?, KeyCode>? onKey
    {
        add { if (EngineLoop.Current?.UI is { } u) u.KeyPressed += value; }
        remove { if (EngineLoop.Current?.UI is { } u) u.KeyPressed -= value; }
    }

    /// <summary>Raised once after the screen (the window) changed its size.</summary>
    public static event Action? onScreenResize
    {
        add { if (EngineLoop.Current?.UI is { } u) u.ScreenResized += value; }
        remove { if (EngineLoop.Current?.UI is { } u) u.ScreenResized -= value; }
    }

    int lastWidth = -1, lastHeight = -1;

    protected internal override void Awake()
    {
        ui = EngineLoop.Current?.UI;
        ui?.cameras.Add(this);
    }

    protected internal override void OnDestroy() => ui?.cameras.Remove(this);

    /// <summary>A copied camera starts with no touches and no queued input of its own.</summary>
    protected internal override void OnCloned(Component original)
    {
        mouse = new MouseOrTouch { id = -1 };
        touches = new();
        scripted = new();
        scriptedScroll = new();
        hovered = selected = tooltipObject = null;
    }

    // ---- scripted input ----

    /// <summary>Queues a touch event (finger id 0 and up) that the camera handles at its next update, in order.</summary>
    public void Touch(int id, TouchPhase phase, Vector2 screenPosition) => scripted.Enqueue((id, phase, screenPosition));

    /// <summary>A whole tap: began and ended at one point.</summary>
    public void Tap(Vector2 screenPosition, int id = 0)
    {
        Touch(id, TouchPhase.Began, screenPosition);
        Touch(id, TouchPhase.Ended, screenPosition);
    }

    /// <summary>Queues a scroll-wheel turn over the hovered object.</summary>
    public void Scroll(float delta) => scriptedScroll.Enqueue(delta);

    // ---- the frame ----

    protected internal override void Update()
    {
        if (ui?.CurrentCamera != this) return;
        if (Screen.width != lastWidth || Screen.height != lastHeight)
        {
            bool first = lastWidth < 0;
            (lastWidth, lastHeight) = (Screen.width, Screen.height);
            if (!first) ui.RaiseScreenResized();
        }
        // Hit tests need this frame's geometry; a frame without input leaves the layout to the draw pass.
        // A device with a touch screen has fingers, not a pointer.
        bool screenTouches = Input.touchSupported;
        if (scripted.Count > 0 || scriptedScroll.Count > 0 || mouse.isDown || Input.mousePosition != mouse.pos
            || Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.touchCount > 0) ui.Layout();
        if (useTouch)
        {
            while (scripted.TryDequeue(out var t)) ProcessTouch(t.id, t.phase, t.pos);
            for (int i = 0; screenTouches && i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase != TouchPhase.Stationary) ProcessTouch(t.fingerId, t.phase, t.position);
            }
        }
        if (useMouse && !screenTouches) ProcessMouse();
        if (useMouse && Input.Source is IScrollWheelSource wheel && wheel.ScrollWheel != 0) scriptedScroll.Enqueue(wheel.ScrollWheel);
        while (scriptedScroll.TryDequeue(out var d)) if (hovered) Notify(hovered!, static (r, v) => r.OnScroll(v), d);
        if (useKeyboard) ProcessKeys();
        ProcessTooltip();
        currentTouch = null;
    }

    void ProcessMouse()
    {
        var pos = Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        bool moved = pos != mouse.pos;
        if (!down && !up && !moved && !mouse.isDown) return;
        if (down) Handle(mouse, TouchPhase.Began, pos);
        else if (mouse.isDown && moved) Handle(mouse, TouchPhase.Moved, pos);
        if (up) Handle(mouse, TouchPhase.Ended, pos);
        if (!down && !up && !mouse.isDown && moved)
        {
            mouse.lastPos = mouse.pos;
            mouse.pos = pos;
            hoverStill = 0;
            SetHovered(Raycast(pos));
        }
    }

    void ProcessTouch(int id, TouchPhase phase, Vector2 pos)
    {
        if (!touches.TryGetValue(id, out var t)) touches[id] = t = new MouseOrTouch { id = id };
        // A finger's record outlives its touch, so that a second tap can be a double click.
        Handle(t, phase, pos);
    }

    void Handle(MouseOrTouch t, TouchPhase phase, Vector2 pos)
    {
        currentTouch = t;
        lastEventPosition = pos;
        t.lastPos = phase == TouchPhase.Began ? pos : t.pos;
        t.pos = pos;
        t.delta = pos - t.lastPos;
        bool isMouse = t.id < 0;
        switch (phase)
        {
            case TouchPhase.Began:
                t.isDown = true;
                t.totalDelta = Vector2.Zero;
                t.dragStarted = false;
                t.pressTime = Time.unscaledTime;
                t.pressed = t.current = Raycast(pos);
                if (isMouse || t.id == 0) SetHovered(t.pressed);
                if (t.pressed) Notify(t.pressed!, static (r, _) => r.OnPress(true), 0);
                // The pressed object takes the selection; a press on nothing clears it, so that keys and typed text
                // go nowhere after a tap on empty space.
                selectedObject = t.pressed ? t.pressed : null;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!t.isDown) break;
                t.totalDelta += t.delta;
                if (!t.dragStarted && t.pressed && t.totalDelta.Length() >= (isMouse ? mouseDragThreshold : touchDragThreshold))
                {
                    t.dragStarted = true;
                    t.dragged = t.pressed;
                    Notify(t.dragged!, static (r, _) => r.OnDragStart(), 0);
                }
                if (t.dragStarted && t.dragged)
                {
                    var d = new Vector2(t.delta.X, 0f - t.delta.Y);
                    if (d != Vector2.Zero) Notify(t.dragged!, static (r, v) => r.OnDrag(v), d);
                    var over = Raycast(pos);
                    if (over != t.current)
                    {
                        var dragged = t.dragged;
                        if (t.current) NotifyObject(t.current!, static (r, g) => r.OnDragOut(g), dragged);
                        if (over) NotifyObject(over!, static (r, g) => r.OnDragOver(g), dragged);
                        t.current = over;
                    }
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (!t.isDown) break;
                t.isDown = false;
                var under = Raycast(pos);
                if (t.pressed) Notify(t.pressed!, static (r, _) => r.OnPress(false), 0);
                if (t.dragStarted && t.dragged)
                {
                    Notify(t.dragged!, static (r, _) => r.OnDragEnd(), 0);
                    if (under && under != t.dragged) NotifyObject(under!, static (r, g) => r.OnDrop(g), t.dragged);
                }
                float clickLimit = isMouse ? mouseClickThreshold : touchClickThreshold;
                if (phase == TouchPhase.Ended && t.pressed && under == t.pressed && t.totalDelta.Length() < clickLimit)
                {
                    var go = t.pressed!;
                    float now = Time.unscaledTime;
                    bool dbl = t.lastClicked == go && now - t.clickTime < doubleClickTime;
                    t.clickTime = now;
                    t.lastClicked = dbl ? null : go;
                    Notify(go, static (r, _) => r.OnClick(), 0);
                    ui?.RaiseClicked(go);
                    if (dbl) Notify(go, static (r, _) => r.OnDoubleClick(), 0);
                }
                t.pressed = t.dragged = t.current = null;
                t.dragStarted = false;
                if (!isMouse && t.id == 0) SetHovered(null);
                break;
        }
    }

    void SetHovered(GameObject? go)
    {
        if (go == hovered) return;
        if (tooltipShown && tooltipObject) { Notify(tooltipObject!, static (r, _) => r.OnTooltip(false), 0); tooltipShown = false; }
        var old = hovered;
        hovered = go;
        hoverStill = 0;
        if (old) Notify(old!, static (r, _) => r.OnHover(false), 0);
        if (go) Notify(go!, static (r, _) => r.OnHover(true), 0);
    }

    static readonly KeyCode[] keys = [KeyCode.Return, KeyCode.Escape, KeyCode.Tab, KeyCode.Backspace, KeyCode.Delete,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow];

    void ProcessKeys()
    {
        GameObject? go = selected ? selected : null;
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
            {
                ui?.RaiseKeyPressed(go, k);
                if (go == null || !go) continue;
                Notify(go, static (r, v) => r.OnKey((KeyCode)(int)v), (int)k);
                if (k == KeyCode.Return) Notify(go, static (r, _) => r.OnSubmit(), 0);
            }
        if (go == null || !go) return;
        if (!Input.keyboardTaken && Input.Source is ITextInputSource { TypedText: { Length: > 0 } typed } && go.GetComponent<UIInput>() is { } input)
            input.Type(typed);
    }

    void ProcessTooltip()
    {
        if (!hovered || tooltipShown || mouse.isDown) return;
        hoverStill += Time.unscaledDeltaTime;
        if (hoverStill < tooltipDelay) return;
        tooltipShown = true;
        tooltipObject = hovered;
        Notify(hovered!, static (r, _) => r.OnTooltip(true), 0);
    }

    // ---- hit tests ----

    /// <summary>The top-most object that takes events under a screen point (an object with a box collider, or a widget
    /// with a UI component that receives events); remembered as <see cref="lastHit"/>.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var hit = Hit(screenPoint);
        lastHit = hit;
        return hit.gameObject;
    }

    /// <summary>The object <see cref="Raycast"/> would answer, leaving <see cref="lastHit"/> as it is.</summary>
    public GameObject? Pick(Vector2 screenPoint) => Hit(screenPoint).gameObject;

    RaycastHit Hit(Vector2 screenPoint)
    {
        var point = UISystem.ScreenToWorld(screenPoint);
        if (ui == null) return new RaycastHit { point = point };
        // A native view lies over the UI there and takes the pointer itself.
        if (ui.IsCoveredByOverlay(screenPoint)) return new RaycastHit { point = point };
        GameObject? best = null;
        BoxCollider? bestBox = null;
        (int, int, int) bestKey = default;
        foreach (var box in ui.colliders)
        {
            if (!box.isActiveAndEnabled) continue;
            var go = box.gameObject;
            if ((eventReceiverMask & (1 << (go.layer & 31))) == 0) continue;
            if (!box.ScreenRect.Contains(screenPoint) || !UIPanel.IsVisibleThroughPanels(go.transform, screenPoint)) continue;
            if (go.GetComponent<UIWidget>() is { } w && (!w.IsVisible || !w.AcceptsHit(point))) continue;
            var panel = UIPanel.Find(go.transform);
            var key = (panel?.depth ?? 0, UIWidget.RaycastDepth(go), (go.GetComponent<UIWidget>()?.order) ?? 0);
            if (best == null || key.CompareTo(bestKey) > 0) { best = go; bestBox = box; bestKey = key; }
        }
        foreach (var w in ui.widgets)
        {
            var go = w.gameObject;
            if (go.GetComponent<BoxCollider>() != null || !w.IsVisible || !HasReceiver(go)) continue;
            if ((eventReceiverMask & (1 << (go.layer & 31))) == 0) continue;
            if (!w.HitTest(screenPoint) || !w.AcceptsHit(point)) continue;
            var key = (w.PanelDepth, w.depth, w.order);
            if (best == null || key.CompareTo(bestKey) > 0) { best = go; bestBox = null; bestKey = key; }
        }
        return new RaycastHit { gameObject = best, collider = bestBox, point = point, depth = best == null ? 0 : bestKey.Item2 };
    }

    /// <summary>The camera's ray through a screen point, in the UI's units: from the near plane along +z.</summary>
    public Physics.Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var p = UISystem.ScreenToWorld(screenPoint);
        return new Physics.Ray(new Vector3(p.X, p.Y, transform.position.Z + nearClipPlane), Vector3.UnitZ);
    }

    /// <summary>The camera's world point (z 0) under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPoint) => UISystem.ScreenToWorld(screenPoint);

    /// <summary>Every UI box collider the ray meets within the distance on the layers of the mask, in the UI's order.</summary>
    public Physics.RaycastHit[] RaycastAll(Physics.Ray ray, float distance, int layerMask) =>
        ui == null ? [] : Physics.PhysicsScene.CastAll(ui.colliders, ray, distance, layerMask);

    static bool HasReceiver(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IUIEventReceiver && !comps[i].destroyed) return true;
        return false;
    }

    /// <summary>The screen point of a UI world point as a camera gives it: pixels with the origin at the bottom
    /// left, x to the right and y up; z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => new(Screen.width / 2f + world.X, Screen.height / 2f + world.Y, world.Z);

    /// <summary>Whether a screen point lies over any object that takes events.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    // ---- sending ----

    static void Notify<T>(GameObject go, Action<IUIEventReceiver, T> send, T value)
    {
        if (!go) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUIEventReceiver r || comps[i].destroyed) continue;
            if (comps[i] is Behaviour b && !b.enabled) continue;
            try { send(r, value); }
            catch (Exception e) { Debug.LogException(e, comps[i]); }
            if (!go) return;
        }
    }

    static void NotifyObject(GameObject go, Action<IUIEventReceiver, GameObject?> send, GameObject? other) => Notify(go, send, other);

    /// <summary>Sends a click to an object as the pointer would (also used by keyboard shortcuts and tests).</summary>
    public static void Notify(GameObject go)
    {
        Notify(go, static (r, _) => r.OnClick(), 0);
        UISystem.Current?.RaiseClicked(go);
    }

    /// <summary>Clicks a button as a pointer would (also used by tests and keyboard shortcuts).</summary>
    public static void Notify(UIButton button)
    {
        if (!button.isActiveAndEnabled || !button.isEnabled) return;
        Notify(button.gameObject);
    }

    /// <summary>The top-most enabled button whose widget covers the screen point.</summary>
    /// <summary>The UI world point at a viewport position (x and y from 0 to 1, y up); the UI is flat, so z is 0.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        UISystem.ScreenToWorld(new Vector2(viewport.X * Screen.width, (1 - viewport.Y) * Screen.height));

    /// <summary>The viewport position (x and y from 0 to 1, y up) of a UI world point; z is kept.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = UISystem.WorldToScreen(world);
        return new Vector3(Screen.width <= 0 ? 0 : s.X / Screen.width, Screen.height <= 0 ? 0 : 1 - s.Y / Screen.height, world.Z);
    }

    /// <summary>The first enabled UI camera on an active object whose mask holds the layer, or null.</summary>
    public static UICamera? FindCameraForLayer(int layer) =>
        SceneSearch.FindObjectsOfType<UICamera>().FirstOrDefault(c => c.enabled && c.gameObject.activeInHierarchy && (uint)layer < 32 && (c.cullingMask & (1 << layer)) != 0);

    public static UIButton? HitTest(Vector2 point) => currentCamera?.Raycast(point)?.GetComponent<UIButton>();
}
