using System.Text.Json;
using Engine.Core;

namespace Engine.IO;

/// <summary>
/// A run's key-value preferences, kept in one JSON file that is written atomically on <see cref="Save"/>. A file that
/// cannot be read is set aside and the store starts empty. The file and its set-aside copy are readable by their user
/// only (POSIX mode 600): saved accounts live in it.
/// </summary>
sealed class PreferenceStore
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly object gate = new();
    Dictionary<string, JsonElement>? values;
    string? filePath;
    bool dirty;

    public string FilePath
    {
        get => filePath ?? Path.Combine(Application.persistentDataPath, "prefs.json");
        set { lock (gate) { filePath = value; values = null; dirty = false; } }
    }

    Dictionary<string, JsonElement> Values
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

    public bool HasKey(string key) { lock (gate) return Values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (gate) dirty |= Values.Remove(key); }
    public void DeleteAll() { lock (gate) { Values.Clear(); dirty = true; } }

    public string GetString(string key, string defaultValue)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (gate) return Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;
    }

    public void Set(string key, JsonElement value)
    {
        lock (gate) { Values[key] = value; dirty = true; }
    }

    public void Save()
    {
        lock (gate)
        {
            if (!dirty) return;
            var json = JsonSerializer.SerializeToUtf8Bytes(Values, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            AtomicFile.WriteAllBytes(FilePath, json, OwnerOnly);
            dirty = false;
        }
    }
}

/// <summary>
/// The player's key-value preferences of the current run, kept in one JSON file that is written atomically on
/// <see cref="Save"/> (and when the application quits). A file that cannot be read is set aside and the store starts
/// empty. The file and its set-aside copy are readable by their user only (POSIX mode 600): saved accounts live in it.
/// </summary>
public static class PlayerPrefs
{
    static PreferenceStore S => EngineRun.Current.Prefs;

    /// <summary>The file behind the store; defaults to "prefs.json" in the persistent folder. Setting it drops the
    /// loaded values, unsaved changes included.</summary>
    public static string FilePath { get => S.FilePath; set => S.FilePath = value; }

    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => S.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => S.Set(key, JsonSerializer.SerializeToElement(value ?? ""));
    public static void SetInt(string key, int value) => S.Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetFloat(string key, float value) => S.Set(key, JsonSerializer.SerializeToElement(value));

    public static void Save() => S.Save();
}
