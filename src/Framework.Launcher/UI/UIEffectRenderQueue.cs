using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>What both effect queue components share: the effect's renderers (drawn by the UI among its draw calls),
/// their own material instances, the queue given to them and the clip range.</summary>
public abstract class UIEffectRendererGroup : MonoBehaviour
{
    public UIWidget? _widget;
    public List<Renderer>? _rendererList;
    public int renderQ;
    public bool needClip;

    static readonly Vector4 NoClip = new(-1, -1, 1, 1);

    /// <summary>Every renderer on the object and beneath it, inactive ones included, once; the UI draws them.</summary>
    protected void GatherRenderers()
    {
        if (_rendererList != null) return;
        _rendererList = gameObject.GetComponentsInChildren<Renderer>(true);
        if (UISystem.Current is { } ui)
            foreach (var r in _rendererList) ui.DrawInUI(r);
    }

    /// <summary>Gives every renderer that still exists the queue (on its own material instance).</summary>
    public void UpdateRenderQ(int newRenderQ)
    {
        renderQ = newRenderQ;
        if (_rendererList == null) return;
        foreach (var r in _rendererList)
            if (r != null && r) r.material.renderQueue = newRenderQ;
    }

    /// <summary>Sets "_ClipRange" on every renderer's material: the panel's area seen by the camera of its layer
    /// (normalized device coordinates), or the whole screen.</summary>
    protected void SetClipRange(UIPanel? panel)
    {
        if (_rendererList == null || _rendererList.Count == 0) return;
        var range = NoClip;
        if (needClip)
        {
            if (panel == null) return;
            var cam = UICamera.FindCameraForLayer(panel.gameObject.layer);
            if (cam == null) return;
            // Corners 0 (bottom left) and 2 (top right) of the panel's area.
            var (l, bottom, right, top) = panel.WorldClipRect;
            var a = cam.WorldToViewportPoint(new Vector3(l, bottom, 0));
            var b = cam.WorldToViewportPoint(new Vector3(right, top, 0));
            range = new Vector4(2 * a.X - 1, 2 * a.Y - 1, 2 * b.X - 1, 2 * b.Y - 1);
        }
        foreach (var r in _rendererList)
            if (r != null && r) r.material.SetVector(Material.ClipRangeProperty, range);
    }

    /// <summary>The material instances go with the component.</summary>
    protected override void OnDestroy()
    {
        if (_rendererList == null) return;
        foreach (var r in _rendererList)
        {
            if (r == null || !r || !r.HasOwnMaterial) continue;
            var own = r.sharedMaterial;
            r.sharedMaterial = null;
            DestroyImmediate(own);
        }
    }

    /// <summary>Whether the widget is one that draws: a sprite-like widget (sprite, texture) or a label.</summary>
    protected static bool IsDrawingWidget(UIWidget? w) => w is UISprite or UITexture or UI2DSprite or UIAtlasSprite or UILabel;
}

/// <summary>
/// Keeps an effect right above a widget: the effect gets a panel of its own one depth above the widget's panel, so it
/// takes the queue after that panel's, and follows that queue each time the widget draws; optionally clipped to the
/// widget's panel.
/// </summary>
public sealed class UIEffectRenderQueue : UIEffectRendererGroup
{
    public GameObject? mAttach;
    public UIPanel? _panel;
    Action<Material>? onRender;

    /// <summary>The object whose widget the effect decorates; a plain widget or none leaves the effect as it is.</summary>
    public GameObject? attachGameObject
    {
        get => mAttach;
        set
        {
            mAttach = value;
            if (value == null) return;
            GatherRenderers();
            var w = value.GetComponent<UIWidget>();
            if (!IsDrawingWidget(w)) return;
            Unhook();
            _widget = w;
            RecaluatePanelDepth();
            RecalculateEffectRegion();
            Hook();
        }
    }

    /// <summary>Gives the effect its own panel (once), one depth above the panel that draws the widget.</summary>
    public void RecaluatePanelDepth()
    {
        if (_widget == null) return;
        if (_panel == null || !_panel) _panel = gameObject.GetComponent<UIPanel>() ?? gameObject.AddComponent<UIPanel>();
        // The effect's panel draws nothing itself: it keeps one queue for the effect.
        if (_panel.uiEffectDrawCallCount < 1) _panel.uiEffectDrawCallCount = 1;
        var widgetPanel = UIPanel.Find(_widget.transform);
        _panel.depth = (widgetPanel?.depth ?? 0) + 1;
    }

    /// <summary>Sets the clip range from the panel above the widget (or none without clipping).</summary>
    public void RecalculateEffectRegion()
    {
        if (_widget == null) return;
        SetClipRange(UIPanel.Find(_widget.transform));
    }

    void OnRenderWidget(Material m)
    {
        if (_panel != null && _panel && _panel.startingRenderQueue != renderQ) UpdateRenderQ(_panel.startingRenderQueue);
    }

    void Hook()
    {
        if (_widget == null) return;
        onRender ??= OnRenderWidget;
        _widget.onRender -= onRender;
        _widget.onRender += onRender;
    }

    void Unhook()
    {
        if (_widget != null && onRender != null) _widget.onRender -= onRender;
    }

    protected override void OnEnable() => Hook();
    protected override void OnDisable() => Unhook();
}

/// <summary>
/// Keeps an effect at the queue of the widget it sits under (its draw call's queue plus <see cref="additiveQueue"/>),
/// so that it draws in the queues the widget's panel keeps free (<see cref="UIPanel.uiEffectDrawCallCount"/>); an
/// effect without a widget above it draws at <see cref="DEFAULT_RENDERQ"/>.
/// </summary>
public sealed class UIEffectRenderQueueSync : UIEffectRendererGroup
{
    public const int DEFAULT_RENDERQ = 3080;

    public int additiveQueue;
    public UIPanel? _panel;
    Action<Material>? onRender;

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        if (_widget != null && onRender != null) _widget.onRender -= onRender;
        _widget = null;
    }

    /// <summary>Binds the effect to the nearest widget at or above its object.</summary>
    public void Init()
    {
        GatherRenderers();
        _widget = gameObject.GetComponentInParent<UIWidget>();
        if (IsDrawingWidget(_widget))
        {
            onRender ??= OnRenderWidget;
            _widget!.onRender -= onRender;
            _widget.onRender += onRender;
            RecalculateEffectRegion();
            return;
        }
        if (_widget != null) { if (gameObject.activeInHierarchy) StartCoroutine(FollowPanelNextFrame(_widget)); }
        else UpdateRenderQ(DEFAULT_RENDERQ);
        RecalculateEffectRegion();
    }

    // A widget that draws nothing has no draw call: a frame later, the queue of the panel that encloses it.
    IEnumerator FollowPanelNextFrame(UIWidget widget)
    {
        yield return null;
        if (widget != null && widget && UIPanel.Find(widget.transform) is { } p) UpdateRenderQ(p.startingRenderQueue);
    }

    /// <summary>Sets the clip range from the panel that encloses the effect (or none without clipping).</summary>
    public void RecalculateEffectRegion()
    {
        if (_rendererList == null || _rendererList.Count == 0) return;
        if (!needClip) { _panel = null; SetClipRange(null); return; }
        _panel = UIPanel.Find(transform);
        SetClipRange(_panel);
    }

    void OnRenderWidget(Material m)
    {
        int q = m.renderQueue + additiveQueue;
        if (q != renderQ) UpdateRenderQ(q);
    }
}
