using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Printing a chat line of 200 characters with 10 emoji codes ("#12", "#5", an animated frame "#12_01"…) and short
/// colour codes ("#R…#n") with the toolkit's printer, emoji quads included, against printing the same line without
/// its codes (the words alone), both on the window's font advances (DejaVu and the CJK font read on the CPU), in a
/// 440-unit wide chat box at size 24, as the sample's chat prints a line a player or a server sent. The two are
/// measured interleaved (round by round), so that a busy machine weighs on both alike.
/// </summary>
public sealed class ChatLineBenchmarks : IInterleavedSuite
{
    const float Size = 24;
    FontSet? fonts;
    readonly TextLayout layout = new();
    readonly UIGeometry emojiQuads = new();
    TextLayout.Settings coded, plain;
    string codedText = "", plainText = "";
    FontAdvances? metrics;

    /// <summary>The window fonts' advances, measured once per code point.</summary>
    sealed class FontAdvances(FontSet fonts) : IGlyphMetrics
    {
        readonly Dictionary<int, float> advances = new();
        public float Advance(int ch, float size)
        {
            if (!advances.TryGetValue(ch, out var w))
            {
                var (face, cp) = fonts.Resolve(ch);
                w = face < 0 || cp < 0 ? 0 : fonts.Faces[face]!.BaseAdvance(cp) / FontFile.BaseSize;
                advances[ch] = w;
            }
            return w * size;
        }
        public float LineHeight(float size) => size;
    }

    sealed class Codes : IShortColorCodes
    {
        public bool TryGetColor(char letter, out Color color)
        {
            color = letter switch { 'R' => Color.red, 'Y' => Color.yellow, _ => default };
            return letter is 'R' or 'Y';
        }
    }

    public bool Run(Action<string> report)
    {
        Setup();
        try
        {
            var times = Interleaver.Measure([new("PrintPlain", n => { for (int i = 0; i < n; i++) PrintPlain(); }),
                new("PrintCoded", n => { for (int i = 0; i < n; i++) PrintCoded(); })], rounds: 25);
            report(Stats.Line("ChatLine", times[0], times[0]));
            report(Stats.Line("ChatLine", times[1], times[0]));
            report(Stats.Spread("ChatLine", times[1], times[0]));
            return true;
        }
        finally { Cleanup(); }
    }

    void Setup()
    {
        fonts = new FontSet("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            ContentBuilder.ContentBuild.FontCandidates.FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("no CJK font installed (./run installs it)"));
        metrics = new FontAdvances(fonts);
        var names = new[] { "#1_00", "#5_00", "#7_00", "#12_00", "#12_01", "#12_02", "#12_03", "#20_00", "#20_01" };
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(256, 32) { name = "emoji" } };
        for (int i = 0; i < names.Length; i++) atlas.AddSprite(new UISpriteData { name = names[i], x = i * 26, width = 24, height = 24 });
        var emoji = FontSource.Build(FontSource.EmojiFont("emoji", 24, names), "emoji", (n, t) => atlas);
        // Ten emoji and five colour pairs in about 200 characters; the plain line is its words alone.
        string[] coded = ["旅人：大家好#12 ", "#R今天傍晚#n在晨风镇", "东边的桥边集合#5 ", "bring #Ypotions, bread#n and torches#7 ", "记得#20带上", "#R草药和绳子#n#12_01 ",
            "我们从旧矿洞出发#1 ", "the caravan leaves at dawn, so sleep early#5 ", "#Y不要迟到#n#12 ", "护卫队已经准备好了#20 ", "see you all there, friends#1"];
        string[] words = coded.Select(p => System.Text.RegularExpressions.Regex.Replace(p, "#[A-Zn]|#[0-9]+(_[0-9]{2})?", "")).ToArray();
        codedText = string.Concat(coded);
        plainText = string.Concat(words);
        var s = new TextLayout.Settings { fontSize = Size, maxWidth = 440, encoding = true, color = Color.white, alignment = TextAlign.Left };
        plain = s;
        this.coded = s with { symbols = emoji, colorCodes = new Codes() };
        Console.WriteLine($"// ChatLine: {codedText.Length} characters with codes, {plainText.Length} without");
        PrintCoded();
        int symbols = layout.Runs.Count(r => r.symbol != null);
        if (symbols != 10) throw new InvalidOperationException($"the coded line printed {symbols} emoji, not 10");
        if (codedText.Length is < 190 or > 210) throw new InvalidOperationException($"the coded line has {codedText.Length} characters, not about 200");
        PrintPlain();
    }

    void Cleanup() => fonts?.Dispose();

    int PrintPlain()
    {
        layout.Print(plainText, plain, metrics!);
        return layout.Runs.Count;
    }

    int PrintCoded()
    {
        layout.Print(codedText, coded, metrics!);
        emojiQuads.Clear();
        return layout.FillSymbols(emojiQuads, coded, 0, 0, Color.white);
    }
}
