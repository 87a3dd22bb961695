// STUB: the login branch builds this class.
using Framework.Game.Logging;
using LuaRuntime;

namespace Framework.Game.Login;

public sealed partial class SPSdkManager
{
    public event Action<bool>? OnPayCallback;

    /// <summary>
    /// Writes the result as True or False and does not invoke OnPayCallback, so subscribers are not
    /// told.
    /// </summary>
    public void CallbackPay(bool success) => GameDebuger.Log("SPSdkManager.CallbackPay (stub) " + (success ? "True" : "False"));

    /// <summary>
    /// Leaves state untouched.
    /// </summary>
    public static void RegisterHandWritten(LuaState state) => GameDebuger.Log("SPSdkManager.RegisterHandWritten (stub)");
}
