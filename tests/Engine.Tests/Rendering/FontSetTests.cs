using Engine.Rendering;
using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>The window's fonts read on the CPU: which font draws each code point and how wide a text is.</summary>
public sealed unsafe class FontSetTests : IDisposable
{
    // The fonts the content build copies (Debian's fonts-dejavu-core and fonts-droid-fallback; ./test installs them).
    const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    readonly FontSet fonts;

    public FontSetTests()
    {
        Assert.True(File.Exists(Latin) && File.Exists(Cjk), "the Latin and CJK fonts are not installed (./test installs them)");
        fonts = new FontSet(Latin, Cjk);
    }

    public void Dispose() => fonts.Dispose();

    [Theory]
    [InlineData('A', 0, 'A')]
    [InlineData('中', 1, '中')]
    [InlineData(0x1F600, 0, 0x1F600)] // 😀: past U+2E80, which the CJK font lacks and the Latin font has
    [InlineData(0x20BB7, 0, 0xFFFD)]  // 𠮷: in neither font, so the replacement character
    [InlineData(0x200D, -1, -1)]      // a joiner neither font has takes no room
    public void Each_code_point_is_drawn_by_a_font_that_has_it_or_by_the_replacement_character(int cp, int face, int drawn)
    {
        Assert.Equal((face, drawn), fonts.Resolve(cp));
    }

    [Fact]
    public void Texts_measure_as_raylib_measures_the_glyphs_it_loaded()
    {
        foreach (var (path, text) in new[] { (Latin, "Hello, world 😀"), (Cjk, "中文标点，句号。") })
        {
            int size = 0;
            byte* data = Raylib.LoadFileData(path, ref size);
            var list = new List<int>();
            foreach (var cp in FontSet.Enumerate(text)) if (!list.Contains(cp)) list.Add(cp);
            var cps = list.ToArray();
            fixed (int* p = cps)
            {
                var glyphs = Raylib.LoadFontData(data, size, FontFile.BaseSize, p, cps.Length, FontType.Default);
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, FontFile.BaseSize, 2, 0);
                var font = new Font { BaseSize = FontFile.BaseSize, GlyphCount = cps.Length, GlyphPadding = 2, Glyphs = glyphs, Recs = recs };
                try
                {
                    foreach (var (fontSize, spacing) in new[] { (20f, 0f), (33f, 2f) })
                        Assert.Equal(Raylib.MeasureTextEx(font, text, fontSize, spacing).X, fonts.Measure(text, fontSize, spacing).X, 2);
                }
                finally
                {
                    Raylib.UnloadImage(atlas);
                    Raylib.UnloadFontData(glyphs, cps.Length);
                    Raylib.MemFree(recs);
                }
            }
            Raylib.UnloadFileData(data);
        }
    }

    [Fact]
    public void Combining_marks_take_the_room_they_are_drawn_in_and_never_less_than_nothing()
    {
        // The Latin font's marks have no advance of their own and images drawn left of their origin.
        foreach (var mark in new[] { "\u0302", "\u0320", "\u0330" })
        {
            Assert.Equal((0, mark[0]), fonts.Resolve(mark[0]));
            Assert.InRange(fonts.Measure(mark, 20, 0).X, 0, 20);
            Assert.True(fonts.Measure("e" + mark, 20, 0).X >= fonts.Measure("e", 20, 0).X);
        }
    }

    [Fact]
    public void A_pair_measures_as_one_glyph_and_a_lone_half_as_the_replacement_character()
    {
        float one = fonts.Measure("😀", 20, 5).X;
        Assert.True(one > 0);
        Assert.Equal(one * 2 + 5, fonts.Measure("😀😀", 20, 5).X, 3);
        Assert.Equal(fonts.Measure("\uFFFD", 20, 0).X, fonts.Measure("\uD83D", 20, 0).X, 3);
        Assert.Equal(fonts.Measure("\uFFFD", 20, 0).X, fonts.Measure("𠮷", 20, 0).X, 3);
    }
}
