using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A native view drawn over the UI (a web view), as a phone's platform views lie over the engine's
/// surface: it draws after the UI and takes the pointer where it lies.</summary>
public interface IScreenOverlay
{
    /// <summary>Whether the view is shown over the screen point (pixels, top-left origin).</summary>
    bool Covers(Vector2 screenPoint);
    void DrawOverlay(IRenderer renderer);
}

/// <summary>
/// The UI state of one frame loop: the registered widgets, panels, roots, colliders and event cameras, the draw pass
/// (panels in render-queue order, widgets batched into draw calls, clipping) and the record of drawn textures.
/// Reached through <see cref="EngineLoop.UI"/>; nothing of it is static.
/// </summary>
public sealed partial class UISystem
{
    readonly EngineLoop loop;
    internal readonly List<UIWidget> widgets = new();
    internal readonly List<UIPanel> panels = new();
    internal readonly List<UIRoot> roots = new();
    internal readonly List<BoxCollider> colliders = new();
    internal readonly List<UICamera> cameras = new();
    internal readonly List<UIToggle> toggles = new();
    internal readonly List<IScreenOverlay> overlays = new();
    internal readonly TextMeasureCache measure = new();
    internal int sequence;
    bool drawing;

    // Reused every frame so that a steady frame allocates nothing.
    readonly List<UIPanel> sortedPanels = new();
    readonly List<DrawCallInfo> drawCalls = new();

    // Texture use (UIDrawCall's record).
    internal readonly HashSet<string> usedTextures = new(StringComparer.Ordinal);
    internal readonly HashSet<string> unusedTextures = new(StringComparer.Ordinal);
    internal readonly HashSet<string> activeTextures = new(StringComparer.Ordinal);
    // The draw call objects, reused frame to frame: the first DrawCallCount are the last frame's.
    readonly List<UIDrawCall> drawCallPool = new();
    /// <summary>Geometry records of destroyed panels' widgets (<see cref="UIGeometry.cacheUIGeometry"/>).</summary>
    internal readonly Stack<UIGeometry> geometryPool = new();

    /// <summary>Where the toolkit finds its shaders by name (draw-call materials, clipped forms included); installed
    /// by whoever owns the shader map; none: the engine's own shaders.</summary>
    public Func<string, Assets.Shader?>? ShaderLookup
    {
        get => shaderLookup;
        set { shaderLookup = value; toolkitShaders.Clear(); }
    }
    Func<string, Assets.Shader?>? shaderLookup;

    // The shaders of the draw calls' forms, found once each (until a full rebuild): a draw call that moves to a panel of
    // another form finds its shader here without making its name again.
    readonly Dictionary<(string, int, bool), Assets.Shader?> toolkitShaders = new();

    internal Assets.Shader? ToolkitShader(string baseName, int clipping, bool mask)
    {
        var key = (baseName, clipping, mask);
        if (toolkitShaders.TryGetValue(key, out var s) && (s == null || s)) return s;
        return toolkitShaders[key] = UIDrawCall.FindForm(this, baseName, clipping, mask);
    }

    internal Assets.Shader? FindShader(string name)
    {
        try { return ShaderLookup is { } f ? f(name) : Assets.Shader.Find(name); }
        catch (Exception e) { Debug.LogException(e); return null; }
    }

    internal UISystem(EngineLoop loop)
    {
        this.loop = loop;
        loop.Drawing += Draw;
    }

    /// <summary>The UI of the running frame loop, or null without one.</summary>
    public static UISystem? Current => EngineLoop.Current?.UI;

    Assets.Font? windowFont;

    /// <summary>The window's dynamic font: TrueType glyphs, made from the fonts the renderer draws its text with, for
    /// text drawn as geometry (dynamic toolkit fonts without an engine font of their own use it).</summary>
    public Assets.Font WindowFont => windowFont ??= Assets.Font.ForRenderer(() => (loop.Renderer as ITextFonts)?.TextFonts, "Window Font");

    /// <summary>The colours of the printer's short codes ("#R", "#n"), installed by whoever owns the table; none
    /// leaves the codes as text.</summary>
    public IShortColorCodes? ShortColorCodes { get; set; }

    /// <summary>The native edit box that input fields edit in, installed by the platform layer; none: fields take the
    /// keyboard themselves.</summary>
    public INativeEditBox? NativeEditBox { get; set; }

    /// <summary>The text printer's settings of this UI (<see cref="TextPrinter"/>).</summary>
    internal readonly TextPrinter.State Printer = new();

    public IReadOnlyList<UIWidget> Widgets => widgets;
    public IReadOnlyList<UIPanel> Panels => panels;
    public IReadOnlyList<UIRoot> Roots => roots;

    /// <summary>The event camera that the launcher's views are created under (the first one alive).</summary>
    public UICamera? CurrentCamera
    {
        get
        {
            foreach (var c in cameras) if (c) return c;
            return null;
        }
    }

    /// <summary>Raised after every click of a widget, with the clicked object.</summary>
    public event Action<GameObject>? Clicked;
    internal void RaiseClicked(GameObject go)
    {
        try { Clicked?.Invoke(go); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Raised for every key press the event camera reads, with the selected object (none when nothing is
    /// selected) and the key.</summary>
    public event Action<GameObject?, KeyCode>? KeyPressed;
    internal void RaiseKeyPressed(GameObject? go, KeyCode key)
    {
        try { KeyPressed?.Invoke(go, key); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Raised once when the event camera sees the screen size change.</summary>
    public event Action? ScreenResized;
    internal void RaiseScreenResized()
    {
        try { ScreenResized?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Draw calls of the last drawn frame (all panels).</summary>
    public int DrawCallCount { get; private set; }
    /// <summary>The draw calls of the last frame in drawing order.</summary>
    public IReadOnlyList<DrawCallInfo> LastDrawCalls => drawCalls;

    /// <summary>The renderer the UI measures text with.</summary>
    public IRenderer Renderer => loop.Renderer;

    // ---- coordinates: UI world units, origin at the centre of the screen, y up ----

    public static Vector2 WorldToScreen(Vector3 world) => new(Screen.width / 2f + world.X, Screen.height / 2f - world.Y);
    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X - Screen.width / 2f, Screen.height / 2f - screen.Y, 0);

    /// <summary>A world rectangle (left, bottom, right, top) as a screen rectangle.</summary>
    public static Rect WorldToScreen(float left, float bottom, float right, float top)
        => new(Screen.width / 2f + left, Screen.height / 2f - top, right - left, top - bottom);

    // ---- the frame: layout, then drawing ----

    /// <summary>Lays out every widget (anchors, labels, scroll views) and draws the visible ones.</summary>
    void Draw(IRenderer r)
    {
        if (drawing) return;
        drawing = true;
        try
        {
            RebuildMarkedPanels();
            Layout();
            DrawPanels(r);
            DrawOverlays(r);
        }
        finally { drawing = false; }
    }

    // ---- native views over the UI ----

    /// <summary>Puts a native view over the UI: it draws after every panel, and the event cameras send nothing to
    /// the widgets under the screen points it covers. Added once.</summary>
    public void AddOverlay(IScreenOverlay overlay)
    {
        if (!overlays.Contains(overlay)) overlays.Add(overlay);
    }

    public void RemoveOverlay(IScreenOverlay overlay) => overlays.Remove(overlay);

    /// <summary>Whether a native view covers the screen point (top-left origin).</summary>
    public bool IsCoveredByOverlay(Vector2 screenPoint)
    {
        for (int i = 0; i < overlays.Count; i++)
            if (overlays[i].Covers(screenPoint)) return true;
        return false;
    }

    void DrawOverlays(IRenderer r)
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].DrawOverlay(r); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (overlays.Count > 0 && r is IClippingRenderer clipping) clipping.SetClip(null);
    }

    /// <summary>Brings every widget's geometry up to date (run by the draw pass; tests call it directly). A widget
    /// whose layout fails is left out of the frame; the others go on.</summary>
    public void Layout()
    {
        for (int i = 0; i < roots.Count; i++) roots[i].UpdateScale();
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            bool active = w.isActiveAndEnabled;
            if (active)
            {
                try { w.LayoutStep(); }
                catch (Exception e)
                {
                    Fault(w, e, "layout");
                    w.frameVisible = false;
                    continue;
                }
            }
            w.frameAlpha = active ? w.finalAlpha : 0;
            w.frameVisible = active && w.color.a > 0 && w.frameAlpha > 0.001f;
        }
    }

    /// <summary>Logs a widget's failure the first time it fails, so a widget that fails every frame logs once.</summary>
    static void Fault(UIWidget w, Exception e, string step)
    {
        if (w.faultReported) return;
        w.faultReported = true;
        Debug.LogError($"UI: the {step} of {w.GetType().Name} \"{w.name}\" failed, so it is left out of the frames it fails in: {e}", w);
    }

    // Every widget in drawing order: panel rank, depth, creation order. Kept between frames, so that sorting a
    // steady screen again is one pass.
    readonly List<UIWidget> ordered = new();
    internal bool orderDirty = true;

    void DrawPanels(IRenderer r)
    {
        drawCalls.Clear();
        sortedPanels.Clear();
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].drawCallCount = 0;
            panels[i].rank = int.MaxValue;
            if (panels[i].isActiveAndEnabled) sortedPanels.Add(panels[i]);
        }
        StableSort(sortedPanels, 0, sortedPanels.Count, PanelOrder.Instance);
        for (int i = 0; i < sortedPanels.Count; i++) sortedPanels[i].rank = i + 1;
        if (orderDirty)
        {
            ordered.Clear();
            ordered.AddRange(widgets);
            orderDirty = false;
        }
        for (int i = 0; i < ordered.Count; i++)
        {
            var w = ordered[i];
            w.drawnThisFrame = false;
            w.rank = w.panel == null ? 0 : w.panel.rank;
        }
        StableSort(ordered, 0, ordered.Count, WidgetOrder.Instance);

        // Widgets outside every panel draw first, at the start of the automatic queues.
        int queue = UIPanel.AutomaticQueueStart, resume = queue, before = 0;
        UIPanel? current = null;
        bool open = false;
        Rect? clip = null;
        object? key = null;
        int clipCount = 0, doneRank = 0;
        bool textureClip = false;
        for (int k = 0; k < ordered.Count; k++)
        {
            var w = ordered[k];
            if (!w.frameVisible || w.rank == int.MaxValue) continue;
            if (!open || w.panel != current)
            {
                if (open) EndPanel(current, before, resume, ref queue);
                current = w.panel;
                open = true;
                if (current != null) doneRank = EmptyPanels(doneRank, current.rank, ref queue);
                resume = queue;
                before = drawCalls.Count;
                if (current != null && current.renderQueue != UIPanel.RenderQueue.Automatic) queue = current.startingRenderQueue;
                else if (current != null) current.startingRenderQueue = queue;
                clip = current?.ScreenClipRect;
                key = null;
                clipCount = ClippingPanels(current, out textureClip);
            }
            // Widgets fully outside the clip region are skipped.
            if (clip is { } c && !Overlaps(c, w.ScreenRect)) continue;
            var wk = w.BatchKey;
            if (drawCalls.Count > before && ReferenceEquals(wk, key) && drawCalls[^1].first + drawCalls[^1].count == k)
            {
                drawCalls[^1] = drawCalls[^1] with { count = drawCalls[^1].count + 1 };
                continue;
            }
            key = wk;
            int rq = current?.renderQueue == UIPanel.RenderQueue.Explicit ? current.startingRenderQueue : queue++;
            var dc = TakeDrawCall(drawCalls.Count, wk as Texture2D);
            dc.panel = current;
            dc.renderQueue = rq;
            dc.SetShader(UIDrawCall.DefaultShader, clipCount, textureClip);
            drawCalls.Add(new DrawCallInfo(current, rq, k, 1, clip, wk as Texture2D, drawCalls.Count, dc));
        }
        if (open) EndPanel(current, before, resume, ref queue);
        EmptyPanels(doneRank, sortedPanels.Count + 1, ref queue);
        for (int i = 0; i < drawCallPool.Count; i++) drawCallPool[i].isActive = i < drawCalls.Count;
        // Explicit and start-at queues may place a panel before others: order the calls by queue, stable.
        SortDrawCalls();
        DrawCallCount = drawCalls.Count;

        var clipper = r as IClippingRenderer;
        CollectRenderers();
        int next = 0;
        for (int i = 0; i < drawCalls.Count; i++)
        {
            var dc = drawCalls[i];
            // Renderers inside the UI draw between the draw calls by render queue: those of lower queues before it.
            next = DrawRenderersBelow(r, next, dc.renderQueue);
            clipper?.SetClip(dc.clip);
            for (int k = dc.first; k < dc.first + dc.count; k++)
            {
                var w = ordered[k];
                w.drawnThisFrame = true;
                try { w.DrawWidget(r, dc); }
                catch (Exception e)
                {
                    Fault(w, e, "drawing");
                    w.drawnThisFrame = false;
                    clipper?.SetClip(dc.clip); // a widget that failed half-way may have left its own clip set
                    continue;
                }
                if (w.DrawnTextureName is { Length: > 0 } n) usedTextures.Add(n);
            }
        }
        clipper?.SetClip(null);
        DrawRenderersBelow(r, next, int.MaxValue);
        uiRenderers.Clear();
    }

    // Automatic panels take the next queues; a start-at panel numbers its calls from its own start and an explicit
    // one puts them all in its queue; the panels after either go on from the highest queue used so far.
    void EndPanel(UIPanel? panel, int before, int resume, ref int queue)
    {
        if (panel == null) return;
        int made = drawCalls.Count - before;
        panel.drawCallCount = made;
        queue += panel.uiEffectDrawCallCount;
        if (panel.renderQueue == UIPanel.RenderQueue.Explicit) queue = made > 0 ? Math.Max(resume, panel.startingRenderQueue + 1) : resume;
        else if (panel.renderQueue == UIPanel.RenderQueue.StartAt) queue = made > 0 ? Math.Max(resume, queue) : resume;
    }

    // The panels ranked after `done` and before `rank` draw nothing this frame: an automatic one still starts at the
    // running queue and keeps its reserved queues (an effect's own panel reserves the queue its effect draws in).
    int EmptyPanels(int done, int rank, ref int queue)
    {
        for (int r = done + 1; r < rank && r <= sortedPanels.Count; r++)
        {
            var p = sortedPanels[r - 1];
            p.drawCallCount = 0;
            if (p.renderQueue != UIPanel.RenderQueue.Automatic) continue;
            p.startingRenderQueue = queue;
            queue += p.uiEffectDrawCallCount;
        }
        return Math.Max(done, rank);
    }

    void SortDrawCalls()
    {
        // Insertion sort keeps equal queues in building order and allocates nothing; the list is nearly sorted.
        for (int i = 1; i < drawCalls.Count; i++)
        {
            var x = drawCalls[i];
            int j = i - 1;
            while (j >= 0 && (drawCalls[j].renderQueue > x.renderQueue ||
                              (drawCalls[j].renderQueue == x.renderQueue && drawCalls[j].sequence > x.sequence)))
            {
                drawCalls[j + 1] = drawCalls[j];
                j--;
            }
            drawCalls[j + 1] = x;
        }
    }

    /// <summary>An insertion sort: stable, without allocation, and quick on the nearly sorted lists of a steady screen.</summary>
    static void StableSort<T>(List<T> list, int start, int count, IComparer<T> order)
    {
        for (int i = start + 1; i < start + count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= start && order.Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    sealed class PanelOrder : IComparer<UIPanel>
    {
        public static readonly PanelOrder Instance = new();
        public int Compare(UIPanel? a, UIPanel? b)
        {
            int c = a!.depth.CompareTo(b!.depth);
            return c != 0 ? c : a.order.CompareTo(b.order);
        }
    }

    internal sealed class WidgetOrder : IComparer<UIWidget>
    {
        public static readonly WidgetOrder Instance = new();
        public int Compare(UIWidget? a, UIWidget? b)
        {
            int c = a!.rank.CompareTo(b!.rank);
            if (c != 0) return c;
            c = a.depth.CompareTo(b!.depth);
            return c != 0 ? c : a.order.CompareTo(b.order);
        }
    }

    // ---- texture record ----

    internal void RecordVisibleTextures()
    {
        foreach (var w in widgets)
            if (w.IsVisible && w.DrawnTextureName is { Length: > 0 } n) usedTextures.Add(n);
    }

    // Panels marked for a full rebuild (after atlases were unloaded): their widgets lay out again and their draw calls
    // take their shaders and textures afresh.
    void RebuildMarkedPanels()
    {
        bool any = false;
        for (int i = 0; i < panels.Count && !any; i++) any = panels[i].needsRebuild;
        if (!any) return;
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i].panel is { needsRebuild: true }) widgets[i].MarkAsChanged();
        for (int i = 0; i < drawCallPool.Count; i++)
            if (drawCallPool[i].panel is { needsRebuild: true }) drawCallPool[i].Invalidate();
        for (int i = 0; i < panels.Count; i++) panels[i].needsRebuild = false;
        toolkitShaders.Clear();
    }

    // The draw call for the frame's call number i: the pooled one, given the texture, or a new one.
    UIDrawCall TakeDrawCall(int i, Texture2D? texture)
    {
        if (i < drawCallPool.Count)
        {
            var dc = drawCallPool[i];
            if (!ReferenceEquals(dc.mainTexture, texture)) dc.mainTexture = texture;
            if (dc.textureName is { Length: > 0 } n && texture != null) usedTextures.Add(n);
            return dc;
        }
        var made = new UIDrawCall(this, texture);
        drawCallPool.Add(made);
        return made;
    }

    // The number of clipping panels that enclose a panel's widgets, and whether the nearest one masks by texture.
    static int ClippingPanels(UIPanel? panel, out bool textureMask)
    {
        textureMask = false;
        int n = 0;
        for (var p = panel; p != null; p = p.ParentPanel)
        {
            if (!p.hasClipping) continue;
            if (n == 0) textureMask = p.clipping == UIPanel.Clipping.TextureMask;
            n++;
        }
        return n;
    }

    // A draw call is live while one of its widgets still shows: a screen hidden since the last frame shows nothing.
    bool ShowsNow(in DrawCallInfo dc)
    {
        for (int k = dc.first; k < dc.first + dc.count && k < ordered.Count; k++)
            if (ordered[k].IsVisible) return true;
        return false;
    }

    internal IReadOnlySet<string> TakeUnusedTextures()
    {
        RecordVisibleTextures();
        unusedTextures.Clear();
        activeTextures.Clear();
        for (int i = 0; i < drawCalls.Count; i++)
            if (drawCalls[i].drawCall is { isActive: true, textureName: { Length: > 0 } n } && ShowsNow(drawCalls[i])) activeTextures.Add(n);
        foreach (var w in widgets)
            if (w.IsVisible && w.DrawnTextureName is { Length: > 0 } n) activeTextures.Add(n);
        foreach (var n in usedTextures) if (!activeTextures.Contains(n)) unusedTextures.Add(n);
        usedTextures.Clear();
        return unusedTextures;
    }

}

/// <summary>One batch of widgets drawn with one texture (or none) under one clip region, and its draw call.</summary>
public readonly record struct DrawCallInfo(UIPanel? panel, int renderQueue, int first, int count, Rect? clip, Texture2D? texture, int sequence,
    UIDrawCall? drawCall = null);
