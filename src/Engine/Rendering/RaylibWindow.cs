using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Rendering;

/// <summary>A native desktop window drawn with raylib, with its renderer.</summary>
public sealed unsafe class RaylibWindow : IWindow, IRenderer, IClippingRenderer
{
    readonly EngineRun run;
    readonly FontFace? latin, cjk;
    bool focused = true, minimized;
    readonly Dictionary<Texture2D, (Raylib_cs.Texture2D tex, int rev)> uploaded = new(ReferenceEqualityComparer.Instance);
    const int FontBaseSize = 48;

    /// <summary>True when a display server is reachable; raylib aborts the process if it opens a window without one.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window of the current run: the run's screen, clipboard and textures are the window's.</summary>
    /// <param name="latinFont">a font for Latin letters, digits and symbols (below U+2E80)</param>
    /// <param name="cjkFont">a font for CJK text; either font serves for the other's characters when one is missing</param>
    public RaylibWindow(string title, int width, int height, string? latinFont, string? cjkFont)
    {
        if (!DisplayAvailable) throw new InvalidOperationException("no display: set DISPLAY or run under Xvfb");
        run = EngineRun.Current;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Application.targetFrameRate);
        Screen.SetSizeFromWindow(width, height);
        Screen.ResolutionChanged = (w, h, full) =>
        {
            Raylib.SetWindowSize(w, h);
            if (full != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        };
        run.GpuRelease = ReleaseTexture;
        Clipboard.Attach(static () => Raylib.GetClipboardText_(), static t => Raylib.SetClipboardText(t));
        latin = FontFace.Open(latinFont);
        cjk = FontFace.Open(cjkFont);
        latin?.Add("Aa0");
        cjk?.Add("中");
    }

    /// <summary>Glyphs loaded in the two fonts; 0 where raylib fell back to its built-in font.</summary>
    public (int latin, int cjk) GlyphCounts => (latin?.GlyphCount ?? 0, cjk?.GlyphCount ?? 0);

    /// <summary>When set, the next frame is saved to this PNG file before it is shown.</summary>
    public string? CaptureNextFrameTo { get; set; }
    public string? LastCaptureError { get; private set; }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void PollEvents(EngineLoop loop)
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused) { focused = f; loop.BroadcastFocus(f); }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimized) { minimized = m; loop.BroadcastPause(m); }
        Screen.SetSizeFromWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void Pace() { /* EndDrawing waits for the target frame rate */ }

    /// <summary>
    /// One font file and the glyphs loaded from it so far. raylib builds an atlas for a fixed set of code points, so
    /// a text with new characters reloads the atlas with them added.
    /// </summary>
    sealed class FontFace
    {
        readonly string path;
        readonly SortedSet<int> codepoints = new();
        RFont font;
        bool loaded;

        FontFace(string path)
        {
            this.path = path;
            for (int c = 32; c < 127; c++) codepoints.Add(c);
        }

        public static FontFace? Open(string? path)
        {
            if (path == null) return null;
            if (File.Exists(path)) return new FontFace(path);
            Debug.LogError("font not found: " + path);
            return null;
        }

        public int GlyphCount => loaded ? font.GlyphCount : 0;
        public RFont Font => loaded ? font : Raylib.GetFontDefault();

        public void Add(string text, int start = 0, int end = -1)
        {
            if (end < 0) end = text.Length;
            bool added = !loaded;
            for (int i = start; i < end; i++)
            {
                int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                if (cp >= 32 && codepoints.Add(cp)) added = true;
            }
            if (added) Reload();
        }

        void Reload()
        {
            // Quads already batched this frame still point at the old atlas: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            if (loaded) Raylib.UnloadFont(font);
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontEx(path, FontBaseSize, cps, cps.Length);
            var def = Raylib.GetFontDefault();
            loaded = font.Texture.Id != 0 && font.Texture.Id != def.Texture.Id && font.GlyphCount == cps.Length;
            if (!loaded) Debug.LogError($"font {path} did not load ({font.GlyphCount} glyphs); its text falls back to the built-in font");
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        public void Unload()
        {
            if (loaded) Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    FontFace? FaceFor(int codepoint) => codepoint < 0x2E80 ? latin ?? cjk : cjk ?? latin;

    /// <summary>
    /// Calls <paramref name="run"/> for each stretch of the text that one font draws, in order, with its face (null:
    /// raylib's built-in font).
    /// </summary>
    void ForEachRun(string text, Action<FontFace?, int, int> run)
    {
        int start = 0;
        FontFace? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            var face = FaceFor(cp);
            if (i == 0) current = face;
            else if (face != current) { run(current, start, i); start = i; current = face; }
            if (cp > 0xFFFF) i++;
        }
        run(current, start, text.Length);
    }

    static RColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 24, 32, 255));
    }

    public void FillRect(Rect r, Color color) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), C(color));

    public void DrawTexture(Texture2D texture, Rect r, Color tint)
    {
        var tex = Upload(texture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, texture.width, texture.height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(tint));
    }

    public void DrawTextureRegion(Texture2D texture, Rect s, Rect r, Color tint)
    {
        var tex = Upload(texture);
        Raylib.DrawTexturePro(tex, new Rectangle(s.x, s.y, s.width, s.height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(tint));
    }

    public void SetClip(Rect? clip)
    {
        Raylib.EndScissorMode();
        if (clip is { } c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), Math.Max(0, (int)MathF.Ceiling(c.width)), Math.Max(0, (int)MathF.Ceiling(c.height)));
    }

    public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = C(color);
        float x = position.X;
        ForEachRun(text, (face, start, end) =>
        {
            var part = start == 0 && end == text.Length ? text : text[start..end];
            face?.Add(part);
            var f = face?.Font ?? Raylib.GetFontDefault();
            Raylib.DrawTextEx(f, part, new Vector2(x, position.Y), fontSize, spacing, tint);
            x += Raylib.MeasureTextEx(f, part, fontSize, spacing).X + spacing;
        });
    }

    public Vector2 MeasureText(string text, float fontSize, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0, h = fontSize;
        int runs = 0;
        ForEachRun(text, (face, start, end) =>
        {
            var part = start == 0 && end == text.Length ? text : text[start..end];
            face?.Add(part);
            var size = Raylib.MeasureTextEx(face?.Font ?? Raylib.GetFontDefault(), part, fontSize, spacing);
            w += size.X;
            h = Math.Max(h, size.Y);
            runs++;
        });
        return new Vector2(w + spacing * (runs - 1), h);
    }

    public void EndFrame()
    {
        if (CaptureNextFrameTo is { } path)
        {
            CaptureNextFrameTo = null;
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                LastCaptureError = Raylib.ExportImage(img, Path.GetFullPath(path)) ? null : "could not write " + path;
            }
            catch (Exception e) { LastCaptureError = e.Message; }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path, out string error)
    {
        CaptureNextFrameTo = path;
        error = "";
        return true;
    }

    Raylib_cs.Texture2D Upload(Texture2D t)
    {
        if (uploaded.TryGetValue(t, out var entry) && entry.rev == t.Revision) return entry.tex;
        if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            uploaded[t] = (tex, t.Revision);
            return tex;
        }
    }

    void ReleaseTexture(Texture2D t)
    {
        if (uploaded.Remove(t, out var entry) && entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
    }

    public void Dispose()
    {
        foreach (var (tex, _) in uploaded.Values) Raylib.UnloadTexture(tex);
        uploaded.Clear();
        latin?.Unload();
        cjk?.Unload();
        using (run.Enter())
        {
            run.GpuRelease = null;
            Screen.ResolutionChanged = null;
            Clipboard.Attach(null, null);
        }
        Raylib.CloseWindow();
    }
}

/// <summary>Keyboard and mouse of the raylib window.</summary>
public sealed class RaylibInput : IInputSource, ITextInputSource, IScrollWheelSource
{
    public float ScrollWheel => Raylib.GetMouseWheelMove();

    readonly System.Text.StringBuilder typed = new();
    string typedText = "";

    public void Poll()
    {
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        typedText = typed.Length == 0 ? "" : typed.ToString();
    }

    public string TypedText => typedText;
    public bool GetKey(KeyCode key) => Map(key) is { } k && Raylib.IsKeyDown(k);
    public bool GetKeyDown(KeyCode key) => Map(key) is { } k && Raylib.IsKeyPressed(k);
    public bool GetKeyUp(KeyCode key) => Map(key) is { } k && Raylib.IsKeyReleased(k);
    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool PointerPressedThisFrame => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool PointerReleasedThisFrame => Raylib.IsMouseButtonReleased(MouseButton.Left);

    static KeyboardKey? Map(KeyCode key) => key switch
    {
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Delete => KeyboardKey.Delete,
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        >= KeyCode.A and <= KeyCode.Z => (KeyboardKey)((int)KeyboardKey.A + (key - KeyCode.A)),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (KeyboardKey)((int)KeyboardKey.Zero + (key - KeyCode.Alpha0)),
        >= KeyCode.F1 and <= KeyCode.F12 => (KeyboardKey)((int)KeyboardKey.F1 + (key - KeyCode.F1)),
        _ => null,
    };
}
