using Engine.Core;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>Watches a list of keys and reports the ones pressed and released each frame to two script callbacks.</summary>
public sealed class HotkeyHandler
{
    public static HotkeyHandler? Instance => HostServices.Current.Find<HotkeyHandler>();

    readonly List<int> watched = new();
    readonly List<int> toAdd = new(), toRemove = new();
    readonly List<int> pressed = new(), released = new();
    LuaFunction? keyDown, keyUp;

    /// <summary>Creates the singleton with empty key lists and no callbacks, unless one exists.</summary>
    [LuaName("CreateInsatnce")]
    public static void CreateInstance() => HostServices.Current.Create<HotkeyHandler>(out _);

    /// <summary>Queues a key code to watch from the next update on.</summary>
    public void AddKey(int keyCode) { toRemove.Remove(keyCode); toAdd.Add(keyCode); }
    public void RemoveKey(int keyCode) { toAdd.Remove(keyCode); toRemove.Add(keyCode); }
    public IReadOnlyList<int> WatchedKeys => watched;

    public void SetKeyDownCallback(LuaFunction? f) { keyDown?.Dispose(); keyDown = f; }
    public void SetKeyUpCallback(LuaFunction? f) { keyUp?.Dispose(); keyUp = f; }

    /// <summary>Applies the queued changes, collects this frame's presses and releases, then calls key-down and
    /// key-up (each only when it has keys).</summary>
    public void CallUpdate()
    {
        foreach (var k in toAdd) if (!watched.Contains(k)) watched.Add(k);
        foreach (var k in toRemove) watched.Remove(k);
        toAdd.Clear();
        toRemove.Clear();
        pressed.Clear();
        released.Clear();
        foreach (var k in watched)
        {
            if (Input.GetKeyDown((KeyCode)k)) pressed.Add(k);
            if (Input.GetKeyUp((KeyCode)k)) released.Add(k);
        }
        if (pressed.Count > 0) Call(keyDown, pressed);
        if (released.Count > 0) Call(keyUp, released);
    }

    static void Call(LuaFunction? f, List<int> keys)
    {
        if (f == null || !f.BeginPCall()) return;
        try { f.PushObject(keys); f.PCall(); }
        catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
        finally { f.EndPCall(); }
    }

    /// <summary>Releases the script callbacks; the singleton and its key lists stay.</summary>
    public void Release()
    {
        keyDown?.Dispose(); keyDown = null;
        keyUp?.Dispose(); keyUp = null;
    }
}
