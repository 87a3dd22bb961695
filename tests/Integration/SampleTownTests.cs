using Engine.Core;
using Engine.UI;
using Framework.Game.UI.Dialogs;

namespace Integration;

/// <summary>The town's gold, played with the pointer on the desktop build: hiring the escort costs the 50 gold its
/// question names, the reward's OK gives the 200 it shows (once), and the town's bar and the bag say so.</summary>
public sealed class SampleTownTests : IDisposable
{
    readonly DesktopSample s = new();

    public void Dispose() => s.Dispose();

    static string Text(string path) => GameObject.Find(path.Split('/')[0])!.transform.Find(path[(path.IndexOf('/') + 1)..])!
        .GetComponent<UILabel>()!.text;

    [Fact]
    public void Hiring_the_escort_costs_its_gold_and_the_reward_gives_its_gold_once()
    {
        s.Start();
        var h = s.H;
        s.Until(() => h.Lines.Contains("dialog: opened WindowPrefab with a 10 s count-down, open true"), "the escort's question");
        Assert.Equal("金币 1,250", Text("ModuleA/Gold"));

        s.Click(DesktopSample.Part(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/BtnGrid/OKButton"));
        s.Until(() => h.Lines.Contains("dialog: hired the escort"), "the hire");
        Assert.Contains("town: gold 1,200 (the escort)", h.Lines);
        Assert.Equal("金币 1,200", Text("ModuleA/Gold"));
        Assert.StartsWith("金币 Gold 1,200 · 物品 ", Text("SampleModule/Window/Gold"));

        s.Click(DesktopSample.Part("ModuleS1", "Dialog/Window/OkButton"));
        s.Until(() => h.Lines.Contains("town: ModuleS1 closed"), "the reward closed");
        Assert.Equal("金币 1,400", Text("ModuleA/Gold"));
        Assert.Single(h.Lines, l => l.StartsWith("town: gold ", StringComparison.Ordinal) && l.EndsWith("(the reward)", StringComparison.Ordinal));
    }
}
