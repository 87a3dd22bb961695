// STUB: the login branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.Login;

public sealed partial class SPSdkManager
{
    /// <summary>
    /// Logs the guest flag but leaves sid out of the line; raises no event and changes no state.
    /// </summary>
    public void CallbackLoginSuccess(bool isGuest, string sid) => GameDebuger.Log("STUB SPSdkManager.CallbackLoginSuccess isGuest:" + isGuest);
    public void CallbackLoginFail() => GameDebuger.Log("STUB SPSdkManager.CallbackLoginFail");
}
