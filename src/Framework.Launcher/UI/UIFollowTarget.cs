using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>
/// Keeps a UI element over a point of the world (a name plate over a character): each late frame the target's
/// position plus <see cref="offset"/> is taken through <see cref="gameCamera"/> to the viewport and from there to the
/// UI. The element's children are hidden while the point is off the screen or behind the camera, unless
/// <see cref="AlwaysVisible"/>. A member of the late-update registry while enabled.
/// </summary>
public class UIFollowTarget : MonoBehaviour, UpdateManager.ILateUpdateObj
{
    public LinkedListNode<UpdateManager.ILateUpdateObj>? node { get; set; }
    public Transform? target;
    public Vector3 offset;
    public Camera? gameCamera;
    public UICamera? uiCamera;
    public bool disableIfInvisible = true;
    bool _alwaysVisible;
    Transform? mTrans;
    bool mIsVisible;

    public bool AlwaysVisible { get => _alwaysVisible; set => _alwaysVisible = value; }
    public bool IsVisible => mIsVisible;

    protected override void Awake() => mTrans = transform;

    protected override void Start()
    {
        if (target == null)
        {
            Debug.LogError("Expected to have 'target' set to a valid transform", this);
            enabled = false;
            return;
        }
        gameCamera ??= Camera.FindCameraForLayer(target.gameObject.layer);
        uiCamera ??= UICamera.FindCameraForLayer(gameObject.layer);
        SetVisible(false);
    }

    protected override void OnEnable() => UpdateManager.Add(this);
    protected override void OnDisable() => UpdateManager.Remove(this);
    protected override void OnDestroy() => UpdateManager.Remove(this);

    public void SetVisible(bool val)
    {
        mIsVisible = val;
        if (_alwaysVisible || mTrans == null) return;
        for (int i = 0; i < mTrans.childCount; i++) mTrans.GetChild(i).gameObject.SetActive(val);
    }

    /// <summary>Called at the end of every late step that has a target, with whether the element is shown.</summary>
    protected virtual void OnUpdate(bool isVisible) { }

    public void CustomLateUpdate()
    {
        if (target == null || gameCamera == null || mTrans == null) return;
        var p = gameCamera.WorldToViewportPoint(target.position + offset);
        if (_alwaysVisible)
        {
            if (!mIsVisible) SetVisible(true);
            Place(p);
        }
        else if (!(p.Z > 0) && !gameCamera.orthographic) Hide();
        else if (!disableIfInvisible)
        {
            if (!mIsVisible) SetVisible(true);
            Place(p);
        }
        else if (p.Y > 0 && p.X > 0 && p.X < 1)
        {
            bool visible = p.Y < 1;
            if (visible != mIsVisible) SetVisible(visible);
            if (visible) Place(p);
            else OnUpdate(false);
        }
        else Hide();
    }

    void Hide()
    {
        if (mIsVisible) SetVisible(false);
        OnUpdate(false);
    }

    void Place(Vector3 p)
    {
        if (uiCamera == null || mTrans == null) return;
        mTrans.position = uiCamera.ViewportToWorldPoint(p);
        var l = mTrans.localPosition;
        mTrans.localPosition = new Vector3(l.X, l.Y, 0);
        OnUpdate(true);
    }
}

/// <summary>The page number a page dot carries for the scripts.</summary>
public sealed class UIPageInfo : MonoBehaviour
{
    public int page;
}

/// <summary>A row of page dots under a paged view, laid out by a grid: "page_choice" on the current page, "page_under" on the others.</summary>
public sealed class UIPageGroup : MonoBehaviour
{
    public const int CellWidth = 25;

    public UIAtlas? atlas;
    UIGrid? mGrid;
    Transform? mCachedTransform;
    readonly List<UISprite> mPages = new();
    int mCurrentPage = -1;

    public UIAtlas? Atlas { get => atlas; set => atlas = value; }

    protected override void Awake()
    {
        mGrid = GetComponent<UIGrid>();
        if (mGrid == null)
        {
            mGrid = gameObject.AddComponent<UIGrid>();
            mGrid.cellWidth = CellWidth;
            mGrid.pivot = UIWidget.Pivot.Center;
            mGrid.hideInactive = true;
        }
        mCachedTransform = transform;
    }

    public void AddPage()
    {
        var go = new GameObject((mPages.Count + 1).ToString().PadLeft(10, '0')) { hideFlags = HideFlags.DontSave };
        go.transform.SetParent(transform, false);
        var dot = go.AddComponent<UISprite>();
        dot.atlas = atlas;
        dot.spriteName = "page_under";
        dot.MakePixelPerfect();
        dot.depth = 5;
        mPages.Add(dot);
    }

    public void ClearPage()
    {
        foreach (var dot in mPages) DestroyImmediate(dot.gameObject);
        mPages.Clear();
        mCurrentPage = -1;
    }

    protected override void OnDestroy() => ClearPage();

    public void HideBeyond(int index)
    {
        if (index <= mPages.Count)
        {
            index = Math.Max(index, 0);
            for (int i = 0; i < mPages.Count; i++) mPages[i].gameObject.SetActive(i < index);
        }
        RefreshLayout();
    }

    public void RefreshLayout()
    {
        if (mGrid == null) return;
        mGrid.sorting = UIGrid.Sorting.Alphabetic;
        mGrid.Reposition();
    }

    public void RefreshLayoutEx()
    {
        if (mPages.Count < 1 || mCachedTransform == null) return;
        RefreshLayout();
        var p = mCachedTransform.localPosition;
        mCachedTransform.localPosition = new Vector3(-((CellWidth * mPages.Count - CellWidth) / 2), p.Y, p.Z);
    }

    public void SetCurrentPage(int page)
    {
        if (page == mCurrentPage || page < 0 || page >= mPages.Count) return;
        if (mCurrentPage >= 0 && mCurrentPage < mPages.Count) mPages[mCurrentPage].spriteName = "page_under";
        mPages[page].spriteName = "page_choice";
        mCurrentPage = page;
    }

    public int GetPageCount() => mPages.Count;
    public int GetCurrentPage() => mCurrentPage;
}
