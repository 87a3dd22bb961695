using System.Text.Json;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Services;

namespace Framework.Launcher.Settings;

/// <summary>
/// Host addresses and keys of the deployment. Host defaults point at the local development servers; a deployment
/// overrides them with "Setting/DeploymentSettings" in the built-in resources (JSON, keys are the property names).
/// Keys shared with a server (<see cref="AccountSmsSalt"/>, <see cref="SsoGmTokenPath"/>,
/// <see cref="CrashReportAppKey"/>) have no built-in value: they come only from that file, and a feature that needs
/// one that is missing says so (<see cref="Require"/>).
/// </summary>
public sealed class DeploymentSettings
{
    public string AccountServer { get; set; } = "http://127.0.0.1:18601";
    public string AccountServerRelease { get; set; } = "http://127.0.0.1:18601";
    /// <summary>The salt the account server and the client sign SMS code requests with (8 letters and digits; the
    /// local account server uses the same). Never logged.</summary>
    public string AccountSmsSalt { get; set; } = "";
    /// <summary>The receipt check of app store purchases outside the publisher channel (its path
    /// "/v1/sdkc/integration/appstore/1048" is added); the local account server answers it. HTTPS in a deployment.</summary>
    public string ReceiptServer { get; set; } = "http://127.0.0.1:18601";
    public string SsoServer { get; set; } = "http://127.0.0.1:18602";
    public string PayServer { get; set; } = "http://127.0.0.1:18602";
    /// <summary>The authorization endpoint of the QQ open platform (its "/oauth2.0/authorize" page opens in the
    /// built-in web view for a QQ login).</summary>
    public string QQLoginAuthServer { get; set; } = "http://127.0.0.1:18606";
    /// <summary>The publisher's client id at the QQ open platform (public, not a secret).</summary>
    public string QQLoginAppId { get; set; } = "580247116";
    /// <summary>HTTP roots, beside the client's own, that a QR-code login's settings record may name.</summary>
    public List<string> QrHttpRoots { get; set; } = new();
    /// <summary>The path segment of the single sign-on server's game-master token page (the server fixes it).</summary>
    public string SsoGmTokenPath { get; set; } = "";
    public string CloudStorageDomain { get; set; } = "http://127.0.0.1:18603";
    public string CrashReportAppKey { get; set; } = "";
    /// <summary>The log endpoint of operation logs (its path "/clientlog" is added).</summary>
    public string LogServer { get; set; } = "http://127.0.0.1:18604";
    /// <summary>The data-collection endpoint of client-data records (its path "/clientdata/" is added).</summary>
    public string DataServer { get; set; } = "http://127.0.0.1:10003";
    /// <summary>Where failed CDN downloads are reported; none by default, so they are only logged.</summary>
    public string? CdnReportUrl { get; set; }

    /// <summary>The cloud storage service's upload endpoint (the download domain is <see cref="CloudStorageDomain"/>).</summary>
    public string CloudStorageUploadUrl { get; set; } = "http://127.0.0.1:18603";
    /// <summary>The cloud storage keys that sign upload tokens and download URLs (40 letters and digits each). Never
    /// logged; none built in.</summary>
    public string CloudStorageAccessKey { get; set; } = "";
    public string CloudStorageSecretKey { get; set; } = "";
    /// <summary>Seconds an upload may take before it counts as failed.</summary>
    public int CloudStorageUploadTimeoutSeconds { get; set; } = 60;
    /// <summary>The push service's access id (10 digits) and access key (12 upper-case letters and digits; never
    /// logged); none built in.</summary>
    public string PushAccessId { get; set; } = "";
    public string PushAccessKey { get; set; } = "";
    /// <summary>The URL-shortening service's endpoint (its path "/short_url/shorten.json" is added) and the source
    /// key it knows this client by.</summary>
    public string ShortUrlEndpoint { get; set; } = "http://127.0.0.1:18605";
    public string ShortUrlSource { get; set; } = "7419053872";

    /// <summary>The running host's deployment settings (read once per run, on first use).</summary>
    public static DeploymentSettings Current => HostServices.Current.Get<DeploymentSettings>();

    /// <summary>The file the deployment's settings come from, as the built-in resources name it.</summary>
    public const string ResourcePath = "Setting/DeploymentSettings";

    /// <summary>The value of a key shared with a server, or none after logging that the deployment's settings lack it:
    /// the feature that needs it stops there.</summary>
    public static string? Require(string value, string name, string neededBy)
    {
        if (!string.IsNullOrEmpty(value)) return value;
        Debug.LogError($"{neededBy}: the deployment setting {name} is not set ({ResourcePath} in the built-in resources); nothing is sent");
        return null;
    }


    /// <summary>The deployment's settings from the built-in resources, or the defaults.</summary>
    public static DeploymentSettings Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset == null) return new DeploymentSettings();
        try { return JsonSerializer.Deserialize<DeploymentSettings>(asset.text) ?? new DeploymentSettings(); }
        catch (JsonException e)
        {
            // The reader's message quotes the text, which holds the shared keys: only the position is logged.
            Debug.LogError($"{ResourcePath} is not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}), using the defaults");
            return new DeploymentSettings();
        }
    }
}
