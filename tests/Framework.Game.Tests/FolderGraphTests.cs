using Framework.Game.Scripting;
using Testing;

namespace Framework.Game.Tests;

/// <summary>The game layer's folders import one another without a cycle: the generic UI names no account or login
/// class, the account SDK no login class, and the script host's composition sits on top.</summary>
public sealed class FolderGraphTests(ITestOutputHelper output)
{
    [Fact]
    public void The_folders_form_no_import_cycle()
    {
        var graph = new FolderGraph(typeof(LuaMain).Assembly);
        output.WriteLine(graph.ToString());
        var cycles = graph.Cycles();
        Assert.True(cycles.Count == 0, "folder cycles:\n" + string.Join("\n", cycles.Select(c => string.Join(" ↔ ", c) + "\n" + graph.Describe(c))));
        Assert.DoesNotContain(graph.Edges["UI"].Keys, f => f is "Account" or "Login" or "Pay");
        Assert.DoesNotContain(graph.Edges["Account"].Keys, f => f is "Login" or "Pay" or "Scripting");
        Assert.DoesNotContain(graph.Edges, e => e.Key != "Scripting" && e.Value.ContainsKey("Scripting"));
    }
}
