using Engine.Core;
using Framework.Launcher.Logging;
using LuaProtobuf;
using Framework.Launcher.Hosting;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Game.Scripting;

/// <summary>
/// The script host on the game root: creates the game layer's services and the Lua state, runs the entry chunk
/// <c>main</c> and calls its <c>start</c>, <c>update</c>, <c>lateupdate</c> and <c>pause</c>.
/// </summary>
public class LuaMain : MonoBehaviour
{
    public static LuaMain? Instance => HostServices.Current.One<LuaMain>().Find();

    public LuaState? luaState;
    public LuaFunction? luaStart, luaUpdate, luaLateUpdate, luaPause;
    public bool initDone;
    /// <summary>When the application last paused (UTC); the zero date-time until the first pause.</summary>
    public DateTime pauseTime;
    /// <summary>The time between the last pause and the last resume.</summary>
    public TimeSpan leftTime;

    // Time away is measured on the engine's monotonic clock; a wall-clock change cannot make it negative.
    double pausedAtClock = double.NaN;
    /// <summary>Why the entry chunk gave no script table (missing, uncompilable, failing or not a table); shown at start.</summary>
    string? mainError;

    /// <summary>The host of the run this script host woke in: it runs the host's steps and ends with it.</summary>
    ClientHost? host;

    protected override void Awake()
    {
        // The launcher adds the script host by its type name: it finds its run's host as it wakes, and the game
        // layer's composition on it.
        host = ClientHost.Current;
        host.One<LuaMain>().Hold(this);
        var self = typeof(LuaMain).Assembly;
        Engine.Core.Debug.Log($"Framework.Game: version {self.GetName().Version}, edition {Framework.Launcher.Settings.GameEdition.Of(self)}");
        try
        {
            SetUpServices(host);
            SetUpState();
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
        }
    }

    /// <summary>The game layer's services on the host, in the host's set-up order.</summary>
    static void SetUpServices(ClientHost host)
    {
        host.Use(new ScriptHostModule());
        host.Steps.Run(HostPhase.SetUp);
    }

    void SetUpState()
    {
        var state = luaState = new LuaState(StateSettings()) { ChunkSource = LuaFileUtils.Instance };
        ProtobufModule.Open(state, name => LuaFileUtils.Instance.ReadProto(name));
        try { LuaModules.OpenCjson(state); }
        catch (Exception e) { GameDebug.LogError("cjson: " + e.Message); }
        ScriptHostSeams.Current.BindClasses(state);

        object?[] results;
        try { results = state.DoFile("main"); }
        catch (LuaException e)
        {
            LogScriptError(e);
            mainError = e.Message;
            return;
        }
        if (results.Length == 0 || results[0] is not LuaTable main)
        {
            mainError = "main: the chunk returned no table";
            GameDebug.LogError(mainError);
            foreach (var r in results) (r as IDisposable)?.Dispose();
            return;
        }
        // Registered like a required module, so that "main.tip" is found by its dotted name.
        state.SetLoaded("main", main);
        luaStart = main.GetFunction("start");
        luaUpdate = main.GetFunction("update");
        luaLateUpdate = main.GetFunction("lateupdate");
        luaPause = main.GetFunction("pause");
        for (int i = 0; i < results.Length; i++) (results[i] as IDisposable)?.Dispose();
    }

    /// <summary>What the scripts' state is given: the engine log for <c>print</c> and the runtime's notices, and the
    /// framework's layers as the assemblies whose public classes the reflection library reaches, and the QR library,
    /// whose result records the QR helpers hand to the scripts.</summary>
    public static LuaStateSettings StateSettings() => new()
    {
        Log = static s => Engine.Core.Debug.Log(s),
        LogWarning = static s => Engine.Core.Debug.LogWarning(s),
        ScriptAssemblies = [typeof(GameObject).Assembly, typeof(GameDebug).Assembly, typeof(LuaMain).Assembly, typeof(ZXing.Result).Assembly],
    };

    protected override void Start()
    {
        GameDebug.SetLogLevel(GameDebug.LEVEL_LOG);
        if (mainError != null)
        {
            // Without the scripts nothing would ever leave the loading view: say why, and OK quits.
            ScriptHostSeams.Current.ShowFatalError(mainError);
            return;
        }
        if (luaStart != null)
        {
            var start = luaStart;
            luaStart = null;
            try { start.Call(); }
            catch (LuaException e)
            {
                start.Dispose();
                LogScriptError(e);
                ScriptHostSeams.Current.ShowFatalError(e.Message);
                return;
            }
            start.Dispose();
        }
        initDone = true;
        ScriptHostSeams.Current.ShowTips("");
    }

    protected override void Update()
    {
        if (!initDone) return;
        host!.Steps.Run(HostPhase.Frame);
        if (luaUpdate != null && !ProtectedCall(luaUpdate, Time.deltaTime)) return;
        luaState?.Collect();
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate != null && !ProtectedCall(luaLateUpdate, Time.deltaTime)) return;
        host!.Steps.Run(HostPhase.LateFrame);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            pauseTime = DateTime.UtcNow;
            pausedAtClock = Time.Clock.Now;
            return;
        }
        // A resume without an earlier pause was away for no time.
        leftTime = double.IsNaN(pausedAtClock) ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Max(0, Time.Clock.Now - pausedAtClock));
        if (luaPause == null || !luaPause.BeginPCall()) return;
        try
        {
            luaPause.Push(false);
            luaPause.Push(leftTime.TotalSeconds);
            luaPause.PCall();
        }
        catch (LuaException e) { LogScriptError(e); }
        finally { luaPause.EndPCall(); }
    }

    protected override void OnDestroy()
    {
        luaStart = luaUpdate = luaLateUpdate = luaPause = null;
        luaState?.Dispose();
        luaState = null;
        if (host is not { IsDisposed: false } running) return;
        running.Steps.Run(HostPhase.ShutDown);
        running.One<LuaMain>().Release(this);
    }

    static bool ProtectedCall(LuaFunction f, double dt)
    {
        try
        {
            f.Call(dt);
            return true;
        }
        catch (LuaException e)
        {
            LogScriptError(e);
            return false;
        }
    }

    static void LogScriptError(LuaException e) => GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace, e.LuaStackTrace);
}
