/*
 * Runs the client headless in a separate process, hands it a local page's address through
 * environment variables, and judges the run by exit code, output and the server's recorded
 * requests.
 */
using Testing;

namespace Integration;

/// <summary>The sample opens the local web server's notice board in the built-in web module, as ./run does.</summary>
public sealed class SampleWebViewTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly TempFolder temp = new("sample-webview-");

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void The_sample_opens_the_local_page_in_the_web_module()
    {
        var web = servers.Web();
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2),
            new Dictionary<string, string> { ["SAMPLE_WEB_PAGE"] = web.IndexUrl + "?from=sample", ["SAMPLE_WEB_FRAME"] = "120" },
            "--headless", "--frames", "200", "--persistent", temp.P("persistent"));
        Assert.True(code == 0, output);
        Assert.Contains("OpenFunModule-------UI/SdkAcccountPrefabs/BuiltInWebModule/BuiltInWebView.prefab", output);
        // The newline right after the address makes a logged "?from=sample" fail the match;
        // normalised line endings let it hold for "\r\n" output too.
        Assert.Contains("GuideWisp URL:" + web.IndexUrl + "\n", output.ReplaceLineEndings("\n"));
        // The server's own record shows the page was requested, which the client's output alone
        // cannot.
        Assert.Contains("/index.html", web.Requests);
        Assert.DoesNotContain("did not load", output);
        Assert.DoesNotContain("from=sample", output);
    }
}
