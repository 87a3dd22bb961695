using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServers.Account;
using DevServers.Game;
using DevServers.Pay;
using DevServers.Report;
using DevServers.Sso;
using Testing;

namespace Integration;

/// <summary>
/// Every road of ./run (the desktop build, the Android and iOS builds of the own channel, a plugin channel, the
/// publisher channel twice on one folder with a damaged preference file between the runs, an order that fails),
/// each against local
/// servers, with the CDN failure report switched on and pointed at the report server: no session id, token, password
/// digest, signature or code that the servers issued or received appears in clear in what the client leaves behind:
/// the reports the report server received, the log and error files, the preference file and its set-aside copy, any
/// other file of the persistent folder, and the console.
/// </summary>
public sealed class SecretsTests : IDisposable
{
    const string PluginSession = "sim-session-7f3a";
    readonly LocalServers servers = new();
    readonly ReportServer reports = new();
    readonly SsoServer sso;
    readonly AccountServer account;
    readonly PayServer pay;
    readonly GameServer game;
    readonly TempFolder temp = new("secrets-");
    readonly StringBuilder console = new();
    readonly List<string> persistentFolders = new();

    public SecretsTests()
    {
        reports.Start();
        sso = servers.Sso();
        account = servers.Account();
        pay = servers.Pay();
        game = servers.Game();
    }

    public void Dispose()
    {
        servers.Dispose();
        reports.Dispose();
        temp.Dispose();
    }

    /// <summary>Packages the sample as ./run does for the road and runs it headless with the buy pressed.</summary>
    void Road(string name, string? channel, int platform, string persistent, int frames = 330)
    {
        string content = temp.P("content-" + name);
        if (!Directory.Exists(content))
            new ContentBuild(ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { Channel = channel, SubChannel = channel == "oska" ? "oska" : null, Platform = platform }.Build();
        string platformName = platform switch { 2 => "android", 3 => "ios", _ => "windows" };
        var args = new List<string>
        {
            "--content", content, "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--persistent", persistent,
            "--report-server", reports.BaseUrl, "--cdn-report-url", reports.CdnReportUrl,
            "--sso-server", sso.BaseUrl, "--account-server", account.BaseUrl, "--pay-server", pay.BaseUrl,
        };
        if (platform != 1) args.AddRange(["--platform", platformName]);
        if (channel != null && channel != "oska" && channel != "corewell")
        {
            var sim = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "simulator.json")))!.AsObject();
            sim["channelMessages"]!["DoPay"] = new JsonArray(new JsonObject
            {
                ["frames"] = 20,
                ["json"] = "{\"type\":\"payResult\",\"code\":\"0\",\"data\":{\"success\":true}}",
            });
            string simFile = temp.P(name + "-simulator.json");
            File.WriteAllText(simFile, sim.ToJsonString());
            args.AddRange(["--simulator", simFile]);
        }
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2),
            new Dictionary<string, string> { ["SAMPLE_BUY_FRAME"] = "180", ["GAME_SERVER"] = "127.0.0.1:" + game.Port }, [.. args]);
        Assert.True(code == 0, name + ": " + output);
        console.Append(output);
        persistentFolders.Add(persistent);
    }

    /// <summary>What the servers issued and received that logs a player in or proves a request.</summary>
    List<string> Secrets()
    {
        var secrets = new List<string> { PluginSession };
        foreach (var l in game.Logins) secrets.AddRange([l.SessionId, l.Token ?? ""]);
        var ssoSessions = (IDictionary)typeof(SsoServer).GetField("sessions", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(sso)!;
        foreach (DictionaryEntry e in ssoSessions)
        {
            secrets.Add((string)e.Key);
            var v = e.Value!;
            secrets.Add((v.GetType().GetProperty("Token")?.GetValue(v) ?? v.GetType().GetField("Token")?.GetValue(v)) as string ?? "");
        }
        var accounts = (IEnumerable)typeof(AccountServer).GetField("accounts", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(account)!;
        foreach (var a in accounts)
            foreach (var field in new[] { "Sid", "Session", "PasswordDigest" })
                secrets.Add(a.GetType().GetField(field)!.GetValue(a) as string ?? "");
        string[] keys = ["sid", "token", "sign", "password", "code", "verifyCode", "session", "p", "sessionId"];
        foreach (var server in new DevServers.JsonDevServer[] { sso, account, pay })
            foreach (var path in server.Requests.Distinct())
                if (server.LastValues(path) is { } values)
                    foreach (var k in keys)
                        if (values.TryGetValue(k, out var v)) secrets.Add(v);
        return secrets.Where(s => s.Length >= 6).Distinct().ToList();
    }

    [Fact]
    public void No_road_leaves_a_session_token_digest_signature_or_code_in_clear()
    {
        Road("desktop", null, 1, temp.P("p-desktop"));
        Road("android", null, 2, temp.P("p-android"));
        Road("ios", null, 3, temp.P("p-ios"));
        // A failing order (the request runner gives up on it) with the CDN failure report switched on.
        pay.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.ErrorCode, status: 503);
        Road("android", null, 2, temp.P("p-failing-order"), frames: 1500);
        pay.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.None);
        Assert.Contains("pay: 下单失败 Order failed", console.ToString());
        Road("plugin", "xiaomi", 2, temp.P("p-plugin"));
        string publisher = temp.P("p-publisher");
        Road("publisher", "oska", 2, publisher);
        File.AppendAllText(Path.Combine(publisher, "prefs.json"), "{ damaged");
        Road("publisher", "oska", 2, publisher);
        Assert.True(File.Exists(Path.Combine(publisher, "prefs.json.corrupt")), "the damaged preference file was set aside");

        var secrets = Secrets();
        Assert.Contains(PluginSession, secrets);
        Assert.True(game.Logins.Count >= 5, "every road logged in at the game server: " + game.Logins.Count);
        Assert.NotEmpty(pay.Orders);

        var places = new List<(string where, string text)> { ("the console", console.ToString()) };
        foreach (var r in reports.Received) places.Add(("a report to " + r.Path, Uri.UnescapeDataString(r.Query) + "\n" + r.Body));
        foreach (var folder in persistentFolders.Distinct())
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                places.Add((file, File.ReadAllText(file, Encoding.Latin1) + "\n" + SafeUtf8(file)));
        Assert.Contains(places, p => p.where.EndsWith(".log", StringComparison.Ordinal));
        Assert.Contains(places, p => p.where.EndsWith("prefs.json", StringComparison.Ordinal));

        // The failing order's signature is known only to the request that carried it: a report that names a request
        // may carry its path but no query at all.
        foreach (var r in reports.OfKind("cdn"))
        {
            string requestUrl = System.Web.HttpUtility.ParseQueryString(r.Query)["requestUrl"] ?? "";
            Assert.DoesNotContain("?", requestUrl);
            foreach (var key in new[] { "sign=", "sid=", "password=", "token=", "p=", "code=" }) Assert.DoesNotContain(key, Uri.UnescapeDataString(r.Query));
        }

        var leaks = (from p in places from s in secrets where p.text.Contains(s, StringComparison.Ordinal) select $"{p.where}: {s}").Distinct().ToList();
        Assert.True(leaks.Count == 0, "in clear:\n" + string.Join("\n", leaks));
    }

    static string SafeUtf8(string file)
    {
        try { return File.ReadAllText(file, Encoding.UTF8); }
        catch (IOException) { return ""; }
    }
}
