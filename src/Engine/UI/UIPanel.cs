using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A group of widgets drawn together: panels draw in depth order, each in its own render queues, its widgets
/// batched into draw calls by texture. A clipping panel shows only what lies inside its clip region.
/// </summary>
public sealed class UIPanel : UIRect
{
    public enum RenderQueue { Automatic, StartAt, Explicit }
    public enum Clipping { None, TextureMask, SoftClip, ConstrainButDontClip }

    public const int AutomaticQueueStart = 3000;

    public int depth;
    public RenderQueue renderQueue = RenderQueue.Automatic;
    /// <summary>The first queue (start-at) or the only queue (explicit) of this panel's draw calls.</summary>
    public int startingRenderQueue = AutomaticQueueStart;
    /// <summary>Queues kept free after this panel's draw calls for effects drawn between panels.</summary>
    public int uiEffectDrawCallCount;
    public Clipping clipping = Clipping.None;
    public Vector2 clipSoftness = new(4, 4);
    public bool needsRebuild;
    /// <summary>Called when the clip offset moved (scroll views move it), with this panel.</summary>
    public Action<UIPanel>? onClipMove;
    float panelAlpha = 1f;
    Vector4 clipRegion;
    Vector2 offset;

    internal int rank;

    /// <summary>The number of draw calls this panel made in the last frame.</summary>
    public int drawCallCount { get; internal set; }

    public override float alpha { get => panelAlpha; set => panelAlpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>The clip region in the panel's units: centre x, centre y, width, height.</summary>
    public Vector4 baseClipRegion { get => clipRegion; set => clipRegion = value; }

    /// <summary>How far the content was scrolled inside the clip region.</summary>
    public Vector2 clipOffset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            try { onClipMove?.Invoke(this); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    /// <summary>The region the panel clips to in its units, with the offset applied.</summary>
    public Vector4 finalClipRegion => new(clipRegion.X + offset.X, clipRegion.Y + offset.Y, clipRegion.Z, clipRegion.W);

    public bool hasClipping => clipping is Clipping.SoftClip or Clipping.TextureMask;
    public bool hasCumulativeClipping => hasClipping || (ParentPanel?.hasCumulativeClipping ?? false);

    protected internal override void Awake()
    {
        base.Awake();
        system?.panels.Add(this);
    }

    protected internal override void OnDestroy() => system?.panels.Remove(this);

    /// <summary>The clip region in world units (left, bottom, right, top); without clipping, the screen.</summary>
    public (float l, float b, float r, float t) WorldClipRect
    {
        get
        {
            if (clipping == Clipping.None) return TargetRect(null);
            var p = transform.position;
            var s = transform.LossyScale;
            var f = finalClipRegion;
            float cx = p.X + f.X * s.X, cy = p.Y + f.Y * s.Y, hw = f.Z * s.X / 2, hh = f.W * s.Y / 2;
            return (cx - hw, cy - hh, cx + hw, cy + hh);
        }
    }

    /// <summary>The screen rectangle drawing is clipped to: this panel's region within every clipping panel above it; null when nothing clips.</summary>
    public Rect? ScreenClipRect
    {
        get
        {
            Rect? clip = null;
            for (var p = this; p != null; p = p.ParentPanel)
            {
                if (!p.hasClipping) continue;
                var (l, b, r, t) = p.WorldClipRect;
                var rect = UISystem.WorldToScreen(l, b, r, t);
                clip = clip is { } c ? RectMath.Intersect(c, rect) : rect;
            }
            return clip;
        }
    }

    /// <summary>The nearest panel above this one's object.</summary>
    public UIPanel? ParentPanel => transform.parent is { } t ? Find(t) : null;

    /// <summary>Whether a screen point lies inside the clip region (always true without clipping).</summary>
    public bool IsVisible(Vector2 screenPoint) => !hasClipping || (ScreenClipRect?.Contains(screenPoint) ?? true);

    /// <summary>Whether a widget's rectangle overlaps the clip region.</summary>
    public bool IsVisible(UIWidget w)
    {
        if (ScreenClipRect is not { } c) return true;
        var r = w.ScreenRect;
        return r.x < c.xMax && c.x < r.xMax && r.y < c.yMax && c.y < r.yMax;
    }

    /// <summary>The panel that draws the object: the nearest one on it or above it.</summary>
    public static UIPanel? Find(Transform? t)
    {
        for (; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIPanel p && !p.destroyed) return p;
        }
        return null;
    }

    /// <summary>Whether the screen point is inside every clipping panel enclosing the object.</summary>
    public static bool IsVisibleThroughPanels(Transform t, Vector2 screenPoint)
    {
        for (var p = Find(t); p != null; p = p.ParentPanel)
            if (!p.IsVisible(screenPoint)) return false;
        return true;
    }

    /// <summary>Moves the clip region so that a world-space rectangle is inside it; true when it moved.</summary>
    public Vector2 CalculateConstrainOffset(float left, float bottom, float right, float top)
    {
        var (cl, cb, cr, ct) = WorldClipRect;
        float dx = 0, dy = 0;
        if (right - left > cr - cl) dx = cl - left; else if (left < cl) dx = cl - left; else if (right > cr) dx = cr - right;
        if (top - bottom > ct - cb) dy = ct - top; else if (top > ct) dy = ct - top; else if (bottom < cb) dy = cb - bottom;
        return new Vector2(dx, dy);
    }

    /// <summary>Marks this panel to rebuild its draw calls.</summary>
    public void Refresh() => needsRebuild = true;

    /// <summary>Marks every panel to rebuild its draw calls at the next frame.</summary>
    public static void RebuildAllPanel()
    {
        if (UISystem.Current is not { } ui) return;
        foreach (var p in ui.panels) p.needsRebuild = true;
    }

    /// <summary>Evaluates the anchors of every widget under the object, inactive ones included.</summary>
    public static void UpdateAnchorsUnder(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<UIRect>(true)) r.ResetAndUpdateAnchors();
    }
}

/// <summary>
/// The root of a UI tree. It scales its object so that <see cref="manualHeight"/> units fill the screen height
/// (fixed size), or keeps one unit per pixel (pixel perfect).
/// </summary>
public sealed class UIRoot : MonoBehaviour
{
    public enum Scaling { PixelPerfect, FixedSize, FixedSizeOnMobiles }

    public Scaling scalingStyle = Scaling.FixedSize;
    public int manualHeight = 600;
    public int minimumHeight = 320, maximumHeight = 1536;
    UISystem? system;

    /// <summary>The UI roots of the running frame loop.</summary>
    public static IReadOnlyList<UIRoot> list => UISystem.Current?.roots ?? (IReadOnlyList<UIRoot>)Array.Empty<UIRoot>();

    protected internal override void Awake()
    {
        system = EngineLoop.Current?.UI;
        system?.roots.Add(this);
    }

    protected internal override void OnDestroy() => system?.roots.Remove(this);

    /// <summary>The height in units that the screen shows.</summary>
    public int activeHeight => scalingStyle == Scaling.PixelPerfect
        ? Math.Clamp(Screen.height, minimumHeight, maximumHeight)
        : manualHeight;

    /// <summary>Units per screen pixel.</summary>
    public float pixelSizeAdjustment => Screen.height <= 0 ? 1f : activeHeight / (float)Screen.height;

    internal void UpdateScale()
    {
        if (!isActiveAndEnabled) return;
        float s = 1f / pixelSizeAdjustment;
        var cur = transform.localScale;
        if (MathF.Abs(cur.X - s) > 1e-6f || MathF.Abs(cur.Y - s) > 1e-6f) transform.localScale = new Vector3(s, s, s);
    }

    /// <summary>Units per screen pixel for the object's UI root (1 without one).</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        var root = go.GetComponentInParent<UIRoot>();
        return root == null ? 1f : root.pixelSizeAdjustment;
    }
}

public static class GameObjectUIExtensions
{
    public static T? GetComponentInParent<T>(this GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return null;
    }
}
