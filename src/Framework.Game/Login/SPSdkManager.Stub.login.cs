// STUB: the pay branch builds these members.
using Framework.Game.Logging;

namespace Framework.Game.Login;

public sealed partial class SPSdkManager
{
    public static void pay(string payInfo) => GameDebuger.Log("SPSdkManager.pay (stub)");
    public static void ModifyTrackingIOHelperAppID(string newAppID) => GameDebuger.Log("SPSdkManager.ModifyTrackingIOHelperAppID (stub)");
}
