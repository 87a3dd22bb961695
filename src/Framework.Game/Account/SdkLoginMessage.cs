// STUB: the account branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.Account;

public sealed class SdkLoginMessage
{
    static readonly SdkLoginMessage instance = new();
    public static SdkLoginMessage Instance => instance;

    public void C2SdkUserCenter() => GameDebuger.Log("SdkLoginMessage.C2SdkUserCenter (stub)");
    public void C2SdkEnterBBS() => GameDebuger.Log("SdkLoginMessage.C2SdkEnterBBS (stub)");

    public bool CheckCanPay()
    {
        GameDebuger.Log("SdkLoginMessage.CheckCanPay (stub)");
        return false;
    }

    public bool IsRealAuth() => false;
    public bool IsIngotAuth() => false;
    public void OpenRealAuth(Action<bool> callback) => GameDebuger.Log("SdkLoginMessage.OpenRealAuth (stub)");
    public void OpenPayView(Action<int> callback) => GameDebuger.Log("SdkLoginMessage.OpenPayView (stub)");
}
