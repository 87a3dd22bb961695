using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Json;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace ContentBuilder;

/// <summary>
/// Writes the update files of a CDN tree: under "{out}/{resdir}/{platform}" the static configuration
/// ("servers/staticconfig.txt"), the version configurations, the resource manifest "resconfig/resConfig_N.jz" with
/// its bundles "res/{name}_{CRC}[.zip]", the assembly manifest "dll/dllVersion_N.json" with the compressed
/// assemblies "dll/{name}_{MD5}.dll", and "script/scriptVersion.json" with full bundles and patches. The two
/// manifests that name code carry a detached signature ("….sig") made with the given P-256 key.
/// </summary>
public sealed class CdnTree
{
    public string Root { get; }
    public string PlatformRoot { get; }
    readonly string privateKeyPem;

    public CdnTree(string outDir, string resDir, string privateKeyPem, string platformFolder = "android")
    {
        Root = Path.GetFullPath(outDir);
        PlatformRoot = Path.Combine(Root, resDir, platformFolder);
        this.privateKeyPem = privateKeyPem;
        Directory.CreateDirectory(PlatformRoot);
    }

    public string PublicKeyPem => UpdateSigning.PublicOf(privateKeyPem);

    string Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(PlatformRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes a file of the tree with its detached signature beside it.</summary>
    public void WriteSigned(string relative, byte[] bytes) => PutSigned(relative, bytes);

    void PutSigned(string relative, byte[] bytes)
    {
        Put(relative, bytes);
        Put(relative + UpdateSigning.SignatureSuffix, Encoding.ASCII.GetBytes(UpdateSigning.Sign(bytes, privateKeyPem)));
    }

    static byte[] Json(object o) => new UTF8Encoding(false).GetBytes(JsonRecords.ToJson(o));

    public void WriteStaticConfig(StaticConfig config) => Put("servers/" + GameResPath.STATICCONFIG_FILE, Json(config));

    public void WriteVersionConfig(VersionConfig config, bool test = false)
        => Put(test ? VersionConfig.GetTestFileName() : VersionConfig.GetFileName(), Json(config));

    /// <summary>One bundle of a resource manifest: its archive bytes, and whether the CDN keeps it as a zip archive.</summary>
    public sealed record Bundle(string Name, byte[] Bytes, bool Zip = false, List<string>? Dependencies = null, bool Preload = false);

    /// <summary>Writes the bundles and the manifest of resource version <paramref name="version"/>.</summary>
    public ResConfig WriteResources(int version, IEnumerable<Bundle> bundles, int svnVersion = 0)
    {
        var config = new ResConfig { Version = version, svnVersion = svnVersion, compressType = CompressType.Raw };
        foreach (var b in bundles)
        {
            if (!GameResPath.IsSafeRelativeName(b.Name)) throw new ContentException("bad bundle name " + b.Name);
            uint crc = Crc32.HashToUInt32(b.Bytes);
            var info = new ResInfo
            {
                bundleName = b.Name, CRC = crc, Hash = "", remoteZipType = b.Zip ? CompressType.CustomZip : CompressType.Raw,
                isPackageRes = false, preload = b.Preload, Dependencies = b.Dependencies ?? new List<string>(),
            };
            byte[] served = b.Zip ? ZipOf(Path.GetFileName(info.FileName), b.Bytes) : b.Bytes;
            info.MD5 = Convert.ToHexString(MD5.HashData(served));
            info.size = served.Length;
            config.Manifest[b.Name] = info;
            config.TotalFileSize += served.Length;
            Put(Path.Combine(GameResPath.REMOTE_BUNDLE_ROOT, info.GetRemotePath(".")[2..]), served);
        }
        config.BuildTime = version;
        WriteSigned(Path.Combine(GameResPath.RESCONFIG_ROOT, ResConfig.GetRemoteFile(version)), ZipLibUtils.Compress(config.SerializeToMemoryStream())!);
        return config;
    }

    public static byte[] ZipOf(string entryName, byte[] bytes)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            var e = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = e.Open();
            s.Write(bytes);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the assemblies (plain files in, zlib-compressed on the CDN, the framework's own wrapped in the
    /// envelope outside the compression) and the signed manifest of assembly version <paramref name="version"/>.</summary>
    public DllVersion WriteAssemblies(long version, IEnumerable<(string dllName, byte[] plain)> assemblies)
    {
        var manifest = new DllVersion { Version = version };
        foreach (var (name, plain) in assemblies)
        {
            var served = ZipLibUtils.Compress(plain)!;
            if (DllHelper.IsProjectDll(name)) served = DllHelper.EncryptDll(served);
            var info = new DllInfo { dllName = name, MD5 = Convert.ToHexString(MD5.HashData(served)), size = served.Length };
            manifest.Manifest[name] = info;
            Put(Path.Combine(GameResPath.DLL_FILE_ROOT, info.ToFileName()), served);
        }
        PutSigned(Path.Combine(GameResPath.DLL_FILE_ROOT, DllVersion.GetFileName(version)), Json(manifest));
        return manifest;
    }

    /// <summary>Writes the full bundles, the patches between the given neighbours and the signed script manifest.</summary>
    public ScriptVersion WriteScripts(IReadOnlyDictionary<int, LuaScript> full, IEnumerable<(int from, int to)> patches)
    {
        var manifest = new ScriptVersion { Scripts = new(), Patchs = new() };
        foreach (var (v, bundle) in full.OrderBy(p => p.Key))
        {
            var bytes = bundle.GetEncryptByte(v);
            string name = "script_" + v;
            Put(Path.Combine(GameResPath.SCRIPT_ROOT, name), bytes);
            manifest.Scripts[name] = new ScriptInfo { name = name, size = bytes.Length, md5 = Convert.ToHexString(MD5.HashData(bytes)) };
        }
        foreach (var (a, b) in patches)
        {
            var patch = LuaScript.MakePatch(full[a], full[b]);
            var bytes = patch.GetEncryptByte(b);
            string name = $"patch_{a}_{b}";
            Put(Path.Combine(GameResPath.SCRIPT_ROOT, name), bytes);
            manifest.Patchs[name] = new ScriptInfo { name = name, size = bytes.Length, md5 = Convert.ToHexString(MD5.HashData(bytes)) };
        }
        PutSigned(Path.Combine(GameResPath.SCRIPT_ROOT, ScriptVersion.GetFileName()), Json(manifest));
        return manifest;
    }

    /// <summary>The signing key: the PEM file given, or the development key kept outside the repository (created on
    /// first use with owner-only permissions).</summary>
    public static string LoadOrCreateKey(string? keyPath, TextWriter log)
    {
        if (keyPath != null)
        {
            if (!File.Exists(keyPath)) throw new ContentException("no signing key at " + keyPath);
            return File.ReadAllText(keyPath);
        }
        var path = DevelopmentKeyPath;
        if (File.Exists(path)) return File.ReadAllText(path);
        var (priv, _) = UpdateSigning.CreateKey();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var f = new FileStream(path, new FileStreamOptions
               {
                   Mode = FileMode.CreateNew, Access = FileAccess.Write,
                   UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
               }))
            f.Write(Encoding.ASCII.GetBytes(priv));
        log.WriteLine("created the development signing key " + path);
        return priv;
    }

    public static string DevelopmentKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "game-content", "update-signing-key.pem");
}

/// <summary>
/// "cdn --out DIR --content BUILT_CONTENT --base-url URL [--key PEM] [--game-dll FILE] [--public-key-out FILE]":
/// the CDN tree of the next version of a built content folder: resource version and script version one above the
/// packaged ones (the same bundles, one kept as a zip archive; the script bundle reached by a patch), and, with a
/// game assembly, assembly version one above the packaged one.
/// </summary>
public static class CdnBuildCommand
{
    public const string Usage = "usage: ContentBuilder cdn --out DIR --content BUILT_CONTENT --base-url URL [--key PEM] [--game-dll FILE] [--public-key-out FILE] [--extra-bundles DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null, content = null, baseUrl = null, key = null, gameDll = null, publicOut = null, extra = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--out": outDir = Next(); break;
                case "--content": content = Next(); break;
                case "--base-url": baseUrl = Next(); break;
                case "--key": key = Next(); break;
                case "--game-dll": gameDll = Next(); break;
                case "--public-key-out": publicOut = Next(); break;
                case "--extra-bundles": extra = Next(); break;
                default: error.WriteLine("unknown option " + args[i]); error.WriteLine(Usage); return 2;
            }
        }
        if (outDir == null || content == null || baseUrl == null) { error.WriteLine(Usage); return 2; }
        try
        {
            Build(outDir, content, baseUrl.TrimEnd('/'), CdnTree.LoadOrCreateKey(key, output), gameDll, publicOut, output, extra);
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidDataException or UnauthorizedAccessException or CryptographicException)
        {
            error.WriteLine("cdn build failed: " + e.Message);
            return 1;
        }
    }

    public static CdnTree Build(string outDir, string content, string baseUrl, string keyPem, string? gameDll, string? publicOut, TextWriter log,
        string? extraBundles = null)
    {
        var streaming = Path.Combine(content, "StreamingAssets");
        var settings = FileHelper.ReadJsonFile<GameSettingData>(Path.Combine(content, "Resources", "Setting", "GameSettingDataV2.txt"))
                       ?? throw new ContentException("no packaged settings in " + content);
        var packaged = ResConfig.ReadFile(ReadOrFail(Path.Combine(streaming, GameResPath.RESCONFIG_FILE)), true)
                       ?? throw new ContentException("the packaged resource manifest is unreadable");
        var script = LuaScript.CreateFrom(Path.Combine(streaming, GameResPath.SCRIPT_FILE))
                     ?? throw new ContentException("the packaged script bundle is unreadable");
        var dlls = FileHelper.ReadJsonFile<DllVersion>(Path.Combine(streaming, GameResPath.DLLVERSION_FILE)) ?? new DllVersion { Version = GameVersion.dllVersion };

        var tree = new CdnTree(outDir, settings.resdir, keyPem);
        tree.WriteStaticConfig(new StaticConfig { masterCdnUrl = baseUrl + "/master", slaveCdnUrl = baseUrl + "/slave", srcCdnUrl = baseUrl + "/source" });
        int resVersion = Math.Max(packaged.Version, script.scriptVersion) + 1;
        long dllVersion = gameDll != null ? dlls.Version + 1 : dlls.Version;

        var bundles = packaged.Manifest.Values.OrderBy(i => i.bundleName, StringComparer.Ordinal).Select((info, index) =>
            new CdnTree.Bundle(info.bundleName, ReadOrFail(ContentBuild.BundleArchivePath(content, info)), index == 0, info.Dependencies, info.preload));
        tree.WriteResources(resVersion, bundles.Concat(ExtraBundles(extraBundles)).ToList(), packaged.svnVersion);

        var next = new LuaScript();
        foreach (var (name, entry) in script.fileDict) next.fileDict[name] = entry;
        tree.WriteScripts(new Dictionary<int, LuaScript> { [script.scriptVersion] = script, [resVersion] = next }, [(script.scriptVersion, resVersion)]);

        if (gameDll != null)
            tree.WriteAssemblies(dllVersion, [(Path.GetFileNameWithoutExtension(gameDll), NextEdition(ReadOrFail(gameDll), dllVersion, log))]);
        else
            tree.WriteAssemblies(dllVersion, []);
        var version = new VersionConfig { frameworkVer = GameVersion.frameworkVersion, dllVersion = (int)dllVersion, resVersion = resVersion };
        tree.WriteVersionConfig(version);
        tree.WriteVersionConfig(version, test: true);
        if (publicOut != null) File.WriteAllText(publicOut, tree.PublicKeyPem);
        log.WriteLine($"cdn: resource and script version {resVersion}, assembly version {dllVersion} -> {tree.PlatformRoot}");
        return tree;
    }

    /// <summary>The next version's copy of the game assembly: its edition stamp reads "next N", so that it differs
    /// from the packaged one and says so when it runs; an assembly without the stamp is served as it is.</summary>
    public static byte[] NextEdition(byte[] assembly, long dllVersion, TextWriter log)
    {
        var stamped = GameEdition.Stamp(assembly, "next " + dllVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (stamped == null) log.WriteLine("cdn: the game assembly has no edition stamp; it is served unchanged");
        return stamped ?? assembly;
    }

    /// <summary>Bundles only the CDN holds: each "{dir}/{group}/{bundle}" folder becomes the archive "group/bundle",
    /// kept on the CDN as a zip archive.</summary>
    static IEnumerable<CdnTree.Bundle> ExtraBundles(string? dir)
    {
        if (dir == null || !Directory.Exists(dir)) yield break;
        foreach (var bundleDir in Directory.EnumerateDirectories(dir).SelectMany(Directory.EnumerateDirectories).Order(StringComparer.Ordinal))
        {
            string name = (Path.GetFileName(Path.GetDirectoryName(bundleDir)!) + "/" + Path.GetFileName(bundleDir)).ToLowerInvariant();
            var writer = new AssetArchiveWriter(name);
            foreach (var file in Directory.EnumerateFiles(bundleDir).Order(StringComparer.Ordinal))
            {
                var kind = ContentBuild.KindOfFile(file) ?? throw new ContentException(file + ": no asset kind for this extension");
                writer.Add(Path.GetFileNameWithoutExtension(file), kind, File.ReadAllBytes(file));
            }
            yield return new CdnTree.Bundle(name, writer.ToBytes(), Zip: true);
        }
    }

    static byte[] ReadOrFail(string path) => File.Exists(path) ? File.ReadAllBytes(path) : throw new ContentException("missing " + path);
}
