// STUB: the dialogs branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.UI.Dialogs;

public static class RequestLoadingTip
{
    public static void Reset() => GameDebuger.Log("RequestLoadingTip.Reset (stub)");
}
