/*
 * Makes the framework's C# classes and hand-written tables available in one Lua state.
 * LuaMain.SetUpState reaches Bind through ScriptHostSeams.BindClasses, after the protobuf and
 * cjson modules are opened and before the chunk main runs, so main can already use these names in
 * its top-level code. Types with a Register method of their own fill the state themselves, and the
 * rest go through LuaState.BindClass. Bind keeps nothing between calls: its effect lies in the
 * state it is given.
 */
using Framework.Game.Events;
using Framework.Game.IO;
using Framework.Game.Logging;
using Framework.Game.Net;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using LuaRuntime;

namespace Framework.Game.Scripting;

/// <summary>The framework's classes and tables as the scripts see them.</summary>
public static class ScriptBindings
{
    /// <summary>
    /// An exception from any line here skips the remaining bindings and the entry chunk, since
    /// SetUpState does not catch it; LuaMain.Awake logs it.
    /// </summary>
    public static void Bind(LuaState state)
    {
        UtilsModule.Register(state);
        ResourceManagerTable.Register(state);
        Framework.Launcher.UI.GameObjectContainer.Register(state);
        state.BindClass(typeof(TcpClient));
        state.BindClass(typeof(TcpEvent));
        state.BindClass(typeof(GameEventHandler));
        state.BindClass(typeof(SPSDK));
        state.BindClass(typeof(Framework.Launcher.Reports.LogMgr));
        state.BindClass(typeof(Login.SPSdkManager));
        // Runs after the BindClass call for the same type, so the hand-written part meets a state
        // in which the class is already bound.
        Login.SPSdkManager.RegisterHandWritten(state);
        Login.UniWebViewExtHelper.Register(state);
        state.BindClass(typeof(PlatformAPI));
        state.BindClass(typeof(FileHandler));
        state.BindClass(typeof(IOHelper));
        state.BindClass(typeof(MD5Hashing));
        state.BindClass(typeof(ByteArray));
        state.BindClass(typeof(GameDebuger));
        // Short prefixes such as Platform, World, UI, Login and Pay resolve through the enclosing
        // namespace to Framework.Game, so Platform.AudioRecord is
        // Framework.Game.Platform.AudioRecord, despite the using line for
        // Framework.Launcher.Platform.
        state.BindClass(typeof(Platform.AudioRecord));
        state.BindClass(typeof(Framework.Launcher.Update.AssetUpdate));
        state.BindClass(typeof(Framework.Launcher.Update.AutoUpgradeType));
        state.BindClass(typeof(World.Map2D));
        state.BindClass(typeof(World.Map3D));
        state.BindClass(typeof(World.Map3DWalker));
        state.BindClass(typeof(World.HideMapWalker));
        state.BindClass(typeof(World.Map3DLightmapData));
        state.BindClass(typeof(World.Map2DCamera));
        state.BindClass(typeof(World.Map2DWalker));
        state.BindClass(typeof(World.AstarPathManager));
        // The explicit string keeps the GamePlot prefix in the script-side name; a rename of the
        // C# type would not change it.
        state.BindClass(typeof(World.GamePlot.PlotEntity), "GamePlot.PlotEntity");
        state.BindClass(typeof(World.GamePlot.CameraEntity), "GamePlot.CameraEntity");
        state.BindClass(typeof(Framework.Launcher.UI.BindGuideObject));
        state.BindClass(typeof(Framework.Launcher.UI.UIEffectRenderQueue));
        state.BindClass(typeof(Engine.UI.UIPanel));
        state.BindClass(typeof(UI.UIFollowTarget));
        state.BindClass(typeof(World.Hud));
        state.BindClass(typeof(World.AttachCameraHandler));
        state.BindClass(typeof(World.FaceToCamera));
        state.BindClass(typeof(World.AnimEffect));
        state.BindClass(typeof(World.AnimEffectInfo));
        state.BindClass(typeof(World.HolePaint));
        // The handler's host set-up step has already run by now, because Awake calls SetUpServices
        // before SetUpState.
        World.EasyTouchHandler.Register(state);
        state.BindClass(typeof(World.HotkeyHandler));
        state.BindClass(typeof(Framework.Launcher.UI.UIEventHandler));
        state.BindClass(typeof(Pay.PayManager));
        state.BindClass(typeof(Engine.UI.TextPrinter));
        state.BindClass(typeof(Framework.Launcher.UI.UILabelHUD));
        state.BindClass(typeof(UI.EmojiAnimationController));
        state.BindClass(typeof(UnityEditDialog));
        state.BindClass(typeof(WWWRequest));
        // Needs the full name: a bare Net prefix would mean Framework.Game.Net here.
        state.BindClass(typeof(Framework.Launcher.Net.NetworkHelper));
        state.BindClass(typeof(Framework.Launcher.Net.ShortenUrl));
        state.BindClass(typeof(TrackingIOHelper));
        state.BindClass(typeof(Platform.PhotoReaderManager));
        state.BindClass(typeof(Platform.ImagePickerManager));
        state.BindClass(typeof(Platform.ShotHelper));
        state.BindClass(typeof(Platform.WebCamTextureHelper));
        state.BindClass(typeof(Platform.ZiradidQRCodeUtil));
        state.BindClass(typeof(Platform.XinGeSdk));
        state.BindClass(typeof(Platform.AMapLocationSdk));
        state.BindClass(typeof(Platform.QiniuCloud));
    }
}
