using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Framework.Game.Logging;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Hashing;
using Framework.Game.Net;
using Framework.Launcher.Net;
using Framework.Launcher.Services;
using Framework.Launcher.Platform;

namespace Framework.Game.Login.Requests;

/// <summary>
/// The client of the publisher's service servers (single sign-on, QR-code login, channel package information):
/// every request is a GET with its parameters in the query and a JSON answer. This part holds what all requests
/// share: the request frame, the plain and the signed query, and the device facts that requests report.
/// </summary>
public static partial class ServiceProviderManager
{
    /// <summary>The requests' frame in a run: the last answer of each request name, and the GET they go out by; the
    /// run's composition makes it.</summary>
    public sealed class Frame(ShortGet get)
    {
        public readonly Dictionary<string, string> _jsonDics = new(StringComparer.Ordinal);
        public ShortGet Get => get;
    }

    static Frame S => HostServices.Current.Get<Frame>();

    public enum NetworkType { NONE = 0, WIFI = 1, TWOG = 2, THREEG = 3, FOURG = 4, UNKNOWN = 5 }

    /// <summary>The tip text under which requests hold the request-loading overlay.</summary>
    public const string LockTip = "RequestJson";

    static readonly Regex _operatingSystemRegex = new(@"\d+\.\d+\.?\d*", RegexOptions.CultureInvariant);

    /// <summary>The last successful answer of each request name.</summary>
    static Dictionary<string, string> _jsonDics => S._jsonDics;

    /// <summary>The last successful answer stored under <paramref name="jsonName"/>, or null.</summary>
    public static string? GetCachedJson(string jsonName) => _jsonDics.GetValueOrDefault(jsonName);

    /// <summary>
    /// Sends a GET of <paramref name="url"/> and calls <paramref name="downLoadFinishCallBack"/> exactly once: with the
    /// answer's text, or with null after any failure (including a controller that was never set up). With
    /// <paramref name="refresh"/> false a stored answer of <paramref name="jsonName"/> answers at once. With
    /// <paramref name="needLock"/> the request holds the request-loading overlay until it ends. Neither the query
    /// nor the answer is logged.
    /// </summary>
    public static void RequestJson(string url, string jsonName, Action<string?>? downLoadFinishCallBack, bool needLock, bool refresh,
        Dictionary<string, string>? headers = null)
        => RequestJson(url, jsonName, downLoadFinishCallBack, needLock, refresh, headers, RequestKinds.Sso);

    /// <summary>The request frame with the deadline, body cap and resending of one kind of request.</summary>
    internal static void RequestJson(string url, string jsonName, Action<string?>? downLoadFinishCallBack, bool needLock, bool refresh,
        Dictionary<string, string>? headers, RequestRules rules)
    {
        if (!refresh && _jsonDics.TryGetValue(jsonName, out var stored))
        {
            downLoadFinishCallBack?.Invoke(stored);
            return;
        }
        string where = PathOf(url);
        GameDebuger.Log("RequestJson " + jsonName + " " + where);
        var overlay = RequestOverlay.Current;
        var hold = needLock ? overlay.Show(LockTip) : null;
        bool ended = false;
        void End(string? text, Exception? error)
        {
            if (ended) return;
            ended = true;
            overlay.Release(hold);
            if (error != null) GameDebuger.LogError(string.Format(CultureInfo.InvariantCulture, "Error RequestJson url={0} error={1}", where, error.Message));
            else if (text != null) _jsonDics[jsonName] = text;
            downLoadFinishCallBack?.Invoke(text);
        }
        StartShortGet(url, headers, rules, End);
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> on a connection closed after the answer, and hands
    /// <paramref name="end"/> the answer's text or the failure, under the <paramref name="rules"/> of its kind: a refused
    /// start and a throwing controller count as failures too. <paramref name="end"/> must itself ignore any call after its first.
    /// </summary>
    internal static void StartShortGet(string url, IReadOnlyDictionary<string, string>? headers, RequestRules rules, Action<string?, Exception?> end) =>
        S.Get.Start(url, headers, rules, end);

    /// <summary>Scheme, host and path of a URL: what a log line may show of a request.</summary>
    static string PathOf(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>The pairs as "key=value" texts joined by "&amp;", in the order they were added; values as they stand
    /// (null: nothing after "="). Callers escape what needs escaping.</summary>
    public static string GetRequestParms(Dictionary<string, object?> hash)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in hash)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(key).Append('=').Append(TextOf(value));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The sorted and signed query: keys in ordinal order, every value escaped once in the query (ids and numbers
    /// come out as they are; a "&amp;" in a channel or device id can add no key); "sign" is the lower-case MD5 of the
    /// unescaped pairs without <c>playerId</c>, followed by "&amp;" and <paramref name="playerId"/>. The sign is a
    /// checksum of the pay server's protocol, not a proof of anything: no secret enters it.
    /// </summary>
    public static string GetSignedRequestParms(IReadOnlyDictionary<string, object?> hash, string playerId)
    {
        var query = new StringBuilder();
        var signing = new StringBuilder();
        foreach (var key in hash.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            string value = TextOf(hash[key]);
            if (query.Length > 0) query.Append('&');
            query.Append(key).Append('=').Append(UrlEscape.Escape(value));
            if (key == "playerId") continue;
            if (signing.Length > 0) signing.Append('&');
            signing.Append(key).Append('=').Append(value);
        }
        string sign = MD5Hashing.HashString(signing + "&" + playerId);
        return query.Append("&sign=").Append(sign).ToString();
    }

    /// <summary>A value's text in a query: decimal numbers in the invariant culture, a float without trailing
    /// zeros, booleans as the runtime writes them, null as nothing.</summary>
    static string TextOf(object? value) => value switch
    {
        null => "",
        float f => f.ToString("0.#########", CultureInfo.InvariantCulture),
        double d => d.ToString("0.#################", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static NetworkType GetNetworkTypeEnum() => PlatformAPI.getNetworkType() switch
    {
        "NONE" => NetworkType.NONE,
        "WIFI" => NetworkType.WIFI,
        "2G" => NetworkType.TWOG,
        "3G" => NetworkType.THREEG,
        "4G" => NetworkType.FOURG,
        _ => NetworkType.UNKNOWN,
    };

    /// <summary>The network type as order requests report it: no network counts as unknown (5).</summary>
    public static int GetAnalyzingNetworkType()
    {
        var t = GetNetworkTypeEnum();
        return t == NetworkType.NONE ? (int)NetworkType.UNKNOWN : (int)t;
    }

    /// <summary>The version number inside the operating-system description ("Android OS 8.1.0 / API-27" gives
    /// "8.1.0"); empty when there is none.</summary>
    public static string GetShortOperatingSystem() => ShortOperatingSystem(SystemInfo.operatingSystem);

    internal static string ShortOperatingSystem(string? description)
    {
        if (string.IsNullOrEmpty(description)) return "";
        var m = _operatingSystemRegex.Match(description);
        return m.Success ? m.Value : "";
    }
}
