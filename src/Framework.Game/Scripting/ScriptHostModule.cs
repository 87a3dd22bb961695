using Engine.Core;
using Framework.Game.Account;
using Framework.Game.Assets;
using Framework.Game.Events;
using Framework.Game.Logging;
using Framework.Game.Login;
using Framework.Game.Net;
using Framework.Game.Platform;
using Framework.Game.Timing;
using Framework.Game.UI.Dialogs;
using Framework.Game.World;
using Framework.Launcher.Hosting;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Scripting;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Scripting;

/// <summary>
/// The game layer's services and steps on the host, in the order the script host runs them: set-up before the Lua
/// state exists, every frame before the scripts' update, every late frame after the scripts' late update, and
/// shut-down when the script host goes. This list is the one place that order is stated.
/// </summary>
public sealed class ScriptHostModule : IHostModule
{
    public void Register(ClientHost host)
    {
        // The dialogs' timers, tips and way back to login.
        host.Service(static () => new DialogServices(static () => JSTimer.Instance, SdkService.ScriptTip, static isOpen =>
        {
            if (ExitGameScript.Instance is { } exit) exit.HanderRelogin(isOpen);
            else GameDebuger.LogError("the return to login was asked before the exit flow exists");
        }));
        var s = host.Steps;
        s.Add(HostPhase.SetUp, "EasyTouchHandler.Init", EasyTouchHandler.Init);
        s.Add(HostPhase.SetUp, "tween", static () => { });
        s.Add(HostPhase.SetUp, "TcpParser.InitKeyMap", TcpParser.InitKeyMap);
        s.Add(HostPhase.SetUp, "NetworkManager.CreateInstance", NetworkManager.CreateInstance);
        s.Add(HostPhase.SetUp, "WWWRequest.CreateInstance", static () => { });
        s.Add(HostPhase.SetUp, "AstarPathManager.CreateInstance", AstarPathManager.CreateInstance);
        s.Add(HostPhase.SetUp, "AudioRecord.CreateInstance", AudioRecord.CreateInstance);
        s.Add(HostPhase.SetUp, "HotkeyHandler.CreateInstance", HotkeyHandler.CreateInstance);
        s.Add(HostPhase.SetUp, "GameEventHandler.CreateInstance", GameEventHandler.CreateInstance);
        s.Add(HostPhase.SetUp, "PayManager.CreateInstance", Pay.PayManager.CreateInstance);
        s.Add(HostPhase.SetUp, "PlatformAPI.Init", PlatformAPI.Init);
        s.Add(HostPhase.SetUp, "SPSDK.Setup", SPSDK.Setup);

        s.Add(HostPhase.Frame, "HotkeyHandler.CallUpdate", static () => HotkeyHandler.Instance?.CallUpdate());
        s.Add(HostPhase.Frame, "NetworkManager.CallUpdate", static () => NetworkManager.Instance?.CallUpdate());
        s.Add(HostPhase.Frame, "GameDebug.CallUpdate", GameDebug.CallUpdate);
        s.Add(HostPhase.Frame, "QiniuCloud.CallUpdate", static () => { });
        s.Add(HostPhase.Frame, "ResourceManager.CallUpdate", ResourceManager.CallUpdate);

        s.Add(HostPhase.LateFrame, "Map2DCamera.CallLateUpdate", static () =>
        {
            if (Map2DCamera.Instance is { } camera && camera) camera.CallLateUpdate();
        });
        s.Add(HostPhase.LateFrame, "Hud.CallUpdateAll", Hud.CallUpdateAll);
        s.Add(HostPhase.LateFrame, "UpdateManager.CallLateUpdate", UpdateManager.CallLateUpdate);

        s.Add(HostPhase.ShutDown, "EasyTouchHandler.Release", EasyTouchHandler.Release);
        s.Add(HostPhase.ShutDown, "PlatformAPI.Release", PlatformAPI.Release);
        s.Add(HostPhase.ShutDown, "AudioRecord.Release", AudioRecord.Release);
        s.Add(HostPhase.ShutDown, "HotkeyHandler.Release", static () => HotkeyHandler.Instance?.Release());
        s.Add(HostPhase.ShutDown, "GameDebug.Release", GameDebug.Release);
    }
}

/// <summary>
/// What the script host takes from other subsystems besides its steps: class binding, the loading view's tip line,
/// the fatal-error dialog and the loader's chunk sources. One per host; tests replace members on their host's.
/// </summary>
public sealed class ScriptHostSeams
{
    public static ScriptHostSeams Current => ClientHost.Current.Service<ScriptHostSeams>();

    /// <summary>Binds the framework's classes (generated registration, <c>Utils</c>, application callbacks).</summary>
    public Action<LuaState> BindClasses = ScriptBindings.Bind;
    /// <summary>The loading view's tip line (<c>GameLauncherViewController.ShowTips</c>).</summary>
    public Action<string> ShowTips = GameLauncherViewController.ShowTips;
    /// <summary>Shows a fatal start error in the built-in dialog whose OK quits; without the dialog's template it
    /// quits at once.</summary>
    public Action<string> ShowFatalError = DefaultFatalError;
    /// <summary>The data-table archive of a name (the text after the last "/"), or null.</summary>
    public Func<string, byte[]?> LoadDataTable = LuaZip.LoadFile;
    /// <summary>Where bundle entries ("main.lua", "proto/a.pb") come from while the persistent bundle cannot serve:
    /// the installed package's own bundle.</summary>
    public Func<string, byte[]?> ReadScriptEntry = PackagedBundleEntry;

    static void DefaultFatalError(string message)
    {
        try { BuiltInDialogueViewController.OpenView(message, Application.Quit); }
        catch (InvalidOperationException e)
        {
            Debug.LogError("the error dialog cannot open: " + e.Message);
            Application.Quit();
        }
    }

    /// <summary>An entry of the packaged bundle, or null.</summary>
    public static byte[]? PackagedBundleEntry(string entry) => LuaFileUtils.Instance.PackagedBundle?.Load(entry);
}
