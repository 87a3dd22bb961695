using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the drawn widgets. A widget's transform position is in UI units with the origin at the centre of the
/// screen and y up; its size and pivot give the rectangle it covers. Depth orders widgets inside their panel.
/// </summary>
public abstract class UIWidget : UIRect
{
    public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

    int w = 100, h = 30;
    public int depth;
    public Pivot pivot = Pivot.Center;
    public Color color = Color.white;
    /// <summary>Keeps a box collider on the object the size of the widget.</summary>
    public bool autoResizeBoxCollider = true;
    /// <summary>When set, the widget is not drawn (it still lays out and receives events when it has a collider).</summary>
    public bool hideIfOffScreen;
    /// <summary>Called each time the widget's draw call is about to draw it, with the draw call's material (its
    /// render queue is the draw call's).</summary>
    public Action<Material>? onRender;
    /// <summary>The width and height never go below these.</summary>
    public int minWidth = 2, minHeight = 2;
    /// <summary>When set, decides whether a world point inside the widget hits it (a round button refuses its
    /// corners); events and ray picks pass the points it refuses through to what lies below.</summary>
    public Func<Vector3, bool>? hitCheck;

    internal UIPanel? panel;
    internal bool drawnThisFrame;
    // Set once the widget's layout or drawing failed and was logged, so that a widget failing every frame logs once.
    internal bool faultReported;
    // Worked out once per frame by the layout pass: the final alpha, visibility and the drawing rank of the panel.
    internal float frameAlpha = 1;
    internal bool frameVisible;
    internal int rank;

    UIGeometry? geo = UIGeometry.Get();

    /// <summary>The widget's geometry record, taken from the pool when the widget is made (and again after its panel
    /// gave it back).</summary>
    public UIGeometry geometry => geo ??= UIGeometry.Get();

    /// <summary>Gives the geometry record to the pool and drops it.</summary>
    internal void RecycleGeometry()
    {
        if (geo == null) return;
        UIGeometry.Recycle(geo);
        geo = null;
    }

    /// <summary>Whether the widget holds a geometry record now.</summary>
    public bool hasGeometry => geo != null;

    public int width { get => w; set => w = Math.Max(value, 0); }
    public int height { get => h; set => h = Math.Max(value, 0); }
    public Vector2 localSize => new(w, h);

    public override float alpha { get => color.a; set => color.a = value; }

    protected internal override void Awake()
    {
        base.Awake();
        if (system == null) return;
        system.widgets.Add(this);
        system.orderDirty = true;
    }

    /// <summary>A destroyed widget (a destroyed panel's, inactive ones included) gives its geometry record to the
    /// pool.</summary>
    protected internal override void OnDestroy()
    {
        RecycleGeometry();
        if (system == null) return;
        system.widgets.Remove(this);
        system.orderDirty = true;
    }

    /// <summary>The panel that draws this widget (the nearest above it), found again when the hierarchy changed.</summary>
    public UIPanel? Panel => panel = UIPanel.Find(transform);

    /// <summary>Whether the widget was drawn in the last frame.</summary>
    public bool isVisibleOnScreen => drawnThisFrame;

    /// <summary>The widget's rectangle in world units: left, bottom, right, top.</summary>
    public (float l, float b, float r, float t) WorldRect
    {
        get
        {
            var p = transform.position;
            var s = transform.LossyScale;
            float ww = w * s.X, hh = h * s.Y;
            var (fx, fy) = PivotOffset(pivot);
            float left = p.X - fx * ww, top = p.Y + fy * hh;
            return (left, top - hh, left + ww, top);
        }
    }

    /// <summary>The widget's rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var (l, b, r, t) = WorldRect;
            return UISystem.WorldToScreen(l, b, r, t);
        }
    }

    /// <summary>The four corners in world units: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] worldCorners
    {
        get
        {
            var (l, b, r, t) = WorldRect;
            return [new(l, b, 0), new(l, t, 0), new(r, t, 0), new(r, b, 0)];
        }
    }

    /// <summary>Fractions of the size that lie left of and above the pivot point.</summary>
    public static (float x, float y) PivotOffset(Pivot p) => p switch
    {
        Pivot.TopLeft => (0, 0), Pivot.Top => (0.5f, 0), Pivot.TopRight => (1, 0),
        Pivot.Left => (0, 0.5f), Pivot.Center => (0.5f, 0.5f), Pivot.Right => (1, 0.5f),
        Pivot.BottomLeft => (0, 1), Pivot.Bottom => (0.5f, 1), _ => (1, 1),
    };

    /// <summary>Active, enabled and with some alpha left after its parents'.</summary>
    public bool IsVisible => isActiveAndEnabled && color.a > 0 && finalAlpha > 0.001f;

    /// <summary>Depth of the panel above this widget, so that panels stack before widget depths.</summary>
    internal int PanelDepth => Panel?.depth ?? 0;

    /// <summary>Whether a screen point lies inside the widget and inside every clipping panel above it.</summary>
    public bool HitTest(Vector2 screenPoint)
    {
        if (!IsVisible || !ScreenRect.Contains(screenPoint)) return false;
        return UIPanel.IsVisibleThroughPanels(transform, screenPoint);
    }

    /// <summary>Changes the pivot and moves the object so that the rectangle stays where it was (the pivot field alone
    /// moves the rectangle around the object's position).</summary>
    public void SetPivotInPlace(Pivot newPivot)
    {
        if (pivot == newPivot) return;
        var (ox, oy) = PivotOffset(pivot);
        var (nx, ny) = PivotOffset(newPivot);
        // The pivot offsets count y downwards from the top edge.
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X + (nx - ox) * width, p.Y - (ny - oy) * height, p.Z);
        pivot = newPivot;
        MarkAsChanged();
    }

    /// <summary>Sets the size and keeps the pivot point where it is.</summary>
    public void SetDimensions(int width, int height) { this.width = width; this.height = height; }

    /// <summary>Sets the rectangle from world sides, placing the transform at the pivot.</summary>
    protected override void ApplyAnchoredRect(float left, float bottom, float right, float top)
    {
        var s = transform.LossyScale;
        float sx = s.X == 0 ? 1 : s.X, sy = s.Y == 0 ? 1 : s.Y;
        width = Math.Max(minWidth, (int)MathF.Round((right - left) / sx));
        height = Math.Max(minHeight, (int)MathF.Round((top - bottom) / sy));
        var (fx, fy) = PivotOffset(pivot);
        var pos = transform.position;
        transform.position = new Vector3(left + fx * (right - left), top - fy * (top - bottom), pos.Z);
    }

    /// <summary>Updates the geometry before drawing: the panel, anchors, the collider and the widget's own layout.</summary>
    internal void LayoutStep()
    {
        panel = UIPanel.Find(transform);
        AnchorStep();
        OnLayout();
        if (autoResizeBoxCollider && gameObject.GetComponent<BoxCollider>() is { } box) box.ResizeTo(this);
    }

    /// <summary>The widget's own layout (labels print their text here).</summary>
    protected virtual void OnLayout() { }

    /// <summary>What batches the widget with its neighbours: widgets with the same texture share a draw call.</summary>
    internal virtual object? BatchKey => null;

    /// <summary>The name of the texture the widget draws from, for the unused-texture record.</summary>
    internal virtual string? DrawnTextureName => null;

    /// <summary>The colour drawn: the widget's colour with the final alpha.</summary>
    public Color drawColor
    {
        get { var c = color; c.a = frameAlpha; return c; }
    }

    internal void DrawWidget(IRenderer r, in DrawCallInfo dc)
    {
        if (onRender != null && dc.drawCall?.dynamicMaterial is { } m)
        {
            try { onRender(m); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
        Draw(r);
    }

    public abstract void Draw(IRenderer renderer);

    /// <summary>Forces the widget to be laid out and redrawn.</summary>
    public virtual void MarkAsChanged() { }

    /// <summary>Whether the widget's hit check (when it has one) accepts a world point.</summary>
    public bool AcceptsHit(Vector3 worldPoint)
    {
        if (hitCheck == null) return true;
        try { return hitCheck(worldPoint); }
        catch (Exception e)
        {
            Debug.LogException(e, this);
            return false;
        }
    }

    /// <summary>The object's ray-cast depth: <see cref="int.MaxValue"/> when no panel holds it, else the depth of its
    /// widget or of the deepest widget below it (0 without widgets). Objects of one panel stack by it.</summary>
    public static int CalculateRaycastDepth(GameObject go)
    {
        if (UIPanel.Find(go.transform) == null) return int.MaxValue;
        int d = RaycastDepth(go);
        return d == int.MinValue ? 0 : d;
    }

    /// <summary>The largest widget depth on the object and below it (its ray-cast depth), or int.MinValue without widgets.</summary>
    public static int RaycastDepth(GameObject go)
    {
        if (go.GetComponent<UIWidget>() is { } own) return own.depth;
        int best = int.MinValue;
        foreach (var w in go.GetComponentsInChildren<UIWidget>()) best = Math.Max(best, w.depth);
        return best;
    }

    /// <summary>Moves the depths of an object's panels, or of its widgets when it has no panel, by <paramref name="adjustment"/>.</summary>
    public static int AdjustDepth(GameObject go, int adjustment)
    {
        if (go == null || adjustment == 0) return 0;
        var panels = go.GetComponentsInChildren<UIPanel>(true);
        if (panels.Count > 0)
        {
            foreach (var p in panels) p.depth += adjustment;
            return 1;
        }
        foreach (var w in go.GetComponentsInChildren<UIWidget>(true)) w.depth += adjustment;
        return 2;
    }

    /// <summary>Destroys every child object of the transform.</summary>
    public static void DestroyChildren(Transform t)
    {
        foreach (var c in t.Children.ToArray()) Destroy(c.gameObject);
    }
}

/// <summary>A box that events hit, in the UI's units: it follows the size of the widget on its object when that asks
/// for it. The event camera's rays hit it; the world's rays do not.</summary>
public sealed class BoxCollider : Physics.Collider
{
    public Vector3 center;
    public Vector3 size = new(100, 30, 0);
    internal UISystem? system;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        system = EngineLoop.Current?.UI;
        system?.colliders.Add(this);
    }

    protected override void OnRemoved() => system?.colliders.Remove(this);

    public override (Vector3 center, Vector3 extents) bounds => WorldBox(transform, center, size);

    internal void ResizeTo(UIWidget w)
    {
        var (fx, fy) = UIWidget.PivotOffset(w.pivot);
        size = new Vector3(w.width, w.height, 0);
        center = new Vector3((0.5f - fx) * w.width, (fy - 0.5f) * w.height, 0);
    }

    /// <summary>The collider's rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var p = transform.position;
            var s = transform.LossyScale;
            float cx = p.X + center.X * s.X, cy = p.Y + center.Y * s.Y, hw = size.X * s.X / 2, hh = size.Y * s.Y / 2;
            return UISystem.WorldToScreen(cx - hw, cy - hh, cx + hw, cy + hh);
        }
    }

    /// <summary>Adds a collider sized to the object's widget (or returns the one it has).</summary>
    public static BoxCollider AddTo(GameObject go)
    {
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        if (go.GetComponent<UIWidget>() is { } w) box.ResizeTo(w);
        return box;
    }
}
