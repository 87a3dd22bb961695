using Engine.Core;
using Engine.UI;
using Framework.Game.World;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Timing;
using Framework.Launcher.Update;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>
/// Forwards UI clicks and the application's focus, pause and quit to script functions, and runs the framework's
/// orderly shutdown when the scripts ask for it.
/// </summary>
public sealed class GameEventHandler : MonoBehaviour
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public GameEventHandler? Instance;
        public Func<Action?> ZipQuit = DefaultZipQuit, AssetUpdateQuit = DefaultAssetUpdateQuit,
            PhotoReaderQuit = DefaultPhotoReaderQuit, HttpQuit = DefaultHttpQuit;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static GameEventHandler? Instance { get => HostState.Instance; private set => HostState.Instance = value; }

    public LuaFunction? luaOnClick, luaApplicationPause, luaApplicationFocus, luaApplicationQuit;

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("GameEventHandler.Instance already exist"); return; }
        var go = new GameObject(nameof(GameEventHandler));
        DontDestroyOnLoad(go);
        Instance = go.AddComponent<GameEventHandler>();
    }

    protected override void Awake() => UICamera.onClick += OnClick;

    protected override void OnDestroy()
    {
        UICamera.onClick -= OnClick;
        Replace(ref luaOnClick, null);
        if (Instance == this) Instance = null;
    }

    public void SetClickCallback(LuaFunction? func) => Replace(ref luaOnClick, func);
    public void SetApplicationPauseCallback(LuaFunction? func) => Replace(ref luaApplicationPause, func);
    public void SetApplicationFocusCallback(LuaFunction? func) => Replace(ref luaApplicationFocus, func);
    public void SetApplicationQuitCallback(LuaFunction? func) => Replace(ref luaApplicationQuit, func);

    static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (slot != null && !ReferenceEquals(slot, func) && slot.IsAlive) slot.Dispose();
        slot = func;
    }

    void OnClick(GameObject go)
    {
        if (!isActiveAndEnabled) return;
        Call(luaOnClick, f => f.PushObject(go));
    }

    protected override void OnApplicationFocus(bool focused) => Call(luaApplicationFocus, f => f.Push(focused));
    protected override void OnApplicationPause(bool paused) => Call(luaApplicationPause, f => f.Push(paused));
    protected override void OnApplicationQuit() => Call(luaApplicationQuit, null);

    /// <summary>A protected call; a script error is logged here, at the edge of the engine event that raised it.</summary>
    static void Call(LuaFunction? f, Action<LuaFunction>? push)
    {
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try
        {
            push?.Invoke(f);
            f.PCall();
        }
        catch (LuaException e) { GameDebug.LogError(e.ToString()); }
        finally { f.EndPCall(); }
    }

    /// <summary>The shutdown fan-out of the handler (scripts call it on the class, without an instance).</summary>
    public static void CallApplicationQuit() => Instance?.RunApplicationQuit();

    /// <summary>Stops the framework's services in order; a missing one or a failing one does not stop the rest.</summary>
    void RunApplicationQuit()
    {
        foreach (var (name, step) in QuitSteps())
        {
            try
            {
                var action = step();
                if (action == null) { GameDebug.LogError($"CallApplicationQuit: {name} is not there"); continue; }
                action();
            }
            catch (Exception e) { GameDebug.LogError($"CallApplicationQuit: {name} failed: {e}"); }
        }
    }

    static IEnumerable<(string, Func<Action?>)> QuitSteps() =>
    [
        ("CSTimer", () => CSTimer.DoApplicationQuit),
        ("ZipManager", () => ZipQuit()),
        ("AssetUpdate", () => AssetUpdateQuit()),
        ("PhotoReaderManager", () => PhotoReaderQuit()),
        ("AstarPathManager", () => AstarPathManager.Instance?.astarPath is { } p ? p.DoApplicationQuit : null),
        ("HttpController", () => HttpQuit()),
    ];

    /// <summary>Where the quit steps of the zip jobs, the hot update, the photo reader and the HTTP requests come from
    /// (null: that service is not there); tests replace them.</summary>
    public static Func<Action?> ZipQuit { get => HostState.ZipQuit; set => HostState.ZipQuit = value; }
    public static Func<Action?> AssetUpdateQuit { get => HostState.AssetUpdateQuit; set => HostState.AssetUpdateQuit = value; }
    public static Func<Action?> PhotoReaderQuit { get => HostState.PhotoReaderQuit; set => HostState.PhotoReaderQuit = value; }
    public static Func<Action?> HttpQuit { get => HostState.HttpQuit; set => HostState.HttpQuit = value; }

    static Action? DefaultZipQuit() => ZipManager.Instance is { } z ? z.DoApplicationQuit : null;
    static Action? DefaultAssetUpdateQuit() => AssetUpdate.Instance is { } u ? u.DoApplicationQuit : null;
    // The photo reader's quit step, on the reader made now when it never was (as the quit fan-out asks for it).
    static Action? DefaultPhotoReaderQuit() => Platform.PhotoReaderManager.Instance.DoApplicationQuit;
    static Action? DefaultHttpQuit() => HttpController.Instance.httpController is { } w ? w.DoApplicationQuit : null;
}
