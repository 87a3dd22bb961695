using Engine.Core;
using Framework.Launcher.Services;

namespace Framework.Launcher.Settings;

/// <summary>Where the client keeps its files, and the fixed names of the update files.</summary>
public static class GameResPath
{
    public const string STATICCONFIG_FILE = "staticconfig.txt";
    public const string VERSIONCONFIG_FILE = "versionConfig.json";
    public const string DLLVERSION_FILE = "dllVersion.json";
    public const string RESCONFIG_FILE = "resConfig.jz";
    public const string MINIRESCONFIG_FILE = "miniResConfig.jz";
    public const string SCRIPT_FILE = "script";
    public const string DATA_SCRIPT_FILE = "data";
    public const string MANAGER_BACKUP_ROOT = "BackupDll";
    public const string MANAGER_ROOT = "Managed";
    public const string BUNDLE_ROOT = "gameres";
    public const string DLL_VERSION_ROOT = "dll";
    public const string DLL_FILE_ROOT = "dll";
    public const string RESCONFIG_ROOT = "resconfig";
    public const string SCRIPT_ROOT = "script";
    public const string REMOTE_BUNDLE_ROOT = "res";
    public const string AllShaderBundleName = "common/allshader";
    public const string SERVER_FILE = "server.txt";
    public const string NOTICE_FILE = "notice.txt";
    public const string REPLACETEXTURE_ROOT = "Textures";
    public const string SCRIPT_VERSION_ROOT = "scriptversion";
    public const string EXPORT_FOLDER = "_GameBundles";

    static bool WindowsPlayerOrEditor => Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    public static string appRoot => Application.isEditor ? Path.GetDirectoryName(Application.dataPath) ?? Application.dataPath : Application.dataPath;

    /// <summary>
    /// A local file URL: "file:///" and the path on the Windows player and editor, "file://" and the path elsewhere.
    /// Characters that would change the URL's meaning (space, '#', '%', '?') are escaped.
    /// </summary>
    public static string GetLocalFileUrl(string filePath)
    {
        var prefix = WindowsPlayerOrEditor ? "file:///" : "file://";
        return prefix + EscapePath(filePath);
    }

    static string EscapePath(string path)
    {
        var sb = new System.Text.StringBuilder(path.Length);
        foreach (var ch in path)
        {
            switch (ch)
            {
                case '%': sb.Append("%25"); break;
                case ' ': sb.Append("%20"); break;
                case '#': sb.Append("%23"); break;
                case '?': sb.Append("%3F"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The platform's path join: a rooted second part replaces the first.</summary>
    public static string Combine(string root, string name) => Path.Combine(root, name);

    /// <summary>
    /// Joins a name that came from outside (a manifest, a script) under a root with "/", refusing names that would
    /// leave the root: rooted names, drive letters, backslashes, "." or ".." segments, empty segments and NUL.
    /// </summary>
    public static string JoinUnder(string root, string name)
    {
        if (!IsSafeRelativeName(name)) throw new UnsafePathException(name);
        var full = root + "/" + name;
        var rootFull = Path.GetFullPath(root).TrimEnd('/') + "/";
        if (!Path.GetFullPath(full).StartsWith(rootFull, StringComparison.Ordinal)) throw new UnsafePathException(name);
        return full;
    }

    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\0') || name.Contains('\\') || name.Contains(':')) return false;
        if (name.StartsWith('/')) return false;
        foreach (var range in name.AsSpan().Split('/'))
        {
            var seg = name.AsSpan(range);
            if (seg.Length == 0 || seg is "." or "..") return false;
        }
        return true;
    }

    static State S => HostServices.Current.Get<State>();

    public static string persistentDataPath => S.persistentDataPath;
    public static string? PersistentOverride { get => S.PersistentOverride; set => S.PersistentOverride = value; }
    public static string dllRoot => S.dllRoot;
    public static string dllBackupRoot => S.dllBackupRoot;
    public static string bundleRoot => S.bundleRoot;
    public static string packageBundleRoot => S.packageBundleRoot;
    public static string packageResUrlRoot => S.packageResUrlRoot;
    public static string packageBundleUrlRoot => S.packageBundleUrlRoot;

    /// <summary>GameResPath's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    /// <param name="androidInternalPath">The Android package's internal persistence folder (the device bridge
    /// answers it), under which the downloaded assemblies live on Android.</param>
    public sealed class State(Func<string?> androidInternalPath)
    {
        string? _persistentDataPath, _packageResUrlRoot, _packageBundleUrlRoot, _packageBundleRoot, _bundleRoot, _androidDllRoot;
        public string? PersistentOverride;

        /// <summary>
        /// The persistent root: on the Windows player and editor the application's data folder with "/persistentAssets",
        /// elsewhere the engine's persistent folder. A folder given to the desktop client (<see cref="PersistentOverride"/>)
        /// takes the place of the Windows rule.
        /// </summary>
        public string persistentDataPath => _persistentDataPath ??=
            PersistentOverride ?? (WindowsPlayerOrEditor ? Application.dataPath + "/persistentAssets" : Application.persistentDataPath);

        /// <summary>
        /// The downloaded assemblies' folder: on Android "dlls" under the package's internal folder, which the device
        /// bridge answers; elsewhere, and on an Android whose bridge answers no folder (it is not set up, or its call
        /// failed), "Managed" under the persistent root. A missing answer never becomes a folder at the file-system
        /// root, which every run on the device would share. The first answer holds for the run.
        /// </summary>
        public string dllRoot
        {
            get
            {
                if (Application.platform != RuntimePlatform.Android) return persistentDataPath + "/" + MANAGER_ROOT;
                if (_androidDllRoot != null) return _androidDllRoot;
                var internalPath = androidInternalPath();
                if (string.IsNullOrEmpty(internalPath))
                {
                    _androidDllRoot = persistentDataPath + "/" + MANAGER_ROOT;
                    Debug.LogError("the device bridge gave no internal folder; the downloaded assemblies are kept in " + _androidDllRoot);
                    return _androidDllRoot;
                }
                return _androidDllRoot = internalPath + "/dlls";
            }
        }

        public string dllBackupRoot => persistentDataPath + "/" + MANAGER_BACKUP_ROOT;
        public string bundleRoot => _bundleRoot ??= persistentDataPath + "/" + BUNDLE_ROOT;
        public string packageBundleRoot => _packageBundleRoot ??= Application.streamingAssetsPath + "/" + BUNDLE_ROOT;

        public string packageResUrlRoot => _packageResUrlRoot ??=
            Application.platform == RuntimePlatform.Android ? Application.streamingAssetsPath : GetLocalFileUrl(Application.streamingAssetsPath);

        public string packageBundleUrlRoot => _packageBundleUrlRoot ??= packageResUrlRoot + "/" + BUNDLE_ROOT;
    }

}

/// <summary>A file name from outside would lead out of its folder.</summary>
public sealed class UnsafePathException(string name) : IOException($"refused the unsafe file name \"{name}\"")
{
    public string Name { get; } = name;
}
