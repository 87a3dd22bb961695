using Engine.Core;
using Framework.Game.Assets;
using Framework.Game.Events;
using Framework.Game.Net;
using Framework.Game.Platform;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Scripting;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Scripting;

/// <summary>
/// The services the script host calls that live in other subsystems. Each is a no-op until its owner fills it in
/// (for example <c>ScriptHostServices.NetworkManagerCreateInstance = NetworkManager.CreateInstance;</c>); the host
/// calls them in its fixed set-up, frame, late-frame and destruction order.
/// </summary>
public static class ScriptHostServices
{
    // Set-up, in call order.
    /// <summary>The tween library: recycling off, safe mode on, errors-only logging.</summary>
    public static Action InitTween = Nop;
    public static Action TcpParserInitKeyMap = TcpParser.InitKeyMap;
    public static Action NetworkManagerCreateInstance = NetworkManager.CreateInstance;
    public static Action WWWRequestCreateInstance = Nop;
    public static Action AudioRecordCreateInstance = Platform.AudioRecord.CreateInstance;
    public static Action GameEventHandlerCreateInstance = GameEventHandler.CreateInstance;
    public static Action PayManagerCreateInstance = Nop;
    public static Action PlatformAPIInit = PlatformAPI.Init;
    public static Action SPSDKSetup = SPSDK.Setup;
    /// <summary>Binds the framework's classes (generated registration, <c>Utils</c>, application callbacks).</summary>
    public static Action<LuaState> BindClasses = ScriptBindings.Bind;

    // Start.
    /// <summary>The loading view's tip line (<c>GameLauncherViewController.ShowTips</c>).</summary>
    public static Action<string> ShowTips = GameLauncherViewController.ShowTips;
    /// <summary>Shows a fatal start error in the built-in dialog whose OK quits
    /// (<c>BuiltInDialogueViewController.OpenView</c>); without the dialog's template it quits at once.</summary>
    public static Action<string> ShowFatalError = DefaultFatalError;

    // Every frame (after the hotkeys) and every late frame (after the camera and the HUD).
    public static Action NetworkManagerCallUpdate = static () => NetworkManager.Instance?.CallUpdate();
    public static Action QiniuCloudCallUpdate = Nop;
    public static Action ResourceManagerCallUpdate = Assets.ResourceManager.CallUpdate;
    public static Action UpdateManagerCallLateUpdate = UpdateManager.CallLateUpdate;

    // Destruction.
    public static Action PlatformAPIRelease = PlatformAPI.Release;
    public static Action AudioRecordRelease = Platform.AudioRecord.Release;

    // Chunk sources of the loader.
    /// <summary>The data-table archive of a name (the text after the last "/"), or null.</summary>
    public static Func<string, byte[]?> LoadDataTable = LuaZip.LoadFile;
    /// <summary>Where bundle entries ("main.lua", "proto/a.pb") come from while the persistent bundle cannot serve:
    /// the installed package's own bundle.</summary>
    public static Func<string, byte[]?> ReadScriptEntry = PackagedBundleEntry;

    static void Nop() { }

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

    /// <summary>Restores every default (tests).</summary>
    public static void Reset()
    {
        InitTween = WWWRequestCreateInstance = PayManagerCreateInstance = Nop;
        AudioRecordCreateInstance = Platform.AudioRecord.CreateInstance;
        TcpParserInitKeyMap = TcpParser.InitKeyMap;
        NetworkManagerCreateInstance = NetworkManager.CreateInstance;
        GameEventHandlerCreateInstance = GameEventHandler.CreateInstance;
        PlatformAPIInit = PlatformAPI.Init;
        SPSDKSetup = SPSDK.Setup;
        BindClasses = ScriptBindings.Bind;
        ShowTips = GameLauncherViewController.ShowTips;
        ShowFatalError = DefaultFatalError;
        NetworkManagerCallUpdate = static () => NetworkManager.Instance?.CallUpdate();
        QiniuCloudCallUpdate = Nop;
        ResourceManagerCallUpdate = Assets.ResourceManager.CallUpdate;
        UpdateManagerCallLateUpdate = UpdateManager.CallLateUpdate;
        PlatformAPIRelease = PlatformAPI.Release;
        AudioRecordRelease = Platform.AudioRecord.Release;
        LoadDataTable = LuaZip.LoadFile;
        ReadScriptEntry = PackagedBundleEntry;
    }
}
