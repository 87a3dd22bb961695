using Framework.Launcher.Hosting;
using Testing;

namespace Framework.Launcher.Tests;

/// <summary>The launcher's folders import one another without a cycle: each subsystem stands on the ones below it,
/// the settings and the services' floor below them all, the host that composes them on top.</summary>
public sealed class FolderGraphTests(ITestOutputHelper output)
{
    [Fact]
    public void The_folders_form_no_import_cycle()
    {
        var graph = new FolderGraph(typeof(ClientHost).Assembly);
        output.WriteLine(graph.ToString());
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "folder cycles:\n" + string.Join("\n", cycles.Select(c => string.Join(" ↔ ", c) + "\n" + graph.Describe(c))));
        // The floors: the settings and the services' registry name no subsystem above them.
        Assert.Empty(graph.Edges["Services"]);
        Assert.Equal(["Logging", "Services"], graph.Edges["Settings"].Keys);
        // Nothing below names the host, which names every subsystem it composes.
        Assert.DoesNotContain(graph.Edges, e => e.Value.ContainsKey("Hosting"));
    }
}
