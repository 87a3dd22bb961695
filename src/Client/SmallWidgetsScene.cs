using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Client;

/// <summary>
/// The small widgets side by side on plain boxes: a two-character button caption, a vertical tab, a price button, the
/// slider switch (a click toggles it and its caption says the state) and a grid of five fixed cells filled for three.
/// </summary>
static class SmallWidgetsScene
{
    static readonly Color Ink = Color.FromBytes(230, 236, 245);
    static readonly Color Box = Color.FromBytes(52, 70, 98);

    public static void Build(Transform root)
    {
        Label("Title", root, "小部件", 26, 0, 240, 400);

        var button = Sprite("CaptionButton", root, 160, 44, Box, -300, 140);
        Label("Label", button.transform, "确 定", 22, 0, 0, 150);
        button.gameObject.AddComponent<ButtonLabelSpacingAdjust>();

        var tab = Sprite("VTab", root, 48, 110, Box, -120, 140);
        var tabLabel = Label("Label", tab.transform, "背 包", 22, 0, 0, 26);
        tabLabel.overflowMethod = UILabel.Overflow.ResizeHeight;
        tab.gameObject.AddComponent<VTabLabelSpacingAdjust>();

        var cost = Sprite("CostButton", root, 220, 54, Box, 150, 140);
        Label("NameLabel", cost.transform, "购 买", 22, -40, 0, 100);
        Label("CostLabel", cost.transform, "", 20, 60, 0, 60);
        var icon = Sprite("CostIconSprite", cost.transform, 20, 20, Color.FromBytes(240, 200, 60), 20, 0);
        icon.depth = 3;
        var costButton = cost.gameObject.AddComponent<CostButton>();
        costButton.Cost = 250;

        var toggle = Sprite("SliderToggle", root, 140, 44, Box, -200, -40);
        BoxCollider.AddTo(toggle.gameObject);
        toggle.gameObject.AddComponent<UIButton>();
        var slider = Add<UISlider>("Slider", toggle.transform, 0, 0);
        slider.width = 120;
        slider.height = 16;
        slider.depth = 2;
        slider.color = Color.FromBytes(30, 40, 56);
        var thumb = Sprite("Thumb", toggle.transform, 30, 30, Ink, 0, 0);
        thumb.depth = 3;
        var anchor = thumb.gameObject.AddComponent<UIAnchor>();
        anchor.container = slider.gameObject;
        var state = Label("State", root, "关", 22, -40, -40, 120);
        var sliderToggle = toggle.gameObject.AddComponent<SliderToggle>();
        sliderToggle.SetState(false);
        sliderToggle.OnSliderToggleClick = on => state.text = on ? "开" : "关";

        var grid = Add<UIGrid>("Grid", root, 60, -160);
        grid.cellWidth = 70;
        grid.pivot = UIWidget.Pivot.Center;
        grid.hideInactive = true;
        for (int i = 0; i < 5; i++)
        {
            var cell = Sprite("Cell" + i, grid.transform, 60, 60, Box, 0, 0);
            Label("Label", cell.transform, "", 22, 0, 0, 50);
        }
        grid.UpdateCellsWithFixGO(3, (go, i) => go.transform.Find("Label")!.gameObject.GetComponent<UILabel>()!.text = "第" + (i + 1));
    }

    static T Add<T>(string name, Transform parent, float x, float y) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go.AddComponent<T>();
    }

    static UISprite Sprite(string name, Transform parent, int w, int h, Color color, float x, float y)
    {
        var s = Add<UISprite>(name, parent, x, y);
        s.width = w;
        s.height = h;
        s.color = color;
        s.depth = 1;
        return s;
    }

    static UILabel Label(string name, Transform parent, string text, int size, float x, float y, int width)
    {
        var l = Add<UILabel>(name, parent, x, y);
        l.text = text;
        l.fontSize = size;
        l.width = width;
        l.depth = 5;
        l.color = Ink;
        return l;
    }
}
