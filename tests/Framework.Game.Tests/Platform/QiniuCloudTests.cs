/*
 * Runs the cloud upload and download code against a storage server on the local machine. Uploads
 * finish on worker tasks and are queued; `QiniuCloud.CallUpdate` empties the queue on the calling
 * thread and hands the results to the Lua function `onUpload`, while downloads reach `onDownload`.
 * `Until` drives both by running frames and draining the queue. Some tests call `CloudStorage.Put`
 * directly instead, to see the status and error text that the script callback does not carry.
 */
using System.Diagnostics;
using Engine.Native;
using Engine.Net;
using Framework.Game.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Platform;

/// <summary>Uploads and downloads against the local storage server: tokens, CRC-32, signed expiring URLs, and the
/// per-frame report of finished uploads.</summary>
public sealed class QiniuCloudTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LocalServers servers = new();
    readonly DevServers.Storage.StorageServer storage;
    readonly LuaState lua = new();

    /// <summary>
    /// The deployment settings are global, so address and keys must be in place before a test
    /// uploads. Uploads and downloads share one base URL here because the local server handles
    /// both.
    /// </summary>
    public QiniuCloudTests()
    {
        storage = servers.Storage();
        var d = DeploymentSettings.Current;
        d.CloudStorageUploadUrl = d.CloudStorageDomain = storage.BaseUrl;
        d.CloudStorageAccessKey = storage.Options.AccessKey;
        d.CloudStorageSecretKey = storage.Options.SecretKey;
        AssetUpdate.CreateInstance();
        lua.DoString("""
            uploads, downloads = {}, {}
            function onUpload(key, ok) uploads[#uploads + 1] = key .. " " .. tostring(ok) end
            function onDownload(key, response) downloads[#downloads + 1] = { key = key, response = response } end
            """);
        QiniuCloud.SetUploadCallback(lua.GetFunction("onUpload"));
        QiniuCloud.SetDownloadCallback(lua.GetFunction("onDownload"));
    }

    /// <summary>
    /// The callbacks are static and belong to this Lua state, so they are cleared before the state
    /// is disposed; otherwise a later drain could call into a dead state.
    /// </summary>
    public void Dispose()
    {
        QiniuCloud.SetUploadCallback(null);
        QiniuCloud.SetDownloadCallback(null);
        lua.Dispose();
        host.Dispose();
        servers.Dispose();
    }

    List<string> Uploads
    {
        get
        {
            var t = lua.GetTable("uploads")!;
            return Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToList();
        }
    }

    /// <summary>Runs frames of a tenth of a second (the worker tasks' poll), each with the script host's drain of
    /// finished uploads, until the condition holds or 20 s pass.</summary>
    void Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested first, so one that already holds runs no frame. The short sleep
        // gives worker tasks real time, while each frame advances game time by 0.1 s. `CallUpdate`
        // is needed because the frames alone do not deliver finished uploads.
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the upload did not end");
            Thread.Sleep(5);
            host.FrameAfterWork(0.1);
            QiniuCloud.CallUpdate();
        }
    }

    /// <summary>
    /// Hides `System.IO.File` inside this class, which is why the other file calls spell out the
    /// full name.
    /// </summary>
    string File(string name, byte[] bytes)
    {
        var path = host.Temp.P(name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void An_upload_is_taken_with_its_token_and_crc_and_a_download_brings_the_same_bytes_back()
    {
        // A 6-byte header and 5000 bytes of pattern. The cast wraps at 256 (37 × 7 = 259 becomes
        // 3), and since 7 is odd all 256 byte values occur, so a text conversion on the way would
        // damage the data.
        var voice = "#!AMR\n"u8.ToArray().Concat(Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))).ToArray();
        var path = File("voice.amr", voice);
        QiniuCloud.UploadFile(path, "voice/v1.amr", "audio/amr");
        System.IO.File.WriteAllText(path, "changed after the call"); // the file was read when the upload was asked for
        Until(() => Uploads.Count == 1);
        Assert.Equal(["voice/v1.amr true"], Uploads);
        Assert.Equal(voice, storage.Object("voice/v1.amr"));

        QiniuCloud.DownloadFile("voice/v1.amr");
        // Fetched once and kept: the callback appends to this same table, so its length grows
        // while `Until` waits.
        var downloads = lua.GetTable("downloads")!;
        Until(() => downloads.Length == 1);
        var first = (LuaTable)downloads[1]!;
        Assert.Equal("voice/v1.amr", first["key"]);
        Assert.Equal(voice, Assert.IsType<WebRequest>(first["response"]).bytes);
        // The log must hold neither the secret key nor a token, which would show as `token=`
        // followed by the access key.
        Assert.DoesNotContain(host.Lines, l => l.Contains(storage.Options.SecretKey) || l.Contains("token=" + storage.Options.AccessKey));
    }

    [Fact]
    public void An_empty_key_uploads_under_a_new_guid()
    {
        QiniuCloud.UploadFile(File("a.png", [1, 2, 3]), "", "image/png");
        Until(() => Uploads.Count == 1);
        // The callback is how the caller learns the generated key. A GUID in "D" form has hyphens
        // but no spaces, so the part before the first space is the whole key.
        var key = Uploads[0].Split(' ')[0];
        Assert.True(Guid.TryParseExact(key, "D", out _), key);
        Assert.Equal([1, 2, 3], storage.Object(key));
    }

    [Fact]
    public void A_refused_or_unsent_upload_reports_false_once_and_a_missing_file_reports_nothing()
    {
        // Tokens are now signed with a key that the server does not share, so it answers 401. The
        // next case uses a closed port and never gets a response; to the script both are the same
        // `false`.
        DeploymentSettings.Current.CloudStorageSecretKey = "not the service's secret key at all, 40 c";
        QiniuCloud.UploadFile(File("b.bin", [9]), "refused", "");
        Until(() => Uploads.Count == 1);
        Assert.Contains(storage.Requests, r => r == "POST / 401");

        DeploymentSettings.Current.CloudStorageUploadUrl = "http://127.0.0.1:" + LocalServers.ClosedPort();
        QiniuCloud.UploadFile(File("c.bin", [9]), "nobody", "");
        Until(() => Uploads.Count == 2);

        QiniuCloud.UploadFile(host.Temp.P("missing.bin"), "missing", "");
        // There is no result to wait for, so `Until` would run into its time limit. Twelve frames
        // of 0.1 s followed by a drain give a stray report the chance to show up.
        host.Frames(12, 0.1);
        QiniuCloud.CallUpdate();
        Assert.Equal(["refused false", "nobody false"], Uploads);
        Assert.Contains(host.Errors, e => e.Contains("nothing is uploaded"));
    }

    [Fact]
    public void The_service_refuses_a_wrong_crc_an_expired_token_and_another_key_than_the_token_names()
    {
        var o = storage.Options;
        long later = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        // The scope names bucket and key, so the token is good for `k1` alone; this is why the
        // `k2` upload below fails.
        var token = CloudStorage.UploadToken(o.AccessKey, o.SecretKey, "r5-private:k1", later);
        // 12345 is not the checksum of 1, 2, 3, hence status 406. The calls passing -1 send no
        // checksum to compare, so their failures have other causes.
        var wrongCrc = CloudStorage.Put(storage.BaseUrl, token, "k1", [1, 2, 3], 3, "", 12345, 10);
        Assert.Equal((false, 406L, "crc32 does not match"), (wrongCrc.Success, wrongCrc.Status, wrongCrc.Error));
        Assert.False(CloudStorage.Put(storage.BaseUrl, token, "k2", [1], 1, "", -1, 10).Success);
        var expired = CloudStorage.UploadToken(o.AccessKey, o.SecretKey, "r5-private", DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 1);
        Assert.Equal("the token has expired", CloudStorage.Put(storage.BaseUrl, expired, "k3", [1], 1, "", -1, 10).Error);
        // The same token succeeds once the checksum is right, which shows that the first refusal
        // was not the token's doing. It also stores `k1`, which the next check needs to exist.
        var ok = CloudStorage.Put(storage.BaseUrl, token, "k1", [1, 2, 3], 3, "", System.IO.Hashing.Crc32.HashToUInt32(new byte[] { 1, 2, 3 }), 10);
        Assert.True(ok.Success, ok.Error);
        // Without overwriting, a key that exists is refused.
        Assert.Equal(401L, CloudStorage.Put(storage.BaseUrl, CloudStorage.UploadToken(o.AccessKey, o.SecretKey, "r5-private", later), "k1", [4], 1, "", -1, 10).Status);
    }

    [Fact]
    public void An_expired_download_url_gives_nil_and_bad_keys_give_no_url()
    {
        Assert.True(CloudStorage.Put(storage.BaseUrl, CloudStorage.UploadToken(storage.Options.AccessKey, storage.Options.SecretKey, "r5-private:old",
            DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60), "old", [7], 1, "", -1, 10).Success);
        // The server's clock moves 7200 s ahead only after the upload, whose token lasts 60 s and
        // would have expired too. The signed download URL is then out of date on arrival.
        storage.ClockSkewSeconds = 2 * 3600;
        QiniuCloud.DownloadFile("old");
        var downloads = lua.GetTable("downloads")!;
        Until(() => downloads.Length == 1);
        var first = (LuaTable)downloads[1]!;
        // The callback still runs on failure, with nil as the response; a nil field is absent from
        // a Lua table and reads back as null.
        Assert.Equal(("old", (object?)null), (first["key"], first["response"]));
        Assert.Contains(storage.Requests, r => r == "GET /old 401");

        Assert.Equal("", QiNiuFileExt.GetFileUrl("", "k", null, null));
        Assert.Equal("", QiNiuFileExt.GetFileUrl(storage.BaseUrl, "", null, null));
        Assert.Equal("", QiNiuFileExt.GetFileUrl(storage.BaseUrl, "a/../b", null, null));
        // Each path segment is escaped as UTF-8 while the slash between them stays: the space
        // becomes %20 and 声 its three bytes E5 A3 B0. The expiry time follows in `e`.
        Assert.StartsWith(storage.BaseUrl + "/a%20b/%E5%A3%B0.amr?e=", QiNiuFileExt.GetFileUrl(storage.BaseUrl, "a b/声.amr", null, null));
    }

    [Fact]
    public void Finished_uploads_are_all_reported_in_one_frame_in_the_order_they_finished_and_dropped_without_a_callback()
    {
        // The key names run against the call order, so the expected list proves that reports
        // follow the order of finishing. One `CallUpdate` delivers both.
        QiniuCloud.OnUploadFinish(true, "second");
        QiniuCloud.OnUploadFinish(false, "first");
        QiniuCloud.CallUpdate();
        Assert.Equal(["second true", "first false"], Uploads);

        QiniuCloud.SetUploadCallback(null);
        QiniuCloud.OnUploadFinish(true, "unheard");
        QiniuCloud.CallUpdate();
        // Worker tasks add to this queue, so it is read under its lock. Without a callback the
        // entry is discarded rather than kept for a callback set later.
        lock (QiniuCloud.uploadFinishQueue) Assert.Empty(QiniuCloud.uploadFinishQueue);
        Assert.Equal(2, Uploads.Count);
    }
}
