using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of widgets and panels: an alpha that multiplies down the hierarchy and anchors that tie the sides of a
/// widget to a target's sides (or the screen's when the target is null).
/// </summary>
public abstract class UIRect : MonoBehaviour
{
    public enum AnchorUpdate { OnStart, OnEnable, OnUpdate }

    /// <summary>One side's anchor: a point at <see cref="relative"/> (0 left/bottom, 1 right/top) of the target's side plus an offset in units.</summary>
    public sealed class AnchorPoint
    {
        public Transform? target;
        public float relative;
        public int absolute;
        public AnchorPoint() { }
        public AnchorPoint(float relative) { this.relative = relative; }
        public void Set(Transform? t, float rel, int abs) { target = t; relative = rel; absolute = abs; }
        public void Set(float rel, int abs) { relative = rel; absolute = abs; }
    }

    public AnchorPoint leftAnchor = new(0), rightAnchor = new(1), bottomAnchor = new(0), topAnchor = new(1);
    public AnchorUpdate updateAnchors = AnchorUpdate.OnUpdate;
    /// <summary>True when the sides follow the screen (or an anchor target); set by <see cref="SetAnchor(Transform?, float, int, float, int, float, int, float, int)"/>.</summary>
    public bool isAnchored;
    bool anchorsDone;

    internal int order;
    internal UISystem? system;

    public virtual float alpha { get; set; } = 1f;

    /// <summary>The camera that shows this rect: the UI's event camera (the first one alive), or none.</summary>
    public UICamera? anchorCamera => (system ?? UISystem.Current)?.CurrentCamera;

    /// <summary>The alpha drawn with: this rect's alpha times that of every widget and panel above it.</summary>
    public float finalAlpha
    {
        get
        {
            float a = alpha;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is UIRect r && !r.destroyed) { a *= r.alpha; break; }
            }
            return a;
        }
    }

    /// <summary>A copy gets anchor points of its own; a target inside the copied tree becomes its copy.</summary>
    protected internal override void OnCloned(Component original)
    {
        leftAnchor = CloneAnchor(leftAnchor, original.transform);
        rightAnchor = CloneAnchor(rightAnchor, original.transform);
        bottomAnchor = CloneAnchor(bottomAnchor, original.transform);
        topAnchor = CloneAnchor(topAnchor, original.transform);
        anchorsDone = false;
    }

    AnchorPoint CloneAnchor(AnchorPoint a, Transform originalSelf)
    {
        var c = new AnchorPoint { target = a.target, relative = a.relative, absolute = a.absolute };
        if (a.target == null) return c;
        // Climb the original and the copy together until the original's ancestor holds the target.
        Transform? o = originalSelf, k = transform;
        while (o != null && k != null)
        {
            if (IsUnder(a.target, o))
            {
                c.target = a.target == o ? k : k.Find(PathFrom(o, a.target)) ?? a.target;
                return c;
            }
            if (o.gameObject.name != k.gameObject.name) break;
            o = o.parent;
            k = k.parent;
        }
        return c;
    }

    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    static string PathFrom(Transform ancestor, Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != ancestor && x != null; x = x.parent) names.Add(x.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Anchors all four sides to a target with relative positions and unit offsets (left, bottom, right, top).</summary>
    public void SetAnchor(Transform? target, float left, int leftOffset, float bottom, int bottomOffset, float right, int rightOffset, float top, int topOffset)
    {
        leftAnchor.Set(target, left, leftOffset);
        bottomAnchor.Set(target, bottom, bottomOffset);
        rightAnchor.Set(target, right, rightOffset);
        topAnchor.Set(target, top, topOffset);
        isAnchored = true;
        anchorsDone = false;
    }

    /// <summary>Anchors to the target's rectangle with unit offsets kept from the target's edges.</summary>
    public void SetAnchor(Transform? target, int left, int bottom, int right, int top) => SetAnchor(target, 0, left, 0, bottom, 1, right, 1, top);

    /// <summary>Removes the anchors (the rect keeps its current geometry).</summary>
    public void ClearAnchors() { isAnchored = false; }

    /// <summary>Forgets that anchors were evaluated and evaluates them now (inactive objects included).</summary>
    public void ResetAndUpdateAnchors() { anchorsDone = false; UpdateAnchors(); }

    /// <summary>Evaluates the anchors now.</summary>
    public void UpdateAnchors()
    {
        if (!isAnchored) return;
        anchorsDone = true;
        // Offsets are in the rect's own units: under a scaled parent (a UI root that fits the screen) they scale with it.
        var scale = transform.parent?.LossyScale ?? Vector3.One;
        float sx = scale.X == 0 ? 1 : scale.X, sy = scale.Y == 0 ? 1 : scale.Y;
        float l = Side(leftAnchor, true, sx), r = Side(rightAnchor, true, sx), b = Side(bottomAnchor, false, sy), t = Side(topAnchor, false, sy);
        ApplyAnchoredRect(l, b, r, t);
    }

    internal void AnchorStep()
    {
        if (!isAnchored) return;
        if (updateAnchors == AnchorUpdate.OnUpdate || !anchorsDone) UpdateAnchors();
    }

    protected internal override void Start()
    {
        if (isAnchored) UpdateAnchors();
    }

    internal void OnEnableAnchors()
    {
        if (updateAnchors == AnchorUpdate.OnEnable) anchorsDone = false;
    }

    float Side(AnchorPoint a, bool horizontal, float unit)
    {
        var (l, b, r, t) = TargetRect(a.target);
        float lo = horizontal ? l : b, hi = horizontal ? r : t;
        return lo + (hi - lo) * a.relative + a.absolute * unit;
    }

    /// <summary>A target's world rectangle: a widget's, a clipping panel's region, a collider's, or the screen's.</summary>
    internal static (float l, float b, float r, float t) TargetRect(Transform? target)
    {
        if (target != null && !target.destroyed)
        {
            if (target.gameObject.GetComponent<UIWidget>() is { } w) return w.WorldRect;
            if (target.gameObject.GetComponent<UIPanel>() is { } p) return p.WorldClipRect;
            var pos = target.position;
            return (pos.X, pos.Y, pos.X, pos.Y);
        }
        float hw = Screen.width / 2f, hh = Screen.height / 2f;
        return (-hw, -hh, hw, hh);
    }

    /// <summary>Sets this rect's geometry from anchored world sides.</summary>
    protected virtual void ApplyAnchoredRect(float left, float bottom, float right, float top) { }

    protected internal override void Awake()
    {
        system = EngineLoop.Current?.UI;
        if (system != null) order = ++system.sequence;
    }
}
