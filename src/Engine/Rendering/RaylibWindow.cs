using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Rendering;

/// <summary>A native desktop window drawn with raylib, with its renderer.</summary>
public sealed unsafe partial class RaylibWindow : IWindow, IRenderer, IClippingRenderer, ITriangleRenderer, ITextFonts, IOffscreenRenderer
{
    readonly EngineRun run;
    readonly FontSet fonts;
    readonly FontFace?[] gpu;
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
        GlfwMouseButtons.Install();
        Raylib.SetTargetFPS(Application.targetFrameRate);
        Screen.SetSizeFromWindow(width, height);
        Screen.ResolutionChanged = (w, h, full) =>
        {
            Raylib.SetWindowSize(w, h);
            if (full != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        };
        run.GpuRelease = ReleaseTexture;
        Clipboard.Attach(static () => Raylib.GetClipboardText_(), static t => Raylib.SetClipboardText(t));
        fonts = new FontSet(latinFont, cjkFont);
        gpu = fonts.Faces.Select(f => f == null ? null : new FontFace(f.Path)).ToArray();
        gpu[0]?.Add("Aa0");
        gpu[1]?.Add("中");
    }

    /// <summary>Glyphs loaded in the two fonts; 0 where raylib fell back to its built-in font.</summary>
    public (int latin, int cjk) GlyphCounts => (gpu[0]?.GlyphCount ?? 0, gpu[1]?.GlyphCount ?? 0);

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
    /// The atlas of one font file on the GPU, with the glyphs loaded into it so far. raylib builds an atlas for a fixed
    /// set of code points, so a text with new characters reloads the atlas with them added. Only code points the file
    /// has are added (<see cref="FontSet.Resolve"/> chose them).
    /// </summary>
    sealed class FontFace
    {
        readonly string path;
        readonly SortedSet<int> codepoints = new();
        RFont font;
        bool loaded;

        public FontFace(string path)
        {
            this.path = path;
            for (int c = 32; c < 127; c++) codepoints.Add(c);
        }

        public int GlyphCount => loaded ? font.GlyphCount : 0;
        public RFont Font => loaded ? font : Raylib.GetFontDefault();

        public void Add(string text)
        {
            bool added = !loaded;
            foreach (var cp in FontSet.Enumerate(text))
                if (cp >= 32 && codepoints.Add(cp)) added = true;
            if (added) Reload();
        }

        void Reload()
        {
            // Quads already batched this frame still point at the old atlas: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            if (loaded) Raylib.UnloadFont(font);
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontEx(path, FontFile.BaseSize, cps, cps.Length);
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

    FontFace? Face(int index) => index < 0 ? null : gpu[index];

    // Reused by every text drawn or measured: the stretches of one text that one face draws.
    readonly List<(int face, string part)> parts = new();
    readonly System.Text.StringBuilder partText = new();

    /// <summary>
    /// The stretches of the text that one font draws, in order, with its face (-1: raylib's built-in font) and the
    /// code points it draws (a glyph no font has is the replacement character). A text one font draws as it stands
    /// is its own single stretch.
    /// </summary>
    List<(int face, string part)> Split(string text)
    {
        parts.Clear();
        int single = int.MinValue;
        bool asIs = true;
        foreach (var cp in FontSet.Enumerate(text))
        {
            var (face, drawn) = fonts.Resolve(cp);
            if (drawn != cp) asIs = false;
            if (drawn < 0) continue;
            if (single == int.MinValue) single = face;
            else if (face != single) asIs = false;
        }
        if (asIs) { if (single != int.MinValue) parts.Add((single, text)); return parts; }
        int current = int.MinValue;
        partText.Clear();
        Span<char> units = stackalloc char[2];
        foreach (var cp in FontSet.Enumerate(text))
        {
            var (face, drawn) = fonts.Resolve(cp);
            if (drawn < 0) continue;
            if (face != current && partText.Length > 0) { parts.Add((current, partText.ToString())); partText.Clear(); }
            current = face;
            partText.Append(units[..new System.Text.Rune(drawn).EncodeToUtf16(units)]);
        }
        if (partText.Length > 0) parts.Add((current, partText.ToString()));
        return parts;
    }

    float PartWidth(int face, string part, float fontSize, float spacing) => face < 0
        ? Raylib.MeasureTextEx(Raylib.GetFontDefault(), part, fontSize, spacing).X
        : fonts.Measure(part, fontSize, spacing).X;

    static RColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void BeginFrame()
    {
        SweepMeshes();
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

    /// <summary>The fonts text is drawn with (their glyph images also serve text drawn as meshes).</summary>
    public FontSet? TextFonts => fonts;

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> indices, string name, int queue)
    {
        if (indices.Length == 0) return;
        uint id = texture != null ? Upload(texture).Id : Rlgl.GetTextureIdDefault();
        // Meshes come in either winding: nothing is culled while they are drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(indices.Length);
        // The texture after the mode: a new mode starts a draw call with the default texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        foreach (var i in indices)
        {
            var c = i < colors.Length ? colors[i] : Color.white;
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        foreach (var (face, part) in Split(text))
        {
            var f = Face(face);
            f?.Add(part);
            Raylib.DrawTextEx(f?.Font ?? Raylib.GetFontDefault(), part, new Vector2(x, position.Y), fontSize, spacing, tint);
            x += PartWidth(face, part, fontSize, spacing) + spacing;
        }
    }

    public Vector2 MeasureText(string text, float fontSize, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0;
        var split = Split(text);
        foreach (var (face, part) in split) w += PartWidth(face, part, fontSize, spacing);
        return new Vector2(w + spacing * Math.Max(0, split.Count - 1), fontSize);
    }

    public void EndFrame()
    {
        if (ScreenReadback.TakeRequest(run))
        {
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
                var px = new byte[shot.Width * shot.Height * 4];
                Marshal.Copy((IntPtr)shot.Data, px, 0, px.Length);
                ScreenReadback.Keep(run, shot.Width, shot.Height, px);
            }
            finally { Raylib.UnloadImage(shot); }
        }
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

    public void RenderOffscreen(int width, int height, Action<IRenderer> draw, byte[] rgba)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            try { draw(this); }
            finally { Raylib.EndTextureMode(); }
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // A render target's rows are stored bottom up.
                Raylib.ImageFlipVertical(ref img);
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                Marshal.Copy((IntPtr)img.Data, rgba, 0, Math.Min(rgba.Length, width * height * 4));
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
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
            if (t.filterMode != FilterMode.Point) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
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
        Dispose3D();
        foreach (var (tex, _) in uploaded.Values) Raylib.UnloadTexture(tex);
        uploaded.Clear();
        foreach (var f in gpu) f?.Unload();
        fonts.Dispose();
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

    bool pressed, released;
    readonly HashSet<KeyboardKey> pressedKeys = new();
    // Presses of a key beyond its first in one frame (two quick Backspaces on a slow frame), each delivered as a press
    // of a later frame, one a frame, so that none is lost.
    readonly Dictionary<KeyboardKey, int> laterPresses = new();
    readonly List<KeyboardKey> carried = new();

    public void Poll()
    {
        pressedKeys.Clear();
        carried.Clear();
        carried.AddRange(laterPresses.Keys);
        foreach (var key in carried)
        {
            pressedKeys.Add(key);
            if (--laterPresses[key] == 0) laterPresses.Remove(key);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (!pressedKeys.Add((KeyboardKey)k)) laterPresses[(KeyboardKey)k] = laterPresses.GetValueOrDefault((KeyboardKey)k) + 1;
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && System.Text.Rune.IsValid(c)) typed.Append(char.ConvertFromUtf32(c));
        typedText = typed.Length == 0 ? "" : typed.ToString();
        // A press and its release between two frames leave the sampled state unchanged: the counted events keep
        // both, so the frame sees a press and a release (a click). A release is reported only when the button ends
        // up, so a release and a new press in one frame leave it held.
        var (presses, releases) = GlfwMouseButtons.Take();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        pressed = Raylib.IsMouseButtonPressed(MouseButton.Left) || presses > 0;
        released = Raylib.IsMouseButtonReleased(MouseButton.Left) || (releases > 0 && !down);
    }

    public string TypedText => typedText;
    // raylib queues every key press of a frame, also one released before the frame (a quick or scripted tap), which
    // its state sampling misses: such a key reads as pressed and released in this frame.
    public bool GetKey(KeyCode key) => Map(key) is { } k && (Raylib.IsKeyDown(k) || pressedKeys.Contains(k));
    public bool GetKeyDown(KeyCode key) => Map(key) is { } k && (Raylib.IsKeyPressed(k) || pressedKeys.Contains(k));
    public bool GetKeyUp(KeyCode key) => Map(key) is { } k && (Raylib.IsKeyReleased(k) || (pressedKeys.Contains(k) && !Raylib.IsKeyDown(k)));
    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool PointerPressedThisFrame => pressed;
    public bool PointerReleasedThisFrame => released;

    static KeyboardKey? Map(KeyCode key) => KeyMap.ToRaylib(key);
}
