using Engine.Core;

namespace Engine.Native;

/// <summary>The handheld device's vibrator; the simulator counts the run's requests.</summary>
public static class Handheld
{
    public static int Vibrations => Volatile.Read(ref EngineRun.Current.Simulators.vibrations);
    public static void Vibrate() => Interlocked.Increment(ref EngineRun.Current.Simulators.vibrations);
}
