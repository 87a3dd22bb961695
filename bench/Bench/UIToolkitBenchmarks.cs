using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Core.Color;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>
/// One headless frame of a screen of 200 widgets (100 sprites and 100 labels of mixed Chinese and Latin text) in 4
/// panels — update, layout and drawing into the headless renderer — against one frame that draws the same 100
/// rectangles and 100 texts straight into the renderer. Three screens: nothing moves (<see cref="ToolkitScreen"/>);
/// a finger drags the last panel, a soft-clipped scroll view, up and down by 3 units a frame
/// (<see cref="ScrollingScreen"/>); ten labels change their text every frame, among strings made beforehand
/// (<see cref="ChangingText"/>). The setup prints the screen's draw calls per frame as a "bench" line of its own.
/// </summary>
[MemoryDiagnoser]
public class UIToolkitBenchmarks
{
    const int Panels = 4, PerPanel = 50, Changing = 10;
    EngineLoop? loop;
    readonly ManualClock clock = new();
    readonly string[] texts = new string[Panels * PerPanel / 2];
    readonly Rect[] rects = new Rect[Panels * PerPanel / 2];
    readonly List<UILabel> labels = new();
    UICamera? camera;
    // The finger's path: down and up again over 20 frames, and where it is.
    int frame;
    Vector2 finger;
    // The changing labels' texts: two per label, made once.
    readonly string[][] changes = new string[Changing][];

    void NewLoop()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = $"第{i}项 Item {i}";
            rects[i] = new Rect(10 + i % 10 * 90, 10 + i / 10 * 28, 80, 24);
        }
    }

    [GlobalSetup(Target = nameof(DirectDrawing))]
    public void SetupDirect()
    {
        NewLoop();
        loop!.Drawing += r =>
        {
            for (int i = 0; i < rects.Length; i++)
            {
                r.FillRect(rects[i], Color.gray);
                r.DrawText(texts[i], new Vector2(rects[i].x, rects[i].y), 16, 0, Color.white);
            }
        };
        for (int i = 0; i < 10; i++) Step();
    }

    /// <summary>The screen; with <paramref name="scrolling"/> its last panel is a soft-clipped scroll view that its
    /// sprites drag.</summary>
    void BuildScreen(bool scrolling)
    {
        NewLoop();
        labels.Clear();
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        camera = new GameObject("Camera").AddComponent<UICamera>();
        camera.transform.SetParent(root.transform, false);
        var atlas = new UIAtlas { name = "bench", texture = new Texture2D(16, 16) { name = "benchAtlas" } };
        atlas.AddSprite(new UISpriteData { name = "button", width = 16, height = 16, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        int n = 0;
        for (int p = 0; p < Panels; p++)
        {
            var panel = new GameObject("Panel" + p).AddComponent<UIPanel>();
            panel.transform.SetParent(root.transform, false);
            panel.depth = p;
            bool scroll = scrolling && p == Panels - 1;
            if (scroll)
            {
                // The panel's three rows of sprites (y 54, 26 and -2) in a region that shows about one and a half.
                panel.clipping = UIPanel.Clipping.SoftClip;
                panel.baseClipRegion = new Vector4(0, 26, 960, 40);
                panel.gameObject.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
            }
            for (int i = 0; i < PerPanel / 2; i++, n++)
            {
                var s = new GameObject("Sprite" + i).AddComponent<UISprite>();
                s.transform.SetParent(panel.transform, false);
                s.transform.localPosition = new Vector3(-400 + n % 10 * 90, 250 - n / 10 * 28, 0);
                s.atlas = atlas;
                s.spriteName = "button";
                s.type = UISprite.Type.Sliced;
                s.width = 80;
                s.height = 24;
                if (scroll)
                {
                    BoxCollider.AddTo(s.gameObject);
                    s.gameObject.AddComponent<UIDragScrollView>();
                }
                var l = new GameObject("Label" + i).AddComponent<UILabel>();
                l.transform.SetParent(s.transform, false);
                l.text = texts[n];
                l.fontSize = 16;
                l.width = 80;
                l.depth = 1;
                labels.Add(l);
            }
        }
        for (int i = 0; i < 10; i++) Step();
    }

    [GlobalSetup(Target = nameof(ToolkitScreen))]
    public void SetupToolkit()
    {
        BuildScreen(false);
        Console.WriteLine($"bench UIToolkit/draw calls per frame: {loop!.UI.DrawCallCount} ({Panels * PerPanel} widgets in {Panels} panels)");
    }

    [GlobalSetup(Target = nameof(ScrollingScreen))]
    public void SetupScrolling()
    {
        BuildScreen(true);
        // The finger goes down on a sprite of the scroll view and moves past the drag threshold.
        var sprite = labels[80].transform.parent!.gameObject.GetComponent<UISprite>()!;
        var r = sprite.ScreenRect;
        finger = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        camera!.Touch(0, TouchPhase.Began, finger);
        Step();
        finger.Y -= 45; // past the drag threshold of a touch
        camera.Touch(0, TouchPhase.Moved, finger);
        Step();
        for (int i = 0; i < 20; i++) ScrollStep();
        if (!sprite.transform.parent!.gameObject.GetComponent<UIScrollView>()!.isDragging)
            throw new InvalidOperationException("the finger does not drag the scroll view");
    }

    [GlobalSetup(Target = nameof(ChangingText))]
    public void SetupChanging()
    {
        BuildScreen(false);
        for (int i = 0; i < Changing; i++) changes[i] = [$"得分 Score {i * 1000}", $"得分 Score {i * 1000 + 500} ↑"];
        for (int i = 0; i < 20; i++) ChangeStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop?.Dispose();
        loop = null;
    }

    void Step()
    {
        clock.Advance(1 / 60.0);
        loop!.Frame();
    }

    void ScrollStep()
    {
        frame++;
        finger.Y += frame / 10 % 2 == 0 ? 3 : -3;
        camera!.Touch(0, TouchPhase.Moved, finger);
        Step();
    }

    void ChangeStep()
    {
        frame++;
        for (int i = 0; i < Changing; i++) labels[i * 7].text = changes[i][frame & 1];
        Step();
    }

    [Benchmark(Baseline = true)]
    public void DirectDrawing() => Step();

    [Benchmark]
    public void ToolkitScreen() => Step();

    [Benchmark]
    public void ScrollingScreen() => ScrollStep();

    [Benchmark]
    public void ChangingText() => ChangeStep();
}

/// <summary>
/// Laying out 1,000 characters of mixed Chinese and Latin text with colour and bold markup in a 400-unit wide block
/// with the toolkit's printer, against measuring the same text (without markup) with raylib's own text measuring,
/// both on the glyph advances of the CJK TrueType font at size 20 (loaded on the CPU; no window needed).
/// </summary>
[MemoryDiagnoser]
public unsafe class UITextLayoutBenchmarks
{
    const float Size = 20;
    Raylib_cs.Font font;
    GlyphInfo* glyphs;
    Rectangle* recs;
    Raylib_cs.Image atlasImage;
    byte* fileData;
    string marked = "", plain = "";
    readonly TextLayout layout = new();
    TextLayout.Settings settings;
    RaylibAdvances? metrics;

    /// <summary>Advances measured by raylib for one character at a time, kept per character.</summary>
    sealed class RaylibAdvances(Raylib_cs.Font font) : IGlyphMetrics
    {
        readonly Dictionary<int, float> advances = new();
        public float Advance(int ch, float size)
        {
            if (advances.TryGetValue(ch, out var w)) return w * size / Size;
            w = Raylib.MeasureTextEx(font, char.ConvertFromUtf32(ch), Size, 0).X;
            advances[ch] = w;
            return w * size / Size;
        }
        public float LineHeight(float size) => size;
    }

    [GlobalSetup]
    public void Setup()
    {
        var path = ContentBuilder.ContentBuild.FontCandidates.FirstOrDefault(File.Exists)
                   ?? throw new FileNotFoundException("no CJK font installed (./run installs it)");
        var sb = new StringBuilder();
        var pb = new StringBuilder();
        string[] parts = ["[ff4040]红色[-]文字", "and [b]bold[/b] Latin words, ", "中文标点，句号。", "GameSettingDataV2 ", "混排 mixed text "];
        for (int i = 0; pb.Length < 1000; i++)
        {
            var part = parts[i % parts.Length];
            sb.Append(part);
            pb.Append(System.Text.RegularExpressions.Regex.Replace(part, @"\[[^\]]*\]", ""));
        }
        plain = pb.ToString(0, 1000);
        marked = sb.ToString();
        var cps = plain.Distinct().Select(c => (int)c).Where(c => c >= 32).Order().ToArray();
        int size = 0;
        fileData = Raylib.LoadFileData(path, ref size);
        fixed (int* cp = cps)
        {
            glyphs = Raylib.LoadFontData(fileData, size, (int)Size, cp, cps.Length, FontType.Default);
            Rectangle* r = null;
            atlasImage = Raylib.GenImageFontAtlas(glyphs, &r, cps.Length, (int)Size, 2, 0);
            recs = r;
        }
        font = new Raylib_cs.Font { BaseSize = (int)Size, GlyphCount = cps.Length, GlyphPadding = 2, Glyphs = glyphs, Recs = recs };
        metrics = new RaylibAdvances(font);
        settings = new TextLayout.Settings { fontSize = Size, maxWidth = 400, spacingY = 4, encoding = true, color = Color.white, alignment = TextAlign.Left };
        layout.Print(marked, settings, metrics);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadImage(atlasImage);
        Raylib.UnloadFontData(glyphs, font.GlyphCount);
        Raylib.MemFree(recs);
        Raylib.UnloadFileData(fileData);
    }

    [Benchmark(Baseline = true)]
    public Vector2 RaylibMeasure() => Raylib.MeasureTextEx(font, plain, Size, 0);

    [Benchmark]
    public Vector2 ToolkitLayout()
    {
        layout.Print(marked, settings, metrics!);
        return layout.PrintedSize;
    }
}
