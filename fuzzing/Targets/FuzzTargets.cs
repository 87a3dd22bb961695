/*
 * Drives each parser of outside input with arbitrary bytes and turns any broken promise into an
 * exception. The constructor prepares the scratch folders and a host, then pairs every entry of
 * Harnesses with the method of its name; a caller takes a target from All or Find and hands its
 * Run the bytes. A target returns normally when the input is read or is refused in the expected
 * way, and it checks round trips, counts and bounds on what was read. Targets share the host,
 * static paths and fixed scratch file names, so they have to run one at a time, before Dispose.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Pathfinding;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Login.Requests;
using Framework.Game.Net;
using Framework.Game.Platform;
using Framework.Game.World;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Hosting;
using Framework.Launcher.IO;
using Framework.Launcher.Json;
using Framework.Launcher.Logging;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;
using LuaProtobuf;
using LuaRuntime;

namespace Fuzz;

/// <summary>A parser broke one of its own promises on an input (a round trip, a count, a time bound).</summary>
public sealed class FuzzFindingException(string message) : Exception(message);

/// <summary>One fuzz target: a parser of outside input driven with one input. The parser's own error for bad input
/// is caught inside <see cref="Run"/>; any exception that leaves it is a finding.</summary>
public sealed record FuzzTarget(string Name, string Parser, Action<byte[]> Run);

/// <summary>
/// The fuzz targets of every parser of outside input. Files that a parser reads from disk are written into a
/// scratch folder of this process first; logging is switched off so that a run spends its time parsing.
/// </summary>
public sealed class FuzzTargets : IDisposable
{
    /// <summary>Longest a zip extraction job may take on one input before it counts as a hang.</summary>
    static readonly TimeSpan ExtractTimeout = TimeSpan.FromSeconds(20);
    /// <summary>
    /// 8 MiB (8,388,608 bytes). StartHost makes it the limit of ZipLibUtils and ZlibTarget passes
    /// it on directly, which bounds what a small compressed input may expand to.
    /// </summary>
    const int MaxInflated = 8 * 1024 * 1024;

    /// <summary>
    /// Absolute path and parent of the three folders below. Targets write their input here under
    /// fixed names, so each run overwrites the file of the run before.
    /// </summary>
    readonly string scratch;
    readonly string resources;
    readonly string streaming;
    /// <summary>
    /// Serves both as the application's persistent path and as the override of GameResPath;
    /// StartHost sets the two together so that they agree.
    /// </summary>
    readonly string persistent;

    /// <summary>The harness names and what each one parses (known without building the targets).</summary>
    public static readonly IReadOnlyList<(string name, string parser)> Harnesses =
    [
        ("resconfig", "resource manifest \"ver1\" record, plain or zlib (ResConfig.ReadFile)"),
        ("records", "version configuration, assembly and script manifests (JSON records as the updater reads them)"),
        ("json", "other JSON records: static configuration, patch info, server lists, script messages, receipt check answers (AppStoreInAppManager.ReadAnswer)"),
        ("mini", "the mini-resource list (zlib JSON)"),
        ("settings", "packaged settings record, project configuration, deployment settings"),
        ("archive", "asset archive \"EAAR\" (AssetArchive open and load of every asset)"),
        ("template", "template and atlas sources (TemplateSource, AtlasSource)"),
        ("mesh", "stored meshes and material sources of the asset archives (MeshSource.Decode and its round trip, MaterialSource.Build)"),
        ("script", "script bundle and patches: XXTEA envelope, body, LZ4 entries, merge (LuaScript)"),
        ("tcp", "TCP frame stream (TcpParser receive and unpack)"),
        ("zip", "zip extraction (ZipProxy, ZipLibUtils.UnZip and UnZipFromByte, data tables)"),
        ("zlib", "zlib and gzip streams (ZipLibUtils.Uncompress, GZipLibUtils.Decompress)"),
        ("amr", "AMR-NB voice data (AmrDLL.Decode)"),
        ("prefs", "the player preferences file (PlayerPrefs)"),
        ("protobuf", "protobuf messages from the server, decoded for the scripts (ProtobufModule decode)"),
        ("sso", "single sign-on and QR-code login answers, the Windows build's settings text (WinGameSettingData), URL unescaping"),
        ("account", "account server replies (SdkService.ReadReply, CheckDtoValid) and the saved accounts and typed names in the preferences store (SdkAccountModel)"),
        ("pay", "order and publisher order records and a charge's extra members as the framework reads them after the JSON reader (PayRecords: ChargeByOrderJsonDto, the pay record, the signed order query)"),
        ("nav", "navigation archive and its grid graphs (NavigationArchive.Read, GraphSerializer.Deserialize)"),
        ("mapconfig", "the 2D map configuration JSON (GridMapConfig.Parse)"),
        ("map3d", "the 3D map's height table and configuration JSON (Map3DHeightData.Parse and its lookups, Map3DConfig.Parse)"),
        ("gridtext", "the grid map authoring tool's grid text on grids of the first two bytes' size (GridMapText.Parse and its round trip)"),
        ("webpage", "pages the web view shows: HTML and plain text as it reads them (WebPage.Read, its links and refresh), and the page messages of its own scheme (WebViewMessage.Parse)"),
        ("text", "label text with colour and bold markup, short colour codes (#R…#n), emoji codes of an emoji font, symbols and characters beyond the first plane, printed and drawn by a label on the window's fonts (UILabel, TextLayout, FontSet)"),
        ("image", "picked pictures: the PNG and JPEG structure check, the pixel bound and the decode (ImageHeader.Read, ImageCodec.DecodeChecked), the iOS picker's Base64 answer and the photo size limits"),
        ("storage", "cloud storage answers (CloudStorage.AnswerError) and URL-shortening answers (ShortenUrl.ReadAnswer)"),
    ];

    /// <summary>
    /// Built once by the constructor, in the order of Harnesses. The delegates of the instance
    /// targets are bound to this object and use its folders, host and cached fonts.
    /// </summary>
    public IReadOnlyList<FuzzTarget> All { get; }

    /// <summary>
    /// Folders come first, then the host, then the targets: StartHost hands the folder paths to
    /// static settings, and File.WriteAllBytes in the targets does not create a missing folder.
    /// </summary>
    public FuzzTargets(string scratchFolder)
    {
        // Made absolute at once, so that a later change of the working directory does not move the
        // scratch files.
        scratch = Path.GetFullPath(scratchFolder);
        resources = Path.Combine(scratch, "Resources");
        streaming = Path.Combine(scratch, "StreamingAssets");
        persistent = Path.Combine(scratch, "persistent");
        foreach (var d in new[] { resources, Path.Combine(resources, "Setting"), Path.Combine(streaming, "Textures"), Path.Combine(persistent, "data") })
            Directory.CreateDirectory(d);

        StartHost();
        // ToArray runs Method for every name now, so an entry of Harnesses without an arm there
        // fails at construction and not at its first run.
        All = Harnesses.Select(h => new FuzzTarget(h.name, h.parser, Method(h.name))).ToArray();
    }

    /// <summary>
    /// A new target needs an arm here and an entry in Harnesses: a missing arm throws in the
    /// constructor, and an arm without an entry is never reached, because names come only from that
    /// list.
    /// </summary>
    Action<byte[]> Method(string name) => name switch
    {
        "resconfig" => ResConfigTarget,
        "records" => RecordsTarget,
        "json" => JsonTarget,
        "mini" => MiniTarget,
        "settings" => SettingsTarget,
        "archive" => ArchiveTarget,
        "template" => TemplateTarget,
        "mesh" => MeshTarget,
        "script" => ScriptTarget,
        "tcp" => TcpTarget,
        "zip" => ZipTarget,
        "zlib" => ZlibTarget,
        "amr" => AmrTarget,
        "prefs" => PrefsTarget,
        "protobuf" => ProtobufTarget,
        "sso" => SsoTarget,
        "account" => AccountTarget,
        "pay" => PayTarget,
        "nav" => NavTarget,
        "mapconfig" => MapConfigTarget,
        "map3d" => Map3DTarget,
        "gridtext" => GridTextTarget,
        "webpage" => WebPageTarget,
        "text" => TextTarget,
        "image" => ImageTarget,
        "storage" => StorageTarget,
        _ => throw new ArgumentException("no fuzz target " + name),
    };

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null, not an exception.
    /// </summary>
    public FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// The one live host. StartHost replaces it, and it is null only before the first StartHost and
    /// after Dispose.
    /// </summary>
    ClientHost? host;
    // The text target's renderer, which measures with the window's fonts; every host after it draws with it.
    IRenderer? hostRenderer;

    /// <summary>A fresh host of a run (the settings and other per-run state start empty), pointed at the scratch folder.</summary>
    void StartHost()
    {
        // The old host is disposed before the next is created, so two never live side by side. On
        // the first call there is none to dispose.
        host?.Dispose();
        host = new ClientHost(new HostOptions { Renderer = hostRenderer });
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        GameDebug.logLevel = 0;
        // These static settings are assigned after the host is constructed, and again for each new
        // host, so a target can rely on them after any restart.
        Resources.Root = resources;
        Application.streamingAssetsPath = streaming;
        Application.persistentDataPath = persistent;
        GameResPath.PersistentOverride = persistent;
        ZipLibUtils.MaxInflatedSize = MaxInflated;
    }

    /// <summary>
    /// Clearing the field makes a second call do nothing. The scratch folder stays on disk.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        host = null;
    }

    /// <summary>
    /// Never throws on malformed bytes: each bad sequence becomes U+FFFD, so the text holds no lone
    /// surrogates. A leading byte order mark is not removed and reaches the parser as U+FEFF.
    /// </summary>
    static string Utf8(byte[] data) => new UTF8Encoding(false).GetString(data);

    // ---- resource manifest ----

    static void ResConfigTarget(byte[] data)
    {
        // 0x78 is the usual first byte of a zlib stream, so the input itself chooses the path: 78
        // 9C ... is read as compressed, while an empty or one-byte input is read as plain.
        bool compressed = data.Length >= 2 && data[0] == 0x78;
        var config = ResConfig.ReadFile(data, compressed);
        // Null is the reader's way to refuse a manifest, so the run ends without a finding.
        if (config == null) return;
        // The results are thrown away; these calls are made because names and dependencies come
        // from the input and must not make them throw.
        foreach (var (name, info) in config.Manifest)
        {
            _ = info.FileName;
            _ = ResConfig.GetResGroupFromBundleName(name);
            _ = config.GetAllDependencies(name);
        }
        config.CheckSelfDependencies();
        // The record is written plain, so it is read with the compressed flag off however the
        // input arrived. A refusal here is a finding, since the manifest had already been
        // accepted.
        var again = ResConfig.ReadFile(config.SerializeToMemoryStream(), false)
                    ?? throw new FuzzFindingException("a manifest is refused when read back from its own record");
        if (again.Manifest.Count != config.Manifest.Count) throw new FuzzFindingException("a manifest read back holds another number of bundles");
    }

    // ---- JSON records ----

    static void RecordsTarget(byte[] data)
    {
        // The same bytes are tried as three kinds of record, and null from one does not stop the
        // others. Nothing is caught here, so a reader that throws on bad JSON counts as a finding.
        var version = FileHelper.ReadJsonBytes<VersionConfig>(data);
        if (version != null) { _ = version.ResVersion; _ = version.ToString(); _ = version.scriptVersion; }

        var dll = FileHelper.ReadJsonBytes<DllVersion>(data);
        // Null from the check means that the manifest is accepted. File names are joined to the
        // folder only then, so an accepted manifest whose name makes JoinUnder throw is a finding.
        if (dll != null && AssemblyUpdateStep.CheckDllManifest(dll, (int)dll.Version) == null)
            foreach (var info in dll.Manifest.Values) _ = GameResPath.JoinUnder("/tmp/dll", info.ToFileName());

        var scripts = FileHelper.ReadJsonBytes<ScriptVersion>(data);
        if (scripts != null)
        {
            // Asks for the widest possible range of versions and then for a single step, from 1 to
            // 2.
            _ = scripts.GetPatchList(0, int.MaxValue);
            _ = scripts.GetPatchList(1, 2);
        }
    }

    static void JsonTarget(byte[] data)
    {
        var text = Utf8(data);
        var config = FileHelper.ReadJsonText<StaticConfig>(text);
        // Valid JSON may leave centerServer out or hold null in place of a list, hence the two
        // null checks.
        if (config?.centerServer != null) foreach (var list in config.centerServer.Values) _ = list?.Count;
        _ = FileHelper.ReadJsonBytes<ResPatchInfo>(data)?.ToFileName();
        _ = FileHelper.ReadJsonBytes<ServerInfo>(data);
        _ = JsonHelper.ToObject<Dictionary<string, string>>(text);
        // Any text at all is packed into a script message. Parsing the result is the check:
        // JsonDocument.Parse throws if the text was not escaped into valid JSON.
        var message = Framework.Launcher.Json.ScriptMessage.Write("t", text);
        using var doc = JsonDocument.Parse(message);
        // Both a null answer and a null msg are accepted; only an exception would count.
        _ = Framework.Game.Pay.AppStoreInAppManager.ReadAnswer(text)?.msg?.Length;
    }

    /// <summary>
    /// Plain or zlib is chosen by the first byte, as in ResConfigTarget. The map's keys are treated
    /// as bundle names; a null record or a record without the map ends the run.
    /// </summary>
    static void MiniTarget(byte[] data)
    {
        bool compressed = data.Length >= 2 && data[0] == 0x78;
        var mini = FileHelper.ReadJsonBytes<MiniResConfig>(data, compressed);
        if (mini?.replaceResConfig == null) return;
        foreach (var (name, key) in mini.replaceResConfig) _ = ResConfig.GetResGroupFromBundleName(name);
    }

    /// <summary>
    /// Puts the same bytes in three places in turn, each time before the loader that reads them, so
    /// one input exercises three formats.
    /// </summary>
    void SettingsTarget(byte[] data)
    {
        File.WriteAllBytes(Path.Combine(resources, "Setting", "GameSettingDataV2.txt"), data);
        _ = GameSetting.LoadGameSettingData();

        File.WriteAllBytes(Path.Combine(streaming, ProjectIconSetting.ConfigPath), data);
        ProjectIconSetting.LoadSettingData();

        File.WriteAllBytes(Path.Combine(resources, "Setting", "DeploymentSettings.txt"), data);
        // A fresh host starts with empty settings, so Current has to come from the file just
        // written and not from one loaded for an earlier input.
        StartHost();
        _ = DeploymentSettings.Current;
        // Drops the settings this input produced, so that they do not carry over into the next
        // run.
        StartHost();
    }

    // ---- assets ----

    void ArchiveTarget(byte[] data)
    {
        var path = Path.Combine(scratch, "archive.ab");
        File.WriteAllBytes(path, data);
        // Null means that the archive is refused. From here on nothing is caught, so an archive
        // that opens must also load each of its assets without an exception.
        var archive = AssetArchive.TryOpen(path, out _);
        if (archive == null) return;
        try
        {
            // Reading the name touches each loaded asset; the finally below unloads the archive
            // and its assets even when one of them throws.
            foreach (var asset in archive.LoadAllAssets()) _ = asset.name;
        }
        finally { archive.Unload(true); }
    }

    static void TemplateTarget(byte[] data)
    {
        var text = Utf8(data);
        // The lookup answers null for every asset asked for, so the source is built with its
        // references unresolved. DestroyNow removes the built object, which would otherwise pile
        // up over many runs.
        try { TemplateSource.Build(text, (_, _) => null).DestroyNow(); }
        catch (InvalidDataException) { }
        // Has its own try, so that a text refused as a template is still tried as an atlas.
        try { _ = AtlasSource.Build(text, "atlas", (_, _) => null); }
        catch (InvalidDataException) { }
    }

    // ---- meshes and materials ----

    /// <summary>A stored mesh that reads stores again to the same bytes (one with vertices: a set of none is not
    /// stored); the bytes are also read as a material source.</summary>
    static void MeshTarget(byte[] data)
    {
        try
        {
            // Equality byte for byte is stricter than reading back the same mesh: input that
            // decodes but is not in exactly the form Encode writes is a finding. The finding is
            // not an InvalidDataException, so the catch below lets it through.
            var mesh = MeshSource.Decode(data, "fuzz");
            if (mesh.vertexCount > 0 && !MeshSource.Encode(mesh).AsSpan().SequenceEqual(data))
                throw new FuzzFindingException("a stored mesh does not store again as it was read");
        }
        catch (InvalidDataException) { }
        try { _ = MaterialSource.Build(Utf8(data), "fuzz", (_, _) => null); }
        catch (InvalidDataException) { }
    }

    // ---- script bundle ----

    /// <summary>First byte 0: the rest is a bundle file as stored (enciphered); otherwise the rest is the plain body,
    /// enciphered here so that the body reader sees the mutations.</summary>
    static void ScriptTarget(byte[] data)
    {
        // Without a first byte there is nothing to choose the mode with.
        if (data.Length == 0) return;
        var rest = data.AsSpan(1).ToArray();
        var file = data[0] == 0 ? rest : LuaScript.Encrypt(rest);
        var bundle = new LuaScript();
        // A refused bundle ends the run, while in the loop below a refused entry is only skipped,
        // because the other entries can still be decoded.
        try { bundle.LoadFrom(file); }
        catch (InvalidDataException) { return; }
        foreach (var info in bundle.fileDict.Values)
        {
            try { _ = LuaScript.Decode(info); }
            catch (InvalidDataException) { }
        }
        var empty = new LuaScript();
        // Merging may be declined, which is accepted. When it succeeds, an empty bundle can gain
        // at most the patch's own entries.
        if (empty.MergePatch(bundle) && empty.fileDict.Count > bundle.fileDict.Count)
            throw new FuzzFindingException("a merge into an empty bundle holds more entries than the patch");
        // A patch from an empty bundle to this one should carry every entry, so writing it out and
        // loading it must give the same count. LoadFrom stands outside any try here: refusing a
        // file written by LuaScript itself is a finding.
        var patch = LuaScript.MakePatch(new LuaScript(), bundle);
        var reread = new LuaScript();
        reread.LoadFrom(patch.GetEncryptByte(bundle.scriptVersion));
        if (reread.fileDict.Count != bundle.fileDict.Count) throw new FuzzFindingException("a bundle written back reads with another number of entries");
    }

    // ---- network ----

    /// <summary>The input arrives in chunks whose sizes come from its first byte; every complete frame is taken off
    /// after each chunk. Every byte must end up in a payload, a frame header or the unread rest.</summary>
    static void TcpTarget(byte[] data)
    {
        if (data.Length == 0) return;
        // Gives 1 to 64 bytes a chunk: a first byte of 0 gives 1, 63 gives 64, and 64 gives 1
        // again. Small chunks split headers and payloads at many places.
        int chunk = data[0] % 64 + 1;
        var parser = new TcpParser();
        long accounted = 0;
        // Starts behind the size byte, and the last chunk is cut to what is left. Eleven bytes
        // with a first byte of 3 arrive as chunks of 4, 4 and 2.
        for (int at = 1; at < data.Length; at += chunk)
        {
            parser.Receive(data.AsSpan(at, Math.Min(chunk, data.Length - at)));
            while (true)
            {
                int before = parser.BufferedCount;
                int n = parser.Unpack(out var payload);
                // The drop in buffered bytes is everything this call consumed, header included,
                // which the returned payload length alone does not show.
                int taken = before - parser.BufferedCount;
                if (n < 0 || n > TcpParser.MaxPayloadLength) throw new FuzzFindingException($"payload length {n}");
                // Length 0 has two meanings. If bytes were taken, it was a frame with an empty
                // payload and the loop goes on; if none were, the next frame is incomplete and
                // waits for another chunk.
                if (n == 0 && taken == 0) break;
                // The array may be longer than the payload, since it is a recycled buffer; only
                // its first n bytes belong to the frame.
                if (n > 0 && (payload == null || payload.Length < n)) throw new FuzzFindingException("payload array shorter than its length");
                accounted += taken;
                // Returned only after the checks: once recycled, the array may be handed out again
                // for another frame.
                TcpCacheBuffer.Recycle(payload);
            }
        }
        // The first byte only chose the chunk size and was never received, hence the minus one.
        if (accounted + parser.BufferedCount != data.Length - 1) throw new FuzzFindingException("bytes lost between frames");
        // Whatever was received, a packed payload reads back unchanged.
        var probe = data.AsSpan(1, Math.Min(data.Length - 1, 300));
        // Packs up to 300 bytes of the input. A new parser is used because the first one may still
        // hold part of an unfinished frame, and an input of one byte leaves nothing to pack.
        if (probe.Length > 0)
        {
            var loop = new TcpParser();
            // The frame array may be larger than the frame, so only its first len bytes are passed
            // on below.
            int len = loop.Pack(probe, out var frame);
            loop.Receive(frame.AsSpan(0, len));
            int n = loop.Unpack(out var back);
            if (n != probe.Length || !back.AsSpan(0, n).SequenceEqual(probe)) throw new FuzzFindingException("a packed payload does not unpack to itself");
            TcpCacheBuffer.Recycle(frame);
            TcpCacheBuffer.Recycle(back);
        }
        parser.Release();
    }

    // ---- compression ----

    void ZipTarget(byte[] data)
    {
        // The same bytes go through several extraction paths: from memory, from a file, as a job,
        // and as a data table. Each has its own handling of a refusal, so one refusal does not
        // hide the others.
        try { _ = ZipLibUtils.UnZipFromByte(data, "t/", null); }
        catch (InvalidDataException) { }

        var zipFile = Path.Combine(scratch, "input.zip");
        File.WriteAllBytes(zipFile, data);
        var outFolder = Path.Combine(scratch, "unzip");
        try
        {
            try { ZipLibUtils.UnZip(zipFile, outFolder, null, true); }
            catch (InvalidDataException) { }

            var job = ZipProxy.Extract(zipFile, outFolder, null, null);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!job.IsDone)
            {
                // The job is polled instead of joined, so one that never finishes becomes a
                // finding after 20 seconds and does not block the run.
                if (clock.Elapsed > ExtractTimeout) throw new FuzzFindingException("zip extraction does not end");
                Thread.Sleep(0);
            }
            ZipProxy.CheckOutZipProxyList();
            // The job keeps its error in a property instead of throwing it here, so it has to be
            // looked at by hand. InvalidDataException is the ordinary refusal; any other type is
            // reported with its name and message.
            if (job.Exception is { } e && e is not InvalidDataException)
                throw new FuzzFindingException("zip extraction failed with " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            // Both extractions write into this folder. Removing it keeps one input's files from
            // affecting the next, and the check covers an input that was refused before the folder
            // was made.
            if (Directory.Exists(outFolder)) Directory.Delete(outFolder, true);
        }

        // A data table archive: four header bytes before the zip.
        var table = new byte[data.Length + LuaZip.TAG_COUNT];
        // The input is copied in behind the header, whose bytes stay 0, so the mutations fall on
        // the zip part and not on the header.
        data.CopyTo(table, LuaZip.TAG_COUNT);
        File.WriteAllBytes(Path.Combine(LuaZip.DataFolder, "table"), table);
        try { _ = LuaZip.LoadFile("table"); }
        catch (InvalidDataException) { }
    }

    static void ZlibTarget(byte[] data)
    {
        // Data refused as zlib is still tried as gzip. Uncompress is given its output limit here
        // as an argument.
        try { _ = ZipLibUtils.Uncompress(data, MaxInflated); }
        catch (InvalidDataException) { }
        try { _ = GZipLibUtils.Decompress(data); }
        catch (InvalidDataException) { }
    }

    // ---- voice ----

    static readonly byte[] AmrMagic = "#!AMR\n"u8.ToArray();

    static void AmrTarget(byte[] data)
    {
        // With the six-byte file header present, decoding starts behind it; otherwise it starts at
        // 0, so bare voice frames are covered as well.
        int start = data.AsSpan().StartsWith(AmrMagic) ? AmrMagic.Length : 0;
        try { _ = AmrDLL.Decode(data, start); }
        catch (InvalidDataException) { }
    }

    // ---- player preferences ----

    void PrefsTarget(byte[] data)
    {
        var path = Path.Combine(scratch, "prefs.json");
        File.WriteAllBytes(path, data);
        PlayerPrefs.FilePath = path;
        // Every key the file holds, read as each kind, as scripts may ask for it.
        var keys = new List<string> { "" };
        // The keys are collected with the JSON reader, independently of PlayerPrefs. If the file
        // is not JSON, the empty key remains and the getters still run. InvalidOperationException
        // covers property names that cannot be turned into text, such as an escaped lone
        // surrogate.
        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) keys.AddRange(doc.RootElement.EnumerateObject().Select(p => p.Name));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        foreach (var key in keys)
        {
            // Each key is read as every kind whatever its stored value is, so asking for a number
            // where the file holds a text must give an answer and not an exception.
            _ = PlayerPrefs.HasKey(key);
            _ = PlayerPrefs.GetString(key);
            _ = PlayerPrefs.GetInt(key);
            _ = PlayerPrefs.GetFloat(key);
        }
        // Saving has to work whatever the file held before, even if it was not JSON or already had
        // a "fuzz" key of another kind.
        PlayerPrefs.SetInt("fuzz", 1);
        PlayerPrefs.Save();
        PlayerPrefs.FilePath = path;
        if (PlayerPrefs.GetInt("fuzz") != 1) throw new FuzzFindingException("a saved preference does not read back");
    }

    // ---- protobuf ----

    LuaState? lua;
    /// <summary>
    /// Null until the first run of ProtobufTarget; afterwards the script state and this function
    /// are reused, so the descriptor is loaded only once.
    /// </summary>
    LuaFunction? decode;

    /// <summary>A script error names the message; a managed exception reaching the script ("XyzException: ...") is a finding.</summary>
    static readonly Regex ManagedFault = new(@"^[\w.]*Exception: ", RegexOptions.CultureInvariant);

    void ProtobufTarget(byte[] data)
    {
        if (decode == null)
        {
            lua = new LuaState();
            var descriptor = SampleDescriptor();
            // The loader knows one file name and answers null for any other.
            ProtobufModule.Open(lua, name => name == "sample.pb" ? descriptor : null);
            // pcall turns a refused message into an ordinary result, for which the function
            // returns nil. Only an error whose text contains "Exception: " is handed back; the
            // last argument of string.find makes that a plain search without patterns.
            lua.DoString("""
                local pb = require 'protobuf.c'
                pb.loadfile('sample.pb')
                function fuzz_decode(bytes)
                  for _, name in ipairs({ 'sample.Player', 'sample.Item' }) do
                    local ok, err = pcall(pb.decode, name, bytes)
                    if not ok and string.find(tostring(err), 'Exception: ', 1, true) then return tostring(err) end
                  end
                  return nil
                end
                """);
            decode = lua.GetFunction("fuzz_decode")!;
        }
        var result = decode.Call(data);
        // The inner replace strips the script position, so "chunk:5: FormatException: bad" becomes
        // "FormatException: bad" and matches. An error that merely mentions an exception further
        // on in its text does not match, because the pattern is tied to the start.
        if (result.Length > 0 && result[0] is string error && ManagedFault.IsMatch(Regex.Replace(error, @"^.*?:\d+: ", "")))
            throw new FuzzFindingException("protobuf decode: " + error);
        lua!.Collect();
    }

    /// <summary>The sample game's compiled descriptor set (content/Lua/proto/sample.pb), found above the working folder.</summary>
    public static byte[] SampleDescriptor()
    {
        // The walk starts at the program's base directory, tries that folder itself first and then
        // each parent up to the root, so the nearest copy wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var file = Path.Combine(d.FullName, "content/Lua/proto/sample.pb");
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        throw new FileNotFoundException("content/Lua/proto/sample.pb is not above " + AppContext.BaseDirectory);
    }

    // ---- single sign-on answers and the Windows build's settings text ----

    static void SsoTarget(byte[] data)
    {
        string text = Utf8(data);
        // One text is tried as four record types. JsonException is the accepted refusal of each;
        // any other exception leaves the target.
        foreach (var type in new[] { typeof(AccountResponse), typeof(LoginAccountDto), typeof(QrVerifyDto), typeof(ChannelPackInfo) })
        {
            try { JsonSerializer.Deserialize(text, type, JsonRecords.Compact); }
            catch (JsonException) { }
        }
        // Exact equality can be asked for because Utf8 never yields a lone surrogate, which UTF-8
        // escaping could not carry.
        if (UrlEscape.Unescape(UrlEscape.Escape(text)) != text) throw new FuzzFindingException("escaping does not round-trip");
        WinGameSettingData? record;
        try { record = WinGameSettingData.CreateFromBase64UrlSafeJson(text); }
        catch (WinGameSettingFormatException) { return; }
        if (record == null) return;
        string json = JsonRecords.ToJson(record);
        // Writes the record and reads it back outside the try, so a refusal is a finding. The JSON
        // of both records is compared, not the input text, which may spell the same settings
        // differently.
        var back = WinGameSettingData.CreateFromBase64UrlSafeJson(record.ToBase64UrlSafeJson());
        if (back == null || JsonRecords.ToJson(back) != json) throw new FuzzFindingException("the settings text does not round-trip");
    }

    // ---- account SDK ----

    static void AccountTarget(byte[] data)
    {
        string text = Utf8(data);
        // Nothing is caught in this target: the reply reader and the check have to cope with any
        // text without throwing.
        SdkService.CheckDtoValid(SdkService.ReadReply<LoginResponseDto>(text));
        SdkService.CheckDtoValid(SdkService.ReadReply<SdkChannelExtInfoDto>(text));
        SdkService.ReadReply<SdkResponseDto>(text);
        var accounts = SdkAccountModel.ParseAccountList(text);
        // The first formatted text is the reference, not the input, since parsing may drop or tidy
        // entries. Parsing and formatting once more must then change nothing.
        string stored = SdkAccountModel.FormatAccountList(accounts);
        var again = SdkAccountModel.ParseAccountList(stored);
        if (again.Count != accounts.Count) throw new FuzzFindingException($"{accounts.Count} saved accounts read back as {again.Count}");
        if (SdkAccountModel.FormatAccountList(again) != stored) throw new FuzzFindingException("the saved accounts do not round-trip");
        var names = SdkAccountModel.ParseNameList(text);
        // Stricter than the accounts: joining must restore the input itself, so the parser may not
        // trim, drop or reorder names. "a||b" has to give three names, the middle one empty.
        if (string.Join("|", names) != text) throw new FuzzFindingException("the typed names do not round-trip");
    }

    // ---- order and pay records ----

    bool payReady;

    /// <summary>The framework's handling of an order's records once the JSON reader is done (<see cref="PayRecords"/>):
    /// the charge of an order with its extra text, which hands the channel plugin its pay record; the publisher
    /// order's check; the signed order query and the publisher's order address built from the buy's values.</summary>
    void PayTarget(byte[] data)
    {
        var p = PayRecords.Read(data);
        // The platform is a static setting that other targets see too, so it is remembered here
        // and put back in the finally, whatever the checks throw.
        var platform = Application.platform;
        try
        {
            Application.platform = RuntimePlatform.Android;
            // The simulated device is set up once, after the platform is switched to Android. The
            // flag is set last, so a setup that throws is tried again on the next run.
            if (!payReady)
            {
                GameSetting._gameSettingData = new GameSettingData { channel = "corewell", platformType = GameSetting.PlatformType.Android };
                GameSetting.Platform = GameSetting.PlatformType.Android;
                Engine.Native.DeviceSimulator.Install();
                Framework.Launcher.Platform.AndroidAPI.Setup();
                payReady = true;
            }
            Charge(p);
            Framework.Game.Pay.PayManager.PublisherOrderOk(p.Publisher);
            SignedOrder(p);
            PublisherOrderAddress(p);
        }
        finally { Application.platform = platform; }
    }

    static void Charge(PayRecords p)
    {
        // Emptied first, so that the pay calls counted below belong to this charge alone.
        Engine.Native.JavaSimulator.ClearJournal();
        string orderId = p.Order.orderId ?? "";
        string extra = p.ExtraJson();
        try { Framework.Game.Pay.PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, p.Sid, orderId, "101", p.PlayerId, p.PayAmount, extra); }
        catch (LuaScriptError) { return; } // an extra text without its seven members: the scripts' error
        var calls = Engine.Native.JavaSimulator.Journal.Where(c => c.Method == "DoPay").ToList();
        // A missing order id was turned into an empty text above, and for both the rule is the
        // same: no pay call at all. With an id there must be exactly one.
        if (orderId.Length == 0)
        {
            if (calls.Count != 0) throw new FuzzFindingException("an order without an id was paid");
            return;
        }
        if (calls.Count != 1) throw new FuzzFindingException($"one charge made {calls.Count} pay calls");
        using var record = JsonDocument.Parse((string)calls[0].Args[0]!);
        var root = record.RootElement;
        if (root.GetProperty("appOrderId").GetString() != orderId) throw new FuzzFindingException("the pay record names another order");
        // The custom information is JSON, escaped and stored as a text inside the pay record, so
        // it is unescaped and then parsed a second time.
        using var custom = JsonDocument.Parse(UrlEscape.Unescape(root.GetProperty("payCustomInfo").GetString()));
        // The expected values are read from the same extra text that the charge was given, so the
        // loop shows whether a member changed on its way into the pay record.
        var members = Framework.Game.Pay.PayManager.ReadMembers(extra, PayRecords.ChargeExtraMembers);
        foreach (var name in new[] { "account", "ad_app_id", "active_id", "system_id", "role_name" })
        {
            var v = custom.RootElement.GetProperty(name);
            // A member that is missing, or is neither text nor null, makes the JSON reader throw,
            // which counts as a finding as well.
            string? got = v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (got != members[name]) throw new FuzzFindingException($"the pay record's custom information changed \"{name}\"");
        }
    }

    /// <summary>The signed order query: one pair a key, every value back as it was sent (as UTF-8 can carry it).</summary>
    static void SignedOrder(PayRecords p)
    {
        var pairs = ServiceProviderManager.OrderIdPairs(p.Channel, p.PlayerId, "gold6", p.Money, "sdk", "corewell", 6, p.Sid, 7, p.PayExt, 1, p.RoleClass);
        var query = ServiceProviderManager.GetSignedRequestParms(pairs, p.PlayerId);
        var read = QueryPairs(query);
        // One more than the pairs, for the signature. QueryPairs gives an empty map for a
        // malformed query or a repeated key, so those fail this count too.
        if (read.Count != pairs.Count + 1 || !read.ContainsKey("sign")) throw new FuzzFindingException("the order query does not hold one pair a key");
        // Only text values are compared, after AsSent, because a lone surrogate in them cannot
        // survive UTF-8.
        foreach (var (key, value) in pairs)
            if (value is string text && read[key] != AsSent(text)) throw new FuzzFindingException($"the order's \"{key}\" does not arrive as sent");
    }

    /// <summary>The publisher's order address: its nine pairs, the escaped ones back as they were sent.</summary>
    static void PublisherOrderAddress(PayRecords p)
    {
        string url = ServiceProviderManager.GetOskaH5OrderUrl("appstore", "6", p.Sid, p.Order.orderId ?? "", "101", p.PlayerId, "ignored", p.ExtraJson(), p.PayAmount);
        // Takes what follows the first question mark. A value with an unescaped "&" would split
        // into a further pair, or into a part without "=", and fail the count below.
        var read = QueryPairs(url[(url.IndexOf('?') + 1)..]);
        if (read.Count != 9) throw new FuzzFindingException($"the publisher order address holds {read.Count} pairs");
        if (read["sid"] != AsSent(p.Sid) || read["customInfo"] != AsSent(p.ExtraJson()) || read["deliverUrl"] != "")
            throw new FuzzFindingException("the publisher order address does not carry its values as sent");
    }

    /// <summary>
    /// Splits each part at its first "=" only, so "a=1=2" gives key "a" with value "1=2". A part
    /// without "=" or a repeated key gives an empty map, which callers notice by its count.
    /// </summary>
    static Dictionary<string, string> QueryPairs(string query)
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq < 0 || !read.TryAdd(part[..eq], UrlEscape.Unescape(part[(eq + 1)..]))) return new();
        }
        return read;
    }

    /// <summary>A text as UTF-8 carries it (a lone surrogate becomes U+FFFD).</summary>
    static string AsSent(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    // ---- 2D map ----

    static void NavTarget(byte[] data)
    {
        NavigationArchive archive;
        List<GridGraph> graphs;
        try
        {
            // Reading the archive and building its graphs may both refuse the input. Everything
            // after this block works on accepted data, so an exception there is a finding.
            archive = NavigationArchive.Read(data);
            graphs = GraphSerializer.Deserialize(archive);
        }
        catch (NavigationFormatException) { return; }
        // With equal counts, finding each key again with equal bytes shows that both archives hold
        // the same entries.
        var again = NavigationArchive.Read(archive.ToBytes());
        if (again.Count != archive.Count || archive.Entries.Any(e => again.Get(e.Key) is not { } b || !b.AsSpan().SequenceEqual(e.Value)))
            throw new FuzzFindingException("a navigation archive does not read back from its own bytes");
        var back = GraphSerializer.Deserialize(GraphSerializer.SerializeToBytes(graphs));
        if (back.Count != graphs.Count) throw new FuzzFindingException("graphs read back in another number");
        // One search and one path list serve all graphs, so anything left over from an earlier
        // graph would show up in the node count checked below.
        var search = new GridSearch();
        var path = new List<int>();
        for (int n = 0; n < graphs.Count; n++)
        {
            var g = graphs[n];
            if (!g.nodeFlags.AsSpan().SequenceEqual(back[n].nodeFlags) || g.width != back[n].width || g.plane != back[n].plane)
                throw new FuzzFindingException($"graph {n} does not read back from its own serialization");
            g.FloodFillAreas();
            // What a mover does with the map's graph: a node under a point and a path between two corners.
            var (column, row) = g.NodeAt(g.NodePosition(g.width - 1, g.depth - 1));
            // Takes the position of the node in the far corner and asks which node lies there.
            // Rounding at the edge must not lead outside the graph.
            if (!g.Contains(column, row)) throw new FuzzFindingException($"graph {n}: the node under a node's own position is outside the graph");
            // Searches between opposite corners, the first node and the last. A negative result
            // means no path; otherwise the path includes its start, so 4 moves hold 5 nodes.
            int moves = search.Find(g, 0, g.NodeCount - 1, 3, path);
            if (moves >= 0 && path.Count != moves + 1) throw new FuzzFindingException($"graph {n}: a path of {moves} moves holds {path.Count} nodes");
        }
    }

    static void MapConfigTarget(byte[] data)
    {
        GridMapConfig config;
        try { config = GridMapConfig.Parse(new TextAsset(data).text); }
        catch (InvalidDataException) { return; }
        // What the map builds from it: the tile grid and its placement, the transfer rectangles.
        _ = new TilePlacement(config.xTile, config.yTile);
        // A missing position or size counts as a default one, but a null entry would throw here,
        // so Parse has to keep those out. Effects are read more loosely below: the entry and each
        // of its parts may be null.
        foreach (var t in config.transferList) { _ = (t.pos ?? new()).ToVector2(); _ = (t.size ?? new()).ToVector2(); }
        foreach (var e in config.fgEffectList.Concat(config.bgEffectList).Concat(config.tfEffectList))
            _ = (e?.name, e?.pos?.ToVector2(), e?.rotation?.ToVector3(), e?.scale?.ToVector3());
    }

    // ---- 3D map ----

    static void Map3DTarget(byte[] data)
    {
        var text = new TextAsset(data).text;
        // A text refused as a configuration is still tried as a height table.
        try { _ = Map3DConfig.Parse(text); } catch (InvalidDataException) { }
        Map3DHeightData table;
        try { table = Map3DHeightData.Parse(text); }
        catch (InvalidDataException) { return; }
        // What a walker asks: the corners, the middle and points just outside; outside is always 0.
        var (min, max) = (table.minPos, table.maxPos);
        foreach (var (x, z) in new[] { (min.X, min.Z), (max.X, max.Z), ((min.X + max.X) / 2, (min.Z + max.Z) / 2), (min.X, max.Z) })
            _ = table.GetHeight(x, z);
        // Steps to the very next float below the smallest x and above the largest z, so an edge
        // test that is off by the least amount shows.
        if (table.GetHeight(MathF.BitDecrement(min.X), min.Z) != 0 || table.GetHeight(max.X, MathF.BitIncrement(max.Z)) != 0)
            throw new FuzzFindingException("a point outside the height table has a height");
        // NaN compares false with every bound, so it can slip past a range check made of
        // comparisons. The lookup only has to return; its value is not checked.
        _ = table.GetHeight(float.NaN, 0);
    }

    // ---- grid map authoring text ----

    /// <summary>The first two bytes give the grid's width and height (0 to 63), the rest is the text. A text that
    /// reads must write back to a text that reads to the same cells.</summary>
    static void GridTextTarget(byte[] data)
    {
        if (data.Length < 2) return;
        // Keeps the low six bits: 64 gives 0 and 200 gives 8. A width or height of 0 is passed on
        // as well.
        int w = data[0] & 63, h = data[1] & 63;
        var text = Encoding.UTF8.GetString(data, 2, data.Length - 2);
        int[,] cells;
        try { cells = Framework.Game.World.GridMapAuthoring.GridMapText.Parse(text, w, h); }
        catch (Framework.Game.World.GridMapAuthoring.GridMapTextException) { return; }
        // The second Parse stands outside the try, so refusing text that Format wrote is a
        // finding. Both grids have the same size, so comparing their cells in storage order is
        // enough.
        var again = Framework.Game.World.GridMapAuthoring.GridMapText.Parse(Framework.Game.World.GridMapAuthoring.GridMapText.Format(cells), w, h);
        if (!cells.Cast<int>().SequenceEqual(again.Cast<int>())) throw new FuzzFindingException("a grid text does not read back as written");
    }

    // ---- web pages ----

    static void WebPageTarget(byte[] data)
    {
        string text = Utf8(data);
        foreach (var type in new[] { "text/html; charset=utf-8", "text/plain" })
        {
            var page = WebPage.Read(text, type);
            if (page.Blocks.Count > WebPage.MaxBlocks) throw new FuzzFindingException($"a page holds {page.Blocks.Count} blocks, more than {WebPage.MaxBlocks}");
            int chars = page.Blocks.Sum(b => b.Runs.Sum(r => r.Text.Length));
            // Allows one character a block beyond the limit: a page of 3 blocks may hold
            // MaxTextChars + 3.
            if (chars > WebPage.MaxTextChars + page.Blocks.Count) throw new FuzzFindingException($"a page holds {chars} characters of text");
            if (page.Title.Length > WebPage.MaxTitleChars) throw new FuzzFindingException("a page's title is longer than its bound");
            // OfType drops the runs without a link. The refresh address joins the list, so every
            // address the page offers goes through the message parser.
            var links = page.Blocks.SelectMany(b => b.Runs).Select(r => r.Href).OfType<string>();
            if (page.Refresh is { } refresh) links = links.Append(refresh.Url);
            foreach (var href in links) _ = WebViewMessage.Parse(href, WebView.Scheme, "http://127.0.0.1/page");
        }
        // Putting the scheme in front makes every input an address of that scheme, where a mutated
        // text alone would rarely begin with it.
        var message = WebViewMessage.Parse(WebView.Scheme + "://" + text, WebView.Scheme, null);
        if (message != null && message.Path.Contains('?')) throw new FuzzFindingException("a message's path holds its query");
    }

    // ---- label text ----

    /// <summary>The fonts the window draws with, read on the CPU: the built content's copies when they are there,
    /// else the system's (Debian's fonts-dejavu-core and fonts-droid-fallback, which ./fuzz and ./test install).</summary>
    static (string latin, string cjk) WindowFonts()
    {
        // A folder counts only if it holds both fonts, so a built copy is never mixed with a
        // system one. The nearest folder above the program wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string latin = Path.Combine(d.FullName, "build/content/Fonts/DejaVuSans.ttf"), cjk = Path.Combine(d.FullName, "build/content/Fonts/DroidSansFallbackFull.ttf");
            if (File.Exists(latin) && File.Exists(cjk)) return (latin, cjk);
        }
        const string systemLatin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", systemCjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (File.Exists(systemLatin) && File.Exists(systemCjk)) return (systemLatin, systemCjk);
        throw new FileNotFoundException("the window's fonts are missing: neither build/content/Fonts nor the system's (install fonts-dejavu-core and fonts-droid-fallback)");
    }

    /// <summary>
    /// Both fonts are built on first use and kept for later inputs.
    /// </summary>
    UIFont? symbolFont, emojiText;
    HeadlessRenderer? textRenderer;

    /// <summary>The short colour codes of the text target's UI: R, G and Y.</summary>
    sealed class ColourCodes : IShortColorCodes
    {
        public bool TryGetColor(char letter, out Color color)
        {
            // Capital letters only. Any other letter gets the default colour and false, which
            // tells the caller that it is no colour code.
            color = letter switch { 'R' => Color.red, 'G' => new Color(0, 1, 0), 'Y' => Color.yellow, _ => default };
            return letter is 'R' or 'G' or 'Y';
        }
    }

    /// <summary>A dynamic font with an emoji font of still and animated codes (the sample's kind).</summary>
    UIFont EmojiText()
    {
        if (emojiText != null) return emojiText;
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(96, 48) { name = "emojiAtlas" } };
        // #1, #12 and #123 begin alike, so the text "#12" makes the parser choose between a
        // shorter and a longer code. #12 has two frames, the others one.
        var names = new[] { "#1_00", "#5_00", "#12_00", "#12_01", "#123_00" };
        // Widths grow from 16 to 32 and the last sprite is twice as tall, so lines mix emojis of
        // unequal size. That last one spans x 64 to 96, up to the atlas's right edge.
        for (int i = 0; i < names.Length; i++)
            atlas.AddSprite(new UISpriteData { name = names[i], x = i * 16 % 96, width = 16 + i * 4, height = i == 4 ? 48 : 24 });
        var emoji = FontSource.Build(FontSource.EmojiFont("emoji", 24, names), "emoji", (n, t) => t == typeof(UIAtlas) ? atlas : null);
        return emojiText = new UIFont { name = "text", dynamic = true, size = 24, emojiFont = emoji };
    }
    UILabel? freshLabel, reusedLabel;

    UIFont SymbolFont()
    {
        if (symbolFont != null) return symbolFont;
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(32, 16) { name = "emojiTex" } };
        atlas.AddSprite(new UISpriteData { name = "smile", width = 16, height = 16 });
        atlas.AddSprite(new UISpriteData { name = "heart", x = 16, width = 16, height = 16 });
        symbolFont = new UIFont { atlas = atlas, size = 16, lineHeight = 16 };
        // The symbols are picked to collide: ":)" begins ":))", "[b" begins the bold markup and
        // names a sprite the atlas does not have, and the last one is a surrogate pair.
        symbolFont.AddSymbol(":)", "smile");
        symbolFont.AddSymbol(":))", "heart");
        symbolFont.AddSymbol("<3", "heart");
        symbolFont.AddSymbol("[b", "missing");
        symbolFont.AddSymbol("😀", "smile");
        return symbolFont;
    }

    /// <summary>Two labels in a panel of a host whose renderer measures text with the window's fonts; made once.</summary>
    (UILabel fresh, UILabel reused, HeadlessRenderer renderer) TextLabels()
    {
        // The labels are tested as engine objects and not just against null, so labels that are no
        // longer alive are made again, while the renderer keeps its loaded fonts.
        if (textRenderer != null && freshLabel && reusedLabel) return (freshLabel!, reusedLabel!, textRenderer);
        if (textRenderer == null)
        {
            var (latin, cjk) = WindowFonts();
            textRenderer = new HeadlessRenderer(new FontSet(latin, cjk));
        }
        // Has to be set before StartHost, which passes it to the new host. The labels are created
        // after that, so they belong to this host.
        hostRenderer = textRenderer;
        StartHost();
        var panel = new GameObject("Panel").AddComponent<UIPanel>();
        freshLabel = new GameObject("Fresh").AddComponent<UILabel>();
        reusedLabel = new GameObject("Reused").AddComponent<UILabel>();
        freshLabel.transform.SetParent(panel.transform, false);
        reusedLabel.transform.SetParent(panel.transform, false);
        return (freshLabel, reusedLabel, textRenderer);
    }

    /// <summary>
    /// Reads little-endian pairs: 3D D8 gives the single unit U+D83D. No pairing is checked, so
    /// lone surrogates stay, and an odd last byte is ignored.
    /// </summary>
    static string Utf16(ReadOnlySpan<byte> data)
    {
        var chars = new char[data.Length / 2];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)(data[2 * i] | data[2 * i + 1] << 8);
        return new string(chars);
    }

    /// <summary>
    /// Indexed by two bits of the third input byte, so changing the order changes what existing
    /// inputs test.
    /// </summary>
    static readonly UILabel.Overflow[] Overflows =
        [UILabel.Overflow.ResizeHeight, UILabel.Overflow.ClampContent, UILabel.Overflow.ShrinkContent, UILabel.Overflow.ResizeFreely];

    /// <summary>
    /// Needs at least three bytes. Every property is assigned on each call, because the labels are
    /// reused and would otherwise keep values of an earlier input.
    /// </summary>
    static void Configure(UILabel l, byte[] data, UIFont symbols, UIFont emojiText)
    {
        // The alignment uses the whole byte, including the bits that are flags below. 0x38 (56)
        // gives alignment 1, markup and symbols on, the low height, and font size 10.
        l.alignment = (TextAlign)(data[0] % 5);
        l.supportEncoding = (data[0] & 0x08) != 0;
        // Symbols: the symbol font of TrueType text, or (odd widths) the emoji font of a dynamic font.
        bool emoji = (data[0] & 0x10) != 0 && (data[1] & 1) != 0;
        // At most one of the two fonts is set and the other is cleared, so the text is printed
        // with either symbols or emojis.
        l.symbolFont = (data[0] & 0x10) != 0 && !emoji ? symbols : null;
        l.bitmapFont = emoji ? emojiText : null;
        l.textBold = (data[1] & 2) != 0;
        l.overflowMethod = Overflows[(data[2] >> 5) & 3];
        // Widths run from 2 to 255; very narrow ones force a break after nearly every character.
        l.width = Math.Max(2, (int)data[1]);
        l.height = (data[0] & 0x20) != 0 ? 40 : 400;
        l.maxLineCount = data[2] & 0x07;
        l.spacingX = (data[2] >> 3) & 0x03;
        l.spacingY = 2;
        // The top two bits give the sizes 10, 16, 22 and 28.
        l.fontSize = 10 + (data[0] >> 6) * 6;
    }

    /// <summary>
    /// The toolkit's label printed and drawn, measuring with the window's TrueType fonts (what a player's name, a
    /// chat line or typed text goes through). Byte 0 chooses alignment, markup, symbols, a low height and the font
    /// size, byte 1 the width, byte 2 the line limit, spacing, the overflow mode and whether the rest, the text, is
    /// UTF-8 or UTF-16 (which can hold lone surrogates, as text cut at a UTF-16 index does).
    /// The text is printed by a fresh label and by one that printed a longer text before; both must give the same
    /// lines and runs, no line breaks inside a surrogate pair, and what is drawn is whole code points.
    /// </summary>
    void TextTarget(byte[] data)
    {
        if (data.Length < 3) return;
        var (fresh, reused, renderer) = TextLabels();
        var symbols = SymbolFont();
        var emojiText = EmojiText();
        // Has to follow TextLabels, which may have started a new host. The codes are installed
        // only if this host has none yet.
        host!.Loop.UI.ShortColorCodes ??= new ColourCodes();
        string text = (data[2] & 0x80) != 0 ? Utf16(data.AsSpan(3)) : Utf8(data[3..]);
        Configure(fresh, data, symbols, emojiText);
        Configure(reused, data, symbols, emojiText);
        fresh.text = text;
        // The text twice plus a tail is longer than the text alone, and the tail leaves its colour
        // and bold tags open. Buffers or styles carried over from this print would show in the
        // next one.
        reused.text = text + text + "[ff0000][b]long tail #R长的#12尾巴#n 😀";
        reused.Print();
        // Configured again because the overflow modes may resize the label while it prints; both
        // labels must start from the same size.
        Configure(reused, data, symbols, emojiText);
        reused.text = text;
        // Only the fresh label is drawn, so the commands checked at the end are its own; the
        // reused one is merely printed.
        renderer.BeginFrame();
        fresh.Draw(renderer);
        renderer.EndFrame();
        reused.Print();

        TextLayout a = fresh.Layout, b = reused.Layout;
        if (a.PrintedText() != b.PrintedText() || !a.Runs.SequenceEqual(b.Runs) || a.PrintedSize != b.PrintedSize)
            throw new FuzzFindingException("a text prints differently on a label that printed another text before");
        var chars = a.Chars;
        // Printing may take markup out of the text but must not add characters.
        if (chars.Length > text.Length) throw new FuzzFindingException("the printed text holds more characters than the input");
        for (int i = 0; i < chars.Length; i++)
        {
            bool pairStart = char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]);
            bool pairEnd = char.IsLowSurrogate(chars[i]) && i > 0 && char.IsHighSurrogate(chars[i - 1]);
            // The input may hold lone surrogates, so printing has to leave them out or replace
            // them.
            if (char.IsSurrogate(chars[i]) && !pairStart && !pairEnd) throw new FuzzFindingException($"a lone surrogate at {i} of the printed text");
        }
        int covered = 0;
        foreach (var line in a.Lines)
        {
            covered += line.end - line.start;
            if (line.start > 0 && line.start < chars.Length && char.IsLowSurrogate(chars[line.start]) && char.IsHighSurrogate(chars[line.start - 1]))
                throw new FuzzFindingException($"a line starts inside a surrogate pair at {line.start}");
            // Lines of one or two characters are exempt, since a single character or surrogate
            // pair can be wider than a narrow label. ResizeFreely is exempt as well, because there
            // the label follows the text; 0.01 allows for float rounding.
            if (fresh.overflowMethod is not UILabel.Overflow.ResizeFreely && fresh.width > 0 && line.end - line.start > 2
                && line.width > fresh.width + 0.01f)
                throw new FuzzFindingException($"a line of {line.end - line.start} characters is {line.width} wide, past the width {fresh.width}");
        }
        int inRuns = 0;
        foreach (var r in a.Runs)
        {
            if (!float.IsFinite(r.x) || !float.IsFinite(r.width) || r.width < 0) throw new FuzzFindingException($"a run at {r.start} is placed at {r.x} with width {r.width}");
            inRuns += r.length;
        }
        // Each character of a line has to be in a run. The totals are compared, so a character
        // lost or drawn twice shows up as a difference.
        if (inRuns != covered) throw new FuzzFindingException($"the runs hold {inRuns} characters, the lines {covered}");
        // The emoji child's quads: four corners each, finite, one quad a printed emoji.
        if (fresh.mEmojiTex is { enabled: true } child)
        {
            var g = child.geometry;
            // Vertices come in fours with one texture coordinate and one colour each, so three
            // printed emojis make 12 of each.
            if (g.verts.Count % 4 != 0 || g.uvs.Count != g.verts.Count || g.cols.Count != g.verts.Count)
                throw new FuzzFindingException($"the emoji geometry holds {g.verts.Count} vertices, {g.uvs.Count} texture coordinates and {g.cols.Count} colours");
            if (g.verts.Count / 4 != a.Runs.Count(r => r.symbol != null)) throw new FuzzFindingException("the emoji geometry does not hold one quad a printed emoji");
            foreach (var v in g.verts)
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new FuzzFindingException($"an emoji vertex at {v}");
        }
        foreach (var c in renderer.LastFrame)
        {
            if (!float.IsFinite(c.Rect.x) || !float.IsFinite(c.Rect.width)) throw new FuzzFindingException($"a draw command at {c.Rect}");
            // The increment inside the test skips the low half of a valid pair. Any other
            // surrogate, such as a high half at the end of the text, is a finding.
            if (c.Text is { } drawn)
                for (int i = 0; i < drawn.Length; i++)
                    if (char.IsSurrogate(drawn[i]) && !(char.IsHighSurrogate(drawn[i]) && i + 1 < drawn.Length && char.IsLowSurrogate(drawn[++i])))
                        throw new FuzzFindingException($"the drawn text \"{drawn}\" holds a lone surrogate");
        }
    }

    // ---- picked pictures ----

    /// <summary>The bound of the fuzzed decodes: large enough for every seed, small enough for a fuzzer's memory.</summary>
    const long MaxFuzzPixels = 4096L * 4096;

    static void ImageTarget(byte[] data)
    {
        var header = ImageHeader.Read(data, out _);
        // The limit of 4096 x 4096 is 16,777,216 pixels, or 64 MiB at four bytes a pixel, so the
        // size product below stays within an int.
        var decoded = ImageCodec.DecodeChecked(data, MaxFuzzPixels, out _);
        if (decoded is { } d)
        {
            // The rule holds one way only: a decoded picture must have a readable header, but a
            // readable header may belong to a picture that is too large or damaged and is not
            // decoded.
            if (header is not { } h) throw new FuzzFindingException("a picture the structure check refuses was decoded");
            if (d.width != h.Width || d.height != h.Height || d.rgba.Length != d.width * d.height * 4)
                throw new FuzzFindingException($"a picture announced as {h.Width} x {h.Height} decoded as {d.width} x {d.height}");
        }
        var texture = ImagePickerManager.GetTexture2DFromString(Convert.ToBase64String(data), MaxFuzzPixels);
        // Both paths get the same bytes and the same limit, so they must accept or refuse alike,
        // although this one goes through Base64.
        if ((texture != null) != (decoded != null)) throw new FuzzFindingException("the picker's decode and the checked decode disagree");
        if (texture == null) return;
        // Only the upper bounds are checked. The limited picture is then encoded as JPEG, which
        // must work at whatever size came out.
        var limited = TextureHelper.LimitingTextureSize(texture, 64, 48, true)!;
        if (limited.width > 64 || limited.height > 48) throw new FuzzFindingException($"a picture limited to 64 x 48 is {limited.width} x {limited.height}");
        _ = limited.EncodeToJPG(80);
    }

    // ---- storage and short-URL answers ----

    static void StorageTarget(byte[] data)
    {
        var error = Engine.Native.CloudStorage.AnswerError(data);
        // Null means that no error was found in the answer; an error text may have at most 200
        // characters.
        if (error is { Length: > 200 }) throw new FuzzFindingException("an answer's error text is longer than its bound");
        try
        {
            var map = Framework.Launcher.Net.ShortenUrl.ReadAnswer(data);
            _ = Framework.Launcher.Net.ShortenUrl.GetTinyUrl(map);
            // The map may be null, and only then may an error be reported. Calling both readers on
            // the same map shows whether they contradict each other.
            if (Framework.Launcher.Net.ShortenUrl.GetTinyUrlError(map) is { } e && map != null) throw new FuzzFindingException("an answer with an entry reads as an error: " + e);
        }
        catch (InvalidDataException) { }
    }
}
