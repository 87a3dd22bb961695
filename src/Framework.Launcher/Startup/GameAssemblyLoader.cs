using System.Reflection;
using Framework.Launcher.Services;
using System.Runtime.Loader;
using Engine.Core;

using Framework.Launcher.Settings;

namespace Framework.Launcher.Startup;

/// <summary>
/// Loads the game assembly at run time: a downloaded copy in the assembly folder wins over the packaged one next to
/// the client. Its component types are registered by name, so the launcher adds the script host without naming it.
/// </summary>
public static class GameAssemblyLoader
{
    public const string GameAssemblyName = "Framework.Game";

    static IEnumerable<string> Candidates()
    {
        string? downloaded = null;
        try { downloaded = Path.Combine(GameResPath.dllRoot, GameAssemblyName + ".dll"); }
        catch (Exception e) when (e is IOException or ArgumentException) { }
        if (downloaded != null) yield return downloaded;
        yield return Path.Combine(AppContext.BaseDirectory, GameAssemblyName + ".dll");
    }

    /// <summary>Resolves the game assembly's own dependencies next to it; shared ones come from the client.</summary>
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
            var file = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(file) ? LoadFromAssemblyPath(file) : null;
        }
    }

    static Loader S => HostServices.Current.Get<Loader>();

    public static Assembly? Loaded => S.Loaded;
    public static Assembly? EnsureLoaded(out string? error) => S.EnsureLoaded(out error);

    /// <summary>GameAssemblyLoader's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Loader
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
            foreach (var file in Candidates())
            {
                if (!File.Exists(file)) continue;
                try
                {
                    var context = new GameLoadContext(Path.GetDirectoryName(file)!);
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

        Assembly Register(Assembly a)
        {
            ComponentTypes.Register(a);
            loaded = a;
            return a;
        }
    }
}
