using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Json;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace ContentBuilder;

/// <summary>
/// The asset archives of the package and their manifest. Each folder content/Bundles/GROUP/NAME becomes the archive
/// of the bundle "group/name" (lower case), written as StreamingAssets/gameres/group/name_CRC with the CRC-32 of the
/// archive's bytes; its files become entries named by their stems, of the kind their extension says. An optional
/// "bundle.json" in the folder gives {"preload":bool,"packaged":bool,"dependencies":[bundle names]}; a subfolder
/// NAME.atlas of images becomes an atlas, a subfolder NAME.emoji of frames an emoji atlas with its font. The manifest
/// "resConfig.jz" lists every bundle; content/Bundles/manifest.json gives its Version and svnVersion. The screen
/// templates of content/Built-inAssets go to the built-in resources, checked. The same sources give the same bytes.
/// </summary>
public sealed partial class ContentBuild
{
    public const string BundlesSource = "Bundles";
    public const string BuiltInSource = "Built-inAssets";
    public const string BundleSettingsFile = "bundle.json";
    public const string ManifestSettingsFile = "manifest.json";
    public const string DllManifestSource = "Package/dllVersion.json";

    public string PackageBundleDir => Path.Combine(StreamingAssetsDir, GameResPath.BUNDLE_ROOT);
    public string ResConfigPath => Path.Combine(StreamingAssetsDir, GameResPath.RESCONFIG_FILE);

    sealed class BundleSettings
    {
        public bool preload { get; set; }
        public bool packaged { get; set; } = true;
        public List<string> dependencies { get; set; } = new();
        /// <summary>Other template names built from the folder's one template, each into a bundle of its own.</summary>
        public List<string> copies { get; set; } = new();
        /// <summary>A generated bundle whose templates hold components of the game layer.</summary>
        [System.Text.Json.Serialization.JsonIgnore] public bool gameTemplates { get; set; }
    }

    sealed class ManifestSettings
    {
        public int Version { get; set; } = 1;
        public int svnVersion { get; set; }
    }

    static readonly JsonSerializerOptions settingsJson = new() { ReadCommentHandling = JsonCommentHandling.Skip };

    partial void BuildArchives() => BuildAssetArchives();

    internal void BuildAssetArchives()
    {
        // The templates are checked in one engine run of the step's own, which knows the launcher's components (HUD
        // labels, floating tips, the short colour table) that templates may hold.
        using var run = EngineRun.CurrentOrNull == null ? new EngineRun() : null;
        ComponentTypes.Register(typeof(Framework.Launcher.UI.ColorShortText).Assembly);
        BuildBuiltInTemplates();
        BuildBundles();
        BuildDllManifest();
    }

    void BuildBuiltInTemplates()
    {
        var src = Path.Combine(Source, BuiltInSource);
        if (!Directory.Exists(src)) return;
        foreach (var file in Directory.EnumerateFiles(src, "*.json").Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file, Encoding.UTF8);
            CheckTemplate(file, text);
            WriteIfChanged(Path.Combine(ResourcesDir, BuiltInSource, Path.GetFileName(file)), Encoding.UTF8.GetBytes(text));
        }
    }

    static void CheckFont(string file, string text)
    {
        try { FontSource.Build(text, Path.GetFileNameWithoutExtension(file), null); }
        catch (InvalidDataException e) { throw new ContentException($"{file}: {e.Message}"); }
    }

    static void CheckSource(string file, Action check)
    {
        try { check(); }
        catch (InvalidDataException e) { throw new ContentException($"{file}: {e.Message}"); }
    }

    static void CheckTemplate(string file, string text)
    {
        try { TemplateSource.Validate(text); }
        catch (InvalidDataException e) { throw new ContentException($"{file}: {e.Message}"); }
    }

    void BuildBundles()
    {
        var root = Path.Combine(Source, BundlesSource);
        if (!Directory.Exists(root)) return;
        var manifestSettings = ReadSettings<ManifestSettings>(Path.Combine(root, ManifestSettingsFile)) ?? new ManifestSettings();
        var config = new ResConfig { Version = manifestSettings.Version, svnVersion = manifestSettings.svnVersion, compressType = CompressType.Raw };
        var written = new HashSet<string>(StringComparer.Ordinal);
        var stamp = new StringBuilder();
        var folders = Directory.EnumerateDirectories(root).SelectMany(g => Directory.EnumerateDirectories(g))
            .Select(d => (name: (Path.GetFileName(Path.GetDirectoryName(d)!) + "/" + Path.GetFileName(d)).ToLowerInvariant(), dir: d))
            .OrderBy(x => x.name, StringComparer.Ordinal).ThenBy(x => x.dir, StringComparer.Ordinal);
        var sources = folders.Select(f => new BundleSource(f.name, f.dir, ReadSettings<BundleSettings>(Path.Combine(f.dir, BundleSettingsFile)) ?? new BundleSettings(),
                Directory.EnumerateFiles(f.dir).Order(StringComparer.Ordinal)
                    .Where(file => Path.GetFileName(file) != BundleSettingsFile)
                    .Select(file => (fileName: Path.GetFileName(file), path: file, bytes: (Func<byte[]>)(() => File.ReadAllBytes(file))))))
            .ToList();
        sources = sources.Concat(sources.SelectMany(TemplateCopies))
            .Concat(BuildMapBundles().Concat(BuildMap3dBundles()).Select(g => new BundleSource(g.Name, g.Source, new BundleSettings { gameTemplates = g.GameTemplates },
                g.Files.Select(x => (fileName: x.FileName, path: Path.Combine(g.Source, x.FileName), bytes: (Func<byte[]>)(() => x.Bytes))))))
            .ToList();
        foreach (var (bundleName, bundleDir, settings, files) in sources)
        {
            if (!GameResPath.IsSafeRelativeName(bundleName) || bundleName.Contains(' '))
                throw new ContentException($"bundle folder {bundleDir} does not give a usable bundle name");
            if (config.Manifest.ContainsKey(bundleName)) throw new ContentException($"two folders give the bundle {bundleName}");
            var writer = new AssetArchiveWriter(bundleName);
            foreach (var d in settings.dependencies) writer.AddDependency(d);
            foreach (var (fileName, file, read) in files)
            {
                var kind = KindOfFile(fileName) ?? throw new ContentException($"{file}: no asset kind for this extension");
                var bytes = read();
                // A template of the game layer's components (a step's own, checked by its tests) cannot be built here:
                // the build names nothing of the game layer, whose assembly the launcher loads by name.
                if (kind == AssetKind.Template && !settings.gameTemplates) CheckTemplate(file, Encoding.UTF8.GetString(bytes));
                if (kind == AssetKind.Texture2D && ImageCodec.Decode(bytes) == null) throw new ContentException($"{file} is not an image");
                if (kind == AssetKind.UIFont) CheckFont(file, Encoding.UTF8.GetString(bytes));
                if (kind == AssetKind.Mesh) CheckSource(file, () => MeshSource.Decode(bytes));
                if (kind == AssetKind.Material) CheckSource(file, () => MaterialSource.Build(Encoding.UTF8.GetString(bytes), fileName, null));
                try { writer.Add(Path.GetFileNameWithoutExtension(fileName), kind, bytes); }
                catch (ArgumentException e) { throw new ContentException($"{bundleDir}: {e.Message}"); }
            }
            // A folder NAME.atlas of PNG files becomes the texture NAME and the atlas NAME packed from them.
            foreach (var dir in Directory.EnumerateDirectories(bundleDir, "*.atlas").Order(StringComparer.Ordinal))
            {
                var atlasName = Path.GetFileNameWithoutExtension(dir);
                AtlasPacker.Result packed;
                try { packed = AtlasPacker.PackFolder(dir, atlasName); }
                catch (InvalidDataException e) { throw new ContentException(e.Message); }
                try
                {
                    writer.Add(atlasName, AssetKind.Texture2D, ImageCodec.EncodePng(packed.Width, packed.Height, packed.Rgba));
                    writer.Add(atlasName, AssetKind.Atlas, Encoding.UTF8.GetBytes(packed.Json));
                }
                catch (ArgumentException e) { throw new ContentException($"{bundleDir}: {e.Message}"); }
            }
            AddEmojiAtlases(writer, bundleDir);
            var archive = writer.ToBytes();
            var info = new ResInfo
            {
                bundleName = bundleName, CRC = Crc32.HashToUInt32(archive), Hash = "", remoteZipType = CompressType.Raw,
                MD5 = Convert.ToHexString(MD5.HashData(archive)), size = archive.Length, isPackageRes = settings.packaged,
                preload = settings.preload, Dependencies = settings.dependencies.ToList(),
            };
            config.Manifest[bundleName] = info;
            config.TotalFileSize += archive.Length;
            stamp.Append(bundleName).Append('_').Append(info.CRC).Append(';');
            if (settings.packaged)
            {
                var target = Path.Combine(PackageBundleDir, info.FileName);
                WriteIfChanged(target, archive);
                written.Add(Path.GetFullPath(target));
            }
        }
        foreach (var (name, info) in config.Manifest)
            foreach (var d in info.Dependencies)
                if (!config.Manifest.ContainsKey(d)) throw new ContentException($"bundle {name} depends on the unknown bundle {d}");
        // The packed scripts and data tables belong to the build too: a package with new scripts must supersede the
        // copies a device kept from the one before.
        foreach (var packed in PackedScriptFiles())
            stamp.Append(Path.GetRelativePath(StreamingAssetsDir, packed).Replace('\\', '/')).Append('_').Append(Crc32.HashToUInt32(File.ReadAllBytes(packed))).Append(';');
        // The build stamp follows the content, so an unchanged build keeps it and a changed one supersedes the old.
        config.BuildTime = (long)(Crc32.HashToUInt32(Encoding.UTF8.GetBytes(stamp.ToString())) | ((ulong)(uint)config.Manifest.Count << 32));
        var manifestBytes = ZipLibUtils.Compress(config.SerializeToMemoryStream())!;
        if (ResConfig.ReadFile(manifestBytes, true) == null) throw new ContentException("the bundles' dependencies form a cycle");
        WriteIfChanged(ResConfigPath, manifestBytes);
        RemoveStaleArchives(written);
        log.WriteLine($"archives: {config.Manifest.Count} bundles -> {PackageBundleDir}");
    }

    /// <summary>A bundle to write: its name, the folder it comes from, its settings and its files.</summary>
    sealed record BundleSource(string name, string dir, BundleSettings settings, IEnumerable<(string fileName, string path, Func<byte[]> bytes)> files);

    /// <summary>
    /// The bundles a folder's "copies" ask for: one per name, in the same group, holding the folder's one template
    /// under that name (the root object renamed too), with the folder's dependencies and flags.
    /// </summary>
    static IEnumerable<BundleSource> TemplateCopies(BundleSource source)
    {
        if (source.settings.copies.Count == 0) yield break;
        var templates = source.files.Where(f => KindOfFile(f.fileName) == AssetKind.Template).ToList();
        if (templates.Count != 1 || templates.Count != source.files.Count() || Directory.EnumerateDirectories(source.dir, "*.atlas").Any())
            throw new ContentException($"{source.dir}: a folder with copies holds exactly one template and nothing else");
        var template = templates[0];
        var group = source.name[..source.name.IndexOf('/')];
        foreach (var copy in source.settings.copies)
        {
            if (string.IsNullOrEmpty(copy) || copy.Contains('/') || copy.Contains('.'))
                throw new ContentException($"{source.dir}: \"{copy}\" is not a template name");
            var settings = new BundleSettings { preload = source.settings.preload, packaged = source.settings.packaged, dependencies = source.settings.dependencies };
            yield return new BundleSource(group + "/" + copy.ToLowerInvariant(), source.dir, settings,
                new[] { (copy + Path.GetExtension(template.fileName), template.path, (Func<byte[]>)(() => RenameTemplateRoot(template.bytes(), copy))) });
        }
    }

    static byte[] RenameTemplateRoot(byte[] source, string name) =>
        WithMembers("the template copied as " + name, source, new Dictionary<string, System.Text.Json.Nodes.JsonNode?> { ["name"] = name });

    void RemoveStaleArchives(HashSet<string> keep)
    {
        if (!Directory.Exists(PackageBundleDir)) return;
        foreach (var file in Directory.EnumerateFiles(PackageBundleDir, "*", SearchOption.AllDirectories))
            if (!keep.Contains(Path.GetFullPath(file))) { File.Delete(file); log.WriteLine("  removed " + Path.GetRelativePath(Out, file)); }
    }

    void BuildDllManifest()
    {
        var src = Path.Combine(Source, DllManifestSource);
        if (!File.Exists(src)) return;
        var manifest = FileHelper.ReadJsonBytes<DllVersion>(File.ReadAllBytes(src))
                       ?? throw new ContentException(src + " is not an assembly manifest");
        WriteIfChanged(Path.Combine(StreamingAssetsDir, GameResPath.DLLVERSION_FILE), Encoding.UTF8.GetBytes(JsonRecords.ToJson(manifest)));
    }

    static T? ReadSettings<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        try { return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), settingsJson); }
        catch (JsonException e) { throw new ContentException($"{path} is not valid: {e.Message}"); }
    }

    /// <summary>The entry kind of a source file: templates ".prefab", images, audio, text, shaders, atlases ".atlas", fonts,
    /// stored meshes ".mesh", materials ".mat".</summary>
    public static AssetKind? KindOfFile(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".prefab" => AssetKind.Template,
        ".png" or ".jpg" => AssetKind.Texture2D,
        ".ogg" or ".mp3" or ".wav" => AssetKind.AudioClip,
        ".txt" or ".json" or ".bytes" => AssetKind.TextAsset,
        ".shader" => AssetKind.Shader,
        ".atlas" => AssetKind.Atlas,
        ".ttf" or ".otf" => AssetKind.Font,
        ".uifont" => AssetKind.UIFont,
        ".mesh" => AssetKind.Mesh,
        ".mat" => AssetKind.Material,
        _ => null,
    };

    IEnumerable<string> PackedScriptFiles()
    {
        var script = Path.Combine(StreamingAssetsDir, "script");
        if (File.Exists(script)) yield return script;
        var data = Path.Combine(StreamingAssetsDir, "data");
        if (Directory.Exists(data))
            foreach (var f in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) yield return f;
    }
}
