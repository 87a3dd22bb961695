using Engine.Native;
using Engine.Net;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;
using Framework.Launcher.Threading;
using LuaRuntime;

namespace Framework.Game.Platform;

/// <summary>
/// Files kept in the cloud object storage by key for the scripts (voice messages, pictures). An upload reads the
/// file whole at once and runs on a worker thread of its own; its result is queued under a lock and reported to the
/// upload callback from the frame loop (<see cref="CallUpdate"/>), in the order uploads finish. A download fetches a
/// signed URL valid for an hour and hands the response (or nil) to the download callback.
/// </summary>
public static class QiniuCloud
{
    static State S => HostServices.Current.Get<State>();

    /// <summary>Finished uploads (key, success), filled on worker threads and drained every frame; lock it to touch it.</summary>
    public static Queue<(string key, bool success)> uploadFinishQueue => S.uploadFinishQueue;

    public static LuaFunction? luaUploadCallback => S.luaUploadCallback;
    public static LuaFunction? luaDownloadCallback => S.luaDownloadCallback;

    public static void SetUploadCallback(LuaFunction? function) => S.SetUploadCallback(function);
    public static void SetDownloadCallback(LuaFunction? function) => S.SetDownloadCallback(function);

    /// <summary>Does nothing: the domain and the bucket are settings.</summary>
    public static void SetAppID(string domain, string bucket) { }

    /// <summary>Uploads the file's bytes under a key (a new GUID when empty) with its MIME type; a file that cannot be
    /// read gives no upload and no callback (logged).</summary>
    public static void UploadFile(string filePath, string key, string mineType) => S.UploadFile(filePath, key, mineType);

    /// <summary>Fetches the object of a key through a private URL signed for an hour; the download callback gets the
    /// key and the response, or nil when the fetch failed.</summary>
    public static void DownloadFile(string key) => S.DownloadFile(key);

    /// <summary>The frame's drain: every finished upload, oldest first, to the upload callback (dropped without one).</summary>
    public static void CallUpdate() => S.CallUpdate();

    public static void UploadFinish(bool success, string key) => S.UploadFinish(success, key);

    /// <summary>The upload task's finish (on its worker thread): queues the result.</summary>
    public static void OnUploadFinish(bool isSucc, string key) => S.OnUploadFinish(isSucc, key);

    public static void OnDownloadFinish(string key, WebRequest? response) => S.OnDownloadFinish(key, response);

    /// <summary>QiniuCloud's state and logic in a run: the queue of finished uploads, the two callbacks, and what the
    /// work needs, the deployment's storage settings, the worker-thread manager and the file fetch (url, on response,
    /// on error), which the run's composition hands it. The members above forward to it.</summary>
    public sealed class State(DeploymentSettings deployment, ThreadManager threads, Action<string, Action<WebRequest>, Action<string>> fetch)
    {
        LuaFunction? upload, download;

        public Queue<(string key, bool success)> uploadFinishQueue { get; } = new();
        public LuaFunction? luaUploadCallback => upload;
        public LuaFunction? luaDownloadCallback => download;
        /// <summary>The worker-thread manager the uploads run on.</summary>
        public ThreadManager Threads => threads;
        /// <summary>The storage's endpoints and keys.</summary>
        public DeploymentSettings Deployment => deployment;

        public void SetUploadCallback(LuaFunction? function) => ScriptCallback.Replace(ref upload, function);
        public void SetDownloadCallback(LuaFunction? function) => ScriptCallback.Replace(ref download, function);

        public void UploadFile(string filePath, string key, string mineType)
        {
            var bytes = string.IsNullOrEmpty(filePath) ? null : FileHelper.ReadAllBytes(filePath);
            if (bytes == null)
            {
                GameDebug.LogError("QiniuCloud.UploadFile: the file cannot be read; nothing is uploaded");
                return;
            }
            var data = new ByteArray(bytes);
            QiNiuSaveFileThreadTask.SaveFileToQiNiu(data, bytes.Length, GameConfig.QINIU_BUCKET, key, true, mineType, OnUploadFinish,
                CRC32Hashing.HashBytes(bytes), threads, deployment);
        }

        public void DownloadFile(string key)
        {
            var url = QiNiuFileExt.GetFileUrl(deployment.CloudStorageDomain, key, deployment.CloudStorageAccessKey, deployment.CloudStorageSecretKey);
            if (url.Length == 0)
            {
                GameDebug.LogError("QiniuCloud.DownloadFile: no URL for the key");
                OnDownloadFinish(key, null);
                return;
            }
            fetch(url, response => OnDownloadFinish(key, response), _ => OnDownloadFinish(key, null));
        }

        public void CallUpdate()
        {
            var queue = uploadFinishQueue;
            while (true)
            {
                (string key, bool success) item;
                lock (queue)
                {
                    if (queue.Count == 0) return;
                    item = queue.Dequeue();
                }
                UploadFinish(item.success, item.key);
            }
        }

        public void UploadFinish(bool success, string key) =>
            ScriptCallback.Call(upload, f => { f.Push(key); f.Push(success); }, "QiniuCloud upload callback");

        public void OnUploadFinish(bool isSucc, string key)
        {
            var queue = uploadFinishQueue;
            lock (queue) queue.Enqueue((key, isSucc));
        }

        public void OnDownloadFinish(string key, WebRequest? response) =>
            ScriptCallback.Call(download, f => { f.Push(key); f.PushObject(response); }, "QiniuCloud download callback");
    }
}

/// <summary>One upload of a buffer on a worker thread of its own; its result reaches the main thread through
/// <see cref="QiniuCloud.uploadFinishQueue"/> (it has no completion step).</summary>
public sealed class QiNiuSaveFileThreadTask : ThreadTask
{
    readonly ByteArray buffer;
    readonly int length;
    readonly string scope, mimeType;
    readonly bool overwrite;
    readonly long crc32;
    readonly Action<bool, string>? onPutFinished;
    readonly DeploymentSettings deployment;
    int answered;

    public bool isSuccessed;
    public string key;

    QiNiuSaveFileThreadTask(ByteArray buffer, int length, string scope, string key, bool overwrite, string mimeType,
        Action<bool, string>? onPutFinished, long crc32, DeploymentSettings deployment)
    {
        (this.buffer, this.length, this.scope, this.key, this.overwrite, this.mimeType, this.onPutFinished, this.crc32, this.deployment) =
            (buffer, length, scope, key ?? "", overwrite, mimeType ?? "", onPutFinished, crc32, deployment);
        _targetAction = Work;
    }

    /// <summary>Makes the task, which uploads with the deployment's storage settings, and hands it to the worker-thread
    /// manager.</summary>
    public static void SaveFileToQiNiu(ByteArray byteArray, int buffSize, string scope, string key, bool overwrite, string mimeType,
        Action<bool, string>? onPutFinished, long crc32, ThreadManager threads, DeploymentSettings deployment) =>
        threads.AddThread(new QiNiuSaveFileThreadTask(byteArray, buffSize, scope, key, overwrite, mimeType, onPutFinished, crc32, deployment));

    void Work(ThreadTask _)
    {
        try { QiNiuFileExt.PutFileBuf(buffer.bytes ?? [], length, scope, key, overwrite, mimeType, OnPutFinished, crc32, deployment); }
        catch (Exception e)
        {
            GameDebug.LogErrorInMainThread("QiNiuSaveFileThreadTask: the upload failed: " + e.Message);
            OnPutFinished(false, string.IsNullOrEmpty(key) ? QiNiuFileExt.NewKey : key);
        }
        finally { SetFinished(); }
    }

    /// <summary>Keeps the outcome and reports it, once.</summary>
    void OnPutFinished(bool success, string finalKey)
    {
        if (Interlocked.Exchange(ref answered, 1) != 0) return;
        isSuccessed = success;
        key = finalKey;
        onPutFinished?.Invoke(success, finalKey);
    }
}

/// <summary>One upload of a buffer to the cloud storage, and signed download URLs.</summary>
public static class QiNiuFileExt
{
    const int ExpirySeconds = 3600;

    /// <summary>A new random key: a GUID in its standard text form.</summary>
    public static string NewKey => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Uploads the first <paramref name="bufSize"/> bytes under <paramref name="key"/> (a new key when empty) on the
    /// calling thread and calls <paramref name="OnPutFinished"/>(success, key) once: success is a 2xx answer; without
    /// configured keys nothing is sent and the upload fails. Answers the key used.
    /// </summary>
    public static string PutFileBuf(byte[] buf, int bufSize, string scope, string key, bool overwrite, string mimeType,
        Action<bool, string>? OnPutFinished, long crc32) =>
        PutFileBuf(buf, bufSize, scope, key, overwrite, mimeType, OnPutFinished, crc32, DeploymentSettings.Current);

    /// <summary>The upload of <see cref="PutFileBuf(byte[], int, string, string, bool, string, Action{bool, string}?, long)"/>
    /// with the storage settings of <paramref name="d"/>.</summary>
    public static string PutFileBuf(byte[] buf, int bufSize, string scope, string key, bool overwrite, string mimeType,
        Action<bool, string>? OnPutFinished, long crc32, DeploymentSettings d)
    {
        if (string.IsNullOrEmpty(key)) key = NewKey;
        if (string.IsNullOrEmpty(d.CloudStorageAccessKey) || string.IsNullOrEmpty(d.CloudStorageSecretKey))
        {
            // Without keys the token would be empty and the service refuse it: nothing is sent.
            GameDebug.LogErrorInMainThread("QiNiuFileExt: the deployment settings CloudStorageAccessKey and CloudStorageSecretKey are not set; nothing is sent");
            OnPutFinished?.Invoke(false, key);
            return key;
        }
        string token = CloudStorage.UploadToken(d.CloudStorageAccessKey, d.CloudStorageSecretKey, overwrite ? $"{scope}:{key}" : scope,
            DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ExpirySeconds);
        var result = CloudStorage.Put(d.CloudStorageUploadUrl, token, key, buf, bufSize, mimeType, crc32 != 0 ? crc32 : -1, d.CloudStorageUploadTimeoutSeconds);
        if (result.Success) GameDebug.LogInMainThread("QiNiuFileExt: uploaded " + bufSize + " bytes");
        else GameDebug.LogErrorInMainThread($"QiNiuFileExt: the upload failed ({(result.Status == 0 ? "no answer" : "HTTP " + result.Status)}): {result.Error}");
        OnPutFinished?.Invoke(result.Success, key);
        return key;
    }

    /// <summary>A private download URL of the key on the domain, valid for an hour, signed with the given keys when
    /// both are given, else with the configured ones; "" for an empty domain or key, or a key with an empty, "." or
    /// ".." segment.</summary>
    public static string GetFileUrl(string? domain, string? key, string? accessKey, string? secretKey)
    {
        if (string.IsNullOrEmpty(domain) || string.IsNullOrEmpty(key)) return "";
        if (CloudStorage.BaseUrl(domain, key) is not { } baseUrl) return "";
        if (string.IsNullOrEmpty(accessKey) || string.IsNullOrEmpty(secretKey))
        {
            var d = DeploymentSettings.Current;
            (accessKey, secretKey) = (d.CloudStorageAccessKey, d.CloudStorageSecretKey);
        }
        return CloudStorage.PrivateDownloadUrl(baseUrl, accessKey, secretKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ExpirySeconds);
    }
}

/// <summary>A developer's check of the storage: uploads a short text under a fixed key and logs the outcome.</summary>
public static class QiniuTest
{
    public static void Run()
    {
        var cloud = HostServices.Current.Get<QiniuCloud.State>();
        QiNiuSaveFileThreadTask.SaveFileToQiNiu(ByteArray.CreateFromUtf8("storage check"), 13, GameConfig.QINIU_BUCKET, "test/check.txt", true,
            "text/plain", (ok, key) =>
            {
                if (ok) GameDebug.LogInMainThread("QiniuTest: " + key + " uploaded");
                else GameDebug.LogErrorInMainThread("QiniuTest: " + key + " failed");
            }, 0, cloud.Threads, cloud.Deployment);
    }
}
