using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>What the engine draws with. Coordinates are screen pixels with the origin at the top left.</summary>
public interface IRenderer
{
    void BeginFrame();
    void FillRect(Rect rect, Color color);
    void DrawTexture(Texture2D texture, Rect rect, Color tint);
    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color);
    Vector2 MeasureText(string text, float fontSize, float spacing);
    void EndFrame();
    /// <summary>Saves the last drawn frame as PNG; false with a reason when this renderer has no pixels.</summary>
    bool SaveScreenshot(string path, out string error);
}

/// <summary>What a recorded draw call drew.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle (<see cref="IRenderer.FillRect"/>).</summary>
    Rect,
    /// <summary>A texture stretched over a rectangle (<see cref="IRenderer.DrawTexture"/>); the command names the texture.</summary>
    Texture,
    /// <summary>One line of text (<see cref="IRenderer.DrawText"/>); the command carries the text and its measured box.</summary>
    Text,
    /// <summary>Textured triangles (<see cref="ITriangleRenderer.DrawTriangles"/>): the command carries the bounds of
    /// their screen points, the first vertex colour, the texture, the drawn object's name as its text, the render
    /// queue and the vertex count.</summary>
    Mesh,
    /// <summary>A mesh in a perspective view (<see cref="IWorld3DRenderer.DrawMesh3D"/>): the command carries the screen
    /// bounds of its vertices in front of the camera (cut to the viewport), its tint, the drawn object's name as its
    /// text, its main texture, the render queue, the vertex count, the camera's name, the lightmap index and whether
    /// fog applied.</summary>
    Mesh3D,
}

/// <summary>One recorded draw call of the headless renderer.</summary>
public readonly record struct DrawCommand(DrawKind Kind, Rect Rect, Color Color, string? Text = null, string? Texture = null, int Queue = 0, int Vertices = 0,
    string? Camera = null, int LightmapIndex = -1, bool Fog = false);

/// <summary>What a renderer offers for meshes: textured triangles with a colour at every vertex.</summary>
public interface ITriangleRenderer
{
    /// <summary>Draws triangles: <paramref name="indices"/> (three a triangle) into <paramref name="points"/> (screen
    /// pixels), with texture coordinates (0..1 from the texture's top left; none samples its corner) and vertex
    /// colours (none: white). <paramref name="name"/> and <paramref name="queue"/> say what is drawn, for records.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> indices, string name, int queue);
}

/// <summary>A renderer that draws text with font files of its own, which the engine reads for text drawn as meshes.</summary>
public interface ITextFonts
{
    /// <summary>The fonts text is drawn with, or null when the renderer has none of its own.</summary>
    FontSet? TextFonts { get; }
}

/// <summary>Draws nothing and records what was drawn in the last frame, for tests and headless runs. Text is
/// measured by an estimate, or with the window's fonts when it is given them.</summary>
public sealed class HeadlessRenderer : IRenderer, IClippingRenderer, ITriangleRenderer, ITextFonts, IWorld3DRenderer
{
    Rect? clip;
    readonly FontSet? fonts;

    public HeadlessRenderer() { }

    /// <summary>A renderer that measures text as the window does, with these fonts (read on the CPU).</summary>
    public HeadlessRenderer(FontSet fonts) { this.fonts = fonts; }

    List<DrawCommand> building = new();
    List<DrawCommand> last = new();

    public IReadOnlyList<DrawCommand> LastFrame => last;
    public IEnumerable<string> LastFrameTexts => last.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    public void BeginFrame() { building.Clear(); clip = null; }
    public void FillRect(Rect rect, Color color) => Add(new DrawCommand(DrawKind.Rect, rect, color));
    public void DrawTexture(Texture2D texture, Rect rect, Color tint) => Add(new DrawCommand(DrawKind.Texture, rect, tint, Texture: texture.name));
    public void DrawTextureRegion(Texture2D texture, Rect source, Rect rect, Color tint) => DrawTexture(texture, rect, tint);
    public void SetClip(Rect? value) => clip = value;

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors,
        ReadOnlySpan<int> indices, string name, int queue)
    {
        if (indices.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var i in indices)
        {
            var p = points[i];
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        Add(new DrawCommand(DrawKind.Mesh, new Rect(x0, y0, x1 - x0, y1 - y0), colors.Length > 0 ? colors[0] : Color.white, name,
            texture != null ? texture.name : null, queue, points.Length));
    }

    /// <summary>The fonts this renderer measures with (null: it estimates).</summary>
    public FontSet? TextFonts => fonts;

    View3D? view3D;

    /// <summary>Records the view's background as a filled rectangle (when it clears one) and clips to its viewport.</summary>
    public void BeginView3D(in View3D view)
    {
        view3D = view;
        var v = view.Viewport;
        var onScreen = new Rect(v.x, Screen.height - v.y - v.height, v.width, v.height);
        clip = null;
        if (view.ClearColor is { } bg) FillRect(onScreen, bg);
        clip = onScreen;
    }

    public void DrawMesh3D(in MeshDraw3D draw)
    {
        if (view3D is not { } view) return;
        var mvp = draw.Model * view.View * view.Projection;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var verts = draw.Mesh.Vertices;
        var tris = draw.Mesh.Triangles;
        void Take(Vector4 clip)
        {
            if (!ViewMath.ToScreen(clip, view.Viewport, Screen.height, out var p)) return;
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        // Each triangle's part in front of the near plane (clip z ≥ −w): its corners there, and where its edges cross it.
        for (int t = 0; t + 2 < tris.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var a = Vector4.Transform(new Vector4(verts[tris[t + k]], 1), mvp);
                var b = Vector4.Transform(new Vector4(verts[tris[t + (k + 1) % 3]], 1), mvp);
                float da = a.Z + a.W, db = b.Z + b.W;
                if (da >= 0) Take(a);
                if ((da >= 0) != (db >= 0)) Take(Vector4.Lerp(a, b, da / (da - db)));
            }
        if (x0 > x1) return;
        Add(new DrawCommand(DrawKind.Mesh3D, new Rect(x0, y0, x1 - x0, y1 - y0), draw.Tint, draw.Name,
            draw.MainTexture != null ? draw.MainTexture.name : null, draw.Queue, verts.Length, view.Camera, draw.LightmapIndex,
            draw.Lit && view.Fog != ViewFog.None));
    }

    public void EndView3D() { view3D = null; clip = null; }

    // Under a clip rectangle a command keeps the visible part of its rectangle; one with none left is not recorded.
    void Add(DrawCommand c)
    {
        if (clip is { } k)
        {
            var r = RectMath.Intersect(c.Rect, k);
            if (r.width <= 0 || r.height <= 0) return;
            c = c with { Rect = r };
        }
        building.Add(c);
    }

    public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color)
    {
        var size = MeasureText(text, fontSize, spacing);
        Add(new DrawCommand(DrawKind.Text, new Rect(position.X, position.Y, size.X, size.Y), color, text));
    }

    /// <summary>With fonts, as the window measures; otherwise an estimate by code point: CJK and other wide
    /// characters are square, narrow ones half as wide.</summary>
    public Vector2 MeasureText(string text, float fontSize, float spacing)
    {
        if (fonts != null) return fonts.Measure(text, fontSize, spacing);
        float w = 0;
        int n = 0;
        foreach (var cp in FontSet.Enumerate(text)) { w += (cp < 0x2E80 ? 0.5f : 1f) * fontSize + spacing; n++; }
        if (n > 0) w -= spacing;
        return new Vector2(Math.Max(0, w), fontSize);
    }

    public void EndFrame() => (last, building) = (building, last);

    public bool SaveScreenshot(string path, out string error)
    {
        error = "the headless renderer has no pixels; run with a window (under Xvfb when there is no display)";
        return false;
    }
}

/// <summary>An image in memory: size and RGBA pixels, uploaded to the GPU by the window renderer when drawn.</summary>
public sealed partial class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>The pixels, four bytes (R, G, B, A) each, the top row first; a texture of a format without alpha
    /// keeps its alpha at 255.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped when the pixels change, so that an uploaded copy is refreshed.</summary>
    public int Revision { get; private set; }
    internal object? GpuHandle;

    public void Apply() => Revision++;

    /// <summary>Gives the texture a new size with transparent black pixels (what referred to it keeps referring to it).</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        Pixels = new byte[newWidth * newHeight * 4];
        Revision++;
    }

    /// <summary>Decodes a PNG or JPEG; null when the bytes are not an image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        var img = ImageCodec.Decode(data);
        if (img == null) return null;
        return new Texture2D(img.Value.width, img.Value.height, img.Value.rgba) { name = name };
    }

    internal override void DestroyNow()
    {
        destroyed = true;
        EngineRun.CurrentOrNull?.GpuRelease?.Invoke(this);
        GpuHandle = null;
    }
}
