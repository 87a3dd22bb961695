using DevServers.Game;
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Settings;
using Testing;

namespace Integration;

/// <summary>The town's gold, played with the pointer on the desktop build: hiring the escort costs the 50 gold its
/// question names, the reward's OK gives the 200 it shows (once), and the town's bar and the bag say so.</summary>
public sealed class SampleTownTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly HeadlessHost h = new();

    public void Dispose()
    {
        h.Dispose();
        servers.Dispose();
    }

    void Until(Func<bool> condition, string what, int maxFrames = 1500) => SampleLoginRun.Until(h, condition, what, maxFrames);

    void Click(string module, string path)
    {
        var go = UIModuleManager.Instance.GetModuleByName(module)?.transform.Find(path)?.gameObject
            ?? throw new InvalidOperationException(module + " has no " + path);
        h.Input.Click(go.GetComponent<BoxCollider>()!.ScreenRect.center);
        h.Frames(3);
    }

    static string Text(string path) => GameObject.Find(path.Split('/')[0])!.transform.Find(path[(path.IndexOf('/') + 1)..])!
        .GetComponent<UILabel>()!.text;

    [Fact]
    public void Hiring_the_escort_costs_its_gold_and_the_reward_gives_its_gold_once()
    {
        DeploymentSettings.Current.SsoServer = servers.Sso().BaseUrl;
        SampleLoginRun.Start(h, servers.Game(GameServerMode.Echo), ownChannel: true);
        Until(() => h.Lines.Contains("dialog: opened WindowPrefab with a 10 s count-down, open true"), "the escort's question");
        Assert.Equal("金币 1,250", Text("ModuleA/Gold"));

        Click(ProxyWindowModule.NAME_WindowPrefab, "ContentFrame/BtnGrid/OKButton");
        Until(() => h.Lines.Contains("dialog: hired the escort"), "the hire");
        Assert.Contains("town: gold 1,200 (the escort)", h.Lines);
        Assert.Equal("金币 1,200", Text("ModuleA/Gold"));
        Assert.StartsWith("金币 Gold 1,200 · 物品 ", Text("SampleModule/Window/Gold"));

        Click("ModuleS1", "Dialog/Window/OkButton");
        Until(() => h.Lines.Contains("town: ModuleS1 closed"), "the reward closed");
        Assert.Equal("金币 1,400", Text("ModuleA/Gold"));
        Assert.Single(h.Lines, l => l.StartsWith("town: gold ", StringComparison.Ordinal) && l.EndsWith("(the reward)", StringComparison.Ordinal));
    }
}
