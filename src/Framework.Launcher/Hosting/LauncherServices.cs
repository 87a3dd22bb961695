using Framework.Launcher.Logging;

namespace Framework.Launcher.Hosting;

/// <summary>
/// The launcher layer's composition: how each service of a run is made and which collaborators it is handed. Each
/// is made on first use, in the order its users first need it; the script-facing statics answer from the same
/// services.
/// </summary>
static class LauncherServices
{
    public static void Register(ClientHost host)
    {
        // Logging: the leveled logger with its files, and the console debug logger of this layer.
        host.Register(() => new GameLog());
        host.Register(() => new ConsoleDebugFace<CSGameDebuger>.FaceLogger());
    }
}
