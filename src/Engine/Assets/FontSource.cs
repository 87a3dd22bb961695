using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets;

/// <summary>
/// Toolkit fonts in their source form, JSON:
/// <code>{"size":24,"lineHeight":24,"dynamic":true,"dynamicFont":"name","atlas":"name","sprite":"name","texture":"name",
///  "glyphs":{"65":[x,y,w,h,offsetX,offsetY,advance]},"symbols":{"#5":"#5_00"},"emojiFont":"name","replacement":"name"}</code>
/// A dynamic font ("dynamic", or "dynamicFont" naming a font asset) prints TrueType text; a bitmap font has glyphs in
/// its texture or in a sprite of its atlas. "symbols" maps each character sequence to the atlas sprite drawn for it.
/// The atlas, textures and fonts named are found by name like template references. Everything is optional.
/// </summary>
public static class FontSource
{
    /// <summary>The most glyphs and symbols a source may hold, so a hostile one cannot exhaust memory.</summary>
    public const int MaxEntries = 65536;

    public static UIFont Build(string json, string name, Func<string, Type, EngineObject?>? resolver)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"font {name}: the source must be a JSON object");
            var font = new UIFont { name = name };
            T? Find<T>(string property) where T : EngineObject
            {
                if (!root.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null) return null;
                var n = v.GetString() ?? "";
                var found = resolver?.Invoke(n, typeof(T)) as T;
                if (found == null && resolver != null) Debug.LogWarning($"font {name}: missing {typeof(T).Name} \"{n}\"");
                return found;
            }
            if (root.TryGetProperty("size", out var size)) font.size = Positive(size, "size", name);
            font.lineHeight = root.TryGetProperty("lineHeight", out var lh) ? Positive(lh, "lineHeight", name) : font.size;
            if (root.TryGetProperty("dynamic", out var dyn)) font.dynamic = dyn.GetBoolean();
            font.dynamicFont = Find<Font>("dynamicFont");
            font.atlas = Find<UIAtlas>("atlas");
            font.texture = Find<Texture2D>("texture");
            if (root.TryGetProperty("sprite", out var sprite)) font.spriteName = sprite.GetString() ?? "";
            if (root.TryGetProperty("glyphs", out var glyphs))
                foreach (var g in glyphs.EnumerateObject())
                {
                    if (font.glyphs.Count >= MaxEntries) throw new InvalidDataException($"font {name}: more than {MaxEntries} glyphs");
                    if (!int.TryParse(g.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int cp) || cp > 0x10FFFF)
                        throw new InvalidDataException($"font {name}: \"{g.Name}\" is no code point");
                    var v = g.Value.EnumerateArray().Select(x => x.GetInt32()).ToArray();
                    if (v.Length != 7 || v[2] < 0 || v[3] < 0) throw new InvalidDataException($"font {name}: glyph {g.Name} needs [x,y,w,h,offsetX,offsetY,advance]");
                    font.glyphs[cp] = new BMGlyph { x = v[0], y = v[1], width = v[2], height = v[3], offsetX = v[4], offsetY = v[5], advance = v[6] };
                }
            if (root.TryGetProperty("symbols", out var symbols))
                foreach (var s in symbols.EnumerateObject())
                {
                    if (font.symbols.Count >= MaxEntries) throw new InvalidDataException($"font {name}: more than {MaxEntries} symbols");
                    if (s.Name.Length == 0) throw new InvalidDataException($"font {name}: a symbol needs a sequence");
                    font.AddSymbol(s.Name, s.Value.GetString() ?? "");
                }
            font.emojiFont = Find<UIFont>("emojiFont");
            font.replacement = Find<UIFont>("replacement");
            return font;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"font {name}: {e.Message}");
        }
    }

    static int Positive(JsonElement v, string property, string font)
    {
        int n = v.GetInt32();
        return n > 0 ? n : throw new InvalidDataException($"font {font}: {property} must be positive");
    }

    /// <summary>The source of a bitmap font of symbols only: one symbol a sprite, its sequence the sprite's name, and
    /// for a code whose first frame is "CODE_00" also the code itself (so that "#12" shows "#12_00").</summary>
    public static string EmojiFont(string atlasName, int size, IEnumerable<string> spriteNames)
    {
        var symbols = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var n in spriteNames)
        {
            symbols[n] = n;
            if (n.EndsWith("_00", StringComparison.Ordinal) && n.Length > 3) symbols.TryAdd(n[..^3], n);
        }
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["size"] = size, ["lineHeight"] = size, ["atlas"] = atlasName, ["symbols"] = symbols });
    }
}
