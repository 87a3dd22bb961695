/*
 * Brings the local script bundle up to the session's target version in coroutine sequences that
 * wait on session fetches. Run and Update share one sequence: ensure a file exists, load it into
 * _curScript, fetch the manifest, queue the patches between the two versions, then merge them in
 * memory or fall back to the full bundle. ValidateScriptFile is a separate entry that compares the
 * digest of the file on disk, using the same cached manifest and the same full download. A
 * sequence that ends through session.ReportError does not invoke onFinish, so the caller must not
 * wait for it alone.
 */
using System.Collections;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// The script update and validation. The script manifest is trusted only once its detached signature verifies.
/// A patch whose size or MD5 differs from its entry is not merged; the merged bundle is written only when its bytes
/// match the target version's full bundle, otherwise the full bundle is fetched, checked and written instead. The
/// old "script" stays until a checked replacement is written (atomically).
/// </summary>
public sealed class ScriptUpdateStep(IUpdateSession session) : IUpdateStep
{
    public string Name => "scripts";

    /// <summary>The update of the script bundle to the version configuration's script version.</summary>
    public IEnumerator Run(Action? onFinish) => UpdateScriptSequence(onFinish, true);

    /// <summary>
    /// Null until the update sequence has loaded a bundle. Patches are merged into this same
    /// instance, so during an update it can be ahead of the file on disk.
    /// </summary>
    LuaScript? _curScript;
    /// <summary>
    /// Stays null after a failed fetch or parse; the code that looks up patches and bundles treats
    /// that as a missing entry and reports an error.
    /// </summary>
    ScriptVersion? _scriptPatchVersion;

    public LuaScript? CurScript => _curScript;
    public ScriptVersion? ScriptPatchVersion => _scriptPatchVersion;

    /// <summary>Loads the bundle (copying the packaged one out when there is none) and, with
    /// <paramref name="checkVersion"/>, brings it to the target version.</summary>
    public IEnumerator Update(Action? onFinish, bool checkVersion) => UpdateScriptSequence(onFinish, checkVersion);

    static string ScriptPath => AssetUpdate.Persistent(GameResPath.SCRIPT_FILE);

    /// <summary>Copies the packaged bundle out; false after a fatal error.</summary>
    IEnumerator CopyPackagedScript(AssetUpdate.PackagedRead read)
    {
        yield return session.ReadPackaged(GameResPath.SCRIPT_FILE, read);
        if (read.bytes == null) { session.ReportError("Load Script Error: " + read.error); yield break; }
        try { FileHelper.WriteAllBytes(ScriptPath, read.bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cleared bytes are the failure signal: callers test read.bytes after the wait,
            // because an iterator cannot return a result of its own.
            read.bytes = null;
            session.ReportError("Copy Script Error: " + AssetUpdate.PackageUrl(GameResPath.SCRIPT_FILE) + "\n" + e.Message);
        }
    }

    /// <summary>
    /// Gives null both when LoadFrom refuses the file and when it throws one of the listed
    /// exceptions, so callers have a single failure case. Other exceptions pass through.
    /// </summary>
    static LuaScript? TryLoadScript()
    {
        try
        {
            var script = new LuaScript();
            return script.LoadFrom(ScriptPath) ? script : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            GameDebug.LogError(e.Message);
            return null;
        }
    }

    IEnumerator UpdateScriptSequence(Action? onFinish, bool checkVersion)
    {
        if (!File.Exists(ScriptPath))
        {
            GameDebug.Log("包外无script，从包内拷贝");
            var read = new AssetUpdate.PackagedRead();
            yield return CopyPackagedScript(read);
            if (read.bytes == null) yield break;
        }
        _curScript = TryLoadScript();
        if (_curScript == null && !checkVersion)
        {
            // Without the validation that follows in the update mode, a broken bundle would stay: copy the packaged one once more.
            GameDebug.LogError("加载脚本文件失败");
            var read = new AssetUpdate.PackagedRead();
            yield return CopyPackagedScript(read);
            if (read.bytes == null) yield break;
            _curScript = TryLoadScript();
        }
        // With no loaded bundle there is no version to start a patch chain from, so the step ends
        // as finished rather than as an error. In update mode the file is left as it is, and
        // ValidateScriptFile can replace it by its digest.
        if (_curScript == null) { GameDebug.LogError("加载脚本文件失败"); onFinish?.Invoke(); yield break; }
        if (!checkVersion) { onFinish?.Invoke(); yield break; }

        // Without a version configuration the target equals the current version, so the sequence
        // finishes below with nothing to patch.
        int cur = _curScript.scriptVersion, target = session.Versions?.scriptVersion ?? cur;
        GameDebug.Log(string.Format("检查脚本版本 curScriptVer={0} newScriptVersion={1}", cur, target));
        session.ReportProgress("获取补丁信息");
        // Runs before the version comparison, so the manifest is requested even when the bundle is
        // already current.
        yield return FetchScriptVersion();
        if (session.FatalError) yield break;
        if (cur >= target) { onFinish?.Invoke(); yield break; }
        var chain = _scriptPatchVersion?.GetPatchList(cur, target);
        if (chain == null) { session.ReportError(string.Format("获取补丁信息失败 {0}->{1}", cur, target)); yield break; }
        var queue = new List<ScriptInfo>();
        long total = 0;
        // Each neighbouring pair of versions names one patch: a chain of 5, 7, 9 queues patch_5_7
        // and then patch_7_9. The order matters, as each patch is merged onto the result of the
        // one before.
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            string name = string.Format("patch_{0}_{1}", chain[i], chain[i + 1]);
            if (_scriptPatchVersion!.Patchs == null || !_scriptPatchVersion.Patchs.TryGetValue(name, out var patch) || patch == null)
            {
                session.ReportError(string.Format("无法获取{0}信息", name));
                yield break;
            }
            queue.Add(patch);
            // Negative sizes count as 0, and a sum beyond the range of long throws instead of
            // wrapping to a wrong total.
            total = checked(total + Math.Max(0, patch.size));
        }
        yield return session.AskConsent(total);
        yield return UpdateScriptFile(target, queue, total, onFinish);
    }

    /// <summary>Fetches the signed script manifest once per run.</summary>
    public IEnumerator FetchScriptVersion()
    {
        // Both the update and the validation call this, and the second call reuses the parsed
        // manifest. After a failure the field is still null, so a later call fetches again.
        if (_scriptPatchVersion != null) yield break;
        string url = UpdatePaths.ScriptManifest(session.CdnRoot);
        string sigUrl = string.Format("{0}/script/{1}{2}?ver={3}", session.CdnRoot, ScriptVersion.GetFileName(), UpdateSigning.SignatureSuffix, UpdatePaths.Ticks);
        var got = new AssetUpdate.Fetched();
        yield return session.FetchSigned(url, sigUrl, got);
        if (!got.Ok) yield break;
        _scriptPatchVersion = FileHelper.ReadJsonBytes<ScriptVersion>(got.bytes!);
        if (_scriptPatchVersion == null) GameDebug.LogError("Download ScriptVersion Error");
    }

    IEnumerator UpdateScriptFile(int target, List<ScriptInfo> queue, long total, Action? onFinish)
    {
        GameDebug.Log("检查脚本更新  补丁数量 = " + queue.Count);
        if (!session.CheckStorageSpace(total)) yield break;
        long remaining = total;
        var scale = new AssetUpdate.ProgressScale(total, session.Progress);
        scale.Show(remaining);
        // Turns false on a bad name, a bad digest or size, or a failed merge. Those only lead to
        // the full bundle, whereas a failed download ends the whole update.
        bool merged = true;
        foreach (var info in queue)
        {
            // The name comes from the manifest entry, not from its key, and becomes part of the
            // download URL, so it must be one plain segment.
            if (!GameResPath.IsSafeRelativeName(info.name) || info.name.Contains('/'))
            {
                GameDebug.LogError("Merge Patch Error: " + info.name + "\nnot a plain file name");
                merged = false;
                break;
            }
            var got = new AssetUpdate.Fetched();
            yield return session.Fetch(UpdatePaths.Script(session.CdnRoot, info.name), got);
            if (!got.Ok) { session.ReportError(got.error!); yield break; }
            string md5 = MD5Hashing.HashBytes(got.bytes!);
            // Uses the same clamp as the total, so the remainder reaches 0 exactly after the last
            // patch. With sizes 300 and 200 it goes 500, 200, 0.
            remaining -= Math.Max(0, info.size);
            if (!AssetUpdate.IsHexDigest(info.md5) || !AssetUpdate.DigestEquals(md5, info.md5) || got.bytes!.Length != info.size)
            {
                GameDebug.LogError(string.Format("{0} MD5 Error! LocalMD5={1} RemoteMD5={2}", info.name, md5, info.md5));
                merged = false;
                break;
            }
            try
            {
                var patch = new LuaScript();
                patch.LoadFrom(got.bytes);
                // Changes _curScript in memory only; the file on disk is untouched until the final
                // check passes.
                if (!_curScript!.MergePatch(patch)) throw new InvalidDataException("the patch does not apply");
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
            {
                GameDebug.LogError("Merge Patch Error: " + info.name + "\n" + e.Message);
                merged = false;
                break;
            }
            yield return null;
            scale.Show(remaining);
        }
        session.Progress?.HideProgress();
        // Looked up before either path, since the merged bytes are checked against this entry and
        // the fallback download needs it too.
        var entry = FullScriptEntry(target);
        if (entry == null) yield break;
        if (merged)
        {
            var bytes = _curScript!.GetEncryptByte();
            if (_curScript.scriptVersion == target && bytes.Length == entry.size && AssetUpdate.DigestEquals(MD5Hashing.HashBytes(bytes), entry.md5))
            {
                try { FileHelper.WriteAllBytes(ScriptPath, bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    session.ReportError("Copy Script Error: " + ScriptPath + "\n" + e.Message);
                    yield break;
                }
                onFinish?.Invoke();
                yield break;
            }
            GameDebug.LogError("the patched script bundle does not match " + entry.name + "; fetching the full bundle");
        }
        GameDebug.Log("检测到错误，重新下载脚本文件");
        // A one-element array carries the result out, because iterators cannot have ref or out
        // parameters.
        var fetchedOk = new bool[1];
        yield return FetchFullScript("script_" + target, entry, fetchedOk);
        if (fetchedOk[0]) onFinish?.Invoke();
    }

    /// <summary>The manifest entry of the target version's full bundle; none after a fatal error.</summary>
    ScriptInfo? FullScriptEntry(int target)
    {
        string name = "script_" + target;
        if (_scriptPatchVersion?.Scripts == null || !_scriptPatchVersion.Scripts.TryGetValue(name, out var entry) || entry == null)
        {
            session.ReportError(string.Format("无法获取{0}信息", name));
            return null;
        }
        // Rejects an unusable entry here, so that both paths can compare against its digest and
        // size without checking them again.
        if (!AssetUpdate.IsHexDigest(entry.md5) || entry.size <= 0 || entry.size > LuaScript.MaxBundleBytes)
        {
            session.ReportError(string.Format("无法获取{0}信息", name) + ": the entry has no usable digest or size");
            return null;
        }
        return entry;
    }

    /// <summary>Fetches the full bundle and writes it only when it matches its entry.</summary>
    IEnumerator FetchFullScript(string name, ScriptInfo entry, bool[] ok)
    {
        var got = new AssetUpdate.Fetched();
        yield return session.Fetch(UpdatePaths.Script(session.CdnRoot, name), got);
        if (!got.Ok) { session.ReportError(got.error!); yield break; }
        string md5 = MD5Hashing.HashBytes(got.bytes!);
        if (!AssetUpdate.DigestEquals(md5, entry.md5) || got.bytes!.Length != entry.size)
        {
            string text = string.Format("Download {0} Error! LocalMD5={1} RemoteMD5={2}", entry.name, md5, entry.md5);
            GameDebug.LogError(text);
            session.ReportError(text);
            yield break;
        }
        try { FileHelper.WriteAllBytes(ScriptPath, got.bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.ReportError("Copy Script Error: " + ScriptPath + "\n" + e.Message);
            yield break;
        }
        ok[0] = true;
    }

    public IEnumerator ValidateScriptFile(Action? onFinish)
    {
        yield return FetchScriptVersion();
        if (session.FatalError) yield break;
        int target = session.Versions?.scriptVersion ?? 0;
        // A loaded bundle newer than the target is accepted without a digest check: loaded 12 with
        // target 10 finishes here. An equal or older one goes on to the comparison.
        if (_curScript != null && _curScript.scriptVersion > target) { onFinish?.Invoke(); yield break; }
        session.ReportProgress("检查资源文件");
        var entry = FullScriptEntry(target);
        if (entry == null) yield break;
        // An empty text marks a missing file and skips the comparison, which leads straight to the
        // full download.
        string local = File.Exists(ScriptPath) ? MD5Hashing.HashFile(ScriptPath) : "";
        if (local.Length > 0 && AssetUpdate.DigestEquals(local, entry.md5)) { onFinish?.Invoke(); yield break; }
        GameDebug.Log("检测到错误，重新下载脚本文件");
        var ok = new bool[1];
        yield return FetchFullScript("script_" + target, entry, ok);
        if (ok[0]) onFinish?.Invoke();
    }
}
