// STUB: the pay branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.Pay;

public sealed class PayManager
{
    static readonly PayManager instance = new();
    public static PayManager Instance => instance;

    public void SetupForOska() => GameDebuger.Log("PayManager.SetupForOska (stub)");
}

public sealed class PayExtInfo
{
}
