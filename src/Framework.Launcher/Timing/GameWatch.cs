using Engine.Core;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Timing;

/// <summary>A developer stopwatch keyed by name; the interval goes to <see cref="GameDebug.Log"/>.</summary>
public static class GameWatch
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public Dictionary<string, double> started = new();
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    static Dictionary<string, double> started => HostState.started;

    /// <summary>Notes the current time under <paramref name="key"/>, replacing an earlier start.</summary>
    public static void StartWatch(string key) => started[key] = Time.Clock.Now;

    /// <summary>Logs "Tag:{key}  Interval:{ms}ms" with the whole milliseconds since the start and forgets the key;
    /// an unknown key does nothing.</summary>
    public static void EndWatch(string key)
    {
        if (!started.Remove(key, out double start)) return;
        long ms = (long)Math.Floor((Time.Clock.Now - start) * 1000.0 + 1e-6);
        GameDebug.Log(string.Format("Tag:{0}  Interval:{1}ms", key, ms));
    }
}
