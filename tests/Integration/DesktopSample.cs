using DevServers.Game;
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.Settings;
using Testing;

namespace Integration;

/// <summary>The desktop build's sample in this process on a headless host, its device login answered by a local single
/// sign-on server and its game login by a local game server, played with the pointer.</summary>
sealed class DesktopSample : IDisposable
{
    public readonly LocalServers Servers = new();
    public readonly HeadlessHost H = new();

    public void Dispose()
    {
        H.Dispose();
        Servers.Dispose();
    }

    /// <summary>Starts the client up to the game root; the servers the test set up before are the run's.</summary>
    public void Start()
    {
        DeploymentSettings.Current.SsoServer = Servers.Sso().BaseUrl;
        SampleLoginRun.Start(H, Servers.Game(GameServerMode.Echo), ownChannel: true);
    }

    public void Until(Func<bool> condition, string what, int maxFrames = 1500) => SampleLoginRun.Until(H, condition, what, maxFrames);

    /// <summary>A press and release of the pointer in the middle of what takes the object's taps.</summary>
    public void Click(GameObject go)
    {
        var box = go.GetComponent<BoxCollider>() ?? throw new InvalidOperationException(go.name + " takes no taps");
        H.Input.Click(box.ScreenRect.center);
        H.Frames(3);
    }

    /// <summary>The object at a path under an open module.</summary>
    public static GameObject Part(string module, string path) =>
        UIModuleManager.Instance.GetModuleByName(module)?.transform.Find(path)?.gameObject ?? throw new InvalidOperationException(module + " has no " + path);
}
