/*
 * Tests how AssetUpdate obtains its two small configuration files. FetchVersionConfig is run
 * against one to three CDN roots, some made to fail, to see which root is kept, how many failures
 * are reported and when the result is fatal. LoadStaticConfig is run with served bodies and with a
 * developer override, to see what is saved to staticconfig.txt and which CDN roots follow from it.
 * Several cases set static members of GameSetting before the load, since the request address is
 * built from them.
 */
using DevServers.Cdn;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class StaticConfigTests : IDisposable
{
    readonly UpdateHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The order matters: the theory below makes the first names fail and uses the expected root as
    /// an index into this array.
    /// </summary>
    static readonly string[] Names = ["master", "slave", "source"];

    [Theory]
    [InlineData(3, 2, FaultKind.Status, 2, 2)]   // the third root answers; two reports
    [InlineData(3, 1, FaultKind.Html200, 1, 1)]  // an HTML page on the first root counts as its failure
    [InlineData(1, 1, FaultKind.Status, -1, 0)]  // one failing root: fatal, no report
    [InlineData(2, 2, FaultKind.Reset, -1, 1)]   // both failing: one report (the first), then fatal
    public void VersionConfigFailsOverAcrossRoots(int roots, int failing, FaultKind fault, int expectedRoot, int expectedReports)
    {
        h.Tree.WriteVersionConfig(new VersionConfig { frameworkVer = 5, dllVersion = 6, resVersion = 3 });
        // The status 500 is set for each fault, though it means something just for
        // FaultKind.Status.
        for (int i = 0; i < failing; i++) h.Rule(UpdateHarness.PathOf("versionConfig.json", Names[i]), fault, r => r.Status = 500);
        var u = h.Start(Names.Take(roots).Select(n => h.RootUrl(n)).ToArray());
        bool finished = false;
        u.FetchVersionConfig(false, () => finished = true);
        h.RunUntilDoneOrError(() => finished);

        Assert.Equal(expectedReports, h.Reports.Count);
        Assert.All(h.Reports, r => Assert.Contains("/versionConfig.json", r.url));
        // An expected root of -1 stands for no answer from any root, which must end in the fatal
        // network error.
        if (expectedRoot < 0)
        {
            Assert.False(finished);
            Assert.Equal([AssetUpdate.NetworkFailed], h.Errors);
            Assert.True(u._fatalError);
            return;
        }
        Assert.True(finished);
        Assert.Empty(h.Errors);
        // The root that answered becomes the current one. With three roots and two failing, that
        // is index 2, "source".
        Assert.Equal(h.RootUrl(Names[expectedRoot]), u.CdnUrlRoot);
        Assert.Equal(3, u.CurVersionConfig!.resVersion);
        // Status 500 is retried: three attempts on each failing root.
        if (fault == FaultKind.Status) Assert.Equal(3, h.Hits(UpdateHarness.PathOf("versionConfig.json", Names[0])));
    }

    [Fact]
    public void UnparsableVersionConfigIsFatalWithoutTryingAnotherRoot()
    {
        // The file is valid JSON with a string where a number belongs, so the fetch succeeds and
        // the parsing fails. That isn't treated as a failing root: no failover and no report.
        File.WriteAllText(Path.Combine(h.Tree.PlatformRoot, "versionConfig.json"), "{\"resVersion\": \"three\"}");
        var u = h.Start(h.RootUrl("master"), h.RootUrl("slave"));
        u.FetchVersionConfig(false, () => Assert.Fail("finished"));
        h.RunUntil(() => h.Errors.Count > 0);
        Assert.Equal([AssetUpdate.NetworkFailed], h.Errors);
        Assert.Equal(0, h.HitsUnder("/slave/"));
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void NonHttpRootIsNeverFetchedFrom()
    {
        h.Tree.WriteVersionConfig(new VersionConfig { resVersion = 2 });
        // The first root has a file scheme and must be passed over, leaving the second one as the
        // current root.
        var u = h.Start("file:///etc/" + UpdateHarness.ResDir, h.RootUrl("slave"));
        bool finished = false;
        u.FetchVersionConfig(false, () => finished = true);
        h.RunUntilDoneOrError(() => finished);
        Assert.True(finished);
        Assert.Equal(h.RootUrl("slave"), u.CdnUrlRoot);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("<not json>", false)]
    [InlineData("{}", true)]
    public void StaticConfigIsSavedOnlyWhenItParses(string body, bool parses)
    {
        const string previous = "{\"masterCdnUrl\":\"http://old.example\"}";
        // An earlier good copy is on disk, so a body that doesn't parse can be shown to leave it
        // untouched.
        File.WriteAllText(h.P("staticconfig.txt"), previous);
        // Also creates the folder while the path argument is being evaluated, which is before
        // WriteAllText opens the file.
        File.WriteAllText(Path.Combine(h.Tree.PlatformRoot, "servers", "staticconfig.txt").Also(p => Directory.CreateDirectory(Path.GetDirectoryName(p)!)), body);
        HttpController.Instance.Setup();
        GameSetting.HttpRoot = h.Cdn.BaseUrl;
        var u = h.Start();
        bool finished = false;
        u.LoadStaticConfig(false, () => finished = true, h.Errors.Add);
        h.RunUntilDoneOrError(() => finished);

        Assert.Equal(h.Cdn.BaseUrl + "/" + UpdateHarness.ResDir + "/android", GameSetting.CONFIG_SERVER);
        if (!parses)
        {
            Assert.Equal([AssetUpdate.NetworkFailed], h.Errors);
            Assert.Equal(previous, File.ReadAllText(h.P("staticconfig.txt")));
            return;
        }
        Assert.True(finished);
        Assert.Equal(body, File.ReadAllText(h.P("staticconfig.txt")));
        // An empty object parses but names no CDN, so the root consists of the resource path
        // alone, without a host.
        Assert.Equal(["/" + UpdateHarness.ResDir + "/android"], u.CdnUrls);
    }

    [Fact]
    public void StaticConfigSetsUpTheRootsInOrder()
    {
        // The slave entry isn't an HTTP address and has to be dropped, while master and source
        // keep their order.
        var config = new StaticConfig { masterCdnUrl = h.Cdn.RootUrl("master"), slaveCdnUrl = "javascript:alert(1)", srcCdnUrl = h.Cdn.RootUrl("source") };
        h.Tree.WriteStaticConfig(config);
        HttpController.Instance.Setup();
        GameSetting.HttpRoot = h.Cdn.BaseUrl;
        var u = h.Start();
        bool finished = false;
        u.LoadStaticConfig(false, () => finished = true, h.Errors.Add);
        h.RunUntilDoneOrError(() => finished);
        Assert.True(finished);
        Assert.Equal([h.RootUrl("master"), h.RootUrl("source")], u.CdnUrls);
        Assert.Equal(h.RootUrl("master"), u.CdnUrlRoot);
        Assert.NotNull(u.ReadLocalStaticConfig());
    }

    [Fact]
    public void DeveloperOverrideIsUsedWithoutARequest()
    {
        var text = "{\"masterCdnUrl\":\"" + h.Cdn.RootUrl("slave") + "\"}";
        // The override must be in the launcher state before LoadStaticConfig runs, as it takes the
        // place of the download.
        h.ClientHost.Get<GameLauncher.State>().androidUpdateInfo = new AndriodUpdateInfo { cndUrls = text };
        GameSetting.CONFIG_SERVER = "unchanged";
        var u = h.Start();
        bool finished = false;
        u.LoadStaticConfig(false, () => finished = true, h.Errors.Add);
        // There is no pumping before this check, so the callback has to come from within the call.
        Assert.True(finished);
        // The marker text survives, which shows that the override path doesn't work out a server
        // address.
        Assert.Equal("unchanged", GameSetting.CONFIG_SERVER);
        Assert.Equal(text, File.ReadAllText(h.P("staticconfig.txt")));
        Assert.Equal([h.RootUrl("slave")], u.CdnUrls);
        Assert.Empty(h.Cdn.Log);
    }
}

static class TestExtensions
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so a side effect fits into the middle of
    /// an expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
