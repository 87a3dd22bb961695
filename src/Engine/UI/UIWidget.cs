using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of the drawn widgets. A widget's transform position is in UI units with the origin at the centre of the
/// screen and y up; its size and pivot give the rectangle it covers.
/// </summary>
public abstract class UIWidget : MonoBehaviour
{
    public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

    static readonly List<UIWidget> all = new();
    static int sequence;
    internal int order;

    public int width = 100;
    public int height = 30;
    public int depth;
    public Pivot pivot = Pivot.Center;
    public Color color = Color.white;

    internal static IReadOnlyList<UIWidget> All => all;

    protected internal override void Awake()
    {
        order = ++sequence;
        if (!all.Contains(this)) all.Add(this);
        UIToolkit.EnsureInstalled();
    }

    protected internal override void OnDestroy() => all.Remove(this);

    /// <summary>The widget's rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect
    {
        get
        {
            var p = transform.position;
            var s = transform.LossyScale;
            float w = width * s.X, h = height * s.Y;
            float cx = Screen.width / 2f + p.X, cy = Screen.height / 2f - p.Y;
            var (fx, fy) = PivotOffset(pivot);
            return new Rect(cx - fx * w, cy - fy * h, w, h);
        }
    }

    /// <summary>Fractions of the size that lie left of and above the pivot point.</summary>
    public static (float x, float y) PivotOffset(Pivot p) => p switch
    {
        Pivot.TopLeft => (0, 0), Pivot.Top => (0.5f, 0), Pivot.TopRight => (1, 0),
        Pivot.Left => (0, 0.5f), Pivot.Center => (0.5f, 0.5f), Pivot.Right => (1, 0.5f),
        Pivot.BottomLeft => (0, 1), Pivot.Bottom => (0.5f, 1), _ => (1, 1),
    };

    public bool IsVisible => isActiveAndEnabled && color.a > 0;

    /// <summary>Depth of the panel above this widget, so that panels stack before widget depths.</summary>
    internal int PanelDepth
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<UIPanel>() is { } panel) return panel.depth;
            return 0;
        }
    }

    public abstract void Draw(IRenderer renderer);

    internal static void ResetAll() => all.Clear();
}

/// <summary>A filled rectangle (a sprite without an atlas).</summary>
public sealed class UISprite : UIWidget
{
    public string spriteName = "";
    public override void Draw(IRenderer r) => r.FillRect(ScreenRect, color);
}

/// <summary>A widget that shows a texture, or nothing without one.</summary>
public sealed class UITexture : UIWidget
{
    public Texture2D? mainTexture;
    public override void Draw(IRenderer r)
    {
        if (mainTexture) r.DrawTexture(mainTexture!, ScreenRect, color);
    }
}

/// <summary>A slider: its value, kept within 0 and 1, fills a bar.</summary>
public sealed class UISlider : UIWidget
{
    float v;
    public Color foreground = Color.FromBytes(90, 170, 255);
    public float value { get => v; set => v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    public override void Draw(IRenderer r)
    {
        var rect = ScreenRect;
        r.FillRect(rect, color);
        if (v > 0) r.FillRect(new Rect(rect.x, rect.y, rect.width * v, rect.height), foreground);
    }
}

/// <summary>A group of widgets with a depth of its own.</summary>
public sealed class UIPanel : MonoBehaviour
{
    static readonly List<UIPanel> panels = new();
    public int depth;
    public bool needsRebuild;

    protected internal override void Awake() => panels.Add(this);
    protected internal override void OnDestroy() => panels.Remove(this);

    /// <summary>Marks every panel to rebuild its draw calls at its next update.</summary>
    public static void RebuildAllPanel()
    {
        foreach (var p in panels) p.needsRebuild = true;
    }
}

/// <summary>The root of a UI tree; the manual height is the UI's design height in units.</summary>
public sealed class UIRoot : MonoBehaviour
{
    static readonly List<UIRoot> roots = new();
    public int manualHeight = 600;
    public static IReadOnlyList<UIRoot> list => roots;
    protected internal override void Awake() => roots.Add(this);
    protected internal override void OnDestroy() => roots.Remove(this);

    /// <summary>Units per screen pixel for the object's UI root.</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        var root = go.GetComponentInParent<UIRoot>();
        if (root == null || Screen.height <= 0) return 1f;
        return root.manualHeight / (float)Screen.height;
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
