using Framework.Launcher.Net;

namespace Framework.Game.Net;

/// <summary>
/// The GET that the login, order and account requests share: a connection closed after the answer, under the
/// request's rules (deadline, body cap), through the run's HTTP controller, whose answer's text or failure goes to
/// one end callback.
/// </summary>
public sealed class ShortGet(HttpController http)
{
    /// <summary>
    /// Starts a GET of <paramref name="url"/> and hands <paramref name="end"/> the answer's text or the failure: a
    /// refused start and a throwing controller count as failures too. <paramref name="end"/> must itself ignore any
    /// call after its first.
    /// </summary>
    public void Start(string url, IReadOnlyDictionary<string, string>? headers, RequestRules rules, Action<string?, Exception?> end)
    {
        var headerTable = headers == null ? null : new Dictionary<string, string>(headers);
        bool started;
        try
        {
            started = http.DownLoadWith(rules, url, body => end(body.ToUTF8String(), null), e => end(null, e), headerTable);
        }
        catch (Exception e)
        {
            end(null, e);
            return;
        }
        if (!started) end(null, new HttpRequestFailure("the request was not started"));
    }
}
