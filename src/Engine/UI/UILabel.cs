using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A text widget. Lines wrap at the widget's width; the pivot sets the alignment.</summary>
public sealed class UILabel : UIWidget
{
    string content = "";
    public int fontSize = 22;
    public int spacingX;
    public int spacingY = 4;

    public string text
    {
        get => content;
        set => content = value ?? "";
    }

    // Wrapping measures text, so it is done again only when the text, size or width changed.
    List<string>? wrapped;
    (string text, float width, int size, int spacing) wrappedFor;

    public override void Draw(IRenderer r)
    {
        if (content.Length == 0) return;
        var rect = ScreenRect;
        var key = (content, rect.width, fontSize, spacingX);
        if (wrapped == null || wrappedFor != key) { wrapped = Wrap(r, content, rect.width); wrappedFor = key; }
        var lines = wrapped;
        float lineH = fontSize + spacingY;
        float total = lines.Count * lineH - spacingY;
        var (fx, fy) = PivotOffset(pivot);
        float y = rect.y + (rect.height - total) * fy;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var size = r.MeasureText(line, fontSize, spacingX);
            float x = rect.x + (rect.width - size.X) * fx;
            r.DrawText(line, new Vector2(x, y), fontSize, spacingX, color);
            y += lineH;
        }
    }

    List<string> Wrap(IRenderer r, string s, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in s.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || r.MeasureText(para, fontSize, spacingX).X <= maxWidth) { lines.Add(para); continue; }
            var sb = new StringBuilder();
            foreach (var ch in para)
            {
                sb.Append(ch);
                if (sb.Length > 1 && r.MeasureText(sb.ToString(), fontSize, spacingX).X > maxWidth)
                {
                    sb.Length--;
                    lines.Add(sb.ToString());
                    sb.Clear().Append(ch);
                }
            }
            lines.Add(sb.ToString());
        }
        return lines;
    }
}
