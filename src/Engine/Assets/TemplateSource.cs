using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Scene object templates in their readable source form, JSON:
/// <code>{"name":"Root","active":true,"layer":0,"position":[0,0,0],"scale":[1,1,1],
///  "components":[{"type":"UILabel","fields":{"text":"hi","fontSize":22,"pivot":"Center","color":"#FFFFFFFF"}}],
///  "children":[ ...the same form... ]}</code>
/// Component types are found among the registered component types and the engine's own. Field values are numbers,
/// texts, booleans, enum names, colours ("#RRGGBB" or "#RRGGBBAA"), vectors ([x,y], [x,y,z] or [x,y,z,w]) and, for fields that
/// hold an asset, the asset's name, which the resolver finds.
/// </summary>
public static class TemplateSource
{
    /// <summary>The deepest object tree accepted, so a hostile source cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>Builds a template (outside every scene, its components never run). Raises <see cref="InvalidDataException"/>
    /// for a malformed source; a reference the resolver cannot find is logged and left empty.</summary>
    public static GameObject Build(string json, Func<string, Type, EngineObject?>? resolver = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 4 + 8 }); }
        catch (JsonException e) { throw new InvalidDataException("template source is not valid JSON: " + e.Message); }
        using (doc)
        {
            var go = BuildObject(doc.RootElement, null, resolver, 0);
            go.isTemplate = true;
            return go;
        }
    }

    /// <summary>Checks that a source builds, without keeping the result (the content build's check).</summary>
    public static void Validate(string json)
    {
        // A tool checks templates outside every run: the objects are built (and destroyed) in a run of their own.
        using var own = EngineRun.CurrentOrNull == null ? new EngineRun() : null;
        var go = Build(json); // references are the archive's to resolve at load time: none is looked up here
        go.DestroyNow();
    }

    static GameObject BuildObject(JsonElement e, Transform? parent, Func<string, Type, EngineObject?>? resolver, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template source nests deeper than " + MaxDepth);
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template object must be a JSON object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var go = new GameObject(name, null, register: false);
        if (parent != null) go.transform.SetParentInternal(parent);
        // A member of the wrong JSON kind ("layer":"x", "components":{}) is a malformed source like any other.
        try { Fill(go, e, resolver, depth, name); }
        catch (Exception x) when (x is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"template \"{name}\": {x.Message}");
        }
        return go;
    }

    static void Fill(GameObject go, JsonElement e, Func<string, Type, EngineObject?>? resolver, int depth, string name)
    {
        if (e.TryGetProperty("layer", out var layer)) go.layer = layer.GetInt32();
        if (e.TryGetProperty("position", out var pos)) go.transform.localPosition = ReadVector(pos);
        if (e.TryGetProperty("scale", out var scale)) go.transform.localScale = ReadVector(scale, 1);
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) go.SetActive(false);
        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = FindType(typeName) ?? throw new InvalidDataException($"template \"{name}\": unknown component type \"{typeName}\"");
                var component = (Component)Activator.CreateInstance(type)!;
                go.AttachComponent(component, awake: false);
                if (c.TryGetProperty("fields", out var fields))
                    foreach (var f in fields.EnumerateObject()) SetField(component, f.Name, f.Value, resolver, name);
            }
        }
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) BuildObject(child, go.transform, resolver, depth + 1);
    }

    static Type? FindType(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var t = ComponentTypes.Find(name);
        if (t != null) return t;
        return EngineComponents.Value.GetValueOrDefault(name);
    }

    // The engine's own component kinds by their simple names, whatever folder (namespace) they live in.
    static readonly Lazy<Dictionary<string, Type>> EngineComponents = new(() => typeof(TemplateSource).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.IsPublic)
        .GroupBy(t => t.Name).Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.Single()));

    static void SetField(Component c, string fieldName, JsonElement value, Func<string, Type, EngineObject?>? resolver, string owner)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = c.GetType();
        var field = type.GetField(fieldName, flags);
        var prop = field == null ? type.GetProperty(fieldName, flags) : null;
        var target = field?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null)
                     ?? throw new InvalidDataException($"template \"{owner}\": {type.Name} has no field \"{fieldName}\"");
        object? v;
        try { v = Convert(value, target, resolver, owner); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException($"template \"{owner}\": {type.Name}.{fieldName}: {e.Message}");
        }
        if (field != null) field.SetValue(c, v);
        else prop!.SetValue(c, v);
    }

    static object? Convert(JsonElement v, Type t, Func<string, Type, EngineObject?>? resolver, string owner)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) t = nullable;
        if (t == typeof(string)) return v.GetString() ?? "";
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(float)) return v.GetSingle();
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(bool)) return v.GetBoolean();
        if (t.IsEnum) return Enum.GetNames(t).Contains(v.GetString()) ? Enum.Parse(t, v.GetString()!) : throw new FormatException($"\"{v}\" names no {t.Name}");
        if (t == typeof(Color)) return ParseColor(v.GetString() ?? "");
        if (t == typeof(Vector3)) return ReadVector(v);
        if (t == typeof(Vector2)) { var x = ReadVector(v); return new Vector2(x.X, x.Y); }
        if (t == typeof(Vector4)) return ReadVector4(v);
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var assetName = v.GetString() ?? "";
            var asset = resolver?.Invoke(assetName, t);
            if (asset == null && resolver != null) Debug.LogWarning($"template \"{owner}\": missing reference to {t.Name} \"{assetName}\"");
            return asset;
        }
        throw new FormatException($"fields of type {t.Name} are not supported in templates");
    }

    static Vector3 ReadVector(JsonElement v, float fill = 0)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException("a vector must be an array of numbers");
        var a = new float[] { fill, fill, fill };
        int i = 0;
        foreach (var x in v.EnumerateArray()) { if (i >= 3) break; a[i++] = x.GetSingle(); }
        return new Vector3(a[0], a[1], a[2]);
    }

    static Vector4 ReadVector4(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException("a vector must be an array of numbers");
        var a = new float[4];
        int i = 0;
        foreach (var x in v.EnumerateArray()) { if (i >= 4) break; a[i++] = x.GetSingle(); }
        return new Vector4(a[0], a[1], a[2], a[3]);
    }

    public static Color ParseColor(string s)
    {
        if (s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x))
            throw new FormatException($"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        if (s.Length == 7) x = (x << 8) | 0xFF;
        return Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
    }
}
