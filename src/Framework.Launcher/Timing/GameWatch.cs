using Engine.Core;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Timing;

/// <summary>A developer stopwatch keyed by name; the interval goes to <see cref="GameDebug.Log"/>.</summary>
public static class GameWatch
{
    static State S => HostServices.Current.Get<State>();

    public static void StartWatch(string key) => S.StartWatch(key);
    public static void EndWatch(string key) => S.EndWatch(key);

    /// <summary>GameWatch's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        readonly Dictionary<string, double> started = new();

        /// <summary>Notes the current time under <paramref name="key"/>, replacing an earlier start.</summary>
        public void StartWatch(string key) => started[key] = Time.Clock.Now;

        /// <summary>Logs "Tag:{key}  Interval:{ms}ms" with the whole milliseconds since the start and forgets the key;
        /// an unknown key does nothing.</summary>
        public void EndWatch(string key)
        {
            if (!started.Remove(key, out double start)) return;
            long ms = (long)Math.Floor((Time.Clock.Now - start) * 1000.0 + 1e-6);
            GameDebug.Log(string.Format("Tag:{0}  Interval:{1}ms", key, ms));
        }
    }
}
