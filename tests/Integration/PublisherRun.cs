using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Login;
using Framework.Game.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Testing;

namespace Integration;

/// <summary>Receives the script messages as the scripts' callback would.</summary>
sealed class ScriptMessages : IScriptMessageCallback
{
    public readonly List<string> Received = new();
    public void Call(string json) => Received.Add(json);
    public void Dispose() { }
}

/// <summary>
/// An in-process client run on the publisher channel (the Android build), started as the scripts start it: the
/// game layer's services, the game root with its module root, tips root and event camera, the account SDK's and the
/// login module's templates (and any others asked for), the account server setting, and the channel SDK manager's
/// set-up, which builds the account root under the game root and opens the login module, whose login reaches the
/// account SDK.
/// </summary>
static class PublisherRun
{
    public static HeadlessHost Start(ScriptMessages messages, string accountServerUrl, string? persistent = null, bool drawing = false,
        params string[] templates)
    {
        var h = new HeadlessHost(persistent: persistent, drawing: drawing);
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(DeviceSimulator.LoadSettings(Path.Combine(TestContent.RepoContent, "simulator-oska.json")));
        GameSetting.Channel = "oska";
        GameSetting.Channel = SPSdkManager.Instance.GetChannel();
        GameSetting.SubChannel = SPSdkManager.Instance.GetSubChannel();
        Assert.True(AgencyPlatform.IsOskaChannel());
        GameSetting.OSKASDK_SERVER = accountServerUrl;
        HttpController.Instance.Setup();
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        AssetManager.CreateInstance();
        foreach (var path in new[] { SdkBaseView.NAME, SdkBaseController.ToolbarPath, SdkLoadingTip.NAME, SdkNotifyTip.NAME, ProxyLoginModule.NAME }.Concat(templates))
            TestContent.RegisterUiTemplate(path);
        var root = new GameObject(GameRoot.NAME);
        var uiRoot = new GameObject(GameRoot.ModuleRootName);
        uiRoot.transform.SetParent(root.transform, false);
        uiRoot.AddComponent<UIRoot>();
        new GameObject(GameRoot.TipsRootName).transform.SetParent(uiRoot.transform, false);
        new GameObject("UICamera").AddComponent<UICamera>().transform.SetParent(uiRoot.transform, false);
        SPSDK.SetLuaCallback(messages);
        SPSdkManager.Instance.DoInit();
        Assert.NotNull(SdkBaseController.Instance);
        Assert.Contains(h.Lines, l => l.Contains("SdkSelectLoginView.prefab") || l.Contains("SdkAutoLoginView.prefab"));
        return h;
    }

    /// <summary>Frames 50 ms apart, waiting briefly for network answers, until the condition holds; then two more.</summary>
    public static void Until(HeadlessHost h, Func<bool> done)
    {
        for (int i = 0; i < 400 && !done(); i++) h.FrameAfterWork(0.05, idleSleep: true);
        Assert.True(done(), string.Join("\n", h.Lines.TakeLast(8)));
        h.Frames(2);
    }

    /// <summary>Everything the run logged: the console lines and the engine's log messages.</summary>
    public static string Logged(HeadlessHost h) => string.Join("\n", h.Lines.Concat(h.Log.Entries.Select(e => e.text)));
}
