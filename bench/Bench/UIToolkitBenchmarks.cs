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
/// rectangles and 100 texts straight into the renderer. The setup prints the screen's draw calls per frame as a
/// "bench" line of its own.
/// </summary>
[MemoryDiagnoser]
public class UIToolkitBenchmarks
{
    const int Panels = 4, PerPanel = 50;
    EngineLoop? loop;
    readonly ManualClock clock = new();
    readonly string[] texts = new string[Panels * PerPanel / 2];
    readonly Rect[] rects = new Rect[Panels * PerPanel / 2];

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

    [GlobalSetup(Target = nameof(ToolkitScreen))]
    public void SetupToolkit()
    {
        NewLoop();
        var root = new GameObject("UI Root");
        root.AddComponent<UIRoot>();
        new GameObject("Camera").AddComponent<UICamera>().transform.SetParent(root.transform, false);
        var atlas = new UIAtlas { name = "bench", texture = new Texture2D(16, 16) { name = "benchAtlas" } };
        atlas.AddSprite(new UISpriteData { name = "button", width = 16, height = 16, borderLeft = 4, borderRight = 4, borderTop = 4, borderBottom = 4 });
        int n = 0;
        for (int p = 0; p < Panels; p++)
        {
            var panel = new GameObject("Panel" + p).AddComponent<UIPanel>();
            panel.transform.SetParent(root.transform, false);
            panel.depth = p;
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
                var l = new GameObject("Label" + i).AddComponent<UILabel>();
                l.transform.SetParent(s.transform, false);
                l.text = texts[n];
                l.fontSize = 16;
                l.width = 80;
                l.depth = 1;
            }
        }
        for (int i = 0; i < 10; i++) Step();
        Console.WriteLine($"bench UIToolkit/draw calls per frame: {loop!.UI.DrawCallCount} ({Panels * PerPanel} widgets in {Panels} panels)");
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

    [Benchmark(Baseline = true)]
    public void DirectDrawing() => Step();

    [Benchmark]
    public void ToolkitScreen() => Step();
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
