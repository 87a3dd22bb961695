/*
 * Turns a set of RGBA images into one atlas, either handed over directly or read as PNG files from
 * a folder. The folder route reads the optional borders, decodes the images and passes them to
 * Pack, rethrowing its argument errors as InvalidDataException. Pack validates and trims each
 * image, then tries widths that double from 32 until the shelves fit, and Build copies the pixels
 * and writes the JSON. The trimmed list and the list of places share one index, the input order;
 * only the placing loop walks them in another order. Rows run from the top down throughout.
 */
using System.Text.Json;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Packs sprite images into one atlas texture: transparent edges are trimmed and kept as padding, sprites are
/// placed on shelves (tallest first) with a gutter between them, and the result is the texture's pixels with the
/// atlas description that <c>AtlasSource</c> reads.
/// </summary>
public static class AtlasPacker
{
    /// <summary>One source image; <paramref name="Border"/> is left, bottom, right, top in the image's pixels (null: none).</summary>
    public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, int[]? Border = null);

    /// <summary>
    /// Sprites keeps the order of the input images, while the entries in Json are sorted by name.
    /// </summary>
    public sealed record Result(int Width, int Height, byte[] Rgba, string Json, IReadOnlyList<UISpriteData> Sprites);

    /// <summary>
    /// Names must be unique, since they become the JSON keys. Bad input and sprites that fit no
    /// width up to maxSize both end in an ArgumentException.
    /// </summary>
    public static Result Pack(IReadOnlyList<SpriteImage> images, string textureName, int gutter = 1, int maxSize = 4096, bool trim = true)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var cut = new List<(SpriteImage img, int x0, int y0, int w, int h)>();
        foreach (var img in images)
        {
            if (!names.Add(img.Name)) throw new ArgumentException($"two sprites named {img.Name}");
            if (img.Width <= 0 || img.Height <= 0 || img.Rgba.Length != img.Width * img.Height * 4)
                throw new ArgumentException($"sprite {img.Name}: pixels do not match its size");
            if (img.Border is { } b && (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] > img.Width || b[1] + b[3] > img.Height))
                throw new ArgumentException($"sprite {img.Name}: the border must be four values inside the image");
            var (x0, y0, w, h) = trim ? Opaque(img) : (0, 0, img.Width, img.Height);
            cut.Add((img, x0, y0, w, h));
        }
        // Sorts indices rather than the sprites, so places[i] still belongs to cut[i]. Equal
        // heights fall back to the ordinal name, which keeps the layout the same whatever the
        // input order.
        var order = Enumerable.Range(0, cut.Count).OrderByDescending(i => cut[i].h).ThenBy(i => cut[i].img.Name, StringComparer.Ordinal).ToArray();
        long area = cut.Sum(c => (long)(c.w + gutter) * (c.h + gutter));
        for (int width = 32; width <= maxSize; width *= 2)
        {
            // The height may be at most twice the width, so width × width × 2 is the largest area
            // on offer; a width below the sprites' total cannot work and is skipped without
            // placing anything.
            if ((long)width * width * 2 < area) continue;
            var places = new (int x, int y)[cut.Count];
            int x = gutter, y = gutter, shelf = 0;
            bool fits = true;
            foreach (var i in order)
            {
                var c = cut[i];
                if (c.w + 2 * gutter > width) { fits = false; break; }
                // Starts a new shelf below the tallest sprite of the current one. With gutter 1
                // and width 32, a 20 × 10 sprite lands at (1, 1) and moves x to 22; a 15 × 8 one
                // would need 38, so it goes to (1, 12) and the atlas becomes 21 high.
                if (x + c.w + gutter > width) { x = gutter; y += shelf + gutter; shelf = 0; }
                places[i] = (x, y);
                x += c.w + gutter;
                shelf = Math.Max(shelf, c.h);
            }
            int height = y + shelf + gutter;
            if (!fits || height > maxSize || height > width * 2) continue;
            return Build(cut, places, width, height, textureName);
        }
        throw new ArgumentException($"the sprites do not fit an atlas of {maxSize} pixels");
    }

    /// <summary>
    /// Finds the bounding box of the pixels whose alpha is not 0, so even faint edges are kept.
    /// </summary>
    static (int x0, int y0, int w, int h) Opaque(SpriteImage img)
    {
        int minX = img.Width, minY = img.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (img.Rgba[(y * img.Width + x) * 4 + 3] != 0)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // A sprite with no opaque pixel keeps one transparent pixel.
        if (maxX < 0) return (0, 0, 1, 1);
        return (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    static Result Build(List<(SpriteImage img, int x0, int y0, int w, int h)> cut, (int x, int y)[] places, int width, int height, string textureName)
    {
        var px = new byte[width * height * 4];
        var sprites = new List<UISpriteData>();
        var json = new Dictionary<string, object>();
        for (int i = 0; i < cut.Count; i++)
        {
            var (img, x0, y0, w, h) = cut[i];
            var (px0, py0) = places[i];
            for (int y = 0; y < h; y++)
                Array.Copy(img.Rgba, ((y0 + y) * img.Width + x0) * 4, px, ((py0 + y) * width + px0) * 4, w * 4);
            // Padding is what trimming removed on each side, so padding plus trimmed size gives
            // the image's size again: 10 wide, cut at x0 = 2 to w = 5, leaves 2 on the left and 3
            // on the right.
            int padL = x0, padT = y0, padR = img.Width - x0 - w, padB = img.Height - y0 - h;
            var b = img.Border ?? [0, 0, 0, 0];
            // A left border of 4 with 3 columns trimmed becomes 1; with 6 trimmed it stops at 0.
            var s = new UISpriteData
            {
                name = img.Name, x = px0, y = py0, width = w, height = h,
                paddingLeft = padL, paddingTop = padT, paddingRight = padR, paddingBottom = padB,
                // Borders count from the image's edges; trimming takes the padding off them.
                borderLeft = Math.Max(0, b[0] - padL), borderBottom = Math.Max(0, b[1] - padB),
                borderRight = Math.Max(0, b[2] - padR), borderTop = Math.Max(0, b[3] - padT),
            };
            sprites.Add(s);
            // Border and padding are written left, bottom, right, top, the order SpriteImage takes
            // its border in.
            json[s.name] = new
            {
                rect = new[] { s.x, s.y, s.width, s.height },
                border = new[] { s.borderLeft, s.borderBottom, s.borderRight, s.borderTop },
                padding = new[] { s.paddingLeft, s.paddingBottom, s.paddingRight, s.paddingTop },
            };
        }
        var text = JsonSerializer.Serialize(new { texture = textureName, sprites = new SortedDictionary<string, object>(json, StringComparer.Ordinal) });
        return new Result(width, height, px, text, sprites);
    }

    /// <summary>Packs the PNG files of a folder (sprite names are the file stems); "sprites.json" may give borders: {"name":{"border":[l,b,r,t]}}.</summary>
    public static Result PackFolder(string folder, string textureName)
    {
        var borders = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var settings = Path.Combine(folder, "sprites.json");
        if (File.Exists(settings))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(settings));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.TryGetProperty("border", out var b)) borders[p.Name] = b.EnumerateArray().Select(v => v.GetInt32()).ToArray();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{settings}: {e.Message}");
            }
        }
        var images = new List<SpriteImage>();
        // Sorted because the file system promises no order, and the order here decides that of the
        // result's sprites.
        foreach (var file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var img = ImageCodec.Decode(File.ReadAllBytes(file)) ?? throw new InvalidDataException($"{file} is not an image");
            var name = Path.GetFileNameWithoutExtension(file);
            images.Add(new SpriteImage(name, img.width, img.height, img.rgba, borders.GetValueOrDefault(name)));
        }
        // A border for a sprite without a PNG is an error, so a misspelt or outdated name does not
        // go unnoticed.
        foreach (var n in borders.Keys)
            if (!images.Any(i => i.Name == n)) throw new InvalidDataException($"{settings}: no sprite {n}");
        if (images.Count == 0) throw new InvalidDataException($"{folder} holds no PNG files");
        try { return Pack(images, textureName); }
        catch (ArgumentException e) { throw new InvalidDataException($"{folder}: {e.Message}"); }
    }
}
