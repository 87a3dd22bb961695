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
    public const string DefaultInputTitle = "系统";
    public const string DefaultToggleLabel = WindowOptSavePrefabController.DefaultToggleLabel;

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

    /// <summary>The input dialog: one line of text whose weighted length OK checks against the limits.</summary>
    public static void OpenInputWindow(int minChar = 0, int maxChar = 0, string title = "", string desContent = "", string inputTips = "",
        string inputVlaue = "", Action<string>? onHandler = null, Action? cancelHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string okLabelStr = DefaultOkLabel, string cancelLabelStr = DefaultCancelLabel, int closeWinTime = 0,
        UILayerType layer = UILayerType.Dialogue, int type = 0)
    {
        var c = OpenDialog<WindowInputPrefabController>(INPUT_NAME_WINDOWPREFAB, layer, desContent);
        c?.OpenInputWindow(minChar, maxChar, OrDefault(title, DefaultInputTitle), desContent, inputTips, inputVlaue, onHandler, cancelHandler,
            pivot, OrDefault(okLabelStr, DefaultOkLabel), OrDefault(cancelLabelStr, DefaultCancelLabel), closeWinTime, type);
    }

    /// <summary>The option-save dialog: a question whose answer carries the state of its check box.</summary>
    public static void OpenOptSaveWindow(string msg, string title = "", Action<bool>? onHandler = null, Action<bool>? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, string? toggleStr = null,
        int closeWinTime = 0, UILayerType layer = UILayerType.Dialogue, bool isCloseCallCancelHandler = true)
    {
        var c = OpenDialog<WindowOptSavePrefabController>(NAME_WindowOptSavePrefab, layer, msg);
        c?.OpenOptSaveWindow(msg, OrDefault(title, DefaultTitle), onHandler, cancelHandler, pivot, OrDefault(okLabelStr, DefaultOkLabel),
            OrDefault(cancelLabelStr, DefaultCancelLabel), OrDefault(toggleStr, DefaultToggleLabel), closeWinTime, isCloseCallCancelHandler);
    }

    /// <summary>The login queue dialog in its waiting state; its controller, through which the caller updates it and
    /// turns it into the enter prompt, or none when the dialog could not be made (<paramref name="onHandler"/> is
    /// not used).</summary>
    public static QueueWindowPrefabController? OpenQueueWindow(string serverName, int queuePosition, int waitTime,
        UILayerType layer = UILayerType.Dialogue, Action? onHandler = null)
    {
        var c = OpenDialog<QueueWindowPrefabController>(QueueWindowPrefabPath, layer, serverName);
        c?.UpdateData(serverName, queuePosition, waitTime);
        return c;
    }

    /// <summary>The divorce question, which closes by itself 30 s after it opened; the built-in dialog when the
    /// dialog cannot be made.</summary>
    public static void OpenDivorceWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, int closeWinTime = 0,
        UILayerType layer = UILayerType.Dialogue, bool isCloseCallCancelHandler = true)
    {
        var go = Open(DivorceWindowPrefabPath, layer);
        string ok = OrDefault(okLabelStr, DefaultOkLabel), cancel = OrDefault(cancelLabelStr, DefaultCancelLabel);
        if (go == null)
        {
            BuiltInDialogueViewController.OpenView(msg, onHandler, cancelHandler, UIWidget.Pivot.Center, ok, cancel);
            return;
        }
        Handed<DivorceWindowPrefabController>(go)?.OpenConfirmWindow(msg, OrDefault(title, DefaultTitle), onHandler, cancelHandler, pivot,
            ok, cancel, closeWinTime, isCloseCallCancelHandler);
    }

    /// <summary>
    /// The reward dialog for a non-empty reward list (an open one is closed first, without its handlers); without a
    /// list, or with an empty one, the confirmation dialog with the same texts; the built-in dialog when the reward
    /// dialog cannot be made.
    /// </summary>
    public static void OpenRewardWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string? okLabelStr = null, string? cancelLabelStr = null, List<int>? rewardList = null,
        int closeWinTime = 0, bool isCloseCallCancelHandler = true, bool clearColor = false, string rewardTips = "",
        checkCloseHandle? checkCloseHandle = null, bool isDelayShow = false)
    {
        if (rewardList is not { Count: > 0 })
        {
            OpenConfirmWindow(msg, title, onHandler, cancelHandler, pivot, okLabelStr, cancelLabelStr, closeWinTime, isCloseCallCancelHandler,
                clearColor, checkCloseHandle, true, false, null);
            return;
        }
        CloseWithRewardWindow();
        var go = Modules.OpenFunModule(NAME_WindowWithRewardPrefab, UILayerType.Dialogue, true, false, isDelayShow);
        string ok = OrDefault(okLabelStr, DefaultOkLabel), cancel = OrDefault(cancelLabelStr, DefaultCancelLabel);
        if (go == null)
        {
            BuiltInDialogueViewController.OpenView(msg, onHandler, cancelHandler, UIWidget.Pivot.Center, ok, cancel);
            return;
        }
        title = OrDefault(title, DefaultTitle);
        var c = Handed<WindowWithRewardPrefabController>(go);
        if (checkCloseHandle != null)
            c?.OpenWithCheckCallback(msg, title, onHandler, cancelHandler, pivot, ok, cancel, checkCloseHandle, isCloseCallCancelHandler,
                clearColor, rewardList, rewardTips);
        else
            c?.OpenWindow(msg, title, onHandler, cancelHandler, pivot, ok, cancel, closeWinTime, isCloseCallCancelHandler, clearColor,
                rewardList, rewardTips);
    }

    /// <summary>The number confirmation: the action runs once the player typed the shown code while it is valid; a
    /// click on the mask behind it closes it.</summary>
    public static void OpenNumberConfirmWindow(string pTitleName, string pDecription, string pDetail, Action? pCallBack)
    {
        var go = Modules.OpenFunModule(NumberConfirmView.NAME, UILayerType.Dialogue, true, true, false);
        if (go == null)
        {
            NotOpened(NumberConfirmView.NAME, pTitleName);
            return;
        }
        Handed<NumberConfirmViewController>(go)?.Open(pTitleName, pDecription, pDetail, pCallBack);
    }

    /// <summary>A dialog of the services' kind opened on a layer, its controller handed the run's services; none (and
    /// a log line) when it could not be made.</summary>
    static T? OpenDialog<T>(string moduleName, UILayerType layer, string? msg) where T : Component, IDialogController, new()
    {
        var go = Open(moduleName, layer);
        if (go == null)
        {
            NotOpened(moduleName, msg);
            return null;
        }
        return Handed<T>(go);
    }

    /// <summary>The dialog's controller on its module's root, handed the run's dialog services; none (and a log
    /// line) before the game layer set them up, in which case the dialog closes again.</summary>
    static T? Handed<T>(GameObject go) where T : Component, IDialogController, new()
    {
        if (DialogServices.OfRun is not { } services)
        {
            GameDebuger.LogError($"ProxyWindowModule: the dialog services of the run are not set up; \"{go.name}\" is not opened");
            CloseByName(go.name);
            return null;
        }
        var c = go.GetMissingComponent<T>();
        c.Use(services);
        return c;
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
    public static void CloseNumberConfirmWindow() => CloseByName(NumberConfirmView.NAME);
    public static void CloseSellConfirmWin() => CloseByName(SellConfirmView.NAME);

    /// <summary>True while the confirmation, simple, option-save or marriage dialog is open (the top copies do not count).</summary>
    public static bool IsOpen() =>
        Modules.IsModuleCacheContainsModule(NAME_WindowPrefab) || Modules.IsModuleCacheContainsModule(SIMPLE_NAME_WindowPrefab)
        || Modules.IsModuleCacheContainsModule(NAME_WindowOptSavePrefab) || Modules.IsModuleCacheContainsModule(MarryWindowPrefabPath);
}
