/*
 * Builds a static demo page under a given root: each widget is made from plain coloured sprites
 * and gallery labels, then gets the component that gives it its behaviour. Build runs once from
 * top to bottom and keeps no references, so after it returns only the slider's click handler still
 * changes something here, the state label. Existing children are not looked up or cleared, so a
 * second call on the same root adds a second set.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Gallery;
using Framework.Launcher.UI;

namespace Client;

/// <summary>
/// The small widgets side by side on plain boxes: a two-character button caption, a vertical tab, a price button, the
/// slider switch (a click toggles it and its caption says the state) and a grid of five fixed cells filled for three.
/// </summary>
static class SmallWidgetsScene
{
    static readonly Color Box = Color.FromBytes(52, 70, 98);

    public static void Build(Transform root)
    {
        ToolkitGallery.Label("Title", root, "小部件", 26, 0, 240, 400);

        var button = Sprite("CaptionButton", root, 160, 44, Box, -300, 140);
        ToolkitGallery.Label("Label", button.transform, "确 定", 22, 0, 0, 150);
        button.gameObject.AddComponent<ButtonLabelSpacingAdjust>();

        var tab = Sprite("VTab", root, 48, 110, Box, -120, 140);
        // A width of 26 at font size 22 leaves room for one full-width character per line, so the
        // caption wraps downwards and ResizeHeight lets the label grow with it.
        var tabLabel = ToolkitGallery.Label("Label", tab.transform, "背 包", 22, 0, 0, 26);
        tabLabel.overflowMethod = UILabel.Overflow.ResizeHeight;
        tab.gameObject.AddComponent<VTabLabelSpacingAdjust>();

        var cost = Sprite("CostButton", root, 220, 54, Box, 150, 140);
        ToolkitGallery.Label("NameLabel", cost.transform, "购 买", 22, -40, 0, 100);
        ToolkitGallery.Label("CostLabel", cost.transform, "", 20, 60, 0, 60);
        var icon = Sprite("CostIconSprite", cost.transform, 20, 20, Color.FromBytes(240, 200, 60), 20, 0);
        icon.depth = 3;
        var costButton = cost.gameObject.AddComponent<CostButton>();
        costButton.Cost = 250;

        var toggle = Sprite("SliderToggle", root, 140, 44, Box, -200, -40);
        BoxCollider.AddTo(toggle.gameObject);
        toggle.gameObject.AddComponent<UIButton>();
        var slider = ToolkitGallery.Add<UISlider>("Slider", toggle.transform, 0, 0);
        slider.width = 120;
        slider.height = 16;
        slider.depth = 2;
        slider.color = Color.FromBytes(30, 40, 56);
        var thumb = Sprite("Thumb", toggle.transform, 30, 30, ToolkitGallery.Ink, 0, 0);
        thumb.depth = 3;
        var anchor = thumb.gameObject.AddComponent<UIAnchor>();
        anchor.container = slider.gameObject;
        var state = ToolkitGallery.Label("State", root, "关", 22, -40, -40, 120);
        var sliderToggle = toggle.gameObject.AddComponent<SliderToggle>();
        sliderToggle.SetState(false);
        // Attached after SetState(false), so that call cannot reach this handler; the label's
        // starting text must therefore match the starting state by hand.
        sliderToggle.OnSliderToggleClick = on => state.text = on ? "开" : "关";

        var grid = ToolkitGallery.Add<UIGrid>("Grid", root, 60, -160);
        // Cells are 60 wide, so a step of 70 leaves gaps of 10.
        grid.cellWidth = 70;
        grid.pivot = UIWidget.Pivot.Center;
        grid.hideInactive = true;
        for (int i = 0; i < 5; i++)
        {
            var cell = Sprite("Cell" + i, grid.transform, 60, 60, Box, 0, 0);
            ToolkitGallery.Label("Label", cell.transform, "", 22, 0, 0, 50);
        }
        // Find depends on the child name "Label" given in the loop above; index 0 yields "第1".
        grid.UpdateCellsWithFixGO(3, (go, i) => go.transform.Find("Label")!.gameObject.GetComponent<UILabel>()!.text = "第" + (i + 1));
    }

    static UISprite Sprite(string name, Transform parent, int w, int h, Color color, float x, float y)
    {
        var s = ToolkitGallery.Add<UISprite>(name, parent, x, y);
        s.width = w;
        s.height = h;
        s.color = color;
        // Base depth; callers raise parts that sit on a box, such as the thumb at 3 over the
        // slider at 2.
        s.depth = 1;
        return s;
    }
}
