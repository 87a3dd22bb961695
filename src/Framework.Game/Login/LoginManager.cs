// STUB: the login branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.Login;

public sealed class LoginManager
{
    static readonly LoginManager instance = new();
    public static LoginManager Instance => instance;

    public bool IsQrLogin
    {
        get => false;
        set => GameDebuger.Log("STUB LoginManager.IsQrLogin = " + value);
    }
}
