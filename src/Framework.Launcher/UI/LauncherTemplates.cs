using System.Numerics;
using Engine;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>The launcher's built-in screen templates, registered with the built-in resources.</summary>
public static class LauncherTemplates
{
    public const string GameLauncherView = "Built-inAssets/GameLauncherView";
    public const string BuiltInDialogueView = "Built-inAssets/BuiltInDialogueView";
    public const string UpdateSettingView = "Built-inAssets/UpdateSettingView";
    public const string GameRoot = "UI/GameRoot.prefab";

    static readonly Color Panel = Color.FromBytes(34, 40, 52, 235);
    static readonly Color ButtonColor = Color.FromBytes(70, 110, 170);
    static readonly Color TipColor = Color.FromBytes(240, 232, 200);

    public static void Register()
    {
        Resources.RegisterTemplate(GameLauncherView, BuildLoadingView);
        Resources.RegisterTemplate(BuiltInDialogueView, BuildDialog);
        Resources.RegisterTemplate(GameRoot, () => new GameObject("GameRoot"));
    }

    static GameObject Child(GameObject parent, string name, float x = 0, float y = 0, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        if (!active) go.SetActive(false);
        return go;
    }

    static T Widget<T>(GameObject go, int w, int h, int depth, Color? color = null) where T : UIWidget, new()
    {
        var c = go.AddComponent<T>();
        c.width = w; c.height = h; c.depth = depth;
        if (color is { } col) c.color = col;
        return c;
    }

    static UILabel Label(GameObject parent, string name, float x, float y, int w, int h, int depth, int size, string text = "")
    {
        var l = Widget<UILabel>(Child(parent, name, x, y), w, h, depth);
        l.fontSize = size;
        l.text = text;
        return l;
    }

    static GameObject Button(GameObject parent, string name, float x, float y, int w, int h, int depth, string labelName, string caption = "")
    {
        var go = Child(parent, name, x, y);
        Widget<UISprite>(go, w, h, depth, ButtonColor);
        go.AddComponent<UIButton>();
        if (labelName.Length > 0) Label(go, labelName, 0, 0, w, h, depth + 1, 22, caption);
        return go;
    }

    static GameObject BuildLoadingView()
    {
        var root = new GameObject("GameLauncherView");
        root.AddComponent<UIPanel>().depth = 10;
        Widget<UITexture>(Child(root, "InitBgTexture"), 960, 600, 0, Color.white);
        Widget<UITexture>(Child(root, "LogoTexture", 0, 120), 320, 160, 1, Color.white);
        var tips = Label(root, "tipsLbl", 0, -230, 900, 40, 5, 24);
        tips.color = TipColor;
        var right = Child(root, "RightAnchor", 470, -285);
        var version = Label(right, "VersionLabel", 0, 0, 300, 24, 5, 16);
        version.pivot = UIWidget.Pivot.Right;

        var updateTip = Child(root, "UpdateTip", active: false);
        Widget<UISprite>(updateTip, 520, 240, 20, Panel);
        Label(updateTip, "Label", 0, 40, 480, 80, 21, 22, "檢測到新版本，請下載最新安裝包");
        Button(updateTip, "OkBtn", 0, -70, 180, 50, 22, "Label", "前往下載");

        var updateAll = Child(root, "UpdateAll", active: false);
        Widget<UISprite>(updateAll, 520, 240, 20, Panel);
        Label(updateAll, "Label", 0, 40, 480, 80, 21, 22, "請更新至最新版本");
        Button(updateAll, "OkBtn", 0, -70, 180, 50, 22, "Label", "确定");

        var updateRes = Child(root, "UpdateRes", active: false);
        Widget<UISprite>(updateRes, 560, 300, 20, Panel);
        Label(updateRes, "CurVersion", 0, 100, 500, 30, 21, 20);
        Label(updateRes, "TargetVersion", 0, 60, 500, 30, 21, 20);
        Label(updateRes, "TotleSize", 0, 10, 500, 30, 21, 20);
        Button(updateRes, "OkBtn", 0, -90, 180, 50, 22, "Label");
        Button(updateRes, "CloseBtn", 250, 120, 40, 40, 22, "Label", "X");

        var slider = Child(root, "UpdateSlider", 0, -200, active: false);
        Widget<UISlider>(Child(slider, "Slider"), 700, 18, 21, Color.FromBytes(60, 60, 70));
        Label(slider, "NetType", -250, 30, 300, 24, 22, 18);
        Label(slider, "CurVersion", 250, 30, 300, 24, 22, 18);
        Label(slider, "UpdatePro", 0, -30, 300, 24, 22, 18);
        Label(slider, "Proportion", 250, -30, 300, 24, 22, 18);
        return root;
    }

    static GameObject BuildDialog()
    {
        var root = new GameObject("BuiltInDialogueView");
        root.AddComponent<UIPanel>().depth = 100;
        Widget<UISprite>(Child(root, "Mask"), 4000, 4000, 0, Color.FromBytes(0, 0, 0, 140));
        var win = Child(root, "SimpleWin");
        Widget<UISprite>(win, 600, 300, 1, Panel);
        Label(win, "simple_InfoLabel", 0, 40, 540, 150, 2, 24);
        Button(win, "simple_OKButton", -120, -90, 180, 56, 3, "simple_OKLabel");
        Button(win, "simple_CancelButton", 120, -90, 180, 56, 3, "simple_CancelLabel");
        return root;
    }
}
