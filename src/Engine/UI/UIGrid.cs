using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places its children in rows or columns of fixed-size cells: sorted (by name, by position or by a comparison),
/// inactive ones left out when asked, the whole grid placed by its pivot.
/// </summary>
public sealed class UIGrid : MonoBehaviour
{
    public enum Arrangement { Horizontal, Vertical }
    public enum Sorting { None, Alphabetic, Horizontal, Vertical, Custom }

    public Arrangement arrangement = Arrangement.Horizontal;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot pivot = UIWidget.Pivot.TopLeft;
    /// <summary>Cells per row (horizontal) or column (vertical); 0: one line.</summary>
    public int maxPerLine;
    public float cellWidth = 200f, cellHeight = 200f;
    public bool hideInactive = true;
    public bool keepWithinPanel;
    /// <summary>Set to place the children at the next update.</summary>
    public bool repositionNow;
    public Comparison<Transform>? onCustomSort;
    public Action? onReposition;

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (repositionNow) Reposition();
    }

    /// <summary>The children the grid places, in their order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in transform.Children)
            if (!hideInactive || c.gameObject.activeSelf) list.Add(c);
        switch (sorting)
        {
            case Sorting.Alphabetic: list.Sort(static (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name)); break;
            case Sorting.Horizontal: list.Sort(static (a, b) => a.localPosition.X.CompareTo(b.localPosition.X)); break;
            case Sorting.Vertical: list.Sort(static (a, b) => b.localPosition.Y.CompareTo(a.localPosition.Y)); break;
            case Sorting.Custom when onCustomSort != null: list.Sort(onCustomSort); break;
        }
        return list;
    }

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        repositionNow = false;
        var list = GetChildList();
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var t in list)
        {
            var pos = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * x, 0f - cellHeight * y, t.localPosition.Z)
                : new Vector3(cellWidth * y, 0f - cellHeight * x, t.localPosition.Z);
            t.localPosition = pos;
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= maxPerLine && maxPerLine > 0) { x = 0; ++y; }
        }
        if (pivot != UIWidget.Pivot.TopLeft && list.Count > 0)
        {
            // The pivot places the block of cell centres: top-left puts the first cell at the origin.
            var (fx, fy) = UIWidget.PivotOffset(pivot);
            float w = (arrangement == Arrangement.Horizontal ? maxX : maxY) * cellWidth;
            float h = (arrangement == Arrangement.Horizontal ? maxY : maxX) * cellHeight;
            var shift = new Vector3(-fx * w, fy * h, 0);
            foreach (var t in list) t.localPosition += shift;
        }
        if (keepWithinPanel && gameObject.GetComponentInParent<UIScrollView>() is { } sv) sv.RestrictWithinBounds(true);
        onReposition?.Invoke();
    }
}

/// <summary>
/// A recycling list under a scroll view: a few item objects stand for many data rows. As the view scrolls, an
/// item that leaves one end moves to the other, and <see cref="onInitializeItem"/> fills it for its new row.
/// </summary>
public sealed class UIWrapContent : MonoBehaviour
{
    /// <summary>Called with the item, its index among the items, and the data row it now shows.</summary>
    public delegate void OnInitializeItem(GameObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public bool cullContent = true;
    /// <summary>The range of data rows; equal values: no limit.</summary>
    public int minIndex, maxIndex;
    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;

    readonly List<Transform> children = new();
    UIScrollView? scroll;
    UIPanel? panel;
    bool horizontal;

    protected internal override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
    }

    /// <summary>Takes the children, sorts them by name and lays them out one item size apart.</summary>
    public void SortBasedOnScrollMovement()
    {
        scroll = gameObject.GetComponentInParent<UIScrollView>();
        panel = scroll?.panel ?? UIPanel.Find(transform);
        horizontal = scroll?.movement == UIScrollView.Movement.Horizontal;
        if (panel != null)
        {
            var previous = panel.onClipMove;
            if (previous == null || !previous.GetInvocationList().Any(d => d.Target == this))
                panel.onClipMove = previous + OnMove;
        }
        children.Clear();
        foreach (var c in transform.Children)
            if (!hideInactive || c.gameObject.activeInHierarchy) children.Add(c);
        children.Sort(static (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            t.localPosition = horizontal ? new Vector3(i * itemSize, 0, 0) : new Vector3(0, -i * itemSize, 0);
            UpdateItem(t, i);
        }
    }

    void OnMove(UIPanel p) => WrapContent();

    int RealIndex(Transform t) => horizontal ? (int)MathF.Round(t.localPosition.X / itemSize) : (int)MathF.Round(-t.localPosition.Y / itemSize);

    bool InRange(int real) => minIndex == maxIndex || (real >= minIndex && real <= maxIndex);

    /// <summary>Moves the items that left the visible range to the other end.</summary>
    public void WrapContent()
    {
        if (panel == null || children.Count == 0) return;
        float extents = itemSize * children.Count * 0.5f;
        var (cl, cb, cr, ct) = panel.WorldClipRect;
        var p = transform.position;
        var s = transform.LossyScale;
        float centre = horizontal ? ((cl + cr) / 2 - p.X) / (s.X == 0 ? 1 : s.X) : ((cb + ct) / 2 - p.Y) / (s.Y == 0 ? 1 : s.Y);
        float half = horizontal ? (cr - cl) / 2 / (s.X == 0 ? 1 : s.X) : (ct - cb) / 2 / (s.Y == 0 ? 1 : s.Y);
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            float pos = horizontal ? t.localPosition.X : t.localPosition.Y;
            float distance = pos - centre;
            float move = 0;
            if (distance < -extents) move = extents * 2;
            else if (distance > extents) move = -extents * 2;
            if (move != 0)
            {
                var np = t.localPosition + (horizontal ? new Vector3(move, 0, 0) : new Vector3(0, move, 0));
                var old = t.localPosition;
                t.localPosition = np;
                if (InRange(RealIndex(t))) UpdateItem(t, i);
                else t.localPosition = old;
            }
            if (cullContent)
            {
                float d = (horizontal ? t.localPosition.X : t.localPosition.Y) - centre;
                bool visible = MathF.Abs(d) < half + itemSize;
                if (t.gameObject.activeSelf != visible && InRange(RealIndex(t))) t.gameObject.SetActive(visible);
            }
        }
    }

    void UpdateItem(Transform t, int index)
    {
        if (onInitializeItem == null) return;
        try { onInitializeItem(t.gameObject, index, RealIndex(t)); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}
