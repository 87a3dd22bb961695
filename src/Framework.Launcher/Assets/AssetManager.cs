using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Assets;

/// <summary>
/// The asset manager: the table of open bundles with their loading counts and reference holders, synchronous loads,
/// the priority load queue (at most 8 bundle loads at once, requests for one bundle merged), the preload of the
/// manifest's preload bundles, unloading and the shader map. Answers of queued loads never come inside the call.
/// </summary>
public sealed class AssetManager : MonoBehaviour
{
    /// <summary>How a run loads assets (set before the manager is made, read by the path rules too); the run's
    /// composition makes it, and the run's end unloads every archive it opened.</summary>
    public sealed class Loading : IDisposable
    {
        public float EditorLoadDelay;
        public LoadMode ResLoadMode = LoadMode.Assetbundle;
        public void Dispose() => AssetArchive.UnloadAllArchives(true);
    }

    static Loading L => HostServices.Current.Get<Loading>();

    public enum LoadMode { EditorLocal = 0, Assetbundle = 1 }

    public const string PreloadHolder = "preload";

    public static AssetManager? Instance => HostServices.Current.One<AssetManager>().Find();
    public static float EditorLoadDelay { get => L.EditorLoadDelay; set => L.EditorLoadDelay = value; }
    public static LoadMode ResLoadMode { get => L.ResLoadMode; set => L.ResLoadMode = value; }

    public Dictionary<string, Shader>? shaderInfoDic;
    public Dictionary<string, AssetBundleInfo>? abInfoDic;
    readonly List<string> tempList = new();
    PriorityQueue<string, (float priority, long seq)>? _loadingQueue;
    long queueSeq;
    Dictionary<string, AssetLoadRequest>? _loadRequestDic;
    public int _maxProcessCount = 8;
    public bool processingActive;
    HashSet<AssetLoadRequest>? _processingRequests;
    Dictionary<string, ArchiveOpenRequest>? _createBundleRequestDic;

    /// <summary>The manifest key of the bundle that holds an asset path (none for a path without a group segment);
    /// the group argument plays no part. A group segment that names no group is an error.</summary>
    public static string? GetBundleName(string assetPath, ResGroup resGroup) => AssetNameInfo.ParseAssetPath(assetPath).bundleName;

    public static string? GetBundleName(string assetPath) => GetBundleName(assetPath, ResGroup.None);

    /// <summary>Creates the asset manager of the run, loading from <paramref name="catalog"/> (the run's one by
    /// default) and asking <paramref name="missing"/> for the bundles a mini edition still lacks.</summary>
    public static void CreateInstance(ResourceCatalog? catalog = null, IMissingBundles? missing = null)
    {
        if (!HostServices.Current.One<AssetManager>().Create(out var made)) { GameDebug.LogError("AssetManager.Instance already exist"); return; }
        if (catalog != null) made.Catalog = catalog;
        made.MissingBundles = missing;
        UIDrawCall.Install();
    }

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<AssetManager>().Release(this);

    /// <summary>The catalog the assets load from (the updater writes it; the run's composition hands the run's one).</summary>
    public ResourceCatalog Catalog { get; set; } = new();

    /// <summary>Fetches the bundles a mini edition still lacks; none in a full edition.</summary>
    public IMissingBundles? MissingBundles { get; set; }

    public ResConfig? curResConfig => Catalog.Current;

    /// <summary>Bundles queued or under way (for tests and diagnostics).</summary>
    public int QueuedCount => _loadingQueue?.Count ?? 0;
    public int ProcessingCount => _processingRequests?.Count ?? 0;

    public AssetBundleInfo GetAssetBundleInfo(string bundleName)
    {
        abInfoDic ??= new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        if (!abInfoDic.TryGetValue(bundleName, out var info)) abInfoDic[bundleName] = info = new AssetBundleInfo(bundleName);
        return info;
    }

    // ---- opening bundle files ----

    /// <summary>The file of a manifest entry; null (logged) when its name would leave the bundle folder.</summary>
    static string? BundleFile(ResInfo info)
    {
        try { return GameResPath.JoinUnder(info.isPackageRes ? GameResPath.packageBundleRoot : GameResPath.bundleRoot, info.FileName); }
        catch (UnsafePathException e) { GameDebug.LogError(e.Message); return null; }
    }

    AssetArchive? OpenSync(ResInfo info)
    {
        if (AssetArchive.FindOpen(info.bundleName) is { } open) return Watch(info, open);
        var file = BundleFile(info);
        if (file == null) return null;
        var a = AssetArchive.TryOpen(file, out var error);
        if (a == null) OpenFailed(info, file, error);
        return Watch(info, a);
    }

    /// <summary>
    /// Logs a failed open. A downloaded bundle whose file is there and does not open (corrupt, unreadable) is set
    /// aside for the next update; an archive that is open already is no fault of the file.
    /// </summary>
    void OpenFailed(ResInfo info, string file, string? error)
    {
        GameDebug.LogError(error);
        if (error != null && !error.EndsWith(" is already open", StringComparison.Ordinal)) Catalog.SetAsideDamaged(info, file, error);
    }

    /// <summary>Sets a downloaded bundle aside, for the next update to fetch, the first time one of its entries is
    /// found damaged when it loads (the assets that did load stay in use for this run).</summary>
    AssetArchive? Watch(ResInfo info, AssetArchive? archive)
    {
        if (archive == null || info.isPackageRes) return archive;
        archive.EntryDamaged = reason =>
        {
            if (BundleFile(info) is { } file) Catalog.SetAsideDamaged(info, file, reason);
        };
        return archive;
    }

    /// <summary>An asynchronous open; an archive already open under that name is taken as it is.</summary>
    IEnumerator OpenAsync(ResInfo info, Action<AssetArchive?> done)
    {
        if (AssetArchive.FindOpen(info.bundleName) is { } open) { yield return null; done(Watch(info, open)); yield break; }
        var file = BundleFile(info);
        if (file == null) { yield return null; done(null); yield break; }
        var req = AssetArchive.LoadFromFileAsync(file);
        yield return req;
        if (req.assetBundle == null) OpenFailed(info, file, req.error);
        done(Watch(info, req.assetBundle));
    }

    // ---- preload ----

    public void LoadCommonAsset(Action? onFinish) => StartCoroutine(PreloadCommonAsset(onFinish));

    IEnumerator PreloadCommonAsset(Action? onFinish)
    {
        var config = curResConfig;
        abInfoDic = new Dictionary<string, AssetBundleInfo>(config?.Manifest.Count ?? 0, StringComparer.Ordinal);
        // Every preload bundle is asked for at once (their files are read and checked on worker threads), then each
        // is taken in manifest order.
        var preloads = new List<(ResInfo entry, AssetBundleInfo record, Coroutine open, AssetArchive?[] opened)>();
        foreach (var entry in config?.Manifest.Values ?? Enumerable.Empty<ResInfo>())
        {
            if (!entry.preload) continue;
            var record = GetAssetBundleInfo(entry.bundleName);
            record.AddRef(PreloadHolder);
            var opened = new AssetArchive?[1];
            preloads.Add((entry, record, StartCoroutine(OpenAsync(entry, a => opened[0] = a)), opened));
        }
        foreach (var (entry, record, open, result) in preloads)
        {
            while (!open.IsDone) yield return null;
            var opened = result[0];
            if (opened == null) { GameDebug.LogError("加载AssetBundle失败: " + entry.bundleName); continue; }
            record.Load(opened);
            if (entry.bundleName == GameResPath.AllShaderBundleName)
            {
                var shaders = opened.LoadAllAssets(AssetKind.Shader);
                shaderInfoDic = new Dictionary<string, Shader>(shaders.Length, StringComparer.Ordinal);
                foreach (var s in shaders.OfType<Shader>()) shaderInfoDic[s.name] = s;
            }
        }
        MissingBundles?.OnCommonAssetsLoaded();
        yield return null;
        onFinish?.Invoke();
    }

    // ---- synchronous load ----

    public T? LoadAsset<T>(string assetPath) where T : EngineObject => LoadAsset(assetPath, AssetArchive.KindOf(typeof(T))) as T;

    public EngineObject? LoadAsset(string assetPath, AssetKind? kind = null)
    {
        var asked = kind ?? AssetType.GetAssetType(assetPath);
        var info = ParseOrThrow(assetPath);
        // The editor's local-asset mode reads the project's own resources (this system has no authoring project).
        if (ResLoadMode == LoadMode.EditorLocal) return asked == AssetKind.Template ? Resources.Load<GameObject>(assetPath) : null;
        var config = curResConfig;
        if (config == null) return null;
        var entry = config.GetResInfo(info.bundleName!);
        if (entry == null) { GameDebug.LogError($"加载失败，没有<{info.bundleName}>资源的信息"); return null; }
        var record = GetAssetBundleInfo(entry.bundleName);
        if (record.assetBundle == null)
        {
            foreach (var dep in entry.DependencyCount > 0 ? config.GetAllDependencies(entry.bundleName) : [])
            {
                var depRecord = GetAssetBundleInfo(dep);
                if (depRecord.assetBundle != null) continue;
                var depEntry = config.GetResInfo(dep);
                if (depEntry == null) { GameDebug.LogError("refResInfo is null: " + dep); continue; }
                depRecord.Load(OpenSync(depEntry));
                if (depRecord.assetBundle == null) GameDebug.LogError($"Load <{dep}> AssetBundle is null");
            }
            record.Load(OpenSync(entry));
            if (record.assetBundle == null) GameDebug.LogError($"Load <{entry.bundleName}> AssetBundle is null");
        }
        if (record.assetBundle == null || string.IsNullOrEmpty(info.assetName)) return null;
        return record.LoadAsset(AssetNameInfo.FileStem(info.assetName), asked);
    }

    static AssetNameInfo ParseOrThrow(string assetPath)
    {
        var info = AssetNameInfo.ParseAssetPath(assetPath);
        if (info.bundleName == null) throw new AssetPathException(assetPath, "an asset path needs a group and a \"/\"");
        return info;
    }

    // ---- queued load ----

    public AssetHandler LoadAssetAsync(string assetPath, OnLoadFinish? onFinish, OnLoadError? onError, AssetKind? kind = null, float priority = 100)
    {
        var info = ParseOrThrow(assetPath);
        return LoadAssetAsync(assetPath, info.bundleName!, info.assetName!, onFinish, onError, kind, priority);
    }

    public AssetHandler LoadAssetAsync(string assetPath, string bundleName, string assetName, OnLoadFinish? onFinish, OnLoadError? onError,
        AssetKind? kind = null, float priority = 100)
    {
        var handlerPath = assetPath;
        if (ResLoadMode == LoadMode.Assetbundle && assetPath.Contains("_mask.mat", StringComparison.Ordinal) && assetPath.IndexOf('_') > 0)
            handlerPath = assetPath[..assetPath.IndexOf('_')] + ".mat";
        var handler = new AssetHandler
        {
            assetPath = handlerPath, assetName = assetName, type = kind ?? AssetType.GetAssetType(assetName), onFinish = onFinish, onError = onError,
        };
        _loadingQueue ??= new PriorityQueue<string, (float, long)>();
        _loadRequestDic ??= new Dictionary<string, AssetLoadRequest>(32, StringComparer.Ordinal);
        // A bundle a mini edition still lacks is fetched first; its load is queued (at the front) when the fetch ends.
        var update = MissingBundles;
        bool missing = ResLoadMode == LoadMode.Assetbundle && update != null && update.ValidateMiniRes(bundleName);
        if (_loadRequestDic.TryGetValue(bundleName, out var request)) request.Handlers.Add(handler);
        else
        {
            request = new AssetLoadRequest(bundleName);
            request.Handlers.Add(handler);
            _loadRequestDic[bundleName] = request;
            if (!missing) Enqueue(bundleName, priority);
        }
        if (missing)
            update!.SilentDownloadMiniRes(request, () =>
            {
                if (_loadingQueue == null) return;
                Enqueue(bundleName, 0);
                ProcessLoadQueue();
            });
        ProcessLoadQueue();
        return handler;
    }

    void Enqueue(string bundleName, float priority) => _loadingQueue!.Enqueue(bundleName, (priority, queueSeq++));

    public void ProcessLoadQueue()
    {
        if (processingActive || _loadingQueue == null || _loadingQueue.Count == 0) return;
        processingActive = true;
        StartCoroutine(ProcessLoadQueueCoroutine());
    }

    IEnumerator ProcessLoadQueueCoroutine()
    {
        _processingRequests ??= new HashSet<AssetLoadRequest>();
        _createBundleRequestDic ??= new Dictionary<string, ArchiveOpenRequest>(StringComparer.Ordinal);
        yield return null;
        while (true)
        {
            if (_processingRequests.Count < _maxProcessCount)
            {
                int n = Math.Min(_loadingQueue!.Count, _maxProcessCount - _processingRequests.Count);
                for (int i = 0; i < n; i++)
                {
                    var name = _loadingQueue.Dequeue();
                    if (_loadRequestDic!.TryGetValue(name, out var request) && _processingRequests.Add(request))
                        StartCoroutine(LoadAssetAsyncFromAssetBundle(request));
                }
            }
            if (_loadingQueue!.Count == 0)
            {
                processingActive = false;
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator LoadAssetAsyncFromAssetBundle(AssetLoadRequest request)
    {
        if (!request.IsValid) { Finish(request); yield break; }
        var config = curResConfig;
        var entry = config?.GetResInfo(request.bundleName);
        if (entry == null)
        {
            GameDebug.LogError($"加载失败，没有<{request.bundleName}>资源的信息");
            foreach (var h in request.Handlers.ToArray()) if (!h.disposed) Answer(h, null, error: true);
            Finish(request);
            yield break;
        }
        var record = GetAssetBundleInfo(entry.bundleName);
        record.loadingCount++;
        var deps = entry.DependencyCount > 0 ? config!.GetAllDependencies(entry.bundleName) : new List<string>();
        var depRecords = deps.Select(GetAssetBundleInfo).ToList();
        try
        {
            foreach (var d in depRecords) d.loadingCount++;
            foreach (var d in deps)
            {
                var dr = GetAssetBundleInfo(d);
                if (dr.assetBundle != null) continue;
                var de = config!.GetResInfo(d);
                if (de == null) { GameDebug.LogError("refResInfo is null: " + d); continue; }
                if (_createBundleRequestDic!.ContainsKey(d)) continue;
                if (AssetArchive.FindOpen(d) is { } already) { dr.Load(Watch(de, already)); continue; }
                var file = BundleFile(de);
                if (file != null) _createBundleRequestDic[d] = AssetArchive.LoadFromFileAsync(file);
            }
            foreach (var d in deps)
            {
                var dr = GetAssetBundleInfo(d);
                if (dr.assetBundle != null || !_createBundleRequestDic!.TryGetValue(d, out var open)) continue;
                while (!open.isDone) yield return null;
                if (dr.assetBundle == null)
                {
                    if (open.assetBundle != null) dr.Load(Watch(config!.GetResInfo(d)!, open.assetBundle));
                    else
                    {
                        GameDebug.LogError("加载AssetBundle失败: " + d + " (" + open.error + ")");
                        if (BundleFile(config!.GetResInfo(d)!) is { } depFile) OpenFailed(config.GetResInfo(d)!, depFile, open.error);
                    }
                }
                _createBundleRequestDic.Remove(d);
            }
            if (record.assetBundle == null)
            {
                AssetArchive? opened = null;
                yield return OpenAsync(entry, a => opened = a);
                if (record.assetBundle == null)
                {
                    if (opened != null) record.Load(opened);
                    else GameDebug.LogError("加载AssetBundle失败: " + entry.bundleName);
                }
            }
            if (record.onlyAsset == null && record.assetList == null) yield return record.CacheAllAssetAsync();
            foreach (var h in request.Handlers.ToArray())
            {
                if (h.disposed) continue;
                if (record.onlyAsset) Answer(h, record.onlyAsset, false);
                else if (record.FindAsset(h.assetName, h.type) is { } asset) Answer(h, asset, false);
                else Answer(h, null, error: true);
            }
        }
        finally
        {
            // Counts are released and the request removed however the sequence ends (a throwing callback included).
            record.loadingCount--;
            foreach (var d in depRecords) d.loadingCount--;
            Finish(request);
        }
    }

    static void Answer(AssetHandler h, EngineObject? asset, bool error)
    {
        try
        {
            if (error) h.onError?.Invoke();
            else h.onFinish?.Invoke(asset);
        }
        catch (Exception e) { GameDebug.LogError($"a load callback of {h.assetPath} failed: {e}"); }
    }

    void Finish(AssetLoadRequest request)
    {
        _processingRequests?.Remove(request);
        if (_loadRequestDic != null && _loadRequestDic.TryGetValue(request.bundleName, out var r) && r == request) _loadRequestDic.Remove(request.bundleName);
    }

    /// <summary>Drops queued loads: UI bundles stay queued at priority 100, other requests are answered with none.</summary>
    public void CleanLoadQueue()
    {
        var old = _loadingQueue;
        var fresh = new PriorityQueue<string, (float, long)>();
        _loadingQueue = fresh;
        if (old == null) return;
        while (old.Count > 0)
        {
            var name = old.Dequeue();
            if (name.Contains("ui/", StringComparison.Ordinal)) { Enqueue(name, 100); continue; }
            if (_loadRequestDic == null || !_loadRequestDic.TryGetValue(name, out var request)) continue;
            if (_processingRequests != null && _processingRequests.Contains(request)) continue;
            _loadRequestDic.Remove(name);
            foreach (var h in request.Handlers.ToArray()) if (!h.disposed && h.onFinish != null) Answer(h, null, false);
        }
    }

    // ---- references and unloading ----

    public void AddAssetBundleRef(string assetPath)
    {
        if (abInfoDic == null) return;
        var bundle = ParseOrThrow(assetPath).bundleName!;
        if (!abInfoDic.TryGetValue(bundle, out var record)) return;
        record.AddRef(assetPath);
        foreach (var d in curResConfig?.GetAllDependencies(bundle) ?? [])
            if (abInfoDic.TryGetValue(d, out var dr)) dr.AddRef(assetPath);
    }

    public void DelAssetBundleRef(string assetPath)
    {
        if (abInfoDic == null) return;
        var bundle = ParseOrThrow(assetPath).bundleName!;
        if (!abInfoDic.TryGetValue(bundle, out var record)) { Debug.LogError("DelAssetBundleRef Error! " + bundle); return; }
        record.DelRef(assetPath);
        foreach (var d in curResConfig?.GetAllDependencies(bundle) ?? [])
        {
            if (abInfoDic.TryGetValue(d, out var dr)) dr.DelRef(assetPath);
            else Debug.LogError("DelAssetBundleRef Error! " + d);
        }
    }

    static bool NeverClosed(string bundle) => bundle.StartsWith("atlas/", StringComparison.Ordinal) || bundle.StartsWith("font/", StringComparison.Ordinal);

    public void UnloadAssetBundle(string assetPath, bool unloadAll)
    {
        if (abInfoDic == null) return;
        var bundle = ParseOrThrow(assetPath).bundleName!;
        if (NeverClosed(bundle) || !abInfoDic.TryGetValue(bundle, out var record)) return;
        foreach (var d in curResConfig?.GetAllDependencies(bundle) ?? [])
            if (!NeverClosed(d) && abInfoDic.TryGetValue(d, out var dr) && dr.Unload(unloadAll)) abInfoDic.Remove(d);
        if (record.Unload(unloadAll)) abInfoDic.Remove(bundle);
    }

    public void UnloadUnusedAssetBundle()
    {
        if (abInfoDic == null) return;
        tempList.Clear();
        foreach (var (key, record) in abInfoDic)
            if (!NeverClosed(key) && record.Unload(false)) tempList.Add(key);
        foreach (var key in tempList) abInfoDic.Remove(key);
    }

    public void UnloadAllAtlas()
    {
        foreach (var r in abInfoDic?.Values ?? Enumerable.Empty<AssetBundleInfo>()) r.UnloadAtlas();
    }

    public Shader? FindShader(string name) =>
        shaderInfoDic != null && shaderInfoDic.TryGetValue(name, out var s) && s ? s : Shader.Find(name);

    // ---- packaged files ----

    /// <summary>The bytes of a file inside the installed package (read directly: the package is a local folder in
    /// every simulated platform), or null.</summary>
    public static byte[]? LoadStreamingFile(string path)
    {
        try
        {
            var file = GameResPath.JoinUnder(Application.streamingAssetsPath, path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError($"packaged file {path}: {e.Message}"); return null; }
    }

    public static byte[]? LoadStreamingAssetsBytes(string path) => LoadStreamingFile(path);

    public static string? LoadStreamingAssetsText(string path)
    {
        var bytes = LoadStreamingFile(path);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>A packaged image ("Textures/loginBG" finds "Textures/loginBG.png" or ".jpg"); an empty texture when none reads.</summary>
    public static Texture2D LoadStreamingAssetsTexture(string path)
    {
        foreach (var ext in new[] { "", ".png", ".jpg" })
        {
            if (!GameResPath.IsSafeRelativeName(path + ext)) break;
            var file = Path.Combine(Application.streamingAssetsPath, path + ext);
            if (!File.Exists(file)) continue;
            var bytes = LoadStreamingFile(path + ext);
            if (bytes != null && Texture2D.Decode(bytes, Path.GetFileName(path)) is { } tex) return tex;
        }
        return new Texture2D(1, 1, new byte[4]) { name = Path.GetFileName(path) };
    }
}
