using System.Text.Json;
using Engine.Core;

namespace Engine.IO;

/// <summary>
/// The player's key-value preferences, kept in one JSON file that is written atomically on <see cref="Save"/>
/// (and when the application quits). A file that cannot be read is set aside and the store starts empty. The file
/// and its set-aside copy are readable by their user only (POSIX mode 600): saved accounts live in it.
/// </summary>
public static class PlayerPrefs
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly object gate = new();
    static Dictionary<string, JsonElement>? values;
    static string? filePath;
    static bool dirty;

    /// <summary>The file behind the store; defaults to "prefs.json" in the persistent folder.</summary>
    public static string FilePath
    {
        get => filePath ?? Path.Combine(Application.persistentDataPath, "prefs.json");
        set { lock (gate) { filePath = value; values = null; dirty = false; } }
    }

    static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (values != null) return values;
            values = new Dictionary<string, JsonElement>();
            var path = FilePath;
            if (!File.Exists(path)) return values;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    // Texts are decoded now, so that one that is not UTF-8 makes the file unreadable, not a later read.
                    if (p.Value.ValueKind == JsonValueKind.String) _ = p.Value.GetString();
                    values[p.Name] = p.Value.Clone();
                }
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
            {
                var aside = path + ".corrupt";
                try
                {
                    File.Copy(path, aside, true);
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(aside, OwnerOnly);
                }
                catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { }
                Debug.LogError($"preferences file {path} is unreadable ({e.Message}); kept as {aside}, starting empty");
                values.Clear();
            }
            return values;
        }
    }

    public static bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (gate) dirty |= Values.Remove(key); }
    public static void DeleteAll() { lock (gate) { Values.Clear(); dirty = true; } }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    static void Set(string key, JsonElement value)
    {
        lock (gate) { Values[key] = value; dirty = true; }
    }

    public static void Save()
    {
        lock (gate)
        {
            if (!dirty) return;
            var json = JsonSerializer.SerializeToUtf8Bytes(Values, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            AtomicFile.WriteAllBytes(FilePath, json, OwnerOnly);
            dirty = false;
        }
    }

    /// <summary>Forgets the loaded values (tests, restarts); unsaved changes are dropped.</summary>
    public static void Unload() { lock (gate) { values = null; dirty = false; filePath = null; } }
}
