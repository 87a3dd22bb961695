using System.Text.Json;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// Materials in their source form, JSON:
/// <code>{"shader":"Unlit/Texture","color":"#FFFFFFFF","renderQueue":2000,"textures":{"_MainTex":"ground"},
///  "colors":{"_Alpha":"#FFFFFFFF"},"filter":"Bilinear"}</code>
/// Every member is optional (the shader "Unlit/Texture", white, the geometry queue). Textures are found by name like
/// template references; a missing one is logged and left empty. "filter" (a <see cref="FilterMode"/>) is how the
/// material's textures are sampled: it is set on the textures themselves, as their import setting.
/// </summary>
public static class MaterialSource
{
    /// <summary>The most texture and colour properties a source may hold.</summary>
    public const int MaxProperties = 64;

    /// <summary>Builds a material; raises <see cref="InvalidDataException"/> for a source that is not one.</summary>
    public static Material Build(string json, string name, Func<string, Type, EngineObject?>? resolver)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"material {name}: the source must be a JSON object");
            var shader = root.TryGetProperty("shader", out var sh) ? sh.GetString() : null;
            if (shader is { Length: 0 }) throw new InvalidDataException($"material {name}: an empty shader name");
            var m = new Material(shader ?? Material.DefaultShader) { name = name };
            if (root.TryGetProperty("color", out var c)) m.color = Colour(c, name);
            if (root.TryGetProperty("renderQueue", out var q)) m.renderQueue = q.GetInt32();
            FilterMode? filter = null;
            if (root.TryGetProperty("filter", out var f))
                filter = Enum.TryParse<FilterMode>(f.GetString(), out var mode) && Enum.IsDefined(mode) ? mode
                    : throw new InvalidDataException($"material {name}: the filter \"{f}\" is none of {string.Join(", ", Enum.GetNames<FilterMode>())}");
            foreach (var (property, value) in Members(root, "textures", name))
            {
                var textureName = value.GetString() ?? "";
                var texture = resolver?.Invoke(textureName, typeof(Texture2D)) as Texture2D;
                if (texture == null && resolver != null) Debug.LogWarning($"material {name}: missing texture \"{textureName}\" for {property}");
                if (texture != null && filter is { } use) texture.filterMode = use;
                m.SetTexture(property, texture);
            }
            foreach (var (property, value) in Members(root, "colors", name)) m.SetColor(property, Colour(value, name));
            return m;
        }
        catch (JsonException e) { throw new InvalidDataException($"material {name} is not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"material {name}: {e.Message}");
        }
    }

    static List<(string, JsonElement)> Members(JsonElement root, string member, string name)
    {
        var list = new List<(string, JsonElement)>();
        if (!root.TryGetProperty(member, out var e) || e.ValueKind == JsonValueKind.Null) return list;
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"material {name}: \"{member}\" must be an object");
        foreach (var p in e.EnumerateObject())
        {
            if (list.Count == MaxProperties) throw new InvalidDataException($"material {name}: more than {MaxProperties} {member}");
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    static Color Colour(JsonElement e, string name) =>
        TemplateSource.ParseColor(e.GetString() ?? throw new InvalidDataException($"material {name}: a colour must be a text"));
}
