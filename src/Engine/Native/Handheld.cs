namespace Engine.Native;

/// <summary>The handheld device's vibrator; the simulator counts the requests.</summary>
public static class Handheld
{
    static int vibrations;
    public static int Vibrations => vibrations;
    public static void Vibrate() => Interlocked.Increment(ref vibrations);
}
