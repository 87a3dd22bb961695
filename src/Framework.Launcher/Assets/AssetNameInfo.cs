using Engine.Assets;
using Framework.Launcher.Services;

namespace Framework.Launcher.Assets;

/// <summary>An asset path that names no resource group, or that the bundle rules cannot map.</summary>
public sealed class AssetPathException(string path, string reason) : ArgumentException($"bad asset path \"{path}\": {reason}")
{
    public string AssetPath { get; } = path;
}

/// <summary>
/// The parsed form of an asset path "Group/rest": its group, the manifest key of the bundle that holds it and the
/// name asked for inside it. The bundle name is a manifest key only; files are always opened by the manifest's entry.
/// </summary>
public sealed class AssetNameInfo
{
    public ResGroup resGroup { get; }
    public string? bundleName { get; }
    public string? assetName { get; }

    AssetNameInfo(ResGroup g, string? bundle, string? asset) { resGroup = g; bundleName = bundle; assetName = asset; }

    static readonly AssetNameInfo empty = new(ResGroup.None, null, null);

    static readonly Dictionary<string, ResGroup> groupsByName =
        Enum.GetValues<ResGroup>().ToDictionary(g => g.ToString(), g => g, StringComparer.OrdinalIgnoreCase);

    /// <summary>The file stem of an asset name: its last segment without the extension.</summary>
    public static string FileStem(string assetName)
    {
        var last = assetName[(assetName.LastIndexOf('/') + 1)..];
        int dot = last.LastIndexOf('.');
        return dot >= 0 ? last[..dot] : last;
    }

    static Cache S => HostServices.Current.Get<Cache>();

    internal static Dictionary<string, AssetNameInfo> assetNameInfoDict => S.assetNameInfoDict;
    public static AssetNameInfo ParseAssetPath(string assetPath) => S.ParseAssetPath(assetPath);

    /// <summary>AssetNameInfo's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Cache
    {
        public Dictionary<string, AssetNameInfo> assetNameInfoDict = new(StringComparer.Ordinal);

        public AssetNameInfo ParseAssetPath(string assetPath)
        {
            ArgumentNullException.ThrowIfNull(assetPath);
            if (assetNameInfoDict.TryGetValue(assetPath, out var cached)) return cached;
            int slash = assetPath.IndexOf('/');
            if (slash <= 0) return new AssetNameInfo(ResGroup.None, null, null);
            var group = assetPath[..slash];
            var rest = assetPath[(slash + 1)..];
            var last = rest[(rest.LastIndexOf('/') + 1)..];
            int dot = last.LastIndexOf('.');
            var stem = dot >= 0 ? last[..dot] : last;
            var bundle = group.ToLowerInvariant() + "/" + stem.ToLowerInvariant();
            if (AssetManager.ResLoadMode == AssetManager.LoadMode.Assetbundle)
            {
                if (bundle.Contains("_mask", StringComparison.Ordinal))
                    bundle = bundle[..bundle.IndexOf('_')] + "_mat";
                else if (assetPath.Contains(".ani", StringComparison.Ordinal) && !assetPath.Contains("Base", StringComparison.Ordinal))
                {
                    int anim = assetPath.IndexOf("/Anim", StringComparison.Ordinal);
                    if (anim < 0) throw new AssetPathException(assetPath, "an animation path needs an \"/Anim\" folder");
                    var before = assetPath[..anim];
                    bundle += before[(before.LastIndexOf('/') + 1)..] + "_ani";
                }
            }
            // Names only: "10", "UI, Atlas" or padded texts are not group names.
            if (!groupsByName.TryGetValue(group, out var resGroup))
                throw new AssetPathException(assetPath, $"\"{group}\" names no resource group");
            var info = new AssetNameInfo(resGroup, bundle, rest);
            assetNameInfoDict[assetPath] = info;
            return info;
        }
    }
}

/// <summary>The asset kind to ask for, guessed from a path's extension.</summary>
public static class AssetType
{
    static bool Ends(string path, params string[] exts) => exts.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    public static bool IsPrefabFile(string path) => Ends(path, ".prefab");
    public static bool IsTextureFile(string path) => Ends(path, ".png", ".jpg", ".tga");
    public static bool IsAudioFile(string path) => Ends(path, ".ogg", ".mp3", ".wav");
    public static bool IsTextFile(string path) => Ends(path, ".bytes", ".json", ".txt");
    public static bool IsShaderFile(string path) => Ends(path, ".shader");
    public static bool IsAnimFile(string path) => Ends(path, ".anim");

    public static AssetKind GetAssetType(string name) =>
        IsPrefabFile(name) ? AssetKind.Template
        : IsTextureFile(name) ? AssetKind.Texture
        : IsAudioFile(name) ? AssetKind.AudioClip
        : IsTextFile(name) ? AssetKind.TextAsset
        : AssetKind.Any;
}
