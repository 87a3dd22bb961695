using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Scene object templates in their readable source form, JSON:
/// <code>{"name":"Root","active":true,"layer":0,"position":[0,0,0],"rotation":[0,0,0],"scale":[1,1,1],
///  "components":[{"type":"UILabel","fields":{"text":"hi","fontSize":22,"pivot":"Center","color":"#FFFFFFFF"}}],
///  "children":[ ...the same form... ]}</code>
/// ("rotation": local Euler angles in degrees.) Component types are found among the registered component types and
/// the engine's own. Field values are numbers, texts, booleans, enum names, colours ("#RRGGBB" or "#RRGGBBAA"), vectors ([x,y], [x,y,z] or [x,y,z,w]), lists and
/// arrays of such plain values (JSON arrays) and references. A field that holds an object of the same template names
/// it by its path from the template's root (<c>{"path":"Frame/Toggle/Checkmark"}</c>, <c>{"path":""}</c> the root
/// itself): the object, its transform or its component of the field's kind; the reference is resolved once the whole
/// tree exists, and every instance of the template refers to its own copy of that object. A list or array of such
/// objects (bones, attachment points) is a JSON array of path references, null for an empty place. A field that
/// holds an asset gives the asset's name, which the resolver finds; a list or array of assets, an array of names. A
/// field that holds a plain record (an anchor point) is an object of that record's fields.
/// </summary>
public static class TemplateSource
{
    /// <summary>The deepest object tree accepted, so a hostile source cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>Builds a template (outside every scene, its components never run). Raises <see cref="InvalidDataException"/>
    /// for a malformed source, a path reference included that names no object of the template or none of the
    /// field's kind; an asset reference the resolver cannot find is logged and left empty.</summary>
    public static GameObject Build(string json, Func<string, Type, EngineObject?>? resolver = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 4 + 8 }); }
        catch (JsonException e) { throw new InvalidDataException("template source is not valid JSON: " + e.Message); }
        using (doc)
        {
            var context = new Context(resolver);
            var go = BuildObject(doc.RootElement, null, context, 0);
            try { context.ResolvePaths(go); }
            catch (InvalidDataException) { go.DestroyNow(); throw; }
            go.isTemplate = true;
            ForEachStoring(go, static c => c.OnAfterDeserialize());
            return go;
        }
    }

    /// <summary>Checks that a source builds, its path references included, without keeping the result (the content
    /// build's check).</summary>
    public static void Validate(string json)
    {
        // A tool checks templates outside every run: the objects are built (and destroyed) in a run of their own.
        using var own = EngineRun.CurrentOrNull == null ? new EngineRun() : null;
        var go = Build(json); // asset references are the archive's to resolve at load time: none is looked up here
        ForEachStoring(go, static c => c.OnBeforeSerialize());
        go.DestroyNow();
    }

    /// <summary>Calls every component of the tree that keeps a stored form of its own, in hierarchy order.</summary>
    static void ForEachStoring(GameObject go, Action<ISerializationCallbackReceiver> call)
    {
        foreach (var c in go.Components)
            if (c is ISerializationCallbackReceiver r) call(r);
        foreach (var child in go.transform.Children) ForEachStoring(child.gameObject, call);
    }

    /// <summary>What one build collects: the asset resolver and the path references still to resolve.</summary>
    sealed class Context(Func<string, Type, EngineObject?>? resolver)
    {
        public readonly Func<string, Type, EngineObject?>? Resolver = resolver;
        readonly List<(object holder, MemberInfo member, Type type, string path, string owner)> paths = new();

        readonly List<(object holder, MemberInfo member, Type listType, Type element, List<string?> paths, string owner)> lists = new();

        public void AddPath(object holder, MemberInfo member, Type type, string path, string owner) => paths.Add((holder, member, type, path, owner));

        /// <summary>A list or array of path references (null elements stay empty), filled once the tree exists.</summary>
        public void AddPathList(object holder, MemberInfo member, Type listType, Type element, List<string?> list, string owner) =>
            lists.Add((holder, member, listType, element, list, owner));

        public void ResolvePaths(GameObject root)
        {
            foreach (var (holder, member, type, path, owner) in paths)
            {
                var value = Resolve(root, type, path, member, owner);
                try { Assign(holder, member, value); }
                catch (ArgumentException e) { throw new InvalidDataException($"template \"{owner}\": {Describe(member)}: {e.Message}"); }
            }
            foreach (var (holder, member, listType, element, list, owner) in lists)
            {
                System.Collections.IList made = listType.IsArray
                    ? Array.CreateInstance(element, list.Count)
                    : (System.Collections.IList)Activator.CreateInstance(listType)!;
                for (int i = 0; i < list.Count; i++)
                {
                    var value = list[i] is { } path ? Resolve(root, element, path, member, owner) : null;
                    if (listType.IsArray) made[i] = value;
                    else made.Add(value);
                }
                try { Assign(holder, member, made); }
                catch (ArgumentException e) { throw new InvalidDataException($"template \"{owner}\": {Describe(member)}: {e.Message}"); }
            }
        }

        static EngineObject Resolve(GameObject root, Type type, string path, MemberInfo member, string owner)
        {
            var target = Find(root, path) ?? throw new InvalidDataException($"template \"{owner}\": {Describe(member)}: no object at the path \"{path}\"");
            return type == typeof(GameObject) ? target
                : type == typeof(Transform) ? target.transform
                : FirstOf(target, type) ?? throw new InvalidDataException($"template \"{owner}\": {Describe(member)}: the object at \"{path}\" has no {type.Name}");
        }

        static GameObject? Find(GameObject root, string path)
        {
            var t = root.transform;
            if (path.Length == 0) return root;
            foreach (var part in path.Split('/'))
            {
                Transform? next = null;
                foreach (var c in t.children)
                    if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
                if (next == null) return null;
                t = next;
            }
            return t.gameObject;
        }

        static Component? FirstOf(GameObject go, Type type)
        {
            foreach (var c in go.components)
                if (!c.destroyed && type.IsInstanceOfType(c)) return c;
            return null;
        }

        static string Describe(MemberInfo m) => m.DeclaringType?.Name + "." + m.Name;
    }

    static GameObject BuildObject(JsonElement e, Transform? parent, Context context, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template source nests deeper than " + MaxDepth);
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a template object must be a JSON object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var go = new GameObject(name, null, register: false);
        if (parent != null) go.transform.SetParentInternal(parent);
        // A member of the wrong JSON kind ("layer":"x", "components":{}) is a malformed source like any other.
        try { Fill(go, e, context, depth, name); }
        catch (Exception x) when (x is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"template \"{name}\": {x.Message}");
        }
        return go;
    }

    static void Fill(GameObject go, JsonElement e, Context context, int depth, string name)
    {
        if (e.TryGetProperty("layer", out var layer)) go.layer = layer.GetInt32();
        if (e.TryGetProperty("position", out var pos)) go.transform.localPosition = ReadVector(pos);
        if (e.TryGetProperty("rotation", out var rotation)) go.transform.localEulerAngles = ReadVector(rotation);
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
                    foreach (var f in fields.EnumerateObject()) SetField(component, f.Name, f.Value, context, name, depth);
            }
        }
        if (e.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) BuildObject(child, go.transform, context, depth + 1);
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

    /// <summary>Sets a public field or writable property of a component (<paramref name="recordOnly"/>: a public
    /// field of a record inside one).</summary>
    static void SetField(object holder, string fieldName, JsonElement value, Context context, string owner, int depth, bool recordOnly = false)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = holder.GetType();
        var field = type.GetField(fieldName, flags);
        var prop = field == null && !recordOnly ? type.GetProperty(fieldName, flags) : null;
        var target = field?.FieldType ?? (prop is { CanWrite: true } ? prop.PropertyType : null)
                     ?? throw new InvalidDataException($"template \"{owner}\": {type.Name} has no field \"{fieldName}\"");
        MemberInfo member = (MemberInfo?)field ?? prop!;
        try
        {
            if (IsPathReference(value, target))
            {
                var path = value.GetProperty("path");
                if (path.ValueKind != JsonValueKind.String) throw new FormatException("a path reference's \"path\" must be a text");
                context.AddPath(holder, member, target, path.GetString()!, owner);
                return;
            }
            if (ReferenceListElement(target) is { } referenced && value.ValueKind == JsonValueKind.Array)
            {
                // A list (or array) of objects of the template: each element a path reference, or null.
                var list = new List<string?>();
                foreach (var e in value.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.Null) { list.Add(null); continue; }
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
                        throw new FormatException($"an element of a list of {referenced.Name} must be a path reference ({{\"path\":\"…\"}}) or null");
                    list.Add(p.GetString()!);
                }
                context.AddPathList(holder, member, target, referenced, list, owner);
                return;
            }
            if (IsRecord(target) && value.ValueKind == JsonValueKind.Object)
            {
                FillRecord(holder, member, target, value, context, owner, depth);
                return;
            }
            if (RecordListElement(target) is { } element && value.ValueKind == JsonValueKind.Array)
            {
                // A list of records: each element a JSON object of the record's fields.
                if (depth > MaxDepth) throw new InvalidDataException("template source nests deeper than " + MaxDepth);
                var list = (System.Collections.IList)Activator.CreateInstance(target)!;
                foreach (var e in value.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"an element of a list of {element.Name} must be an object");
                    var record = Activator.CreateInstance(element)!;
                    foreach (var f in e.EnumerateObject()) SetField(record, f.Name, f.Value, context, owner, depth + 1, recordOnly: true);
                    list.Add(record);
                }
                Assign(holder, member, list);
                return;
            }
            Assign(holder, member, Convert(value, target, context.Resolver, owner));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            throw new InvalidDataException($"template \"{owner}\": {type.Name}.{fieldName}: {e.Message}");
        }
    }

    static bool IsPathReference(JsonElement value, Type target) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty("path", out _)
        && (target == typeof(GameObject) || typeof(Component).IsAssignableFrom(target));

    /// <summary>The element type of a list or array of scene objects, transforms or components, or null.</summary>
    static Type? ReferenceListElement(Type t)
    {
        var element = t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element != null && (element == typeof(GameObject) || typeof(Component).IsAssignableFrom(element)) ? element : null;
    }

    /// <summary>A plain record a component holds (an anchor point): a class of the engine, or one marked
    /// serializable, with public fields and a constructor without arguments; never a collection, a delegate or an
    /// engine object.</summary>
    static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t) && !t.IsGenericType && !t.IsArray
        && (t.Assembly == typeof(TemplateSource).Assembly || t.IsDefined(typeof(SerializableAttribute), false))
        && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>The record type of a list of records, or null.</summary>
    static Type? RecordListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(t.GetGenericArguments()[0]) ? t.GetGenericArguments()[0] : null;

    static void FillRecord(object holder, MemberInfo member, Type type, JsonElement value, Context context, string owner, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("template source nests deeper than " + MaxDepth);
        // A record the component made keeps the values the source leaves out.
        var record = Read(holder, member) ?? Activator.CreateInstance(type)!;
        foreach (var f in value.EnumerateObject()) SetField(record, f.Name, f.Value, context, owner, depth + 1, recordOnly: true);
        Assign(holder, member, record);
    }

    static object? Read(object holder, MemberInfo member) => member switch
    {
        FieldInfo f => f.GetValue(holder),
        PropertyInfo p when p.CanRead => p.GetValue(holder),
        _ => null,
    };

    static void Assign(object holder, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(holder, value);
        else ((PropertyInfo)member).SetValue(holder, value);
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
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsListElement(t.GetGenericArguments()[0]))
        {
            // A list of plain values (colours, numbers, texts): a JSON array of them.
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"a {t.Name} must be an array");
            var list = (System.Collections.IList)Activator.CreateInstance(t)!;
            foreach (var x in v.EnumerateArray()) list.Add(Convert(x, t.GetGenericArguments()[0], resolver, owner));
            return list;
        }
        if (t.IsArray && t.GetArrayRank() == 1 && IsListElement(t.GetElementType()!))
        {
            // An array of the same plain values or asset references (a renderer's materials).
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"a {t.Name} must be an array");
            var array = Array.CreateInstance(t.GetElementType()!, v.GetArrayLength());
            int i = 0;
            foreach (var x in v.EnumerateArray()) array.SetValue(Convert(x, t.GetElementType()!, resolver, owner), i++);
            return array;
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var assetName = v.GetString() ?? "";
            var asset = resolver?.Invoke(assetName, t);
            // An asset of another kind under the name is as missing as none.
            if (asset != null && !t.IsInstanceOfType(asset)) asset = null;
            if (asset == null && resolver != null) Debug.LogWarning($"template \"{owner}\": missing reference to {t.Name} \"{assetName}\"");
            return asset;
        }
        throw new FormatException($"fields of type {t.Name} are not supported in templates");
    }

    /// <summary>What a list of plain values may hold: numbers, texts, colours, enums and asset references by name.</summary>
    static bool IsListElement(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(Color) || t.IsEnum
        || (typeof(EngineObject).IsAssignableFrom(t) && t != typeof(GameObject) && !typeof(Component).IsAssignableFrom(t));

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
