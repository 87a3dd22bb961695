using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>The scene's short colour table: its letters with a colour, the printer reading it while it lives.</summary>
public sealed class ColorShortTextTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_table_started_last_colours_the_codes_of_labels_until_it_goes()
    {
        var label = new GameObject("line").AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "a#Rb#nc";
        var table = new GameObject("ColorShortText").AddComponent<ColorShortText>();
        table.colorArray[17] = Color.red;           // R
        table.colorArray[1] = new Color(0, 0, 1, 0); // B: fully transparent counts as a colour (only the clear one is none)
        Assert.Null(ColorShortText.Instance);
        host.Frames(1);
        Assert.Same(table, ColorShortText.Instance);
        Assert.Equal(['B', 'R'], table.colors.Keys.Order());
        Assert.Equal([Color.white, Color.red, Color.white], host.Renderer.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Color));

        var second = new GameObject("second").AddComponent<ColorShortText>();
        host.Frames(1);
        Assert.Same(second, ColorShortText.Instance);
        EngineObject.Destroy(second.gameObject);
        EngineObject.Destroy(table.gameObject);
        host.Frames(2);
        Assert.Null(ColorShortText.Instance);
        Assert.Equal(["a#Rb#nc"], host.Renderer.LastFrameTexts);
    }
}
