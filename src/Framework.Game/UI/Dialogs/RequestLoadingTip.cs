// STUB: the dialogs branch builds this class.
using Framework.Game.Logging;

namespace Framework.Game.UI.Dialogs;

public static class RequestLoadingTip
{
    public static void Show(string tip, bool showCircle = false, bool boxCollider = false, float autoCloseTime = 0) =>
        GameDebuger.Log("RequestLoadingTip.Show (stub)");

    public static void Reset() => GameDebuger.Log("RequestLoadingTip.Reset (stub)");
}
