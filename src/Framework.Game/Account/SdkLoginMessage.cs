// STUB: the account branch builds this class.
using Engine.Core;
using Framework.Game.Logging;

namespace Framework.Game.Account;

public sealed class SdkLoginMessage
{
    static readonly SdkLoginMessage instance = new();
    public static SdkLoginMessage Instance => instance;

    public void C2SdkInitRoot(GameObject? root) => GameDebuger.Log("SdkLoginMessage.C2SdkInitRoot (stub)");
    public void C2SdkLogin() => GameDebuger.Log("SdkLoginMessage.C2SdkLogin (stub)");
    public void C2SdkLogout() => GameDebuger.Log("SdkLoginMessage.C2SdkLogout (stub)");
    public void C2SdkBind() => GameDebuger.Log("SdkLoginMessage.C2SdkBind (stub)");
    public bool HashModuleShow() => false;
    public void ClearModule() => GameDebuger.Log("SdkLoginMessage.ClearModule (stub)");
}
