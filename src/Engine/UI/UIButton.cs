using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Makes its object's widget clickable; handlers run in order on a click.</summary>
public sealed class UIButton : MonoBehaviour
{
    public List<Action> onClick = new();
    public bool isEnabled = true;

    internal void Click()
    {
        foreach (var handler in onClick.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }
}

/// <summary>
/// The UI event camera: turns pointer presses into clicks on the top-most button under the pointer, and raises the
/// global click event for every widget click.
/// </summary>
public sealed class UICamera : MonoBehaviour
{
    static UICamera? current;
    UIButton? pressed;

    /// <summary>The current event camera, under whose object the launcher's views are created.</summary>
    public static UICamera? currentCamera => current is { destroyed: false } ? current : null;

    /// <summary>Raised after every click of a widget, with the clicked object.</summary>
    public static event Action<GameObject>? onClick;

    protected internal override void Awake() => current ??= this;

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected internal override void Update()
    {
        if (Input.GetMouseButtonDown(0)) pressed = HitTest(Input.mousePosition);
        if (Input.GetMouseButtonUp(0))
        {
            var target = HitTest(Input.mousePosition);
            if (target != null && target == pressed) Notify(target);
            pressed = null;
        }
    }

    /// <summary>Clicks a button as a pointer would (also used by tests and keyboard shortcuts).</summary>
    public static void Notify(UIButton button)
    {
        if (!button.isActiveAndEnabled || !button.isEnabled) return;
        var go = button.gameObject;
        button.Click();
        try { onClick?.Invoke(go); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The top-most enabled button whose widget covers the screen point.</summary>
    public static UIButton? HitTest(System.Numerics.Vector2 point)
    {
        UIButton? best = null;
        (int, int, int) bestKey = default;
        foreach (var w in UIWidget.All)
        {
            if (!w.IsVisible) continue;
            var b = w.gameObject.GetComponent<UIButton>();
            if (b == null || !b.isActiveAndEnabled || !b.isEnabled || !w.ScreenRect.Contains(point)) continue;
            var key = (w.PanelDepth, w.depth, w.order);
            if (best == null || key.CompareTo(bestKey) > 0) { best = b; bestKey = key; }
        }
        return best;
    }
}

/// <summary>Draws every visible widget once per frame, by panel depth, then widget depth, then creation order.</summary>
static class UIToolkit
{
    static EngineLoop? installedOn;
    static readonly List<UIWidget> drawList = new();

    public static void EnsureInstalled()
    {
        var loop = EngineLoop.Current;
        if (loop == null || loop == installedOn) return;
        installedOn = loop;
        loop.Drawing += Draw;
    }

    static void Draw(IRenderer r)
    {
        drawList.Clear();
        foreach (var w in UIWidget.All) if (w.IsVisible) drawList.Add(w);
        drawList.Sort(static (a, b) => (a.PanelDepth, a.depth, a.order).CompareTo((b.PanelDepth, b.depth, b.order)));
        foreach (var w in drawList) w.Draw(r);
        drawList.Clear();
    }
}
