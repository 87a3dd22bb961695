using System.Reflection;
using Framework.Launcher.Services;
using System.Runtime.Loader;
using Engine.Core;
using Framework.Launcher.Hashing;
using Framework.Launcher.Json;
using Framework.Launcher.Update;

using Framework.Launcher.Settings;

namespace Framework.Launcher.Startup;

/// <summary>
/// Loads the game assembly at run time: a downloaded copy in the assembly folder wins over the packaged one next to
/// the client. Its component types are registered by name, so the launcher adds the script host without naming it.
/// </summary>
public static class GameAssemblyLoader
{
    public const string GameAssemblyName = "Framework.Game";

    /// <summary>The downloaded copy in the assembly folder first (true), then the packaged one next to the client.</summary>
    static IEnumerable<(string file, bool downloaded)> Candidates()
    {
        string? downloaded = null;
        try { downloaded = Path.Combine(GameResPath.dllRoot, GameAssemblyName + ".dll"); }
        catch (Exception e) when (e is IOException or ArgumentException) { }
        if (downloaded != null) yield return (downloaded, true);
        yield return (Path.Combine(AppContext.BaseDirectory, GameAssemblyName + ".dll"), false);
    }

    /// <summary>Null when the downloaded assembly is the one its saved manifest names: the manifest lists it with
    /// the digest of the file the update wrote, and the file has that digest. Otherwise what is wrong.</summary>
    public static string? CheckDownloaded(string file, string manifestPath)
    {
        DllVersion? manifest;
        try { manifest = File.Exists(manifestPath) ? JsonRecords.FromJson<DllVersion>(File.ReadAllText(manifestPath)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
        {
            return "its manifest is unreadable: " + e.Message;
        }
        if (manifest?.Manifest == null) return "no assembly manifest names it";
        if (!manifest.Manifest.TryGetValue(GameAssemblyName, out var info) || info == null) return "the assembly manifest does not list it";
        if (info.installedMD5 is not { Length: 32 } expected) return "the assembly manifest has no digest of it";
        string actual;
        try { actual = MD5Hashing.HashFile(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "it cannot be read: " + e.Message; }
        return string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase) ? null : $"its digest {actual} is not the manifest's {expected}";
    }

    sealed class GameLoadContext(string folder) : AssemblyLoadContext("game", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            // What the client itself carries (engine, launcher, Lua runtime and their packages) is shared, so that
            // both layers see one copy of each type.
            var shared = Default.Assemblies.FirstOrDefault(a => a.GetName().Name == name.Name);
            if (shared != null) return shared;
            try { return Default.LoadFromAssemblyName(name); }
            catch (FileNotFoundException) { }
            foreach (var dir in new[] { folder, AppContext.BaseDirectory })
            {
                var file = Path.Combine(dir, name.Name + ".dll");
                if (File.Exists(file)) return LoadFromAssemblyPath(Path.GetFullPath(file));
            }
            return null;
        }
    }

    static Loader S => HostServices.Current.Get<Loader>();

    public static Assembly? Loaded => S.Loaded;
    public static Assembly? EnsureLoaded(out string? error) => S.EnsureLoaded(out error);

    /// <summary>GameAssemblyLoader's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    /// <param name="updates">The run's updater, whose clean-up removes a damaged download when it exists.</param>
    public sealed class Loader(Singleton<AssetUpdate> updates)
    {
        Assembly? loaded;

        public Assembly? Loaded => loaded;

        /// <summary>The game assembly, loading it on first use; null (with the reason) when it cannot be loaded.</summary>
        public Assembly? EnsureLoaded(out string? error)
        {
            error = null;
            if (loaded != null) return loaded;
            var already = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == GameAssemblyName);
            if (already != null)
            {
                Debug.Log($"GameAssemblyLoader: using the loaded {already.Location} (version {already.GetName().Version}, edition {GameEdition.Of(already)})");
                return Register(already);
            }
            foreach (var (file, downloaded) in Candidates())
            {
                if (!File.Exists(file)) continue;
                if (downloaded && CheckDownloaded(file, Path.Combine(GameResPath.persistentDataPath, GameResPath.DLLVERSION_FILE)) is { } fault)
                {
                    // A damaged download is not run: the packaged assembly serves, and the downloaded state goes, so
                    // that the next update fetches the assembly again.
                    Debug.LogError($"GameAssemblyLoader: the downloaded {Path.GetFullPath(file)} is not used ({fault}); the packaged assembly serves and the next update fetches it again");
                    DiscardDownloaded();
                    continue;
                }
                try
                {
                    var context = new GameLoadContext(Path.GetDirectoryName(Path.GetFullPath(file))!);
                    var assembly = context.LoadFromAssemblyPath(Path.GetFullPath(file));
                    Debug.Log($"GameAssemblyLoader: loaded {Path.GetFullPath(file)} (version {assembly.GetName().Version}, edition {GameEdition.Of(assembly)})");
                    return Register(assembly);
                }
                catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
                {
                    error = $"could not load {file}: {e.Message}";
                    Debug.LogError(error);
                }
            }
            error ??= $"the game assembly {GameAssemblyName}.dll was not found";
            return null;
        }

        /// <summary>Removes the downloaded assemblies with their manifest: the next start takes the packaged manifest,
        /// whose older version makes the next update fetch the assemblies again.</summary>
        void DiscardDownloaded()
        {
            if (updates.Find() is { } update) { update.CleanUpDllFolder(); return; }
            try
            {
                File.Delete(Path.Combine(GameResPath.persistentDataPath, GameResPath.DLLVERSION_FILE));
                if (Directory.Exists(GameResPath.dllRoot)) Directory.Delete(GameResPath.dllRoot, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("GameAssemblyLoader: " + e.Message); }
        }

        /// <summary>Resolves the game assembly's dependencies: what the client carries is shared; anything else is looked
        /// for beside the game assembly (a downloaded one's folder), then beside the client.</summary>

        Assembly Register(Assembly a)
        {
            ComponentTypes.Register(a);
            loaded = a;
            return a;
        }
    }
}
