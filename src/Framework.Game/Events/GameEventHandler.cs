using Engine.Core;
using Engine.UI;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>
/// Forwards UI clicks and the application's focus, pause and quit to script functions, and runs the framework's
/// orderly shutdown when the scripts ask for it.
/// </summary>
public sealed class GameEventHandler : MonoBehaviour
{
    /// <summary>
    /// The services the framework's shutdown stops, in order: each a name and where its quit step comes from (null:
    /// that service is not there). The run's composition fills it; a step added again keeps its place.
    /// </summary>
    public sealed class ShutdownSteps
    {
        readonly List<(string name, Func<Action?> step)> steps = new();

        public ShutdownSteps Add(string name, Func<Action?> step)
        {
            int i = steps.FindIndex(s => s.name == name);
            if (i >= 0) steps[i] = (name, step);
            else steps.Add((name, step));
            return this;
        }

        public IReadOnlyList<(string name, Func<Action?> step)> All => steps;
    }

    public static GameEventHandler? Instance => HostServices.Current.One<GameEventHandler>().Find();

    public LuaFunction? luaOnClick, luaApplicationPause, luaApplicationFocus, luaApplicationQuit;
    ShutdownSteps shutdown = new();

    /// <summary>Hands the handler the services its shutdown stops.</summary>
    public void Use(ShutdownSteps steps) => shutdown = steps;

    public static void CreateInstance()
    {
        if (!HostServices.Current.One<GameEventHandler>().Create(out _)) Debug.LogError("GameEventHandler.Instance already exist");
    }

    protected override void Awake() => UICamera.onClick += OnClick;

    protected override void OnDestroy()
    {
        UICamera.onClick -= OnClick;
        Replace(ref luaOnClick, null);
        HostServices.CurrentOrNull?.One<GameEventHandler>().Release(this);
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
        foreach (var (name, step) in shutdown.All)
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
}
