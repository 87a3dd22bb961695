using System.Text.Json;
using Engine.Core;
using Engine.IO;

namespace Engine.Native;

/// <summary>
/// The app's iOS native functions, simulated: device answers set by tests or hand runs, a keychain kept in a file
/// (it survives a reinstall, as the real one does), the clipboard, and journals of gallery saves and console lines;
/// each run has its own.
/// </summary>
public static class IosNativeSimulator
{
    public sealed class Settings
    {
        public uint freeMemory { get; set; } = 1_048_576;
        public uint totalMemory { get; set; } = 4_194_304;
        public float totalDiskSpaceInBytes { get; set; } = 64e9f;
        public float freeDiskSpaceInBytes { get; set; } = 20e9f;
        public int batteryLevel { get; set; } = 100;
        public bool batteryCharging { get; set; }
        public int brightness { get; set; } = 255;
        public string bundleId { get; set; } = "com.tarnwise.game";
        public string adId { get; set; } = "00000000-0000-0000-0000-000000000000";
        public string idfv { get; set; } = "11111111-2222-3333-4444-555555555555";
        public Dictionary<string, string> infoPlist { get; set; } = new();
        /// <summary>The in-app purchase service's answers.</summary>
        public IosStoreSimulator.Settings? store { get; set; } = new();
    }

    static SimulatorState S => EngineRun.Current.Simulators;

    public static Settings Current { get => S.ios; set => S.ios = value ?? new Settings(); }
    public static string? Clipboard { get => S.iosClipboard; set => S.iosClipboard = value; }

    /// <summary>The keychain's file; defaults to ".keychain.json" in the engine's persistent folder.</summary>
    public static string KeychainFile
    {
        get => S.keychainFile ?? Path.Combine(Application.persistentDataPath, ".keychain.json");
        set => S.keychainFile = value;
    }

    public static IReadOnlyList<string> GallerySaves { get { var s = S; lock (s.iosGate) return s.gallery.ToArray(); } }
    public static IReadOnlyList<string> ConsoleLines { get { var s = S; lock (s.iosGate) return s.iosConsole.ToArray(); } }

    public static void SaveToGallery(string path) { var s = S; lock (s.iosGate) s.gallery.Add(path); }
    public static void XCodeLog(string message) { var s = S; lock (s.iosGate) s.iosConsole.Add(message); }

    public static void SaveKeychainData(string key, string data)
    {
        lock (S.iosGate)
        {
            var all = ReadKeychain();
            all[key] = data ?? "";
            AtomicFile.WriteAllText(KeychainFile, JsonSerializer.Serialize(all));
        }
    }

    public static string GetKeychainData(string key)
    {
        lock (S.iosGate) return ReadKeychain().GetValueOrDefault(key, "");
    }

    static Dictionary<string, string> ReadKeychain()
    {
        var file = KeychainFile;
        if (!File.Exists(file)) return new Dictionary<string, string>();
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? new(); }
        catch (JsonException) { return new Dictionary<string, string>(); }
    }
}
