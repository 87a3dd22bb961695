using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Framework.Game.World;

/// <summary>
/// A 3D map's height table: heights sampled every <see cref="step"/> world units over the x-z rectangle from
/// <see cref="minPos"/> to <see cref="maxPos"/>, keyed by the sample's x and z written with two decimals (invariant
/// culture). A height is looked up at the nearest sample, halves to the even neighbour.
/// </summary>
public sealed class Map3DHeightData
{
    /// <summary>The step when the table gives none.</summary>
    public const float DefaultStep = 0.35f;
    /// <summary>The most samples a table may hold, and the longest text it may be read from.</summary>
    public const int MaxSamples = 4 * 1024 * 1024, MaxTextLength = 256 * 1024 * 1024;

    public Vector3 minPos;
    public Vector3 maxPos;
    public float step = DefaultStep;
    /// <summary>x key → z key → height; a height text that is not a number reads as 0.</summary>
    readonly Dictionary<string, Dictionary<string, float>> data = new(StringComparer.Ordinal);

    public int SampleCount { get; private set; }

    /// <summary>The key of a coordinate: the sample nearest to it, written with two decimals.</summary>
    public static string Key(float min, float step, float value)
    {
        float i = MathF.Round((value - min) / step, MidpointRounding.ToEven);
        return KeyOf(min + i * step);
    }

    /// <summary>A sample coordinate as the table writes it: two decimals, invariant culture.</summary>
    public static string KeyOf(float coordinate) => coordinate.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The height at (x, z): the nearest sample's; 0 outside the table or where it has no sample.</summary>
    public float GetHeight(float x, float z)
    {
        if (!(x >= minPos.X && x <= maxPos.X && z >= minPos.Z && z <= maxPos.Z)) return 0;
        if (!data.TryGetValue(Key(minPos.X, step, x), out var row)) return 0;
        return row.TryGetValue(Key(minPos.Z, step, z), out float h) ? h : 0;
    }

    /// <summary>
    /// Reads a table: {"data": {x key: {z key: height text}}, "minPos": {x, y, z}, "maxPos": {…}, "step": s}. Raises
    /// <see cref="InvalidDataException"/> for text that is not such JSON, for a step that is not a positive number,
    /// for corners that are not numbers, and for more than <see cref="MaxSamples"/> samples.
    /// </summary>
    public static Map3DHeightData Parse(string json)
    {
        if (json.Length > MaxTextLength) throw new InvalidDataException($"the height table is longer than {MaxTextLength} characters");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the height table is not a JSON object");
            var t = new Map3DHeightData();
            if (root.TryGetProperty("minPos", out var min)) t.minPos = ReadVector(min, "minPos");
            if (root.TryGetProperty("maxPos", out var max)) t.maxPos = ReadVector(max, "maxPos");
            if (root.TryGetProperty("step", out var s) && s.ValueKind != JsonValueKind.Null) t.step = ReadFloat(s, "step");
            if (!(t.step > 0) || !float.IsFinite(t.step)) throw new InvalidDataException($"the height table's step {t.step.ToString(CultureInfo.InvariantCulture)} is not a positive number");
            if (root.TryGetProperty("data", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                if (d.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the height table's \"data\" is not an object");
                foreach (var column in d.EnumerateObject())
                {
                    if (column.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the height table's column \"{column.Name}\" is not an object");
                    if (!t.data.TryGetValue(column.Name, out var row)) t.data[column.Name] = row = new(StringComparer.Ordinal);
                    foreach (var sample in column.Value.EnumerateObject())
                    {
                        if (++t.SampleCount > MaxSamples) throw new InvalidDataException($"the height table holds more than {MaxSamples} samples");
                        row[sample.Name] = HeightOf(sample.Value);
                    }
                }
            }
            return t;
        }
        catch (JsonException e) { throw new InvalidDataException("the height table is not valid JSON: " + e.Message); }
    }

    /// <summary>A height as the table writes it (text, or a number); anything that does not read as a number is 0.</summary>
    static float HeightOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String when float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float h) => h,
        JsonValueKind.Number when v.TryGetSingle(out float h) => h,
        _ => 0,
    };

    static Vector3 ReadVector(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the height table's \"{name}\" is not an object");
        float Part(string p) => v.TryGetProperty(p, out var e) ? ReadFloat(e, name + "." + p) : 0;
        return new Vector3(Part("x"), Part("y"), Part("z"));
    }

    static float ReadFloat(JsonElement e, string name)
    {
        float f = e.ValueKind switch
        {
            JsonValueKind.Number when e.TryGetSingle(out float n) => n,
            JsonValueKind.String when float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float n) => n,
            _ => float.NaN,
        };
        if (!float.IsFinite(f)) throw new InvalidDataException($"the height table's \"{name}\" is not a finite number");
        return f;
    }
}
