/*
 * Builds a demonstration screen entirely in code. Build loads the atlas, creates the UI root and
 * its camera, then hands the root transform and the atlas to a Builder, which fills a backdrop and
 * three columns through the shared Add, Panel and Label helpers. Positions are fixed numbers
 * around a centre at 0, 0, so a section that grows must be fitted against its neighbours by hand.
 * The atlas may be null all the way through. Handlers are lambdas that capture the widgets they
 * change, and nothing built is kept in static state, so each call makes a separate tree.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Gallery;

/// <summary>
/// One of each widget of the toolkit, with Chinese and Latin text, in the current scene: the screen that shows
/// (and tests) how the toolkit looks. The atlas comes from the built content's Gallery folder; without it the
/// sprites fall back to plain rectangles.
/// </summary>
public static class ToolkitGallery
{
    /// <summary>
    /// Serves as file name, texture name and the name matched while the atlas is built, so a change
    /// here must go together with the packed files: "toolkit" leads to Gallery/toolkit.png and
    /// Gallery/toolkit.atlas.json.
    /// </summary>
    public const string AtlasName = "toolkit";

    /// <summary>Builds the gallery under a new UI root with its event camera.</summary>
    public static GameObject Build(string contentRoot)
    {
        var atlas = LoadAtlas(contentRoot);
        var root = new GameObject("UI Root");
        var uiRoot = root.AddComponent<UIRoot>();
        // Equals the height of the 960 by 600 backdrop; the y positions below are chosen for that
        // height, from the title at 268 down to the frames' lower edge at -270.
        uiRoot.manualHeight = 600;
        var cam = new GameObject("Camera");
        cam.transform.SetParent(root.transform, false);
        cam.AddComponent<UICamera>();
        var g = new Builder(root.transform, atlas);
        g.Build();
        return root;
    }

    /// <summary>The gallery atlas packed by the content build, or null when it is missing or unreadable.</summary>
    public static UIAtlas? LoadAtlas(string contentRoot)
    {
        var png = Path.Combine(contentRoot, "Gallery", AtlasName + ".png");
        var json = Path.Combine(contentRoot, "Gallery", AtlasName + ".atlas.json");
        if (!File.Exists(png) || !File.Exists(json))
        {
            Debug.LogError($"toolkit gallery: no atlas at {png} (the content build makes it)");
            return null;
        }
        var tex = Texture2D.Decode(File.ReadAllBytes(png), AtlasName);
        if (tex == null) { Debug.LogError($"toolkit gallery: {png} is not an image"); return null; }
        // The callback gives out the decoded image for AtlasName only, and null for any other
        // texture the JSON asks for. InvalidDataException is logged and becomes null; other
        // exceptions, such as an IOException from the reads, go on to the caller.
        try { return AtlasSource.Build(File.ReadAllText(json), AtlasName, (n, _) => n == AtlasName ? tex : null); }
        catch (InvalidDataException e) { Debug.LogError("toolkit gallery: " + e.Message); return null; }
    }

    /// <summary>The gallery's text colour.</summary>
    public static readonly Color Ink = Color.FromBytes(230, 236, 245);

    /// <summary>A new object under the parent at a local position, with a component.</summary>
    public static T Add<T>(string name, Transform parent, float x, float y) where T : Component, new()
    {
        // The object gets its parent and position before the component is added, so the component
        // starts out on an object already in place. Passing false keeps the local values instead
        // of preserving a world position.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go.AddComponent<T>();
    }

    /// <summary>A panel of that depth under the parent.</summary>
    public static UIPanel Panel(string name, int depth, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>A label in the gallery's style: ink colour, depth 5, a little line spacing.</summary>
    public static UILabel Label(string name, Transform parent, string text, int size, float x, float y, int width)
    {
        // Depth 5 puts free-standing text above the sprites, which use -10 to 3. Labels that sit
        // on a button or bar are lowered to 2 or 3 by their callers, just above the sprite they
        // belong to.
        var l = Add<UILabel>(name, parent, x, y);
        l.text = text;
        l.fontSize = size;
        l.width = width;
        l.depth = 5;
        l.spacingY = 4;
        l.color = Ink;
        return l;
    }

    /// <summary>
    /// Holds the root and the atlas for one build, so that the section methods need only their
    /// panel or parent. Build is meant to run once per instance: a second call would add a second
    /// set of panels under the same root.
    /// </summary>
    sealed class Builder(Transform root, UIAtlas? atlas)
    {
        static readonly Color Dim = Color.FromBytes(150, 165, 190);
        static readonly Color Accent = Color.FromBytes(90, 170, 255);

        public void Build()
        {
            // The panels take the depths 0 to 5 without repeats (background, controls, texts,
            // media, list header, list), while widget depths start over in each panel. A new panel
            // needs a free number.
            var bg = Panel("Background", 0, root);
            var back = Sprite("Backdrop", bg.transform, "white", 960, 600, -10, 0, 0);
            back.color = Color.FromBytes(24, 28, 38);
            back.SetAnchor(null, 0, 0, 0, 0);
            // The markup colour 5aaaff is Accent written in hex (90, 170, 255), so the two have to
            // be changed together.
            var title = Label("Title", bg.transform, "控件库 [5aaaff]Toolkit[-] Gallery · 中文与 Latin 混排", 30, 0, 268, 900);
            title.effectStyle = UILabel.Effect.Outline;
            title.effectColor = Color.FromBytes(10, 20, 40);
            title.applyGradient = true;
            title.gradientTop = Color.white;
            title.gradientBottom = Color.FromBytes(180, 200, 230);

            Controls(Panel("Controls", 1, root));
            Texts(Panel("Texts", 2, root));
            ScrollList(root);
            Media(Panel("Media", 3, root));
        }

        // ---- left column: controls ----

        void Controls(UIPanel p)
        {
            // The frame covers x -465 to -165 and y -270 to 230; the frame of the right column
            // mirrors it at x 315.
            var frame = Sprite("Frame", p.transform, "panel", 300, 500, 0, -315, -20);
            frame.type = UISprite.Type.Sliced;
            // y is a cursor that each block lowers before placing its row: 145 for the button,
            // then steps of 50 down to -155 for the hint. A row inserted in between moves all
            // later ones; one more at the end would lie at -205, still inside the frame.
            float x = -315, y = 190;
            Label("Header", p.transform, "[b]按钮与输入 Controls[/b]", 20, x, y, 260).color = Dim;

            // A sliced button with its label and a click that counts.
            y -= 45;
            var button = Sprite("OkButton", p.transform, "button", 200, 44, 1, x, y);
            button.type = UISprite.Type.Sliced;
            button.color = Accent;
            BoxCollider.AddTo(button.gameObject);
            var ub = button.gameObject.AddComponent<UIButton>();
            ub.hover = Color.FromBytes(130, 195, 255);
            ub.pressed = Color.FromBytes(60, 130, 220);
            var buttonLabel = Label("Label", button.transform, "确定 OK", 22, 0, 0, 190);
            buttonLabel.depth = 2;
            // The lambda captures this local, so the count lives as long as the handler and starts
            // from 0 in each new gallery. It is raised before formatting, so the first click shows
            // ×1.
            int clicks = 0;
            ub.onClick.Add(() => buttonLabel.text = $"已点击 Clicked ×{++clicks}");

            // A toggle with a check mark.
            y -= 50;
            var box = Sprite("RememberToggle", p.transform, "button", 28, 28, 1, x - 110, y);
            box.type = UISprite.Type.Sliced;
            box.color = Color.FromBytes(70, 80, 100);
            BoxCollider.AddTo(box.gameObject);
            var mark = Sprite("Check", box.transform, "check", 28, 28, 2, 0, 0);
            var toggle = box.gameObject.AddComponent<UIToggle>();
            toggle.activeSprite = mark;
            toggle.startsActive = true;
            // The label is placed by its centre but aligned left: centre -295 and width 220 make
            // the text start at -405, 6 units right of the 28-wide box centred at -425.
            var tl = Label("Label", p.transform, "记住密码 Remember me", 18, x + 20, y, 220);
            tl.pivot = UIWidget.Pivot.Center;
            tl.alignment = TextAlign.Left;

            // A slider: background bar, filled foreground, knob.
            y -= 50;
            Label("VolumeLabel", p.transform, "音量 Volume", 16, x, y + 16, 240).color = Dim;
            var track = Sprite("VolumeSlider", p.transform, "bar", 240, 14, 1, x, y - 6);
            track.type = UISprite.Type.Sliced;
            track.color = Color.FromBytes(60, 66, 82);
            // The bar is only 14 high while the knob is 26, so the collider is made 30 high;
            // otherwise a press on the knob's upper or lower edge would miss the slider.
            BoxCollider.AddTo(track.gameObject).size = new Vector3(240, 30, 0);
            // x -120 is the left end of the 240-wide bar. With the Left pivot set below, the fill
            // is held by that end, so a change of width moves only its right end: at 0.7 it would
            // be 168 wide.
            var fill = Sprite("Fill", track.transform, "bar", 240, 14, 2, -120, 0);
            fill.type = UISprite.Type.Sliced;
            fill.pivot = UIWidget.Pivot.Left;
            fill.color = Accent;
            var knob = Sprite("Thumb", track.transform, "knob", 26, 26, 3, 0, 0);
            var slider = track.gameObject.AddComponent<UIProgressBar>();
            slider.backgroundWidget = track;
            slider.foregroundWidget = fill;
            slider.thumb = knob.transform;
            slider.isDraggable = true;
            // Set last, when the fill, the background and the knob are already attached.
            slider.value = 0.7f;

            // A progress bar with its percentage.
            y -= 50;
            var pbBack = Sprite("Progress", p.transform, "bar", 240, 18, 1, x, y);
            pbBack.type = UISprite.Type.Sliced;
            pbBack.color = Color.FromBytes(60, 66, 82);
            var pbFill = Sprite("Fill", pbBack.transform, "bar", 240, 18, 2, -120, 0);
            pbFill.type = UISprite.Type.Sliced;
            pbFill.pivot = UIWidget.Pivot.Left;
            pbFill.color = Color.FromBytes(110, 210, 130);
            var progress = pbBack.gameObject.AddComponent<UIProgressBar>();
            progress.foregroundWidget = pbFill;
            progress.backgroundWidget = pbBack;
            progress.value = 0.6f;
            // The 60% is fixed text that repeats the 0.6 above; no handler links them, so a change
            // of one needs a change of the other.
            var pl = Label("Percent", pbBack.transform, "下载中 Downloading 60%", 14, 0, 0, 230);
            pl.depth = 3;

            // A pop-up list.
            y -= 50;
            var (popBox, popLabel) = Box("LanguageList", p.transform, Color.FromBytes(70, 80, 100), x, y);
            var popup = popBox.gameObject.AddComponent<UIPopupList>();
            popup.textLabel = popLabel;
            foreach (var item in new[] { "简体中文", "繁體中文", "English", "日本語" }) popup.AddItem(item);
            popup.value = "简体中文";
            // The first text is written by hand because the handler that adds the prefix is
            // attached only on the next line, after the first value has been set.
            popLabel.text = "语言 Language: 简体中文";
            popup.onChange.Add(() => popLabel.text = "语言 Language: " + popup.value);

            // An input field with its hint.
            y -= 50;
            var (field, fieldLabel) = Box("NameInput", p.transform, Color.FromBytes(45, 52, 68), x, y);
            fieldLabel.pivot = UIWidget.Pivot.Center;
            fieldLabel.alignment = TextAlign.Left;
            var input = field.gameObject.AddComponent<UIInput>();
            input.label = fieldLabel;
            input.defaultText = "请输入名字 Enter a name";
            input.characterLimit = 12;

            // An event trigger with a click list and a double-click counter.
            y -= 50;
            var tip = Label("Hint", p.transform, "双击此处 Double-click here", 16, x, y, 260);
            tip.color = Dim;
            BoxCollider.AddTo(tip.gameObject);
            var trigger = tip.gameObject.AddComponent<UIEventTrigger>();
            // Writes the same text each time, so only the first double click visibly changes the
            // label.
            trigger.onDoubleClick.Add(() => tip.text = "双击了 Double-clicked!");
        }

        // ---- middle top: the text printer ----

        void Texts(UIPanel p)
        {
            // Covers y -20 to 230, so its lower edge meets the top of the list frame, which covers
            // -260 to -20. Making either taller makes them overlap.
            var frame = Sprite("Frame", p.transform, "panel", 300, 250, 0, 0, 105);
            frame.type = UISprite.Type.Sliced;
            Label("Header", p.transform, "[b]文字排版 Text[/b]", 20, 0, 210, 260).color = Dim;
            var para = Label("Paragraph", p.transform,
                "[ffd25a]标签[-]支持颜色、[b]粗体[/b]与两端对齐。Latin words such as GameSettingDataV2 never break inside, " +
                "而中文可以在任意字之间换行，句首不会出现标点。", 16, 0, 125, 268);
            para.alignment = TextAlign.Justified;
            para.color = Ink;
            var shadow = Label("Shadow", p.transform, "阴影 Shadow", 22, -65, 30, 130);
            shadow.effectStyle = UILabel.Effect.Shadow;
            shadow.effectDistance = new Vector2(2, 2);
            shadow.color = Color.FromBytes(255, 200, 120);
            // Width and height are both fixed (120 by 44), so the font size has to give way: two
            // lines at 22 with 4 between them already come to 48.
            var shrink = Label("Shrink", p.transform, "缩小以适应 Shrink to fit this box", 22, 65, 30, 120);
            shrink.overflowMethod = UILabel.Overflow.ShrinkContent;
            shrink.height = 44;
            shrink.color = Color.FromBytes(150, 230, 170);
            // Characters beyond the first plane: an emoji (the Latin font has it) and a rare ideograph that neither
            // font has (its replacement character shows).
            var rare = Label("Rare", p.transform, "表情 Emoji 😀 · 生僻字 𠮷", 16, 0, -4, 268);
            rare.color = Dim;
        }

        // ---- middle bottom: a scroll view with a grid and a centred child ----

        void ScrollList(Transform parent)
        {
            // The frame and heading get a panel of their own because the list panel clips and
            // scrolls its content; placed there, they would move with the items.
            var header = Panel("ListHeader", 4, parent);
            var frame = Sprite("Frame", header.transform, "panel", 300, 240, 0, 0, -140);
            frame.type = UISprite.Type.Sliced;
            Label("Header", header.transform, "[b]滚动列表 Scroll view[/b]", 20, 0, -40, 260).color = Dim;

            var sp = Panel("List", 5, parent);
            sp.transform.localPosition = new Vector3(0, -160, 0);
            sp.clipping = UIPanel.Clipping.SoftClip;
            // Centre and size of the visible area. With the panel at y -160 it spans -245 to -75,
            // inside the frame and below the heading at -40.
            sp.baseClipRegion = new Vector4(0, 0, 270, 170);
            var view = sp.gameObject.AddComponent<UIScrollView>();
            view.movement = UIScrollView.Movement.Vertical;
            var grid = new GameObject("Grid").AddComponent<UIGrid>();
            grid.transform.SetParent(sp.transform, false);
            grid.transform.localPosition = new Vector3(-66, 60, 0);
            grid.arrangement = UIGrid.Arrangement.Horizontal;
            // Twelve items at two per line make 6 rows of 46, 276 units in all against 170
            // visible, so there is something to scroll. Cells of 134 by 46 leave gaps of 8 and 6
            // around items of 126 by 40.
            grid.maxPerLine = 2;
            grid.cellWidth = 134;
            grid.cellHeight = 46;
            grid.sorting = UIGrid.Sorting.Alphabetic;
            for (int i = 1; i <= 12; i++)
            {
                // The two-digit number matters to the alphabetic sorting: without it "Item10"
                // would come before "Item2". The position 0, 0 is provisional until the grid lays
                // the items out.
                var item = Sprite($"Item{i:00}", grid.transform, "button", 126, 40, 1, 0, 0);
                item.type = UISprite.Type.Sliced;
                // With two items per line, odd numbers fall in the left column and even ones in
                // the right, so the shades mark columns, not rows.
                item.color = i % 2 == 0 ? Color.FromBytes(64, 92, 140) : Color.FromBytes(52, 72, 110);
                BoxCollider.AddTo(item.gameObject);
                // The item's collider receives the press, so each item needs this to pass a drag
                // on to the scroll view.
                item.gameObject.AddComponent<UIDragScrollView>();
                var l = Label("Label", item.transform, $"第{i}项 Item {i}", 16, 0, 0, 120);
                l.depth = 2;
            }
            // Called after the loop, when all items exist; until then they lie on top of each
            // other at the grid's origin.
            grid.Reposition();
        }

        // ---- right column: textures, 2D sprites, a tween ----

        void Media(UIPanel p)
        {
            var frame = Sprite("Frame", p.transform, "panel", 300, 500, 0, 315, -20);
            frame.type = UISprite.Type.Sliced;
            Label("Header", p.transform, "[b]图片与动画 Media[/b]", 20, 315, 190, 260).color = Dim;

            var tex = Add<UITexture>("Texture", p.transform, 265, 110);
            tex.mainTexture = Gradient();
            tex.width = 170;
            tex.height = 90;
            tex.depth = 1;
            Label("TextureLabel", p.transform, "纹理 Texture", 16, 265, 50, 120).color = Dim;

            // Null without an atlas. A non-null sheet therefore proves that the atlas exists,
            // which justifies the atlas! below; when the sheet or the "knob" entry is missing, the
            // widget stays in place with no sprite assigned.
            var sheet = atlas?.mainTexture;
            var two = Add<UI2DSprite>("Sprite2D", p.transform, 400, 110);
            two.width = 56;
            two.height = 56;
            two.depth = 1;
            if (sheet != null && atlas!.GetSprite("knob") is { } k) two.sprite2D = new Sprite2D(sheet, new Rect(k.x, k.y, k.width, k.height), "knob");
            Label("SpriteLabel", p.transform, "2D 精灵 Sprite", 16, 400, 50, 120).color = Dim;

            var tiled = Sprite("Tiled", p.transform, "check", 240, 40, 1, 315, -10);
            tiled.type = UISprite.Type.Tiled;
            Label("TiledLabel", p.transform, "平铺 Tiled sprite", 16, 315, -45, 240).color = Dim;

            var pulse = Sprite("Pulse", p.transform, "button", 200, 50, 1, 315, -110);
            pulse.type = UISprite.Type.Sliced;
            pulse.color = Color.FromBytes(255, 150, 90);
            var pulseLabel = Label("Label", pulse.transform, "渐变动画 Tween", 20, 0, 0, 190);
            pulseLabel.depth = 2;
            // Fades towards alpha 0.35 in 1.5 seconds. Begin returns the tween, so the
            // back-and-forth style, the curve and the 3 second delay are set on it afterwards.
            var tw = TweenAlpha.Begin(pulse.gameObject, 1.5f, 0.35f);
            tw.style = UITweener.Style.PingPong;
            tw.method = UITweener.Method.SineIn;
            tw.delay = 3f;

            // Each [-] ends the colour opened before it, so the bold part at the end is back in
            // the label's own colour.
            var bold = Label("Markup", p.transform, "[ff7070]红[-][70ff70]绿[-][7090ff]蓝[-] [b]Bold 粗体[/b]", 22, 315, -180, 260);
            bold.effectStyle = UILabel.Effect.Outline8;
            bold.effectColor = Color.FromBytes(0, 0, 0, 160);
        }

        // ---- helpers ----



        /// <summary>A sliced box that takes events, with an empty label on it.</summary>
        (UISprite box, UILabel label) Box(string name, Transform parent, Color color, float x, float y)
        {
            var box = Sprite(name, parent, "button", 240, 36, 1, x, y);
            box.type = UISprite.Type.Sliced;
            box.color = color;
            BoxCollider.AddTo(box.gameObject);
            // A width of 220 on the 240-wide box leaves 10 units free at either side. The empty
            // text is for the caller to fill, directly or through the component it adds.
            var label = Label("Label", box.transform, "", 18, 0, 0, 220);
            label.depth = 2;
            return (box, label);
        }

        /// <summary>
        /// Every atlas sprite of the gallery is made here, so a null atlas is passed on in this one
        /// place. The three integers are width, height and depth, in that order, followed by the
        /// position; swapping them still compiles. Callers set type, colour and pivot afterwards.
        /// </summary>
        UISprite Sprite(string name, Transform parent, string sprite, int w, int h, int depth, float x, float y)
        {
            var s = Add<UISprite>(name, parent, x, y);
            s.atlas = atlas;
            s.spriteName = sprite;
            s.width = w;
            s.height = h;
            s.depth = depth;
            return s;
        }


        static Texture2D Gradient()
        {
            const int w = 64, h = 32;
            // Four bytes per pixel, row after row: pixel (1, 1) starts at (64 + 1) × 4 = 260, and
            // the last one, (63, 31), ends at 8191, the final byte of the array.
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    // The factors keep each channel within a byte at 64 by 32: red runs from 40 to
                    // 229, green from 80 to 204, blue from 200 down to 74. The casts would wrap on
                    // a larger image, red from x = 72 (256) and green from y = 44 (256).
                    px[i] = (byte)(40 + x * 3);
                    px[i + 1] = (byte)(80 + y * 4);
                    px[i + 2] = (byte)(200 - x * 2);
                    px[i + 3] = 255;
                }
            return new Texture2D(w, h, px) { name = "galleryGradient" };
        }
    }
}
