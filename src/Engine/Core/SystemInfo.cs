using System.Runtime.InteropServices;
using Engine.Native;

namespace Engine.Core;

/// <summary>Facts about the device the client runs on: its model and operating system texts.</summary>
public static class SystemInfo
{
    /// <summary>The simulated phone's model on the phone platforms (its profile's model, else its name); "Desktop" elsewhere.</summary>
    public static string deviceModel => Application.isMobilePlatform ? DeviceSimulator.Current.device.model ?? DeviceSimulator.Current.deviceName : "Desktop";

    public static string operatingSystem => Application.platform switch
    {
        RuntimePlatform.Android => "Android OS (simulated)",
        RuntimePlatform.IPhonePlayer => "iOS (simulated)",
        _ => RuntimeInformation.OSDescription,
    };

    public static string deviceUniqueIdentifier => Application.deviceUniqueIdentifier;
}
