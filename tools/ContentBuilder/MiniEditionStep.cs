using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Json;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace ContentBuilder;

/// <summary>
/// The mini edition ("--mini FILE"): a package that leaves some bundles out and fetches them from the CDN while the
/// game runs. FILE is JSON: {"bundles": {"group/name": "replacement key", ...}}; a "Bundles" folder next to it adds
/// GROUP/NAME bundle folders (with their optional "bundle.json" dependencies) to the build. The named bundles stay in
/// the manifest, which is marked as a mini edition; their archives leave the package for the folder "MiniBundles" of
/// the output (which the CDN tree reads them from), and "miniResConfig.jz" in the package lists them. Preload
/// bundles cannot be left out: the game needs them before it can fetch anything.
/// </summary>
public sealed partial class ContentBuild
{
    public const string MiniBundlesDir = "MiniBundles";

    /// <summary>The mini edition's settings file, or none for a full edition.</summary>
    public string? MiniSettings { get; init; }

    sealed class MiniSettingsFile
    {
        public Dictionary<string, string> bundles { get; set; } = new();
    }

    sealed class ExtraBundleSettings
    {
        public List<string> dependencies { get; set; } = new();
    }

    public string MiniBundleRoot => Path.Combine(Out, MiniBundlesDir);

    partial void BuildMiniEdition()
    {
        if (Directory.Exists(MiniBundleRoot)) Directory.Delete(MiniBundleRoot, true);
        var listPath = Path.Combine(StreamingAssetsDir, GameResPath.MINIRESCONFIG_FILE);
        if (MiniSettings == null)
        {
            if (File.Exists(listPath)) File.Delete(listPath);
            return;
        }
        var file = Path.GetFullPath(MiniSettings);
        var settings = ReadSettings<MiniSettingsFile>(file) ?? throw new ContentException("no mini edition settings at " + file);
        if (settings.bundles.Count == 0) throw new ContentException(file + " leaves no bundle out");
        var config = ResConfig.ReadFile(File.Exists(ResConfigPath) ? File.ReadAllBytes(ResConfigPath) : null, true)
                     ?? throw new ContentException("a mini edition needs the bundles' manifest");

        AddExtraBundles(config, Path.Combine(Path.GetDirectoryName(file)!, BundlesSource), settings.bundles.Keys.ToHashSet(StringComparer.Ordinal));
        foreach (var (name, info) in config.Manifest)
            foreach (var d in info.Dependencies)
                if (!config.Manifest.ContainsKey(d)) throw new ContentException($"bundle {name} depends on the unknown bundle {d}");

        var mini = new MiniResConfig();
        foreach (var (name, key) in settings.bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var info = config.GetResInfo(name) ?? throw new ContentException($"{file}: no bundle {name} to leave out");
            if (info.preload) throw new ContentException($"{file}: {name} is preloaded at start and cannot be left out");
            var packaged = Path.Combine(PackageBundleDir, info.FileName);
            var target = Path.Combine(MiniBundleRoot, info.FileName);
            if (!File.Exists(target))
            {
                if (!File.Exists(packaged)) throw new ContentException($"{file}: {name} is not in the package");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(packaged, target);
            }
            info.isPackageRes = true;
            mini.replaceResConfig[name] = key ?? "";
        }
        config.isMiniRes = true;
        // Another build than the full edition's, so neither takes the other's persistent folder for its own.
        config.BuildTime ^= (long)Crc32.HashToUInt32(Encoding.UTF8.GetBytes("mini:" + string.Join(";", mini.replaceResConfig.Keys))) << 16;
        var manifestBytes = ZipLibUtils.Compress(config.SerializeToMemoryStream())!;
        if (ResConfig.ReadFile(manifestBytes, true) == null) throw new ContentException("the mini edition's bundles form a dependency cycle");
        WriteIfChanged(ResConfigPath, manifestBytes);
        WriteIfChanged(listPath, ZipLibUtils.Compress(Encoding.UTF8.GetBytes(JsonRecords.ToJson(mini)))!);
        log.WriteLine($"mini edition: {mini.replaceResConfig.Count} bundles only on the CDN -> {MiniBundleRoot}");
    }

    /// <summary>Bundles of the mini edition's own folder, built like the content's bundles: into the package, or, when
    /// left out, straight into the folder for the CDN.</summary>
    void AddExtraBundles(ResConfig config, string root, HashSet<string> leftOut)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.EnumerateDirectories(root).SelectMany(Directory.EnumerateDirectories).Order(StringComparer.Ordinal))
        {
            var name = (Path.GetFileName(Path.GetDirectoryName(dir)!) + "/" + Path.GetFileName(dir)).ToLowerInvariant();
            if (!GameResPath.IsSafeRelativeName(name) || name.Contains(' ')) throw new ContentException($"bundle folder {dir} does not give a usable bundle name");
            if (config.Manifest.ContainsKey(name)) throw new ContentException($"two folders give the bundle {name}");
            var deps = ReadSettings<ExtraBundleSettings>(Path.Combine(dir, BundleSettingsFile))?.dependencies ?? new List<string>();
            var writer = new AssetArchiveWriter(name);
            foreach (var d in deps) writer.AddDependency(d);
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(f) == BundleSettingsFile) continue;
                var kind = KindOfFile(f) ?? throw new ContentException($"{f}: no asset kind for this extension");
                try { writer.Add(Path.GetFileNameWithoutExtension(f), kind, File.ReadAllBytes(f)); }
                catch (ArgumentException e) { throw new ContentException($"{dir}: {e.Message}"); }
            }
            var archive = writer.ToBytes();
            var info = new ResInfo
            {
                bundleName = name, CRC = Crc32.HashToUInt32(archive), Hash = "", remoteZipType = CompressType.Raw,
                MD5 = Convert.ToHexString(MD5.HashData(archive)), size = archive.Length, isPackageRes = true, Dependencies = deps.ToList(),
            };
            config.Manifest[name] = info;
            config.TotalFileSize += archive.Length;
            if (!leftOut.Contains(name)) WriteIfChanged(Path.Combine(PackageBundleDir, info.FileName), archive);
            else
            {
                var target = Path.Combine(MiniBundleRoot, info.FileName);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, archive);
            }
        }
    }

    /// <summary>A bundle archive of a built content folder: in the package, or (mini editions) kept for the CDN only.</summary>
    public static string BundleArchivePath(string content, ResInfo info)
    {
        var packaged = info.GetABPath(Path.Combine(content, "StreamingAssets", GameResPath.BUNDLE_ROOT));
        if (File.Exists(packaged)) return packaged;
        var cdnOnly = info.GetABPath(Path.Combine(content, MiniBundlesDir));
        return File.Exists(cdnOnly) ? cdnOnly : packaged;
    }
}
