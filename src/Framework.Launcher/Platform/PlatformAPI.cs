using Engine;

namespace Framework.Launcher.Platform;

/// <summary>
/// The device facade: network type, memory, restart, forwarded to the Android device bridge; and the receiver of
/// native messages on the scene object "PlatformAPI".
/// </summary>
public partial class PlatformAPI : MonoBehaviour
{
    public const string NET_STATE_NONE = "NONE";
    public const string NET_STATE_2G = "2G";
    public const string NET_STATE_3G = "3G";
    public const string NET_STATE_WIFI = "WIFI";
    public const string DEVICE_UNIQUE_IDENTIFIER_KEY = "oska-deviceUniqueIdentifier";
    public const string ObjectName = "PlatformAPI";

    /// <summary>Creates the message receiver once and binds the Java classes (again on each call).</summary>
    public static void Setup()
    {
        if (GameObject.Find(ObjectName) == null)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            go.AddComponent<PlatformAPI>();
        }
        AndroidAPI.Setup();
    }

    public static void Init() => RegisterPower();
    public static void Release() => UnregisterPower();
    public static void RegisterPower() => AndroidAPI.RegisterPower();
    public static void UnregisterPower() => AndroidAPI.UnregisterPower();
    public static void RestartGame() => AndroidAPI.RestartGame();

    public static long getFreeMemory() => AndroidAPI.getFreeMemory();
    public static long getTotalMemory() => AndroidAPI.getTotalMemory();
    public static string? getNetworkType() => AndroidAPI.getNetworkType();
    public static string? GetAndroidInternalPersistencePath() => AndroidAPI.GetAndroidInternalPersistencePath();
}
