// STUB: the login branch builds this class.
using Engine.Core;
using Framework.Game.Logging;

namespace Framework.Game.Login;

public sealed class ExitGameScript : MonoBehaviour
{
    public static ExitGameScript? Instance => null;

    public void DoReloginAccount(bool needLogout, bool isOpen) => GameDebuger.Log("STUB ExitGameScript.DoReloginAccount");
}
