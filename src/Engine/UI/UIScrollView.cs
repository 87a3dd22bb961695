using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A dragged view of content larger than its clipping panel (on the same object). The content moves with the
/// pointer; after a release it keeps moving with the momentum of the drag, slowing down, and springs back inside
/// the panel when it went past an edge.
/// </summary>
public sealed class UIScrollView : MonoBehaviour, IUIEventReceiver
{
    public enum Movement { Horizontal, Vertical, Unrestricted }
    public enum DragEffect { None, Momentum, MomentumAndSpring }

    public Movement movement = Movement.Vertical;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    /// <summary>How much of the drag speed carries on after a release (100: all of it).</summary>
    public float momentumAmount = 100f;
    /// <summary>How fast the momentum dies away (per second).</summary>
    public float dampenStrength = 9f;
    public bool restrictWithinPanel = true;
    public bool disableDragIfFits;
    /// <summary>Units per scroll-wheel step.</summary>
    public float scrollWheelFactor = 40f;
    public Action? onDragStarted, onDragFinished, onMomentumMove, onStoppedMoving;

    Vector2 velocity, frameDrag;
    bool dragging, moving;
    UIPanel? cachedPanel;
    internal SpringPanel? spring;

    public UIPanel panel => cachedPanel ??= gameObject.GetComponent<UIPanel>() ?? throw new InvalidOperationException("a scroll view needs a panel on its object");
    public bool isDragging => dragging;
    /// <summary>The speed the content moves with after a release, in units per second.</summary>
    public Vector2 currentMomentum { get => velocity; set => velocity = value; }

    /// <summary>The world rectangle (left, bottom, right, top) of every visible widget under the view.</summary>
    /// <remarks>Measured afresh at every check (a drag checks it every frame), walking the tree into a list the view
    /// keeps, so that a drag allocates nothing.</remarks>
    public (float l, float b, float r, float t) bounds
    {
        get
        {
            float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
            boundsWidgets.Clear();
            CollectWidgets(gameObject, boundsWidgets);
            for (int i = 0; i < boundsWidgets.Count; i++)
            {
                var w = boundsWidgets[i];
                if (!w.isActiveAndEnabled || w.gameObject == gameObject) continue;
                var (wl, wb, wr, wt) = w.WorldRect;
                l = Math.Min(l, wl); b = Math.Min(b, wb); r = Math.Max(r, wr); t = Math.Max(t, wt);
            }
            boundsWidgets.Clear();
            if (l > r) { var p = transform.position; return (p.X, p.Y, p.X, p.Y); }
            return (l, b, r, t);
        }
    }

    readonly List<UIWidget> boundsWidgets = new();

    /// <summary>The widgets of the object and its active descendants, without enumerators that allocate.</summary>
    static void CollectWidgets(GameObject go, List<UIWidget> into)
    {
        if (!go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIWidget w && !w.destroyed) into.Add(w);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CollectWidgets(t.GetChild(i).gameObject, into);
    }

    public bool shouldMoveHorizontally => movement != Movement.Vertical && Extent(true) > 0.5f;
    public bool shouldMoveVertically => movement != Movement.Horizontal && Extent(false) > 0.5f;

    float Extent(bool horizontal)
    {
        var (l, b, r, t) = bounds;
        var (cl, cb, cr, ct) = panel.WorldClipRect;
        return horizontal ? (r - l) - (cr - cl) : (t - b) - (ct - cb);
    }

    /// <summary>Moves the content by a world offset, keeping the clip region where it is on screen.</summary>
    public void MoveRelative(Vector3 worldOffset)
    {
        var ps = transform.parent?.LossyScale ?? Vector3.One;
        var s = transform.LossyScale;
        transform.localPosition += new Vector3(Div(worldOffset.X, ps.X), Div(worldOffset.Y, ps.Y), 0);
        var co = panel.clipOffset;
        panel.clipOffset = new Vector2(co.X - Div(worldOffset.X, s.X), co.Y - Div(worldOffset.Y, s.Y));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>The world offset that brings the content back inside the clip region (zero when it is inside).</summary>
    public Vector2 ConstrainOffset()
    {
        var (l, b, r, t) = bounds;
        var (cl, cb, cr, ct) = panel.WorldClipRect;
        float dx = 0, dy = 0;
        if (movement != Movement.Vertical)
        {
            if (r - l <= cr - cl) dx = cl - l; // small content sits at the left
            else if (l > cl) dx = cl - l;
            else if (r < cr) dx = cr - r;
        }
        if (movement != Movement.Horizontal)
        {
            if (t - b <= ct - cb) dy = ct - t; // small content sits at the top
            else if (t < ct) dy = ct - t;
            else if (b > cb) dy = cb - b;
        }
        return new Vector2(dx, dy);
    }

    /// <summary>Springs the content back inside the clip region; true when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var d = ConstrainOffset();
        if (d.LengthSquared() < 0.25f) return false;
        if (instant) { MoveRelative(new Vector3(d, 0)); return true; }
        SpringPanel.Begin(this, transform.localPosition + ToLocal(d), 13f);
        return true;
    }

    Vector3 ToLocal(Vector2 world)
    {
        var ps = transform.parent?.LossyScale ?? Vector3.One;
        return new Vector3(Div(world.X, ps.X), Div(world.Y, ps.Y), 0);
    }

    /// <summary>Moves the content back to its start (top-left inside the clip region).</summary>
    public void ResetPosition()
    {
        velocity = Vector2.Zero;
        RestrictWithinBounds(true);
    }

    // ---- dragging (from the view's own collider or from UIDragScrollView children) ----

    public void Press(bool pressed)
    {
        if (pressed)
        {
            velocity = Vector2.Zero;
            frameDrag = Vector2.Zero;
            if (spring != null) spring.enabled = false;
            return;
        }
        if (!dragging) return;
        dragging = false;
        // The drag's speed carries on, scaled by the momentum amount.
        velocity = dragEffect == DragEffect.None ? Vector2.Zero : velocity * (momentumAmount / 100f);
        moving = velocity.LengthSquared() > 1;
        onDragFinished?.Invoke();
        if (!moving && dragEffect == DragEffect.MomentumAndSpring && restrictWithinPanel) RestrictWithinBounds(false);
        else if (!moving) onStoppedMoving?.Invoke();
    }

    public void Drag(Vector2 delta)
    {
        if (disableDragIfFits && !shouldMoveHorizontally && !shouldMoveVertically) return;
        if (!dragging)
        {
            dragging = true;
            onDragStarted?.Invoke();
        }
        if (movement == Movement.Horizontal) delta.Y = 0;
        else if (movement == Movement.Vertical) delta.X = 0;
        MoveRelative(new Vector3(delta, 0));
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring)
        {
            // Past an edge the content follows the pointer at half speed: half of the part beyond the edge is undone.
            var c = ConstrainOffset();
            var back = new Vector2(Overshoot(c.X, delta.X), Overshoot(c.Y, delta.Y)) * 0.5f;
            if (back != Vector2.Zero) { MoveRelative(new Vector3(back, 0)); delta += back; }
        }
        frameDrag += delta;
    }

    static float Overshoot(float constrain, float delta)
    {
        if (constrain == 0 || delta == 0 || MathF.Sign(constrain) == MathF.Sign(delta)) return 0;
        return MathF.Sign(constrain) * Math.Min(MathF.Abs(constrain), MathF.Abs(delta));
    }

    public void Scroll(float delta)
    {
        var d = movement == Movement.Horizontal ? new Vector2(-delta * scrollWheelFactor, 0) : new Vector2(0, -delta * scrollWheelFactor);
        velocity += d * 10;
        moving = true;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dragging)
        {
            if (dt > 0)
            {
                var v = frameDrag / dt;
                velocity = Vector2.Lerp(velocity, v, 0.5f);
            }
            frameDrag = Vector2.Zero;
            return;
        }
        if (!moving || dt <= 0) return;
        var step = velocity * dt;
        MoveRelative(new Vector3(step, 0));
        velocity *= MathF.Exp(-dampenStrength * dt);
        onMomentumMove?.Invoke();
        bool outside = restrictWithinPanel && ConstrainOffset() != Vector2.Zero;
        if (outside && dragEffect == DragEffect.MomentumAndSpring)
        {
            // Past an edge the momentum dies quickly and the spring takes over.
            velocity *= MathF.Exp(-dampenStrength * 2 * dt);
        }
        if (velocity.LengthSquared() < 25f)
        {
            velocity = Vector2.Zero;
            moving = false;
            if (outside && dragEffect == DragEffect.MomentumAndSpring) RestrictWithinBounds(false);
            else onStoppedMoving?.Invoke();
        }
    }

    internal void SpringFinished() => onStoppedMoving?.Invoke();

    void IUIEventReceiver.OnPress(bool p) => Press(p);
    void IUIEventReceiver.OnDrag(Vector2 d) => Drag(d);
    void IUIEventReceiver.OnScroll(float d) => Scroll(d);
}

/// <summary>Passes the presses, drags and scrolls of its object on to a scroll view (the nearest above by default).</summary>
public sealed class UIDragScrollView : MonoBehaviour, IUIEventReceiver
{
    public UIScrollView? scrollView;
    UIScrollView? View => scrollView ??= gameObject.GetComponentInParent<UIScrollView>();
    void IUIEventReceiver.OnPress(bool p) => View?.Press(p);
    void IUIEventReceiver.OnDrag(Vector2 d) => View?.Drag(d);
    void IUIEventReceiver.OnScroll(float d) => View?.Scroll(d);
}

/// <summary>Moves a scroll view's content to a target position over a few frames, keeping its clip region in place.</summary>
public sealed class SpringPanel : MonoBehaviour
{
    public Vector3 target;
    public float strength = 10f;
    public Action? onFinished;
    UIScrollView? view;

    public static SpringPanel Begin(UIScrollView view, Vector3 localPosition, float strength)
    {
        var sp = view.spring ?? view.gameObject.GetComponent<SpringPanel>() ?? view.gameObject.AddComponent<SpringPanel>();
        view.spring = sp;
        sp.view = view;
        sp.target = localPosition;
        sp.strength = strength;
        sp.enabled = true;
        return sp;
    }

    protected internal override void Update()
    {
        if (view == null) { enabled = false; return; }
        float dt = Time.unscaledDeltaTime;
        var pos = transform.localPosition;
        var next = Vector3.Distance(pos, target) < 0.5f ? target : Vector3.Lerp(pos, target, 1 - MathF.Exp(-strength * dt));
        var ps = transform.parent?.LossyScale ?? Vector3.One;
        view.MoveRelative((next - pos) * ps);
        if (next == target)
        {
            enabled = false;
            onFinished?.Invoke();
            view.SpringFinished();
        }
    }
}

/// <summary>After a drag, centres the scroll view on the child nearest the middle of its clip region.</summary>
public sealed class UICenterOnChild : MonoBehaviour
{
    public float springStrength = 8f;
    /// <summary>Called with the object centred on.</summary>
    public Action<GameObject>? onCenter;
    public GameObject? centeredObject { get; private set; }
    UIScrollView? view;

    protected internal override void Start()
    {
        view = gameObject.GetComponentInParent<UIScrollView>();
        if (view != null)
        {
            var previous = view.onDragFinished;
            view.onDragFinished = () => { previous?.Invoke(); Recenter(); };
        }
    }

    /// <summary>Centres on the active child nearest the clip centre.</summary>
    public void Recenter()
    {
        view ??= gameObject.GetComponentInParent<UIScrollView>();
        if (view == null) return;
        var (cl, cb, cr, ct) = view.panel.WorldClipRect;
        var centre = new Vector3((cl + cr) / 2, (cb + ct) / 2, 0);
        Transform? best = null;
        float bestDist = float.MaxValue;
        foreach (var c in transform.Children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(c.position with { Z = 0 }, centre);
            if (d < bestDist) { bestDist = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the view so that the child's position is at the clip centre.</summary>
    public void CenterOn(Transform child)
    {
        view ??= gameObject.GetComponentInParent<UIScrollView>();
        if (view == null) return;
        var (cl, cb, cr, ct) = view.panel.WorldClipRect;
        var offset = new Vector3((cl + cr) / 2, (cb + ct) / 2, 0) - (child.position with { Z = 0 });
        if (view.movement == UIScrollView.Movement.Horizontal) offset.Y = 0;
        if (view.movement == UIScrollView.Movement.Vertical) offset.X = 0;
        view.currentMomentum = Vector2.Zero;
        var ps = view.transform.parent?.LossyScale ?? Vector3.One;
        SpringPanel.Begin(view, view.transform.localPosition + new Vector3(offset.X / ps.X, offset.Y / ps.Y, 0), springStrength);
        centeredObject = child.gameObject;
        try { onCenter?.Invoke(child.gameObject); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
