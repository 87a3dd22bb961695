using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A layout option of <see cref="GUILayout"/>.</summary>
public readonly record struct GUILayoutOption(float? Width, float? Height);

/// <summary>Immediate-mode controls placed one under another from the top left, drawn and clicked in <c>OnGUI</c>.</summary>
public static class GUILayout
{
    public static GUILayoutOption Height(float height) => new(null, height);
    public static GUILayoutOption Width(float width) => new(width, null);

    /// <summary>Draws a button in the next place of the layout; true on the frame it is clicked.</summary>
    public static bool Button(string text, params GUILayoutOption[] options)
    {
        var gui = ImmediateGui.Current ?? throw new InvalidOperationException("GUI controls work only inside OnGUI");
        float? w = null, h = null;
        foreach (var o in options) { w = o.Width ?? w; h = o.Height ?? h; }
        var size = gui.Renderer.MeasureText(text, ImmediateGui.FontSize, 1);
        var rect = new Rect(ImmediateGui.Margin, gui.Cursor, w ?? size.X + 2 * ImmediateGui.Padding, h ?? size.Y + 2 * ImmediateGui.Padding);
        gui.Cursor += rect.height + ImmediateGui.Margin;
        return GUI.Button(rect, text);
    }
}

/// <summary>Immediate-mode controls at a given place.</summary>
public static class GUI
{
    /// <summary>Draws a button; true on the frame the pointer is released over it after being pressed over it.</summary>
    public static bool Button(Rect rect, string text)
    {
        var gui = ImmediateGui.Current ?? throw new InvalidOperationException("GUI controls work only inside OnGUI");
        var pointer = Input.mousePosition;
        bool over = rect.Contains(pointer);
        var r = gui.Renderer;
        r.FillRect(rect, over && Input.GetMouseButton(0) ? new Color(0.35f, 0.35f, 0.35f, 0.9f) : new Color(0.2f, 0.2f, 0.2f, 0.85f));
        var size = r.MeasureText(text, ImmediateGui.FontSize, 1);
        r.DrawText(text, new Vector2(rect.x + (rect.width - size.X) / 2, rect.y + (rect.height - size.Y) / 2), ImmediateGui.FontSize, 1, Color.white);
        return over && Input.GetMouseButtonUp(0) && ImmediateGui.PressedOver(rect);
    }
}

/// <summary>The state of one component's <c>OnGUI</c> call: the renderer and the layout's next place.</summary>
public sealed class ImmediateGui : IDisposable
{
    public const float FontSize = 14, Padding = 4, Margin = 2;

    [ThreadStatic] static ImmediateGui? current;
    // Where the pointer went down, so that a click is a press and a release over the same control.
    [ThreadStatic] static Vector2? pressedAt;

    internal static ImmediateGui? Current => current;
    internal IRenderer Renderer { get; }
    internal float Cursor = Margin;
    readonly ImmediateGui? outer;

    ImmediateGui(IRenderer renderer)
    {
        Renderer = renderer;
        outer = current;
        current = this;
        if (Input.GetMouseButtonDown(0)) pressedAt = Input.mousePosition;
    }

    internal static ImmediateGui Begin(IRenderer renderer) => new(renderer);

    internal static bool PressedOver(Rect rect) => pressedAt is { } p && rect.Contains(p);

    public void Dispose() => current = outer;
}
