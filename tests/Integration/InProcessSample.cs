using Engine.Core;
using Framework.Game.World;
using Framework.Launcher.Startup;
using Testing;

namespace Integration;

/// <summary>The sample on the built content in this process: the Windows build's launcher scene, loaded in a
/// headless host's 960 × 600 screen.</summary>
static class InProcessSample
{
    public static void Start(HeadlessHost host)
    {
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = ClientProcess.Content;
        Application.streamingAssetsPath = Path.Combine(ClientProcess.Content, "StreamingAssets");
        Screen.SetResolution(960, 600, false);
        _ = typeof(Map2DWalker).Assembly; // the game assembly of this process serves the launcher
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
    }
}
