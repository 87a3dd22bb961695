using Framework.Launcher.Services;

namespace Framework.Game.Net;

/// <summary>
/// Deployment settings of the game connection. Set them before the script host builds the key map
/// (<see cref="TcpParser.InitKeyMap"/>) and before the first connection. The scrambler only obscures frames;
/// it is no protection against anyone who has the client.
/// </summary>
public static class TcpSettings
{
    /// <summary>The connection settings of a run; the run's composition makes it.</summary>
    public sealed class Values
    {
        public ulong XorKey = 0x5C2D9B04F7E1A68B;
        public byte XorMask = 0xA5;
        public int MaxQueuedReceiveBytes = 4 * 1024 * 1024;
        public int MaxQueuedReceiveFrames = 16 * 1024;
        public int MaxDeliveredPerUpdate = 1024;
        public double DeliveryBudgetMilliseconds = 4;
    }
    static Values S => HostServices.SettingsOf<Values>();

    /// <summary>The scrambler's key until the scripts set one.</summary>
    public static ulong XorKey { get => S.XorKey; set => S.XorKey = value; }

    /// <summary>The one-byte mask of the scrambler's special position; both ends of a connection must share it.</summary>
    public static byte XorMask { get => S.XorMask; set => S.XorMask = value; }

    /// <summary>
    /// Received payload bytes a connection may hold undelivered; above it (or above <see cref="MaxQueuedReceiveFrames"/>)
    /// the connection stops reading until the main thread has delivered its queue, so a flooding server is slowed by
    /// TCP flow control instead of filling memory.
    /// </summary>
    public static int MaxQueuedReceiveBytes { get => S.MaxQueuedReceiveBytes; set => S.MaxQueuedReceiveBytes = value; }

    /// <summary>Events a connection may hold undelivered, whatever their size: a flood of tiny frames costs a record
    /// and a pooled array each, which the byte count alone does not see.</summary>
    public static int MaxQueuedReceiveFrames { get => S.MaxQueuedReceiveFrames; set => S.MaxQueuedReceiveFrames = value; }

    /// <summary>Events one client delivers to its script callback in one frame at most; the rest wait for the next
    /// frames, so that a flood cannot hold the frame loop.</summary>
    public static int MaxDeliveredPerUpdate { get => S.MaxDeliveredPerUpdate; set => S.MaxDeliveredPerUpdate = value; }

    /// <summary>Time one client's delivery may take in one frame (milliseconds of real time); at least one event is
    /// delivered per frame however slow the callback is.</summary>
    public static double DeliveryBudgetMilliseconds { get => S.DeliveryBudgetMilliseconds; set => S.DeliveryBudgetMilliseconds = value; }
}
