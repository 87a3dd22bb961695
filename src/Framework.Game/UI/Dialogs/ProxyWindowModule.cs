using Engine.Core;
using Framework.Launcher.Services;
using Engine.UI;
using Framework.Game.Logging;
using Framework.Game.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>
/// The one way the framework and the scripts open and close the framework's dialog windows. Every dialog is a UI
/// module with a background mask; an opener fills in the default texts, opens the module and hands the rest to the
/// dialog's controller. Keeps no state of its own.
/// </summary>
public static class ProxyWindowModule
{
    public const string NAME_WindowPrefab = "WindowPrefab";
    public const string NAME_WindowPrefabForTop = "WindowPrefabTop";
    public const string SIMPLE_NAME_WindowPrefab = "SimpleWindowPrefab";
    public const string SIMPLE_NAME_WindowPrefabForTop = "SimpleWindowPrefabTop";
    public const string INPUT_NAME_WINDOWPREFAB = "WindowInputPrefab";
    public const string NAME_WindowOptSavePrefab = "WindowOptSavePrefab";
    public const string NAME_WindowWithRewardPrefab = "WindowWithRewardPrefab";
    public const string QueueWindowPrefabPath = "QueueWindowPrefab";
    public const string DivorceWindowPrefabPath = "DivorceWindowPrefab";
    public const string MarryWindowPrefabPath = "MarryWindowPrefab";
    public const string PhoneConfirmWindowPrefabPath = "PhoneConfirmWindowPrefab";

    public const string DefaultTitle = "提示";
    public const string DefaultOkLabel = "确定";
    public const string DefaultCancelLabel = "取消";

    /// <summary>A close check a dialog polls; true answers Cancel.</summary>
    public delegate bool checkCloseHandle();

    /// <summary>What the dialogs of a run work with: the module manager that opens them and the game layer's timers
    /// their count-downs and close checks run on; the run's composition makes it.</summary>
    public sealed class Services(UIModuleManager modules, Singleton<JSTimer> timers)
    {
        public UIModuleManager Modules => modules;
        public JSTimer Timers => timers.Get()!;
    }

    /// <summary>The run's dialog services (the dialog controllers take theirs from here when opened).</summary>
    internal static Services S => HostServices.Current.Get<Services>();

    static UIModuleManager Modules => S.Modules;

    static string OrDefault(string? text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    static GameObject? Open(string moduleName, UILayerType layer) => Modules.OpenFunModule(moduleName, layer, true, false, false);

    public static void OpenConfirmWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, int closeWinTime = 0,
        bool isCloseCallCancelHandler = true, bool clearColor = false, checkCloseHandle? checkCloseHandle = null,
        bool isAutoClose = true, bool pShowNotTipToggle = false, Action<bool>? pNotTipCallBack = null)
    {
        var go = Open(NAME_WindowPrefab, UILayerType.Dialogue);
        string ok = OrDefault(okLabelStr, DefaultOkLabel), cancel = OrDefault(cancelLabelStr, DefaultCancelLabel);
        if (go == null)
        {
            BuiltInDialogueViewController.OpenView(msg, onHandler, cancelHandler, UIWidget.Pivot.Center, ok, cancel);
            return;
        }
        title = OrDefault(title, DefaultTitle);
        var c = go.GetMissingComponent<WindowPrefabController>();
        if (checkCloseHandle != null)
            c.OpenWithCheckCallback(msg, title, onHandler, cancelHandler, pivot, ok, cancel, checkCloseHandle, isCloseCallCancelHandler,
                clearColor, true, pShowNotTipToggle, pNotTipCallBack);
        else
            c.OpenConfirmWindow(msg, title, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime, isCloseCallCancelHandler,
                clearColor, isAutoClose, pShowNotTipToggle, pNotTipCallBack);
    }

    public static void OpenSimpleConfirmWindow(string msg, Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, int closeWinTime = 0,
        UILayerType layer = UILayerType.Dialogue, bool closeWinTimeForOk = false)
    {
        var go = Open(SIMPLE_NAME_WindowPrefab, layer);
        if (go == null)
        {
            NotOpened(SIMPLE_NAME_WindowPrefab, msg);
            return;
        }
        go.GetMissingComponent<SimpleWindowPrefabController>().OpenConfirmWindow(msg, onHandler, cancelHandler, pivot,
            OrDefault(okLabelStr, DefaultOkLabel), OrDefault(cancelLabelStr, DefaultCancelLabel), closeWinTime, closeWinTimeForOk);
    }

    public static void OpenMessageWindow(string msg, string title = "", Action? onHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, UILayerType layer = UILayerType.Dialogue, bool justClose = false)
    {
        bool top = layer == UILayerType.TopDialogue;
        var name = top ? NAME_WindowPrefabForTop : NAME_WindowPrefab;
        var go = Open(name, layer);
        if (go == null)
        {
            NotOpened(name, msg);
            return;
        }
        go.GetMissingComponent<WindowPrefabController>().OpenMessageWindow(msg, OrDefault(title, DefaultTitle), onHandler, pivot,
            OrDefault(okLabelStr, DefaultOkLabel), justClose, top);
    }

    public static void OpenSimpleMessageWindow(string msg, Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string? okLabelStr = null, UILayerType layer = UILayerType.Dialogue)
    {
        bool top = layer == UILayerType.TopDialogue;
        var go = Open(top ? SIMPLE_NAME_WindowPrefabForTop : SIMPLE_NAME_WindowPrefab, layer);
        if (go == null)
        {
            BuiltInDialogueViewController.OpenView(msg, onHandler, null, UIWidget.Pivot.Center, OrDefault(okLabelStr, DefaultOkLabel), DefaultCancelLabel);
            return;
        }
        go.GetMissingComponent<SimpleWindowPrefabController>().OpenMessageWindow(msg, onHandler, pivot, OrDefault(okLabelStr, DefaultOkLabel), top);
    }

    /// <summary>An opener without a fallback whose module could not be made: nothing is shown and no handler runs.</summary>
    static void NotOpened(string moduleName, string? msg) =>
        GameDebuger.LogError($"ProxyWindowModule: the dialog \"{moduleName}\" could not be opened; its message is not shown: {msg}");

    static void CloseByName(string moduleName) => Modules.CloseModule(moduleName, true);

    public static void Close() => CloseByName(NAME_WindowPrefab);
    public static void CloseForTop() => CloseByName(NAME_WindowPrefabForTop);
    public static void closeSimpleWin() => CloseByName(SIMPLE_NAME_WindowPrefab);
    public static void closeSimpleWinForTop() => CloseByName(SIMPLE_NAME_WindowPrefabForTop);
    public static void closeInputWin() => CloseByName(INPUT_NAME_WINDOWPREFAB);
    public static void closeOptWin() => CloseByName(NAME_WindowOptSavePrefab);
    public static void CloseWithRewardWindow() => CloseByName(NAME_WindowWithRewardPrefab);
    public static void CloseQueueWindow() => CloseByName(QueueWindowPrefabPath);
    /// <summary>The divorce dialog's close cool-down, stopped by <see cref="CloseDivorceWindow"/> even when the dialog is closed.</summary>
    public const string DivorceCloseCoolDown = "CloseCoolDownTime";

    public static void CloseDivorceWindow()
    {
        S.Timers.CancelCd(DivorceCloseCoolDown);
        CloseByName(DivorceWindowPrefabPath);
    }

    public static void CloseMarryWindow() => CloseByName(MarryWindowPrefabPath);
    public static void ClosePhoneConfirmWindow() => CloseByName(PhoneConfirmWindowPrefabPath);
    public static void CloseNumberConfirmWindow() => CloseByName("NumberConfirmView");
    public static void CloseSellConfirmWin() => CloseByName("SellConfirmView");

    /// <summary>True while the confirmation, simple, option-save or marriage dialog is open (the top copies do not count).</summary>
    public static bool IsOpen() =>
        Modules.IsModuleCacheContainsModule(NAME_WindowPrefab) || Modules.IsModuleCacheContainsModule(SIMPLE_NAME_WindowPrefab)
        || Modules.IsModuleCacheContainsModule(NAME_WindowOptSavePrefab) || Modules.IsModuleCacheContainsModule(MarryWindowPrefabPath);
}
