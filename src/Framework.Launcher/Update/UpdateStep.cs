using System.Collections;
using Framework.Launcher.Assets;

namespace Framework.Launcher.Update;

/// <summary>
/// One step of the update chain (assemblies, resources, scripts, mini edition, static configuration). A step gets
/// what it works with through its constructor (the session below) and runs as a step sequence: it calls
/// <c>onFinish</c> when its work is done, and after a fatal error (reported through the session) it ends without it.
/// </summary>
public interface IUpdateStep
{
    /// <summary>The step's name in log lines and diagnostics.</summary>
    string Name { get; }

    IEnumerator Run(Action? onFinish);
}

/// <summary>What the update steps share: the catalog they write, the one fetcher, the CDN root in use, the version
/// configuration to reach, the player's texts and consent, and the runner of step sequences.</summary>
public interface IUpdateSession
{
    Assets.ResourceCatalog Catalog { get; }
    UpdateFetcher Fetcher { get; }
    string CdnRoot { get; }
    /// <summary>The version configuration to reach (the static-configuration step sets it).</summary>
    VersionConfig? Versions { get; set; }

    /// <summary>A new chain begins: no consent given yet, no fatal error.</summary>
    void StartAfresh();
    MiniResConfig? Mini { get; }
    bool FatalError { get; }

    /// <summary>The installed assemblies' manifest (the assembly step replaces it).</summary>
    DllVersion? Assemblies { get; set; }

    /// <summary>A progress text for the player (the loading view's tip line).</summary>
    void ReportProgress(string text);

    /// <summary>A fatal error: the chain stops and the player is told.</summary>
    void ReportError(string text);

    /// <summary>The downloads' panel; none while nothing shows them.</summary>
    IUpdateProgress? Progress { get; }

    /// <summary>False (the player told) when the device lacks the space for <paramref name="bytes"/>.</summary>
    bool CheckStorageSpace(long bytes);

    /// <summary>Waits for the player's consent to download <paramref name="bytes"/> off Wi-Fi (once per run).</summary>
    IEnumerator AskConsent(long bytes);

    /// <summary>Fetches a CDN file with the retry rules and waits for the end.</summary>
    IEnumerator Fetch(string url, AssetUpdate.Fetched into);

    /// <summary>Reads a file of the installed package (answered a frame later).</summary>
    IEnumerator ReadPackaged(string name, AssetUpdate.PackagedRead into);

    /// <summary>Fetches a signed manifest: the bytes only when the detached signature verifies (else a fatal error).</summary>
    IEnumerator FetchSigned(string url, string signatureUrl, AssetUpdate.Fetched into);

    /// <summary>Extracts a checked zip archive into the bundle's folder.</summary>
    IEnumerator ExtractBundle(string url, string file, Stream archive, AssetUpdate.ExtractOutcome result);

    /// <summary>Runs a step sequence alongside the caller.</summary>
    Engine.Core.Coroutine Run(IEnumerator sequence);

    /// <summary>Stops a step sequence started with <see cref="Run"/>.</summary>
    void Stop(Engine.Core.Coroutine running);

    /// <summary>The zip extraction poller (made on first use; none once the application quits).</summary>
    ZipManager? Zip { get; }

    /// <summary>The HTTP controller the configuration server's files come through.</summary>
    Net.HttpController Http { get; }

    /// <summary>A developer's override of the static configuration the launcher read, or none.</summary>
    AndriodUpdateInfo? DeveloperOverride { get; }

    /// <summary>Checks a downloaded bundle (MD5, size) and keeps it under its CRC, extracted or written atomically.</summary>
    IEnumerator SaveDownloadedBundle(ResInfo info, string url, byte[] body, AssetUpdate.BundleSave result);
}
