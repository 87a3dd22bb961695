using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// One TrueType file and what it holds of each code point asked for: whether it has the glyph, and its advance at
/// raylib's generation size. Read on the CPU with raylib's own font loader (the window's text atlas is built from
/// the same data), so no window is needed: the headless measurer and the window measure alike.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    /// <summary>The pixel size glyphs are generated (and their advances measured) at.</summary>
    public const int BaseSize = 48;

    readonly byte* data;
    readonly int size;
    readonly Dictionary<int, float> advances = new();
    readonly HashSet<int> missing = new();

    public string Path { get; }

    FontFile(string path, byte* data, int size)
    {
        Path = path;
        this.data = data;
        this.size = size;
    }

    /// <summary>The font file at the path, or null (with an error line) when it is missing or unreadable.</summary>
    public static FontFile? Open(string? path)
    {
        if (path == null) return null;
        if (!File.Exists(path)) { Debug.LogError("font not found: " + path); return null; }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0) { Debug.LogError("font is empty: " + path); return null; }
        return FromBytes(bytes, path);
    }

    /// <summary>A font from its file's bytes (a font asset); <paramref name="name"/> stands for its path.</summary>
    public static FontFile FromBytes(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length == 0) throw new ArgumentException("the font has no bytes", nameof(bytes));
        var copy = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        return new FontFile(name, copy, bytes.Length);
    }

    /// <summary>
    /// The image of a code point at a pixel size: its coverage (one byte a pixel, rows from the top), its size, where
    /// it sits from the pen at the line's top (x right, y down) and its advance; false when the font lacks it.
    /// </summary>
    public bool Rasterize(int cp, int pixelSize, out byte[] coverage, out int width, out int height, out int offsetX, out int offsetY, out float advance)
    {
        coverage = [];
        width = height = offsetX = offsetY = 0;
        advance = 0;
        if (!Has(cp) || pixelSize <= 0) return false;
        int one = cp;
        GlyphInfo* g = Raylib.LoadFontData(data, size, pixelSize, &one, 1, FontType.Default);
        if (g == null) return false;
        try
        {
            var glyph = g[0];
            advance = Math.Max(0, glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width);
            offsetX = glyph.OffsetX;
            offsetY = glyph.OffsetY;
            width = glyph.Image.Width;
            height = glyph.Image.Height;
            if (width > 0 && height > 0 && glyph.Image.Data != null)
            {
                coverage = new byte[width * height];
                new ReadOnlySpan<byte>(glyph.Image.Data, width * height).CopyTo(coverage);
            }
            else width = height = 0;
            return true;
        }
        finally { Raylib.UnloadFontData(g, 1); }
    }

    /// <summary>Whether the font draws the code point (a glyph of its own, not the font's empty stand-in).</summary>
    public bool Has(int cp) => Look(cp, out _);

    /// <summary>The advance of the code point at <see cref="BaseSize"/>, 0 when the font lacks it.</summary>
    public float BaseAdvance(int cp) => Look(cp, out var a) ? a : 0;

    bool Look(int cp, out float advance)
    {
        if (advances.TryGetValue(cp, out advance)) return true;
        if (missing.Contains(cp)) return false;
        int one = cp, count = 1;
        GlyphInfo* g = Raylib.LoadFontData(data, size, BaseSize, &one, 1, FontType.Default);
        if (g == null || count < 1) { missing.Add(cp); return false; }
        try
        {
            // raylib keeps an entry for a code point the font lacks, with no image and no advance. It draws a glyph
            // without an advance of its own (a combining mark) as wide as its image, as this measures it (never
            // less than nothing, which its own text measuring, adding the image's offset, can give).
            var glyph = g[0];
            bool present = glyph.Value == cp && (glyph.AdvanceX != 0 || glyph.Image.Width > 0);
            if (!present) { missing.Add(cp); return false; }
            advance = Math.Max(0, glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width);
            advances[cp] = advance;
            return true;
        }
        finally { Raylib.UnloadFontData(g, count); }
    }

    bool freed;

    public void Dispose()
    {
        if (freed) return;
        freed = true;
        System.Runtime.InteropServices.NativeMemory.Free(data);
        advances.Clear();
    }
}

/// <summary>
/// The window's two TrueType fonts and which of them draws each code point: the Latin font below U+2E80 and the
/// CJK font from there on; when that font lacks the glyph the other one, and when neither has it, the replacement
/// character U+FFFD (or "?") of a font that has one. Control and format characters and marks that no font has are
/// left out. Text is measured and drawn by code point: a surrogate pair is one glyph.
/// </summary>
public sealed class FontSet : IDisposable
{
    const int Replacement = 0xFFFD;

    readonly FontFile?[] faces;
    readonly Dictionary<int, (int face, int cp)> resolved = new();

    /// <param name="latinPath">the font for Latin letters, digits and symbols</param>
    /// <param name="cjkPath">the font for CJK text; either serves for the other's characters when one is missing</param>
    public FontSet(string? latinPath, string? cjkPath)
    {
        faces = [FontFile.Open(latinPath), FontFile.Open(cjkPath)];
    }

    /// <summary>Fonts already read (a font asset's bytes serve as both when it is the only one).</summary>
    public FontSet(FontFile? latin, FontFile? cjk)
    {
        faces = [latin, cjk];
    }

    /// <summary>The font files: 0 Latin, 1 CJK (null where it could not be opened).</summary>
    public IReadOnlyList<FontFile?> Faces => faces;

    /// <summary>The face that draws a code point (-1: none, raylib's built-in font) and the code point it draws
    /// there (the replacement character where no font has the glyph; -1: nothing is drawn).</summary>
    public (int face, int cp) Resolve(int cp)
    {
        if (resolved.TryGetValue(cp, out var r)) return r;
        r = Choose(cp);
        resolved[cp] = r;
        return r;
    }

    (int face, int cp) Choose(int cp)
    {
        int first = cp < 0x2E80 ? 0 : 1, second = 1 - first;
        if (faces[first] == null && faces[second] == null) return (-1, cp);
        if (faces[first]?.Has(cp) == true) return (first, cp);
        if (faces[second]?.Has(cp) == true) return (second, cp);
        if (ZeroWidth(cp)) return (-1, -1);
        foreach (var stand in new[] { Replacement, '?' })
        {
            if (faces[first]?.Has(stand) == true) return (first, stand);
            if (faces[second]?.Has(stand) == true) return (second, stand);
        }
        return (-1, -1);
    }

    /// <summary>Characters that take no room of their own: controls, format characters (joiners, variation
    /// selectors' neighbours, byte-order marks) and combining marks.</summary>
    static bool ZeroWidth(int cp)
    {
        if (!Rune.IsValid(cp)) return false;
        return Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>The width of a line of text as the window draws it (and its height, the font size).</summary>
    public Vector2 Measure(string text, float fontSize, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0;
        int glyphs = 0;
        foreach (var rune in Enumerate(text))
        {
            var (face, cp) = Resolve(rune);
            if (cp < 0) continue;
            glyphs++;
            w += face < 0 ? fontSize / 2 : faces[face]!.BaseAdvance(cp) * fontSize / FontFile.BaseSize;
        }
        return new Vector2(w + spacing * Math.Max(0, glyphs - 1), fontSize);
    }

    /// <summary>The code points of a text; a lone surrogate is the replacement character.</summary>
    public static RuneEnumerator Enumerate(string text) => new(text);

    /// <summary>Walks a text by code point without allocating.</summary>
    public struct RuneEnumerator(string text)
    {
        int next;
        public int Current { get; private set; }
        public readonly RuneEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (next >= text.Length) return false;
            char c = text[next];
            if (char.IsHighSurrogate(c) && next + 1 < text.Length && char.IsLowSurrogate(text[next + 1]))
            {
                Current = char.ConvertToUtf32(c, text[next + 1]);
                next += 2;
            }
            else
            {
                Current = char.IsSurrogate(c) ? Replacement : c;
                next++;
            }
            return true;
        }

        /// <summary>The index in the text just past the current code point.</summary>
        public readonly int End => next;
    }

    public void Dispose()
    {
        faces[0]?.Dispose();
        if (!ReferenceEquals(faces[1], faces[0])) faces[1]?.Dispose();
    }
}
