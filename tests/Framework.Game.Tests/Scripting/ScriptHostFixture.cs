using System.Text;
using Engine.Core;
using Framework.Game.Scripting;
using Framework.Game.World;
using Framework.Launcher.Logging;
using Framework.Launcher.Startup;
using LuaRuntime;

namespace Framework.Game.Tests.Scripting;

/// <summary>Tests of the script host share the static services and the frame loop: one at a time.</summary>
[CollectionDefinition("ScriptHost", DisableParallelization = true)]
public sealed class ScriptHostCollection;

/// <summary>
/// A frame loop on a manual clock, every host service recording its name into <see cref="Calls"/>, the scripts
/// from <see cref="Scripts"/> (a global <c>rec(text)</c> records too) and the engine's error lines captured.
/// </summary>
sealed class ScriptHostFixture : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ScriptedInput Input = new();
    public readonly EngineLoop Loop;
    public readonly List<string> Calls = new();
    public readonly List<string> Errors = new();
    public readonly Dictionary<string, string> Scripts = new();
    public readonly Dictionary<string, byte[]> DataTables = new();
    readonly string temp = Path.Combine(Path.GetTempPath(), "scripthost-" + Guid.NewGuid().ToString("N"));
    readonly TextWriter oldConsole = Engine.Core.Debug.ConsoleWriter;
    GameObject? root;

    public ScriptHostFixture(string? main = null)
    {
        Directory.CreateDirectory(temp);
        GameResPath.ResetForTests(); // the persistent root is resolved once: resolve it to this fixture's folder
        GameResPath.PersistentOverride = temp;
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        ScriptHostServices.Reset();
        LuaFileUtils.ResetInstance();
        AstarPathManager.Reset();
        HotkeyHandler.ResetInstance();
        EasyTouchHandler.Release();
        SceneManager.Reset();
        Loop = new EngineLoop(null, Input, Clock);
        // A logger that earlier tests pointed at their (deleted) folders, or lines they queued for the main thread,
        // are theirs, not this host's: start from a fresh one, writing under this fixture's folder.
        GameDebug.ResetForTests(null);
        Application.logMessageReceived += OnLog;
        if (main != null) Scripts["main.lua"] = main;

        void Rec(string name) => Calls.Add(name);
        ScriptHostServices.InitTween = () => Rec("tween");
        ScriptHostServices.TcpParserInitKeyMap = () => Rec("TcpParser.InitKeyMap");
        ScriptHostServices.NetworkManagerCreateInstance = () => Rec("NetworkManager.CreateInstance");
        ScriptHostServices.WWWRequestCreateInstance = () => Rec("WWWRequest.CreateInstance");
        ScriptHostServices.AudioRecordCreateInstance = () => Rec("AudioRecord.CreateInsatnce");
        ScriptHostServices.GameEventHandlerCreateInstance = () => Rec("GameEventHandler.CreateInstance");
        ScriptHostServices.PayManagerCreateInstance = () => Rec("PayManager.CreateInstance");
        ScriptHostServices.PlatformAPIInit = () => Rec("PlatformAPI.Init");
        ScriptHostServices.SPSDKSetup = () => Rec("SPSDK.Setup");
        ScriptHostServices.BindClasses = s =>
        {
            Rec("bind");
            s.RegisterFunction("rec", (st, L) => { Calls.Add(LuaApi.lua_tostring(L, 1) ?? "nil"); return 0; });
        };
        ScriptHostServices.ShowTips = t => Rec("ShowTips(" + t + ")");
        ScriptHostServices.ShowFatalError = t => Rec("ShowFatalError");
        ScriptHostServices.NetworkManagerCallUpdate = () => Rec("NetworkManager.CallUpdate");
        ScriptHostServices.QiniuCloudCallUpdate = () => Rec("QiniuCloud.CallUpdate");
        ScriptHostServices.ResourceManagerCallUpdate = () => Rec("ResourceManager.CallUpdate");
        ScriptHostServices.UpdateManagerCallLateUpdate = () => Rec("UpdateManager.CallLateUpdate");
        ScriptHostServices.PlatformAPIRelease = () => Rec("PlatformAPI.Release");
        ScriptHostServices.AudioRecordRelease = () => Rec("AudioRecord.Release");
        ScriptHostServices.ReadScriptEntry = name => Scripts.TryGetValue(name, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        ScriptHostServices.LoadDataTable = name => DataTables.TryGetValue(name, out var b) ? b : null;
    }

    void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(condition);
    }

    /// <summary>Creates the game root with the host, added by its type name as the launcher does.</summary>
    public LuaMain AddHost()
    {
        ComponentTypes.Register(typeof(LuaMain).Assembly);
        root = new GameObject("GameRoot");
        return (LuaMain)root.AddComponent("LuaMain")!;
    }

    public void DestroyRoot()
    {
        if (root != null) EngineObject.DestroyImmediate(root);
        root = null;
    }

    public void Frames(int n, double dt = 0.1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Loop.Frame();
        }
    }

    public void Dispose()
    {
        DestroyRoot();
        Application.logMessageReceived -= OnLog;
        Loop.Dispose();
        SceneManager.Reset();
        ScriptHostServices.Reset();
        LuaFileUtils.ResetInstance();
        AstarPathManager.Reset();
        HotkeyHandler.ResetInstance();
        GameDebug.ResetForTests(null); // closes its files before the folder goes
        GameResPath.ResetForTests();
        Engine.Core.Debug.ConsoleWriter = oldConsole;
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }
}
